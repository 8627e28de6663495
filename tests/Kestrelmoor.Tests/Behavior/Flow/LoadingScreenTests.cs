/*
 * Checks when each loading panel fills its bar, what percentage it prints and on which frame its
 * scene load starts. Panel builds a hidden screen of the wanted type, RegisterTargets supplies
 * target scenes that take many frames to build, and loadNextScene then shows the panel and starts
 * it. Tests step frames and watch SceneManager.HasPendingLoads, so the targets must be registered
 * before a panel starts loading. The last class checks an object that survives scene changes.
 */
using System.Numerics;
using Kestrelmoor.Engine;

namespace Kestrelmoor.Tests.Behavior.Flow;

public class LoadingScreenTests
{
    /// <summary>A panel with a bar and a text, carrying loading screen <typeparamref name="T"/>, hidden until shown.</summary>
    static T Panel<T>(string target = "Target") where T : LoadingScreen, new()
    {
        var canvas = UIFactory.Canvas("Canvas");
        var panel = UIFactory.Group(canvas, "loading", UIFactory.Center, Vector2.Zero, new Vector2(600, 100));
        // Hidden before the component is added, so the bar, text and target are all set by the
        // time the panel is first shown.
        panel.SetActive(false);
        var l = panel.AddComponent<T>();
        l.slider = UIFactory.Bar(panel, "slider", UIFactory.Center, Vector2.Zero, new Vector2(600, 20), Color.white);
        l.progresstxt = UIFactory.Label(panel, "progresstxt", "", UIFactory.Top, Vector2.Zero, new Vector2(600, 40));
        // Each of these types has its own loadscene field, so the target is set per type;
        // laodingScript is not listed because it loads "Gameplay" by itself.
        switch (l)
        {
            case LoadingSplash s: s.loadscene = target; break;
            case LoadingSplashgg g: g.loadscene = target; break;
            case SceneLoader sl: sl.loadscene = target; break;
        }
        return l;
    }

    /// <summary>A target scene built over many frames, so a started load stays visible as pending.</summary>
    static void RegisterTargets(int stages = 20)
    {
        // Each yield reports the share of stages done: with 4 stages the progress runs 0.25, 0.5,
        // 0.75, 1.
        IEnumerable<float> Slow(Scene _)
        {
            for (var i = 1; i <= stages; i++) yield return i / (float)stages;
        }
        // Names that are already registered are left alone, so a scene set up earlier by the
        // fixture keeps its builder.
        foreach (var name in new[] { "Target", "Gameplay" })
            if (!SceneManager.SceneNames.Contains(name)) SceneManager.Register(name, Slow);
    }

    [Theory]
    [InlineData(0f, "00%")]
    [InlineData(0.07f, "07%")]
    [InlineData(0.5f, "50%")]
    [InlineData(0.99f, "99%")]
    [InlineData(1f, "100%")]
    public void Padded_percentage(float bar, string text) => Assert.Equal(text, LoadingScreen.PaddedPercent(bar));

    [Fact]
    public void The_start_up_splash_at_30_fps_counts_up_and_loads_after_3_seconds()
    {
        // At 30 frames a second, 3 seconds are 90 frames, hence the accepted range of 89 to 91
        // below.
        using var f = new EngineFixture { FrameDt = 1f / 30f };
        f.Empty();
        GameStatics.ResetAll();
        RegisterTargets();
        var l = Panel<LoadingSplash>();
        l.loadNextScene();
        Assert.Equal(0f, l.loadPercent);
        Assert.Equal(0f, l.slider!.value);

        var texts = new List<string>();
        // Stays at -1 if no load starts within 100 frames, which then fails the range check
        // instead of looping on.
        var startedAt = -1;
        for (var frame = 1; frame <= 100 && startedAt < 0; frame++)
        {
            f.Frame();
            texts.Add(l.progresstxt!.text);
            if (SceneManager.HasPendingLoads) startedAt = frame;
        }
        // One of 90 frames is worth 1.11 points, so the bar stands at 1.1, 2.2 and 3.3; the
        // fraction is dropped and there is no leading zero.
        Assert.Equal(["1%", "2%", "3%"], texts.Take(3));
        Assert.InRange(startedAt, 89, 91);
        Assert.Equal("100%", l.progresstxt!.text);
        Assert.True(l.once);
        // The load is still pending during these frames, and the finished bar must not run on or
        // start over.
        f.Frames(5);
        Assert.Equal("100%", l.progresstxt.text);
        Assert.Equal(1f, l.slider.value);
        GameStatics.ResetAll();
    }

