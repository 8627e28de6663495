using System.Numerics;
using Kestrelmoor.Engine;

namespace TorvikScripts;

/// <summary>Where the rider touches the bike, in the bike body's local space.</summary>
public sealed record RiderMounts(Vector3 seat, Vector3 leftPeg, Vector3 rightPeg, Vector3 leftGrip, Vector3 rightGrip)
{
    /// <summary>A full-size dirt bike with the body origin at the frame's centre.</summary>
    public static readonly RiderMounts Default = new(
        new Vector3(0, 0.42f, -0.2f),
        new Vector3(-0.2f, -0.08f, 0.02f), new Vector3(0.2f, -0.08f, 0.02f),
        new Vector3(-0.36f, 0.66f, 0.52f), new Vector3(0.36f, 0.66f, 0.52f));

    /// <summary>Reads the attach points "Seat", "LeftPeg", "RightPeg", "LeftGrip", "RightGrip" under the bike body; missing ones keep the default.</summary>
    public static RiderMounts Of(Transform body)
    {
        Vector3 At(string n, Vector3 fallback) => body.FindDeep(n) is { } t ? body.InverseTransformPoint(t.position) : fallback;
        var d = Default;
        var seat = body.FindDeep("RiderRoot") is { } rr ? body.InverseTransformPoint(rr.position) : At("Seat", d.seat);
        return new RiderMounts(seat, At("LeftPeg", d.leftPeg), At("RightPeg", d.rightPeg), At("LeftGrip", d.leftGrip), At("RightGrip", d.rightGrip));
    }
}

/// <summary>The built rider: the figure, its geometry and bones, and the rig's constraint objects and targets.</summary>
public sealed class RiderFigureParts
{
    public required GameObject Figure, Geometry, Rig;
    public required Dictionary<string, Transform> Bones;
    public required GameObject HipIK, ChestIK, HeadIK, LeftFootIK, LeftFootIdleIK, RightFootIK, LeftHandIK, RightHandIK;
}

/// <summary>
/// Builds the riding figure on a bike body: skeleton in gear under "Geometry", an animator with the
/// riding clips, and "Rig 1" whose constraints put the hands on the grips and the feet on the pegs.
/// </summary>
public static class RiderFigure
{
    public const string GeometryName = "Geometry";

