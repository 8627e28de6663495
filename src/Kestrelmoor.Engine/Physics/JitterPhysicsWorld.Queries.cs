/*
 * Answers two questions against the library's shape tree: which collider a ray hits, and whether a
 * collider may lie near a segment. Both queries call Flush first, so that newly registered
 * colliders count. Raycast lets the library walk the tree and passes its filter through fields to
 * RayPre, while AnyColliderNear walks the nodes itself. Both use RayMayHit, which keeps the layer
 * and trigger rules the same.
 */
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
        // The direction is made unit length, so lambda below is a distance in world units. A zero
        // direction gives no hit.
        var dir = Mathf.SafeNormalize(direction);
        if (dir == Vector3.Zero || maxDistance <= 0) return false;
        rayMask = mask;
        rayTriggers = triggers;
        raySkip = skip;
        // An endless ray is cut to a finite length for the library.
        var max = float.IsPositiveInfinity(maxDistance) ? 1e7f : maxDistance;
        var ok = world.DynamicTree.RayCast(Conv.J(origin), Conv.J(dir), max, rayPre, rayPost, out var proxy, out var normal, out var lambda);
        // Cleared so that the field does not keep the caller's set alive.
        raySkip = null;
        if (!ok || ColliderOf(proxy) is not { } c) return false;
        hit = new RaycastHit { point = origin + dir * lambda, normal = Conv.V(normal), distance = lambda, collider = c };
        return true;
    }

    bool RayPre(IDynamicTreeProxy proxy) => RayMayHit(ColliderOf(proxy), rayMask, rayTriggers) is { } c && (raySkip is null || !raySkip.Contains(c));

    static Collider? RayMayHit(Collider? c, int mask, bool triggers) =>
        c is null || c.isTrigger && !triggers || (mask & (1 << c.gameObject.layer)) == 0 ? null : c;

    // Slack on the tree's boxes against rounding: the answer must never be a wrong no.
    const float NearSlack = 0.05f;
    /// <summary>
    /// Reused between calls to avoid garbage, so one walk must end before another starts.
    /// </summary>
    readonly Stack<int> nearStack = new();

    /// <summary>
    /// Tests boxes and not the shapes in them, so a yes can come from the empty corner of a box. A
    /// negative radius counts as zero, and colliders under exceptRoot are passed over.
    /// </summary>
    internal bool AnyColliderNear(Vector3 from, Vector3 to, float radius, int mask, bool triggers, Transform? exceptRoot)
    {
        Flush();
        var tree = world.DynamicTree;
        if (tree.Root < 0) return false;
        var nodes = tree.Nodes;
        var pad = new Vector3(MathF.Max(radius, 0) + NearSlack);
        nearStack.Clear();
        nearStack.Push(tree.Root);
        while (nearStack.Count > 0)
        {
            ref readonly var node = ref nodes[nearStack.Pop()];
            // A parent's box encloses its children, so a miss here drops the whole branch.
            if (!SegmentMeets(Conv.V(node.ExpandedBox.Min) - pad, Conv.V(node.ExpandedBox.Max) + pad, from, to)) continue;
            if (!node.IsLeaf)
            {
                nearStack.Push(node.Left);
                nearStack.Push(node.Right);
                continue;
            }
            if (RayMayHit(ColliderOf(node.Proxy), mask, triggers) is { } c && (exceptRoot is null || c.transform.root != exceptRoot)) return true;
        }
        return false;
    }

    static bool SegmentMeets(Vector3 min, Vector3 max, Vector3 from, Vector3 to)
    {
        // Enter and exit are fractions of the segment, narrowed by each axis in turn. From x = 0
        // to 10, a slab from 2 to 4 leaves 0.2 to 0.4; the box is met if some range survives all
        // three.
        float enter = 0, exit = 1;
        return Slab(from.X, to.X - from.X, min.X, max.X, ref enter, ref exit)
            && Slab(from.Y, to.Y - from.Y, min.Y, max.Y, ref enter, ref exit)
            && Slab(from.Z, to.Z - from.Z, min.Z, max.Z, ref enter, ref exit);
    }

    static bool Slab(float start, float delta, float min, float max, ref float enter, ref float exit)
    {
        // With no movement on this axis the division would fail, so the start alone decides. A
        // segment of zero length thus becomes a point test.
        if (MathF.Abs(delta) < 1e-12f) return start >= min && start <= max;
        var a = (min - start) / delta;
        var b = (max - start) / delta;
        // Moving towards the negative side meets max first, so the two are put in order.
        if (a > b) (a, b) = (b, a);
        enter = MathF.Max(enter, a);
        exit = MathF.Min(exit, b);
        return enter <= exit;
    }

    // A ray that starts inside a collider does not hit it.
    static bool RayPost(DynamicTree.RayCastResult r) => r.Lambda > 0;
}
