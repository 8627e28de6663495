using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlMesh = Raylib_cs.Mesh;
using RlTexture = Raylib_cs.Texture2D;

namespace Kestrelmoor.Engine;

/// <summary>
/// Meshes and textures on the GPU, keyed by the engine objects they came from; re-uploaded only when the
/// object's version changes, and released when unused for a while.
/// </summary>
internal sealed unsafe class GpuCache : IDisposable
{
    readonly Dictionary<Mesh, GpuMesh> meshes = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<Texture2D, GpuTexture> textures = new(ReferenceEqualityComparer.Instance);
    public int frame;

    // Blending two mip levels doubles the texture reads of every pixel: only the high preset pays for it;
    // the others take the nearest level (bilinear within it).
    static bool trilinear;

    public void SetTrilinear(bool on)
    {
        if (on == trilinear) return;
        trilinear = on;
        foreach (var (t, g) in textures)
            if (t.mipmaps) Raylib.SetTextureFilter(g.tex, on ? TextureFilter.Trilinear : TextureFilter.Bilinear);
    }

    public GpuMesh? MeshFor(Mesh mesh)
    {
        var changing = false;
        if (meshes.TryGetValue(mesh, out var g))
        {
            if (g.version == mesh.Version || UpdateInPlace(g, mesh))
            {
                g.lastUsed = frame;
                if (g.pendingCopies is { IsCompleted: true }) AttachCopies(g);
                return g;
            }
            Release(g);
            meshes.Remove(mesh);
            changing = true;
        }
        if (mesh.vertices.Length == 0 || mesh.triangles.Length < 3) return null;
        g = Upload(mesh, changing);
        g.lastUsed = frame;
        meshes[mesh] = g;
        return g;
    }

    // A mesh this large that spreads this wide (ground, banks, hills) goes up in parts of one cell each, so
    // the view culls what it can't see: software GL shades every vertex sent, on screen or not.
    const int SplitTriangles = 2500;
    const float SplitCell = 40f;

    /// <summary>A mesh that changes after it was first drawn (marks laid as the bike rides) goes up whole: splitting it at every change would cost more than culling saves.</summary>
    static GpuMesh Upload(Mesh m, bool changing)
    {
        var normals = m.normals.Length == m.vertices.Length ? m.normals : FlatNormals(m);
        var (min, max) = m.Bounds();
        if (!changing && IsWide(m, min, max)) return UploadParts(m, normals, min, max);
        var whole = UploadPiece(MeshData.Of(m) with { normals = normals }, min, max);
        whole.version = m.Version;
        // A mesh seen to change may well change again alike: its triangles are kept to tell.
        if (changing) whole.triangles = (int[])m.triangles.Clone();
        return whole;
    }

    /// <summary>Whether a mesh goes up in parts.</summary>
    internal static bool IsWide(Mesh m, Vector3 min, Vector3 max) =>
        m.triangles.Length / 3 > SplitTriangles && MathF.Max(max.X - min.X, max.Z - min.Z) > SplitCell * 1.5f;

    /// <summary>
    /// Far copies of a part may stray this far (metres): at 0.75 px of error they take over from about 40 m
    /// and 125 m off in a 720-line view, where the fog has thinned the ground to a few shades.
    /// </summary>
    internal static readonly float[] FarCopyErrors = [0.05f, 0.15f];

    /// <summary>
    /// The triangles grouped by the cell of the ground plane their centre lies in, each group a mesh of its own,
    /// with coarser copies for seeing it from afar. The vertices a part shares with another stay put in its
    /// copies, so neighbours drawn at different detail still meet.
    /// </summary>
    static GpuMesh UploadParts(Mesh m, Vector3[] normals, Vector3 min, Vector3 max)
    {
        var pieces = SplitParts(m, normals, min, max);
        var parts = new GpuMesh[pieces.Count];
        for (var i = 0; i < parts.Length; i++)
        {
            var piece = pieces[i].piece;
            var (pmin, pmax) = piece.Bounds();
            parts[i] = UploadPiece(piece, pmin, pmax);
            parts[i].min = pmin;
            parts[i].max = pmax;
        }
        return new GpuMesh
        {
            parts = parts,
            version = m.Version,
            count = m.triangles.Length / 3 * 3,
            center = (min + max) / 2,
            radius = (max - min).Length() / 2,
            // The copies are worked out away from the main thread, part by part over the cores, and go up when
            // done: the level's first frame doesn't wait for them, and until then the parts are drawn fine.
            pendingCopies = Task.Run(() =>
            {
                var copies = new List<MeshSimplifier.Copy>[pieces.Count];
                Parallel.For(0, pieces.Count, i => copies[i] = MeshSimplifier.Coarser(pieces[i].piece, FarCopyErrors, pieces[i].shared));
                return copies;
            }),
        };
    }

