using System.Numerics;
using Kestrelmoor.Engine;

namespace Kestrelmoor;

/// <summary>A collider a course asks for: a box in its object's local frame.</summary>
public sealed class PlannedCollider : Component
{
    public Vector3 center;
    public Vector3 size = Vector3.One;
    public bool isTrigger;
}

/// <summary>
/// The one place where course geometry gets its physics: static boxes for the riding surface,
/// trigger boxes for pick points, "fail" volumes and the spike pad, and moving trap parts.
/// </summary>
public static class CourseColliders
{
    public static void Box(GameObject go, Vector3 center, Vector3 size, bool trigger = false)
    {
        var plan = go.AddComponent<PlannedCollider>();
        plan.center = center;
        plan.size = size;
        plan.isTrigger = trigger;
    }

    /// <summary>A trap part that its clip moves: the physics follows the transform.</summary>
    public static void Moving(GameObject go) { }
}
