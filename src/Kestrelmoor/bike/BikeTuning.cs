/*
 * Holds one bike's settings as plain numbers, strings and arrays, and gets them from JSON. Load
 * picks the file and hands its text to Parse, which checks each field and takes the initial value
 * declared here when the file leaves one out. If that fails, Load falls back to bike 1 and then to
 * a plain new instance. Curve, V3, V2 and Paint later turn the raw values into engine types, and
 * they tolerate malformed input instead of throwing.
 */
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
    /// <summary>
    /// Parse runs the default colours through the same check as those from a file, so they must
    /// keep the form of # and six hex digits.
    /// </summary>
    public string frameColor = "#c02020";
    public string plasticColor = "#f0f0f0";
    public string accentColor = "#202020";

    public float bodyMass = 130;
    public float bodyDrag = 0.25f;
    /// <summary>
    /// Collider centre as x across, y up and z forward from the rear axle; 0.72 is about half the
    /// default wheelbase.
    /// </summary>
    public float[] boxCenter = [0, 0.42f, 0.72f];
    public float[] boxSize = [0.32f, 0.45f, 1.0f];
    /// <summary>Pitch, yaw and roll inertia of body and rider, kg·m².</summary>
    public float[] bodyInertia = [40, 30, 16];

    public float wheelRadius = 0.36f;
    /// <summary>
    /// Mass of one wheel, on top of bodyMass: the defaults give 130 + 2 × 10 = 150 in total.
    /// </summary>
    public float wheelMass = 10;
    public float wheelAngularDrag = 2;
    public float wheelbase = 1.45f;
    /// <summary>
    /// How far both axles lie below the root's origin. A negative value, which Parse accepts down
    /// to -0.5, puts them above it.
    /// </summary>
    public float axleDrop = 0.05f;
    public float suspensionTravel = 0.12f;
    public float suspensionSpring = 15000;
    public float suspensionDamper = 900;

    public int numOfGears = 5;
    public float torque = 120;
    public float topSpeed = 25;
    public float reversingSpeed = 3;
    /// <summary>
    /// Points may stand in any order, since Curve sorts them by x.
    /// </summary>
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
    /// <summary>Speed (m/s) into a wall, tree or the body's own contact above which the rider is thrown.</summary>
    public float impactThreshold = 8f;
    public float groundSnapSensitivity = 5;
    public bool groundConformity;

    /// <summary>
    /// Names a tuning file may use. A new setting needs its field, an entry here and a line in
    /// Parse; without the entry, the check for unknown fields doesn't know its name.
    /// </summary>
    static readonly string[] known =
    [
        "displayName", "frameColor", "plasticColor", "accentColor", "bodyMass", "bodyDrag", "boxCenter", "boxSize", "bodyInertia",
        "wheelRadius", "wheelMass", "wheelAngularDrag", "wheelbase", "axleDrop", "suspensionTravel", "suspensionSpring", "suspensionDamper",
        "numOfGears", "torque", "topSpeed", "reversingSpeed", "accelerationCurve", "steerAngle", "steerControls", "leanCurve", "axisAngle",
        "centerOfMassOffset", "frontFriction", "rearFriction", "freestyle", "airTimeRotationSensitivity", "heightThreshold",
        "groundSnapSensitivity", "groundConformity", "impactThreshold",
    ];

    /// <summary>
    /// Reads and checks a tuning file: every field of the right type and within what a bike can ride with.
    /// Any problem is a <see cref="DataFileException"/> naming the file and the field.
    /// </summary>
    public static BikeTuning Parse(string json, string file = "bike.json")
    {
        // The document is disposed when Parse returns, so the result must hold only plain values
        // and no JsonElement.
        using var doc = JsonFields.Parse(file, json);
        var f = new JsonFields(file, "bike", doc.RootElement);
        f.Unknown(known);
        // A fresh instance supplies the defaults, so each is written once, at its field.
        var d = new BikeTuning();
        // Checks a colour and returns the text unchanged. The length test comes first, so an empty
        // string never reaches v[0]. "#c02020" passes, while "#fff" has 4 characters and "c02020"
        // has 6, and both throw.
        string Paint(string field, string def)
        {
            var v = f.Str(field, def);
            if (v.Length != 7 || v[0] != '#' || !int.TryParse(v.AsSpan(1), System.Globalization.NumberStyles.HexNumber, null, out _))
                throw f.Error(field, $"must be a colour such as \"#c02020\", found \"{v}\"");
            return v;
        }
        // The two numbers before each default are the lowest and highest value allowed; for
        // Numbers, the count of elements comes before them. Positive minimums keep masses, sizes,
        // inertia and the spring away from zero.
        return new BikeTuning
        {
            displayName = f.Str("displayName", d.displayName),
            frameColor = Paint("frameColor", d.frameColor),
            plasticColor = Paint("plasticColor", d.plasticColor),
            accentColor = Paint("accentColor", d.accentColor),
            bodyMass = f.Num("bodyMass", 20, 1000, d.bodyMass),
            bodyDrag = f.Num("bodyDrag", 0, 5, d.bodyDrag),
            boxCenter = f.Numbers("boxCenter", 3, -3, 3, d.boxCenter),
            boxSize = f.Numbers("boxSize", 3, 0.05f, 4, d.boxSize),
            bodyInertia = f.Numbers("bodyInertia", 3, 1, 10_000, d.bodyInertia),
            wheelRadius = f.Num("wheelRadius", 0.15f, 0.8f, d.wheelRadius),
            wheelMass = f.Num("wheelMass", 1, 100, d.wheelMass),
            wheelAngularDrag = f.Num("wheelAngularDrag", 0, 50, d.wheelAngularDrag),
            wheelbase = f.Num("wheelbase", 0.8f, 2.5f, d.wheelbase),
            axleDrop = f.Num("axleDrop", -0.5f, 0.5f, d.axleDrop),
            suspensionTravel = f.Num("suspensionTravel", 0.01f, 0.5f, d.suspensionTravel),
            suspensionSpring = f.Num("suspensionSpring", 100, 200_000, d.suspensionSpring),
            suspensionDamper = f.Num("suspensionDamper", 0, 50_000, d.suspensionDamper),
            numOfGears = (int)f.Num("numOfGears", 1, 10, d.numOfGears, whole: true),
            torque = f.Num("torque", 1, 2000, d.torque),
            topSpeed = f.Num("topSpeed", 1, 60, d.topSpeed),
            reversingSpeed = f.Num("reversingSpeed", 0, 20, d.reversingSpeed),
            accelerationCurve = f.Points("accelerationCurve", -100_000, 100_000, d.accelerationCurve),
            steerAngle = f.Points("steerAngle", -1000, 1000, d.steerAngle),
            steerControls = f.Numbers("steerControls", 2, 0, 100, d.steerControls),
            leanCurve = f.Points("leanCurve", -90, 90, d.leanCurve),
            axisAngle = f.Num("axisAngle", -60, 60, d.axisAngle),
            centerOfMassOffset = f.Numbers("centerOfMassOffset", 3, -3, 3, d.centerOfMassOffset),
            frontFriction = f.Numbers("frontFriction", 2, 0, 10, d.frontFriction),
            rearFriction = f.Numbers("rearFriction", 2, 0, 10, d.rearFriction),
            freestyle = f.Bool("freestyle", d.freestyle),
            airTimeRotationSensitivity = f.Num("airTimeRotationSensitivity", 0, 100, d.airTimeRotationSensitivity),
            heightThreshold = f.Num("heightThreshold", 0, 100, d.heightThreshold),
            groundSnapSensitivity = f.Num("groundSnapSensitivity", 0, 100, d.groundSnapSensitivity),
            groundConformity = f.Bool("groundConformity", d.groundConformity),
            impactThreshold = f.Num("impactThreshold", 1, 100, d.impactThreshold),
        };
    }

    /// <summary>
    /// Starts from the program's own folder, so the working directory makes no difference.
    /// </summary>
    public static string FileOf(int number) => Path.Combine(AppContext.BaseDirectory, "content", "bikes", $"DirtBike{number}.json");

    /// <summary>
    /// The tuning of bike <paramref name="number"/> from the game's content folder. A file that can't be
    /// used is logged and bike 1's tuning rides instead (the built-in defaults when that one fails too).
    /// </summary>
    public static BikeTuning Load(int number, string? directory = null)
    {
        string PathOf(int n) => directory is null ? FileOf(n) : Path.Combine(directory, $"DirtBike{n}.json");
        // Turns a failed read into a logged error and null, so that Load can try the next choice.
        // Only DataFileException is handled; other exceptions go on to the caller.
        BikeTuning? Read(int n)
        {
            try { return Parse(JsonFields.ReadText(PathOf(n)), $"DirtBike{n}.json"); }
            catch (DataFileException e)
            {
                Log.Error($"Bike tuning {e.Message}");
                return null;
            }
        }
        if (Read(number) is { } tuning) return tuning;
        // Bike 1 is not read a second time when it was the one that failed. For example, if files
        // 3 and 1 are both bad, Load(3) logs two errors and returns the defaults; if only 3 is
        // bad, it returns bike 1's tuning, paint and name included.
        if (number != 1 && Read(1) is { } first)
        {
            Log.Error($"Bike {number} rides with the tuning of bike 1.");
            return first;
        }
        return new BikeTuning();
    }

    /// <summary>A curve through the points, straight between them and flat outside.</summary>
    public static AnimationCurve Curve(float[][] points)
    {
        // Points with fewer than two numbers are dropped. Sorting by x puts the real neighbours
        // side by side for the slopes below.
        var pts = points.Where(p => p.Length >= 2).OrderBy(p => p[0]).ToArray();
        var keys = new Keyframe[pts.Length];
        for (var i = 0; i < pts.Length; i++)
        {
            // Giving both ends of a segment its own slope makes the cubic between them a straight
            // line; the outer tangents are 0. The default steerAngle, [0, 35] to [25, 8], has
            // slope (8 - 35) / 25 = -1.08, so halfway, at 12.5, it gives 21.5.
            var inT = i > 0 ? Slope(pts[i - 1], pts[i]) : 0;
            var outT = i < pts.Length - 1 ? Slope(pts[i], pts[i + 1]) : 0;
            keys[i] = new Keyframe(pts[i][0], pts[i][1], inT, outT);
        }
        return new AnimationCurve(keys);
    }

    /// <summary>
    /// Two points with the same x would divide by zero, so their slope counts as 0 and no infinity
    /// or NaN gets into the keys.
    /// </summary>
    static float Slope(float[] a, float[] b) => b[0] == a[0] ? 0 : (b[1] - a[1]) / (b[0] - a[0]);

    /// <summary>
    /// An array that is too short gives a zero vector, and extra elements are ignored. Parse asks
    /// for exact lengths, so this matters for tunings filled in by code.
    /// </summary>
    public static Vector3 V3(float[] v) => v.Length >= 3 ? new Vector3(v[0], v[1], v[2]) : Vector3.Zero;
    public static Vector2 V2(float[] v) => v.Length >= 2 ? new Vector2(v[0], v[1]) : Vector2.Zero;

    /// <summary>
    /// Unlike the check in Parse, this accepts a colour without the # and returns white for text it
    /// can't read.
    /// </summary>
    public static Color Paint(string hex)
    {
        var h = hex.TrimStart('#');
        if (h.Length != 6 || !int.TryParse(h, System.Globalization.NumberStyles.HexNumber, null, out var n)) return Color.white;
        // The casts keep the low 8 bits after each shift: c02020 becomes red 192, green 32, blue
        // 32.
        return Color.Bytes((byte)(n >> 16), (byte)(n >> 8), (byte)n);
    }
}
