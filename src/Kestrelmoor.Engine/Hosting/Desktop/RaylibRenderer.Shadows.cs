using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Kestrelmoor.Engine;

/// <summary>The sun's shadow map: a depth-only pass over the casters near the camera.</summary>
internal sealed unsafe partial class RaylibRenderer
{
    uint shadowFbo;
    uint shadowDepthTex;
    int shadowSize;
    bool shadowsBroken;

    /// <summary>A depth map of the preset's size, compared and filtered by the sampler (smooth edges for one tap).</summary>
    bool EnsureShadowMap(int size)
    {
        if (shadowsBroken) return false;
        if (shadowFbo != 0 && shadowSize == size) return true;
        UnloadShadowMap();
        if (!Gl.Ready)
        {
            shadowsBroken = true;
            Log.Warning("No OpenGL texture parameters here; drawing without shadows.");
            return false;
        }
        shadowFbo = Rlgl.LoadFramebuffer();
        if (shadowFbo == 0) { shadowsBroken = true; return false; }
        Rlgl.EnableFramebuffer(shadowFbo);
        shadowDepthTex = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(shadowFbo, shadowDepthTex, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        var complete = Rlgl.FramebufferComplete(shadowFbo);
        Rlgl.DisableFramebuffer();
        if (!complete)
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

    void UnloadShadowMap()
    {
        if (shadowFbo != 0) Rlgl.UnloadFramebuffer(shadowFbo); // takes its depth texture with it
        shadowFbo = 0;
        shadowDepthTex = 0;
        shadowSize = 0;
    }

    // The map covers a square around a centre that stays put until the camera's focus drifts too far from it,
    // so between those moments only the parts of it under moving casters are drawn again.
    const float ShadowLead = 13f;   // metres ahead of the camera the wanted centre sits
    const float ShadowSlack = 6f;   // how far the wanted centre may drift before the map is redrawn whole
    const float ShadowReach = ShadowLead + ShadowSlack + ShadowHalfExtent * 1.42f; // from the eye to the map's far corner

    sealed class Caster
    {
        public Matrix4x4 world;
        public GpuMesh? mesh;
        public Vector2 at;   // light-space position on the map's plane, metres
        public float radius;
        public int seen;
    }

    readonly Dictionary<MeshRenderer, Caster> casters = new(ReferenceEqualityComparer.Instance);
    readonly List<MeshRenderer> gone = new();
    readonly List<Vector4> dirty = new(); // light-space rectangles to redraw: min x, min y, max x, max y
    bool shadowValid;
    Vector3 shadowCentre, shadowSun, lightRight, lightUp;
    Matrix4x4 shadowVP;
    int shadowUpdates, shadowRebuilds;

    /// <summary>Draws what changed in the shadow map; null when there is no map to use.</summary>
    Matrix4x4? ShadowPass(Vector3 wantedCentre, Vector3 sunDir, int size)
    {
        if (!EnsureShadowMap(size)) return null;
        var full = !shadowValid || size != shadowSize || Vector3.Dot(sunDir, shadowSun) < 0.99999f
            || Vector3.Distance(wantedCentre, shadowCentre) > ShadowSlack;
        if (full) PlaceShadowMap(wantedCentre, sunDir, size);

        // Which casters moved, came or went since the last frame: their old and new footprints need drawing again.
        dirty.Clear();
        var frame = cache.frame;
        foreach (var batch in opaque)
            foreach (var it in batch.items)
            {
                if (!it.shadows) continue;
                var at = ToLight(it.center);
                var radius = MathF.Abs(it.radius);
                if (!casters.TryGetValue(it.renderer, out var c))
                {
                    casters[it.renderer] = c = new Caster();
                    if (!full) Dirty(at, radius);
                }
                else if (!full && (c.world != it.world || c.mesh != batch.mesh))
                {
                    Dirty(c.at, c.radius);
                    Dirty(at, radius);
                }
                c.world = it.world;
                c.mesh = batch.mesh;
                c.at = at;
                c.radius = radius;
                c.seen = frame;
            }
        foreach (var (r, c) in casters)
            if (c.seen != frame)
            {
                if (!full) Dirty(c.at, c.radius);
                gone.Add(r);
            }
        foreach (var r in gone) casters.Remove(r);
        gone.Clear();

        if (full)
        {
            // Nothing casts: an empty map would light everything anyway, so leave it be and look again next frame.
            if (!DrawShadowRegion(new Vector4(-ShadowHalfExtent, -ShadowHalfExtent, ShadowHalfExtent, ShadowHalfExtent), size, scissor: false))
            {
                shadowValid = false;
                return null;
            }
            shadowRebuilds++;
        }
        else if (dirty.Count > 0)
        {
            MergeDirty();
            foreach (var rect in dirty) DrawShadowRegion(rect, size, scissor: true);
            shadowUpdates++;
        }
        return shadowVP;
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

    void Dirty(Vector2 at, float radius)
    {
        var r = new Vector4(at.X - radius, at.Y - radius, at.X + radius, at.Y + radius);
        // Only the part on the map counts.
        r = Vector4.Clamp(r, new Vector4(-ShadowHalfExtent), new Vector4(ShadowHalfExtent));
        if (r.Z > r.X && r.W > r.Y) dirty.Add(r);
    }

    /// <summary>Overlapping rectangles become one; many become their bounding box.</summary>
    void MergeDirty()
    {
        for (var merged = true; merged;)
        {
            merged = false;
            for (var i = 0; i < dirty.Count && !merged; i++)
                for (var j = i + 1; j < dirty.Count; j++)
                {
                    var a = dirty[i];
                    var b = dirty[j];
                    if (a.X > b.Z || b.X > a.Z || a.Y > b.W || b.Y > a.W) continue;
                    dirty[i] = new Vector4(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.Z, b.Z), MathF.Max(a.W, b.W));
                    dirty.RemoveAt(j);
                    merged = true;
                    break;
                }
        }
        if (dirty.Count <= 4) return;
        var box = dirty[0];
        foreach (var r in dirty) box = new Vector4(MathF.Min(box.X, r.X), MathF.Min(box.Y, r.Y), MathF.Max(box.Z, r.Z), MathF.Max(box.W, r.W));
        dirty.Clear();
        dirty.Add(box);
    }

    /// <summary>Clears one light-space rectangle of the map and draws every caster that reaches into it.</summary>
    bool DrawShadowRegion(Vector4 rect, int size, bool scissor)
    {
        if (FillShadowInstances(rect) == 0 && !scissor) return false;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(shadowFbo);
        Rlgl.Viewport(0, 0, size, size);
        if (scissor)
        {
            // Texels, with a margin for the filtered lookups and the slope bias.
            var k = size / (2 * ShadowHalfExtent);
            var x0 = Math.Max(0, (int)MathF.Floor((rect.X + ShadowHalfExtent) * k) - 3);
            var y0 = Math.Max(0, (int)MathF.Floor((rect.Y + ShadowHalfExtent) * k) - 3);
            var x1 = Math.Min(size, (int)MathF.Ceiling((rect.Z + ShadowHalfExtent) * k) + 3);
            var y1 = Math.Min(size, (int)MathF.Ceiling((rect.W + ShadowHalfExtent) * k) + 3);
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(x0, y0, x1 - x0, y1 - y0);
        }
        Rlgl.ClearScreenBuffers();
        Rlgl.EnableDepthTest();
        Rlgl.DisableBackfaceCulling(); // thin parts (rider, wheels) cast from both sides
        Rlgl.EnableShader(depth.Id);
        SetMatrixRaw(depthMvpLoc, shadowVP);
        foreach (var batch in opaque)
            if (batch.count > 0) DrawBatch(batch, depth, depthInstanceLoc, shadow: true);
        Rlgl.DisableShader();
        Rlgl.EnableBackfaceCulling();
        if (scissor) Rlgl.DisableScissorTest();
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        return true;
    }

    /// <summary>The instance matrices of the casters reaching into a light-space rectangle, per batch.</summary>
    int FillShadowInstances(Vector4 rect)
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
                if (!it.shadows) continue;
                var at = ToLight(it.center);
                var r = MathF.Abs(it.radius);
                if (at.X + r < rect.X || at.X - r > rect.Z || at.Y + r < rect.Y || at.Y - r > rect.W) continue;
                WriteInstance(n++, it.world);
            }
            b.count = n - b.first;
        }
        UploadInstances(n);
        return n;
    }

    /// <summary>The few OpenGL calls raylib doesn't pass on (depth comparison for the shadow sampler).</summary>
    static class Gl
    {
        public const int TextureMinFilter = 0x2801, TextureMagFilter = 0x2800, Linear = 0x2601;
        public const int TextureCompareMode = 0x884C, TextureCompareFunc = 0x884D, CompareRefToTexture = 0x884E, Lequal = 0x0203;
        const int Texture2D = 0x0DE1;

        static readonly delegate* unmanaged<int, int, int, void> texParameteri = Load("glTexParameteri");

        public static bool Ready => texParameteri != null;

        public static void TexParameter(int name, int value) => texParameteri(Texture2D, name, value);

        static delegate* unmanaged<int, int, int, void> Load(string name)
        {
            string[] libraries = OperatingSystem.IsWindows() ? ["opengl32.dll"]
                : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
                : ["libGL.so.1", "libGL.so"];
            foreach (var lib in libraries)
                if (NativeLibrary.TryLoad(lib, out var handle) && NativeLibrary.TryGetExport(handle, name, out var fn))
                    return (delegate* unmanaged<int, int, int, void>)fn;
            return null;
        }
    }
}
