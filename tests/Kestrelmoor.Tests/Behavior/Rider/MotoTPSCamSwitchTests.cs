/*
 * Checks which object the third-person camera follows as the rider is seated, thrown off or
 * walking. The tests change the crash flag, the ragdoll reference or the walker's active state
 * directly, run frames, and compare the camera's target by identity.
 */
using System.Numerics;
using Kestrelmoor.Engine;
using TorvikScripts;

namespace Kestrelmoor.Tests.Behavior.Rider;

public class MotoTPSCamSwitchTests
{
    [Fact]
    public void Camera_FollowsTheBike_ThenTheRagdollsHips_ThenTheBikeAgain()
    {
        using var f = new EngineFixture { FrameDt = 0.02f };
        f.Empty();
        var cam = TestBike.Camera().GetComponent<MotoCamera>()!;
        var b = TestBike.Spawn(new Vector3(0, 3, 0));
        f.Frames(2);
        Assert.Same(b.Bike.transform, cam.target);

        var template = b.Status.ragdollTemplate!;
        // The ragdoll is stored before dislodged is set, so its hips already exist when the camera
        // switches to them.
        b.Status.instantiatedRagdoll = EngineObject.Instantiate(template);
        b.Status.dislodged = true;
        f.Frames(2);
        Assert.Same(b.Status.instantiatedRagdoll.transform.Find("mixamorig:Hips"), cam.target);

        // The ragdoll stays in the scene and in the field, so clearing the flag alone must bring
        // the camera back.
        b.Status.dislodged = false;
        f.Frame();
        Assert.Same(b.Bike.transform, cam.target);
    }

    [Fact]
    public void WalkingRider_IsFollowedWhileShown_AndTheBikeAfterwards()
    {
        using var f = new EngineFixture { FrameDt = 0.02f };
        f.Empty();
        var cam = TestBike.Camera().GetComponent<MotoCamera>()!;
        var b = TestBike.Spawn();
        f.Frames(2);
        var walker = b.Anim.externalCharacter!;
        walker.SetActive(true);
        f.Frame();
        Assert.Same(walker.transform, cam.target);
        walker.SetActive(false);
        f.Frame();
        Assert.Same(b.Bike.transform, cam.target);
    }
}
