using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlMesh = Raylib_cs.Mesh;
using RlTexture = Raylib_cs.Texture2D;

namespace Kestrelmoor.Engine;

/// <summary>
/// Draws the main camera's view (sky, sun-lit meshes with one shadow map, fog, particles) and then the UI.
/// The game's world is left-handed (+Z forward); OpenGL is right-handed, so every world position is
/// mirrored in Z on its way to the GPU and triangle winding is reversed at upload: the picture comes out
/// un-mirrored and front faces stay front faces.
/// Meshes sharing a mesh and a material are drawn as one instanced call: draw calls are what cost most
/// under software GL.
/// </summary>
internal sealed unsafe class RaylibRenderer : IDisposable
{
    const int ShadowSize = 2048;
    const float ShadowHalfExtent = 22f;
    const int GlFloat = 0x1406;
    const float BigObjectRadius = 30f;

    static readonly Matrix4x4 Flip = Matrix4x4.CreateScale(1, 1, -1);

    Shader lit, depth;
    int litInstanceLoc, depthInstanceLoc;
    readonly Dictionary<string, int> litLocs = new();
    int depthMvpLoc;
    uint shadowFbo;
    uint shadowDepthTex;
    RlTexture white, dot;
    bool shadowsReady;

    readonly Dictionary<Mesh, GpuMesh> meshes = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<Texture2D, GpuTexture> textures = new(ReferenceEqualityComparer.Instance);
    readonly Material fallbackMaterial = new("Default", Color.Bytes(200, 200, 200));

    // Per-frame lists, reused.
    readonly List<Item> items = new();
    readonly Dictionary<(GpuMesh, Material), Batch> batches = new();
    readonly List<Batch> opaque = new(), transparent = new();
    float[] instanceData = new float[16 * 1024];
    uint instanceVbo;
    int instanceCapacity;
    int frame;

    public int DrawCalls { get; private set; }

    /// <summary>Milliseconds of the last frame spent gathering objects, drawing the shadow map and the main view.</summary>
    public (double collect, double shadow, double main) LastTimings { get; private set; }
    readonly System.Diagnostics.Stopwatch watch = new();
    public int VisibleObjects { get; private set; }

    sealed class GpuMesh
    {
        public RlMesh mesh;
        public int version;
        public bool indexed;
        public int count;
        public int lastUsed;
        public Vector3 center;
        public float radius;
    }

    sealed class GpuTexture
    {
        public RlTexture tex;
        public int version;
        public int lastUsed;
    }

    struct Item
    {
        public Matrix4x4 world;
        public Vector3 center;
        public float radius;
        public float depth; // along the view direction, for drawing near things first
        public bool shadows;
    }

    sealed class Batch
    {
        public GpuMesh mesh = null!;
        public Material material = null!;
        public readonly List<Item> items = new();
        public int first, count; // slice of the instance buffer for the pass being drawn
        public float order;      // opaque batches go near to far; the big ground-like ones last
        public float groupOrder; // the nearest of its material's batches
    }

    readonly Dictionary<Material, float> materialOrder = new(ReferenceEqualityComparer.Instance);
    static readonly Comparison<Item> NearFirst = (a, b) => a.depth.CompareTo(b.depth);
    static readonly Comparison<Batch> ByOrder = (a, b) =>
    {
        var c = a.groupOrder.CompareTo(b.groupOrder);
        if (c != 0) return c;
        c = RuntimeHelpers.GetHashCode(a.material).CompareTo(RuntimeHelpers.GetHashCode(b.material));
        return c != 0 ? c : a.order.CompareTo(b.order);
    };

