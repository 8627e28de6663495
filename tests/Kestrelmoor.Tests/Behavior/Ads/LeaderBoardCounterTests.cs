/*
 * Checks that the leaderboard component signs in once from the scene at build index 1, submits the
 * stored DriverFame value and opens the score screen. InScene registers three scenes and returns
 * the counter from the one it loads. The tests then run frames so the leaderboard service can
 * answer, and compare the component's fields with what the service recorded. Sign-in state is
 * static and outlives a scene load, which is why some tests load the same scene twice.
 */
using Kestrelmoor.Engine;

namespace Kestrelmoor.Tests.Behavior.Ads;

public class LeaderBoardCounterTests
{
    /// <summary>Loads build index 1 (as the main menu is) or another index, with a counter in it.</summary>
    static LeaderBoardCounter InScene(ServiceFixture s, int buildIndex)
    {
        // The empty scene takes index 0, so the order of these registrations is what gives the
        // other two indexes 1 and 2.
        SceneManager.Register("Zero", _ => { });
        SceneManager.Register("One", _ => new GameObject("LeaderBoard").AddComponent<LeaderBoardCounter>());
        SceneManager.Register("Two", _ => new GameObject("LeaderBoard").AddComponent<LeaderBoardCounter>());
        SceneManager.LoadImmediately(buildIndex == 1 ? "One" : "Two");
        return EngineObject.FindObjectOfType<LeaderBoardCounter>()!;
    }

    [Fact]
    public void Sign_in_starts_one_frame_after_start_in_the_second_scene_and_once_per_process()
    {
        using var s = new ServiceFixture();
        var c = InScene(s, 1);
        s.F.Frame();
        // The first frame only starts the component; the request goes out on the second.
        Assert.Equal(0, s.Leaderboard.AuthenticationRequests);
        s.F.Frame();
        Assert.Equal(1, s.Leaderboard.AuthenticationRequests);
        Assert.True(LeaderBoardCounter.auth);
        Assert.True(s.Leaderboard.Activated && s.Leaderboard.DebugLog);
        s.F.Run(0.3f);
        Assert.Equal("board-fame", c.mleaderBoard?.id);
        Assert.NotNull(ScriptRunner.FindVisible("SignInToast"));

        // A reload creates a new counter, but the static flag is already set, so the request count
        // stays at 1.
        SceneManager.LoadImmediately("One");
        s.F.Run(0.5f);
        Assert.Equal(1, s.Leaderboard.AuthenticationRequests);
    }

    [Fact]
    public void A_failed_sign_in_is_not_retried()
    {
        using var s = new ServiceFixture(c => c.StandIns.SignInFail = true);
        var c = InScene(s, 1);
        s.F.Run(0.5f);
        Assert.Null(c.mleaderBoard);
        Assert.False(s.Leaderboard.IsAuthenticated);
        SceneManager.LoadImmediately("One");
        s.F.Run(0.5f);
        // The attempt itself uses up the one sign-in, whether or not it succeeds, so the reloaded
        // scene sends nothing.
        Assert.Equal(1, s.Leaderboard.AuthenticationRequests);
    }

    [Fact]
    public void Other_scenes_do_not_sign_in()
    {
        using var t = new ServiceFixture();
        InScene(t, 2);
        t.F.Run(0.5f);
        Assert.Equal(0, t.Leaderboard.AuthenticationRequests);
        Assert.False(LeaderBoardCounter.auth);
    }

    /// <summary>
    /// A fame of -1 means the preference is never written, and the score then falls back to 0. The
    /// service logs each report it is sent, but only an accepted one enters BestScores, so a failed
    /// sign-in or submission still leaves a report of 45 and no best score.
    /// </summary>
    [Theory]
    [InlineData(-1, true, false, 0, true)]
    [InlineData(45, true, false, 45, true)]
    [InlineData(45, false, false, 45, false)] // sent without sign-in; only the answer tells
    [InlineData(45, true, true, 45, false)]
    public void Submit_reports_the_stored_driver_fame(int fame, bool signIn, bool submitFails, long reported, bool accepted)
    {
        using var s = new ServiceFixture(c =>
        {
            c.StandIns.SignInFail = !signIn;
            c.StandIns.SubmitFail = submitFails;
        });
        var c = InScene(s, 1);
        s.F.Run(0.5f);
        if (fame >= 0) Prefs.SetInt("DriverFame", fame);
        c.SubmitleaderBoardScore();
        Assert.Equal((int)reported, c.score);
        Assert.Equal(("board-fame", reported), Assert.Single(s.Leaderboard.Reports));
        // Acceptance arrives later than the report, so frames must run before BestScores is
        // checked.
        s.F.Run(0.5f);
        Assert.Equal(accepted, s.Leaderboard.BestScores.ContainsKey("board-fame"));
    }

    [Fact]
    public void Best_scores_survive_a_restart_and_show_on_the_service_screen()
    {
        // The directory is declared outside both fixtures so that it outlives them. The first
        // fixture is disposed before the second opens the same path, which stands for the restart.
        using var dir = new TempDir();
        using (var s = new ServiceFixture(dataDir: dir.Path))
        {
            var c = InScene(s, 1);
            s.F.Run(0.5f);
            Prefs.SetInt("DriverFame", 30);
            c.SubmitleaderBoardScore();
            s.F.Run(0.3f);
            Prefs.SetInt("DriverFame", 20);
            c.SubmitleaderBoardScore(); // lower: the best stays
            s.F.Run(0.3f);
        }
        using (var s = new ServiceFixture(dataDir: dir.Path))
        {
            var c = InScene(s, 1);
            // No frame has run and nothing has been submitted in this fixture, so the 30 can only
            // come from the stored data.
            Assert.Equal(30, s.Leaderboard.BestScores["board-fame"]);
            c.ShowLeaderBoard();
            s.F.Frame();
            Assert.NotNull(ScriptRunner.FindVisible("LeaderboardOverlay"));
            var row = ScriptRunner.VisibleUI().First(v => v.go.name == "Score");
            Assert.Equal("30", row.text);
            // Closing takes effect on the screen after a frame, just as opening did.
            s.Leaderboard.CloseLeaderboardUI();
            s.F.Frame();
            Assert.Null(ScriptRunner.FindVisible("LeaderboardOverlay"));
        }
    }
}
