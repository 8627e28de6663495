using System.Numerics;

namespace Kestrelmoor.Engine;

public enum ParticleBlend { Additive, Alpha }

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector3 position, velocity;
    public float age, lifetime, startSize, endSize;
    public Color startColor, endColor;

    public readonly float Life01 => lifetime <= 0 ? 1 : Math.Clamp(age / lifetime, 0, 1);
    public readonly float Size => startSize + (endSize - startSize) * Life01;
    public readonly Color Color => Color.Lerp(startColor, endColor, Life01);
}

/// <summary>
/// A particle-effect player: emits camera-facing glowing or smoky points at a rate and in bursts.
/// Simulated in the engine (so <see cref="isPlaying"/> is right headless); the desktop renderer draws it.
/// Playing lasts <see cref="duration"/> seconds (or forever when looping); live particles finish their
/// lives after Stop unless cleared.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    public float duration = 2f;
    public bool loop;
    public bool playOnAwake;
    public bool useUnscaledTime;

    /// <summary>Particles per second while playing.</summary>
    public float rateOverTime = 20f;

    /// <summary>Bursts: at <c>time</c> seconds into each cycle, <c>count</c> particles at once.</summary>
    public List<(float time, int count)> bursts = new();

    public float startLifetime = 1.2f, lifetimeJitter = 0.3f;
    public float startSpeed = 5f, speedJitter = 0.3f;
    public float startSize = 0.3f, endSize = 0.1f;
    public Color startColor = Color.white, endColor = new(1, 1, 1, 0);

    /// <summary>Each particle gets one of these start colours at random, when not empty.</summary>
    public List<Color> palette = new();

    /// <summary>Metres per second squared along −Y (negative floats upwards).</summary>
    public float gravity = 9.81f;

    /// <summary>Fraction of speed lost per second (air drag).</summary>
    public float drag = 0.6f;

    /// <summary>Emission cone around the object's up axis, in degrees; 180 is a full sphere.</summary>
    public float coneAngle = 180f;

    /// <summary>Particles start within this radius of the emitter.</summary>
    public float radius = 0.1f;

    public int maxParticles = 1500;
    public ParticleBlend blend = ParticleBlend.Additive;
    public int randomSeed;

    [NotCopied] Particle[] particles = [];
    [NotCopied] int count;
    [NotCopied] bool emitting;
    [NotCopied] float cycleTime, emitCarry;
    [NotCopied] int nextBurst;
    [NotCopied] Random rng = new(1);

    /// <summary>Emitting, or still showing particles emitted before.</summary>
    public bool isPlaying => emitting || count > 0;
    public bool isEmitting => emitting;
    public int particleCount => count;
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);

    protected internal override void Awake()
    {
        rng = new Random(randomSeed != 0 ? randomSeed : InstanceId);
        if (playOnAwake) Play();
    }

    /// <summary>Starts (or restarts) emitting, together with the players on child objects.</summary>
    public void Play()
    {
        foreach (var ps in GetComponentsInChildren<ParticleSystem>(true)) ps.Begin();
    }

    void Begin()
    {
        emitting = true;
        cycleTime = 0;
        emitCarry = 0;
        nextBurst = 0;
        bursts.Sort((a, b) => a.time.CompareTo(b.time));
    }

    /// <summary>Stops emitting (children too); with <paramref name="clear"/> the live particles vanish at once.</summary>
    public void Stop(bool clear = false)
    {
        foreach (var ps in GetComponentsInChildren<ParticleSystem>(true))
        {
            ps.emitting = false;
            if (clear) ps.count = 0;
        }
    }

    public void Clear() => count = 0;

    /// <summary>Emits <paramref name="n"/> particles now.</summary>
    public void Emit(int n)
    {
        if (particles.Length < maxParticles) Array.Resize(ref particles, maxParticles);
        var origin = transform.position;
        var up = transform.up;
        for (var i = 0; i < n && count < maxParticles; i++)
        {
            var dir = RandomDirection(up);
            var speed = startSpeed * (1 + Jitter(speedJitter));
            var life = startLifetime * (1 + Jitter(lifetimeJitter));
            var c = palette.Count > 0 ? palette[rng.Next(palette.Count)] : startColor;
            particles[count++] = new Particle
            {
                position = origin + RandomDirection(Vector3.UnitY) * radius * (float)rng.NextDouble(),
                velocity = dir * speed,
                lifetime = MathF.Max(0.05f, life),
                startSize = startSize,
                endSize = endSize,
                startColor = c,
                endColor = endColor.a <= 0 && endColor.r == 1 && endColor.g == 1 && endColor.b == 1 ? c.WithAlpha(0) : endColor,
            };
        }
    }

    float Jitter(float amount) => ((float)rng.NextDouble() * 2 - 1) * amount;

    Vector3 RandomDirection(Vector3 axis)
    {
        // Uniform over the spherical cap of half-angle coneAngle about the axis.
        var cosMax = MathF.Cos(Math.Clamp(coneAngle, 0, 180) * Mathf.Deg2Rad);
        var z = 1 - (float)rng.NextDouble() * (1 - cosMax);
        var phi = (float)rng.NextDouble() * MathF.Tau;
        var s = MathF.Sqrt(MathF.Max(0, 1 - z * z));
        var local = new Vector3(s * MathF.Cos(phi), z, s * MathF.Sin(phi));
        return Vector3.Transform(local, Rotations.FromToRotation(Vector3.UnitY, axis));
    }

    protected internal override void Update()
    {
        var dt = useUnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime;
        Simulate(dt);
    }

    /// <summary>Advances the effect by <paramref name="dt"/> seconds.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0) return;
        if (emitting)
        {
            var before = cycleTime;
            cycleTime += dt;
            while (nextBurst < bursts.Count && bursts[nextBurst].time <= cycleTime)
            {
                if (bursts[nextBurst].time >= before || before == 0) Emit(bursts[nextBurst].count);
                nextBurst++;
            }
            emitCarry += rateOverTime * dt;
            var n = (int)emitCarry;
            emitCarry -= n;
            if (n > 0) Emit(n);
            if (cycleTime >= duration)
            {
                if (loop)
                {
                    cycleTime -= duration;
                    nextBurst = 0;
                }
                else emitting = false;
            }
        }
        var keep = MathF.Max(0, 1 - drag * dt);
        var w = 0;
        for (var i = 0; i < count; i++)
        {
            var p = particles[i];
            p.age += dt;
            if (p.age >= p.lifetime) continue;
            p.velocity.Y -= gravity * dt;
            p.velocity *= keep;
            p.position += p.velocity * dt;
            particles[w++] = p;
        }
        count = w;
    }

    protected internal override void OnDisable()
    {
        emitting = false;
        count = 0;
    }

    internal override void ResetCopiedState()
    {
        base.ResetCopiedState();
        particles = [];
        count = 0;
        emitting = false;
        bursts = new List<(float time, int count)>(bursts);
        palette = new List<Color>(palette);
    }
}

