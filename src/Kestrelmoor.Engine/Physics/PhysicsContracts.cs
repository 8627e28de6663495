using System.Numerics;

namespace Kestrelmoor.Engine;

/// <summary>A physics world stepped by the engine once per fixed step, after FixedUpdate.</summary>
public interface IPhysicsWorld : IDisposable
{
    /// <summary>Advances by one fixed step and raises contact and trigger callbacks for it.</summary>
    void Step(float dt);
}

/// <summary>An axis-aligned box in world space.</summary>
public readonly record struct Bounds(Vector3 center, Vector3 size)
{
    public Vector3 extents => size * 0.5f;
    public Vector3 min => center - extents;
    public Vector3 max => center + extents;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    public bool Contains(Vector3 p) => p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y && p.Z >= min.Z && p.Z <= max.Z;

    public bool Intersects(Bounds o) =>
        min.X <= o.max.X && max.X >= o.min.X && min.Y <= o.max.Y && max.Y >= o.min.Y && min.Z <= o.max.Z && max.Z >= o.min.Z;
}

/// <summary>
/// Base of every collider. A collider on an object with a <see cref="Rigidbody"/> in itself or a parent
/// moves with that body; otherwise it is static scenery. Shapes are made when the component goes live
/// and removed when it is disabled, destroyed or its scene unloads.
/// </summary>
public abstract class Collider : Component
{
    bool trigger;
    bool on = true;
    PhysicMaterial? material;

    /// <summary>Reports overlaps through OnTriggerEnter/OnTriggerExit instead of colliding.</summary>
    public bool isTrigger
    {
        get => trigger;
        set { if (trigger != value) { trigger = value; ShapeChanged(); } }
    }

    public bool enabled
    {
        get => on;
        set
        {
            if (on == value) return;
            on = value;
            if (!IsAttached || !gameObject.activeInHierarchy) return;
            if (value) OnAttachedToLiveScene();
            else OnDetachedFromLiveScene();
        }
    }

    /// <summary>Friction and bounce of this collider; null means the default (0.6 / 0.6 / 0).</summary>
    public PhysicMaterial? sharedMaterial
    {
        get => material;
        set => material = value;
    }

    /// <summary>The rigid body this collider moves with, or null for static scenery.</summary>
    public Rigidbody? attachedRigidbody
    {
        get
        {
            if (!IsAttached) return null;
            for (var t = transform; t is not null; t = t.parent)
            {
                var rb = t.gameObject.GetComponent<Rigidbody>();
                if (rb is not null) return rb;
            }
            return null;
        }
    }

    /// <summary>World-space bounding box of the collider at its object's current pose.</summary>
    public abstract Bounds bounds { get; }

    // Run-time link to the physics world.
    [NotCopied] internal ColliderLink? link;

    internal bool WantsShape => IsAttached && on && !IsDestroyed && gameObject.activeInHierarchy;

    /// <summary>The collider's shape in its object's local frame; sizes include the object's scale.</summary>
    internal abstract ShapeDesc Describe();

    internal void ShapeChanged()
    {
        if (link is not null) link.World.Rebuild(this);
    }

    internal protected override void OnAttachedToLiveScene()
    {
        if (!on) return;
        JitterPhysicsWorld.Ensure().AddCollider(this);
    }

    internal protected override void OnDetachedFromLiveScene()
    {
        link?.World.RemoveCollider(this);
    }

    internal override void ResetCopiedState()
    {
        base.ResetCopiedState();
        link = null;
    }
}

/// <summary>
/// What a contact callback receives: the other collider, its object and the speed of the impact. The physics
/// world fills one instance again for each contact it reports, so a riding bike's wheels touching down make
/// no garbage: read it during the callback, and copy what must outlive it.
/// </summary>
public sealed class Collision
{
    public Collision(Collider collider, Vector3 relativeVelocity, Vector3 point, Vector3 normal) => Set(collider, relativeVelocity, point, normal);

    internal void Set(Collider collider, Vector3 relativeVelocity, Vector3 point, Vector3 normal)
    {
        this.collider = collider;
        this.relativeVelocity = relativeVelocity;
        this.point = point;
        this.normal = normal;
    }

    public Collider collider { get; private set; } = null!;
    public GameObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
    public Rigidbody? rigidbody => collider.attachedRigidbody;
    public Vector3 relativeVelocity { get; private set; }
    public Vector3 point { get; private set; }
    public Vector3 normal { get; private set; }
}
