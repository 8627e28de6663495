using System.Numerics;
using Kestrelmoor.Engine;

namespace Kestrelmoor.Level;

/// <summary>
/// A burst of glowing sparks flung out from the object and falling under gravity, then gone.
/// Fireworks and barrel explosions use it.
/// </summary>
public sealed class FireworkEffect : Behaviour
{
    public int sparks = 24;
    public float speed = 9f;
    public float lifetime = 1.6f;
    public float gravity = 6f;
    public float sparkSize = 0.35f;
    public Color colour = Color.Bytes(255, 210, 80);
    /// <summary>Bursts fired one after another while playing (fireworks go up in rounds).</summary>
    public int rounds = 3;
    public float roundGap = 0.7f;
    public bool playOnStart;
    /// <summary>Removes the object once the burst is over (one-off effects such as explosions).</summary>
    public bool destroyWhenDone;

    [NotCopied] readonly List<(Transform t, Vector3 v, float age)> live = new();
    [NotCopied] float clock;
    [NotCopied] int fired;
    [NotCopied] bool playing;
    [NotCopied] int seed = 17;

    public bool isPlaying => playing;

    public void Play()
    {
        playing = true;
        clock = 0;
        fired = 0;
    }

    public void Stop() => playing = false;

    protected override void Start()
    {
        if (playOnStart) Play();
    }

    protected override void Update()
    {
        var dt = Time.deltaTime;
        if (playing)
        {
            clock += dt;
            while (fired < rounds && clock >= fired * roundGap) Burst(fired++);
            if (fired >= rounds && live.Count == 0)
            {
                playing = false;
                if (destroyWhenDone) Destroy(gameObject);
            }
        }
        for (var i = live.Count - 1; i >= 0; i--)
        {
            var (t, v, age) = live[i];
            age += dt;
            if (age >= lifetime || !IsAlive(t))
            {
                if (IsAlive(t)) Destroy(t.gameObject);
                live.RemoveAt(i);
                continue;
            }
            v.Y -= gravity * dt;
            t.position += v * dt;
            var s = sparkSize * (1f - age / lifetime);
            t.localScale = new Vector3(s, s, s);
            live[i] = (t, v, age);
        }
    }

    void Burst(int round)
    {
        var mesh = SparkMesh;
        var mat = new Material("spark", colour) { unlit = true, emission = 1f };
        var origin = transform.position + new Vector3(0, round * 1.5f, 0);
        for (var i = 0; i < sparks; i++)
        {
            var dir = RandomDirection();
            var go = new GameObject("spark");
            go.transform.position = origin;
            var r = go.AddComponent<MeshRenderer>();
            r.mesh = mesh;
            r.sharedMaterial = mat;
            r.castShadows = false;
            live.Add((go.transform, dir * speed * (0.6f + 0.4f * Next()), 0f));
        }
    }

    float Next()
    {
        seed = seed * 1103515245 + 12345;
        return ((seed >> 8) & 0xffff) / 65535f;
    }

    Vector3 RandomDirection()
    {
        var z = Next() * 2 - 1;
        var a = Next() * MathF.PI * 2;
        var r = MathF.Sqrt(1 - z * z);
        return new Vector3(r * MathF.Cos(a), MathF.Abs(z) * 0.8f + 0.2f, r * MathF.Sin(a));
    }

    static Mesh? sparkMesh;
    static Mesh SparkMesh => sparkMesh ??= MeshBuilder.CreateBox(Vector3.One);

    protected override void OnDestroy()
    {
        foreach (var (t, _, _) in live)
            if (IsAlive(t)) Destroy(t.gameObject);
        live.Clear();
    }
}
