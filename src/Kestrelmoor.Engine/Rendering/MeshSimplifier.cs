using System.Numerics;

namespace Kestrelmoor.Engine;

/// <summary>
/// Coarser copies of a triangle mesh, by folding vertices one at a time onto a neighbour, cheapest first.
/// The neighbour keeps its own position, normal, texture coordinate and colour, so every vertex of a copy is
/// one of the mesh's own, unchanged. Vertices on an open edge (the mesh's border, or where it was cut from
/// the triangles beside it), those marked kept, and those sharing their position with another vertex (a seam
/// in texture or colour) never fold: a copy meets the fine mesh next to it without cracks.
/// Each folded vertex is followed to the coarse triangle nearest it: its distance from there is the copy's
/// error, and the colour, normal and texture coordinate that triangle gives at that spot must stay close to
/// the vertex's own.
/// </summary>
public static class MeshSimplifier
{
    /// <summary>A coarser copy and the farthest any vertex of the original lies from its surface (mesh units).</summary>
    public readonly record struct Copy(MeshData mesh, float error);

    /// <summary>How far a folded vertex's colour (any channel, 0–1) may stray: grass patches are painted per vertex.</summary>
    public const float ColourLimit = 0.05f;
    /// <summary>Cosine of how far its shading normal may turn.</summary>
    public const float NormalLimit = 0.95f;
    /// <summary>How much more a copy's surface lying under a folded vertex counts than lying over it.</summary>
    const float SinkWeight = 2f;
    /// <summary>How far its texture coordinate may move (texture repeats).</summary>
    public const float UvLimit = 0.1f;

    /// <summary>
    /// One copy per error in <paramref name="errors"/> (growing), each with as few triangles as that error
    /// allows; a copy that would not be clearly smaller than the one before is left out, so the list may be
    /// shorter, or empty. <paramref name="keep"/> marks more vertices that must stay where they are.
    /// </summary>
    public static List<Copy> Coarser(MeshData mesh, ReadOnlySpan<float> errors, bool[]? keep = null)
    {
        var copies = new List<Copy>();
        if (mesh.triangles.Length < 6 || errors.Length == 0) return copies;
        new Folding(mesh, keep).Run(errors, copies);
        return copies;
    }

    sealed class Folding
    {
        // Per vertex, then per inner edge's middle.
        readonly Vector3[] p, n;
        readonly Vector2[] uv;
        readonly Color[]? col;
        readonly int vertexCount;
        readonly int[] tri;
        readonly bool[] dead;
        readonly List<int>[] fan;
        readonly List<int>?[] carried; // per triangle: folded vertices it stands for
        readonly bool[] locked, gone, queued;
        readonly int[] stamp, mark;
        int generation, alive;
        float worst;
        readonly Queue queue = new();
        float ceiling;
        // Scratch of one trial fold: each folded vertex with the triangle it goes to.
        readonly List<int> placedPoint = new(), placedTri = new();
        readonly List<int> around = new();

