using System.Numerics;
using Kestrelmoor.Engine;

namespace Kestrelmoor.Level;

/// <summary>
/// The one place where course geometry gets its physics: static boxes for the riding surface,
/// trigger boxes for pick points, "fail" volumes and the spike pad, and moving trap parts.
/// </summary>
public static class CourseColliders
{
    /// <summary>Trigger volumes sit on the layer that rays pass through, so the bike's ground rays never stop at a gate.</summary>
    public const int TriggerLayer = 2;

    public static BoxCollider Box(GameObject go, Vector3 center, Vector3 size, bool trigger = false)
    {
        var box = go.AddComponent<BoxCollider>();
        box.center = center;
        box.size = size;
        box.isTrigger = trigger;
        if (trigger) go.layer = TriggerLayer;
        return box;
    }

    /// <summary>A trap part that its clip moves: a kinematic body follows the transform.</summary>
    public static void Moving(GameObject go)
    {
        var body = go.AddComponent<Rigidbody>();
        body.isKinematic = true;
        body.useGravity = false;
    }
}
