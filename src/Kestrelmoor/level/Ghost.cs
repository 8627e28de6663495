using System.Numerics;
using Kestrelmoor.Engine;
using Kestrelmoor.Flow;

namespace Kestrelmoor.Level;

/// <summary>
/// The best ride of the level as a see-through bike and rider ("Ghost"): at START it takes the look of
/// the ridden bike and then follows the best replay's recorded poses by ride time. It has no body or
/// collider, so it never touches anything or takes a gate, and it casts no shadow.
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
        var inverse = Quaternion.Inverse(root.rotation);
        foreach (var r in bike.GetComponentsInChildren<MeshRenderer>(includeInactive: false))
        {
            if (!r.enabled || r.mesh is null) continue;
            var part = look.CreateChild(r.gameObject.name);
            part.transform.localPosition = Vector3.Transform(r.transform.position - root.position, inverse);
            part.transform.localRotation = inverse * r.transform.rotation;
            part.transform.localScale = r.transform.lossyScale;
            var copy = part.AddComponent<MeshRenderer>();
            copy.mesh = r.mesh;
            copy.sharedMaterial = material;
            copy.castShadows = false;
        }
        look.SetActive(false);
    }

    protected override void LateUpdate()
    {
        if (look is null || best is null || clock is not { startedAt: >= 0 }) return;
        var t = Time.time - clock.startedAt;
        var on = best.PoseAt(t, ref cursor, out var position, out var rotation);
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