        public Folding(MeshData m, bool[]? keep)
        {
            p = (Vector3[])m.vertices.Clone();
            var count = p.Length;
            n = m.normals.Length == count ? (Vector3[])m.normals.Clone() : new Vector3[count];
            uv = m.uv.Length == count ? (Vector2[])m.uv.Clone() : new Vector2[count];
            col = m.colors is { } c && c.Length == count ? (Color[])c.Clone() : null;
            // Copies of one vertex (a mesh built triangle by triangle) become one, so their triangles are neighbours.
            var one = new int[count];
            var keys = new long[count];
            var order = new int[count];
            for (var i = 0; i < count; i++)
            {
                var key = Key(Key(Key(Key(Offset, p[i]), n[i]), uv[i].X), uv[i].Y);
                keys[i] = col is null ? key : Key(Key(Key(Key(key, col[i].r), col[i].g), col[i].b), col[i].a);
            }
            foreach (var (r, end) in Runs(keys, order))
                for (var a = r; a < end; a++)
                {
                    var i = order[a];
                    one[i] = i;
                    for (var b = r; b < a; b++)
                        if (one[order[b]] == order[b] && Same(order[b], i)) { one[i] = order[b]; break; }
                }
            tri = new int[m.triangles.Length];
            for (var i = 0; i < tri.Length; i++) tri[i] = one[m.triangles[i]];
            var tc = tri.Length / 3;
            dead = new bool[tc];
            carried = new List<int>?[tc];
            fan = new List<int>[count];
            for (var i = 0; i < count; i++) fan[i] = new List<int>(6);
            locked = new bool[count];
            gone = new bool[count];
            queued = new bool[count];
            stamp = new int[count];
            mark = new int[count];
            var edges = new long[tc * 3];
            var edgeTri = new int[tc * 3];
            var ne = 0;
            for (var t = 0; t < tc; t++)
            {
                int a = tri[t * 3], b = tri[t * 3 + 1], cc = tri[t * 3 + 2];
                if (a == b || b == cc || a == cc) { dead[t] = true; locked[a] = locked[b] = locked[cc] = true; continue; }
                alive++;
                fan[a].Add(t); fan[b].Add(t); fan[cc].Add(t);
                edgeTri[ne] = edgeTri[ne + 1] = edgeTri[ne + 2] = t;
                edges[ne++] = Edge(a, b); edges[ne++] = Edge(b, cc); edges[ne++] = Edge(cc, a);
            }
            // An edge that is not between exactly two triangles is a border (or worse): its ends stay.
            Array.Sort(edges, edgeTri, 0, ne);
            var inner = new List<int>(ne / 2);
            for (var r = 0; r < ne;)
            {
                var end = r;
                while (end < ne && edges[end] == edges[r]) end++;
                if (end - r != 2) locked[(int)(edges[r] >> 32)] = locked[(int)(edges[r] & 0xffffffff)] = true;
                else inner.Add(r);
                r = end;
            }
            // The middle of every inner edge is followed like a folded vertex from the start: a coarse triangle
            // cutting across a crease (a bank's lip, a ridge) sinks most between the fine vertices.
            vertexCount = count;
            var total = count + inner.Count;
            Array.Resize(ref p, total);
            Array.Resize(ref n, total);
            Array.Resize(ref uv, total);
            if (col is not null) Array.Resize(ref col, total);
            for (var k = 0; k < inner.Count; k++)
            {
                var e = edges[inner[k]];
                int a = (int)(e >> 32), b = (int)(e & 0xffffffff), i = count + k;
                p[i] = (p[a] + p[b]) / 2;
                var nn = n[a] + n[b];
                n[i] = nn.LengthSquared() > 0 ? Vector3.Normalize(nn) : nn;
                uv[i] = (uv[a] + uv[b]) / 2;
                if (col is not null) col[i] = Color.Lerp(col[a], col[b], 0.5f);
                var t = edgeTri[inner[k]];
                (carried[t] ??= new List<int>(4)).Add(i);
            }
            // Vertices marked, and different vertices at one spot (a seam in texture or colour), stay.
            for (var i = 0; i < count; i++)
            {
                if (keep is not null && i < keep.Length && keep[i]) locked[one[i]] = true;
                keys[i] = Key(Offset, p[i]);
            }
            foreach (var (r, end) in Runs(keys, order))
                for (var a = r; a < end; a++)
                    for (var b = r; b < a; b++)
                        if (one[order[a]] != one[order[b]] && p[order[a]] == p[order[b]]) locked[one[order[a]]] = locked[one[order[b]]] = true;
            // A vertex whose triangles don't close into one ring around it (two fans touching at a point) stays.
            for (var i = 0; i < count; i++)
                if (!locked[i] && fan[i].Count > 0 && Neighbours(i) != fan[i].Count) locked[i] = true;
        }

        // Sorting keys must not depend on the process: the framework's hash codes are seeded afresh each run, and
        // a mesh must fold the same way every time, or two runs draw their far ground a shade apart.
        const long Offset = unchecked((long)0xcbf29ce484222325);

