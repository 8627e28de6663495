/*
 * Pins down the rider's pure rules with tables of inputs and results: weight ramps, foot blending,
 * mounting, shock compression, pitch sign, foot lowering and wheelie build-up. Most cases call
 * RiderRules directly without a scene; the ramp test alone needs an engine, because it relies on a
 * real rig clamping the weight. The rows sit on and beside each limit, so they show which side a
 * boundary value belongs to.
 */
using System.Numerics;
using Kestrelmoor.Engine;
using TorvikScripts;

namespace Kestrelmoor.Tests.Behavior.Rider;

public class RiderRulesTests
{
    /// <summary>
    /// The weight is |offset - t| × 1.1 - 0.05, so offset 0 rises and offset 1 falls. Past t = 1 a
    /// falling ramp climbs again: |1 - 1.2| × 1.1 - 0.05 = 0.17, hence a ramp has to stop near 1.
    /// </summary>
    [Theory]
    [InlineData(0, 0f, -0.05f)]
    [InlineData(0, 0.5f, 0.5f)]
    [InlineData(0, 1f, 1.05f)]
    [InlineData(1, 0f, 1.05f)]
    [InlineData(1, 1f, -0.05f)]
    [InlineData(1, 1.2f, 0.17f)]
    public void RampWeight_RunsFromJustBelowZeroToJustAboveOne(int offset, float t, float expected) =>
        Assert.Equal(expected, RiderRules.RampWeight(offset, t), 4);

    [Theory]
    [InlineData(0, 0f, 1f)]
    [InlineData(1, 1f, 0f)]
    public void Ramp_EndsAreReachedAndHeldOnceTheRigClampsThem(int offset, float first, float last)
    {
        using var f = new EngineFixture();
        f.Empty();
        var rig = new GameObject("Rig").AddComponent<Rig>();
        var held = new List<float>();
        // The ramp asks the callback for the frame time, and each weight is read back from the
        // rig. The overshoot of 0.05 at both ends is what makes the clamped values exactly 0 and
        // 1.
        foreach (var w in RiderRules.Ramp(offset, () => 1f / 60f))
        {
            rig.weight = w;
            held.Add(rig.weight);
        }
        Assert.Equal(first, held[0]);
        Assert.Equal(last, held[^1]);
        Assert.All(held, w => Assert.InRange(w, 0f, 1f));
        Assert.InRange(held.Count, 20, 22); // about a third of a second at 60 frames per second
    }

    /// <summary>
    /// The first clip is the current one, the second the one before. Offset 0 ramps the foot's
    /// weight up and 1 ramps it down. Direction matters: going from MotoAir to MotoIdleToStart
    /// starts a blend, the opposite change does not.
    /// </summary>
    [Theory]
    [InlineData("MotoIdleToStart", "MotoIdle", RiderRules.FootSequence.LeftFootIK, 0)]
    [InlineData("MotoIdle", "MotoIdleToStart", RiderRules.FootSequence.LeftFootIK, 1)]
    [InlineData("MotoIdle", "MotoReverse", RiderRules.FootSequence.LeftFootIdleIK, 0)]
    [InlineData("MotoReverse", "MotoIdle", RiderRules.FootSequence.LeftFootIdleIK, 1)]
    [InlineData("MotoIdle", "MotoIdle", RiderRules.FootSequence.None, 0)]
    [InlineData("MotoReverse", "MotoIdleToStart", RiderRules.FootSequence.None, 0)]
    [InlineData("MotoAir", "MotoIdle", RiderRules.FootSequence.LeftFootIK, 0)]
    [InlineData("MotoIdleToStart", "MotoAir", RiderRules.FootSequence.LeftFootIK, 0)]
    [InlineData("MotoIdle", "MotoAir", RiderRules.FootSequence.LeftFootIK, 1)]
    [InlineData("MotoReverse", "MotoAir", RiderRules.FootSequence.LeftFootIdleIK, 1)]
    [InlineData("MotoAir", "MotoIdleToStart", RiderRules.FootSequence.None, 0)]
    public void FootBlend_FollowsTheClipChangeTable(string now, string before, RiderRules.FootSequence sequence, int offset) =>
        Assert.Equal((sequence, offset), RiderRules.FootBlend(now, before));

