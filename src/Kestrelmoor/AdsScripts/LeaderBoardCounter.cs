/*
 * Connects the game to the leaderboard service: identifiers come from the settings, and a
 * component signs in, reports the driver fame and opens the service's own screen. Sign-in runs as
 * a coroutine from Start and ends in ProcessAuthentication, which prepares the board object. The
 * static auth flag is shared by all instances, so a reloaded scene does not sign in again.
 */
using System.Collections;
using Kestrelmoor.Engine;
using Kestrelmoor.Platform;

namespace Kestrelmoor.AdsScripts;

/// <summary>The leaderboard identifiers of this game, read from the settings file.</summary>
public static class LeaderboardIds
{
    public static string leaderboard_highscore => GameServices.Settings.Leaderboards.HighScore;
    public static string leaderboard_levelfame => GameServices.Settings.Leaderboards.LevelFame;
}

/// <summary>Signs the player in to the leaderboard service once per process, submits the driver fame and opens the service's screen.</summary>
public sealed class LeaderBoardCounter : Behaviour
{
    /// <summary>The high-score leaderboard (a setting of the service, kept in the settings file).</summary>
    public static string LEADERBOARD_ID => LeaderboardIds.leaderboard_highscore;

    public static bool auth;
    public int score;
    public ILeaderboard? mleaderBoard;

    static ILeaderboardService? Service => GameServices.Leaderboard;

    internal static void ResetStatics() => auth = false;

    protected override void Start()
    {
        // Only the scene at build index 1 starts the sign-in; in other scenes the component just
        // serves the submit and show calls.
        if (!auth && SceneManager.ActiveScene?.buildIndex == 1) StartCoroutine(SignIn());
    }

    IEnumerator SignIn()
    {
        yield return null;
        if (Service is not { } service)
        {
            Log.Error("LeaderBoardCounter: no leaderboard service.");
            yield break;
        }
        service.Activate(debugLog: true);
        service.Authenticate(ProcessAuthentication);
        // Set as soon as the request is made, not when it succeeds: a refused sign-in leaves it
        // true, so no later instance asks again until ResetStatics.
        auth = true;
    }

    public void ProcessAuthentication(bool success)
    {
        if (success && Service is { } service)
        {
            var board = service.CreateLeaderboard();
            board.id = LEADERBOARD_ID;
            mleaderBoard = board;
            auth = true;
        }
        Log.Info("Authentication" + (success ? "True" : "False"));
    }

    public void SubmitleaderBoardScore()
    {
        // The fame is copied at the moment of the call, so score holds what was last submitted
        // rather than a live value.
        score = KeyTable.DriverFame;
        if (Service is not { } service)
        {
            Log.Error("LeaderBoardCounter: no leaderboard service.");
            return;
        }
        // The outcome arrives in leaderBoardCheck, which only logs it; a failed report is not sent
        // again.
        service.ReportScore(score, LEADERBOARD_ID, leaderBoardCheck);
        Log.Info("Submit LB Score");
    }

    public void leaderBoardCheck(bool success) => Log.Info($"Leaderboard score report {(success ? "succeeded" : "failed")}");

    public void ShowLeaderBoard()
    {
        if (Service is not { } service)
        {
            Log.Error("LeaderBoardCounter: no leaderboard service.");
            return;
        }
        service.ShowLeaderboardUI();
    }
}
