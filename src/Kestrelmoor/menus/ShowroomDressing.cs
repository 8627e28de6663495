using System.Numerics;
using Kestrelmoor.Content;
using Kestrelmoor.Engine;

namespace Kestrelmoor.Menus;

/// <summary>
/// What stands round the showroom's arena and out over the land: bales, tyre stacks, flags, boards and a fence by
/// the arena, woods of several kinds of tree, bushes and rocks beyond. Every piece is one object pointing at a
/// shared scenery shape with the one scenery material, so each shape draws as one instanced call. Placed from a
/// fixed seed, the same every run. The bike is what a player looks at: the ground behind the stand, as the shop's
/// camera first sees it, is kept clear.
/// </summary>
public static class ShowroomDressing
{
    /// <summary>The holder of the dressing, under the stage's root.</summary>
    public const string HolderName = "Scenery";

    /// <summary>
    /// The heading (degrees from +Z towards +X, seen from the stand) the menu's and the shop's cameras look along while
    /// they open and make their first turn; nothing stands within <see cref="CalmReach"/> of the stand in
    /// <see cref="CalmHalfWidth"/> either side of it, so nothing cuts the bike's outline there.
    /// </summary>
    public const float CalmHeading = 70f;
    public const float CalmHalfWidth = 50f;
    public const float CalmReach = 46f;

    const int Seed = 2209;

