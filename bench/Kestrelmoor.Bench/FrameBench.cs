/*
 * Times headless engine frames over scenes of 1,000 objects, one class with per-frame and late
 * updates and the other with coroutines. Each global setup registers a scene builder, loads it and
 * runs one frame before timing starts. The benchmark then keeps stepping that same engine, so
 * component state carries over between calls until the cleanup shuts it down.
 */
using BenchmarkDotNet.Attributes;
using Kestrelmoor.Engine;

namespace Kestrelmoor.Bench;

/// <summary>One headless frame of a scene with 1,000 objects, each with a frame and a late component.</summary>
[MemoryDiagnoser]
public class FrameBench
{
    sealed class Spinner : Behaviour
    {
        protected internal override void Update() => transform.Rotate(System.Numerics.Vector3.UnitY, 90f * Time.deltaTime);
    }

    sealed class Follower : Behaviour
    {
        public float sum;
        protected internal override void LateUpdate() => sum += transform.position.X;
    }

    EngineCore engine = null!;

    [GlobalSetup]
    public void Setup()
    {
        engine = new EngineCore();
        SceneManager.Register("Bench", _ =>
        {
            for (var i = 0; i < 1000; i++)
            {
                var go = new GameObject($"Object {i}");
                // Lays the objects out in rows of 32 by integer division: object 33 lands at x 1,
                // z 1, and object 999 at x 7, z 31.
                go.transform.position = new System.Numerics.Vector3(i % 32, 0, i / 32);
                go.AddComponent<Spinner>();
                go.AddComponent<Follower>();
            }
        });
        SceneManager.LoadImmediately("Bench");
        engine.Frame(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => engine.Shutdown();

    [Benchmark]
    public void OneFrame() => engine.Frame(1f / 60f);
}

/// <summary>One headless frame of 1,000 objects, each with a timed sequence that waits a frame or a few seconds.</summary>
[MemoryDiagnoser]
public class SequenceFrameBench
{
    sealed class Waiter : Behaviour
    {
        public int ticks;
        /// <summary>
        /// Shared by all the waiters, so a pause adds no new wait object to the measured
        /// allocations.
        /// </summary>
        static readonly WaitForSeconds Pause = new(0.5f);

        protected internal override void Start() => StartCoroutine(Loop());

        System.Collections.IEnumerator Loop()
        {
            while (true)
            {
                ticks++;
                // Ticks 1 to 7 yield null and tick 8 yields the half-second pause, then the
                // pattern repeats.
                yield return (ticks & 7) == 0 ? Pause : null;
            }
        }
    }

    EngineCore engine = null!;

    [GlobalSetup]
    public void Setup()
    {
        engine = new EngineCore();
        SceneManager.Register("Bench", _ =>
        {
            for (var i = 0; i < 1000; i++) new GameObject($"Object {i}").AddComponent<Waiter>();
        });
        SceneManager.LoadImmediately("Bench");
        engine.Frame(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => engine.Shutdown();

    [Benchmark]
    public void OneFrame() => engine.Frame(1f / 60f);
}