    public RaylibRenderer()
    {
        lit = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        depth = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        // Pinned in the shaders, clear of the locations raylib gives the mesh attributes, so that a shader
        // that leaves some mesh attributes out can't be handed one of their slots.
        litInstanceLoc = Raylib.GetShaderLocationAttrib(lit, "instanceTransform");
        depthInstanceLoc = Raylib.GetShaderLocationAttrib(depth, "instanceTransform");
        foreach (var n in new[] { "viewProj", "lightVP", "texture0", "shadowMap", "colDiffuse", "sunDir", "sunColor", "ambientSky", "ambientGround",
                     "fogColor", "fogDensity", "viewPos", "texScale", "emission", "unlit", "shadowOn", "texelSize" })
            litLocs[n] = Raylib.GetShaderLocation(lit, n);
        depthMvpLoc = Raylib.GetShaderLocation(depth, "viewProj");

        var img = Raylib.GenImageColor(1, 1, RlColor.White);
        white = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        dot = MakeDotTexture(64);

        shadowFbo = Rlgl.LoadFramebuffer();
        if (shadowFbo > 0)
        {
            Rlgl.EnableFramebuffer(shadowFbo);
            shadowDepthTex = Rlgl.LoadTextureDepth(ShadowSize, ShadowSize, false);
            Rlgl.FramebufferAttach(shadowFbo, shadowDepthTex, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
            shadowsReady = Rlgl.FramebufferComplete(shadowFbo);
            Rlgl.DisableFramebuffer();
            if (!shadowsReady) Log.Warning("Shadow map unavailable on this GPU; drawing without shadows.");
        }
    }

    static RlTexture MakeDotTexture(int size)
    {
        var img = Raylib.GenImageColor(size, size, new RlColor(255, 255, 255, 0));
        var px = (RlColor*)img.Data;
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var dx = (x + 0.5f) / size * 2 - 1;
                var dy = (y + 0.5f) / size * 2 - 1;
                var d = MathF.Sqrt(dx * dx + dy * dy);
                var a = Math.Clamp(1 - d, 0, 1);
                a = a * a * (3 - 2 * a);
                px[y * size + x] = new RlColor((byte)255, (byte)255, (byte)255, (byte)(a * 255));
            }
        var t = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        return t;
    }

    public void Render()
    {
        frame++;
        DrawCalls = 0;
        var cam = Camera.main;
        if (cam is null)
        {
            Raylib.ClearBackground(new RlColor(20, 24, 32, 255));
        }
        else
        {
            var clear = cam.drawSky ? RenderSettings.fogColor : cam.backgroundColor;
            Raylib.ClearBackground(ToRl(clear));
            if (cam.drawSky) DrawSky(cam);
            Draw3D(cam);
        }
        UIRenderer.Draw();
        GUIRenderer.Draw();
        if (frame % 300 == 0) Prune();
    }

    // ----- sky -----

    static void DrawSky(Camera cam)
    {
        var w = Screen.width;
        var h = Screen.height;
        var t = cam.transform;
        var flat = t.forward with { Y = 0 };
        float horizon;
        if (flat.LengthSquared() < 1e-6f) horizon = t.forward.Y > 0 ? h * 1.5f : -h * 0.5f;
        else
        {
            var p = cam.WorldToScreenPoint(t.position + Vector3.Normalize(flat) * 10000f);
            horizon = p.Z > 0 ? p.Y : (t.forward.Y > 0 ? h * 1.5f : -h * 0.5f);
        }
        var top = ToRl(RenderSettings.skyTop);
        var hor = ToRl(RenderSettings.skyHorizon);
        var fog = ToRl(RenderSettings.fogColor);
        var band = h * 0.08f;
        var skyEnd = (int)MathF.Min(h, horizon - band);
        if (skyEnd > 0) Raylib.DrawRectangleGradientV(0, 0, w, skyEnd, top, hor);
        else if (horizon <= 0) Raylib.DrawRectangle(0, 0, w, h, fog);
        var bandStart = Math.Max(0, skyEnd);
        var bandEnd = (int)MathF.Min(h, horizon + 1);
        if (bandEnd > bandStart) Raylib.DrawRectangleGradientV(0, bandStart, w, bandEnd - bandStart, hor, fog);
    }

    // ----- 3D -----