        static long Key(long h, float f) => unchecked((h ^ (uint)BitConverter.SingleToInt32Bits(f == 0 ? 0 : f)) * 0x100000001b3);

        static long Key(long h, Vector3 v) => Key(Key(Key(h, v.X), v.Y), v.Z);

        /// <summary>Sorts <paramref name="order"/> (0, 1, 2…) by <paramref name="keys"/>, then gives each run of equal keys as [start, end).</summary>
        static IEnumerable<(int start, int end)> Runs(long[] keys, int[] order)
        {
            for (var i = 0; i < order.Length; i++) order[i] = i;
            Array.Sort(keys, order);
            for (var r = 0; r < keys.Length;)
            {
                var end = r;
                while (end < keys.Length && keys[end] == keys[r]) end++;
                yield return (r, end);
                r = end;
            }
        }

        bool Same(int i, int j) =>
            p[i] == p[j] && n[i] == n[j] && uv[i] == uv[j] && (col is null || col[i] == col[j]);

        static long Edge(int a, int b) => a < b ? (long)a << 32 | (uint)b : (long)b << 32 | (uint)a;

        /// <summary>The vertices sharing a triangle with <paramref name="u"/>, into <see cref="around"/>, marked with a fresh generation.</summary>
        int Neighbours(int u)
        {
            around.Clear();
            generation++;
            foreach (var t in fan[u])
                for (var k = 0; k < 3; k++)
                {
                    var w = tri[t * 3 + k];
                    if (w != u && mark[w] != generation) { mark[w] = generation; around.Add(w); }
                }
            return around.Count;
        }

        public void Run(ReadOnlySpan<float> errors, List<Copy> copies)
        {
            // No fold dearer than the last copy allows is worth working out in full.
            ceiling = errors[^1];
            for (var u = 0; u < vertexCount; u++) Offer(u);
            var next = 0;
            var last = alive;
            while (next < errors.Length)
            {
                var cost = float.PositiveInfinity;
                int u = -1, v = -1;
                while (queue.Pop(out var eu, out var ev, out var es, out var c))
                {
                    if (gone[eu] || es != stamp[eu]) continue;
                    queued[eu] = false;
                    var now = Try(eu, ev, float.PositiveInfinity);
                    if (now > c + 1e-6f) { Offer(eu); continue; } // its neighbourhood changed since
                    (cost, u, v) = (now, eu, ev);
                    break;
                }
                while (next < errors.Length && !(cost <= errors[next]))
                {
                    // Worth a copy only when it saves a good share of what the one before draws.
                    if (alive <= last * 0.8f)
                    {
                        copies.Add(new Copy(Snapshot(), worst));
                        last = alive;
                    }
                    next++;
                }
                if (u < 0 || next >= errors.Length) break;
                Fold(u, v, cost);
            }
        }

        /// <summary>Queues the cheapest fold of <paramref name="u"/>, if it has one.</summary>
        void Offer(int u)
        {
            if (locked[u] || gone[u]) return;
            stamp[u]++;
            Neighbours(u);
            // Try overwrites the scratch list: the neighbours are copied out first, each with what folding onto
            // it costs for u alone. That is never more than the whole fold costs, so the neighbours are worked out
            // in full cheapest first, until the next can't beat the best found.
            var k = Math.Min(around.Count, 32);
            Span<int> ns = stackalloc int[k];
            Span<float> least = stackalloc float[k];
            for (var i = 0; i < k; i++) ns[i] = around[i];
            for (var i = 0; i < k; i++) least[i] = Try(u, ns[i], ceiling, alone: true);
            least.Sort(ns);
            var best = float.PositiveInfinity;
            var to = -1;
            for (var i = 0; i < k && least[i] < best; i++)
            {
                var c = Try(u, ns[i], MathF.Min(best, ceiling));
                if (c < best) (best, to) = (c, ns[i]);
            }
            queued[u] = to >= 0;
            if (to >= 0) queue.Push(u, to, stamp[u], best);
        }

