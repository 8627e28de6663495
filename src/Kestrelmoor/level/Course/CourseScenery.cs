using System.Numerics;
using Kestrelmoor.Content;
using Kestrelmoor.Engine;

namespace Kestrelmoor.Level;

/// <summary>
/// The dressing around a course: woods of several kinds of tree, bushes, rocks of many sizes, and along the
/// road hay bales, tyre stacks, flags, boards and fences. How many of each the course file asks for, scaled by
/// the quality preset's scenery density (a lower density places the first trees of the same list, so the woods
/// thin out rather than move). Everything a bike can reach is solid; all of it keeps clear of the riding line.
/// </summary>
public static class CourseScenery
{
    /// <summary>The holder of the dressing, under the course root (rebuilt when the density changes).</summary>
    public const string HolderName = "Scenery";

    public static GameObject Dress(GameObject root, CourseData data, CourseLayout layout, Vector3 min, Vector3 max, Material material, Func<Vector2, bool> wet,
        Func<Vector2, float>? groundHeight = null, float? density = null)
    {
        var holder = root.CreateChild(HolderName);
        var line = RidingLine.Of(layout);
        var share = Math.Clamp(density ?? QualitySettings.sceneryDensity, 0, 1);
        int Share(int n) => (int)MathF.Round(n * share);
        var half = data.RoadWidth / 2;
        var rng = new Random(data.ScenerySeed);
        float R(float a, float b) => a + (float)rng.NextDouble() * (b - a);
        var place = new Placer(holder, material, groundHeight ?? (_ => 0f));
        var taken = new List<(Vector2 at, float r)>();
        bool Free(Vector2 q, float r, float clear)
        {
            if (q.X < min.X || q.X > max.X || q.Y < min.Z || q.Y > max.Z) return false;
            if (line.Distance(q) < clear || wet(q)) return false;
            foreach (var (at, tr) in taken)
                if (Vector2.DistanceSquared(at, q) < (r + tr) * (r + tr)) return false;
            return true;
        }

        // Woods: clusters of one main kind, with strays of every kind between them.
        var woods = new List<(Vector2 at, SceneryKind kind)>();
        ReadOnlySpan<SceneryKind> treeKinds = [SceneryKind.Pine, SceneryKind.Oak, SceneryKind.Birch];
        for (var tries = 0; woods.Count < Math.Max(3, data.Trees / 14) && tries < 400; tries++)
        {
            var q = new Vector2(R(min.X, max.X), R(min.Z, max.Z));
            if (line.Distance(q) > half + 24 && !wet(q)) woods.Add((q, treeKinds[woods.Count % 3]));
        }
        var treeClear = MathF.Max(14f, half + 10f);
        var trees = Share(data.Trees);
        for (int placed = 0, tries = 0; placed < trees && tries < data.Trees * 30; tries++)
        {
            (Vector2 at, SceneryKind kind)? wood = woods.Count > 0 && rng.NextDouble() < 0.72 ? woods[rng.Next(woods.Count)] : null;
            var q = wood is { } w ? w.at + Scatter(rng, 26f) : new Vector2(R(min.X, max.X), R(min.Z, max.Z));
            var kind = wood is { } k && rng.NextDouble() < 0.8 ? k.kind : treeKinds[rng.Next(3)];
            var scale = R(0.75f, 1.35f);
            if (!Free(q, 1.6f * scale, treeClear)) continue;
            taken.Add((q, 1.6f * scale));
            var go = place.Put(kind, rng.Next(SceneryMeshes.Variants), q, R(0, 360), scale);
            Trunk(go, kind);
            placed++;
        }

        // Bushes gather at the edges of the woods and along the far side of the verges.
        var bushes = Share(data.Bushes);
        for (int placed = 0, tries = 0; placed < bushes && tries < data.Bushes * 30; tries++)
        {
            var q = woods.Count > 0 && rng.NextDouble() < 0.5 ? woods[rng.Next(woods.Count)].at + Scatter(rng, 34f) : new Vector2(R(min.X, max.X), R(min.Z, max.Z));
            var scale = R(0.6f, 1.5f);
            if (!Free(q, 1.1f * scale, half + 7f)) continue;
            taken.Add((q, 1.1f * scale));
            place.Put(rng.NextDouble() < 0.35 ? SceneryKind.Gorse : SceneryKind.Bush, rng.Next(SceneryMeshes.Variants), q, R(0, 360), scale);
            placed++;
        }

        // Rocks from stones to boulders; the big ones stand further out.
        var rocks = Share(data.Rocks);
        for (int placed = 0, tries = 0; placed < rocks && tries < data.Rocks * 30; tries++)
        {
            var q = new Vector2(R(min.X, max.X), R(min.Z, max.Z));
            var t = (float)rng.NextDouble();
            var scale = 0.35f + t * t * 3.2f;
            if (rng.NextDouble() < 0.3 && placed > 0)
            {
                // Rocks lie in little fields: a smaller one near the one before.
                var (at, r) = taken[^1];
                q = at + Scatter(rng, 5f + r);
                scale *= 0.5f;
            }
            if (!Free(q, 0.7f * scale, half + 5f + scale * 2.5f)) continue;
            taken.Add((q, 0.7f * scale));
            var go = place.Put(SceneryKind.Rock, rng.Next(SceneryMeshes.Variants), q, R(0, 360), scale);
            if (scale > 0.45f) Solid(go, SceneryKind.Rock);
            placed++;
        }

        Roadside(place, line, rng, Share(data.Roadside), half, taken, Free);
        return holder;
    }

