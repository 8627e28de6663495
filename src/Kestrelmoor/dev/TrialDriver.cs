using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Kestrelmoor.Engine;

namespace Kestrelmoor.Dev;

/// <summary>
/// Plays the game the way the trials need, through the pointer and the autopilot only:
/// "trial shop agree|decline|none" goes from launch to level 1 and back to the bike shop, closing adverts
/// and answering consent on the way; "trial soak SECONDS [SEED]" clicks visible controls at random and
/// rides every level it reaches with the autopilot. Both log one "trial:" line of figures and quit.
/// It runs from the engine's start-of-frame hook and counts frames, so it also acts while an advert holds the game.
/// </summary>
public sealed class TrialDriver
{
    const float Tick = 0.3f, StuckAfter = 90f, ReportEvery = 600f;

    string mode = "shop", answer = "none";
    // Session time in double: a float sum of 1/60 s steps drifts by percents over a day.
    double seconds, left, sameSceneFor, nextReport;
    float tick;
    Random rng = new(1);
    bool releasePending, ridden, done;
    Vector2 releaseAt;
    string lastScene = "";
    int clicks, rides, completed, failed, stuck, scenesSeen, uncountedGates;
    double memStart, heapStart;

    static EngineCore? engine;

    public static void Register(EngineCore core)
    {
        engine = core;
        ScriptRunner.AddCommand("trial", Start);
    }

    static string? Start(string arg)
    {
        var parts = arg.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return "trial needs shop or soak";
        if (engine is null) return "trial: no engine";
        var d = new TrialDriver { mode = parts[0] };
        switch (parts[0])
        {
            case "shop":
                d.answer = parts.Length > 1 ? parts[1] : "none";
                if (d.answer is not ("agree" or "decline" or "none")) return "trial shop needs agree, decline or none";
                d.seconds = 3600;
                break;
            case "soak":
                if (parts.Length < 2 || !ScriptRunner.TryFloat(parts[1], out var s) || s <= 0 || s > ScriptRunner.LongestWait)
                    return "trial soak needs a number of seconds of game time";
                d.seconds = s;
                if (parts.Length > 2 && int.TryParse(parts[2], out var seed)) d.rng = new Random(seed);
                break;
            default: return "trial needs shop or soak";
        }
        d.left = d.seconds;
        engine.BeforeFrame += d.Frame;
        (d.memStart, d.heapStart) = Memory();
        d.nextReport = ReportEvery;
        Log.Info($"trial: {arg} started; memory {d.memStart:0} MB, heap {d.heapStart:0} MB");
        return null;
    }

    static (double workingSet, double heap) Memory()
    {
        using var p = Process.GetCurrentProcess();
        return (p.WorkingSet64 / 1048576.0, GC.GetTotalMemory(false) / 1048576.0);
    }

    void Frame()
    {
        if (done) return;
        // Frames of the session, not a game clock: a held advert or a paused replay stops those.
        double dt = GameHost.Current?.Options.FrameDt ?? 1f / 60f;
        if (releasePending)
        {
            releasePending = false;
            Input.SetPointer(releaseAt, false);
        }
        left -= dt;
        var scene = SceneManager.ActiveScene?.name ?? "";
        if (scene != lastScene)
        {
            lastScene = scene;
            sameSceneFor = 0;
            scenesSeen++;
        }
        else sameSceneFor += dt;
        if (seconds - left >= nextReport)
        {
            nextReport += ReportEvery;
            var (m, h) = Memory();
            Log.Info($"trial: at {seconds - left:0} s memory {m:0} MB, heap {h:0} MB, errors {Log.ErrorCount}, rides {rides}, clicks {clicks}");
        }
        if (left <= 0)
        {
            Finish(mode == "soak" ? "soak done" : "shop not reached");
            return;
        }
        WatchGates(scene);
        tick -= (float)dt;
        if (tick > 0) return;
        tick = Tick;
        if (mode == "shop") Shop(scene);
        else Soak(scene);
    }

    // An outside check of the gates: the bike's path from frame to frame through a gate's opening must
    // have taken that gate by the frame after (a taken gate is switched off).
    readonly List<Level.pickpoint> crossedLastFrame = new(4);
    Vector3 lastBike;
    bool haveLastBike;

    void WatchGates(string scene)
    {
        foreach (var g in crossedLastFrame)
            if (IsAlive(g) && g.gameObject.activeInHierarchy)
            {
                uncountedGates++;
                Log.Warning($"trial: {g.name} was ridden through but not counted");
            }
        crossedLastFrame.Clear();
        var bike = scene == "Gameplay" ? EngineObject.FindObjectOfType<Level.levelcontroller>()?.MOJODABIKE : null;
        if (bike is null || !IsAlive(bike))
        {
            haveLastBike = false;
            return;
        }
        var now = bike.transform.position;
        if (haveLastBike)
        {
            var speed = bike.GetComponent<Rigidbody>()?.velocity.Length() ?? 0f;
            var step = speed * MathF.Max(Time.unscaledDeltaTime, Time.deltaTime) * 2 + 0.5f;
            foreach (var g in SceneManager.Enabled<Level.pickpoint>())
                if (g.Crossed(lastBike, now, step)) crossedLastFrame.Add(g);
        }
        lastBike = now;
        haveLastBike = true;
    }

