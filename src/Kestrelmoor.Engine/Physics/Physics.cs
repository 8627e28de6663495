using System.Numerics;

namespace Kestrelmoor.Engine;

/// <summary>What a ray cast found.</summary>
public struct RaycastHit
{
    public Vector3 point;
    public Vector3 normal;
    public float distance;
    public Collider? collider;

    public Rigidbody? rigidbody => collider?.attachedRigidbody;
    public Transform? transform => collider?.attachedRigidbody?.transform ?? collider?.transform;
}

/// <summary>Whether one query hits trigger colliders.</summary>
public enum QueryTriggerInteraction { UseGlobal, Ignore, Collide }

/// <summary>Layer numbers and masks. Layer 2 is "Ignore Raycast": rays with the default mask pass through it.</summary>
public static class LayerMask
{
    static readonly string[] builtIn = ["Default", "TransparentFX", "Ignore Raycast", "", "Water", "UI"];

    public static int NameToLayer(string name) => Array.IndexOf(builtIn, name) is var i and >= 0 && name.Length > 0 ? i : -1;

    public static string LayerToName(int layer) => layer >= 0 && layer < builtIn.Length ? builtIn[layer] : "";

    public static int GetMask(params string[] names)
    {
        var m = 0;
        foreach (var n in names)
            if (NameToLayer(n) is var l and >= 0) m |= 1 << l;
        return m;
    }
}

/// <summary>Global physics settings and queries against the running physics world.</summary>
public static class Physics
{
    /// <summary>Mask of layer 2, "Ignore Raycast".</summary>
    public const int IgnoreRaycastLayer = 1 << 2;

    /// <summary>Every layer except "Ignore Raycast": the mask rays use unless told otherwise.</summary>
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;

    public const int AllLayers = ~0;

    static readonly Vector3 defaultGravity = new(0, -9.81f, 0);
    static Vector3 g = defaultGravity;

    /// <summary>Whether rays hit trigger colliders (per-query setting UseGlobal).</summary>
    public static bool queriesHitTriggers { get; set; } = true;

    public static Vector3 gravity
    {
        get => g;
        set
        {
            g = value;
            if (EngineCore.IsRunning && EngineCore.Current.Physics is JitterPhysicsWorld w) w.SetGravity(value);
        }
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>
    /// Whether a ray running within <paramref name="radius"/> of the segment from <paramref name="from"/> to
    /// <paramref name="to"/> could hit any collider of the mask, colliders under <paramref name="exceptRoot"/>
    /// aside. Answered from the broad-phase boxes, so it errs only towards yes: when it says no, every such ray
    /// misses, and a bundle of rays can be skipped for the price of one look at the tree.
    /// </summary>
    public static bool AnyColliderNear(Vector3 from, Vector3 to, float radius, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal, Transform? exceptRoot = null)
    {
        if (!EngineCore.IsRunning || EngineCore.Current.Physics is not JitterPhysicsWorld w) return false;
        return w.AnyColliderNear(from, to, radius, layerMask, HitsTriggers(queryTriggerInteraction), exceptRoot);
    }

    static bool HitsTriggers(QueryTriggerInteraction q) => q switch
    {
        QueryTriggerInteraction.Ignore => false,
        QueryTriggerInteraction.Collide => true,
        _ => queriesHitTriggers,
    };

    /// <summary>
    /// Casts a ray; colliders the ray starts inside are not hit. The direction need not be unit length;
    /// distances are in world units.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        hitInfo = default;
        if (!EngineCore.IsRunning || EngineCore.Current.Physics is not JitterPhysicsWorld w) return false;
        return w.Raycast(origin, direction, maxDistance, layerMask, HitsTriggers(queryTriggerInteraction), out hitInfo);
    }

    /// <summary>Every collider hit along the ray, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        var list = new List<RaycastHit>();
        var dir = Mathf.SafeNormalize(direction);
        var start = origin;
        var travelled = 0f;
        var skip = new HashSet<Collider>();
        if (!EngineCore.IsRunning || EngineCore.Current.Physics is not JitterPhysicsWorld w) return [];
        while (w.Raycast(start, dir, maxDistance - travelled, layerMask, queriesHitTriggers, out var hit, skip))
        {
            hit.distance += travelled;
            list.Add(hit);
            skip.Add(hit.collider!);
            if (list.Count > 64) break;
        }
        return list.ToArray();
    }

    /// <summary>Whether two colliders are kept from touching each other.</summary>
    public static void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        if (EngineCore.IsRunning) JitterPhysicsWorld.Ensure().IgnorePair(a, b, ignore);
    }

    internal static void ResetSettings()
    {
        g = defaultGravity;
        queriesHitTriggers = true;
    }
}