    /// <summary>
    /// A speed of 0.1 still passes, and speed is compared with its sign, so -3 passes too. Any
    /// remaining wait refuses the toggle, even 0.01.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, true)]
    [InlineData(0.1f, 0f, true)]
    [InlineData(-3f, 0f, true)]
    [InlineData(0.2f, 0f, false)]
    [InlineData(0f, 0.01f, false)]
    [InlineData(0f, 1.5f, false)]
    public void MayToggleRider_OnlyBelowTheSpeedLimitAfterTheCooldown(float speed, float wait, bool allowed) =>
        Assert.Equal(allowed, RiderRules.MayToggleRider(speed, wait));

    /// <summary>
    /// Inside the range Y is 1 - angle / 20, so 19.9 degrees leaves 0.005. At exactly 20 it is back
    /// at 1, which makes the upper end a jump and not a smooth limit.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(20f, 1f)]
    [InlineData(25f, 1f)]
    [InlineData(10f, 0.5f)]
    [InlineData(0.5f, 0.975f)]
    [InlineData(19.9f, 0.005f)]
    public void SpringScale_CompressesOnlyStrictlyBetweenZeroAndTwentyDegrees(float angle, float y)
    {
        var s = RiderRules.SpringScale(new Vector3(1, 1, 1), new Vector3(1, 1, 1), angle);
        Assert.Equal(y, s.Y, 4);
        Assert.Equal(1f, s.X);
    }

    /// <summary>
    /// Angles above 180 have 360 taken off, so 350 becomes -10; 180 itself stays positive.
    /// </summary>
    [Theory]
    [InlineData(350f, -10f)]
    [InlineData(10f, 10f)]
    [InlineData(180f, 180f)]
    public void SignedPitch_TurnsNoseUpIntoNegativeDegrees(float eulerX, float expected) =>
        Assert.Equal(expected, RiderRules.SignedPitch(eulerX), 4);

    /// <summary>
    /// The lean's size counts, not its side: 20.5 degrees gives 0.5 × 1 × 0.5 = 0.25. Negative
    /// throttle enlarges the product, 5 × 2 × 0.5 = 5, which is clamped to 1.
    /// </summary>
    [Theory]
    [InlineData(25f, 0f, 1f)]     // 5 × 1 × 0.5 = 2.5, clamped
    [InlineData(25f, 1f, 0f)]     // full throttle keeps the foot on the peg
    [InlineData(25f, -1f, 1f)]
    [InlineData(20.5f, 0f, 0.25f)]
    [InlineData(-25f, 0f, 1f)]
    public void FootDown_GrowsWithLeanAndFallsWithThrottle(float lean, float throttle, float k) =>
        Assert.Equal(k, RiderRules.FootDown(lean, throttle), 4);

    /// <summary>
    /// In a 0.1 s step the factor gains 0.2 while building and loses 0.1 otherwise. Holding the
    /// input at exactly 100 therefore loses, and both ends clamp: 0.95 + 0.2 stops at 1, 0.05 - 0.1
    /// at 0.
    /// </summary>
    [Theory]
    [InlineData(true, 100f, 0.5f, 0.4f)]
    [InlineData(true, 100.1f, 0.5f, 0.7f)]
    [InlineData(false, 150f, 0.5f, 0.4f)]
    [InlineData(true, 150f, 0.95f, 1f)]
    [InlineData(false, 0f, 0.05f, 0f)]
    public void WheelieStep_BuildsOnlyAboveOneHundred(bool held, float power, float factor, float next) =>
        Assert.Equal(next, RiderRules.WheelieStep(factor, held, power, 0.1f), 4);
}
