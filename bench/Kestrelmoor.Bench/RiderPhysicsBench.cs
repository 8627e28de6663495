using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kestrelmoor.Engine;
using TorvikScripts;

namespace Kestrelmoor.Bench;

/// <summary>
/// One fixed physics step of a bike with its rider on a flat ground, with and without a thrown
/// ragdoll rider tumbling beside it. The ragdoll is thrown again every few dozen steps so it is
/// always moving, never asleep on the ground.
/// </summary>
[MemoryDiagnoser]
public class RiderPhysicsBench
{
    EngineCore engine = null!;
    GameObject? ragdoll;
    Rigidbody[] parts = [];
    (Vector3 pos, Quaternion rot)[] start = [];
    int steps;

    [Params(false, true)]
    public bool Ragdoll;

    [GlobalSetup]
    public void Setup()
    {
        engine = new EngineCore();
        BikeTemplates.Register();
        SceneManager.Register("RiderBench", _ =>
        {
            var ground = new GameObject("Ground");
            ground.transform.position = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>().size = new Vector3(400, 1, 400);
            EngineObject.Instantiate(Resources.Load(BikeTemplates.PathOf(1))!, new Vector3(0, 0.45f, 0), Quaternion.Identity);
        });
        SceneManager.LoadImmediately("RiderBench");
        for (var i = 0; i < 60; i++) engine.Frame(1f / 50f);
        if (!Ragdoll) return;

        var status = EngineObject.FindObjectOfType<MotoStatus>(true)!;
        var template = status.ragdollTemplate!;
        template.transform.localScale = new Vector3(1.16f);
        ragdoll = EngineObject.Instantiate(template);
        engine.Frame(1f / 50f);
        parts = ragdoll.GetComponentsInChildren<Rigidbody>();
        start = parts.Select(p => (p.transform.position + new Vector3(2, 1.5f, 0), p.transform.rotation)).ToArray();
        Throw();
    }

    void Throw()
    {
        for (var i = 0; i < parts.Length; i++)
        {
            parts[i].transform.SetPositionAndRotation(start[i].pos, start[i].rot);
            parts[i].velocity = new Vector3(1.5f, 2f, 9f);
            parts[i].angularVelocity = new Vector3(3f, 0, 1f);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => engine.Shutdown();

    [Benchmark]
    public void PhysicsStep()
    {
        if (Ragdoll && ++steps % 60 == 0) Throw();
        engine.Physics!.Step(0.02f);
    }
}