    /// <summary>
    /// Waits for the far copies still being worked out and puts them up, so a screenshot shows the same picture
    /// every run, whatever pace the background work kept.
    /// </summary>
    public void FinishFarCopies()
    {
        foreach (var g in meshes.Values)
        {
            if (g.pendingCopies is not { } task) continue;
            try { task.Wait(); }
            catch (AggregateException) { } // put down as a warning by AttachCopies
            AttachCopies(g);
        }
    }

    /// <summary>
    /// Set when the last far copies being worked out have gone up. Working them out, and building the level
    /// before that, leaves tens of megabytes of garbage that the few small collections of a ride never reach.
    /// </summary>
    public bool CollectionDue { get; set; }

    /// <summary>Puts a wide mesh's far copies on the GPU once they have been worked out.</summary>
    void AttachCopies(GpuMesh whole)
    {
        var task = whole.pendingCopies!;
        whole.pendingCopies = null;
        if (!task.IsCompletedSuccessfully)
        {
            if (task.Exception is { } e) Log.Warning($"Far copies of a wide mesh could not be made: {e.InnerException?.Message}");
            return;
        }
        var copies = task.Result;
        for (var i = 0; i < copies.Length; i++)
        {
            if (copies[i].Count == 0) continue;
            var part = whole.parts![i];
            var meshes = new GpuMesh[copies[i].Count];
            var errors = new float[meshes.Length];
            for (var k = 0; k < meshes.Length; k++)
            {
                var (cm, err) = copies[i][k];
                meshes[k] = UploadPiece(cm, part.min, part.max);
                errors[k] = err;
            }
            part.farErrors = errors;
            part.farCopies = meshes;
        }
        foreach (var g in this.meshes.Values)
            if (g.pendingCopies is not null) return;
        CollectionDue = true;
    }

    /// <summary>The parts of a wide mesh as meshes of their own, each with which of its vertices another part shares.</summary>
    internal static List<(MeshData piece, bool[] shared)> SplitParts(Mesh m, Vector3[] normals, Vector3 min, Vector3 max)
    {
        var v = m.vertices;
        var tris = m.triangles;
        // At most about 6×6 parts: each is a draw call of its own.
        var cell = MathF.Max(SplitCell, MathF.Max(max.X - min.X, max.Z - min.Z) / 6);
        var nx = Math.Max(1, (int)MathF.Ceiling((max.X - min.X) / cell));
        var nz = Math.Max(1, (int)MathF.Ceiling((max.Z - min.Z) / cell));
        var cells = new List<int>?[nx * nz];
        for (var t = 0; t + 2 < tris.Length; t += 3)
        {
            var c = (v[tris[t]] + v[tris[t + 1]] + v[tris[t + 2]]) / 3;
            var ix = Math.Clamp((int)((c.X - min.X) / cell), 0, nx - 1);
            var iz = Math.Clamp((int)((c.Z - min.Z) / cell), 0, nz - 1);
            (cells[iz * nx + ix] ??= new List<int>()).Add(t);
        }
        var remap = new int[v.Length];
        var stamp = new int[v.Length];
        var owners = new int[v.Length]; // how many parts use each vertex
        var pass = 0;
        var groups = new List<(List<int> used, int[] local)>();
        foreach (var group in cells)
        {
            if (group is null) continue;
            pass++;
            var used = new List<int>();
            var local = new int[group.Count * 3];
            for (var k = 0; k < group.Count; k++)
                for (var j = 0; j < 3; j++)
                {
                    var i = tris[group[k] + j];
                    if (stamp[i] != pass) { stamp[i] = pass; remap[i] = used.Count; used.Add(i); owners[i]++; }
                    local[k * 3 + j] = remap[i];
                }
            groups.Add((used, local));
        }
        var pieces = new List<(MeshData, bool[])>(groups.Count);
        foreach (var (used, local) in groups)
        {
            var piece = new MeshData(new Vector3[used.Count], new Vector3[used.Count], new Vector2[used.Count],
                m.colors is null ? null : new Color[used.Count], local);
            var shared = new bool[used.Count];
            for (var k = 0; k < used.Count; k++)
            {
                var i = used[k];
                piece.vertices[k] = v[i];
                piece.normals[k] = normals[i];
                shared[k] = owners[i] > 1;
                if (i < m.uv.Length) piece.uv[k] = m.uv[i];
                if (piece.colors is not null) piece.colors[k] = i < m.colors!.Length ? m.colors[i] : Color.white;
            }
            pieces.Add((piece, shared));
        }
        return pieces;
    }

