using System.Numerics;

namespace Kestrelmoor.Engine;

/// <summary>
/// Position, rotation and scale relative to the parent. Left-handed, +Y up, +Z forward, +X right.
/// World values are cached and recomputed when this transform or a parent changes.
/// </summary>
public sealed class Transform : Component
{
    Vector3 localPos;
    Quaternion localRot = Quaternion.Identity;
    Vector3 localScl = Vector3.One;
    Transform? parentT;
    internal List<Transform> children = new();

    // Cached world pose; valid while !dirty.
    bool dirty = true;
    Vector3 worldPos;
    Quaternion worldRot = Quaternion.Identity;
    Vector3 worldScl = Vector3.One;

    int ownVersion;

    /// <summary>
    /// Grows on every change of the world pose, a parent's included; renderers and physics compare it.
    /// Summed up the parent chain so a parent's move never has to visit its children.
    /// </summary>
    public int Version
    {
        get
        {
            var v = 0;
            for (var t = this; t is not null; t = t.parentT) v += t.ownVersion;
            return v;
        }
    }

    public Transform? parent
    {
        get => parentT;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t.parentT is not null) t = t.parentT;
            return t;
        }
    }

    public int childCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public IReadOnlyList<Transform> Children => children;
    public int GetSiblingIndex() => parentT?.children.IndexOf(this) ?? gameObject.Scene?.RootIndex(gameObject) ?? 0;

    public void SetAsLastSibling()
    {
        if (parentT is null) return;
        parentT.children.Remove(this);
        parentT.children.Add(this);
        SceneManager.HierarchyChanged();
    }

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parentT) return;
        for (var p = newParent; p is not null; p = p.parentT)
            if (p == this) throw new InvalidOperationException("A transform cannot be its own ancestor.");

        var pos = position;
        var rot = rotation;
        var scl = lossyScale;
        var version = Version;
        var wasActive = gameObject.activeInHierarchy;

        if (parentT is not null) parentT.children.Remove(this);
        else gameObject.Scene?.RemoveRoot(gameObject);
        SceneManager.HierarchyChanged();

        parentT = newParent;
        if (newParent is not null)
        {
            newParent.children.Add(this);
            if (newParent.gameObject.Scene != gameObject.Scene) gameObject.SetScene(newParent.gameObject.Scene);
        }
        else gameObject.Scene?.AddRoot(gameObject);

        if (worldPositionStays)
        {
            localPos = newParent is null ? pos : newParent.InverseTransformPoint(pos);
            localRot = newParent is null ? rot : Quaternion.Normalize(Quaternion.Inverse(newParent.rotation) * rot);
            if (newParent is not null)
            {
                var ps = newParent.lossyScale;
                localScl = new Vector3(Div(scl.X, ps.X), Div(scl.Y, ps.Y), Div(scl.Z, ps.Z));
            }
            else localScl = scl;
        }
        // A watched transform keeps its new parents watched too.
        if (watched) Watch();
        MarkDirty();
        // Keep the version growing across the change of parent chain.
        ownVersion += version + 1 - Version;

        var nowActive = gameObject.activeInHierarchy;
        if (wasActive && !nowActive) EngineCore.Current.Deactivated(gameObject);
        else if (!wasActive && nowActive) EngineCore.Current.Activated(gameObject);
    }

    public Vector3 localPosition
    {
        get => localPos;
        set { localPos = value; MarkDirty(); }
    }

    public Quaternion localRotation
    {
        get => localRot;
        set { localRot = value; MarkDirty(); }
    }

    public Vector3 localScale
    {
        get => localScl;
        set { localScl = value; MarkDirty(); }
    }

    public Vector3 localEulerAngles
    {
        get => Rotations.ToEuler(localRot);
        set => localRotation = Rotations.Euler(value);
    }

    public Vector3 position
    {
        get { Refresh(); return worldPos; }
        set { localPos = parentT is null ? value : parentT.InverseTransformPoint(value); MarkDirty(); }
    }

    public Quaternion rotation
    {
        get { Refresh(); return worldRot; }
        set { localRot = parentT is null ? value : Quaternion.Normalize(Quaternion.Inverse(parentT.rotation) * value); MarkDirty(); }
    }

    public Vector3 eulerAngles
    {
        get => Rotations.ToEuler(rotation);
        set => rotation = Rotations.Euler(value);
    }

    /// <summary>World scale, exact for uniform scales and for rotations that keep axes aligned.</summary>
    public Vector3 lossyScale
    {
        get { Refresh(); return worldScl; }
    }

    public Vector3 forward
    {
        get => Vector3.Transform(Vector3.UnitZ, rotation);
        set => rotation = Rotations.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);

    public Vector3 up
    {
        get => Vector3.Transform(Vector3.UnitY, rotation);
        set => rotation = Rotations.FromToRotation(Vector3.UnitY, value) ;
    }

    public void SetPositionAndRotation(Vector3 p, Quaternion r)
    {
        position = p;
        rotation = r;
    }

    public void Translate(Vector3 delta, bool worldSpace = false) =>
        position += worldSpace ? delta : TransformDirection(delta);

    /// <summary>Turns by Euler angles about the object's own axes (or the world's).</summary>
    public void Rotate(Vector3 euler, bool worldSpace = false)
    {
        var q = Rotations.Euler(euler);
        rotation = worldSpace ? Quaternion.Normalize(q * rotation) : Quaternion.Normalize(rotation * q);
    }

    public void Rotate(Vector3 axis, float degrees, bool worldSpace = false)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathF.PI / 180f);
        rotation = worldSpace ? Quaternion.Normalize(q * rotation) : Quaternion.Normalize(rotation * q);
    }

    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Vector3.UnitY);

    public void LookAt(Vector3 worldPoint, Vector3 worldUp)
    {
        var dir = worldPoint - position;
        if (dir.LengthSquared() < 1e-12f) return;
        rotation = Rotations.LookRotation(dir, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.position);

    public Vector3 TransformPoint(Vector3 local)
    {
        Refresh();
        return worldPos + Vector3.Transform(local * worldScl, worldRot);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Refresh();
        var v = Vector3.Transform(world - worldPos, Quaternion.Inverse(worldRot));
        return new Vector3(Div(v.X, worldScl.X), Div(v.Y, worldScl.Y), Div(v.Z, worldScl.Z));
    }

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(rotation));

    /// <summary>Like <see cref="TransformDirection"/> but scaled, as for offsets and velocities.</summary>
    public Vector3 TransformVector(Vector3 local)
    {
        Refresh();
        return Vector3.Transform(local * worldScl, worldRot);
    }

    /// <summary>Finds a descendant by a slash-separated path of child names, such as "Rig 1/RightFootIK".</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in t.children)
                if (c.gameObject.name == part) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>Depth-first search of all descendants by name.</summary>
    public Transform? FindDeep(string childName)
    {
        foreach (var c in children)
        {
            if (c.gameObject.name == childName) return c;
            var d = c.FindDeep(childName);
            if (d is not null) return d;
        }
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.parentT)
            if (t == other) return true;
        return false;
    }

    /// <summary>World matrix for row vectors (System.Numerics layout): scale, then rotate, then translate.</summary>
    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            Refresh();
            return Matrix4x4.CreateScale(worldScl) * Matrix4x4.CreateFromQuaternion(worldRot) * Matrix4x4.CreateTranslation(worldPos);
        }
    }

    /// <summary>
    /// Marks this transform and its parents as ones something outside follows (the physics world's scenery):
    /// any change to them counts in <see cref="WatchedChanges"/>, so the follower can skip its check while none happened.
    /// </summary>
    internal void Watch()
    {
        for (var t = this; t is not null; t = t.parentT) t.watched = true;
    }

    internal bool watched;

    /// <summary>Changes to watched transforms so far.</summary>
    internal static int WatchedChanges;

    void MarkDirty()
    {
        ownVersion++;
        if (watched) WatchedChanges++;
        if (!dirty) Invalidate();
    }

    // A clean transform has clean parents, so a dirty one already has dirty children.
    void Invalidate()
    {
        dirty = true;
        foreach (var c in children)
            if (!c.dirty) c.Invalidate();
    }

    void Refresh()
    {
        if (!dirty) return;
        if (parentT is null)
        {
            worldPos = localPos;
            worldRot = localRot;
            worldScl = localScl;
        }
        else
        {
            worldPos = parentT.TransformPoint(localPos);
            worldRot = Quaternion.Normalize(parentT.rotation * localRot);
            worldScl = parentT.lossyScale * localScl;
        }
        dirty = false;
    }

    static float Div(float a, float b) => b == 0 ? 0 : a / b;

    internal override void ResetCopiedState()
    {
        base.ResetCopiedState();
        parentT = null;
        children = new List<Transform>();
        dirty = true;
    }
}
