/*
 * Checks the rider figure built in code: its bone hierarchy, rig constraints, animation clips,
 * resting pose and separate pose source. Build creates a figure under an empty body with the
 * default mounts, so the tests need no bike. Structure can be checked at once, but bone positions
 * are only meaningful after frames have let the rig solve.
 */
using System.Numerics;
using Kestrelmoor.Engine;
using TorvikScripts;

namespace Kestrelmoor.Tests.Behavior.Rider;

public class RiderFigureTests
{
    /// <summary>
    /// The body is handed out as well because the mount points are given in its space and bone
    /// positions have to be converted into it.
    /// </summary>
    static RiderFigureParts Build(out GameObject body)
    {
        body = new GameObject("Body");
        return RiderFigure.Build(body.transform, RiderMounts.Default, new RiderMeshes.KitMaterials(RiderKit.ForBike(1)));
    }

    [Fact]
    public void Figure_HasTheNamedBonesRigObjectsAndClips()
    {
        using var f = new EngineFixture();
        f.Empty();
        var parts = Build(out _);
        var fig = parts.Figure.transform;
        // The full path checks the parent chain and not just the names, so a bone attached to the
        // wrong parent fails here.
        Assert.NotNull(fig.Find("Geometry/mixamorig:Hips/mixamorig:Spine/mixamorig:Spine1/mixamorig:Spine2/mixamorig:Neck/mixamorig:Head"));
        Assert.NotNull(fig.Find("Rig 1/RightFootIK")?.GetComponent<TwoBoneIKConstraint>());
        Assert.NotNull(fig.Find("Rig 1/RightHandIK")?.GetComponent<TwoBoneIKConstraint>());
        Assert.NotNull(parts.HipIK.GetComponent<MultiParentConstraint>());
        Assert.NotNull(parts.HeadIK.GetComponent<MultiAimConstraint>());
        Assert.NotNull(parts.HipIK.transform.parent!.GetComponent<Rig>());
        Assert.Equal(["hipIK", "chestIK", "headIK", "leftFootIK", "leftFootIdleIK"],
            new[] { parts.HipIK, parts.ChestIK, parts.HeadIK, parts.LeftFootIK, parts.LeftFootIdleIK }.Select(g => g.name));

        // These clip names are also the strings that RiderRules.FootBlend is tested with, so
        // renaming a clip affects both.
        var clips = parts.Figure.GetComponent<Animator>()!.runtimeAnimatorController!.States.Select(s => s.clip.name).ToList();
        Assert.Contains("MotoIdle", clips);
        Assert.Contains("MotoIdleToStart", clips);
        Assert.Contains("MotoReverse", clips);
        Assert.True(parts.Geometry.GetComponentsInChildren<MeshRenderer>().Length > 20);
    }

    [Fact]
    public void Rig_PutsHandsOnTheGripsAndTheRightFootOnItsPeg()
    {
        using var f = new EngineFixture();
        f.Empty();
        var parts = Build(out var body);
        // Thirty frames give the animation and the constraints time to settle before hands and
        // feet are measured.
        f.Frames(30);
        var m = RiderMounts.Default;
        // Converts the bone's world position into the body's space, so the distances stay valid if
        // the body is moved or turned.
        Vector3 Bone(string n) => body.transform.InverseTransformPoint(parts.Bones[RiderSkeleton.B(n)].position);
        Assert.True(Vector3.Distance(Bone("LeftHand"), m.leftGrip) < 0.12f, $"left hand at {Bone("LeftHand")}");
        Assert.True(Vector3.Distance(Bone("RightHand"), m.rightGrip) < 0.12f, $"right hand at {Bone("RightHand")}");
        // The foot's tolerance is slightly wider than the hands' 0.12.
        Assert.True(Vector3.Distance(Bone("RightFoot"), m.rightPeg) < 0.15f, $"right foot at {Bone("RightFoot")}");
        // At rest the left foot is held on the ground beside the bike, below the peg.
        Assert.True(Bone("LeftFoot").Y < m.leftPeg.Y - 0.15f && Bone("LeftFoot").X < m.leftPeg.X - 0.15f, $"left foot at {Bone("LeftFoot")}");
    }

    [Fact]
    public void PoseSource_IsTaggedAndItsBonesAreTrackedLimbs()
    {
        using var f = new EngineFixture();
        f.Empty();
        var root = RiderFigure.BuildPoseSource(new GameObject("Bike").transform);
        f.Frame();
        // The ragdoll tests look the pose source up by this same tag and take their targets from
        // its tracked bones, so both tags are part of the contract.
        Assert.Same(root, GameObject.FindWithTag("AnimationToFollow"));
        var hips = root.transform.Find("mixamorig:Hips")!;
        Assert.Equal("TrackedLimb", hips.tag);
        // The test starts no clip itself, so the animation has to be playing by the first frame on
        // its own.
        Assert.True(root.GetComponent<Engine.Animation>()!.isPlaying);
    }
}
