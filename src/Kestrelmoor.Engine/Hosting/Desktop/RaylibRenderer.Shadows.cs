using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Kestrelmoor.Engine;

/// <summary>
/// The sun's shadow map, in two layers. The still map holds the casters that stay put (ground, course,
/// scenery) and is drawn whole only when the camera has moved on by a few metres, into both maps. Each frame
/// the map the surfaces read is patched where something moves: the still map's depth is copied back over the
/// moving casters' old and new footprints and they are drawn on top, so big still meshes are not sent again.
/// </summary>
internal sealed unsafe partial class RaylibRenderer
{
    uint shadowFbo, stillFbo;
    uint shadowDepthTex, stillDepthTex;
    int shadowSize;
    bool shadowsBroken;

    // The map covers a square around a centre that stays put until the camera's focus drifts too far from it.
    const float ShadowLead = 13f;   // metres ahead of the camera the wanted centre sits
    const float ShadowSlack = 6f;   // how far the wanted centre may drift before the map is drawn whole again
    const float ShadowReach = ShadowLead + ShadowSlack + ShadowHalfExtent * 1.42f; // from the eye to the map's far corner
    const int SettleFrames = 30;    // a caster this long unmoved joins the still map

    sealed class Caster
    {
        public Matrix4x4 world;
        public GpuMesh? mesh;
        public int version;  // of the mesh, which may change in place
        public Vector2 at;   // light-space position on the map's plane, metres
        public float radius;
        public int seen, moved;
        public bool still;   // drawn into the still map
    }

    readonly Dictionary<(MeshRenderer, int), Caster> casters = new();
    readonly List<(MeshRenderer, int)> gone = new();
    // Casters that left the map, to be used again by the next that enter it as the camera moves on.
    readonly Stack<Caster> spareCasters = new();
    const int SpareCasters = 256;
    // Light-space rectangles (min x, min y, max x, max y): of the still map to draw again, of the map to patch.
    readonly List<Vector4> stillDirty = new(), dirty = new(), oneRect = new(1);
    bool shadowValid;
    Vector3 shadowCentre, shadowSun, lightRight, lightUp;
    Matrix4x4 shadowVP;

    /// <summary>Two depth maps of the preset's size; the one the surfaces read is compared and filtered by the sampler.</summary>
    bool EnsureShadowMap(int size)
    {
        if (shadowsBroken) return false;
        if (shadowFbo != 0 && shadowSize == size) return true;
        UnloadShadowMap();
        if (!Gl.Ready || (shadowFbo = DepthTarget(size, out shadowDepthTex)) == 0 || (stillFbo = DepthTarget(size, out stillDepthTex)) == 0)
        {
            UnloadShadowMap();
            shadowsBroken = true;
            Log.Warning("Shadow map unavailable on this GPU; drawing without shadows.");
            return false;
        }
        Rlgl.EnableTexture(shadowDepthTex);
        Gl.TexParameter(Gl.TextureMinFilter, Gl.Linear);
        Gl.TexParameter(Gl.TextureMagFilter, Gl.Linear);
        Gl.TexParameter(Gl.TextureCompareMode, Gl.CompareRefToTexture);
        Gl.TexParameter(Gl.TextureCompareFunc, Gl.Lequal);
        Rlgl.DisableTexture();
        shadowSize = size;
        shadowValid = false;
        return true;
    }

    static uint DepthTarget(int size, out uint texture)
    {
        texture = 0;
        var fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) return 0;
        Rlgl.EnableFramebuffer(fbo);
        // 16-bit depth: the sun's projection is orthographic, so depth is linear and 4 mm steps over its
        // 260 m are plenty; half the memory of raylib's 32-bit map, and half the bytes the shadow pass writes.
        texture = Gl.DepthTexture16(size);
        Rlgl.FramebufferAttach(fbo, texture, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        var complete = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        if (complete) return fbo;
        Rlgl.UnloadFramebuffer(fbo);
        return 0;
    }

    void UnloadShadowMap()
    {
        if (shadowFbo != 0) Rlgl.UnloadFramebuffer(shadowFbo); // takes its depth texture with it
        if (stillFbo != 0) Rlgl.UnloadFramebuffer(stillFbo);
        shadowFbo = stillFbo = 0;
        shadowDepthTex = stillDepthTex = 0;
        shadowSize = 0;
        casters.Clear();
    }