    void Draw3D(Camera cam)
    {
        var ct = cam.transform;
        var eye = ct.position;
        var fwd = ct.forward;
        var up = ct.up;
        var aspect = Screen.width / (float)Math.Max(1, Screen.height);
        var near = MathF.Max(0.01f, cam.nearClipPlane);
        var far = MathF.Max(near + 0.1f, cam.farClipPlane);

        watch.Restart();
        Collect(cam, eye, fwd, aspect, near, far);
        var tCollect = watch.Elapsed.TotalMilliseconds;

        // The sun: the first directional light; without one, a soft default from above.
        Light? sun = null;
        foreach (var l in SceneManager.FindAll<Light>(false))
            if (l.type == LightType.Directional) { sun = l; break; }
        var sunDir = sun is not null ? Vector3.Normalize(sun.transform.forward) : Vector3.Normalize(new Vector3(0.3f, -1, 0.4f));
        var sunColor = sun is not null ? sun.color * sun.intensity : new Color(0.8f, 0.8f, 0.8f);
        var castShadows = shadowsReady && (sun?.shadows ?? false);

        // Shadow focus: the ground in front of the camera, snapped to shadow texels so edges don't crawl.
        var lightVP = Matrix4x4.Identity;
        if (castShadows)
        {
            var focus = eye + fwd * (ShadowHalfExtent * 0.6f);
            // Nothing in the shadow box casts: an empty map would light everything anyway, so skip clearing it.
            if (ShadowPass(focus, sunDir) is { } vp) lightVP = vp;
            else castShadows = false;
        }
        var tShadow = watch.Elapsed.TotalMilliseconds;

        // Main pass.
        var camera = new Camera3D(M(eye), M(eye + fwd), M(up), cam.fieldOfView, CameraProjection.Perspective);
        Raylib.BeginMode3D(camera);
        var proj = Raymath.MatrixPerspective(cam.fieldOfView * Mathf.Deg2Rad, aspect, near, far);
        Rlgl.SetMatrixProjection(proj);
        var view = Raymath.MatrixLookAt(M(eye), M(eye + fwd), M(up));
        Rlgl.SetMatrixModelView(view);
        var viewProj = Raymath.MatrixMultiply(view, proj);

        Rlgl.EnableShader(lit.Id);
        SetMatrix(litLocs["viewProj"], viewProj);
        SetMatrix(litLocs["lightVP"], lightVP);
        SetVec3("sunDir", M(sunDir));
        SetVec3("sunColor", sunColor);
        var amb = RenderSettings.ambientLight;
        SetVec3("ambientSky", amb * 1.15f);
        SetVec3("ambientGround", amb * 0.55f);
        var fogOn = RenderSettings.fog;
        SetVec3("fogColor", RenderSettings.fogColor);
        SetFloat("fogDensity", fogOn ? RenderSettings.fogDensity : 0);
        SetVec3("viewPos", M(eye));
        SetFloat("shadowOn", castShadows ? 1 : 0);
        SetFloat("texelSize", 1f / ShadowSize);
        SetInt("texture0", 0);
        SetInt("shadowMap", 1);
        Rlgl.ActiveTextureSlot(1);
        Rlgl.EnableTexture(castShadows ? shadowDepthTex : white.Id);

        lastMaterial = null;
        var n = FillInstances(opaque, shadowPass: false);
        foreach (var b in opaque) DrawBatch(b, lit, litInstanceLoc);
        if (transparent.Count > 0)
        {
            Rlgl.DisableDepthMask();
            FillInstances(transparent, shadowPass: false, start: n);
            foreach (var b in transparent) DrawBatch(b, lit, litInstanceLoc);
            Rlgl.EnableDepthMask();
        }
        Rlgl.ActiveTextureSlot(1);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableShader();

        DrawParticles(ct);
        Raylib.EndMode3D();
        LastTimings = (tCollect, tShadow - tCollect, watch.Elapsed.TotalMilliseconds - tShadow);
    }

