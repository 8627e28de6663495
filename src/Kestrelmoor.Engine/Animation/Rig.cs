namespace Kestrelmoor.Engine;

/// <summary>
/// A group of constraints (the components on this object's descendants) with one overall weight.
/// Weights are clamped into 0…1 when set.
/// </summary>
public sealed class Rig : Behaviour
{
    float rigWeight = 1f;

    public float weight
    {
        get => rigWeight;
        set => rigWeight = Mathf.Clamp01(float.IsNaN(value) ? 0 : value);
    }

    [NotCopied] RigConstraint[]? constraints;

    /// <summary>The constraints of this rig in hierarchy order, found once.</summary>
    public IReadOnlyList<RigConstraint> Constraints => constraints ??= GetComponentsInChildren<RigConstraint>(true);

    /// <summary>Forgets the constraint list, after constraints were added or removed.</summary>
    public void Rebuild() => constraints = null;
}

/// <summary>
/// Applies its rigs in order on top of the animated pose, once per frame after the animators.
/// The bones a constraint moved are put back to their animated pose before the next solve, so the
/// result never builds up over frames even where no clip drives a bone.
/// </summary>
public sealed class RigBuilder : Behaviour
{
    /// <summary>Rigs in the order they are solved; when empty, every rig under this object.</summary>
    public List<Rig> layers = new();

    [NotCopied] Rig[]? rigs;
    [NotCopied] List<Transform>? driven;
    [NotCopied] List<(System.Numerics.Vector3 prePos, System.Numerics.Quaternion preRot, System.Numerics.Vector3 postPos, System.Numerics.Quaternion postRot)>? poses;

    protected internal override void OnEnable() => AnimationPass.Add(this);
    protected internal override void OnDisable() => AnimationPass.Remove(this);

    void Bind()
    {
        rigs = layers.Count > 0 ? layers.ToArray() : GetComponentsInChildren<Rig>(true);
        driven = new List<Transform>();
        foreach (var rig in rigs)
            foreach (var c in rig.Constraints)
                c.CollectDriven(driven);
        driven = driven.Distinct().ToList();
        poses = driven.Select(t => (t.localPosition, t.localRotation, t.localPosition, t.localRotation)).ToList();
    }

    /// <summary>Forgets the bound rigs and bones (after the rig's layout changed).</summary>
    public void Build() => driven = null;

    /// <summary>Solves every active constraint of every active rig.</summary>
    public void Evaluate()
    {
        if (driven is null) Bind();
        var d = driven!;
        var p = poses!;
        for (var i = 0; i < d.Count; i++)
        {
            var t = d[i];
            var (prePos, preRot, postPos, postRot) = p[i];
            // Unchanged since our last write: nobody animated it, so start again from the pose before IK.
            var pos = t.localPosition;
            var rot = t.localRotation;
            if (pos == postPos && rot == postRot)
            {
                t.localPosition = prePos;
                t.localRotation = preRot;
            }
            else p[i] = (pos, rot, postPos, postRot);
        }

        foreach (var rig in rigs!)
        {
            if (!rig.isActiveAndEnabled || rig.weight <= 0) continue;
            var list = rig.Constraints;
            for (var k = 0; k < list.Count; k++)
            {
                var c = list[k];
                if (!c.IsAttached || c.IsDestroyed || !c.gameObject.activeInHierarchy) continue;
                var w = rig.weight * c.weight;
                if (w > 0) c.Solve(w);
            }
        }

        for (var i = 0; i < d.Count; i++)
        {
            var (prePos, preRot, _, _) = p[i];
            p[i] = (prePos, preRot, d[i].localPosition, d[i].localRotation);
        }
    }
}

/// <summary>Base of the rig's constraints: a weight in 0…1 and the work done on the bones.</summary>
public abstract class RigConstraint : Component
{
    float constraintWeight = 1f;

    public float weight
    {
        get => constraintWeight;
        set => constraintWeight = Mathf.Clamp01(float.IsNaN(value) ? 0 : value);
    }

    /// <summary>Moves the constrained bones with the effective weight (rig × constraint), in 0…1.</summary>
    internal protected abstract void Solve(float effectiveWeight);

    /// <summary>Lists the bones this constraint moves.</summary>
    internal protected abstract void CollectDriven(List<Transform> into);
}

/// <summary>A source object and its share among the sources of a constraint.</summary>
public sealed class WeightedTransform
{
    public WeightedTransform(Transform? transform, float weight = 1f)
    {
        this.transform = transform;
        this.weight = weight;
    }

    public Transform? transform;
    public float weight;
}
