/*
 * Drives a spawned test bike through the engine frame by frame and checks how the rider's
 * inverse-kinematics targets react to lean, throttle, wheelie, pitch, speed, gear ratio and
 * braking. Each test gets its bike from Setup, writes controller or body values directly, runs
 * frames, then reads the handler's targets. Expected poses are built from the handler's own rest
 * values plus an offset, so they hold wherever the rest pose lies. Inputs must be set before the
 * frame that is meant to respond to them.
 */
using System.Numerics;
using Kestrelmoor.Engine;
using TorvikScripts;

namespace Kestrelmoor.Tests.Behavior.Rider;

public class MotoProceduralIKHandlerTests
{
    /// <summary>
    /// Two frames run before the bike is handed over, so a test changes its inputs on a rig that
    /// has already updated and reads rest values that are already in place.
    /// </summary>
    static (TestBike b, MotoProceduralIKHandler pose) Setup(EngineFixture f)
    {
        f.Empty();
        var b = TestBike.Spawn();
        var pose = b.Anim.GetComponent<MotoProceduralIKHandler>()!;
        f.Frames(2);
        return (b, pose);
    }

    /// <summary>
    /// Reads the position relative to the parent, the space the handler's rest positions and
    /// offsets use; a missing target makes the test throw.
    /// </summary>
    static Vector3 Local(GameObject? go) => go!.transform.localPosition;

    /// <summary>
    /// The rows fit k = (|lean| - 20) × (1 - throttle) × 0.5, held between 0 and 1. The third gives
    /// 2 × 0.5 × 0.5 = 0.5, the only row that shows a partly lowered foot.
    /// </summary>
    [Theory]
    [InlineData(25f, 0f, 1f)]   // k = 5 × 1 × 0.5 = 2.5, clamped: fully down
    [InlineData(25f, 1f, 0f)]   // full throttle keeps the foot on the peg
    [InlineData(22f, 0.5f, 0.5f)]
    public void HardLeftLean_PutsTheLeftFootDown_LessWithThrottle(float lean, float throttle, float k)
    {
        using var f = new EngineFixture();
        var (b, pose) = Setup(f);
        b.Controller.turnLeanAmount = lean;
        b.Controller.customAccelerationAxis = throttle;
        f.Frame();
        var expected = pose.leftFootInitialPos + k * new Vector3(-0.3f, 0, 0.3f);
        Assert.True(Vector3.Distance(expected, Local(pose.leftFootIKTarget)) < 1e-3f, $"{Local(pose.leftFootIKTarget)} vs {expected}");
        // Rotation must blend with the same k as position, so a half-lowered foot is also half
        // turned.
        var expectedRot = Rotations.Lerp(pose.leftFootInitialRot, Rotations.Euler(-113, -117, 289), k);
        Assert.True(Rotations.Angle(expectedRot, pose.leftFootIKTarget!.transform.localRotation) < 0.1f);
        Assert.True(Vector3.Distance(pose.rightFootInitialPos, Local(pose.rightFootIKTarget)) < 1e-4f, "the other foot stays");
    }

    [Fact]
    public void HardRightLean_PutsTheRightFootDown()
    {
        using var f = new EngineFixture();
        var (b, pose) = Setup(f);
        // Negative lean is to the right. The expected offset is the left foot's with X mirrored,
        // at its full length because 5 degrees past 20 saturates the blend.
        b.Controller.turnLeanAmount = -25;
        f.Frame();
        Assert.True(Vector3.Distance(pose.rightFootInitialPos + new Vector3(0.3f, 0, 0.3f), Local(pose.rightFootIKTarget)) < 1e-3f);
    }

    [Fact]
    public void LeanInTheAir_BringsBothFeetBackToRest()
    {
        using var f = new EngineFixture();
        var (b, pose) = Setup(f);
        b.Controller.turnLeanAmount = 25;
        f.Frame();
        // The full offset is about 0.42 long (0.3 on both X and Z), so 0.3 proves the foot really
        // left its rest before the bike goes airborne.
        Assert.True(Vector3.Distance(pose.leftFootInitialPos, Local(pose.leftFootIKTarget)) > 0.3f);
        b.Controller.isAirborne = true;
        // Lean stays at 25 here, so being airborne alone has to cancel the foot-down pose. One
        // frame must move the foot only part of the way, which rules out a snap back to rest.
        f.Frame();
        var between = Vector3.Distance(pose.leftFootInitialPos, Local(pose.leftFootIKTarget));
        Assert.InRange(between, 0.05f, 0.4f); // on its way back at 10 per second
        f.Run(1f);
        Assert.True(Vector3.Distance(pose.leftFootInitialPos, Local(pose.leftFootIKTarget)) < 1e-3f);
        Assert.True(Vector3.Distance(pose.rightFootInitialPos, Local(pose.rightFootIKTarget)) < 1e-3f);
    }

