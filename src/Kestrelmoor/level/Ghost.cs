using System.Numerics;
using Kestrelmoor.Engine;
using Kestrelmoor.Flow;

namespace Kestrelmoor.Level;

/// <summary>
/// The best ride of the level as a see-through bike and rider ("Ghost"): at START it takes the look of
/// the ridden bike and then follows the best replay's recorded poses by ride time, its wheels turning with
/// the ground it covers. It has no body or collider, so it never touches anything or takes a gate, and it
/// casts no shadow.
/// </summary>
public sealed class Ghost : Behaviour
{
    /// <summary>Where best replays are kept (the data directory); null: no ghost.</summary>
    public static string? DataDir;

    [NotCopied] public ReplayFile? best;
    GamplayUI? ui;
    RideClock? clock;
    int cursor;
    bool dressed;
    GameObject? look, bike;
    // Each wheel's parts turn about its axle by the distance the ghost covers: a replay keeps only the
    // bike's pose, and wheels that stood still under a moving bike read as a model slid along.
    Transform? frontWheel, rearWheel;
    float frontRadius, rearRadius, frontTurn, rearTurn;
    // The bars and front wheel turn into a bend as far as its curve asks of the wheelbase.
    Transform? steering;
    Quaternion steeringRest = Quaternion.Identity;
    float steer;
    Vector3 lastPosition, lastForward;
    bool tracking;

    static Material? material;

    /// <summary>A ghost for <paramref name="level"/> when the player keeps one and a usable best replay exists.</summary>
    public static Ghost? AttachForBest(int level)
    {
        if (!UserSettings.Current.Ghost || DataDir is null) return null;
        var path = ReplayFile.BestPath(DataDir, level);
        if (!File.Exists(path)) return null;
        ReplayFile replay;
        try { replay = ReplayFile.Read(path); }
        catch (InvalidDataException e)
        {
            Log.Warning($"ghost: {e.Message}");
            return null;
        }
        // A best ride of another version or course would drive through walls of this one.
        if (replay.Level != level || RidePlayback.Mismatch(replay) is not null || replay.PoseCount < 2) return null;
        var g = new GameObject("Ghost").AddComponent<Ghost>();
        g.best = replay;
        return g;
    }

    protected override void Awake()
    {
        ui = FindObjectOfType<GamplayUI>();
        clock = FindObjectOfType<RideClock>();
        if (ui is not null) ui.RideStarted += Dress;
    }

    protected override void OnDestroy()
    {
        if (ui is not null) ui.RideStarted -= Dress;
    }

    /// <summary>Copies the look of the ridden bike and rider as they sit at START.</summary>
    void Dress()
    {
        if (dressed || FindObjectOfType<levelcontroller>()?.MOJODABIKE is not { } bike || !IsAlive(bike)) return;
        dressed = true;
        this.bike = bike;
        material ??= new Material("GhostMaterial", new Color(0.55f, 0.85f, 1f, MaxAlpha)) { emission = 0.25f, transparent = true };
        look = gameObject.CreateChild("GhostLook");
        var root = bike.transform;
        // Built where the bike stands, so each copy takes its part's pose in the world as it is.
        transform.SetPositionAndRotation(root.position, root.rotation);
        var bars = root.Find(SteeringName);
        foreach (var r in bike.GetComponentsInChildren<MeshRenderer>(includeInactive: false))
        {
            if (!r.enabled || r.mesh is null) continue;
            var parent = look.transform;
            var axle = WheelOf(r.transform, root);
            var front = axle?.gameObject.name == FrontWheelName;
            if (bars is not null && (front || IsUnder(r.transform, bars)))
            {
                if (steering is null)
                {
                    steering = look.CreateChild("GhostSteering").transform;
                    steering.SetPositionAndRotation(bars.position, bars.rotation);
                    steeringRest = steering.localRotation;
                }
                parent = steering;
            }
            if (axle is not null)
            {
                ref var pivot = ref front ? ref frontWheel : ref rearWheel;
                if (pivot is null)
                {
                    pivot = parent.gameObject.CreateChild(front ? "GhostFrontWheel" : "GhostRearWheel").transform;
                    pivot.SetPositionAndRotation(axle.position, parent.rotation);
                }
                parent = pivot;
                ref var radius = ref front ? ref frontRadius : ref rearRadius;
                radius = MathF.Max(radius, ReachFromAxle(r, axle));
            }
            var part = parent.gameObject.CreateChild(r.gameObject.name);
            part.transform.SetPositionAndRotation(r.transform.position, r.transform.rotation);
            part.transform.localScale = r.transform.lossyScale;
            var copy = part.AddComponent<MeshRenderer>();
            copy.mesh = r.mesh;
            copy.sharedMaterial = material;
            copy.castShadows = false;
        }
        look.SetActive(false);
    }

