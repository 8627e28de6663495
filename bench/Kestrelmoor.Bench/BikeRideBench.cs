using System.Runtime.CompilerServices;
using BenchmarkDotNet.Attributes;
using Kestrelmoor.Engine;
using TorvikScripts;

namespace Kestrelmoor.Bench;

/// <summary>Sets up the test track with DirtBike1 from its tuning file in the source tree.</summary>
static class TrackSetup
{
    static string Here([CallerFilePath] string path = "") => path;

    public static EngineCore Start()
    {
        var engine = new EngineCore();
        var file = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(Here())!, "..", "..", "src", "Kestrelmoor", "content", "bikes", "DirtBike1.json"));
        var tuning = BikeTuning.Parse(File.ReadAllText(file));
        BikeTemplates.Register();
        Resources.Register(BikeTemplates.PathOf(1), () => BikeTemplates.Build(1, tuning));
        TestTrackScene.BikeNumber = 1;
        TestTrackScene.StartPoint = "StartFlat";
        if (!SceneManager.SceneNames.Contains(TestTrackScene.Name)) SceneManager.Register(TestTrackScene.Name, TestTrackScene.Build);
        SceneManager.LoadImmediately(TestTrackScene.Name);
        return engine;
    }

    /// <summary>A ride pattern: throttle, steering both ways, a wheelie and some braking, repeating every 12 s.</summary>
    public static void Inputs(float t)
    {
        var phase = t % 12f;
        Input.SetAxisOverride("Vertical", phase < 9 ? 1f : -1f);
        Input.SetAxisOverride("Horizontal", phase is > 4 and < 5.5f ? 1f : phase is > 6 and < 7.5f ? -1f : null);
        Input.SetKey(KeyCode.LeftShift, phase is > 2 and < 3.5f);
    }
}

/// <summary>One fixed step of the bike riding on the test track: the physics world alone, and a whole 0.02 s frame.</summary>
[MemoryDiagnoser]
public class BikeStepBench
{
    EngineCore engine = null!;
    JitterPhysicsWorld world = null!;

    [GlobalSetup]
    public void Setup()
    {
        engine = TrackSetup.Start();
        Input.SetAxisOverride("Vertical", 1);
        for (var i = 0; i < 150; i++) engine.Frame(0.02f); // warm up and get rolling
        world = (JitterPhysicsWorld)engine.Physics!;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Input.Reset();
        engine.Shutdown();
    }

    [Benchmark]
    public void PhysicsStep() => world.Step(0.02f);

    [Benchmark]
    public void FixedStepFrame() => engine.Frame(0.02f);
}

/// <summary>60 s of headless riding (3,000 frames of 0.02 s) on the test track from a fresh load.</summary>
[MemoryDiagnoser]
[SimpleJob(invocationCount: 1, iterationCount: 5, warmupCount: 1)]
public class BikeRideBench
{
    EngineCore engine = null!;

    [IterationSetup]
    public void Setup() => engine = TrackSetup.Start();

    [IterationCleanup]
    public void Cleanup()
    {
        Input.Reset();
        engine.Shutdown();
    }

    [Benchmark]
    public float Ride60Seconds()
    {
        for (var i = 0; i < 3000; i++)
        {
            TrackSetup.Inputs(i * 0.02f);
            Input.NewFrame();
            engine.Frame(0.02f);
        }
        return EngineObject.FindObjectOfType<MotoController>()!.transform.position.Z;
    }
}