        /// <summary>
        /// What folding <paramref name="u"/> onto <paramref name="v"/> would cost: infinite when it may not, or
        /// when it costs more than <paramref name="limit"/>; <paramref name="alone"/> counts u only, not the vertices
        /// folded before into its triangles. Fills <see cref="placedPoint"/> and <see cref="placedTri"/>.
        /// </summary>
        float Try(int u, int v, float limit, bool alone = false)
        {
            placedPoint.Clear();
            placedTri.Clear();
            if (locked[u] || gone[u] || gone[v] || u == v) return float.PositiveInfinity;
            // The two must share exactly two neighbours (those of the two triangles on their edge), or the fold
            // would pinch the surface.
            Neighbours(u);
            if (mark[v] != generation) return float.PositiveInfinity;
            var ug = generation;
            var shared = 0;
            var both = 0;
            foreach (var t in fan[v])
            {
                var hasU = false;
                for (var k = 0; k < 3; k++) hasU |= tri[t * 3 + k] == u;
                if (hasU) both++;
            }
            if (both != 2) return float.PositiveInfinity;
            generation++;
            foreach (var t in fan[v])
                for (var k = 0; k < 3; k++)
                {
                    var w = tri[t * 3 + k];
                    if (w == v || mark[w] == generation) continue;
                    if (mark[w] == ug) shared++;
                    mark[w] = generation;
                }
            if (shared != 2) return float.PositiveInfinity;

            // The triangles that stay turn no more than a little, and none collapses to a sliver.
            foreach (var t in fan[u])
            {
                if (Has(t, v)) continue;
                var (a, b, c) = Corners(t, u, v);
                var before = Vector3.Cross(p[tri[t * 3 + 1]] - p[tri[t * 3]], p[tri[t * 3 + 2]] - p[tri[t * 3]]);
                var after = Vector3.Cross(p[b] - p[a], p[c] - p[a]);
                var la = after.Length();
                var longest = MathF.Max((p[b] - p[a]).LengthSquared(), MathF.Max((p[c] - p[b]).LengthSquared(), (p[a] - p[c]).LengthSquared()));
                if (la <= 1e-3f * longest) return float.PositiveInfinity;
                if (Vector3.Dot(before, after) < 0.5f * before.Length() * la) return float.PositiveInfinity;
                // Nor does it turn far from the way its corners' normals say the surface faces: a ground
                // triangle tipped over would be culled as a back face and leave a hole.
                var corners = n[a] + n[b] + n[c];
                if (corners.LengthSquared() > 0 && Vector3.Dot(after, corners) < 0.5f * la * corners.Length()) return float.PositiveInfinity;
            }

            // Where u and the vertices already folded into its triangles end up, and how far off they are there.
            var cost = Place(u, u, v);
            if (cost > limit) return float.PositiveInfinity;
            if (alone) return cost;
            foreach (var t in fan[u])
                if (carried[t] is { } list)
                    foreach (var q in list)
                    {
                        cost = MathF.Max(cost, Place(q, u, v));
                        if (cost > limit) return float.PositiveInfinity;
                    }
            return cost;
        }

        bool Has(int t, int v) => tri[t * 3] == v || tri[t * 3 + 1] == v || tri[t * 3 + 2] == v;

        (int a, int b, int c) Corners(int t, int u, int v)
        {
            int a = tri[t * 3], b = tri[t * 3 + 1], c = tri[t * 3 + 2];
            return (a == u ? v : a, b == u ? v : b, c == u ? v : c);
        }

