namespace Kestrelmoor.Engine;

/// <summary>One key of a <see cref="AnimationCurve"/>: a time, a value and the tangents on each side.</summary>
public readonly record struct Keyframe(float time, float value, float inTangent = 0f, float outTangent = 0f);

/// <summary>
/// An editor-style float curve: cubic Hermite segments between keys, held at the end values outside
/// the keyed range. Curves are tuning data, so they are copied with the object that owns them.
/// </summary>
public sealed class AnimationCurve
{
    Keyframe[] keys;

    public AnimationCurve(params Keyframe[] keys)
    {
        this.keys = keys.OrderBy(k => k.time).ToArray();
    }

    public IReadOnlyList<Keyframe> Keys => keys;
    public int length => keys.Length;

    public static AnimationCurve Constant(float t0, float t1, float value) => new(new Keyframe(t0, value), new Keyframe(t1, value));

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static AnimationCurve Linear(float t0, float v0, float t1, float v1)
    {
        var slope = t1 == t0 ? 0 : (v1 - v0) / (t1 - t0);
        return new(new Keyframe(t0, v0, slope, slope), new Keyframe(t1, v1, slope, slope));
    }

    /// <summary>Points joined smoothly: tangents from the neighbours (Catmull-Rom style), flat at the ends.</summary>
    public static AnimationCurve Smooth(params (float time, float value)[] points)
    {
        var ks = new Keyframe[points.Length];
        for (var i = 0; i < points.Length; i++)
        {
            float tangent = 0;
            if (i > 0 && i < points.Length - 1)
                tangent = (points[i + 1].value - points[i - 1].value) / (points[i + 1].time - points[i - 1].time);
            ks[i] = new Keyframe(points[i].time, points[i].value, tangent, tangent);
        }
        return new AnimationCurve(ks);
    }

    public float Evaluate(float t)
    {
        if (keys.Length == 0) return 0f;
        if (keys.Length == 1 || t <= keys[0].time) return keys[0].value;
        var last = keys[^1];
        if (t >= last.time) return last.value;

        var i = 1;
        while (keys[i].time < t) i++;
        var a = keys[i - 1];
        var b = keys[i];
        var dt = b.time - a.time;
        if (dt <= 0f) return b.value;
        if (float.IsInfinity(a.outTangent) || float.IsInfinity(b.inTangent)) return a.value; // stepped key

        var s = (t - a.time) / dt;
        var s2 = s * s;
        var s3 = s2 * s;
        var h00 = 2 * s3 - 3 * s2 + 1;
        var h10 = s3 - 2 * s2 + s;
        var h01 = -2 * s3 + 3 * s2;
        var h11 = s3 - s2;
        return h00 * a.value + h10 * dt * a.outTangent + h01 * b.value + h11 * dt * b.inTangent;
    }
}
