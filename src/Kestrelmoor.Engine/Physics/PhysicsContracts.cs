using System.Numerics;

namespace Kestrelmoor.Engine;

/// <summary>A physics world stepped by the engine once per fixed step, after FixedUpdate.</summary>
public interface IPhysicsWorld : IDisposable
{
    /// <summary>Advances by one fixed step and raises contact and trigger callbacks for it.</summary>
    void Step(float dt);
}

/// <summary>Base of every collider. The physics layer gives it a shape and a body.</summary>
public abstract class Collider : Component
{
    public bool isTrigger { get; set; }
    public bool enabled { get; set; } = true;
}

/// <summary>What a contact callback receives: the other collider, its object and the speed of the impact.</summary>
public sealed class Collision
{
    public Collision(Collider collider, Vector3 relativeVelocity, Vector3 point, Vector3 normal)
    {
        this.collider = collider;
        this.relativeVelocity = relativeVelocity;
        this.point = point;
        this.normal = normal;
    }

    public Collider collider { get; }
    public GameObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
    public Vector3 relativeVelocity { get; }
    public Vector3 point { get; }
    public Vector3 normal { get; }
}
