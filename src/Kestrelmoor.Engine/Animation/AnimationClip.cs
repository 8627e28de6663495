using System.Numerics;

namespace Kestrelmoor.Engine;

/// <summary>How a clip's time runs past its end.</summary>
public enum WrapMode
{
    /// <summary>Use the clip's own mode.</summary>
    Default = 0,
    /// <summary>Play to the last key and stop there.</summary>
    Once = 1,
    Loop = 2,
    PingPong = 4,
    /// <summary>Hold the last key and keep counting as playing.</summary>
    ClampForever = 8,
}

/// <summary>Which part of a child's local pose a curve drives.</summary>
public enum TransformProperty { LocalPosition, LocalRotation, LocalScale }

/// <summary>
/// Keys of one local pose property of the node at <see cref="path"/> ("" is the animated object itself,
/// "a/b" a descendant). Positions and scales join smoothly through their keys; rotations turn along the
/// shorter arc between neighbouring keys with an eased pace, so a pose settles on each key.
/// </summary>
public sealed class TransformCurve
{
    public TransformCurve(string path, TransformProperty property, float[] times, Vector3[]? vectors, Quaternion[]? rotations)
    {
        if (times.Length == 0) throw new ArgumentException("A curve needs at least one key.", nameof(times));
        for (var i = 1; i < times.Length; i++)
            if (times[i] < times[i - 1]) throw new ArgumentException("Key times must not go backwards.", nameof(times));
        this.path = path;
        this.property = property;
        this.times = times;
        this.vectors = vectors ?? [];
        this.rotations = rotations ?? [];
    }

    public string path { get; }
    public TransformProperty property { get; }
    public IReadOnlyList<float> Times => times;
    public float EndTime => times[^1];

    readonly float[] times;
    readonly Vector3[] vectors;
    readonly Quaternion[] rotations;

    int Segment(float t, out float s)
    {
        if (t <= times[0] || times.Length == 1) { s = 0; return 0; }
        if (t >= times[^1]) { s = 1; return times.Length - 2; }
        var i = 1;
        while (times[i] < t) i++;
        var dt = times[i] - times[i - 1];
        s = dt <= 0 ? 1 : (t - times[i - 1]) / dt;
        return i - 1;
    }

    public Vector3 EvaluateVector(float t)
    {
        if (vectors.Length == 1) return vectors[0];
        var i = Segment(t, out var s);
        var p1 = vectors[i];
        var p2 = vectors[i + 1];
        var p0 = i > 0 ? vectors[i - 1] : p1 - (p2 - p1);
        var p3 = i + 2 < vectors.Length ? vectors[i + 2] : p2 + (p2 - p1);
        // Catmull-Rom through the keys, flattened at the first and last key.
        if (i == 0) p0 = p1;
        if (i + 2 >= vectors.Length) p3 = p2;
        var s2 = s * s;
        var s3 = s2 * s;
        return 0.5f * (2 * p1 + (p2 - p0) * s + (2 * p0 - 5 * p1 + 4 * p2 - p3) * s2 + (3 * p1 - p0 - 3 * p2 + p3) * s3);
    }

    public Quaternion EvaluateRotation(float t)
    {
        if (rotations.Length == 1) return rotations[0];
        var i = Segment(t, out var s);
        var eased = s * s * (3 - 2 * s);
        return Quaternion.Normalize(Quaternion.Slerp(rotations[i], rotations[i + 1], eased));
    }

    internal void Apply(Transform node, float t, float weight)
    {
        switch (property)
        {
            case TransformProperty.LocalPosition:
                node.localPosition = weight >= 1 ? EvaluateVector(t) : Vector3.Lerp(node.localPosition, EvaluateVector(t), weight);
                break;
            case TransformProperty.LocalScale:
                node.localScale = weight >= 1 ? EvaluateVector(t) : Vector3.Lerp(node.localScale, EvaluateVector(t), weight);
                break;
            default:
                node.localRotation = weight >= 1 ? EvaluateRotation(t) : Quaternion.Normalize(Quaternion.Slerp(node.localRotation, EvaluateRotation(t), weight));
                break;
        }
    }
}