    static GpuMesh UploadPiece(in MeshData m, Vector3 min, Vector3 max)
    {
        var tris = m.triangles;
        var triCount = tris.Length / 3;
        // 16-bit indices: larger meshes go up as plain triangle lists.
        var indexed = m.vertices.Length <= 65535;
        var rm = Fill(m, indexed);
        Raylib.UploadMesh(ref rm, false);
        // The GPU holds the data now; raylib must not free our buffers.
        FreeData(ref rm);
        return new GpuMesh
        {
            mesh = rm,
            indexed = indexed,
            count = triCount * 3,
            center = (min + max) / 2,
            radius = (max - min).Length() / 2,
        };
    }

    /// <summary>The mesh's vertices (and, when <paramref name="indexed"/>, its indices) in raylib's layout, in native memory the caller frees.</summary>
    static RlMesh Fill(in MeshData m, bool indexed)
    {
        var (normals, tris, uvs, colours) = (m.normals, m.triangles, m.uv, m.colors);
        var src = m.vertices;
        var triCount = tris.Length / 3;
        var vc = indexed ? src.Length : triCount * 3;
        var rm = new RlMesh { VertexCount = vc, TriangleCount = triCount };
        rm.Vertices = (float*)NativeMemory.Alloc((nuint)(vc * 3 * sizeof(float)));
        rm.Normals = (float*)NativeMemory.Alloc((nuint)(vc * 3 * sizeof(float)));
        rm.TexCoords = (float*)NativeMemory.Alloc((nuint)(vc * 2 * sizeof(float)));
        rm.Colors = (byte*)NativeMemory.Alloc((nuint)(vc * 4));
        void Put(int dst, int i)
        {
            var v = src[i];
            var n = normals[i];
            rm.Vertices[dst * 3] = v.X; rm.Vertices[dst * 3 + 1] = v.Y; rm.Vertices[dst * 3 + 2] = v.Z;
            rm.Normals[dst * 3] = n.X; rm.Normals[dst * 3 + 1] = n.Y; rm.Normals[dst * 3 + 2] = n.Z;
            var uv = i < uvs.Length ? uvs[i] : Vector2.Zero;
            rm.TexCoords[dst * 2] = uv.X; rm.TexCoords[dst * 2 + 1] = uv.Y;
            var c = colours is { } cs && i < cs.Length ? ToRl(cs[i]) : RlColor.White;
            rm.Colors[dst * 4] = c.R; rm.Colors[dst * 4 + 1] = c.G; rm.Colors[dst * 4 + 2] = c.B; rm.Colors[dst * 4 + 3] = c.A;
        }
        if (indexed)
        {
            for (var i = 0; i < src.Length; i++) Put(i, i);
            rm.Indices = (ushort*)NativeMemory.Alloc((nuint)(triCount * 3 * sizeof(ushort)));
            for (var t = 0; t < triCount; t++)
            {
                // Clockwise (left-handed) becomes counter-clockwise once mirrored into OpenGL's space.
                rm.Indices[t * 3] = (ushort)tris[t * 3];
                rm.Indices[t * 3 + 1] = (ushort)tris[t * 3 + 2];
                rm.Indices[t * 3 + 2] = (ushort)tris[t * 3 + 1];
            }
        }
        else
        {
            for (var t = 0; t < triCount; t++)
            {
                Put(t * 3, tris[t * 3]);
                Put(t * 3 + 1, tris[t * 3 + 2]);
                Put(t * 3 + 2, tris[t * 3 + 1]);
            }
        }
        return rm;
    }

    static void FreeData(ref RlMesh rm)
    {
        NativeMemory.Free(rm.Vertices); rm.Vertices = null;
        NativeMemory.Free(rm.Normals); rm.Normals = null;
        NativeMemory.Free(rm.TexCoords); rm.TexCoords = null;
        NativeMemory.Free(rm.Colors); rm.Colors = null;
        if (rm.Indices != null) { NativeMemory.Free(rm.Indices); rm.Indices = null; }
    }

