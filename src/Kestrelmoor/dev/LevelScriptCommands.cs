/*
 * Lets test scripts place, drop and push the bike, check the rider, position and pick count, and
 * dump level and record state. Register must run before a script uses the commands. Each command
 * handler returns null when it succeeds and a message when it doesn't, and arguments are checked
 * before the bike is touched. Nothing is cached here: the Bike property and the dumps search the
 * scene at each call, so they stay right after a reload. BikeTo and Drop both move the bike
 * through Place, which also stops it.
 */
using System.Globalization;
using System.Numerics;
using Kestrelmoor.Engine;
using Kestrelmoor.Level;
using TorvikScripts;

namespace Kestrelmoor.Dev;

/// <summary>
/// Script commands for riding scenarios: put the bike somewhere, drop it, and check the rider and
/// where the bike is. They only move the bike as the reset key would; the level reacts on its own.
/// </summary>
public static class LevelScriptCommands
{
    public static void Register()
    {
        ScriptRunner.AddCommand("bike-to", BikeTo);
        ScriptRunner.AddCommand("bike-drop", Drop);
        ScriptRunner.AddCommand("bike-push", Push);
        ScriptRunner.AddCommand("expect rider", ExpectRider);
        ScriptRunner.AddCommand("expect bike-at", ExpectBikeAt);
        ScriptRunner.AddCommand("expect picked", ExpectPicked);
        ScriptRunner.AddDumpSection("level", Dump);
        ScriptRunner.AddDumpSection("records", DumpRecords);
    }

    /// <summary>
    /// Sections whose component is not in the scene are dumped as null, so a script can tell "no
    /// recorder" from "no frames yet". The playback section lists the gate frames and finish time
    /// seen during playback beside the recorded ones, which lets a script compare the two.
    /// </summary>
    static object DumpRecords()
    {
        var clock = EngineObject.FindObjectOfType<RideClock>();
        return new
        {
            levels = Flow.RideRecords.All.ToDictionary(
                kv => kv.Key.ToString(CultureInfo.InvariantCulture),
                kv => new { best = kv.Value.BestTime, medal = kv.Value.Medal.ToString().ToLowerInvariant() }),
            ride = clock is null ? null : new { started = clock.startedAt >= 0, time = clock.rideTime, clock.newBest, medal = clock.medal.ToString().ToLowerInvariant() },
            recorder = EngineObject.FindObjectOfType<RideRecorder>() is { } rec ? new { frames = rec.replay.FrameCount, poses = rec.replay.PoseCount } : null,
            playback = EngineObject.FindObjectOfType<RidePlayback>() is { replay: { } r } p
                ? new { p.frame, frames = r.FrameCount, gateFrames = p.gateFrames.ToArray(), finishTime = p.finishTime, recordedGateFrames = r.GateFrames, recordedFinishTime = r.FinishTime }
                : null,
            ghost = EngineObject.FindObjectOfType<Ghost>() is { } g ? new { present = true, visible = g.transform.childCount > 0 && g.transform.GetChild(0).gameObject.activeSelf } : null,
        };
    }

    /// <summary>
    /// Null when there is no level controller, when it has no bike, and when its bike has been
    /// destroyed, so callers need only one test.
    /// </summary>
    static GameObject? Bike => EngineObject.FindObjectOfType<levelcontroller>()?.MOJODABIKE is { } b && EngineObject.IsAlive(b) ? b : null;

    /// <summary>
    /// Finds active objects only, and the first match wins when several share a name.
    /// </summary>
    static GameObject? Named(string name) => SceneManager.ActiveScene?.AllObjects().FirstOrDefault(o => o.name == name && o.activeInHierarchy);

    /// <summary>Bounds of what a script may do to the bike: beyond them the physics can only fail.</summary>
    const float MaxLift = 500, MaxPush = 100;

    /// <summary>"bike-to NAME [UP]": the bike at a scene object's position (raised UP metres), level and at rest.</summary>
    static string? BikeTo(string arg)
    {
        var parts = arg.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return "bike-to needs an object name";
        var up = 0f;
        // The whole argument is the name unless no active object has it and its last word is a
        // number within ±500. "Gate 2 600" is therefore looked up as a whole, and the error
        // message names all of it.
        var name = arg;
        // "Pickpoint 2" is a name; "Pickpoint 2 1" is that name raised 1 m.
        if (Named(arg) is null && parts.Length > 1 && ScriptRunner.TryFloat(parts[^1], out var u) && MathF.Abs(u) <= MaxLift)
        {
            up = u;
            name = string.Join(' ', parts[..^1]);
        }
        if (Bike is not { } bike) return "there is no bike";
        if (Named(name) is not { } target) return $"no active object named '{name}'";
        // Only the target's heading is taken over, so the bike stands upright even at a tilted
        // object.
        Place(bike, target.transform.position + new Vector3(0, up, 0), Rotations.Euler(0, target.transform.eulerAngles.Y, 0));
        return null;
    }