    void Collect(Camera cam, Vector3 eye, Vector3 fwd, float aspect, float near, float far)
    {
        foreach (var b in batches.Values) b.items.Clear();
        opaque.Clear();
        transparent.Clear();
        var tanY = MathF.Tan(cam.fieldOfView * Mathf.Deg2Rad / 2);
        var tanX = tanY * aspect;
        var secY = MathF.Sqrt(1 + tanY * tanY);
        var secX = MathF.Sqrt(1 + tanX * tanX);
        var inv = Quaternion.Inverse(cam.transform.rotation);
        // Screen pixels per metre of radius at one metre of depth, for choosing coarser copies of small shapes.
        var pixelsAtOne = Screen.height / 2f / tanY;
        var visible = 0;
        foreach (var r in SceneManager.FindAll<MeshRenderer>(false))
        {
            if (!r.enabled || r.mesh is null || r.mesh.triangles.Length == 0) continue;
            var gm = MeshFor(r.mesh);
            if (gm is null) continue;
            var t = r.transform;
            var world = t.localToWorldMatrix;
            var s = t.lossyScale;
            var center = Vector3.Transform(gm.center, world);
            var radius = gm.radius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
            // Outside the view: still casts a shadow into it when near.
            var d = Vector3.Transform(center - eye, inv);
            var inView = d.Z + radius > near && d.Z - radius < far
                && MathF.Abs(d.X) <= d.Z * tanX + radius * secX
                && MathF.Abs(d.Y) <= d.Z * tanY + radius * secY;
            if (!inView && !(r.castShadows && (center - eye).Length() < ShadowHalfExtent * 2 + radius)) continue;
            if (inView && r.mesh.lowDetail is not null && d.Z > radius)
            {
                var px = radius / d.Z * pixelsAtOne;
                var m = r.mesh;
                while (m.lowDetail is not null && px < m.lowDetailBelow) m = m.lowDetail;
                if (m != r.mesh && MeshFor(m) is { } coarse) gm = coarse;
            }
            var item = new Item { world = world, center = center, radius = radius, depth = d.Z, shadows = r.castShadows };
            var mat = r.sharedMaterial ?? fallbackMaterial;
            if (!batches.TryGetValue((gm, mat), out var batch))
            {
                batch = new Batch { mesh = gm, material = mat };
                batches[(gm, mat)] = batch;
            }
            if (batch.items.Count == 0) (mat.color.a < 0.99f ? transparent : opaque).Add(batch);
            item.shadows &= !mat.unlit;
            if (inView) visible++;
            else item.radius = -radius; // shadow only
            batch.items.Add(item);
        }
        // Near to far, so hidden pixels fail the depth test before they are shaded (software GL shades on the
        // CPU); ground, terrain and merged course pieces, which reach under everything, go last, largest last.
        // Batches of one material stay together (a material change costs more than the depth order saves).
        materialOrder.Clear();
        foreach (var b in opaque)
        {
            b.items.Sort(NearFirst);
            var big = 0f;
            foreach (var it in b.items) big = MathF.Max(big, MathF.Abs(it.radius));
            b.order = big > BigObjectRadius ? 1e6f + big : b.items[0].depth;
            if (big <= BigObjectRadius)
                materialOrder[b.material] = MathF.Min(b.order, materialOrder.GetValueOrDefault(b.material, float.MaxValue));
        }
        foreach (var b in opaque)
            b.groupOrder = b.order >= 1e6f ? b.order : materialOrder[b.material];
        opaque.Sort(ByOrder);
        VisibleObjects = visible;
        // Stale batches (objects gone) are dropped now and then.
        if (frame % 120 == 0)
            foreach (var key in batches.Where(kv => kv.Value.items.Count == 0).Select(kv => kv.Key).ToList())
                batches.Remove(key);
    }