    /// <summary>Brings the shadow map up to date with what moved; null when there is no map to use.</summary>
    Matrix4x4? ShadowPass(Vector3 wantedCentre, Vector3 sunDir, int size)
    {
        if (!EnsureShadowMap(size)) return null;
        var full = !shadowValid || Vector3.Dot(sunDir, shadowSun) < 0.99999f || Vector3.Distance(wantedCentre, shadowCentre) > ShadowSlack;
        var moved = wantedCentre - lastWantedCentre;
        lastWantedCentre = wantedCentre;
        if (full)
        {
            PlaceShadowMap(Ahead(wantedCentre, moved), sunDir, size);
            RenderStats.ShadowMapRedrawn();
        }

        // Which casters moved, came or went: their old and new footprints need patching, and the still map
        // changes where one stops being still or settles.
        stillDirty.Clear();
        dirty.Clear();
        var frame = cache.frame;
        foreach (var batch in opaque)
            foreach (var it in batch.items)
            {
                if (!it.shadows) continue;
                var at = ToLight(it.center);
                var radius = MathF.Abs(it.radius);
                if (!casters.TryGetValue((it.renderer, it.part), out var c))
                {
                    c = spareCasters.Count > 0 ? spareCasters.Pop() : new Caster();
                    c.moved = full ? frame - SettleFrames : frame;
                    c.still = false;
                    casters[(it.renderer, it.part)] = c;
                    Dirty(dirty, at, radius);
                }
                else if (c.world != it.world || c.mesh != (batch.shadowMesh ?? batch.mesh) || c.version != c.mesh.version)
                {
                    c.moved = frame;
                    if (c.still)
                    {
                        c.still = false;
                        Dirty(stillDirty, c.at, c.radius);
                    }
                    Dirty(dirty, c.at, c.radius);
                    Dirty(dirty, at, radius);
                }
                else if (!c.still && !full && frame - c.moved >= SettleFrames)
                {
                    c.still = true;
                    Dirty(stillDirty, at, radius);
                }
                if (full) c.still = frame - c.moved >= SettleFrames;
                c.world = it.world;
                c.mesh = batch.shadowMesh ?? batch.mesh;
                c.version = c.mesh.version;
                c.at = at;
                c.radius = radius;
                c.seen = frame;
            }
        foreach (var (r, c) in casters)
            if (c.seen != frame)
            {
                Dirty(c.still ? stillDirty : dirty, c.at, c.radius);
                gone.Add(r);
            }
        foreach (var r in gone)
            if (casters.Remove(r, out var c) && spareCasters.Count < SpareCasters)
            {
                c.mesh = null;
                spareCasters.Push(c);
            }
        gone.Clear();

        var whole = new Vector4(-ShadowHalfExtent, -ShadowHalfExtent, ShadowHalfExtent, ShadowHalfExtent);
        if (full)
        {
            // Nothing casts: an empty map would light everything anyway, so leave it be and look again next frame.
            var drawn = DrawStillRegion(whole, size, scissor: false);
            // The still casters again, straight into the map the surfaces read, then the moving ones: copying
            // the still map across would wait for its drawing and then move 8 MB on this thread (a hitch
            // about twice as long, measured).
            DrawShadowCasters(shadowFbo, size, clear: true);
            dirty.Clear();
            dirty.Add(whole);
            if (FillShadowInstances(dirty, still: false) > 0)
            {
                DrawShadowCasters(shadowFbo, size, clear: false, movers: true);
                drawn = true;
            }
            if (!drawn)
            {
                shadowValid = false;
                return null;
            }
            return shadowVP;
        }
        MergeDirty(stillDirty);
        foreach (var rect in stillDirty)
        {
            DrawStillRegion(rect, size, scissor: true);
            dirty.Add(rect);
        }
        MergeDirty(dirty);
        if (dirty.Count > 0) PatchShadowMap(dirty, size);
        return shadowVP;
    }

    /// <summary>Which batches in view have something on the shadow map's square (the sun's projection of their bounds).</summary>
    void MarkShadowReceivers()
    {
        Mark(opaque);
        Mark(transparent);
    }

