using System.Numerics;
using Kestrelmoor.Engine;
using Kestrelmoor.Flow;
using TorvikScripts;

namespace Kestrelmoor.Dev;

/// <summary>
/// "TestTrack": a practice ground to ride the bikes before the real courses exist. Five lanes run
/// along +Z from their start points: "StartFlat" (a long straight), "StartRamp" (a ramp with a landing
/// slope), "StartKicker" (a short steep kicker for air time), "StartBumps" (a field of whoops),
/// "StartSlope" (a long climb to a plateau) and "StartOpen" (open ground for turning circles). The chosen bike is spawned at "StartFlat".
/// </summary>
public static class TestTrackScene
{
    public const string Name = "TestTrack";

    /// <summary>The bike number spawned when the scene loads (1 to 5).</summary>
    public static int BikeNumber { get; set; } = 1;

    /// <summary>The start point the bike is spawned at.</summary>
    public static string StartPoint { get; set; } = "StartFlat";

    public static readonly string[] StartPoints = ["StartFlat", "StartRamp", "StartKicker", "StartBumps", "StartSlope", "StartOpen"];

    static readonly Material grass = new("TrackGrass", Color.Bytes(96, 140, 70));
    static readonly Material dirt = new("TrackDirt", Color.Bytes(150, 112, 74));
    static readonly Material wood = new("TrackWood", Color.Bytes(176, 140, 96));
    static readonly Material marker = new("TrackMarker", Color.Bytes(235, 235, 235));

    public static void Build(Scene scene)
    {
        var sun = new GameObject("Sun");
        sun.AddComponent<Light>().intensity = 1.1f;
        sun.transform.rotation = Rotations.Euler(50, 30, 0);

        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.AddComponent<Camera>().fieldOfView = 60;
        cam.transform.position = new Vector3(0, 3, -8);
        var look = cam.AddComponent<MotoPerfectMouseLook>();
        look.autoRotate = true;
        look.sensitivity = new Vector2(2, 2);
        var chase = cam.AddComponent<MotoCamera>();
        chase.distance = 5.5f;
        chase.height = 1.9f;
        chase.heightDamping = 3f;
        chase.lookAtHeight = 0.9f;
        chase.rotationSnapTime = 0.3f;
        chase.enabled = false; // the bike switches it on when it starts

        starts.Clear();
        var track = new GameObject("Track");
        Slab(track, "Ground", new Vector3(0, -0.5f, 200), new Vector3(400, 1, 800), Quaternion.Identity, grass);

        // Lane markers every 20 m on the flat lane, so screenshots show speed.
        for (var z = 0; z <= 400; z += 20)
            Slab(track, $"Marker{z}", new Vector3(3.5f, 0.05f, z), new Vector3(0.3f, 0.1f, 0.3f), Quaternion.Identity, marker, collide: false);

        Start(track, "StartFlat", new Vector3(0, 0, 0));
        Slab(track, "FlatLane", new Vector3(0, 0.005f, 200), new Vector3(6, 0.01f, 420), Quaternion.Identity, dirt, collide: false);

        // Open ground well away from the lanes, for turning circles.
        Start(track, "StartOpen", new Vector3(-130, 0, 100));

        // Ramp: 8 m up to 1.6 m, a 5 m gap, and a landing slope back down.
        Start(track, "StartRamp", new Vector3(-20, 0, 0));
        Wedge(track, "Ramp", new Vector3(-20, 0, 30), 4, 8, 1.6f, wood);
        Wedge(track, "Landing", new Vector3(-20, 0, 43), 5, 12, 1.4f, dirt, downhill: true);

        // Kicker: 3.2 m up to 1.1 m (about 20°): lots of air.
        Start(track, "StartKicker", new Vector3(-40, 0, 0));
        Wedge(track, "Kicker", new Vector3(-40, 0, 30), 3, 3.2f, 1.1f, wood);

        // Whoops: rounded bumps 0.35 m high, 3 m apart.
        Start(track, "StartBumps", new Vector3(20, 0, 0));
        for (var i = 0; i < 10; i++) Bump(track, $"Bump{i}", new Vector3(20, 0, 20 + i * 3f), 4, 2.4f, 0.35f, dirt);

        // Slope: 40 m at 12°, then a plateau.
        Start(track, "StartSlope", new Vector3(40, 0, 0));
        var rise = 40 * MathF.Tan(12 * Mathf.Deg2Rad);
        Wedge(track, "Slope", new Vector3(40, 0, 20), 6, 40, rise, dirt);
        Slab(track, "Plateau", new Vector3(40, rise - 0.5f, 80), new Vector3(6, 1, 40), Quaternion.Identity, dirt);

        // Walls round the whole ground, so a bike at full throttle is stopped at the far end instead of
        // riding off the edge of the world.
        Slab(track, "EndWall", new Vector3(0, 4, 601), new Vector3(404, 8, 2), Quaternion.Identity, wood);
        Slab(track, "StartWall", new Vector3(0, 4, -201), new Vector3(404, 8, 2), Quaternion.Identity, wood);
        Slab(track, "LeftWall", new Vector3(-201, 4, 200), new Vector3(2, 8, 804), Quaternion.Identity, wood);
        Slab(track, "RightWall", new Vector3(201, 4, 200), new Vector3(2, 8, 804), Quaternion.Identity, wood);

        // The sound holder the rider status plays its crash and pick-up sounds through.
        FlowWiring.Sounds(new GameObject("gameSounds"));

        if (Resources.Load(BikeTemplates.PathOf(Math.Clamp(BikeNumber, 1, BikeTemplates.Count))) is { } template)
        {
            var start = starts.GetValueOrDefault(StartPoint) ?? starts["StartFlat"];
            EngineObject.Instantiate(template, start.transform.position + new Vector3(0, 0.45f, 0), start.transform.rotation);
        }
    }

