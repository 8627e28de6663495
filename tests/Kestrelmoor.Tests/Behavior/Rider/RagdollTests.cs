/*
 * Checks the ragdoll that replaces the rider in a crash: its launch from the bike's motion, its
 * joints' pursuit of the animated pose source, and its fall onto the ground. Throw copies the
 * scaled template into the scene, and the frames after it let the copy place itself, take its
 * velocity and link its joints. The bike's velocity, the template's settings and the bones' tags
 * must therefore be set before Throw is called.
 */
using System.Numerics;
using Kestrelmoor.Engine;
using TorvikScripts;

namespace Kestrelmoor.Tests.Behavior.Rider;

public class RagdollTests
{
    // What the crash does with the template: scale it and copy it into the scene.
    static GameObject Throw(TestBike b)
    {
        var template = b.Status.ragdollTemplate!;
        template.transform.localScale = new Vector3(1.16f, 1.16f, 1.16f);
        return EngineObject.Instantiate(template);
    }

    [Fact]
    public void Crash_LaunchesEveryBodyPartWithTheBikesVelocity_FromWhereTheRiderSat()
    {
        using var f = new EngineFixture { FrameDt = 0.02f };
        f.Empty();
        var b = TestBike.Spawn(new Vector3(0, 5, 0));
        f.Frames(3);
        b.Body.velocity = new Vector3(0, 0, 20);
        // Taken before the throw, because the bike keeps moving during the frame that launches the
        // ragdoll.
        var figure = b.Anim.transform.position;
        var ragdoll = Throw(b);
        f.Frame();

        var imitation = ragdoll.GetComponent<MotoRagdollJointImitation>()!;
        Assert.Equal(11, imitation.confJoints.Count);
        Assert.Equal(figure.X, ragdoll.transform.position.X, 2);
        // The Z tolerance is wide because at 20 units per second a 0.02 s frame covers 0.4 units;
        // sideways there is no motion, so X is checked to two decimals.
        Assert.Equal(figure.Z, ragdoll.transform.position.Z, 0.5f);
        foreach (var j in imitation.confJoints)
        {
            var rb = j.GetComponent<Rigidbody>()!;
            Assert.Equal(1f, rb.mass);
            // The band of one unit either side leaves room for what physics changes within the
            // first frame.
            Assert.InRange(rb.velocity.Z, 19f, 21f);
            Assert.True(float.IsPositiveInfinity(rb.maxAngularVelocity));
        }
        var hips = ragdoll.transform.Find("mixamorig:Hips")!;
        Assert.True(Math.Abs(hips.position.Y - b.Anim.transform.Find("Geometry/mixamorig:Hips")!.position.Y) < 0.15f,
            "the ragdoll's hips start where the rider's were");
    }

    [Fact]
    public void LaunchVelocity_ScalesWithTheMultiplier()
    {
        using var f = new EngineFixture { FrameDt = 0.02f };
        f.Empty();
        var b = TestBike.Spawn(new Vector3(0, 5, 0));
        f.Frames(2);
        var template = b.Status.ragdollTemplate!;
        // The multiplier is set on the template so that the copy carries it from the start. With a
        // bike speed of 8 the launch should be 8 × 0.5 = 4, the middle of the accepted band.
        template.GetComponent<MotoRagdollJointImitation>()!.launchVelocityMultiplier = 0.5f;
        b.Body.velocity = new Vector3(8, 0, 0);
        var ragdoll = Throw(b);
        f.Frame();
        template.GetComponent<MotoRagdollJointImitation>()!.launchVelocityMultiplier = 1f;
        foreach (var j in ragdoll.GetComponent<MotoRagdollJointImitation>()!.confJoints)
            Assert.InRange(j.GetComponent<Rigidbody>()!.velocity.X, 3.5f, 4.5f);
    }

    [Fact]
    public void EveryJointFollowsTheTrackedBoneOfItsName_AndAWronglyTaggedBoneIsIgnored()
    {
        using var f = new EngineFixture { FrameDt = 0.02f };
        f.Empty();
        var b = TestBike.Spawn(new Vector3(0, 5, 0));
        f.Frames(2);
        var source = GameObject.FindWithTag("AnimationToFollow")!;
        var wrong = source.transform.FindDeep("mixamorig:LeftLeg")!;
        // The tag is removed before the ragdoll exists, as the tracked bones are gathered from
        // tagged objects once it is in the scene.
        wrong.tag = "Untagged";

        var ragdoll = Throw(b);
        f.Frames(2);
        var imitation = ragdoll.GetComponent<MotoRagdollJointImitation>()!;
        Assert.DoesNotContain(wrong, imitation.allAnimTrans);
        Assert.Same(source.transform.Find("mixamorig:Hips"), imitation.animRoot);
        // Joints are paired with pose bones by name. The one whose bone lost its tag must end with
        // a null target rather than borrow another bone, while the others keep their full drive
        // settings.
        foreach (var j in imitation.confJoints)
        {
            var follower = j.GetComponent<MotoRagdollJointConfig>()!;
            if (j.name == "mixamorig:LeftLeg")
            {
                Assert.Null(follower.target);
                continue;
            }
            Assert.NotNull(follower.target);
            Assert.Equal(j.name, follower.target!.name);
            Assert.True(follower.target.IsChildOf(source.transform));
            Assert.Equal(1000f, follower.torqueForce);
            Assert.Equal(100f, follower.angularDamping);
            Assert.Equal(RotationDriveMode.Slerp, j.rotationDriveMode);
            Assert.Equal(2000f, j.slerpDrive.maximumForce);
            // Locked position with limited rotation lets a limb bend at the joint without pulling
            // away from it.
            Assert.Equal(ConfigurableJointMotion.Locked, j.xMotion);
            Assert.Equal(ConfigurableJointMotion.Limited, j.angularXMotion);
            Assert.True(follower.poseCopied);
        }
    }

    [Fact]
    public void ThrownRider_TumblesToTheGround_AndHoldsTogether()
    {
        using var f = new EngineFixture { FrameDt = 0.02f };
        f.Empty();
        var ground = new GameObject("Ground");
        // A box one unit high centred at -0.5 puts the ground's surface at Y = 0, which the hip
        // heights below are measured against.
        ground.transform.position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().size = new Vector3(200, 1, 200);
        var b = TestBike.Spawn(new Vector3(0, 1.5f, 0));
        f.Frames(2);
        b.Body.velocity = new Vector3(0, 2, 12);
        var ragdoll = Throw(b);
        f.Run(3f);
        var hips = ragdoll.transform.Find("mixamorig:Hips")!;
        // After three seconds the hips must lie near the surface, neither sunk through it nor
        // still in flight.
        Assert.InRange(hips.position.Y, 0f, 0.8f);
        Assert.True(hips.position.Z > 3f, $"travelled to {hips.position.Z}");
        var head = hips.transform.FindDeep("mixamorig:Head")!;
        // A head-to-hips distance within these bounds shows that the chain of joints has neither
        // stretched apart nor collapsed.
        Assert.InRange(Vector3.Distance(head.position, hips.position), 0.4f, 0.8f);
    }
}
