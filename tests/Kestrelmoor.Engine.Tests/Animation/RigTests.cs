/*
 * Checks the rig constraints that adjust a pose each frame: two-bone IK, following a parent and
 * aiming. Each figure has a RigBuilder on its body, a Rig on a child and a constraint below that,
 * and results are read only after a frame has run. BuildLeg supplies the leg for the weight and IK
 * tests, while the other two build their own figures.
 */
using System.Numerics;
using Kestrelmoor.Engine;

namespace Kestrelmoor.Engine.Tests.Animation;

public class RigTests
{
    sealed class Leg
    {
        public required Transform Hip, Knee, Foot, Target;
        public required Rig Rig;
        public required TwoBoneIKConstraint Ik;
    }

    // A leg hanging straight down from (0, 2, 0), two bones of length 1, the knee bent a little forward.
    static Leg BuildLeg()
    {
        // The foot rests at (0, 0, 0), since the knee's 0.05 forward is undone by the foot's
        // -0.05. The target at (0, 0.6, 0.6) is about 1.52 from the hip, well within the reach of
        // about 2, so the leg has to bend to get there.
        var body = new GameObject("Body");
        body.AddComponent<RigBuilder>();
        var hip = body.CreateChild("Hip", new Vector3(0, 2, 0)).transform;
        var knee = hip.gameObject.CreateChild("Knee", new Vector3(0, -1, 0.05f)).transform;
        var foot = knee.gameObject.CreateChild("Foot", new Vector3(0, -1, -0.05f)).transform;
        var rigGo = body.CreateChild("Rig 1");
        var rig = rigGo.AddComponent<Rig>();
        var ikGo = rigGo.CreateChild("FootIK");
        var target = ikGo.CreateChild("target", new Vector3(0, 0.6f, 0.6f)).transform;
        var ik = ikGo.AddComponent<TwoBoneIKConstraint>();
        ik.root = hip; ik.mid = knee; ik.tip = foot; ik.target = target;
        return new Leg { Hip = hip, Knee = knee, Foot = foot, Target = target, Rig = rig, Ik = ik };
    }

    /// <summary>
    /// The weight is limited when it is set, so it reads back limited without a frame being run.
    /// </summary>
    [Theory]
    [InlineData(-0.05f, 0f)]
    [InlineData(1.05f, 1f)]
    [InlineData(0.4f, 0.4f)]
    public void Weights_AreClampedIntoZeroToOne(float given, float held)
    {
        using var f = new EngineFixture();
        f.Empty();
        var leg = BuildLeg();
        leg.Rig.weight = given;
        leg.Ik.weight = given;
        Assert.Equal(held, leg.Rig.weight);
        Assert.Equal(held, leg.Ik.weight);
    }

    [Fact]
    public void TwoBone_BringsTheTipToTheTarget_AndKeepsBoneLengths()
    {
        using var f = new EngineFixture();
        f.Empty();
        var leg = BuildLeg();
        f.Frames(3);
        Assert.True(Vector3.Distance(leg.Foot.position, leg.Target.position) < 0.01f);
        // The slight bend makes each bone a little longer than 1: the square root of 1.0025, about
        // 1.00125.
        var bone = MathF.Sqrt(1f + 0.05f * 0.05f);
        Assert.Equal(bone, Vector3.Distance(leg.Hip.position, leg.Knee.position), 3);
        Assert.Equal(bone, Vector3.Distance(leg.Knee.position, leg.Foot.position), 2);
        // Two bend directions would reach the target equally well; the small forward offset at
        // rest decides which one is used.
        Assert.True(leg.Knee.position.Z > 0, "the knee bends forward, the way it was bent");
    }

    [Fact]
    public void ZeroWeight_LeavesThePose_AndRaisingItAgainDoesNotBuildUp()
    {
        using var f = new EngineFixture();
        f.Empty();
        var leg = BuildLeg();
        var rest = leg.Foot.position;
        leg.Rig.weight = 0;
        f.Frames(2);
        Assert.Equal(rest, leg.Foot.position);

        leg.Rig.weight = 0.5f;
        f.Frame();
        var half = leg.Foot.position;
        // Five more frames at half weight must not move the foot. If each solve started from the
        // previous result instead of the rest pose, the foot would creep towards the target.
        f.Frames(5);
        Assert.True(Vector3.Distance(half, leg.Foot.position) < 1e-4f, "the same weight gives the same pose every frame");
        // Rest and target are about 0.85 apart, so a half-weighted foot has to be clearly away
        // from both.
        Assert.True(Vector3.Distance(half, rest) > 0.1f && Vector3.Distance(half, leg.Target.position) > 0.1f);

        leg.Rig.weight = 0;
        f.Frame();
        Assert.True(Vector3.Distance(rest, leg.Foot.position) < 1e-4f);
    }

    [Fact]
    public void MultiParent_FollowsItsSourceWithTheOffsetItStartedWith()
    {
        using var f = new EngineFixture();
        f.Empty();
        var body = new GameObject("Body");
        body.AddComponent<RigBuilder>();
        var hips = body.CreateChild("Hips", new Vector3(0, 1, 0)).transform;
        var rig = body.CreateChild("Rig 1");
        rig.AddComponent<Rig>();
        var ikGo = rig.CreateChild("hipIK");
        var source = ikGo.CreateChild("target", new Vector3(0, 1.2f, 0)).transform;
        var c = ikGo.AddComponent<MultiParentConstraint>();
        c.constrainedObject = hips;
        c.sourceObjects.Add(new WeightedTransform(source));
        // The first frame fixes the offset, with the source 0.2 above the hips, so the hips don't
        // jump to the source.
        f.Frame();
        Assert.Equal(new Vector3(0, 1, 0), hips.position);

        source.localPosition += new Vector3(0.1f, 0, 0);
        f.Frame();
        Assert.Equal(0.1f, hips.position.X, 3);

        source.localRotation = Rotations.Euler(0, 0, 10);
        f.Frame();
        Assert.Equal(10f, hips.localEulerAngles.Z, 1);
        // The offset turns with the source. The hips hang 0.2 below it, so a roll of 10 degrees
        // swings them sideways by 0.2 × sin 10°, about 0.035, on top of the earlier 0.1.
        Assert.Equal(0.1f + 0.2f * MathF.Sin(10f * Mathf.Deg2Rad), hips.position.X, 3);
    }

    [Fact]
    public void MultiAim_TurnsTowardsAMovedSource()
    {
        using var f = new EngineFixture();
        f.Empty();
        var body = new GameObject("Body");
        body.AddComponent<RigBuilder>();
        var head = body.CreateChild("Head", new Vector3(0, 1.6f, 0)).transform;
        var rig = body.CreateChild("Rig 1");
        rig.AddComponent<Rig>();
        var ikGo = rig.CreateChild("headIK");
        var source = ikGo.CreateChild("target", new Vector3(0, 1.6f, 5)).transform;
        var c = ikGo.AddComponent<MultiAimConstraint>();
        c.constrainedObject = head;
        c.sourceObjects.Add(new WeightedTransform(source));
        f.Frame();
        Assert.True(Rotations.Angle(Quaternion.Identity, head.rotation) < 0.1f);

        // Equal distances to the right and ahead at head height, so the head turns by 45 degrees
        // of heading and no pitch.
        source.localPosition = new Vector3(5, 1.6f, 5);
        f.Frame();
        Assert.Equal(45f, head.eulerAngles.Y, 1);
    }
}
