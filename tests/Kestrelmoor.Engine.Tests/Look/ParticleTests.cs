/*
 * Runs particle systems in the engine fixture and checks when they emit, when they stop and how
 * particles move. Each test empties the scene, builds an emitter or a preset, plays it and lets
 * time pass, by frames or by Simulate, before it reads counts, flags or positions.
 */
using System.Numerics;
using Kestrelmoor.Engine;

namespace Kestrelmoor.Engine.Tests.Look;

public sealed class ParticleTests : IDisposable
{
    readonly EngineFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void Fireworks_BurstOnSchedule_AndStopPlayingWhenTheLastSparkFades()
    {
        f.Empty();
        var go = new GameObject("Fireworks");
        var ps = ParticlePresets.Fireworks(go);
        Assert.False(ps.isPlaying);
        ps.Play();
        f.Frame();
        Assert.True(ps.isPlaying);
        Assert.Equal(220, ps.particleCount);
        // 3.2 s is past the end of emission but before the last sparks die; the 3 s after that
        // outlast them.
        f.Run(3.2f);
        Assert.False(ps.isEmitting);   // its three seconds are over
        Assert.True(ps.isPlaying);     // the last shell still glows
        f.Run(3f);
        Assert.False(ps.isPlaying);
        Assert.Equal(0, ps.particleCount);
    }

    [Fact]
    public void Explosion_PlaysItsSmokeToo_AndStopClearsBoth()
    {
        f.Empty();
        var go = new GameObject("Boom");
        var fire = ParticlePresets.Explosion(go);
        var smoke = go.transform.Find("Smoke")!.GetComponent<ParticleSystem>()!;
        fire.Play();
        f.Run(0.2f);
        Assert.True(fire.particleCount > 0);
        Assert.True(smoke.particleCount > 0);
        fire.Stop(clear: true);
        Assert.False(fire.isPlaying);
        Assert.False(smoke.isPlaying);
    }

    [Fact]
    public void LoopingEmitter_KeepsPlaying_AndFollowsScaledTime()
    {
        f.Empty();
        var ps = new GameObject("Dust").AddComponent<ParticleSystem>();
        ps.loop = true;
        ps.duration = 0.5f;
        ps.rateOverTime = 10;
        ps.Play();
        f.Run(2f);
        Assert.True(ps.isEmitting);
        var n = ps.particleCount;
        Time.timeScale = 0;
        f.Run(1f);
        Assert.Equal(n, ps.particleCount); // frozen with the game
        // timeScale is static, so it is set back rather than left at zero.
        Time.timeScale = 1;
    }

    [Fact]
    public void Particles_FallUnderGravity_FromTheEmitter()
    {
        f.Empty();
        var go = new GameObject("Drop");
        go.transform.position = new Vector3(0, 10, 0);
        var ps = go.AddComponent<ParticleSystem>();
        ps.rateOverTime = 0;
        ps.startSpeed = 0;
        ps.radius = 0;
        ps.drag = 0;
        ps.startLifetime = 5;
        ps.Play();
        ps.Emit(1);
        ps.Simulate(1f);
        // The expected value is that of a single one-second step, speed first: v = −9.81, then y =
        // 10 − 9.81 = 0.19, where exact free fall would give about 5.1.
        Assert.Equal(10 - 9.81f, ps.Particles[0].position.Y, 1);
    }
}
