using System.Numerics;
using System.Runtime;
using System.Runtime.CompilerServices;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;

namespace Kestrelmoor.Engine;

/// <summary>
/// Draws the main camera's view (sun-lit meshes with one shadow map, fog, the sky, see-through surfaces,
/// particles, edge smoothing) and then the UI, at the quality of <see cref="QualitySettings"/>.
/// The game's world is left-handed (+Z forward); OpenGL is right-handed, so every world position is
/// mirrored in Z on its way to the GPU and triangle winding is reversed at upload: the picture comes out
/// un-mirrored and front faces stay front faces.
/// Meshes sharing a mesh and a material are drawn as one instanced call: draw calls are what cost most
/// under software GL.
/// </summary>
internal sealed unsafe partial class RaylibRenderer : IDisposable
{
    const float ShadowHalfExtent = 28f;
    const int GlFloat = 0x1406;
    const float BigObjectRadius = 30f;

    static readonly Matrix4x4 Flip = Matrix4x4.CreateScale(1, 1, -1);
    static readonly string[] LitUniforms =
    [
        "viewProj", "lightVP", "texture0", "shadowMap", "colDiffuse", "sunDir", "sunColor", "ambientSky", "ambientGround",
        "bounceColor", "fogColor", "fogScale", "viewPos", "texScale", "emission", "unlit", "texelSize",
    ];

    // The surface shader twice: [0] without the shadow map's lookups, for what it doesn't reach; [1] with them.
    readonly Shader[] lits = new Shader[2];
    readonly Dictionary<string, int>[] litLocsOf = [new(), new()];
    Shader depth;
    int litSoftness;
    int litInstanceLoc, depthInstanceLoc;
    // The one in use: uniforms are set on it.
    int litNow;
    Dictionary<string, int> litLocs => litLocsOf[litNow];
    int depthMvpLoc;
    RlTexture white, dot;

    readonly GpuCache cache = new();
    internal GpuCache Cache => cache;
    readonly Material fallbackMaterial = new("Default", Color.Bytes(200, 200, 200));

    // Per-frame lists, reused.
    readonly Dictionary<(GpuMesh, Material), Batch> batches = new();
    readonly List<Batch> opaque = new(), transparent = new();
    readonly List<(GpuMesh, Material)> staleBatches = new();
    float[] instanceData = new float[16 * 1024];
    uint instanceVbo;
    int instanceCapacity;

    public int DrawCalls { get; private set; }

    /// <summary>Milliseconds of the last frame spent gathering objects, drawing the shadow map and the main view.</summary>
    public (double collect, double shadow, double main) LastTimings { get; private set; }
    readonly System.Diagnostics.Stopwatch watch = new();
    public int VisibleObjects { get; private set; }

    struct Item
    {
        public MeshRenderer renderer;
        public int part; // 0 for a whole mesh, else which of a wide mesh's parts (counting from 1)
        public Matrix4x4 world;
        public Vector3 center;
        public float radius;
        public float depth; // along the view direction, for drawing near things first
        public bool shadows;
    }

    sealed class Batch
    {
        public GpuMesh mesh = null!;
        /// <summary>What it casts into the shadow map with: a coarser copy wherever the map's texels can't tell them apart.</summary>
        public GpuMesh? shadowMesh;
        public Material material = null!;
        public readonly List<Item> items = new();
        public int first, count; // slice of the instance buffer for the pass being drawn
        public float order;      // opaque batches go near to far; the big ground-like ones last
        public const float GroundLikeOrder = 1e6f;
        public bool GroundLike => order >= GroundLikeOrder;
        public float groupOrder; // the nearest of its material's batches
        public bool receivesShadow; // something of it lies where the shadow map reaches
    }

    // Batches dropped go back to be used again: a mesh at the edge of the view, or one crossing between
    // its levels of detail, comes and goes many times a ride, and a new batch each time would be garbage.
    readonly Stack<Batch> spareBatches = new();
    const int SpareBatches = 256;