    public static RiderFigureParts Build(Transform body, RiderMounts mounts, RiderMeshes.KitMaterials kit)
    {
        var figure = body.gameObject.CreateChild("Rider", mounts.seat);
        var geometry = figure.CreateChild(GeometryName);
        var bones = RiderSkeleton.Build(geometry.transform);
        RiderMeshes.Dress(bones, kit);

        var anim = figure.AddComponent<Animator>();
        anim.runtimeAnimatorController = RiderClips.RidingController(GeometryName);

        // Targets are placed from the riding pose, so the rig holds what the clip shows.
        RiderClips.MotoIdleToStart(GeometryName).SampleAnimation(figure, 10f);
        Vector3 Local(Vector3 bikeLocal) => bikeLocal - mounts.seat;
        Transform Bone(string s) => bones[RiderSkeleton.B(s)];

        figure.AddComponent<RigBuilder>();
        var rigGo = figure.CreateChild("Rig 1");
        rigGo.AddComponent<Rig>();

        GameObject Constraint(string name) => rigGo.CreateChild(name);
        Transform Target(GameObject owner, string name, Vector3 figureLocal, Quaternion? rot = null)
        {
            var t = owner.CreateChild(name, figureLocal).transform;
            if (rot is { } r) t.localRotation = r;
            return t;
        }
        Vector3 FigureLocal(Transform bone) => figure.transform.InverseTransformPoint(bone.position);
        Quaternion FigureRot(Transform bone) => Quaternion.Normalize(Quaternion.Inverse(figure.transform.rotation) * bone.rotation);

        var hipIK = Constraint("hipIK");
        var hipTarget = Target(hipIK, "HipTarget", FigureLocal(Bone("Hips")), FigureRot(Bone("Hips")));
        var hip = hipIK.AddComponent<MultiParentConstraint>();
        hip.constrainedObject = Bone("Hips");
        hip.sourceObjects.Add(new WeightedTransform(hipTarget));

        var chestIK = Constraint("chestIK");
        var chest = chestIK.AddComponent<TwoBoneIKConstraint>();
        chest.root = Bone("Spine");
        chest.mid = Bone("Spine1");
        chest.tip = Bone("Spine2");
        chest.target = Target(chestIK, "ChestTarget", FigureLocal(Bone("Spine2")), FigureRot(Bone("Spine2")));
        chest.hint = Target(chestIK, "ChestHint", FigureLocal(Bone("Spine1")) + new Vector3(0, 0, -0.6f));

        var headIK = Constraint("headIK");
        var head = headIK.AddComponent<MultiAimConstraint>();
        head.constrainedObject = Bone("Head");
        head.maxAngle = 50f;
        var headAhead = new Vector3(0, 0.2f, 4.5f);
        head.sourceObjects.Add(new WeightedTransform(Target(headIK, "HeadTarget", FigureLocal(Bone("Head")) + headAhead)));

        TwoBoneIKConstraint Leg(GameObject owner, string side, Vector3 footAt, string targetName)
        {
            var c = owner.AddComponent<TwoBoneIKConstraint>();
            c.root = Bone(side + "UpLeg");
            c.mid = Bone(side + "Leg");
            c.tip = Bone(side + "Foot");
            c.target = Target(owner, targetName, footAt);
            var s = side == "Left" ? -1f : 1f;
            c.hint = Target(owner, side + "KneeHint", new Vector3(s * 0.25f, footAt.Y + 0.45f, footAt.Z + 0.7f));
            c.targetRotationWeight = 0.3f;
            return c;
        }

        // The foot sits on the peg with the sole, so the ankle is a little above it.
        var ankle = new Vector3(0, 0.1f, -0.06f);
        var leftFootIK = Constraint("leftFootIK");
        Leg(leftFootIK, "Left", Local(mounts.leftPeg) + ankle, "LeftFootTarget");
        var leftFootIdleIK = Constraint("leftFootIdleIK");
        var ground = Local(mounts.leftPeg) + new Vector3(-0.3f, -0.32f, 0.1f);
        Leg(leftFootIdleIK, "Left", ground + ankle, "LeftFootGroundTarget");
        var rightFootIK = Constraint("RightFootIK");
        Leg(rightFootIK, "Right", Local(mounts.rightPeg) + ankle, "RightFootTarget");

        TwoBoneIKConstraint Arm(GameObject owner, string side, Vector3 gripAt)
        {
            var c = owner.AddComponent<TwoBoneIKConstraint>();
            c.root = Bone(side + "Arm");
            c.mid = Bone(side + "ForeArm");
            c.tip = Bone(side + "Hand");
            var s = side == "Left" ? -1f : 1f;
            // The wrist sits behind the grip so the glove closes round the bar.
            c.target = Target(owner, side + "HandTarget", gripAt + new Vector3(0, 0.05f, -0.05f), Rotations.Euler(-75, 0, s * 10));
            c.hint = Target(owner, side + "ElbowHint", FigureLocal(Bone(side + "ForeArm")) + new Vector3(s * 0.5f, -0.1f, -0.3f));
            c.targetRotationWeight = 0.35f;
            return c;
        }

        var leftHandIK = Constraint("LeftHandIK");
        Arm(leftHandIK, "Left", Local(mounts.leftGrip));
        var rightHandIK = Constraint("RightHandIK");
        Arm(rightHandIK, "Right", Local(mounts.rightGrip));

        // The template shows the idle pose with hands on the bars (menus copy its look); the animator
        // and the rig pose the live figure from its first frame on.
        RiderClips.MotoIdle(GeometryName).SampleAnimation(figure, 0f);
        figure.GetComponent<RigBuilder>()!.Evaluate();

        return new RiderFigureParts
        {
            Figure = figure, Geometry = geometry, Rig = rigGo, Bones = bones,
            HipIK = hipIK, ChestIK = chestIK, HeadIK = headIK, LeftFootIK = leftFootIK, LeftFootIdleIK = leftFootIdleIK,
            RightFootIK = rightFootIK, LeftHandIK = leftHandIK, RightHandIK = rightHandIK,
        };
    }

    /// <summary>A bare animated skeleton that a ragdoll imitates, tagged for it, its bones tagged as tracked limbs.</summary>
    public static GameObject BuildPoseSource(Transform parent)
    {
        var root = parent.gameObject.CreateChild("RagdollPoseSource");
        root.tag = "AnimationToFollow";
        RiderSkeleton.Build(root.transform, "TrackedLimb");
        var player = root.AddComponent<Animation>();
        player.clip = RiderClips.RagdollBrace("");
        player.AddClip(player.clip);
        return root;
    }
}