        /// <summary>The triangle of the folded fan nearest vertex <paramref name="q"/>, recorded as placed; its distance, or infinity if the surface there strays too far in colour, normal or texture.</summary>
        float Place(int q, int u, int v)
        {
            var best = float.PositiveInfinity;
            var bestTri = -1;
            var bestBary = Vector3.Zero;
            var bestPoint = Vector3.Zero;
            foreach (var t in fan[u])
            {
                if (Has(t, v)) continue;
                var (a, b, c) = Corners(t, u, v);
                var (point, bary) = Closest(p[q], p[a], p[b], p[c]);
                var d = Vector3.Distance(point, p[q]);
                if (d < best) (best, bestTri, bestBary, bestPoint) = (d, t, bary, point);
            }
            if (bestTri < 0) return float.PositiveInfinity;
            // Sinking below the fine surface counts double: a sunk lip lets the water sheet under a bank show
            // through, a sunk crest lets the sky through over a hill.
            if (Vector3.Dot(p[q] - bestPoint, n[q]) > 0) best *= SinkWeight;
            {
                var (a, b, c) = Corners(bestTri, u, v);
                var normal = n[a] * bestBary.X + n[b] * bestBary.Y + n[c] * bestBary.Z;
                if (n[q].LengthSquared() > 0 && (normal.LengthSquared() < 1e-12f
                    || Vector3.Dot(Vector3.Normalize(normal), n[q]) < NormalLimit * n[q].Length())) return float.PositiveInfinity;
                var tex = uv[a] * bestBary.X + uv[b] * bestBary.Y + uv[c] * bestBary.Z;
                if (MathF.Abs(tex.X - uv[q].X) > UvLimit || MathF.Abs(tex.Y - uv[q].Y) > UvLimit) return float.PositiveInfinity;
                if (col is not null)
                {
                    var (ca, cb, cc, cq) = (col[a], col[b], col[c], col[q]);
                    float Off(float x, float y, float z, float want) => MathF.Abs(x * bestBary.X + y * bestBary.Y + z * bestBary.Z - want);
                    if (Off(ca.r, cb.r, cc.r, cq.r) > ColourLimit || Off(ca.g, cb.g, cc.g, cq.g) > ColourLimit
                        || Off(ca.b, cb.b, cc.b, cq.b) > ColourLimit || Off(ca.a, cb.a, cc.a, cq.a) > ColourLimit) return float.PositiveInfinity;
                }
            }
            placedPoint.Add(q);
            placedTri.Add(bestTri);
            return best;
        }

        /// <summary>Folds <paramref name="u"/> onto <paramref name="v"/>, with the places its trial just now found for the vertices it carries.</summary>
        void Fold(int u, int v, float cost)
        {
            Neighbours(u);
            var touched = around.ToArray();
            foreach (var t in fan[u])
            {
                carried[t]?.Clear();
                if (Has(t, v))
                {
                    dead[t] = true;
                    alive--;
                    for (var k = 0; k < 3; k++)
                    {
                        var w = tri[t * 3 + k];
                        if (w != u) fan[w].Remove(t);
                    }
                    continue;
                }
                for (var k = 0; k < 3; k++)
                    if (tri[t * 3 + k] == u) tri[t * 3 + k] = v;
                fan[v].Add(t);
            }
            for (var i = 0; i < placedPoint.Count; i++) (carried[placedTri[i]] ??= new List<int>(4)).Add(placedPoint[i]);
            fan[u].Clear();
            gone[u] = true;
            worst = MathF.Max(worst, cost);
            // Every vertex whose triangles changed may fold differently now. One with a fold queued has it
            // worked out again when it comes up; one without may have gained one.
            foreach (var w in touched)
                if (!queued[w]) Offer(w);
        }

        MeshData Snapshot()
        {
            var remap = new int[vertexCount];
            Array.Fill(remap, -1);
            var used = new List<int>();
            var tris = new int[alive * 3];
            var k = 0;
            for (var t = 0; t < dead.Length; t++)
            {
                if (dead[t]) continue;
                for (var j = 0; j < 3; j++)
                {
                    var i = tri[t * 3 + j];
                    if (remap[i] < 0) { remap[i] = used.Count; used.Add(i); }
                    tris[k++] = remap[i];
                }
            }
            var m = new MeshData(new Vector3[used.Count], new Vector3[used.Count], new Vector2[used.Count], col is null ? null : new Color[used.Count], tris);
            for (var j = 0; j < used.Count; j++)
            {
                var i = used[j];
                m.vertices[j] = p[i];
                m.normals[j] = n[i];
                m.uv[j] = uv[i];
                if (col is not null) m.colors![j] = col[i];
            }
            return m;
        }
    }

