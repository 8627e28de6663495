using System.Numerics;
using Kestrelmoor.Engine;
using Kestrelmoor.Platform;
using TorvikScripts;

namespace Kestrelmoor.Level;

/// <summary>
/// A burst of glowing sparks flung out from the object and falling under gravity, in rounds. Fireworks and
/// barrel explosions use it; it drives the engine's particle player on the same object, so a burst is points
/// in one buffer rather than an object per spark.
/// </summary>
public sealed class FireworkEffect : Behaviour
{
    public int sparks = 24;
    public float speed = 9f;
    public float lifetime = 1.6f;
    public float gravity = 6f;
    public float sparkSize = 0.35f;
    public Color colour = Color.Bytes(255, 210, 80);
    /// <summary>Bursts fired one after another while playing (fireworks go up in rounds).</summary>
    public int rounds = 3;
    public float roundGap = 0.7f;
    public bool playOnStart;
    /// <summary>Removes the object once the burst is over (one-off effects such as explosions).</summary>
    public bool destroyWhenDone;
    /// <summary>Goes on firing rounds until stopped (the celebration over a finished level).</summary>
    public bool loop;
    /// <summary>Runs on real time, so it carries on behind a dialog that holds the game.</summary>
    public bool unscaledTime;

    [NotCopied] ParticleSystem? player;
    [NotCopied] bool played;

    public bool isPlaying => player is { isPlaying: true };

    public void Play()
    {
        var p = player ??= GetComponent<ParticleSystem>() ?? gameObject.AddComponent<ParticleSystem>();
        p.duration = MathF.Max(0.05f, rounds * roundGap);
        p.loop = loop;
        p.useUnscaledTime = unscaledTime;
        p.rateOverTime = 0;
        p.bursts.Clear();
        for (var i = 0; i < rounds; i++) p.bursts.Add((i * roundGap, sparks));
        p.startSpeed = speed;
        p.speedJitter = 0.3f;
        p.startLifetime = lifetime;
        p.startSize = sparkSize;
        p.endSize = sparkSize * 0.3f;
        p.gravity = gravity;
        p.drag = 0.9f;
        p.radius = 0.3f;
        p.coneAngle = 180f;
        p.palette.Clear();
        p.palette.AddRange([colour, Color.Lerp(colour, Color.white, 0.5f)]);
        p.blend = ParticleBlend.Additive;
        p.maxParticles = Math.Max(64, sparks * rounds * 2);
        p.Play();
        played = true;
    }

    public void Stop() => player?.Stop();

    protected override void Start()
    {
        if (playOnStart) Play();
    }

    protected override void Update()
    {
        if (destroyWhenDone && played && !isPlaying) Destroy(gameObject);
    }
}

/// <summary>
/// What the bike throws up as it rides: dust and roost from the rear wheel on dirt, spray and a splash in
/// water, skid marks where the rear wheel slides, an exhaust puff on the throttle; and a burst of light where
/// a gate is taken. One object in the gameplay scene; it follows whichever bike the level spawned. Nothing
/// here allocates once it runs: the particle players keep their buffers and the skid marks one mesh.
/// </summary>
public sealed class RideEffects : Behaviour
{
    public ParticleSystem? dust, roost, spray, exhaust, gateBurst;
    public SkidMarks? skids;

    [NotCopied] levelcontroller? controller;
    [NotCopied] GameObject? bike;
    [NotCopied] MotoController? moto;
    [NotCopied] Rigidbody? body;
    [NotCopied] Transform? rearWheel;
    [NotCopied] float wheelRadius = 0.35f;
    [NotCopied] CourseWater? water;
    [NotCopied] bool wasWet, paved;
    [NotCopied] float lastThrottle;
    [NotCopied] float dustCarry, roostCarry, sprayCarry, exhaustCarry;

