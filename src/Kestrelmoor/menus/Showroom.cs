using System.Numerics;
using Kestrelmoor.Content;
using Kestrelmoor.Engine;
using TorvikScripts;

namespace Kestrelmoor.Menus;

/// <summary>
/// The 3D backdrop of the main menu and the bike shop: a dirt arena on moorland ringed by hills, a turntable stand
/// with a bike on it, the courses' trees, bales and boards round it, the sun, and a camera circling the stand with
/// <see cref="MouseOrbit"/>. Static geometry is one mesh per material; the dressing draws instanced.
/// </summary>
public static class Showroom
{
    /// <summary>Where a bike stands: the top of the turntable.</summary>
    public static readonly Vector3 StandTop = new(0, 0.36f, 0);

    static readonly Dictionary<string, Material> materials = new();

    static Material Mat(string name, Color c, float emission = 0, Texture2D? texture = null, bool unlit = false)
    {
        lock (materials)
        {
            if (materials.TryGetValue(name, out var m)) return m;
            m = new Material(name, c, texture) { emission = emission, unlit = unlit };
            materials[name] = m;
            return m;
        }
    }

    static readonly Dictionary<string, Mesh> meshes = new();

    static Mesh Cached(string name, Action<MeshBuilder> build)
    {
        lock (meshes)
        {
            if (meshes.TryGetValue(name, out var m)) return m;
            var b = new MeshBuilder();
            build(b);
            m = b.ToMesh(name);
            meshes[name] = m;
            return m;
        }
    }

    static GameObject Part(GameObject parent, string name, Mesh mesh, Material material, bool shadows = true)
    {
        var go = parent.CreateChild(name);
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.sharedMaterial = material;
        r.castShadows = shadows;
        return go;
    }

    // A late-afternoon sun from over the shop camera's shoulder, so the side of the bike on show is in the sun.
    static readonly Quaternion SunRotation = Rotations.Euler(44, 15, 0);
    static readonly Color SunColour = Color.Bytes(255, 240, 220);
    const float SunIntensity = 1.15f;
    static readonly Color Ambient = Color.Bytes(132, 138, 156);

    /// <summary>Sky, fog and light for the menus: a late-afternoon moor.</summary>
    public static void Lighting()
    {
        RenderSettings.ambientLight = Ambient;
        RenderSettings.fog = true;
        RenderSettings.fogColor = Color.Bytes(176, 190, 205);
        RenderSettings.fogDensity = 0.012f;
        RenderSettings.skyTop = Color.Bytes(46, 92, 170);
        RenderSettings.skyHorizon = Color.Bytes(236, 196, 150);
        var sun = new GameObject("Sun");
        sun.transform.rotation = SunRotation;
        var light = sun.AddComponent<Light>();
        light.type = LightType.Directional;
        light.color = SunColour;
        light.intensity = SunIntensity;
        light.shadows = true;
    }

    /// <summary>Ground, hills, arena, stand and dressing. Returns the stand's top, which bikes are put on.</summary>
    public static Transform Stage(string name = "Showroom")
    {
        var root = new GameObject(name);
        var grass = Mat("moor_grass", Color.white, texture: GroundTextures.GreenGrass);
        var (ground, hills, arena) = ShowroomGrounds.Meshes(GroundTextures.MeanColour(grass.mainTexture),
            Vector3.Transform(Vector3.UnitZ, SunRotation), SunColour * SunIntensity, Ambient);
        Part(root, "Ground", ground, grass, shadows: false);
        Part(root, "Hills", hills, Mat("moor_hills", Color.white, unlit: true), shadows: false);
        Part(root, "Arena", arena, Mat("arena_dirt", Color.white, texture: GroundTextures.DirtTrack), shadows: false);
        Part(root, "Stand", Cached("showroom_stand", b =>
        {
            b.Frustum(new Vector3(0, 0.1f, 0), 1.9f, 1.9f, 0.2f, 40);
            b.Frustum(new Vector3(0, 0.28f, 0), 1.65f, 1.65f, 0.16f, 40);
        }), Mat("stand_metal", Color.Bytes(52, 58, 70)));
        Part(root, "StandTrim", Cached("showroom_trim", b => b.Ring(new Vector3(0, 0.3f, 0), Vector3.UnitY, 1.7f, 1.52f, 0.1f, 40)),
            Mat("stand_trim", MenuArt.Orange, 0.6f));
        ShowroomDressing.Dress(root, Mat("scenery", Color.white));
        var top = root.CreateChild("StandTop", StandTop);
        return top.transform;
    }