    void Mark(List<Batch> list)
    {
        foreach (var b in list)
        {
            b.receivesShadow = false;
            foreach (var it in b.items)
            {
                if (it.radius < 0) continue;
                var at = ToLight(it.center);
                if (MathF.Abs(at.X) - it.radius < ShadowHalfExtent && MathF.Abs(at.Y) - it.radius < ShadowHalfExtent)
                {
                    b.receivesShadow = true;
                    break;
                }
            }
        }
    }

    Vector3 lastWantedCentre;

    /// <summary>
    /// Where to put the map when it is drawn whole: as far ahead along the way the wanted centre is moving as
    /// it may drift, so the centre crosses the whole slack before the next redraw instead of half of it.
    /// A whole redraw is a frame's hitch; this halves them on a ride. Standing still, or jumping (a reset,
    /// a cut), it goes where it is wanted.
    /// </summary>
    static Vector3 Ahead(Vector3 wantedCentre, Vector3 moved)
    {
        moved.Y = 0;
        var step = moved.Length();
        if (step < 0.01f || step > ShadowSlack) return wantedCentre;
        return wantedCentre + moved / step * (ShadowSlack * 0.9f);
    }

    void PlaceShadowMap(Vector3 wantedCentre, Vector3 sunDir, int size)
    {
        var d = M(sunDir);
        var upRef = MathF.Abs(d.Y) > 0.95f ? Vector3.UnitZ : Vector3.UnitY;
        lightRight = Vector3.Normalize(Vector3.Cross(d, upRef));
        lightUp = Vector3.Cross(lightRight, d);
        var f = M(wantedCentre);
        // Whole texels in light space, so the picture doesn't shimmer from one placement to the next.
        var texel = 2 * ShadowHalfExtent / size;
        var a = MathF.Round(Vector3.Dot(f, lightRight) / texel) * texel;
        var b = MathF.Round(Vector3.Dot(f, lightUp) / texel) * texel;
        f = lightRight * a + lightUp * b + d * Vector3.Dot(f, d);
        var view = Raymath.MatrixLookAt(f - d * 120f, f, upRef);
        var proj = Raymath.MatrixOrtho(-ShadowHalfExtent, ShadowHalfExtent, -ShadowHalfExtent, ShadowHalfExtent, 1f, 260f);
        shadowVP = Raymath.MatrixMultiply(view, proj);
        shadowCentre = wantedCentre;
        shadowSun = sunDir;
        shadowValid = true;
    }

    /// <summary>A game-space point on the map's plane, metres from its centre.</summary>
    Vector2 ToLight(Vector3 p)
    {
        var g = M(p) - M(shadowCentre);
        return new Vector2(Vector3.Dot(g, lightRight), Vector3.Dot(g, lightUp));
    }

    static void Dirty(List<Vector4> list, Vector2 at, float radius)
    {
        var r = new Vector4(at.X - radius, at.Y - radius, at.X + radius, at.Y + radius);
        // Only the part on the map counts.
        r = Vector4.Clamp(r, new Vector4(-ShadowHalfExtent), new Vector4(ShadowHalfExtent));
        if (r.Z > r.X && r.W > r.Y) list.Add(r);
    }

