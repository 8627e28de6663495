using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Kestrelmoor.Engine;

/// <summary>Ray casts against the library tree.</summary>
public sealed partial class JitterPhysicsWorld
{
    // Ray filter state (queries run on the main thread only).
    int rayMask;
    bool rayTriggers;
    HashSet<Collider>? raySkip;
    readonly DynamicTree.RayCastFilterPre rayPre;
    readonly DynamicTree.RayCastFilterPost rayPost;

    internal bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int mask, bool triggers, out RaycastHit hit, HashSet<Collider>? skip = null)
    {
        hit = default;
        Flush();
        var dir = Mathf.SafeNormalize(direction);
        if (dir == Vector3.Zero || maxDistance <= 0) return false;
        rayMask = mask;
        rayTriggers = triggers;
        raySkip = skip;
        var max = float.IsPositiveInfinity(maxDistance) ? 1e7f : maxDistance;
        var ok = world.DynamicTree.RayCast(Conv.J(origin), Conv.J(dir), max, rayPre, rayPost, out var proxy, out var normal, out var lambda);
        raySkip = null;
        if (!ok || ColliderOf(proxy) is not { } c) return false;
        hit = new RaycastHit { point = origin + dir * lambda, normal = Conv.V(normal), distance = lambda, collider = c };
        return true;
    }

    bool RayPre(IDynamicTreeProxy proxy)
    {
        if (ColliderOf(proxy) is not { } c) return false;
        if (c.isTrigger && !rayTriggers) return false;
        if ((rayMask & (1 << c.gameObject.layer)) == 0) return false;
        if (raySkip is not null && raySkip.Contains(c)) return false;
        return true;
    }

    // A ray that starts inside a collider does not hit it.
    static bool RayPost(DynamicTree.RayCastResult r) => r.Lambda > 0;
}