    /// <summary>
    /// A mesh that changes again with the same vertices and triangles (marks laid in a ring) gets its vertex
    /// data rewritten in the buffers it has, instead of new buffers and a new record each time.
    /// </summary>
    static bool UpdateInPlace(GpuMesh g, Mesh m)
    {
        if (g.parts is not null || !g.indexed || g.triangles is not { } tris || m.vertices.Length != g.mesh.VertexCount
            || !tris.AsSpan().SequenceEqual(m.triangles)) return false;
        var normals = m.normals.Length == m.vertices.Length ? m.normals : FlatNormals(m);
        var rm = Fill(MeshData.Of(m) with { normals = normals, triangles = tris }, indexed: true);
        var vc = rm.VertexCount;
        Raylib.UpdateMeshBuffer(g.mesh, 0, rm.Vertices, vc * 3 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(g.mesh, 1, rm.TexCoords, vc * 2 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(g.mesh, 2, rm.Normals, vc * 3 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(g.mesh, 3, rm.Colors, vc * 4, 0);
        FreeData(ref rm);
        var (min, max) = m.Bounds();
        g.center = (min + max) / 2;
        g.radius = (max - min).Length() / 2;
        g.version = m.Version;
        return true;
    }

    static void Release(GpuMesh g)
    {
        if (g.parts is { } parts)
            foreach (var p in parts) Release(p);
        else Raylib.UnloadMesh(g.mesh);
        if (g.farCopies is { } copies)
            foreach (var c in copies) Release(c);
        g.released = true;
    }

    static Vector3[] FlatNormals(Mesh m)
    {
        var n = new Vector3[m.vertices.Length];
        for (var t = 0; t + 2 < m.triangles.Length; t += 3)
        {
            var (a, b, c) = (m.triangles[t], m.triangles[t + 1], m.triangles[t + 2]);
            var f = Vector3.Cross(m.vertices[b] - m.vertices[a], m.vertices[c] - m.vertices[a]);
            n[a] += f; n[b] += f; n[c] += f;
        }
        for (var i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        return n;
    }

    public RlTexture TextureFor(Texture2D t)
    {
        if (textures.TryGetValue(t, out var g))
        {
            g.lastUsed = frame;
            if (g.version == t.Version) return g.tex;
            Raylib.UnloadTexture(g.tex);
            textures.Remove(t);
        }
        var tex = UploadTexture(t);
        textures[t] = new GpuTexture { tex = tex, version = t.Version, lastUsed = frame };
        return tex;
    }

    /// <summary>
    /// A texture on the GPU, with mipmaps if it asks for them and <paramref name="mipmaps"/> allows. They are
    /// made here (<see cref="MipChain"/>): software GL makes them by drawing into the texture, which waited for
    /// everything drawn so far, 148 ms at a level's first frame.
    /// </summary>
    internal static RlTexture UploadTexture(Texture2D t, bool mipmaps = true)
    {
        var withMips = t.mipmaps && mipmaps;
        var pixels = withMips ? MipChain.Of(t.pixels, t.width, t.height) : t.pixels;
        RlTexture tex;
        fixed (byte* p = pixels)
        {
            var img = new Raylib_cs.Image { Data = p, Width = t.width, Height = t.height, Mipmaps = withMips ? MipChain.Levels(t.width, t.height) : 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(img);
        }
        // Never anisotropic: software GL stalls on it.
        Raylib.SetTextureFilter(tex, withMips && trilinear ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, t.repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        return tex;
    }

    readonly List<Mesh> idleMeshes = new();
    readonly List<Texture2D> idleTextures = new();

    /// <summary>Releases what has not been drawn for ten seconds (objects gone, levels left).</summary>
    public void Prune()
    {
        foreach (var (k, g) in meshes)
            if (frame - g.lastUsed > 600) idleMeshes.Add(k);
        foreach (var k in idleMeshes)
        {
            Release(meshes[k]);
            meshes.Remove(k);
        }
        idleMeshes.Clear();
        foreach (var (k, g) in textures)
            if (frame - g.lastUsed > 600) idleTextures.Add(k);
        foreach (var k in idleTextures)
        {
            Raylib.UnloadTexture(textures[k].tex);
            textures.Remove(k);
        }
        idleTextures.Clear();
    }

    public void Dispose()
    {
        foreach (var g in meshes.Values) Release(g);
        foreach (var g in textures.Values) Raylib.UnloadTexture(g.tex);
        meshes.Clear();
        textures.Clear();
    }

    static RlColor ToRl(Color c) => RaylibRenderer.ToRl(c);
}

internal sealed class GpuMesh
{
    public RlMesh mesh;
    public int version;
    public bool indexed;
    public int count;
    public int lastUsed;
    public bool released;
    public Vector3 center;
    public float radius;
    /// <summary>A wide mesh is drawn as these, each culled on its own; the whole then has no buffers of its own.</summary>
    public GpuMesh[]? parts;
    /// <summary>A part's coarser copies, coarsest last, and the most each strays from it (mesh units); its bounds.</summary>
    public GpuMesh[]? farCopies;
    public float[]? farErrors;
    /// <summary>For a wide mesh: its parts' copies, while they are still being worked out.</summary>
    public Task<List<MeshSimplifier.Copy>[]>? pendingCopies;
    public Vector3 min, max;
    /// <summary>For a mesh that has changed since it was first drawn: the triangles its buffers hold.</summary>
    public int[]? triangles;
}

internal sealed class GpuTexture
{
    public RlTexture tex;
    public int version;
    public int lastUsed;
}