    /// <summary>Builds the effect players under a new object in the current scene.</summary>
    public static RideEffects Create()
    {
        var go = new GameObject("RideEffects");
        var fx = go.AddComponent<RideEffects>();
        fx.dust = Player(go, "Dust", p =>
        {
            // Few and soft: big blended sprites near the camera cost the software renderer dearly.
            p.startLifetime = 1.1f; p.startSpeed = 1.4f; p.startSize = 0.6f; p.endSize = 1.9f; p.gravity = -0.25f; p.drag = 1.4f; p.coneAngle = 70f; p.radius = 0.25f;
            p.startColor = Color.Bytes(180, 148, 108, 130); p.endColor = Color.Bytes(200, 176, 142, 0); p.blend = ParticleBlend.Alpha; p.maxParticles = 40;
        });
        fx.roost = Player(go, "Roost", p =>
        {
            p.startLifetime = 0.7f; p.startSpeed = 5.5f; p.speedJitter = 0.4f; p.startSize = 0.12f; p.endSize = 0.08f; p.gravity = 9.81f; p.drag = 0.3f; p.coneAngle = 22f;
            p.palette.AddRange([Color.Bytes(96, 68, 44), Color.Bytes(126, 92, 60), Color.Bytes(80, 58, 40)]); p.endColor = Color.Bytes(110, 80, 52, 0);
            p.blend = ParticleBlend.Alpha; p.maxParticles = 90;
        });
        fx.spray = Player(go, "Spray", p =>
        {
            p.startLifetime = 0.9f; p.startSpeed = 4.5f; p.speedJitter = 0.5f; p.startSize = 0.22f; p.endSize = 0.6f; p.gravity = 7f; p.drag = 0.6f; p.coneAngle = 40f;
            p.startColor = Color.Bytes(226, 240, 250, 200); p.endColor = Color.Bytes(210, 230, 245, 0); p.blend = ParticleBlend.Alpha; p.maxParticles = 400;
        });
        fx.exhaust = Player(go, "Exhaust", p =>
        {
            p.startLifetime = 0.9f; p.startSpeed = 0.8f; p.startSize = 0.12f; p.endSize = 0.55f; p.gravity = -0.6f; p.drag = 1.2f; p.coneAngle = 30f;
            p.startColor = Color.Bytes(120, 120, 124, 110); p.endColor = Color.Bytes(170, 170, 174, 0); p.blend = ParticleBlend.Alpha; p.maxParticles = 120;
        });
        fx.gateBurst = Player(go, "GateBurst", p =>
        {
            p.startLifetime = 0.9f; p.startSpeed = 6f; p.speedJitter = 0.4f; p.startSize = 0.3f; p.endSize = 0.05f; p.gravity = 2f; p.drag = 1.5f; p.coneAngle = 180f;
            p.palette.AddRange([Color.Bytes(255, 224, 90), Color.Bytes(255, 250, 200), Color.Bytes(255, 180, 40)]); p.blend = ParticleBlend.Additive; p.maxParticles = 300;
        });
        fx.skids = go.CreateChild("SkidMarks").AddComponent<SkidMarks>();
        return fx;
    }

    static ParticleSystem Player(GameObject parent, string name, Action<ParticleSystem> set)
    {
        var p = parent.CreateChild(name).AddComponent<ParticleSystem>();
        p.rateOverTime = 0;
        p.loop = false;
        set(p);
        // Room for every particle is made now, so the first dust of a ride makes no garbage.
        p.Emit(0);
        return p;
    }

    /// <summary>A burst where a gate was taken.</summary>
    public void GateTaken(Vector3 at)
    {
        if (gateBurst is null) return;
        gateBurst.transform.position = at;
        gateBurst.Emit(120);
    }

    void Follow()
    {
        controller ??= FindObjectOfType<levelcontroller>();
        var b = controller?.MOJODABIKE;
        if (b == bike) return;
        bike = b;
        moto = b?.GetComponent<MotoController>();
        body = b?.GetComponent<Rigidbody>();
        var wheel = moto?.motoGeometry?.rPhysicsWheel;
        rearWheel = wheel?.transform;
        if (wheel?.GetComponent<SphereCollider>() is { } s) wheelRadius = s.radius * SphereColliderScale(wheel.transform);
        // The course is switched on in the same step that spawns the bike, so its rivers are there by now.
        water = FindObjectOfType<CourseWater>();
        paved = KeyTable.Scene == 2;
    }

    static float SphereColliderScale(Transform t) { var k = t.lossyScale; return MathF.Max(MathF.Abs(k.X), MathF.Max(MathF.Abs(k.Y), MathF.Abs(k.Z))); }