    /// <summary>
    /// The limit is exclusive: 100 builds nothing, 100.1 builds fully. The factor gains 2 per
    /// second, so 0.25 s gives about 0.5, and another 0.5 s would pass 1 if it were not clamped.
    /// </summary>
    [Theory]
    [InlineData(100f, 0f)]
    [InlineData(100.1f, 1f)]
    public void WheeliePosture_BuildsOnlyAboveAPowerOfOneHundred(float power, float after)
    {
        using var f = new EngineFixture();
        var (b, pose) = Setup(f);
        b.Controller.wheelieInput = true;
        b.Controller.wheeliePower = power;
        f.Run(0.25f);
        Assert.Equal(after * 0.5f, pose.wheelieFactor, 1);
        f.Run(0.5f);
        // Exact equality works only because the factor is clamped at its ends; at full factor the
        // head target sits 3 further back and the chest target 1 higher.
        Assert.Equal(after, pose.wheelieFactor);
        Assert.Equal(pose.headOffset.Z - 3f * after, Local(pose.headIKTarget).Z, 3);
        Assert.Equal(pose.chestOffset.Y + after, Local(pose.chestIKTarget).Y, 3);
    }

    [Fact]
    public void NoseUp_ReadsAsNegativePitch_AndTheChestPitchesWithTheBike()
    {
        using var f = new EngineFixture();
        var (b, pose) = Setup(f);
        b.Bike.transform.rotation = Rotations.Euler(350, 0, 0);
        f.Frame();
        Assert.Equal(-10f, pose.turnAngleX, 2);
        // Both angles are wrapped to the signed half-turn range first, since Euler readings such
        // as 350 and -10 describe the same pitch but would not compare as equal.
        var chestX = Rotations.Wrap180(pose.chestIKTarget!.transform.eulerAngles.X);
        Assert.Equal(Rotations.Wrap180(pose.initialChestRotationX) - 10f, chestX, 1);
    }

    [Fact]
    public void Weights_FollowSpeedWithinTheirRanges()
    {
        using var f = new EngineFixture();
        var (b, pose) = Setup(f);
        b.Controller.pickUpSpeed = 0;
        f.Frame();
        // The X of each range is its low end and Y its high end. Exact comparison shows the weight
        // reaches the ends themselves: X with no pick-up speed, Y at speed 8.
        Assert.Equal(pose.chestIKRange.X, pose.chestRange!.weight);
        Assert.Equal(pose.hipIKRange.X, pose.hipRange!.weight);
        b.Controller.pickUpSpeed = 1;
        b.Body.velocity = new Vector3(0, 0, 8);
        f.Frames(2);
        Assert.Equal(pose.chestIKRange.Y, pose.chestRange.weight);
        Assert.Equal(pose.hipIKRange.Y, pose.hipRange.weight);
        Assert.Equal(pose.headIKRange.Y, pose.headRange!.weight);
    }

    [Fact]
    public void ThrottleHand_TwistsAndDropsWithTheGearRatio()
    {
        using var f = new EngineFixture();
        var (b, pose) = Setup(f);
        b.Controller.engineSettings!.gearRatio = 1;
        // Two seconds let the hand settle, because the test checks the end pose and not the way
        // there.
        f.Run(2f);
        Assert.Equal(pose.rightHandInitialPos.Y - 0.075f, Local(pose.rightHandIKTarget).Y, 3);
        Assert.True(Rotations.Angle(Rotations.Euler(74.7f, 34.7f, 19.5f), pose.rightHandIKTarget!.transform.localRotation) < 0.5f);
    }

    [Fact]
    public void HardBraking_JoltsTheHeadForward()
    {
        using var f = new EngineFixture();
        var (b, pose) = Setup(f);
        // Deceleration along negative Z has to come out as a positive impact, which pushes the
        // head target forward of its offset.
        b.Controller.deceleration = new Vector3(0, 0, -20);
        f.Run(0.5f);
        Assert.True(pose.impact.Z > 1f);
        Assert.True(Local(pose.headIKTarget).Z > pose.headOffset.Z + 1f);
    }
}