    /// <summary>Hay bales, tyre stacks, flags, boards and fences by the road, set back past the verges.</summary>
    static void Roadside(Placer place, RidingLine line, Random rng, int count, float half, List<(Vector2 at, float r)> taken, Func<Vector2, float, float, bool> free)
    {
        if (line.Length <= 0) return;
        for (int placed = 0, tries = 0; placed < count && tries < count * 20; tries++)
        {
            var (at, dir) = line.At((float)rng.NextDouble() * line.Length);
            var side = rng.NextDouble() < 0.5 ? -1f : 1f;
            var right = new Vector2(dir.Y, -dir.X) * side;
            var heading = MathF.Atan2(dir.X, dir.Y) * Mathf.Rad2Deg;
            var pick = rng.NextDouble();
            if (pick < 0.3)
            {
                // A row of bales along the road.
                var n = rng.Next(2, 5);
                var c = at + right * (half + 7.5f);
                if (!RowFree(c, dir, n * 1.3f, 1f, half + 6.5f)) continue;
                var v = rng.Next(SceneryMeshes.Variants);
                for (var i = 0; i < n; i++)
                {
                    var q = c + dir * ((i - (n - 1) / 2f) * 1.3f);
                    Solid(place.Put(SceneryKind.HayBale, v, q, heading, 1), SceneryKind.HayBale);
                }
                taken.Add((c, n * 0.7f));
            }
            else if (pick < 0.5)
            {
                var q = at + right * (half + 7f);
                if (!free(q, 0.6f, half + 6.5f)) continue;
                Solid(place.Put(SceneryKind.TyreStack, rng.Next(SceneryMeshes.Variants), q, (float)rng.NextDouble() * 360, 1), SceneryKind.TyreStack);
                taken.Add((q, 0.6f));
            }
            else if (pick < 0.72)
            {
                // A pair of flags either side of the road.
                var v = rng.Next(SceneryMeshes.Variants);
                var ql = at - right * (half + 6f);
                var qr = at + right * (half + 6f);
                if (!free(ql, 0.5f, half + 5.5f) || !free(qr, 0.5f, half + 5.5f)) continue;
                foreach (var (q, s) in (ReadOnlySpan<(Vector2, float)>)[(ql, -1f), (qr, 1f)])
                {
                    Solid(place.Put(SceneryKind.Flag, v, q, heading + (s > 0 ? 0 : 180), 1), SceneryKind.Flag);
                    taken.Add((q, 0.5f));
                }
            }
            else if (pick < 0.86)
            {
                var q = at + right * (half + 9f);
                if (!RowFree(q, dir, 6f, 0.5f, half + 8f)) continue;
                // Boards face the road.
                Solid(place.Put(SceneryKind.Banner, rng.Next(SceneryMeshes.Variants), q, heading + (side > 0 ? -90 : 90) + 90, 1), SceneryKind.Banner);
                taken.Add((q, 3f));
            }
            else
            {
                // A fence run along the road, stopping where the road bends away or something stands.
                var v = rng.Next(SceneryMeshes.Variants);
                var start = (float)rng.NextDouble() * line.Length;
                var laid = 0;
                for (var k = 0; k < 12; k++)
                {
                    var (p, d) = line.At(start + k * 4f);
                    var r = new Vector2(d.Y, -d.X) * side;
                    var q = p + r * (half + 11f);
                    if (!free(q, 2f, half + 10f)) break;
                    var go = place.Put(SceneryKind.Fence, v, q, MathF.Atan2(d.X, d.Y) * Mathf.Rad2Deg, 1);
                    Solid(go, SceneryKind.Fence);
                    taken.Add((q, 2f));
                    laid++;
                }
                if (laid == 0) continue;
            }
            placed++;
        }

        bool RowFree(Vector2 c, Vector2 dir, float length, float r, float clear)
        {
            for (var s = -length / 2; s <= length / 2 + 0.01f; s += 1f)
                if (!free(c + dir * s, r, clear)) return false;
            return true;
        }
    }

    static Vector2 Scatter(Random rng, float radius)
    {
        var a = rng.NextDouble() * Math.Tau;
        var r = radius * MathF.Sqrt((float)rng.NextDouble());
        return new Vector2((float)Math.Cos(a) * r, (float)Math.Sin(a) * r);
    }

    /// <summary>A tree's trunk is solid; its crown is out of reach.</summary>
    static void Trunk(GameObject go, SceneryKind kind)
    {
        var c = go.AddComponent<CapsuleCollider>();
        c.radius = kind switch { SceneryKind.Oak => 0.42f, SceneryKind.Birch => 0.2f, _ => 0.3f };
        c.height = 3.2f;
        c.center = new Vector3(0, 1.6f, 0);
        c.direction = 1;
    }