    /// <summary>A camera circling <paramref name="target"/> slowly, starting at the given elevation and heading.</summary>
    public static MouseOrbit OrbitCamera(Transform target, float distance, float elevation, float heading, float degreesPerFrame, Color background)
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.backgroundColor = background;
        camera.fieldOfView = 42;
        cam.transform.rotation = Rotations.Euler(elevation, heading, 0);
        cam.transform.position = target.position + Vector3.Transform(new Vector3(0, 0, -distance), cam.transform.rotation);
        var orbit = cam.AddComponent<MouseOrbit>();
        orbit.target = target;
        orbit.distance = distance;
        orbit.rotatespeed = degreesPerFrame;
        orbit.yMinLimit = 2;
        orbit.yMaxLimit = 40;
        return orbit;
    }

    /// <summary>
    /// The model of bike <paramref name="number"/> (1 to 5) under <paramref name="slot"/>: the bike
    /// template's look, set down on the slot.
    /// </summary>
    public static void BikeModel(Transform slot, int number)
    {
        var path = BikeTemplates.PathOf(number);
        if (Resources.Exists(path) && Resources.Load(path) is { } template)
        {
            StandOnSlot(CopyLook(template.transform, slot, "Model").transform, slot);
            return;
        }
        Log.Error($"Showroom: no bike template at {path}");
    }

    /// <summary>
    /// Moves a model so its wheels touch the slot and it is centred over it, wherever the template
    /// keeps its origin (the centre of mass, the rear axle...).
    /// </summary>
    static void StandOnSlot(Transform model, Transform slot)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var r in model.gameObject.GetComponentsInChildren<MeshRenderer>(includeInactive: false))
        {
            if (r.mesh is null || !r.enabled) continue;
            foreach (var v in r.mesh.vertices)
            {
                var p = slot.InverseTransformPoint(r.transform.TransformPoint(v));
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
        }
        if (min.X > max.X) return;
        model.localPosition -= new Vector3((min.X + max.X) / 2, min.Y, (min.Z + max.Z) / 2);
    }

    /// <summary>
    /// Copies only the look of a template: its hierarchy of poses and mesh renderers. No behaviour,
    /// body or collider comes along, so nothing of the bike's physics or control wakes up in a menu.
    /// </summary>
    public static GameObject CopyLook(Transform source, Transform parent, string name)
    {
        var go = parent.gameObject.CreateChild(name);
        go.transform.localPosition = source.localPosition;
        go.transform.localRotation = source.localRotation;
        go.transform.localScale = source.localScale;
        if (source.gameObject.GetComponent<MeshRenderer>() is { } r)
        {
            var copy = go.AddComponent<MeshRenderer>();
            copy.mesh = r.mesh;
            copy.sharedMaterial = r.sharedMaterial;
            copy.castShadows = r.castShadows;
            copy.enabled = r.enabled;
        }
        if (!source.gameObject.activeSelf) go.SetActive(false);
        foreach (var child in source.Children)
        {
            // A shop shows bikes: the rider, posed only by his rig at run time, stays behind.
            if (Array.IndexOf(RiderBuilder.RiderObjects, child.gameObject.name) >= 0) continue;
            CopyLook(child, go.transform, child.gameObject.name);
        }
        return go;
    }
}