    static bool IsAlive(EngineObject o) => EngineObject.IsAlive(o);

    bool Visible(string name) => ScriptRunner.FindVisible(name) is not null;

    bool Click(string name)
    {
        var go = ScriptRunner.FindVisible(name);
        if (go?.GetComponent<RectTransform>() is not { } rt) return false;
        if (go.GetComponent<Selectable>() is { interactable: false }) return false;
        Press(rt.GetScreenRect().center);
        return true;
    }

    void Press(Vector2 at)
    {
        Input.SetPointer(at, true);
        releaseAt = at;
        releasePending = true;
        clicks++;
    }

    /// <summary>Whatever a service put over the screen: a closable advert, the consent dialog.</summary>
    bool Services()
    {
        if (Click("AdCloseButton")) return true;
        if (Visible("ConsentDialog"))
        {
            if (answer == "agree") return Click("ConsentAgreeButton");
            if (answer == "decline") return Click("ConsentDeclineButton");
            return true; // answered by the stand-in itself (--consent-answer) or by nobody: wait
        }
        return Visible("AdOverlay") || Visible("LoadingPanel");
    }

    void Shop(string scene)
    {
        if (Services()) return;
        switch (scene)
        {
            case "MainGUI": Click("PlayButton"); break;
            case "Bike Selection":
                if (completed > 0) Finish("reached the shop again");
                else Click("btnNext");
                break;
            case "LevelSelection": Click("oneButton"); break;
            case "Gameplay": Ride(); break;
        }
    }

    void Ride()
    {
        if (Click("StartButton"))
        {
            rides++;
            ridden = false;
        }
        if (!Autopilot.Engaged) Autopilot.Engage(true);
        if (Visible("LevelUPPanel"))
        {
            if (!ridden) completed++;
            ridden = true;
            Autopilot.Engage(false);
            Click(mode == "soak" ? Pick("NextLeve_But", "Home_LevelUP", "Replay_LevelUP") : "Home_LevelUP");
        }
        else if (Visible("LevelFailedPanel"))
        {
            failed++;
            Autopilot.Engage(false);
            Click(mode == "soak" ? Pick("Retry_levelFail", "Home_Levelfail") : "Retry_levelFail");
        }
    }

    string Pick(params string[] names) => names[rng.Next(names.Length)];

    void Soak(string scene)
    {
        if (Click("AdCloseButton")) return;
        if (Visible("ConsentDialog")) { Click(rng.Next(2) == 0 ? "ConsentAgreeButton" : "ConsentDeclineButton"); return; }
        if (sameSceneFor > StuckAfter)
        {
            // Nothing random got it out of this screen for a while: the back key, as a player would.
            stuck++;
            sameSceneFor = 0;
            // The back key from a menu can reach the main menu, whose back key quits the game: menus are
            // left through their way on, only a ride through the back key (its pause panel).
            switch (scene)
            {
                case "MainGUI": Click("PlayButton"); break;
                case "Bike Selection": Click("btnNext"); break;
                case "LevelSelection": Click("oneButton"); break;
                case "Gameplay": Input.TapKey(KeyCode.Escape); break;
                default: Click("homeButton"); break;
            }
            return;
        }
        if (scene == "Gameplay" && !Visible("LevelUPPanel") && !Visible("LevelFailedPanel") && !Visible("PausePanel") && !Visible("RewardVideoPanel"))
        {
            // Mostly ride; now and then press something on the ride screen.
            if (rng.Next(40) != 0)
            {
                Ride();
                return;
            }
        }
        else if (scene == "Gameplay" && (Visible("LevelUPPanel") || Visible("LevelFailedPanel")))
        {
            Ride();
            return;
        }
        var controls = ScriptRunner.VisibleUI()
            .Select(v => v.go)
            .Where(go => go.GetComponent<Selectable>() is { interactable: true } && go.GetComponent<RectTransform>() is not null)
            .ToList();
        if (controls.Count == 0) return;
        var pick = controls[rng.Next(controls.Count)];
        Press(pick.GetComponent<RectTransform>()!.GetScreenRect().center);
    }

    void Finish(string outcome)
    {
        var (m, h) = Memory();
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"trial: {outcome}; game seconds {seconds - left:0}, clicks {clicks}, rides {rides}, completed {completed}, failed {failed}, stuck {stuck}, scenes {scenesSeen}, uncounted gates {uncountedGates}, errors {Log.ErrorCount}, memory {memStart:0} -> {m:0} MB, heap {heapStart:0} -> {h:0} MB"));
        done = true;
        if (engine is not null) engine.BeforeFrame -= Frame;
        Autopilot.Engage(false);
        if (GameHost.Current is { } host) host.QuitRequested = true;
    }
}