/// <summary>
/// A keyframed clip of local positions, rotations and scales of an object's children, made by code.
/// Clips are shared data: copies of an object play the same clip objects.
/// </summary>
public sealed class AnimationClip : Asset
{
    readonly List<TransformCurve> curves = new();

    public AnimationClip(string name, WrapMode wrapMode = WrapMode.Once)
    {
        this.name = name;
        this.wrapMode = wrapMode;
    }

    public WrapMode wrapMode { get; set; }
    public bool isLooping => wrapMode == WrapMode.Loop;
    public IReadOnlyList<TransformCurve> Curves => curves;

    /// <summary>Time of the last key of any curve.</summary>
    public float length { get; private set; }

    public AnimationClip AddCurve(TransformCurve curve)
    {
        curves.Add(curve);
        length = MathF.Max(length, curve.EndTime);
        return this;
    }

    public AnimationClip SetPosition(string path, params (float time, Vector3 value)[] keys) =>
        AddCurve(new TransformCurve(path, TransformProperty.LocalPosition, keys.Select(k => k.time).ToArray(), keys.Select(k => k.value).ToArray(), null));

    public AnimationClip SetScale(string path, params (float time, Vector3 value)[] keys) =>
        AddCurve(new TransformCurve(path, TransformProperty.LocalScale, keys.Select(k => k.time).ToArray(), keys.Select(k => k.value).ToArray(), null));

    /// <summary>Rotation keys given as Euler angles in degrees (z, then x, then y).</summary>
    public AnimationClip SetEuler(string path, params (float time, Vector3 euler)[] keys) =>
        AddCurve(new TransformCurve(path, TransformProperty.LocalRotation, keys.Select(k => k.time).ToArray(), null, keys.Select(k => Rotations.Euler(k.euler)).ToArray()));

    public AnimationClip SetRotation(string path, params (float time, Quaternion value)[] keys) =>
        AddCurve(new TransformCurve(path, TransformProperty.LocalRotation, keys.Select(k => k.time).ToArray(), null, keys.Select(k => Quaternion.Normalize(k.value)).ToArray()));

    /// <summary>Maps a playing time onto the clip's keyed range by a wrap mode.</summary>
    public float WrapTime(float time, WrapMode mode)
    {
        if (mode == WrapMode.Default) mode = wrapMode == WrapMode.Default ? WrapMode.Once : wrapMode;
        if (length <= 0) return 0;
        return mode switch
        {
            WrapMode.Loop => Mathf.Repeat(time, length),
            WrapMode.PingPong => Mathf.PingPong(time, length),
            _ => Mathf.Clamp(time, 0, length),
        };
    }

    /// <summary>Poses <paramref name="root"/>'s subtree at <paramref name="time"/> (already wrapped).</summary>
    public void SampleAnimation(GameObject root, float time) => Sample(new ClipBinding(this, root.transform), time, 1f);

    internal static void Sample(ClipBinding binding, float time, float weight)
    {
        var nodes = binding.Nodes;
        var list = binding.Clip.curves;
        for (var i = 0; i < list.Count; i++)
            if (nodes[i] is { } n && !n.IsDestroyed) list[i].Apply(n, time, weight);
    }
}

/// <summary>The nodes a clip's curves drive under one root, looked up once.</summary>
internal sealed class ClipBinding
{
    public ClipBinding(AnimationClip clip, Transform root)
    {
        Clip = clip;
        Root = root;
        Nodes = clip.Curves.Select(c => c.path.Length == 0 ? root : root.Find(c.path)).ToArray();
    }

    public AnimationClip Clip { get; }
    public Transform Root { get; }
    public Transform?[] Nodes { get; }
}
