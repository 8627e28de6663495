using System.Numerics;
using Kestrelmoor.Engine;

namespace Kestrelmoor;

public enum TrapWrap { Once, Loop }

/// <summary>One key of a trap clip: an offset from the rest pose at a time.</summary>
public readonly record struct TrapKey(float time, Vector3 position, Vector3 euler);

/// <summary>A named motion of a trap part: keys blended smoothly, relative to the part's rest pose.</summary>
public sealed class TrapClip(string name, params TrapKey[] keys)
{
    public string name { get; } = name;
    public TrapKey[] keys { get; } = keys.OrderBy(k => k.time).ToArray();
    public float length => keys.Length == 0 ? 0 : keys[^1].time;

    public (Vector3 position, Vector3 euler) Sample(float t)
    {
        if (keys.Length == 0) return (Vector3.Zero, Vector3.Zero);
        if (t <= keys[0].time) return (keys[0].position, keys[0].euler);
        for (var i = 1; i < keys.Length; i++)
        {
            if (t > keys[i].time) continue;
            var a = keys[i - 1];
            var b = keys[i];
            var u = (t - a.time) / MathF.Max(1e-6f, b.time - a.time);
            u = u * u * (3 - 2 * u); // ease in and out, as a swing slows at its ends
            return (Vector3.Lerp(a.position, b.position, u), Vector3.Lerp(a.euler, b.euler, u));
        }
        return (keys[^1].position, keys[^1].euler);
    }
}

/// <summary>
/// The traps' own clip player: plays named clips stored with the object on its transform, once or
/// in a loop, in scaled game time. A clip can start by itself when the player starts.
/// </summary>
public sealed class TrapClipPlayer : Behaviour
{
    public TrapWrap wrapMode = TrapWrap.Once;
    public List<TrapClip> clips = new();
    /// <summary>Clip started by the player itself when it starts (traps whose code starts none).</summary>
    public string? playAutomatically;

    [NotCopied] TrapClip? current;
    [NotCopied] float clock;
    [NotCopied] bool restTaken;
    Vector3 restPosition;
    Quaternion restRotation = Quaternion.Identity;

    public bool isPlaying => current is not null;
    public string? currentClip => current?.name;
    public int PlayCount { get; private set; }

    public TrapClip? GetClip(string name) => clips.FirstOrDefault(c => c.name == name);

    protected override void Start()
    {
        TakeRest();
        if (playAutomatically is { } auto && current is null) Play(auto);
    }

    void TakeRest()
    {
        if (restTaken) return;
        restTaken = true;
        restPosition = transform.localPosition;
        restRotation = transform.localRotation;
    }

    /// <summary>Starts a clip from its beginning; false when the object has no clip of that name.</summary>
    public bool Play(string name)
    {
        var clip = GetClip(name);
        if (clip is null) return false;
        TakeRest();
        current = clip;
        clock = 0;
        PlayCount++;
        Apply();
        return true;
    }

    public void Stop() => current = null;

    protected override void Update()
    {
        if (current is null) return;
        clock += Time.deltaTime;
        if (clock >= current.length)
        {
            if (wrapMode == TrapWrap.Loop && current.length > 0) clock %= current.length;
            else
            {
                clock = current.length;
                Apply();
                current = null;
                return;
            }
        }
        Apply();
    }

    void Apply()
    {
        if (current is null) return;
        var (p, e) = current.Sample(clock);
        transform.localPosition = restPosition + Vector3.Transform(p, restRotation);
        transform.localRotation = restRotation * Rotations.Euler(e);
    }
}
