/*
 * Checks the rotation, smoothing, curve and clamping helpers against values worked out by hand or
 * recomputed in the test. The tests are independent of each other and share only the vector
 * comparer. Smoothing keeps its state in a velocity passed by `ref`, so tests that step repeatedly
 * must hand the same variable back each time. The last integer argument of many asserts is the
 * number of decimal places compared.
 */
using System.Numerics;
using Kestrelmoor.Engine;

namespace Kestrelmoor.Engine.Tests.Foundation;

public sealed class MathTests
{
    static readonly Vec3Comparer Near = new();

    /// <summary>
    /// `asT` is the factor after clamping and here only selects the end to compare with: t = 2 must
    /// give b, t = -1 must give a.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(2f, 1f)]
    public void The_normalised_blend_clamps_its_factor(float t, float asT)
    {
        var a = Rotations.Euler(0, 0, 0);
        var b = Rotations.Euler(0, 90, 0);
        var q = Rotations.Lerp(a, b, t);
        Assert.True(Rotations.Angle(q, asT == 0 ? a : b) < 0.01f);
    }

    [Fact]
    public void The_normalised_blend_is_a_componentwise_lerp_made_unit()
    {
        var a = Rotations.Euler(0, 0, 0);
        var b = Rotations.Euler(0, 90, 0);
        var q = Rotations.Lerp(a, b, 0.5f);
        Assert.Equal(1f, q.Length(), 5);
        Assert.True(Rotations.Angle(q, Rotations.Euler(0, 45, 0)) < 0.01f);
        // Halfway, a normalised blend and a constant-speed one agree by symmetry, so only an
        // uneven factor tells them apart. At 0.25 this one gives about 21.6 degrees, not 22.5.
        var quarter = Rotations.Lerp(a, b, 0.25f);
        var raw = Quaternion.Normalize(new Quaternion(a.X * 0.75f + b.X * 0.25f, a.Y * 0.75f + b.Y * 0.25f, a.Z * 0.75f + b.Z * 0.25f, a.W * 0.75f + b.W * 0.25f));
        Assert.Equal(raw, quarter);
    }

    [Fact]
    public void Smoothing_follows_the_damped_spring_step_by_step()
    {
        // c=0, g=10, v=0, T=1, dt=0.1: omega=2, x=0.2, k=1/(1+0.2+0.0192+0.00188)
        var v = 0f;
        // The offset from the goal is -10 and the step term is (0 - 2 * 10) * 0.1 = -2. The new
        // value is 10 - 12k, about 0.173, and the new velocity is 2 * 2 * k, about 3.276.
        var r = Mathf.SmoothDamp(0, 10, ref v, 1, 0.1f);
        var k = 1 / (1 + 0.2 + 0.48 * 0.04 + 0.235 * 0.008);
        Assert.Equal(10 - 12 * k, r, 4);
        Assert.Equal(4 * k, v, 4);
    }

    [Fact]
    public void Smoothing_gets_there_without_overshooting()
    {
        var v = 0f;
        var c = 0f;
        // 300 steps at 1/60 s make 5 s, over 16 smooth times, which is ample to settle. The range
        // check on each step would catch a brief overshoot that the final value hides.
        for (var i = 0; i < 300; i++)
        {
            c = Mathf.SmoothDamp(c, 10, ref v, 0.3f, 1 / 60f);
            Assert.InRange(c, 0f, 10f);
        }
        Assert.Equal(10f, c, 3);
    }

    /// <summary>
    /// In the first row an unchecked spring step would land near 8.2, far beyond 1. The result must
    /// be the target exactly, with the velocity cleared so that the next step does not carry on
    /// past it.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 100f)]   // rushing towards the target: stops on it
    [InlineData(1f, 0f, -100f)]
    [InlineData(5f, 5f, -3f)]    // already there and drifting below: held there
    public void Smoothing_that_would_pass_the_target_stops_on_it_with_no_velocity(float c, float g, float v0)
    {
        var v = v0;
        var r = Mathf.SmoothDamp(c, g, ref v, 1f, 0.1f);
        Assert.Equal(g, r);
        Assert.Equal(0f, v);
    }

    /// <summary>
    /// The spring rate is 2 divided by the smooth time, so zero needs care; the result must still
    /// be a finite 7.
    /// </summary>
    [Fact]
    public void Smoothing_with_no_smooth_time_jumps_to_the_target()
    {
        var v = 0f;
        Assert.Equal(7f, Mathf.SmoothDamp(2, 7, ref v, 0, 1 / 60f), 3);
    }

    [Fact]
    public void Angle_smoothing_goes_the_short_way_across_360()
    {
        var v = 0f;
        var a = 350f;
        var first = Mathf.SmoothDampAngle(a, 10, ref v, 0.2f, 1 / 60f);
        Assert.True(first > 350f, $"{first}");
        Assert.True(v > 0);
        for (var i = 0; i < 200; i++) a = Mathf.SmoothDampAngle(a, 10, ref v, 0.2f, 1 / 60f);
        // Going from 350 to 10 adds 20 degrees, so the angle grows past 360 and has to be wrapped
        // before it is compared.
        Assert.Equal(10f, Rotations.Wrap360(a), 2);
        Assert.Equal(20f, Mathf.DeltaAngle(350, 10), 4);
        Assert.Equal(-20f, Mathf.DeltaAngle(10, 350), 4);
        // An exact half turn could go either way; it is reported as positive.
        Assert.Equal(180f, Mathf.DeltaAngle(0, 180), 4);
        Assert.Equal(-90f, Rotations.Wrap180(270f), 4);
    }