    /// <summary>Overlapping rectangles become one; many become their bounding box.</summary>
    static void MergeDirty(List<Vector4> list)
    {
        for (var merged = true; merged;)
        {
            merged = false;
            for (var i = 0; i < list.Count && !merged; i++)
                for (var j = i + 1; j < list.Count; j++)
                {
                    var a = list[i];
                    var b = list[j];
                    if (a.X > b.Z || b.X > a.Z || a.Y > b.W || b.Y > a.W) continue;
                    list[i] = new Vector4(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.Z, b.Z), MathF.Max(a.W, b.W));
                    list.RemoveAt(j);
                    merged = true;
                    break;
                }
        }
        if (list.Count <= 4) return;
        var box = list[0];
        foreach (var r in list) box = new Vector4(MathF.Min(box.X, r.X), MathF.Min(box.Y, r.Y), MathF.Max(box.Z, r.Z), MathF.Max(box.W, r.W));
        list.Clear();
        list.Add(box);
    }

    /// <summary>Texels of a light-space rectangle, with a margin for the filtered lookups and the slope bias.</summary>
    static (int x, int y, int w, int h) Texels(Vector4 rect, int size)
    {
        var k = size / (2 * ShadowHalfExtent);
        var x0 = Math.Max(0, (int)MathF.Floor((rect.X + ShadowHalfExtent) * k) - 3);
        var y0 = Math.Max(0, (int)MathF.Floor((rect.Y + ShadowHalfExtent) * k) - 3);
        var x1 = Math.Min(size, (int)MathF.Ceiling((rect.Z + ShadowHalfExtent) * k) + 3);
        var y1 = Math.Min(size, (int)MathF.Ceiling((rect.W + ShadowHalfExtent) * k) + 3);
        return (x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>
    /// The map the surfaces read, over the rectangles: the still map's depth copied back over each, then the
    /// moving casters that reach into any of them drawn once on top. All the copies come first: a copy into
    /// the map waits until the drawing queued on it is done, so a copy between draws would stall on each.
    /// No scissor is needed: a caster reaching out of the rectangles draws there the depth it left last frame.
    /// </summary>
    bool PatchShadowMap(List<Vector4> rects, int size)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(Gl.ReadFramebuffer, stillFbo);
        Rlgl.BindFramebuffer(Gl.DrawFramebuffer, shadowFbo);
        foreach (var rect in rects)
        {
            var (x, y, w, h) = Texels(rect, size);
            Gl.BlitDepth(x, y, x + w, y + h);
        }
        Rlgl.DisableFramebuffer();
        if (FillShadowInstances(rects, still: false) == 0) return false;
        DrawShadowCasters(shadowFbo, size, clear: false, movers: true);
        return true;
    }

    /// <summary>The still casters that reach into a light-space rectangle, drawn into the still map over what it held there; false when there were none.</summary>
    bool DrawStillRegion(Vector4 rect, int size, bool scissor)
    {
        oneRect.Clear();
        oneRect.Add(rect);
        FillShadowInstances(oneRect, still: true);
        if (scissor)
        {
            var (x, y, w, h) = Texels(rect, size);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(x, y, w, h);
        }
        var any = DrawShadowCasters(stillFbo, size, clear: true);
        if (scissor) Rlgl.DisableScissorTest();
        return any;
    }

    /// <summary>
    /// The batches' casters as filled in, into a depth map (cleared first, within the scissor if one is set).
    /// Still casters are drawn from both sides, for the flags, boards and leaves that are a single sheet. The
    /// moving ones (bike, rider, rings, traps) are closed shapes, whose faces towards the light give the same
    /// outline alone: they are drawn every frame into a few of the map's tiles, which software GL fills one
    /// thread a tile, and the first surface to read the map waits for them.
    /// </summary>
    bool DrawShadowCasters(uint fbo, int size, bool clear, bool movers = false)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(fbo);
        Rlgl.Viewport(0, 0, size, size);
        if (clear) Rlgl.ClearScreenBuffers();
        Rlgl.EnableDepthTest();
        if (movers) Rlgl.EnableBackfaceCulling();
        else Rlgl.DisableBackfaceCulling();
        Rlgl.EnableShader(depth.Id);
        SetMatrixRaw(depthMvpLoc, shadowVP);
        var any = false;
        foreach (var batch in opaque)
            if (batch.count > 0)
            {
                DrawBatch(batch, depthInstanceLoc, shadow: true);
                any = true;
            }
        Rlgl.DisableShader();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        return any;
    }

    /// <summary>The instance matrices of the still (or moving) casters reaching into any of the light-space rectangles, per batch.</summary>
    int FillShadowInstances(List<Vector4> rects, bool still)
    {
        var total = 0;
        foreach (var b in opaque) total += b.items.Count;
        if (instanceData.Length < total * 16) Array.Resize(ref instanceData, Math.Max(total * 16, instanceData.Length * 2));
        var n = 0;
        foreach (var b in opaque)
        {
            b.first = n;
            foreach (var it in b.items)
            {
                if (!it.shadows || !casters.TryGetValue((it.renderer, it.part), out var c) || c.still != still) continue;
                if (Reaches(c, rects)) WriteInstance(n++, it.world);
            }
            b.count = n - b.first;
        }
        UploadInstances(n);
        return n;
    }

    static bool Reaches(Caster c, List<Vector4> rects)
    {
        var r = c.radius;
        foreach (var rect in rects)
            if (c.at.X + r >= rect.X && c.at.X - r <= rect.Z && c.at.Y + r >= rect.Y && c.at.Y - r <= rect.W) return true;
        return false;
    }

    /// <summary>The few OpenGL calls raylib doesn't pass on (depth comparison for the shadow sampler).</summary>
    static class Gl
    {
        public const int TextureMinFilter = 0x2801, TextureMagFilter = 0x2800, Linear = 0x2601;
        public const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9;
        const int DepthBufferBit = 0x100, Nearest = 0x2600;
        public const int TextureCompareMode = 0x884C, TextureCompareFunc = 0x884D, CompareRefToTexture = 0x884E, Lequal = 0x0203;
        const int Texture2D = 0x0DE1, DepthComponent = 0x1902, DepthComponent16 = 0x81A5, UnsignedShort = 0x1403;
        const int TextureWrapS = 0x2802, TextureWrapT = 0x2803, ClampToEdge = 0x812F;

        static readonly delegate* unmanaged<int, int, int, void> texParameteri = (delegate* unmanaged<int, int, int, void>)Load("glTexParameteri");
        static readonly delegate* unmanaged<int, uint*, void> genTextures = (delegate* unmanaged<int, uint*, void>)Load("glGenTextures");
        static readonly delegate* unmanaged<int, uint, void> bindTexture = (delegate* unmanaged<int, uint, void>)Load("glBindTexture");
        static readonly delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void> texImage2D =
            (delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void>)Load("glTexImage2D");

        static readonly delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void> blitFramebuffer =
            (delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void>)Load("glBlitFramebuffer");

        static readonly delegate* unmanaged<int, int, int, int, int, int, int, int, void> copyTexSubImage2D =
            (delegate* unmanaged<int, int, int, int, int, int, int, int, void>)Load("glCopyTexSubImage2D");

        static readonly delegate* unmanaged<void> flush = (delegate* unmanaged<void>)Load("glFlush");

        /// <summary>Hands what has been drawn so far to the rasteriser, without waiting for it.</summary>
        public static void Flush()
        {
            if (flush != null) flush();
        }

        /// <summary>The window's pixels into the bound texture (of the window's size).</summary>
        public static void CopyFromWindow(int w, int h) => copyTexSubImage2D(Texture2D, 0, 0, 0, 0, 0, w, h);

        public static bool Ready => copyTexSubImage2D != null && texParameteri != null && genTextures != null && bindTexture != null && texImage2D != null && blitFramebuffer != null;

        /// <summary>Copies the depth of a rectangle, corner to corner, from the bound read framebuffer to the bound draw one.</summary>
        public static void BlitDepth(int x0, int y0, int x1, int y1) =>
            blitFramebuffer(x0, y0, x1, y1, x0, y0, x1, y1, DepthBufferBit, Nearest);

        public static void TexParameter(int name, int value) => texParameteri(Texture2D, name, value);

        public static uint DepthTexture16(int size)
        {
            uint id;
            genTextures(1, &id);
            bindTexture(Texture2D, id);
            texImage2D(Texture2D, 0, DepthComponent16, size, size, 0, DepthComponent, UnsignedShort, null);
            texParameteri(Texture2D, TextureWrapS, ClampToEdge);
            texParameteri(Texture2D, TextureWrapT, ClampToEdge);
            bindTexture(Texture2D, 0);
            return id;
        }

        static void* Load(string name)
        {
            string[] libraries = OperatingSystem.IsWindows() ? ["opengl32.dll"]
                : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
                : ["libGL.so.1", "libGL.so"];
            foreach (var lib in libraries)
            {
                if (!NativeLibrary.TryLoad(lib, out var handle)) continue;
                if (NativeLibrary.TryGetExport(handle, name, out var fn)) return (void*)fn;
                // Newer than OpenGL 1.x: asked of the driver (the context is current by now).
                var getter = OperatingSystem.IsWindows() ? "wglGetProcAddress" : "glXGetProcAddressARB";
                if (!OperatingSystem.IsMacOS() && NativeLibrary.TryGetExport(handle, getter, out var get))
                {
                    var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
                    fixed (byte* p = bytes)
                    {
                        var found = ((delegate* unmanaged<byte*, void*>)get)(p);
                        if (found != null) return found;
                    }
                }
            }
            return null;
        }
    }
}