    const string FrontWheelName = "FrontWheelMesh", RearWheelName = "RearWheelMesh", SteeringName = "Handlebar";
    const float MostSteer = 0.6f; // radians

    static bool IsUnder(Transform part, Transform ancestor)
    {
        for (var t = part; t is not null; t = t.parent)
            if (t == ancestor) return true;
        return false;
    }

    /// <summary>The wheel a part of the bike turns with, if it is one's.</summary>
    static Transform? WheelOf(Transform part, Transform root)
    {
        for (var t = part; t is not null && t != root; t = t.parent)
            if (t.gameObject.name is FrontWheelName or RearWheelName) return t;
        return null;
    }

    /// <summary>How far a wheel part reaches from its axle, up or down: the tyre's is the wheel's radius.</summary>
    static float ReachFromAxle(MeshRenderer r, Transform axle)
    {
        var (min, max) = r.mesh!.Bounds();
        var reach = 0f;
        for (var i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
            var up = Vector3.Dot(r.transform.TransformPoint(corner) - axle.position, axle.up);
            reach = MathF.Max(reach, MathF.Abs(up));
        }
        return reach;
    }

    /// <summary>
    /// Rolls the wheels on by the ground covered since the last pose, and steers by the bend the ghost is
    /// in; a jump (a reset to a gate) is neither rolled nor steered.
    /// </summary>
    void Roll(Vector3 position, Quaternion rotation)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        if (tracking)
        {
            var covered = Vector3.Dot(position - lastPosition, forward);
            if (MathF.Abs(covered) < 3f)
            {
                Turn(frontWheel, frontRadius, ref frontTurn, covered);
                Turn(rearWheel, rearRadius, ref rearTurn, covered);
                Steer(covered, forward, Vector3.Transform(Vector3.UnitY, rotation));
            }
        }
        lastPosition = position;
        lastForward = forward;
        tracking = true;
    }

    void Steer(float covered, Vector3 forward, Vector3 up)
    {
        if (steering is null || frontWheel is null || rearWheel is null) return;
        var target = steer;
        if (MathF.Abs(covered) > 0.01f)
        {
            // The heading's turn per metre is the bend's curvature; a wheelbase on that curve needs this much lock.
            var turn = MathF.Atan2(Vector3.Dot(Vector3.Cross(lastForward, forward), up), Vector3.Dot(lastForward, forward));
            var wheelbase = Vector3.Distance(frontWheel.position, rearWheel.position);
            target = Math.Clamp(MathF.Atan(turn / covered * wheelbase), -MostSteer, MostSteer);
        }
        // Eased, so the poses' small wobbles don't shake the bars.
        steer += (target - steer) * (1 - MathF.Exp(-Time.deltaTime * 8f));
        steering.localRotation = steeringRest * Quaternion.CreateFromAxisAngle(Vector3.UnitY, steer);
    }

    static void Turn(Transform? wheel, float radius, ref float turn, float covered)
    {
        if (wheel is null || radius < 0.05f) return;
        turn = (turn + covered / radius) % MathF.Tau;
        wheel.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, turn);
    }

    protected override void LateUpdate()
    {
        if (look is null || best is null || clock is not { startedAt: >= 0 }) return;
        var t = Time.time - clock.startedAt;
        var on = best.PoseAt(t, ref cursor, out var position, out var rotation);
        if (on) Roll(position, rotation);
        else tracking = false;
        // Close to the camera or over the player's own bike it would only veil the view: it fades out there.
        var fade = 1f;
        if (on && Camera.main is { } cam) fade = Math.Clamp((Vector3.Distance(cam.transform.position, position) - 2.5f) / 5f, 0, 1);
        if (on && bike is not null && IsAlive(bike)) fade = MathF.Min(fade, Math.Clamp((Vector3.Distance(bike.transform.position, position) - 1.5f) / 3f, 0, 1));
        on &= fade > 0.05f;
        if (look.activeSelf != on) look.SetActive(on);
        if (!on) return;
        transform.SetPositionAndRotation(position, rotation);
        var alpha = MathF.Round(MaxAlpha * fade * 50f) / 50f;
        if (material is not null && MathF.Abs(material.color.a - alpha) > 0.001f)
        {
            var c = material.color;
            material.color = new Color(c.r, c.g, c.b, alpha);
        }
    }

    const float MaxAlpha = 0.4f;
}
