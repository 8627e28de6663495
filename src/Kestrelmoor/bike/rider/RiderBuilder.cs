using System.Numerics;
using Kestrelmoor.Content;
using Kestrelmoor.Engine;

namespace TorvikScripts;

/// <summary>
/// Dresses a bike template with everything the rider needs: the riding figure with its animator, rig
/// and pose components, the walking rider, the skeleton the ragdoll imitates, the ragdoll template,
/// the engine sound, the suspension and the camera switch. Called once per template from its factory.
/// </summary>
public static class RiderBuilder
{
    /// <summary>Rig weight bounds: the rig holds the pose harder as the bike picks up speed.</summary>
    public static readonly Vector2 ChestRange = new(0.1f, 0.4f), HipRange = new(0.1f, 0.35f), HeadRange = new(0.3f, 0.9f);

    const int BikeLayer = 2;

    /// <summary>The children <see cref="AddTo"/> puts on a bike: the rider, the walking rider and the ragdoll's pose source.</summary>
    public static readonly string[] RiderObjects = ["Rider", "RiderOnFoot", "RagdollPoseSource"];

    public static RiderFigureParts AddTo(GameObject bike, int bikeNumber = 1)
    {
        var body = bike.transform;
        var mounts = RiderMounts.Of(body);
        var kit = new RiderMeshes.KitMaterials(RiderKit.ForBike(bikeNumber));

        var parts = RiderFigure.Build(body, mounts, kit);
        var walker = BuildWalker(bike, kit);

        var anim = parts.Figure.AddComponent<MotoAnimController>();
        anim.hipIK = parts.HipIK;
        anim.chestIK = parts.ChestIK;
        anim.leftFootIK = parts.LeftFootIK;
        anim.leftFootIdleIK = parts.LeftFootIdleIK;
        anim.headIK = parts.HeadIK;
        anim.characterGeometry = parts.Geometry;
        anim.externalCharacter = walker;

        var pose = parts.Figure.AddComponent<MotoProceduralIKHandler>();
        pose.chestIKRange = ChestRange;
        pose.hipIKRange = HipRange;
        pose.headIKRange = HeadRange;

        RiderFigure.BuildPoseSource(body);

        // The crash needs the status on the body; a template that has none yet gets one here.
        var status = bike.GetComponent<MotoStatus>() ?? bike.AddComponent<MotoStatus>();
        var hipsHeight = mounts.seat.Y + RiderSkeleton.Bones[0].offset.Y;
        var ragdoll = RagdollTemplate.Build(hipsHeight, kit);
        status.ragdollTemplate = ragdoll;

        AddEngineSound(bike);
        Suspension.AddTo(bike);

        var cam = bike.AddComponent<MotoTPSCamSwitch>();
        cam.target = bike;
        cam.externalCharacter = walker;

        // Like the rest of the bike, the rider sits on the layer that the bike's own ground rays skip.
        foreach (var t in body.GetComponentsInChildren<Transform>(true)) t.gameObject.layer = BikeLayer;
        return parts;
    }

    static GameObject BuildWalker(GameObject bike, RiderMeshes.KitMaterials kit)
    {
        var walker = bike.CreateChild("RiderOnFoot");
        var geometry = walker.CreateChild(RiderFigure.GeometryName);
        var bones = RiderSkeleton.Build(geometry.transform);
        // Standing: hips at leg height above the ground the walker stands on.
        bones[RiderSkeleton.Hips].localPosition = new Vector3(0, 0.98f, 0);
        RiderMeshes.Dress(bones, kit);
        walker.AddComponent<Animator>().runtimeAnimatorController = RiderClips.WalkingController(RiderFigure.GeometryName);
        walker.AddComponent<RiderWalker>();
        walker.SetActive(false);
        return walker;
    }

    static void AddEngineSound(GameObject bike)
    {
        var source = bike.GetComponent<AudioSource>() ?? bike.AddComponent<AudioSource>();
        source.clip = SoundBank.Get(SoundBank.EngineLoop);
        source.loop = true;
        source.playOnAwake = true;
        source.volume = 0.5f;
        var sound = bike.AddComponent<MotoSound>();
        // Pitch rises through each gear and a little with the gear number.
        sound.engineRPM = AnimationCurve.Smooth((0f, -0.35f), (0.5f, -0.1f), (1f, 0.15f), (1.6f, 0.4f));
    }
}