    void DropStaleBatches()
    {
        foreach (var key in staleBatches)
        {
            if (!batches.Remove(key, out var b)) continue;
            b.items.Clear();
            b.mesh = null!;
            b.shadowMesh = null;
            b.material = null!;
            if (spareBatches.Count < SpareBatches) spareBatches.Push(b);
        }
        staleBatches.Clear();
    }

    readonly Dictionary<Material, float> materialOrder = new(ReferenceEqualityComparer.Instance);
    static readonly Comparison<Item> NearFirst = (a, b) => a.depth.CompareTo(b.depth);
    static readonly Comparison<Item> FarFirst = (a, b) => b.depth.CompareTo(a.depth);
    static readonly Comparison<Batch> FarBatchFirst = (a, b) => a.order.CompareTo(b.order);
    static readonly Comparison<Batch> ByOrder = (a, b) =>
    {
        var c = a.groupOrder.CompareTo(b.groupOrder);
        if (c != 0) return c;
        c = RuntimeHelpers.GetHashCode(a.material).CompareTo(RuntimeHelpers.GetHashCode(b.material));
        return c != 0 ? c : a.order.CompareTo(b.order);
    };

    public RaylibRenderer()
    {
        LoadLit(QualitySettings.shadowSoftness);
        depth = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        // Pinned in the shaders, clear of the locations raylib gives the mesh attributes, so that a shader
        // that leaves some mesh attributes out can't be handed one of their slots.
        depthInstanceLoc = Raylib.GetShaderLocationAttrib(depth, "instanceTransform");
        depthMvpLoc = Raylib.GetShaderLocation(depth, "viewProj");

        var img = Raylib.GenImageColor(1, 1, RlColor.White);
        white = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        dot = MakeDotTexture(64);
        LoadSky();
        LoadEdgePass();
    }

    /// <summary>The shadowed surface shader is built for one shadow softness; a new preset builds it again.</summary>
    void LoadLit(int softness)
    {
        litSoftness = softness;
        // The one without the lookups is the same at every softness.
        if (lits[0].Id == 0) LoadSurface(0, 0);
        LoadSurface(1, Math.Max(1, softness));
        // Pinned at one location in the vertex shader both share.
        litInstanceLoc = Raylib.GetShaderLocationAttrib(lits[1], "instanceTransform");
    }

    void LoadSurface(int which, int softness)
    {
        if (lits[which].Id != 0) Raylib.UnloadShader(lits[which]);
        lits[which] = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment(softness));
        foreach (var n in LitUniforms) litLocsOf[which][n] = Raylib.GetShaderLocation(lits[which], n);
    }

    /// <summary>Makes the surface shader with or without the shadow map's lookups the one in use.</summary>
    void UseLit(int which)
    {
        litNow = which;
        Rlgl.EnableShader(lits[which].Id);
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
        cache.frame++;
        DrawCalls = 0;
        RenderStats.BeginFrame();
        var cam = Camera.main;
        if (cam is null) Raylib.ClearBackground(new RlColor(20, 24, 32, 255));
        else Draw3D(cam);
        FrameProfiler.Enter(FramePhase.Hud);
        UIRenderer.Draw();
        GUIRenderer.Draw();
        RenderStats.EndFrame();
        if (cache.CollectionDue)
        {
            // One full collection gives that garbage back (about 5 MB less at the peak), for about 15 ms
            // once, while a level's first frames show and before it is ridden.
            cache.CollectionDue = false;
            GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
            GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        }
        if (cache.frame % 300 == 0)
        {
            cache.Prune();
            foreach (var (key, b) in batches)
                if (b.mesh.released) staleBatches.Add(key);
            DropStaleBatches();
        }
    }

    void Counted(int triangles, int instances = 1)
    {
        DrawCalls++;
        RenderStats.Draw(triangles * instances);
    }

    public void Dispose()
    {
        cache.Dispose();
        if (instanceVbo != 0) Rlgl.UnloadVertexBuffer(instanceVbo);
        UnloadShadowMap();
        UnloadSky();
        UnloadEdgePass();
        Raylib.UnloadTexture(white);
        Raylib.UnloadTexture(dot);
        foreach (var l in lits) Raylib.UnloadShader(l);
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