    protected override void Update()
    {
        Follow();
        if (bike is null || !IsAlive(bike) || moto is null || body is null || rearWheel is null) return;
        var dt = Time.deltaTime;
        if (dt <= 0) return;
        var velocity = body.velocity;
        var speed = velocity.Length();
        var throttle = Math.Clamp(moto.customAccelerationAxis, -1, 1);
        var wheel = rearWheel.position;
        var grounded = Physics.Raycast(wheel, -Vector3.UnitY, out var hit, wheelRadius + 0.3f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore);
        var contact = grounded ? hit.point : wheel - new Vector3(0, wheelRadius, 0);
        var fwd = bike.transform.forward;
        var back = Vector3.Normalize(new Vector3(-fwd.X, 0, -fwd.Z) + new Vector3(0, 1e-4f, 0));

        var wet = water is not null && water.Over(wheel) && wheel.Y < wheelRadius + 0.5f;
        if (wet && !wasWet && spray is not null)
        {
            // The splash of landing in the water: a ring thrown up and out.
            spray.transform.SetPositionAndRotation(wheel with { Y = River.Surface }, Quaternion.Identity);
            spray.coneAngle = 70f;
            spray.Emit(70 + (int)MathF.Min(80, MathF.Abs(velocity.Y) * 12));
            spray.coneAngle = 40f;
        }
        wasWet = wet;

        if (wet && spray is not null && speed > 1f)
        {
            spray.transform.SetPositionAndRotation(wheel with { Y = River.Surface + 0.05f }, Rotations.FromToRotation(Vector3.UnitY, Vector3.Normalize(back + new Vector3(0, 1.4f, 0))));
            Emit(spray, ref sprayCarry, speed * 9f * dt);
        }
        else if (grounded && Surface(hit, paved) is var surface && surface != Ground.Hard)
        {
            var kick = MathF.Max(0, throttle) * Math.Clamp(speed / 6f, 0.3f, 1f);
            if (dust is not null && speed > 2f)
            {
                dust.transform.SetPositionAndRotation(contact + back * 0.2f, Quaternion.Identity);
                Emit(dust, ref dustCarry, (surface == Ground.Dirt ? 1f : 0.4f) * (speed * 0.8f + kick * 12f) * dt);
            }
            if (roost is not null && kick > 0.2f && speed > 1.5f)
            {
                roost.transform.SetPositionAndRotation(contact + back * 0.15f, Rotations.FromToRotation(Vector3.UnitY, Vector3.Normalize(back + new Vector3(0, 0.9f, 0))));
                Emit(roost, ref roostCarry, (surface == Ground.Dirt ? 60f : 20f) * kick * dt);
            }
        }

        if (skids is not null)
        {
            var right = bike.transform.right;
            var slide = MathF.Abs(Vector3.Dot(velocity, right));
            // The brake input itself: the smoothed axis lags a second behind a hard stop.
            var braking = moto.rawCustomAccelerationAxis < -0.3f && speed > 3f && Vector3.Dot(velocity, fwd) > 0;
            var skidding = grounded && !wet && (braking || slide > 2.5f);
            skids.Track(skidding, contact, grounded ? hit.normal : Vector3.UnitY, fwd, Surface(hit, paved) == Ground.Hard);
        }

        if (exhaust is not null)
        {
            var pipe = bike.transform.TransformPoint(new Vector3(0.22f, 0.62f, -0.82f));
            exhaust.transform.SetPositionAndRotation(pipe, Rotations.FromToRotation(Vector3.UnitY, Vector3.Normalize(back + new Vector3(0, 0.5f, 0))));
            // A puff when the throttle opens, a thin trail while it is held.
            if (throttle > 0.5f && lastThrottle <= 0.5f) exhaust.Emit(8);
            Emit(exhaust, ref exhaustCarry, (2f + MathF.Max(0, throttle) * 10f) * dt);
        }
        lastThrottle = throttle;
    }

    static void Emit(ParticleSystem p, ref float carry, float amount)
    {
        carry += amount;
        var n = (int)carry;
        carry -= n;
        if (n > 0) p.Emit(n);
    }

    enum Ground { Dirt, Grass, Hard }

    /// <summary>
    /// What the rear wheel stands on: the dirt road, grass (ground and verges), or a hard surface that throws
    /// nothing (paved road, planks, bridges, ramps of wood).
    /// </summary>
    static Ground Surface(RaycastHit hit, bool paved)
    {
        var c = hit.collider;
        if (c is null) return Ground.Hard;
        var name = c.gameObject.name;
        if (name.StartsWith("Slab", StringComparison.Ordinal) || name.StartsWith("Support", StringComparison.Ordinal))
        {
            // Planks and bridge decks are the thin slabs.
            if (c is BoxCollider box && box.size.Y < 0.5f) return Ground.Hard;
            return paved ? Ground.Hard : Ground.Dirt;
        }
        return name.StartsWith("Verge", StringComparison.Ordinal) || name.StartsWith("Apron", StringComparison.Ordinal) || name == "GroundCollider" ? Ground.Grass : Ground.Hard;
    }
}

/// <summary>
/// Dark marks the rear wheel leaves where it slides: a ring of quads in one mesh, the oldest reused first,
/// fading out as they age. Updated in place (no allocation) only when a mark grows.
/// </summary>
public sealed class SkidMarks : Behaviour
{
    public const int Capacity = 160;
    const float Width = 0.22f;
    const float Step = 0.35f;

    [NotCopied] Mesh? mesh;
    [NotCopied] int next;
    [NotCopied] bool wasSkidding;
    [NotCopied] Vector3 lastPoint, lastLeft, lastRight;

    /// <summary>How many quads are in use (for tests and the look book).</summary>
    public int marks { get; private set; }