    Matrix4x4? ShadowPass(Vector3 focus, Vector3 sunDir)
    {
        var d = M(sunDir);
        var upRef = MathF.Abs(d.Y) > 0.95f ? Vector3.UnitZ : Vector3.UnitY;
        var f = M(focus);
        // Snap the focus to whole shadow texels in light space.
        var texel = 2 * ShadowHalfExtent / ShadowSize;
        var lightRight = Vector3.Normalize(Vector3.Cross(d, upRef));
        var lightUp = Vector3.Cross(lightRight, d);
        var a = MathF.Round(Vector3.Dot(f, lightRight) / texel) * texel;
        var b = MathF.Round(Vector3.Dot(f, lightUp) / texel) * texel;
        var c = Vector3.Dot(f, d);
        f = lightRight * a + lightUp * b + d * c;

        var eye = f - d * 120f;
        var view = Raymath.MatrixLookAt(eye, f, upRef);
        var proj = Raymath.MatrixOrtho(-ShadowHalfExtent, ShadowHalfExtent, -ShadowHalfExtent, ShadowHalfExtent, 1f, 260f);
        var vp = Raymath.MatrixMultiply(view, proj);

        if (FillInstances(opaque, shadowPass: true, focus: f) == 0) return null;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(shadowFbo);
        Rlgl.Viewport(0, 0, ShadowSize, ShadowSize);
        Rlgl.ClearScreenBuffers();
        Rlgl.EnableDepthTest();
        Rlgl.DisableBackfaceCulling(); // thin parts (rider, wheels) cast from both sides
        Rlgl.EnableShader(depth.Id);
        SetMatrixRaw(depthMvpLoc, vp);
        foreach (var batch in opaque)
            if (batch.count > 0) DrawBatch(batch, depth, depthInstanceLoc, shadow: true);
        Rlgl.DisableShader();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        return vp;
    }

    /// <summary>Writes the instance matrices of the batches into one buffer; returns the floats used.</summary>
    int FillInstances(List<Batch> list, bool shadowPass, int start = 0, Vector3 focus = default)
    {
        var total = start / 16;
        foreach (var b in list) total += b.items.Count;
        if (instanceData.Length < total * 16) Array.Resize(ref instanceData, Math.Max(total * 16, instanceData.Length * 2));
        var n = start / 16;
        foreach (var b in list)
        {
            b.first = n;
            foreach (var it in b.items)
            {
                if (shadowPass)
                {
                    if (!it.shadows) continue;
                    // Inside the shadow box (a sphere test around it is close enough).
                    var fc = M(it.center);
                    if ((fc - focus).Length() > ShadowHalfExtent * 1.5f + MathF.Abs(it.radius)) continue;
                }
                else if (it.radius < 0) continue;
                var m = it.world * Flip;
                MemoryMarshal.Write(MemoryMarshal.AsBytes(instanceData.AsSpan(n * 16, 16)), in m);
                n++;
            }
            b.count = n - b.first;
        }
        UploadInstances(n);
        return n * 16;
    }

    void UploadInstances(int count)
    {
        if (count == 0) return;
        fixed (float* p = instanceData)
        {
            if (instanceVbo == 0 || instanceCapacity < count)
            {
                if (instanceVbo != 0) Rlgl.UnloadVertexBuffer(instanceVbo);
                instanceCapacity = Math.Max(count, 1024);
                instanceVbo = Rlgl.LoadVertexBuffer(null, instanceCapacity * 64, true);
            }
            Rlgl.UpdateVertexBuffer(instanceVbo, p, count * 64, 0);
        }
    }

    Material? lastMaterial;

    void DrawBatch(Batch b, Shader shader, int instanceLoc, bool shadow = false)
    {
        if (b.count <= 0 || instanceLoc < 0) return;
        var m = b.mesh;
        m.lastUsed = frame;
        // Consecutive batches of one material (one mesh each at its level of detail) skip re-setting it.
        if (!shadow && b.material != lastMaterial)
        {
            var mat = b.material;
            lastMaterial = mat;
            var tex = mat.mainTexture is { } t ? TextureFor(t) : white;
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(tex.Id);
            var c = mat.color;
            SetVec4("colDiffuse", c);
            var scale = mat.mainTexture is null ? Vector2.One : mat.mainTextureScale;
            SetVec2("texScale", scale);
            SetFloat("emission", mat.emission);
            SetFloat("unlit", mat.unlit ? 1 : 0);
        }
        Rlgl.EnableVertexArray(m.mesh.VaoId);
        Rlgl.EnableVertexBuffer(instanceVbo);
        for (var i = 0; i < 4; i++)
        {
            var loc = (uint)(instanceLoc + i);
            Rlgl.EnableVertexAttribute(loc);
            Rlgl.SetVertexAttribute(loc, 4, GlFloat, false, 64, b.first * 64 + i * 16);
            Rlgl.SetVertexAttributeDivisor(loc, 1);
        }
        if (m.indexed) Rlgl.DrawVertexArrayElementsInstanced(0, m.count, null, b.count);
        else Rlgl.DrawVertexArrayInstanced(0, m.count, b.count);
        for (var i = 0; i < 4; i++) Rlgl.DisableVertexAttribute((uint)(instanceLoc + i));
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexArray();
        DrawCalls++;
    }