    public static GameObject Dress(GameObject root, Material material)
    {
        var holder = root.CreateChild(HolderName);
        var rng = new Random(Seed);
        float R(float a, float b) => a + (float)rng.NextDouble() * (b - a);
        var taken = new List<(Vector2 at, float r)>();
        var n = 0;

        GameObject Put(SceneryKind kind, int variant, Vector2 at, float heading, float scale = 1, float lift = 0)
        {
            var go = holder.CreateChild($"{kind}{n++}");
            var h = ShowroomGrounds.Height(at);
            // A little into rising ground, which between its corners may lie lower than the point asked for.
            go.transform.SetPositionAndRotation(new Vector3(at.X, h - (h > 0 ? 0.12f : 0) + lift, at.Y), Rotations.Euler(0, heading, 0));
            go.transform.localScale = new Vector3(scale);
            var r = go.AddComponent<MeshRenderer>();
            r.mesh = SceneryMeshes.Get(kind, variant);
            r.sharedMaterial = material;
            return go;
        }

        bool Free(Vector2 q, float r)
        {
            var d = q.Length();
            if (d < ShowroomGrounds.ArenaRadius + 1.2f + r || d > ShowroomGrounds.Extent - 60f || InCalm(q, r)) return false;
            foreach (var (at, tr) in taken)
                if (Vector2.DistanceSquared(at, q) < (r + tr) * (r + tr)) return false;
            return true;
        }

        // Round the arena: a few groups at set places, so the ring reads as a riding ground rather than a scatter.
        static Vector2 At(float heading, float radius) => new Vector2(MathF.Sin(heading * Rotations.Deg2Rad), MathF.Cos(heading * Rotations.Deg2Rad)) * radius;
        // A row of bales end to end along the arena's edge (the tangent there heads 90° round from the heading out),
        // their round sides to the stand.
        void Bales(float heading, float radius, int count, int variant)
        {
            var along = At(heading + 90, 1);
            var c = At(heading, radius);
            for (var i = 0; i < count; i++)
                Put(SceneryKind.HayBale, variant, c + along * ((i - (count - 1) / 2f) * 1.3f), heading);
            taken.Add((c, count * 0.65f + 0.8f));
        }
        Bales(196, 18f, 3, 0);
        // Two bales with a third laid on top of them.
        var stack = At(300, 18.5f);
        var tangent = At(390, 1);
        Put(SceneryKind.HayBale, 1, stack - tangent * 0.74f, 390);
        Put(SceneryKind.HayBale, 1, stack + tangent * 0.74f, 390);
        Put(SceneryKind.HayBale, 2, stack, 390, lift: 1.2f);
        taken.Add((stack, 2f));
        foreach (var (heading, radius, variant) in (ReadOnlySpan<(float, float, int)>)[(128, 16.5f, 1), (133, 17f, 0), (130, 18f, 2)])
        {
            Put(SceneryKind.TyreStack, variant, At(heading, radius), R(0, 360));
            taken.Add((At(heading, radius), 0.6f));
        }
        // Flags broadside to the stand.
        foreach (var (heading, variant) in (ReadOnlySpan<(float, int)>)[(338, 0), (352, 0), (248, 2)])
        {
            Put(SceneryKind.Flag, variant, At(heading, 14f), heading + 180);
            taken.Add((At(heading, 14f), 0.5f));
        }
        // Boards face the stand.
        foreach (var (heading, radius, variant) in (ReadOnlySpan<(float, float, int)>)[(152, 20f, 0), (268, 21f, 1)])
        {
            Put(SceneryKind.Banner, variant, At(heading, radius), heading);
            taken.Add((At(heading, radius), 3.2f));
        }
        // A run of fence round part of the grass beyond.
        const float fenceRadius = 27f;
        for (var k = 0; k < 7; k++)
        {
            var heading = 206 + k * 4f / fenceRadius * Rotations.Rad2Deg;
            Put(SceneryKind.Fence, 0, At(heading, fenceRadius), heading + 90);
            taken.Add((At(heading, fenceRadius), 2f));
        }

        // Woods: clusters of one main kind out over the land, with strays of every kind between them.
        ReadOnlySpan<SceneryKind> treeKinds = [SceneryKind.Pine, SceneryKind.Oak, SceneryKind.Birch];
        // Set where they frame the views the screens open on: either side beyond the calm stretch, and all round.
        var woods = new List<(Vector2 at, SceneryKind kind)>();
        foreach (var (heading, distance) in (ReadOnlySpan<(float, float)>)[(24, 62), (104, 66), (160, 58), (215, 80), (262, 52), (318, 74)])
            woods.Add((At(heading, distance), treeKinds[woods.Count % 3]));
        for (int placed = 0, tries = 0; placed < 56 && tries < 3000; tries++)
        {
            (Vector2 at, SceneryKind kind)? wood = woods.Count > 0 && rng.NextDouble() < 0.75 ? woods[rng.Next(woods.Count)] : null;
            var q = wood is { } w ? w.at + Scatter(rng, 22f) : At(R(0, 360), R(30, 110));
            var kind = wood is { } k && rng.NextDouble() < 0.8 ? k.kind : treeKinds[rng.Next(3)];
            var scale = R(0.8f, 1.35f);
            if (q.Length() < 30f || !Free(q, 1.6f * scale)) continue;
            taken.Add((q, 1.6f * scale));
            Put(kind, rng.Next(SceneryMeshes.Variants), q, R(0, 360), scale);
            placed++;
        }

        // Bushes along the woods' edges and dotted over the grass.
        for (int placed = 0, tries = 0; placed < 40 && tries < 2000; tries++)
        {
            var q = woods.Count > 0 && rng.NextDouble() < 0.55 ? woods[rng.Next(woods.Count)].at + Scatter(rng, 30f) : At(R(0, 360), R(18, 90));
            var scale = R(0.6f, 1.4f);
            if (!Free(q, 1.1f * scale)) continue;
            taken.Add((q, 1.1f * scale));
            Put(rng.NextDouble() < 0.4 ? SceneryKind.Gorse : SceneryKind.Bush, rng.Next(SceneryMeshes.Variants), q, R(0, 360), scale);
            placed++;
        }

        // Rocks from stones to boulders, the big ones further out, some lying in little fields.
        for (int placed = 0, tries = 0; placed < 30 && tries < 2000; tries++)
        {
            var q = At(R(0, 360), R(16, 105));
            var t = (float)rng.NextDouble();
            var scale = 0.4f + t * t * 2.6f * Math.Clamp(q.Length() / 40f, 0.3f, 1f);
            if (rng.NextDouble() < 0.35 && placed > 0)
            {
                var (at, r) = taken[^1];
                q = at + Scatter(rng, 4f + r);
                scale *= 0.5f;
            }
            if (!Free(q, 0.7f * scale)) continue;
            taken.Add((q, 0.7f * scale));
            Put(SceneryKind.Rock, rng.Next(SceneryMeshes.Variants), q, R(0, 360), scale);
            placed++;
        }
        return holder;
    }

    /// <summary>Whether a prop of radius <paramref name="r"/> at <paramref name="q"/> would stand in the calm stretch behind the stand.</summary>
    public static bool InCalm(Vector2 q, float r)
    {
        var d = q.Length();
        if (d - r > CalmReach) return false;
        var heading = MathF.Atan2(q.X, q.Y) * Rotations.Rad2Deg;
        var off = MathF.Abs(Rotations.Wrap180(heading - CalmHeading));
        // The prop's own width, as an angle seen from the stand.
        var spread = d > r ? MathF.Asin(r / d) * Rotations.Rad2Deg : 180f;
        return off - spread < CalmHalfWidth;
    }

    static Vector2 Scatter(Random rng, float radius)
    {
        var a = rng.NextDouble() * Math.Tau;
        var r = radius * MathF.Sqrt((float)rng.NextDouble());
        return new Vector2((float)Math.Cos(a) * r, (float)Math.Sin(a) * r);
    }
}
