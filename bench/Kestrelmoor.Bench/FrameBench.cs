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