    /// <summary>Folds by cost, cheapest first (a binary heap; entries go stale and are skipped when popped).</summary>
    sealed class Queue
    {
        float[] cost = new float[256];
        int[] u = new int[256], v = new int[256], stamp = new int[256];
        int count;

        public void Push(int a, int b, int s, float c)
        {
            if (count == cost.Length)
            {
                Array.Resize(ref cost, count * 2);
                Array.Resize(ref u, count * 2);
                Array.Resize(ref v, count * 2);
                Array.Resize(ref stamp, count * 2);
            }
            var i = count++;
            while (i > 0)
            {
                var up = (i - 1) / 2;
                if (cost[up] <= c) break;
                Move(up, i);
                i = up;
            }
            (cost[i], u[i], v[i], stamp[i]) = (c, a, b, s);
        }

        public bool Pop(out int a, out int b, out int s, out float c)
        {
            if (count == 0) { (a, b, s, c) = (-1, -1, 0, 0); return false; }
            (a, b, s, c) = (u[0], v[0], stamp[0], cost[0]);
            count--;
            if (count == 0) return true;
            var lastCost = cost[count];
            var i = 0;
            while (true)
            {
                var child = i * 2 + 1;
                if (child >= count) break;
                if (child + 1 < count && cost[child + 1] < cost[child]) child++;
                if (cost[child] >= lastCost) break;
                Move(child, i);
                i = child;
            }
            Move(count, i);
            return true;
        }

        void Move(int from, int to) => (cost[to], u[to], v[to], stamp[to]) = (cost[from], u[from], v[from], stamp[from]);
    }

    /// <summary>The point of triangle a-b-c nearest <paramref name="q"/>, with its barycentric weights.</summary>
    internal static (Vector3 point, Vector3 bary) Closest(Vector3 q, Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = b - a;
        var ac = c - a;
        var aq = q - a;
        float d1 = Vector3.Dot(ab, aq), d2 = Vector3.Dot(ac, aq);
        if (d1 <= 0 && d2 <= 0) return (a, new Vector3(1, 0, 0));
        var bq = q - b;
        float d3 = Vector3.Dot(ab, bq), d4 = Vector3.Dot(ac, bq);
        if (d3 >= 0 && d4 <= d3) return (b, new Vector3(0, 1, 0));
        var vc = d1 * d4 - d3 * d2;
        if (vc <= 0 && d1 >= 0 && d3 <= 0)
        {
            var w = d1 / (d1 - d3);
            return (a + ab * w, new Vector3(1 - w, w, 0));
        }
        var cq = q - c;
        float d5 = Vector3.Dot(ab, cq), d6 = Vector3.Dot(ac, cq);
        if (d6 >= 0 && d5 <= d6) return (c, new Vector3(0, 0, 1));
        var vb = d5 * d2 - d1 * d6;
        if (vb <= 0 && d2 >= 0 && d6 <= 0)
        {
            var w = d2 / (d2 - d6);
            return (a + ac * w, new Vector3(1 - w, 0, w));
        }
        var va = d3 * d6 - d5 * d4;
        if (va <= 0 && d4 - d3 >= 0 && d5 - d6 >= 0)
        {
            var w = (d4 - d3) / (d4 - d3 + (d5 - d6));
            return (b + (c - b) * w, new Vector3(0, 1 - w, w));
        }
        var denom = 1 / (va + vb + vc);
        var bw = vb * denom;
        var cw = vc * denom;
        return (a + ab * bw + ac * cw, new Vector3(1 - bw - cw, bw, cw));
    }
}