    static readonly Dictionary<string, GameObject> starts = new();

    static void Start(GameObject parent, string name, Vector3 at) => starts[name] = parent.CreateChild(name, at);

    static void Slab(GameObject parent, string name, Vector3 center, Vector3 size, Quaternion rot, Material m, bool collide = true)
    {
        var go = parent.CreateChild(name, center);
        go.transform.localRotation = rot;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = new MeshBuilder().Box(Vector3.Zero, size).ToMesh(name);
        r.sharedMaterial = m;
        r.castShadows = false;
        if (collide) go.AddComponent<BoxCollider>().size = size;
    }

    /// <summary>A solid wedge rising from <paramref name="foot"/> along +Z (or falling, for a landing).</summary>
    static void Wedge(GameObject parent, string name, Vector3 foot, float width, float length, float height, Material m, bool downhill = false)
    {
        var go = parent.CreateChild(name, foot);
        var w = width / 2;
        float hs = downhill ? height : 0, he = downhill ? 0 : height;
        Vector3[] v =
        [
            new(-w, 0, 0), new(w, 0, 0), new(w, 0, length), new(-w, 0, length),
            new(-w, hs, 0), new(w, hs, 0), new(w, he, length), new(-w, he, length),
        ];
        var mesh = new Mesh { name = name, vertices = v };
        var tris = new List<int>();
        void Face(int a, int b, int c, int d, Vector3 outward)
        {
            if (Vector3.Cross(v[b] - v[a], v[c] - v[a]).LengthSquared() < 1e-8f && Vector3.Cross(v[c] - v[a], v[d] - v[a]).LengthSquared() < 1e-8f) return;
            AddTri(a, b, c, outward);
            AddTri(a, c, d, outward);
        }
        void AddTri(int a, int b, int c, Vector3 outward)
        {
            var n = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            if (n.LengthSquared() < 1e-8f) return;
            if (Vector3.Dot(n, outward) >= 0) tris.AddRange([a, b, c]);
            else tris.AddRange([a, c, b]);
        }
        Face(4, 5, 6, 7, Vector3.UnitY);
        Face(0, 1, 5, 4, -Vector3.UnitZ);
        Face(3, 2, 6, 7, Vector3.UnitZ);
        Face(0, 3, 7, 4, -Vector3.UnitX);
        Face(1, 2, 6, 5, Vector3.UnitX);
        mesh.triangles = tris.ToArray();
        mesh.normals = FlatNormals(mesh);
        go.AddComponent<MeshCollider>().sharedMesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.sharedMaterial = m;
    }

    static Vector3[] FlatNormals(Mesh m)
    {
        var n = new Vector3[m.vertices.Length];
        for (var i = 0; i + 2 < m.triangles.Length; i += 3)
        {
            var (a, b, c) = (m.triangles[i], m.triangles[i + 1], m.triangles[i + 2]);
            var f = Vector3.Cross(m.vertices[b] - m.vertices[a], m.vertices[c] - m.vertices[a]);
            n[a] += f; n[b] += f; n[c] += f;
        }
        for (var i = 0; i < n.Length; i++) n[i] = Mathf.SafeNormalize(n[i]);
        return n;
    }

    /// <summary>A rounded bump across the lane: a shallow arc of the given height and length along Z.</summary>
    static void Bump(GameObject parent, string name, Vector3 center, float width, float length, float height, Material m)
    {
        var go = parent.CreateChild(name, center);
        const int steps = 8;
        var verts = new List<Vector3>();
        for (var i = 0; i <= steps; i++)
        {
            var t = i / (float)steps;
            var z = (t - 0.5f) * length;
            var y = height * MathF.Sin(t * MathF.PI);
            verts.Add(new Vector3(-width / 2, y, z));
            verts.Add(new Vector3(width / 2, y, z));
        }
        var tris = new List<int>();
        for (var i = 0; i < steps; i++)
        {
            var a = i * 2;
            // Upward-facing strip (clockwise seen from above).
            var n = Vector3.Cross(verts[a + 2] - verts[a], verts[a + 1] - verts[a]);
            if (n.Y >= 0) tris.AddRange([a, a + 2, a + 1, a + 1, a + 2, a + 3]);
            else tris.AddRange([a, a + 1, a + 2, a + 1, a + 3, a + 2]);
        }
        var mesh = new Mesh { name = name, vertices = verts.ToArray(), triangles = tris.ToArray() };
        mesh.normals = FlatNormals(mesh);
        go.AddComponent<MeshCollider>().sharedMesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.sharedMaterial = m;
    }
}