    [Fact]
    public void Vector_smoothing_stops_on_the_target_once_past_it()
    {
        var v = Vector3.Zero;
        var r = Mathf.SmoothDamp(Vector3.Zero, new Vector3(10, 0, 0), ref v, 1, 0.1f);
        // Same numbers as the scalar spring step above, along X, so about 0.173 is expected.
        Assert.InRange(r.X, 0.1f, 0.2f);
        v = new Vector3(1000, 0, 0);
        r = Mathf.SmoothDamp(Vector3.Zero, new Vector3(1, 0, 0), ref v, 1, 0.1f);
        Assert.Equal(new Vector3(1, 0, 0), r);
        Assert.Equal(Vector3.Zero, v);
    }

    /// <summary>
    /// Opposite vectors have a zero cross product and so give no rotation axis by themselves. Other
    /// rows use unequal lengths, which must not affect the rotation.
    /// </summary>
    public static TheoryData<Vector3, Vector3> Directions => new()
    {
        { Vector3.UnitZ, Vector3.UnitX },
        { Vector3.UnitY, new Vector3(1, 1, 0) },
        { new Vector3(1, 2, 3), new Vector3(-3, 0.5f, 2) },
        { Vector3.UnitX, -Vector3.UnitX },
        { Vector3.UnitY, -Vector3.UnitY },
        { Vector3.UnitZ, Vector3.UnitZ * 5 },
    };

    [Theory]
    [MemberData(nameof(Directions))]
    public void From_to_rotation_turns_along_the_shortest_arc(Vector3 from, Vector3 to)
    {
        var q = Rotations.FromToRotation(from, to);
        Assert.Equal(Vector3.Normalize(to), Vector3.Normalize(Vector3.Transform(from, q)), Near);
        // Reaching the target direction does not prove the shortest arc, since a twist about it
        // would pass too, so the angle is checked as well. The clamp keeps rounding from pushing
        // the dot product outside -1 to 1, where `Acos` gives NaN.
        var angle = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(from), Vector3.Normalize(to)), -1, 1)) * Mathf.Rad2Deg;
        Assert.Equal(angle, Rotations.Angle(Quaternion.Identity, q), 1);
    }

    [Fact]
    public void Look_rotation_keeps_up_as_close_as_possible()
    {
        var q = Rotations.LookRotation(new Vector3(1, 0, 1), Vector3.UnitY);
        Assert.Equal(Vector3.Normalize(new Vector3(1, 0, 1)), Vector3.Transform(Vector3.UnitZ, q), Near);
        Assert.Equal(Vector3.UnitY, Vector3.Transform(Vector3.UnitY, q), Near);
        // Looking along the up vector leaves the roll undefined, so only the forward direction is
        // checked.
        var straightUp = Rotations.LookRotation(Vector3.UnitY, Vector3.UnitY);
        Assert.Equal(Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, straightUp), Near);
    }

    [Theory]
    [InlineData(-5f, 2f)]
    [InlineData(0f, 2f)]
    [InlineData(1f, 4f)]
    [InlineData(2f, 1f)]
    [InlineData(9f, 1f)]
    public void A_curve_passes_through_its_keys_and_holds_the_end_values_outside(float t, float expected)
    {
        var curve = new AnimationCurve(new Keyframe(0, 2), new Keyframe(1, 4), new Keyframe(2, 1));
        Assert.Equal(expected, curve.Evaluate(t), 5);
    }

    /// <summary>
    /// With keys at 0 and 1 the ease part is 3t² - 2t³, which gives 0.15625 at 0.25. An out tangent
    /// of 2 adds 2 * (t³ - 2t² + t), or 0.25 at the middle, making 0.75.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0.5f, 0.5f)]      // flat tangents: an ease in and out
    [InlineData(0f, 0f, 0.25f, 0.15625f)]
    [InlineData(1f, 1f, 0.25f, 0.25f)]    // tangents of the line's slope: the line itself
    [InlineData(2f, 0f, 0.5f, 0.75f)]     // a steep start bulges above the ease
    public void Curve_segments_are_hermite_with_their_tangents(float outTangent, float inTangent, float t, float expected)
    {
        var curve = new AnimationCurve(new Keyframe(0, 0, 0, outTangent), new Keyframe(1, 1, inTangent, 0));
        Assert.Equal(expected, curve.Evaluate(t), 5);
    }

    [Fact]
    public void Curve_segments_scale_tangents_by_the_segment_length()
    {
        var line = AnimationCurve.Linear(0, 0, 4, 2);
        Assert.Equal(1f, line.Evaluate(2), 5);
        // This sample is the one that needs the scaling. At the midpoint the two equal tangents
        // cancel out, but here unscaled ones would give about 0.127.
        Assert.Equal(0.25f, line.Evaluate(0.5f), 5);
        Assert.Equal(0f, new AnimationCurve().Evaluate(3));
        Assert.Equal(5f, new AnimationCurve(new Keyframe(1, 5)).Evaluate(-2));
    }

    [Theory]
    [InlineData(5f, 0f, 10f, 5f)]
    [InlineData(-1f, 0f, 10f, 0f)]
    [InlineData(11f, 0f, 10f, 10f)]
    public void Clamp_keeps_values_in_range(float v, float min, float max, float expected) =>
        Assert.Equal(expected, Mathf.Clamp(v, min, max));

    /// <summary>
    /// Without the clamp a factor of 1.5 would give 15 and -1 would give -10.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 0.5f, 5f)]
    [InlineData(0f, 10f, 1.5f, 10f)]
    [InlineData(0f, 10f, -1f, 0f)]
    public void Lerp_clamps_its_factor(float a, float b, float t, float expected) => Assert.Equal(expected, Mathf.Lerp(a, b, t));
}
