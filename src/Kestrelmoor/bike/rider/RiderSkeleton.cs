using System.Numerics;
using Kestrelmoor.Engine;

namespace TorvikScripts;

/// <summary>
/// The rider's bone layout, shared by the riding figure, the walking rider, the ragdoll and the
/// skeleton the ragdoll imitates, so bones of the same name always mean the same joint. Rest pose is
/// standing with the arms hanging; riding poses come from clips and the rig.
/// </summary>
public static class RiderSkeleton
{
    public const string Prefix = "mixamorig:";
    public const string Hips = Prefix + "Hips";

    /// <summary>Name, parent (null for the hips) and offset from the parent, in metres.</summary>
    public static readonly (string name, string? parent, Vector3 offset)[] Bones =
    [
        (Hips, null, new Vector3(0, 0.08f, 0)),
        (Prefix + "Spine", Hips, new Vector3(0, 0.1f, 0)),
        (Prefix + "Spine1", Prefix + "Spine", new Vector3(0, 0.12f, 0)),
        (Prefix + "Spine2", Prefix + "Spine1", new Vector3(0, 0.12f, 0)),
        (Prefix + "Neck", Prefix + "Spine2", new Vector3(0, 0.15f, 0)),
        (Prefix + "Head", Prefix + "Neck", new Vector3(0, 0.08f, 0.01f)),
        (Prefix + "LeftShoulder", Prefix + "Spine2", new Vector3(-0.06f, 0.1f, 0)),
        (Prefix + "LeftArm", Prefix + "LeftShoulder", new Vector3(-0.12f, 0, 0)),
        (Prefix + "LeftForeArm", Prefix + "LeftArm", new Vector3(0, -0.27f, 0)),
        (Prefix + "LeftHand", Prefix + "LeftForeArm", new Vector3(0, -0.25f, 0)),
        (Prefix + "RightShoulder", Prefix + "Spine2", new Vector3(0.06f, 0.1f, 0)),
        (Prefix + "RightArm", Prefix + "RightShoulder", new Vector3(0.12f, 0, 0)),
        (Prefix + "RightForeArm", Prefix + "RightArm", new Vector3(0, -0.27f, 0)),
        (Prefix + "RightHand", Prefix + "RightForeArm", new Vector3(0, -0.25f, 0)),
        (Prefix + "LeftUpLeg", Hips, new Vector3(-0.095f, -0.04f, 0)),
        (Prefix + "LeftLeg", Prefix + "LeftUpLeg", new Vector3(0, -0.42f, 0.005f)),
        (Prefix + "LeftFoot", Prefix + "LeftLeg", new Vector3(0, -0.41f, -0.005f)),
        (Prefix + "LeftToeBase", Prefix + "LeftFoot", new Vector3(0, -0.06f, 0.13f)),
        (Prefix + "RightUpLeg", Hips, new Vector3(0.095f, -0.04f, 0)),
        (Prefix + "RightLeg", Prefix + "RightUpLeg", new Vector3(0, -0.42f, 0.005f)),
        (Prefix + "RightFoot", Prefix + "RightLeg", new Vector3(0, -0.41f, -0.005f)),
        (Prefix + "RightToeBase", Prefix + "RightFoot", new Vector3(0, -0.06f, 0.13f)),
    ];

    /// <summary>The bones that are body parts of the ragdoll (all but the hips carry a joint).</summary>
    public static readonly string[] RagdollParts =
    [
        Hips, Prefix + "Spine", Prefix + "Spine2", Prefix + "Head",
        Prefix + "LeftArm", Prefix + "LeftForeArm", Prefix + "RightArm", Prefix + "RightForeArm",
        Prefix + "LeftUpLeg", Prefix + "LeftLeg", Prefix + "RightUpLeg", Prefix + "RightLeg",
    ];

    public static string B(string shortName) => Prefix + shortName;

    /// <summary>Builds the bones under <paramref name="parent"/>; returns them by name.</summary>
    public static Dictionary<string, Transform> Build(Transform parent, string? boneTag = null)
    {
        var bones = new Dictionary<string, Transform>();
        foreach (var (name, parentName, offset) in Bones)
        {
            var p = parentName is null ? parent : bones[parentName];
            var go = p.gameObject.CreateChild(name, offset);
            if (boneTag is not null) go.tag = boneTag;
            bones[name] = go.transform;
        }
        return bones;
    }

    /// <summary>Path of a bone from the object that holds <paramref name="under"/> (for clip curves).</summary>
    public static string PathOf(string bone, string under)
    {
        var parts = new List<string>();
        for (string? b = bone; b is not null; b = Bones.First(x => x.name == b).parent) parts.Add(b);
        parts.Reverse();
        return under.Length == 0 ? string.Join('/', parts) : under + "/" + string.Join('/', parts);
    }
}
