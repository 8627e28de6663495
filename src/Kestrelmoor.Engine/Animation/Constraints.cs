using System.Numerics;

namespace Kestrelmoor.Engine;

/// <summary>
/// Bends a root–mid–tip chain (thigh, shin, foot; upper arm, forearm, hand) so the tip reaches the
/// target, bending towards the hint. The tip also takes the target's rotation.
/// </summary>
public sealed class TwoBoneIKConstraint : RigConstraint
{
    public Transform? root, mid, tip, target, hint;
    public float targetPositionWeight = 1f;
    public float targetRotationWeight = 1f;
    public float hintWeight = 1f;

    internal protected override void CollectDriven(List<Transform> into)
    {
        if (root is not null) into.Add(root);
        if (mid is not null) into.Add(mid);
        if (tip is not null) into.Add(tip);
    }

    internal protected override void Solve(float w)
    {
        if (root is null || mid is null || tip is null || target is null) return;
        var a = root.position;
        var b = mid.position;
        var c = tip.position;
        var goal = Vector3.Lerp(c, target.position, w * Mathf.Clamp01(targetPositionWeight));
        var tipRot = Rotations.Slerp(tip.rotation, target.rotation, w * Mathf.Clamp01(targetRotationWeight));

        var lab = (b - a).Length();
        var lbc = (c - b).Length();
        if (lab < 1e-5f || lbc < 1e-5f) return;
        var toGoal = goal - a;
        var dist = Math.Clamp(toGoal.Length(), MathF.Abs(lab - lbc) + 1e-4f, lab + lbc - 1e-4f);
        if (toGoal.LengthSquared() < 1e-10f) return;
        var dir = Vector3.Normalize(toGoal);

        // Bend plane: the chain's own bend carried along as the chain swings to the goal, pulled
        // towards the hint when there is one.
        var chain = c - a;
        var bend = (b - a) - Vector3.Dot(b - a, Mathf.SafeNormalize(chain)) * Mathf.SafeNormalize(chain);
        var pole = Vector3.Transform(Mathf.SafeNormalize(bend), Rotations.FromToRotation(chain, toGoal));
        if (hint is not null && hintWeight > 0)
            pole = Vector3.Lerp(pole, Mathf.SafeNormalize(hint.position - a), Mathf.Clamp01(hintWeight) * w);
        var side = pole - Vector3.Dot(pole, dir) * dir;
        if (side.LengthSquared() < 1e-10f)
        {
            side = Vector3.Cross(dir, MathF.Abs(dir.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX);
            if (side.LengthSquared() < 1e-10f) return;
        }
        side = Vector3.Normalize(side);

        var cosA = Math.Clamp((lab * lab + dist * dist - lbc * lbc) / (2 * lab * dist), -1f, 1f);
        var sinA = MathF.Sqrt(1 - cosA * cosA);
        var newMid = a + lab * (cosA * dir + sinA * side);

        root.rotation = Quaternion.Normalize(Rotations.FromToRotation(b - a, newMid - a) * root.rotation);
        var midPos = mid.position;
        mid.rotation = Quaternion.Normalize(Rotations.FromToRotation(tip.position - midPos, a + dir * dist - midPos) * mid.rotation);
        tip.rotation = tipRot;
    }
}

/// <summary>
/// Makes the constrained object follow a weighted blend of its sources' poses, keeping the offset it
/// had to them when the rig first ran.
/// </summary>
public sealed class MultiParentConstraint : RigConstraint
{
    public Transform? constrainedObject;
    public List<WeightedTransform> sourceObjects = new();
    public bool maintainOffset = true;
    public bool constrainPosition = true;
    public bool constrainRotation = true;

    [NotCopied] List<(Vector3 pos, Quaternion rot)>? offsets;

    internal protected override void CollectDriven(List<Transform> into)
    {
        if (constrainedObject is not null) into.Add(constrainedObject);
    }

    internal protected override void Solve(float w)
    {
        if (constrainedObject is null || sourceObjects.Count == 0) return;
        if (offsets is null || offsets.Count != sourceObjects.Count)
        {
            offsets = new();
            foreach (var s in sourceObjects)
            {
                if (s.transform is null || !maintainOffset) { offsets.Add((Vector3.Zero, Quaternion.Identity)); continue; }
                offsets.Add((s.transform.InverseTransformPoint(constrainedObject.position),
                    Quaternion.Normalize(Quaternion.Inverse(s.transform.rotation) * constrainedObject.rotation)));
            }
        }

        var total = 0f;
        var pos = Vector3.Zero;
        Quaternion? rot = null;
        for (var i = 0; i < sourceObjects.Count; i++)
        {
            var s = sourceObjects[i];
            if (s.transform is null || s.weight <= 0) continue;
            var (op, or) = offsets[i];
            var p = s.transform.TransformPoint(op);
            var r = Quaternion.Normalize(s.transform.rotation * or);
            total += s.weight;
            pos += p * s.weight;
            rot = rot is null ? r : Rotations.Slerp(rot.Value, r, s.weight / total);
        }
        if (total <= 0 || rot is null) return;
        pos /= total;

        if (constrainPosition) constrainedObject.position = Vector3.Lerp(constrainedObject.position, pos, w);
        if (constrainRotation) constrainedObject.rotation = Rotations.Slerp(constrainedObject.rotation, rot.Value, w);
    }
}

/// <summary>
/// Turns the constrained object (a head, a neck) so its aim axis points at the weighted sources. With
/// <see cref="maintainOffset"/>, the direction to the sources when the rig first ran counts as straight
/// ahead, so the rest pose is kept until a source moves.
/// </summary>
public sealed class MultiAimConstraint : RigConstraint
{
    public Transform? constrainedObject;
    public List<WeightedTransform> sourceObjects = new();
    public Vector3 aimAxis = Vector3.UnitZ;
    public bool maintainOffset = true;
    /// <summary>Largest turn away from the animated pose, in degrees.</summary>
    public float maxAngle = 70f;

    [NotCopied] Vector3? restAim;

    internal protected override void CollectDriven(List<Transform> into)
    {
        if (constrainedObject is not null) into.Add(constrainedObject);
    }

    internal protected override void Solve(float w)
    {
        if (constrainedObject is null) return;
        var total = 0f;
        var point = Vector3.Zero;
        foreach (var s in sourceObjects)
        {
            if (s.transform is null || s.weight <= 0) continue;
            total += s.weight;
            point += s.transform.position * s.weight;
        }
        if (total <= 0) return;
        point /= total;
        var dir = point - constrainedObject.position;
        if (dir.LengthSquared() < 1e-10f) return;

        restAim ??= maintainOffset ? Vector3.Normalize(constrainedObject.InverseTransformDirection(dir)) : Vector3.Normalize(aimAxis);
        var currentAim = constrainedObject.TransformDirection(restAim.Value);
        var turn = Rotations.FromToRotation(currentAim, dir);
        var angle = Rotations.Angle(Quaternion.Identity, turn);
        if (angle > maxAngle && angle > 1e-4f) turn = Rotations.Slerp(Quaternion.Identity, turn, maxAngle / angle);
        constrainedObject.rotation = Rotations.Slerp(constrainedObject.rotation, Quaternion.Normalize(turn * constrainedObject.rotation), w);
    }
}
