/*
 * Gives scripts a way to read the bike's state and to open the practice ground with chosen
 * settings. Register hooks both handlers into ScriptRunner and has to run before a script uses
 * them. TrackCommand passes its choices on through static members of TestTrackScene and then loads
 * that scene, while Dump looks the bike up afresh at each call and changes nothing.
 */
using System.Numerics;
using Kestrelmoor.Engine;
using TorvikScripts;

namespace Kestrelmoor.Dev;

/// <summary>Script access to the bike: a "bike" dump section and the "track" command to the practice ground.</summary>
public static class BikeScriptCommands
{
    public static void Register()
    {
        ScriptRunner.AddDumpSection("bike", Dump);
        // "track [bike 1-5] [start point]": the practice ground with the chosen bike.
        ScriptRunner.AddCommand("track", TrackCommand);
    }

    /// <summary>
    /// Returns null on success and a message for the script on bad input. An argument left out
    /// keeps whatever TestTrackScene already holds, so a bare "track" reopens the ground with the
    /// current settings.
    /// </summary>
    static string? TrackCommand(string args)
    {
        var parts = args.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length > 0)
        {
            if (!int.TryParse(parts[0], out var n) || n < 1 || n > BikeTemplates.Count) return $"track: bike number 1 to {BikeTemplates.Count}, not '{parts[0]}'";
            TestTrackScene.BikeNumber = n;
        }
        if (parts.Length > 1)
        {
            if (!TestTrackScene.StartPoints.Contains(parts[1])) return $"track: start point is one of {string.Join(", ", TestTrackScene.StartPoints)}";
            TestTrackScene.StartPoint = parts[1];
        }
        SceneManager.LoadScene(TestTrackScene.Name);
        return null;
    }

    /// <summary>The bike's state for scripted runs: pose, speed, gear and flags.</summary>
    static object? Dump()
    {
        var moto = EngineObject.FindObjectOfType<MotoController>();
        if (moto is null) return null;
        var t = moto.transform;
        var e = t.eulerAngles;
        // A bike without a rigid body is dumped with zero speed instead of failing.
        var v = moto.rb?.velocity ?? Vector3.Zero;
        static float R(float x) => MathF.Round(x, 3);
        // The forward speed is signed: rolling straight back at 3 m/s gives speed 3 and
        // forwardSpeed -3.
        return new
        {
            name = moto.name,
            position = new[] { R(t.position.X), R(t.position.Y), R(t.position.Z) },
            euler = new[] { R(e.X), R(e.Y), R(e.Z) },
            pitchUp = R(-Rotations.Wrap180(e.X)),
            roll = R(Rotations.Wrap180(e.Z)),
            speed = R(v.Length()),
            forwardSpeed = R(Vector3.Dot(v, t.forward)),
            gear = moto.engineSettings?.currentGear ?? 0,
            computedGear = moto.currGear,
            gearRatio = R(moto.engineSettings?.gearRatio ?? 0),
            airborne = moto.isAirborne,
            stuntMode = moto.stuntMode,
            reversing = moto.isReversing,
            wheelie = moto.wheelieInput,
            steer = R(moto.customSteerAxis),
            throttle = R(moto.customAccelerationAxis),
            rawThrottle = R(moto.rawCustomAccelerationAxis),
            lean = R(moto.turnLeanAmount),
            controllerEnabled = moto.enabled,
        };
    }
}
