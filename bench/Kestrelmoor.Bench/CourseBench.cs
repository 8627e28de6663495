using BenchmarkDotNet.Attributes;
using Kestrelmoor.Dev;
using Kestrelmoor.Engine;
using Kestrelmoor.Flow;
using Kestrelmoor.Level;
using Kestrelmoor.Menus;
using Kestrelmoor.Platform;
using Kestrelmoor.Scenes;
using TorvikScripts;

namespace Kestrelmoor.Bench;

/// <summary>The gameplay scene of a level with the game's services and the real bike, headless, ridden by the autopilot.</summary>
static class LevelSetup
{
    public static EngineCore Start(int level)
    {
        Input.Reset();
        UIEvents.Reset();
        AudioListener.Reset();
        Screen.SetSize(1280, 720);
        GameStatics.ResetAll();
        Resources.Reset();
        Prefs.Open(null);
        var engine = new EngineCore();
        engine.BeforeFrame += UIEvents.Process;
        GameServices.Install(engine, new GameSettings { StandIns = { AdFill = "never" } });
        SceneBuilders.Register();
        BikeTemplates.Register();
        GameplayScene.Extras = Autopilot.Attach;
        Prefs.SetInt("LevelNumber", level);
        Prefs.SetInt("Scene", LevelSlectionWidow.SceneOfLevel[level - 1]);
        SceneManager.LoadImmediately(GameScenes.Gameplay);
        Frames(engine, 3);
        var ui = EngineObject.FindObjectOfType<GamplayUI>()!;
        ui.myClick(ui.StartButton!);
        Autopilot.Engage(true);
        return engine;
    }

    public static void Frames(EngineCore engine, int n)
    {
        for (var i = 0; i < n; i++)
        {
            Input.NewFrame();
            engine.Frame(1f / 60f);
        }
    }

    public static void Stop(EngineCore engine)
    {
        Autopilot.Engage(false);
        Input.Reset();
        engine.Shutdown();
    }
}

/// <summary>
/// A ridden frame (1/60 s) of a small (1), medium (8) and large (15) course: each iteration loads the level,
/// rides 2 s to get going, then times 10 s of frames.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(invocationCount: 600, iterationCount: 12, warmupCount: 2)]
public class RiddenFrameBench
{
    [Params(1, 8, 15)]
    public int Level;

    EngineCore engine = null!;

    [IterationSetup]
    public void Setup()
    {
        engine = LevelSetup.Start(Level);
        LevelSetup.Frames(engine, 120);
    }

    [IterationCleanup]
    public void Cleanup() => LevelSetup.Stop(engine);

    [Benchmark]
    public void RiddenFrame()
    {
        Input.NewFrame();
        engine.Frame(1f / 60f);
    }
}

/// <summary>One fixed physics step (0.02 s) of the world holding a whole course and the bike rolling on it.</summary>
[MemoryDiagnoser]
[SimpleJob(invocationCount: 500, iterationCount: 12, warmupCount: 2)]
public class CoursePhysicsStepBench
{
    [Params(1, 15)]
    public int Level;

    EngineCore engine = null!;
    JitterPhysicsWorld world = null!;

    [IterationSetup]
    public void Setup()
    {
        engine = LevelSetup.Start(Level);
        LevelSetup.Frames(engine, 120);
        world = (JitterPhysicsWorld)engine.Physics!;
    }

    [IterationCleanup]
    public void Cleanup() => LevelSetup.Stop(engine);

    [Benchmark]
    public void PhysicsStep() => world.Step(0.02f);
}

/// <summary>The UI pass of a frame (hover, press, click and key shortcuts) on the main menu and over a ridden level.</summary>
[MemoryDiagnoser]
public class UIPassBench
{
    [Params("MainGUI", "Gameplay")]
    public string Scene = "";

    EngineCore engine = null!;
    int step;

    [GlobalSetup]
    public void Setup()
    {
        engine = LevelSetup.Start(15);
        if (Scene != GameScenes.Gameplay)
        {
            SceneManager.LoadScene(Scene);
            LevelSetup.Frames(engine, 30);
        }
        Input.SetPointer(new System.Numerics.Vector2(640, 360), false);
        LevelSetup.Frames(engine, 5);
    }

    [GlobalCleanup]
    public void Cleanup() => LevelSetup.Stop(engine);

    [Benchmark(Baseline = true)]
    public void PointerStill() => UIEvents.Process();

    [Benchmark]
    public void PointerMoving()
    {
        Input.NewFrame();
        Input.SetPointer(new System.Numerics.Vector2(600 + (step++ & 63), 360), false);
        UIEvents.Process();
    }
}

/// <summary>Start-up of a level in a running engine: the services, the gameplay scene of level 15 with its bike, and its first frame.</summary>
[MemoryDiagnoser]
[SimpleJob(invocationCount: 1, iterationCount: 10, warmupCount: 2)]
public class LevelStartBench
{
    [Benchmark]
    public void BuildLevel15AndFirstFrame()
    {
        var engine = LevelSetup.Start(15);
        LevelSetup.Stop(engine);
    }
}