/// <summary>Ready-made looks for particle players.</summary>
public static class ParticlePresets
{
    /// <summary>Shells of coloured sparks bursting in the sky, with gravity and fade-out.</summary>
    public static ParticleSystem Fireworks(GameObject go)
    {
        var ps = go.AddComponent<ParticleSystem>();
        ps.duration = 3f;
        ps.rateOverTime = 0;
        ps.bursts.AddRange([(0f, 220), (0.7f, 220), (1.4f, 260), (2.2f, 300)]);
        ps.startSpeed = 9f;
        ps.speedJitter = 0.15f;
        ps.startLifetime = 1.6f;
        ps.startSize = 0.22f;
        ps.endSize = 0.1f;
        ps.radius = 0.4f; // shells open from a small ball, not one white-hot point
        ps.gravity = 4f;
        ps.drag = 1.1f;
        ps.coneAngle = 180f;
        ps.palette.AddRange([Color.Bytes(255, 80, 80), Color.Bytes(255, 210, 60), Color.Bytes(90, 200, 255), Color.Bytes(140, 255, 120), Color.Bytes(230, 120, 255)]);
        ps.blend = ParticleBlend.Additive;
        return ps;
    }

    /// <summary>A flash of fire that rolls out and up into dark smoke.</summary>
    public static ParticleSystem Explosion(GameObject go)
    {
        var fire = go.AddComponent<ParticleSystem>();
        fire.duration = 0.4f;
        fire.rateOverTime = 0;
        fire.bursts.Add((0f, 160));
        fire.startSpeed = 7f;
        fire.speedJitter = 0.5f;
        fire.startLifetime = 0.7f;
        fire.startSize = 1.1f;
        fire.endSize = 2.2f;
        fire.gravity = -2f;
        fire.drag = 3f;
        fire.palette.AddRange([Color.Bytes(255, 200, 80), Color.Bytes(255, 140, 40), Color.Bytes(255, 90, 20)]);
        fire.endColor = Color.Bytes(120, 30, 10, 0);
        fire.blend = ParticleBlend.Additive;

        var smokeGo = go.CreateChild("Smoke");
        var smoke = smokeGo.AddComponent<ParticleSystem>();
        smoke.duration = 0.8f;
        smoke.rateOverTime = 90;
        smoke.bursts.Add((0f, 40));
        smoke.startSpeed = 3f;
        smoke.speedJitter = 0.5f;
        smoke.startLifetime = 2.2f;
        smoke.startSize = 1.2f;
        smoke.endSize = 3.6f;
        smoke.gravity = -1.5f;
        smoke.drag = 1.5f;
        smoke.coneAngle = 70f;
        smoke.startColor = Color.Bytes(95, 90, 84, 170);
        smoke.endColor = Color.Bytes(150, 148, 145, 0);
        smoke.blend = ParticleBlend.Alpha;
        return fire;
    }
}