    // ----- particles -----

    void DrawParticles(Transform cam)
    {
        var right = M(cam.right);
        var up = M(cam.up);
        var systems = SceneManager.FindAll<ParticleSystem>(false).Where(p => p.particleCount > 0).ToList();
        if (systems.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        foreach (var ps in systems)
        {
            Raylib.BeginBlendMode(ps.blend == ParticleBlend.Additive ? BlendMode.Additive : BlendMode.Alpha);
            Rlgl.SetTexture(dot.Id);
            Rlgl.Begin(DrawMode.Quads);
            foreach (ref readonly var p in ps.Particles)
            {
                var c = ToRl(p.Color);
                var pos = M(p.position);
                var h = p.Size * 0.5f;
                var r = right * h;
                var u = up * h;
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                Rlgl.TexCoord2f(0, 0); V(pos - r + u);
                Rlgl.TexCoord2f(0, 1); V(pos - r - u);
                Rlgl.TexCoord2f(1, 1); V(pos + r - u);
                Rlgl.TexCoord2f(1, 0); V(pos + r + u);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
            Raylib.EndBlendMode();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        DrawCalls += systems.Count;
    }

    static void V(Vector3 v) => Rlgl.Vertex3f(v.X, v.Y, v.Z);

    // ----- caches -----

    GpuMesh? MeshFor(Mesh mesh)
    {
        if (meshes.TryGetValue(mesh, out var g))
        {
            if (g.version == mesh.Version) { g.lastUsed = frame; return g; }
            Raylib.UnloadMesh(g.mesh);
            meshes.Remove(mesh);
        }
        if (mesh.vertices.Length == 0 || mesh.triangles.Length < 3) return null;
        g = Upload(mesh);
        g.lastUsed = frame;
        meshes[mesh] = g;
        return g;
    }

    static GpuMesh Upload(Mesh m)
    {
        var src = m.vertices;
        var tris = m.triangles;
        var triCount = tris.Length / 3;
        // 16-bit indices: larger meshes go up as plain triangle lists.
        var indexed = src.Length <= 65535;
        var vc = indexed ? src.Length : triCount * 3;
        var rm = new RlMesh { VertexCount = vc, TriangleCount = triCount };
        rm.Vertices = (float*)NativeMemory.Alloc((nuint)(vc * 3 * sizeof(float)));
        rm.Normals = (float*)NativeMemory.Alloc((nuint)(vc * 3 * sizeof(float)));
        rm.TexCoords = (float*)NativeMemory.Alloc((nuint)(vc * 2 * sizeof(float)));
        rm.Colors = (byte*)NativeMemory.Alloc((nuint)(vc * 4));
        var normals = m.normals.Length == src.Length ? m.normals : FlatNormals(m);
        void Put(int dst, int i)
        {
            var v = src[i];
            var n = normals[i];
            rm.Vertices[dst * 3] = v.X; rm.Vertices[dst * 3 + 1] = v.Y; rm.Vertices[dst * 3 + 2] = v.Z;
            rm.Normals[dst * 3] = n.X; rm.Normals[dst * 3 + 1] = n.Y; rm.Normals[dst * 3 + 2] = n.Z;
            var uv = i < m.uv.Length ? m.uv[i] : Vector2.Zero;
            rm.TexCoords[dst * 2] = uv.X; rm.TexCoords[dst * 2 + 1] = uv.Y;
            var c = m.colors is { } cs && i < cs.Length ? ToRl(cs[i]) : RlColor.White;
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
        Raylib.UploadMesh(ref rm, false);
        // The GPU holds the data now; raylib must not free our buffers.
        NativeMemory.Free(rm.Vertices); rm.Vertices = null;
        NativeMemory.Free(rm.Normals); rm.Normals = null;
        NativeMemory.Free(rm.TexCoords); rm.TexCoords = null;
        NativeMemory.Free(rm.Colors); rm.Colors = null;
        if (rm.Indices != null) { NativeMemory.Free(rm.Indices); rm.Indices = null; }
        var (min, max) = m.Bounds();
        return new GpuMesh
        {
            mesh = rm,
            version = m.Version,
            indexed = indexed,
            count = triCount * 3,
            center = (min + max) / 2,
            radius = (max - min).Length() / 2,
        };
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

    internal RlTexture TextureFor(Texture2D t)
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

    internal static RlTexture UploadTexture(Texture2D t)
    {
        RlTexture tex;
        fixed (byte* p = t.pixels)
        {
            var img = new Raylib_cs.Image { Data = p, Width = t.width, Height = t.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(img);
        }
        if (t.mipmaps)
        {
            Raylib.GenTextureMipmaps(ref tex);
            Raylib.SetTextureFilter(tex, TextureFilter.Trilinear); // never anisotropic: software GL stalls on it
        }
        else Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, t.repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        return tex;
    }

    void Prune()
    {
        foreach (var (k, g) in meshes.Where(kv => frame - kv.Value.lastUsed > 600).ToList())
        {
            Raylib.UnloadMesh(g.mesh);
            meshes.Remove(k);
            foreach (var key in batches.Keys.Where(b => b.Item1 == g).ToList()) batches.Remove(key);
        }
        foreach (var (k, g) in textures.Where(kv => frame - kv.Value.lastUsed > 600).ToList())
        {
            Raylib.UnloadTexture(g.tex);
            textures.Remove(k);
        }
    }

    public void Dispose()
    {
        foreach (var g in meshes.Values) Raylib.UnloadMesh(g.mesh);
        foreach (var g in textures.Values) Raylib.UnloadTexture(g.tex);
        meshes.Clear();
        textures.Clear();
        if (instanceVbo != 0) Rlgl.UnloadVertexBuffer(instanceVbo);
        if (shadowFbo != 0) Rlgl.UnloadFramebuffer(shadowFbo);
        Raylib.UnloadTexture(white);
        Raylib.UnloadTexture(dot);
        Raylib.UnloadShader(lit);
        Raylib.UnloadShader(depth);
        UIRenderer.Unload();
    }

    // ----- helpers -----

    /// <summary>Left-handed game space to OpenGL's right-handed space.</summary>
    static Vector3 M(Vector3 v) => new(v.X, v.Y, -v.Z);

    void SetMatrix(int loc, Matrix4x4 m) => SetMatrixRaw(loc, m);
    static void SetMatrixRaw(int loc, Matrix4x4 m)
    {
        if (loc >= 0) Rlgl.SetUniformMatrix(loc, m);
    }

    void SetFloat(string n, float v)
    {
        var loc = litLocs[n];
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Float, 1);
    }

    void SetInt(string n, int v)
    {
        var loc = litLocs[n];
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Int, 1);
    }

    void SetVec2(string n, Vector2 v)
    {
        var loc = litLocs[n];
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec2, 1);
    }

    void SetVec3(string n, Vector3 v)
    {
        var loc = litLocs[n];
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1);
    }

    void SetVec3(string n, Color c) => SetVec3(n, new Vector3(c.r, c.g, c.b));

    void SetVec4(string n, Color c)
    {
        var v = new Vector4(c.r, c.g, c.b, c.a);
        var loc = litLocs[n];
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec4, 1);
    }

    internal static RlColor ToRl(Color c) =>
        new((byte)Math.Clamp(c.r * 255, 0, 255), (byte)Math.Clamp(c.g * 255, 0, 255), (byte)Math.Clamp(c.b * 255, 0, 255), (byte)Math.Clamp(c.a * 255, 0, 255));
}

/// <summary>The renderer's GLSL: one lit, fogged, shadowed surface shader and a depth-only one, both instanced.</summary>
internal static class Shaders
{
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        layout(location = 10) in mat4 instanceTransform;
        uniform mat4 viewProj;
        uniform mat4 lightVP;
        out vec3 fragPos;
        out vec2 fragUV;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec4 fragLight;
        void main() {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            // Props are scaled evenly (or nearly): the model matrix turns normals well enough and costs
            // far less per vertex than its inverse under software GL.
            vec3 n = normalize(mat3(instanceTransform) * vertexNormal);
            fragPos = world.xyz;
            fragUV = vertexTexCoord;
            fragNormal = n;
            fragColor = vertexColor;
            fragLight = lightVP * vec4(world.xyz + n * 0.04, 1.0);
            gl_Position = viewProj * world;
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec3 fragPos;
        in vec2 fragUV;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec4 fragLight;
        uniform sampler2D texture0;
        uniform sampler2D shadowMap;
        uniform vec4 colDiffuse;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform vec3 viewPos;
        uniform vec2 texScale;
        uniform float emission;
        uniform float unlit;
        uniform float shadowOn;
        uniform float texelSize;
        out vec4 finalColor;

        float sunShadow(float ndl) {
            vec3 p = fragLight.xyz / fragLight.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float bias = 0.0008 + 0.0015 * (1.0 - ndl);
            // Four taps weighted by where the point falls between texels: soft edges, no stair steps.
            vec2 t = p.xy / texelSize - 0.5;
            vec2 f = fract(t);
            vec2 base = (floor(t) + 0.5) * texelSize;
            float s00 = p.z - bias > texture(shadowMap, base).r ? 0.0 : 1.0;
            float s10 = p.z - bias > texture(shadowMap, base + vec2(texelSize, 0.0)).r ? 0.0 : 1.0;
            float s01 = p.z - bias > texture(shadowMap, base + vec2(0.0, texelSize)).r ? 0.0 : 1.0;
            float s11 = p.z - bias > texture(shadowMap, base + vec2(texelSize)).r ? 0.0 : 1.0;
            float lit = mix(mix(s00, s10, f.x), mix(s01, s11, f.x), f.y);
            // Fade out towards the edge of the shadow box.
            vec2 e = abs(p.xy - 0.5) * 2.0;
            float edge = smoothstep(0.8, 1.0, max(e.x, e.y));
            return mix(lit, 1.0, edge);
        }

        void main() {
            vec4 base = texture(texture0, fragUV * texScale) * colDiffuse * fragColor;
            vec3 n = normalize(fragNormal);
            vec3 col;
            if (unlit > 0.5) {
                col = base.rgb;
            } else {
                float ndl = max(dot(n, -sunDir), 0.0);
                float sh = (shadowOn > 0.5 && ndl > 0.0) ? sunShadow(ndl) : 1.0;
                vec3 amb = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
                vec3 v = normalize(viewPos - fragPos);
                vec3 h = normalize(v - sunDir);
                // x^32 by squaring: software GL evaluates pow() as exp2(log2) on every pixel.
                float g = max(dot(n, h), 0.0);
                g *= g; g *= g; g *= g; g *= g; g *= g;
                float glint = g * 0.12 * sh * step(0.0, ndl);
                col = base.rgb * (amb + sunColor * ndl * sh) + sunColor * glint + base.rgb * emission;
            }
            float d = length(viewPos - fragPos) * fogDensity;
            float f = 1.0 - exp(-d * d);
            col = mix(col, fogColor, clamp(f, 0.0, 1.0));
            finalColor = vec4(col, base.a);
        }
        """;

    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        layout(location = 10) in mat4 instanceTransform;
        uniform mat4 viewProj;
        void main() {
            gl_Position = viewProj * instanceTransform * vec4(vertexPosition, 1.0);
        }
        """;

    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;
}