    /// <summary>"bike-drop H [flip]": lifts the bike H metres (upside down with "flip", so it lands on its body).</summary>
    static string? Drop(string arg)
    {
        var parts = arg.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // The height must be above 0 and at most 500, and the only second word allowed is "flip".
        // "bike-drop 3" and "bike-drop 3 flip" pass; "bike-drop 0" and "bike-drop 3 over" get the
        // message.
        if (parts.Length == 0 || !ScriptRunner.TryFloat(parts[0], out var h) || h <= 0 || h > MaxLift
            || parts.Length > 2 || parts.Length == 2 && parts[1] != "flip")
            return $"bike-drop needs a height in metres (up to {MaxLift}) and optionally flip";
        if (Bike is not { } bike) return "there is no bike";
        // Multiplying on the right turns the bike about its own length axis, so it ends up on its
        // back with its heading unchanged.
        var rotation = parts.Length == 2 ? bike.transform.rotation * Rotations.AxisAngle(Vector3.UnitZ, 180) : bike.transform.rotation;
        Place(bike, bike.transform.position + new Vector3(0, h, 0), rotation);
        return null;
    }

    /// <summary>"bike-push X Y Z": every part of the bike moves at that world velocity (m/s), as after a blow.</summary>
    static string? Push(string arg)
    {
        var parts = arg.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var v = new float[3];
        // The filter also does the parsing: it writes each number into v while looking for a bad
        // one. The count is tested first, which keeps the index within the array, and if no part
        // is bad all three have been filled in.
        if (parts.Length != 3 || parts.Where((t, i) => !ScriptRunner.TryFloat(t, out v[i]) || MathF.Abs(v[i]) > MaxPush).Any())
            return $"bike-push needs a velocity x y z in metres per second (each at most {MaxPush})";
        if (Bike is not { } bike) return "there is no bike";
        // Giving all bodies the same velocity keeps wheels and frame from being torn apart by the
        // push. Spin is left as it is, unlike in Place.
        foreach (var rb in bike.GetComponentsInChildren<Rigidbody>(true)) rb.velocity = new Vector3(v[0], v[1], v[2]);
        return null;
    }

    /// <summary>Moves the bike (its wheels ride along as children) and brings every part of it to rest.</summary>
    static void Place(GameObject bike, Vector3 at, Quaternion rotation)
    {
        bike.transform.SetPositionAndRotation(at, rotation);
        // Without this the bodies would carry their old speed and spin into the new place, and a
        // drop would not start from rest.
        foreach (var rb in bike.GetComponentsInChildren<Rigidbody>(true))
        {
            rb.velocity = Vector3.Zero;
            rb.angularVelocity = Vector3.Zero;
        }
    }

    /// <summary>
    /// A bike without a MotoStatus gets the same message as no bike at all, so neither "on" nor
    /// "off" can pass by accident.
    /// </summary>
    static string? ExpectRider(string arg)
    {
        if (Bike?.GetComponent<MotoStatus>() is not { } status) return "there is no bike with a rider";
        var off = status.dislodged;
        return arg switch
        {
            "off" => off ? null : "expected the rider thrown off, but they are on the bike",
            "on" => off ? "expected the rider on the bike, but they are thrown off" : null,
            _ => "expect rider needs on or off",
        };
    }

    static string? ExpectBikeAt(string name)
    {
        if (Bike is not { } bike) return "there is no bike";
        // Unlike Named, this also finds inactive objects, so a script can still test against a
        // point that has been switched off.
        var target = SceneManager.ActiveScene?.AllObjects().FirstOrDefault(o => o.name == name);
        if (target is null) return $"no object named '{name}'";
        var d = Vector3.Distance(bike.transform.position, target.transform.position);
        // The distance is measured in a straight line, height included, and must be below 4 m: a
        // bike 3 m to the side and 3 m above is about 4.2 m away and fails.
        return d < 4f ? null : $"expected the bike at '{name}', but it is {d.ToString("0.0", CultureInfo.InvariantCulture)} m away";
    }

    static string? ExpectPicked(string arg)
    {
        // The count must match exactly; having collected more than expected fails too.
        if (!int.TryParse(arg, out var n)) return "expect picked needs a number";
        return GamplayUI.Pickpointnumber == n ? null : $"expected {n} pick points collected, found {GamplayUI.Pickpointnumber}";
    }

    /// <summary>
    /// Returns null outside a level. The gates entry counts the pick points under the current
    /// level's course sites, inactive ones included, so switching a point off does not lower it.
    /// The checkpoint, bike and rider entries are null when their object is missing.
    /// </summary>
    static object? Dump()
    {
        if (EngineObject.FindObjectOfType<levelcontroller>() is not { } lc) return null;
        var bike = Bike;
        var status = bike?.GetComponent<MotoStatus>();
        return new Dictionary<string, object?>
        {
            ["level"] = lc.currentLevelNumber,
            ["picked"] = GamplayUI.Pickpointnumber,
            ["target"] = levelcontroller.levelpicpointcounter,
            ["gates"] = EngineObject.FindObjectsOfType<CourseSite>().Where(c => c.level == lc.currentLevelNumber)
                .Sum(c => c.GetComponentsInChildren<pickpoint>(includeInactive: true).Length),
            ["checkpoint"] = levelcontroller.lastCheckPoint is { } cp && EngineObject.IsAlive(cp) ? cp.name : null,
            ["bikePosition"] = bike is null ? null : new[] { bike.transform.position.X, bike.transform.position.Y, bike.transform.position.Z },
            ["riderOff"] = status?.dislodged,
        };
    }
}