    protected override void Awake()
    {
        mesh = new Mesh
        {
            name = "SkidMarks",
            vertices = new Vector3[Capacity * 4],
            normals = new Vector3[Capacity * 4],
            uv = new Vector2[Capacity * 4],
            colors = new Color[Capacity * 4],
            triangles = new int[Capacity * 6],
        };
        for (var i = 0; i < Capacity; i++)
        {
            var v = i * 4;
            var t = i * 6;
            mesh.triangles[t] = v; mesh.triangles[t + 1] = v + 1; mesh.triangles[t + 2] = v + 2;
            mesh.triangles[t + 3] = v; mesh.triangles[t + 4] = v + 2; mesh.triangles[t + 5] = v + 3;
            for (var k = 0; k < 4; k++) mesh.normals[v + k] = Vector3.UnitY;
        }
        mesh.MarkChanged();
        var r = gameObject.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        // Just under fully opaque, so the marks are blended and their vertex alpha fades them.
        r.sharedMaterial = new Material("SkidMarks", new Color(1, 1, 1, 0.98f));
        r.castShadows = false;
    }

    /// <summary>Called every frame with whether the wheel slides and where it touches.</summary>
    public void Track(bool skidding, Vector3 contact, Vector3 normal, Vector3 forward, bool hard)
    {
        if (mesh is null) return;
        var across = Vector3.Cross(normal, forward);
        if (across.LengthSquared() < 1e-6f) across = Vector3.UnitX;
        across = Vector3.Normalize(across) * (Width / 2);
        var lift = normal * 0.025f;
        var left = contact - across + lift;
        var right = contact + across + lift;
        if (!skidding)
        {
            wasSkidding = false;
            return;
        }
        if (!wasSkidding)
        {
            wasSkidding = true;
            lastPoint = contact;
            lastLeft = left;
            lastRight = right;
            return;
        }
        if (Vector3.DistanceSquared(contact, lastPoint) < Step * Step) return;
        var v = next * 4;
        var ink = hard ? new Color(0.08f, 0.08f, 0.09f, 0.75f) : new Color(0.24f, 0.16f, 0.1f, 0.7f);
        mesh.vertices[v] = lastLeft;
        mesh.vertices[v + 1] = left;
        mesh.vertices[v + 2] = right;
        mesh.vertices[v + 3] = lastRight;
        for (var k = 0; k < 4; k++) mesh.colors![v + k] = ink;
        // Older marks fade: every quad's alpha drops a little each time one is laid.
        for (var i = 0; i < Capacity * 4; i++)
        {
            var c = mesh.colors![i];
            if (c.a > 0) mesh.colors[i] = c with { a = MathF.Max(0, c.a - 0.7f / Capacity) };
        }
        mesh.MarkChanged();
        next = (next + 1) % Capacity;
        marks = Math.Min(Capacity, marks + 1);
        lastPoint = contact;
        lastLeft = left;
        lastRight = right;
    }
}

/// <summary>
/// The level-complete moment: while the dialog is up, the camera swings slowly round the rider on real time
/// with the fireworks going up beyond them, left of the dialog so the rider shows beside it.
/// </summary>
public sealed class Celebration : Behaviour
{
    [NotCopied] GamplayUI? ui;
    [NotCopied] levelcontroller? controller;
    [NotCopied] bool on;
    [NotCopied] float angle;
    [NotCopied] Vector3 centre;

    protected override void LateUpdate()
    {
        ui ??= FindObjectOfType<GamplayUI>();
        controller ??= FindObjectOfType<levelcontroller>();
        if (ui?.LevelUPPanel is not { activeInHierarchy: true } || controller?.MOJODABIKE is not { } bike || !IsAlive(bike)) return;
        var cam = Camera.main;
        if (cam is null) return;
        if (!on)
        {
            on = true;
            // The ride camera and the mouse look let go of the view for the rest of the scene.
            foreach (var b in cam.GetComponents<Behaviour>())
                if (b is MotoCamera or MotoPerfectMouseLook) b.enabled = false;
            centre = bike.transform.position;
            angle = bike.transform.eulerAngles.Y + 150f;
            // The fireworks go up beyond the rider, seen over their shoulder.
            if (GameObject.FindWithTag("firecracker") is { } fw)
                fw.transform.position = centre - Vector3.Transform(new Vector3(0, 0, -20f), Rotations.Euler(0, angle, 0)) + new Vector3(0, 9f, 0);
        }
        angle += Time.unscaledDeltaTime * 6f;
        var offset = Vector3.Transform(new Vector3(0, 0, -8f), Rotations.Euler(0, angle, 0));
        var eye = centre + offset + new Vector3(0, 1.7f, 0);
        cam.transform.position = eye;
        var look = centre + new Vector3(0, 2.6f, 0);
        // Aim past the rider so they stand left of the dialog in the middle of the screen.
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, look - eye));
        cam.transform.LookAt(look + right * 6f);
    }
}