    /// <summary>A box around the solid part of a prop (a flag's pole, the whole of a bale or a rock).</summary>
    static void Solid(GameObject go, SceneryKind kind)
    {
        var box = go.AddComponent<BoxCollider>();
        if (kind == SceneryKind.Flag)
        {
            box.center = new Vector3(0, 2f, 0);
            box.size = new Vector3(0.12f, 4f, 0.12f);
            return;
        }
        var (lo, hi) = go.GetComponent<MeshRenderer>()!.mesh!.Bounds();
        // Slightly inside the drawn shape, so a brush past its edge doesn't stop the bike dead.
        var shrink = kind == SceneryKind.Rock ? 0.8f : 0.92f;
        box.center = (lo + hi) / 2;
        box.size = (hi - lo) * shrink;
    }

    /// <summary>Puts shared-mesh props under the holder: one object each, drawn instanced.</summary>
    sealed class Placer(GameObject holder, Material material, Func<Vector2, float> groundHeight)
    {
        int n;

        public GameObject Put(SceneryKind kind, int variant, Vector2 at, float heading, float scale)
        {
            var go = holder.CreateChild($"{kind}{n++}");
            // A little into the ground, which between its corners may lie lower than the point asked for.
            go.transform.SetPositionAndRotation(new Vector3(at.X, groundHeight(at) - (groundHeight(at) > 0 ? 0.12f : 0), at.Y), Rotations.Euler(0, heading, 0));
            go.transform.localScale = new Vector3(scale);
            var r = go.AddComponent<MeshRenderer>();
            r.mesh = SceneryMeshes.Get(kind, variant);
            r.sharedMaterial = material;
            return go;
        }
    }
}

/// <summary>The riding line flattened onto the ground: distances to it and points along it.</summary>
public sealed class RidingLine
{
    readonly Vector2[] p;
    readonly float[] at;

    RidingLine(Vector2[] points)
    {
        p = points;
        at = new float[points.Length];
        for (var i = 1; i < points.Length; i++) at[i] = at[i - 1] + Vector2.Distance(points[i - 1], points[i]);
    }

    public static RidingLine Of(CourseLayout layout) => new(layout.Line.Select(l => new Vector2(l.Position.X, l.Position.Z)).ToArray());

    public float Length => at.Length > 0 ? at[^1] : 0;

    /// <summary>Ground distance from <paramref name="q"/> to the nearest part of the line.</summary>
    public float Distance(Vector2 q)
    {
        if (p.Length == 1) return Vector2.Distance(p[0], q);
        var best = float.MaxValue;
        for (var i = 0; i + 1 < p.Length; i++)
        {
            var ab = p[i + 1] - p[i];
            var t = ab.LengthSquared() > 1e-8f ? Math.Clamp(Vector2.Dot(q - p[i], ab) / ab.LengthSquared(), 0, 1) : 0;
            best = MathF.Min(best, Vector2.DistanceSquared(q, p[i] + ab * t));
        }
        return MathF.Sqrt(best);
    }

    /// <summary>The point <paramref name="s"/> metres along the line and the direction it runs there.</summary>
    public (Vector2 point, Vector2 dir) At(float s)
    {
        if (p.Length < 2) return (p.Length == 1 ? p[0] : Vector2.Zero, Vector2.UnitY);
        s = Math.Clamp(s, 0, Length);
        var i = Array.BinarySearch(at, s);
        if (i < 0) i = ~i - 1;
        i = Math.Clamp(i, 0, p.Length - 2);
        while (i < p.Length - 2 && at[i + 1] - at[i] < 1e-4f) i++;
        var seg = p[i + 1] - p[i];
        var len = seg.Length();
        var dir = len > 1e-4f ? seg / len : Vector2.UnitY;
        return (p[i] + dir * (s - at[i]), dir);
    }
}

/// <summary>What a course's dressing is placed from, kept so it can be placed again at another density.</summary>
public sealed class SceneryPlan(CourseData data, CourseLayout layout, Vector3 min, Vector3 max, Material material, River[] rivers)
{
    GameObject? holder;

    public void Dress(GameObject root)
    {
        if (holder is not null) EngineObject.Destroy(holder);
        var line = RidingLine.Of(layout);
        var centre = (min + max) / 2;
        holder = CourseScenery.Dress(root, data, layout, min, max, material, q =>
        {
            foreach (var r in rivers)
                if (r.Covers(q, 3f)) return true;
            return false;
        }, q => CourseGround.Height(q, min, max, centre, line, data.RoadWidth / 2, rivers, data.ScenerySeed));
    }
}

/// <summary>Places a built course's dressing again when the player picks another quality preset.</summary>
public sealed class CourseDressing : Behaviour
{
    [NotCopied] public SceneryPlan? plan;

    protected override void OnEnable() => QualitySettings.Changed += Redress;
    protected override void OnDisable() => QualitySettings.Changed -= Redress;

    void Redress() => plan?.Dress(gameObject);
}
