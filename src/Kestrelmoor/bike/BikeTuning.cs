using System.Numerics;
using System.Text.Json;
using Kestrelmoor.Engine;

namespace TorvikScripts;

/// <summary>
/// One bike's tuning as stored in content/bikes/DirtBikeN.json: masses, collider and wheel sizes,
/// suspension, engine and gearbox, curves (lists of [x, y] points joined by straight lines),
/// frictions, lean, air-time settings and paint.
/// </summary>
public sealed class BikeTuning
{
    public string displayName = "";
    public string frameColor = "#c02020";
    public string plasticColor = "#f0f0f0";
    public string accentColor = "#202020";

    public float bodyMass = 130;
    public float bodyDrag = 0.25f;
    public float[] boxCenter = [0, 0.42f, 0.72f];
    public float[] boxSize = [0.32f, 0.45f, 1.0f];
    /// <summary>Pitch, yaw and roll inertia of body and rider, kg·m².</summary>
    public float[] bodyInertia = [40, 30, 16];

    public float wheelRadius = 0.36f;
    public float wheelMass = 10;
    public float wheelAngularDrag = 2;
    public float wheelbase = 1.45f;
    public float axleDrop = 0.05f;
    public float suspensionTravel = 0.12f;
    public float suspensionSpring = 15000;
    public float suspensionDamper = 900;

    public int numOfGears = 5;
    public float torque = 120;
    public float topSpeed = 25;
    public float reversingSpeed = 3;
    public float[][] accelerationCurve = [[-1, 600], [0, 300], [1, 900]];
    public float[][] steerAngle = [[0, 35], [25, 8]];
    public float[] steerControls = [3, 3];
    public float[][] leanCurve = [[-1, -30], [1, 30]];
    public float axisAngle = 20;
    public float[] centerOfMassOffset = [0, 0.6f, 0.15f];

    public float[] frontFriction = [1, 1];
    public float[] rearFriction = [1, 1];

    public bool freestyle = true;
    public float airTimeRotationSensitivity = 1;
    public float heightThreshold = 2.5f;
    public float groundSnapSensitivity = 5;
    public bool groundConformity;

    static readonly JsonSerializerOptions options = new() { IncludeFields = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    public static BikeTuning Parse(string json) => JsonSerializer.Deserialize<BikeTuning>(json, options) ?? new BikeTuning();

    /// <summary>Reads the tuning file of bike <paramref name="number"/> from the game's content folder.</summary>
    public static BikeTuning? Load(int number)
    {
        var path = Path.Combine(AppContext.BaseDirectory, "content", "bikes", $"DirtBike{number}.json");
        try { return Parse(File.ReadAllText(path)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Error($"Bike tuning '{path}' could not be read: {e.Message}");
            return null;
        }
    }

    /// <summary>A curve through the points, straight between them and flat outside.</summary>
    public static AnimationCurve Curve(float[][] points)
    {
        var pts = points.Where(p => p.Length >= 2).OrderBy(p => p[0]).ToArray();
        var keys = new Keyframe[pts.Length];
        for (var i = 0; i < pts.Length; i++)
        {
            var inT = i > 0 ? Slope(pts[i - 1], pts[i]) : 0;
            var outT = i < pts.Length - 1 ? Slope(pts[i], pts[i + 1]) : 0;
            keys[i] = new Keyframe(pts[i][0], pts[i][1], inT, outT);
        }
        return new AnimationCurve(keys);
    }

    static float Slope(float[] a, float[] b) => b[0] == a[0] ? 0 : (b[1] - a[1]) / (b[0] - a[0]);

    public static Vector3 V3(float[] v) => v.Length >= 3 ? new Vector3(v[0], v[1], v[2]) : Vector3.Zero;
    public static Vector2 V2(float[] v) => v.Length >= 2 ? new Vector2(v[0], v[1]) : Vector2.Zero;

    public static Color Paint(string hex)
    {
        var h = hex.TrimStart('#');
        if (h.Length != 6 || !int.TryParse(h, System.Globalization.NumberStyles.HexNumber, null, out var n)) return Color.white;
        return Color.Bytes((byte)(n >> 16), (byte)(n >> 8), (byte)n);
    }
}