    [Fact]
    public void The_waiting_splash_shows_00_first_and_loads_on_the_frame_its_bar_reaches_099()
    {
        using var f = new EngineFixture();
        f.Empty();
        RegisterTargets();
        var l = Panel<LoadingSplashgg>();
        l.loadNextScene();
        f.Frame();
        Assert.Equal("00%", l.progresstxt!.text);
        // Starts at 1 because the frame that showed "00%" already counts.
        var frames = 1;
        while (!SceneManager.HasPendingLoads && frames < 400)
        {
            f.Frame();
            frames++;
        }
        Assert.InRange(l.slider!.value, 0.99f, 0.9999f);
        Assert.Equal("99%", l.progresstxt.text);
        // Reaching 0.99 in about 238 frames means roughly 0.0042 a frame, which is also why the
        // first frame still reads "00%". One frame either way allows for float rounding.
        Assert.InRange(frames, 237, 239);
    }

    [Fact]
    public void The_timed_panel_loads_one_frame_after_its_bar_reaches_099()
    {
        using var f = new EngineFixture();
        f.Empty();
        RegisterTargets();
        var l = Panel<SceneLoader>();
        l.loadNextScene();
        while (!l.once) f.Frame();
        Assert.True(l.slider!.value >= 0.99f);
        // once is set on the frame that fills the bar, while the load itself is not requested
        // until the next frame.
        Assert.False(SceneManager.HasPendingLoads);
        f.Frame();
        Assert.True(SceneManager.HasPendingLoads);
    }

    [Fact]
    public void The_gameplay_panel_loads_Gameplay_at_once_and_shows_the_real_progress()
    {
        using var f = new EngineFixture();
        f.Load("Anywhere", _ => { });
        // Four stages make each frame worth exactly a quarter, so the bar can be compared with
        // real load progress.
        RegisterTargets(stages: 4);
        var l = Panel<laodingScript>();
        l.loadNextScene();
        Assert.True(l.once);
        Assert.Equal("Gameplay", l.asyncOperation!.SceneName);
        f.Frame();
        Assert.Equal(0.25f, l.slider!.value);
        Assert.Equal("25%", l.progresstxt!.text);
        f.Frame();
        Assert.Equal("50%", l.progresstxt.text);
        // Two stages remain, so three frames are enough for them and the change of scene.
        f.Frames(3);
        Assert.Equal("Gameplay", SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void A_panel_shown_again_does_not_load_again()
    {
        using var f = new EngineFixture();
        f.Empty();
        // A thousand stages keep the load pending for the whole run, so the panel is not removed
        // with its scene.
        RegisterTargets(stages: 1000);
        var l = Panel<SceneLoader>();
        l.loadNextScene();
        f.Run(2f);
        Assert.True(l.once);
        l.gameObject.SetActive(false);
        l.loadNextScene();
        Assert.True(l.once);
        // The bar stays full on the second showing; a fresh start would have set it back to 0.
        Assert.Equal(1f, l.slider!.value);
    }

    [Fact]
    public void The_splash_ends_the_app_open_step_and_hides_itself_while_the_menu_still_loads()
    {
        using var s = new ServiceFixture(c => c.StandIns.AdFill = "never");
        s.F.Empty();
        RegisterTargets(stages: 600);
        var m = s.Manager();
        var l = Panel<LoadingSplash>();
        AdsManager.OpenAppShownInSession = false; // the step is still running when the load starts
        // Ten seconds of latency outlast the 3.1 second run, so no advert answer arrives in the
        // meantime.
        s.Ads.Latency = 10f;
        l.loadNextScene();
        s.F.Run(3.1f);
        Assert.True(l.once);
        // The load has begun, but the panel must stay up as long as the app-open step is
        // unfinished.
        Assert.True(l.gameObject.activeSelf);
        // Switched on by hand so that the hiding checked below is a visible change.
        m.LoadingPanel!.SetActive(true);
        AdsManager.OpenAppShownInSession = true;
        s.F.Frame();
        Assert.False(m.LoadingPanel.activeSelf); // MoveOnWithoutOpenAd
        Assert.False(l.gameObject.activeSelf);
        Assert.Equal(0f, l.slider!.value);
    }
}

/// <summary>
/// Covers the static flag and level name that copies of PersistentDataJoke share across scene
/// loads.
/// </summary>
public class PersistentDataJokeTests
{
    [Fact]
    public void The_first_copy_lives_on_and_later_copies_remove_themselves()
    {
        using var f = new EngineFixture();
        GameStatics.ResetAll();
        f.Load("One", _ => new GameObject("Keep").AddComponent<PersistentDataJoke>());
        // The reference is taken now, because the second scene adds another object with the same
        // name.
        var first = GameObject.Find("Keep")!;
        Assert.True(PersistentDataJoke.created);
        Assert.Equal("One", PersistentDataJoke.lastLevel);

        f.Load("Two", _ => new GameObject("Keep").AddComponent<PersistentDataJoke>());
        // A frame is run before counting, to give the surplus copy time to be removed.
        f.Frame();
        Assert.True(EngineObject.IsAlive(first));
        Assert.Single(EngineObject.FindObjectsOfType<PersistentDataJoke>());
        // The later copy still records its scene's name, even though it does not survive.
        Assert.Equal("Two", PersistentDataJoke.lastLevel);
        GameStatics.ResetAll();
    }
}
