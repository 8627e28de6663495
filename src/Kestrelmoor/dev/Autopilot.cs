using System.Numerics;
using Kestrelmoor.Engine;
using Kestrelmoor.Level;
using TorvikScripts;

namespace Kestrelmoor.Dev;

/// <summary>
/// Rides the bike through a course using only what a player's controls give: the virtual axes
/// "Horizontal" and "Vertical" and the reset key. It follows the course's riding line to the next
/// pick point, opens the throttle for jumps, brakes before drops and bends, and after a crash or
/// when stuck waits for the respawn or puts the bike back at the last gate.
/// </summary>
public sealed class Autopilot : Behaviour
{
    /// <summary>Whether the autopilot rides (set by the script command or a test).</summary>
    public static bool Engaged { get; private set; }

    public const float Braking = 3.5f;

    [NotCopied] CourseLine? line;
    [NotCopied] GameObject? bike;
    [NotCopied] GamplayUI? ui;
    [NotCopied] levelcontroller? controller;
    [NotCopied] MotoController? moto;
    [NotCopied] MotoStatus? status;
    [NotCopied] pickpoint[]? gates;
    [NotCopied] int[]? gateAt;
    [NotCopied] HashSet<pickpoint>? passedBy;
    [NotCopied] int cursor;
    [NotCopied] Vector3 lastPos;
    [NotCopied] bool havePos;
    [NotCopied] float slowFor, lostFor, throttle;
    [NotCopied] bool wasDislodged;
    [NotCopied] int resetFrames;
    [NotCopied] float lastHeading, yawRate, noseUpBefore;
    [NotCopied] float angle, wantedYaw, axisNow, axisWanted, lipHeight;

    /// <summary>Turn rate per unit of steer axis and metre per second of speed (deg/s), and how hard the turn rate is corrected.</summary>
    public static float TurnPerSteer = 5.8f, YawDamping = 0.5f;

    /// <summary>How far (m along the line) past a gate it still isn't taken before the autopilot goes back for it.</summary>
    public const float MissedGateBy = 8f;

    public float Speed { get; private set; }
    public float Steer { get; private set; }
    public float Throttle => throttle;
    public int Resets { get; private set; }
    /// <summary>Returns to the last gate because the next one was passed without being taken.</summary>
    public int MissedGates { get; private set; }

    /// <summary>What the autopilot is doing (for dumps and traces); built only when asked.</summary>
    public string State => $"a={angle:0} wy={wantedYaw:0} yaw={yawRate:0} ax={axisNow:0.00}->{axisWanted:0.00} cur={cursor}";

    public static void RegisterCommands()
    {
        ScriptRunner.AddCommand("autopilot", arg =>
        {
            switch (arg)
            {
                case "on": Engage(true); return null;
                case "off": Engage(false); return null;
                default: return "autopilot needs on or off";
            }
        });
        ScriptRunner.AddDumpSection("autopilot", () => FindObjectOfType<Autopilot>() is { } a
            ? new Dictionary<string, object> { ["engaged"] = Engaged, ["speed"] = a.Speed, ["resets"] = a.Resets, ["missedGates"] = a.MissedGates, ["cursor"] = a.cursor }
            : null);
    }

    public static void Engage(bool on)
    {
        Engaged = on;
        if (!on && FindObjectOfType<Autopilot>() is { } a) a.Release();
    }

    /// <summary>Puts an autopilot into the gameplay scene being built.</summary>
    public static void Attach() => new GameObject("Autopilot").AddComponent<Autopilot>();

    protected override void OnDisable() => Release();

    void Release()
    {
        Input.ClearSource(this);
        Steer = throttle = 0;
    }

    protected override void Update()
    {
        if (!Engaged) return;
        if (!Ready())
        {
            Release();
            return;
        }
        if (line is null || line.points.Length == 0) return;
        var dt = Time.deltaTime;
        var pos = bike!.transform.position;
        TrackSpeed(pos, dt);
        if (!Recover(pos, dt)) return;
        SteerAlongLine(pos, dt);
        ControlThrottle(dt);
        if (cursor >= line.points.Length - 1)
        {
            // Past the end of the line: roll out straight rather than circle or brake hard.
            Steer = 0;
            throttle = Speed > 4f ? 0 : -0.3f;
        }
        Input.SetVirtualAxis(this, "Horizontal", Steer);
        Input.SetVirtualAxis(this, "Vertical", throttle);
    }

    /// <summary>Finds the screen, the level and the bike once (again only when the bike changes); false while not riding.</summary>
    bool Ready()
    {
        if (ui is null || !IsAlive(ui)) ui = FindObjectOfType<GamplayUI>();
        if (controller is null || !IsAlive(controller)) controller = FindObjectOfType<levelcontroller>();
        var current = controller?.MOJODABIKE;
        if (current != bike)
        {
            bike = current;
            moto = bike is not null && IsAlive(bike) ? bike.GetComponent<MotoController>() : null;
            status = bike is not null && IsAlive(bike) ? bike.GetComponent<MotoStatus>() : null;
        }
        if (ui is null || !ui.StartisClicked || bike is null || !IsAlive(bike) || Time.timeScale <= 0) return false;
        if (line is null && controller!.Course(controller.currentLevelNumber) is { } course)
        {
            line = course.GetComponent<CourseLine>();
            gates = course.GetComponentsInChildren<pickpoint>(true);
            gateAt = null;
        }
        return true;
    }

    void TrackSpeed(Vector3 pos, float dt)
    {
        if (havePos && dt > 0) Speed = Vector3.Distance(Flat(pos), Flat(lastPos)) / dt;
        lastPos = pos;
        havePos = true;
    }

    /// <summary>
    /// Presses the reset key, waits out a crash, and goes back to the last gate when lost, stuck or past a
    /// gate it did not take; false when there is nothing to steer this frame.
    /// </summary>
    bool Recover(Vector3 pos, float dt)
    {
        Input.SetVirtualKey(this, KeyCode.R, false);
        if (resetFrames > 0)
        {
            resetFrames--;
            Input.SetVirtualKey(this, KeyCode.R, true);
            return false;
        }
        if (status?.dislodged ?? false)
        {
            // Thrown off: the rider is put back at the last gate; pick the line up again there.
            wasDislodged = true;
            Release();
            return false;
        }
        if (wasDislodged)
        {
            // Put back at the last gate, which lies behind: find the line there, not where another
            // part of the course happens to pass close by.
            wasDislodged = false;
            cursor = Nearest(pos, Math.Max(0, cursor - 150), Math.Min(line!.points.Length, cursor + 5));
        }

        cursor = Nearest(pos, Math.Max(0, cursor - 3), Math.Min(line!.points.Length, cursor + 40));
        var lateral = DistanceToLine(pos);
        var below = line.points[cursor].Position.Y - pos.Y;
        // Off a low road the bike can ride back across the verge; off a high one, or upside down, it can't.
        var lineHeight = line.points[cursor].Position.Y;
        var lost = lateral > 14f || lateral > 5f && (lineHeight > 1.2f || below > 1.2f) || below > 2.5f || bike!.transform.up.Y < 0.2f;
        lostFor = lost ? lostFor + dt : 0;
        slowFor = Speed < 0.8f ? slowFor + dt : 0;
        if (lostFor > 1.2f || slowFor > 3f)
        {
            Log.Info($"autopilot: back to the last gate from pieces[{line.points[cursor].Piece}] (off the line {lateral:0.0} m, below {below:0.0} m, up {bike!.transform.up.Y:0.00}, slow {slowFor:0.0} s)");
            Reset();
            return false;
        }
        if (NextGate() is var (gate, at) && gate is not null && AlongLine(at, cursor) > MissedGateBy)
        {
            if (CheckpointAt() >= at)
            {
                // The last checkpoint lies past this gate, so the reset can't bring the bike before it.
                (passedBy ??= new HashSet<pickpoint>()).Add(gate);
                return true;
            }
            // Rode round the gate: the reset puts the bike at the gate before it, and the line leads through it again.
            MissedGates++;
            Log.Info($"autopilot: back for {gate.name}, passed {AlongLine(at, cursor):0} m ago without taking it");
            Reset();
            return false;
        }
        return true;
    }

    /// <summary>
    /// Pure pursuit gives the turn rate that puts the bike on an arc through a point of the line ahead.
    /// The bike's steer axis integrates the stick (a held stick keeps turning the bars), so the stick is
    /// moved to bring the axis to the value that gives that turn rate.
    /// </summary>
    void SteerAlongLine(Vector3 pos, float dt)
    {
        var lookAhead = Math.Clamp(5f + Speed * 0.7f, 6f, 18f);
        var target = PointAhead(lookAhead);
        var fwd = Flat(bike!.transform.forward);
        var to = Flat(target - pos);
        angle = fwd.LengthSquared() < 1e-4f || to.LengthSquared() < 1e-4f ? 0 : Mathf.SignedAngle(fwd, to, Vector3.UnitY);
        var v = MathF.Max(Speed, 3f);
        wantedYaw = Math.Clamp(v * 2f * MathF.Sin(angle * Mathf.Deg2Rad) / MathF.Max(lookAhead, to.Length()) * Mathf.Rad2Deg, -70f, 70f);
        var heading = bike.transform.eulerAngles.Y;
        var rawYaw = havePos && dt > 0 ? Mathf.DeltaAngle(lastHeading, heading) / dt : 0;
        lastHeading = heading;
        yawRate += (rawYaw - yawRate) * 0.4f;
        var gain = TurnPerSteer * v; // turn rate (deg/s) of a full steer axis at this speed
        axisWanted = Math.Clamp((wantedYaw + YawDamping * (wantedYaw - yawRate)) / gain, -1f, 1f);
        axisNow = moto?.customSteerAxis ?? 0f;
        var sensitivity = moto is { steerControls.X: > 0 } ? moto.steerControls.X : 3f;
        var udt = MathF.Max(Time.unscaledDeltaTime, 1e-3f);
        var stick = (axisWanted - axisNow) / (sensitivity * udt);
        Steer = MathF.Abs(axisWanted) < 0.02f && MathF.Abs(axisNow) < 0.05f ? 0 : Math.Clamp(stick, -1f, 1f);
        if (Steer == 0 && MathF.Abs(axisWanted) >= 0.02f) Steer = 1e-4f * MathF.Sign(axisWanted);
    }

    void ControlThrottle(float dt)
    {
        var (wantedSpeed, hold) = WantedSpeed();
        // Narrow stretches are ridden slower than the line asks: less lean, a steadier line.
        if (!hold && NarrowAhead()) wantedSpeed = MathF.Min(wantedSpeed, NarrowRideSpeed);
        var lastNoseUp = noseUpBefore;
        noseUpBefore = MathF.Asin(Math.Clamp(bike!.transform.forward.Y, -1f, 1f)) * Mathf.Rad2Deg;
        var air = moto is null ? line!.points[cursor].Air : moto.isAirborne;
        if (air)
        {
            // In the air the throttle turns the nose up and the brake turns it down: fly level.
            var pitchRate = dt > 0 ? (noseUpBefore - lastNoseUp) / dt : 0;
            throttle = Math.Clamp((-4f - noseUpBefore) * 0.04f - pitchRate * 0.015f, -1f, 1f);
        }
        else if (hold)
        {
            // A jump: the gap asks for a speed at the lip; the climb still ahead costs speed, so aim for
            // the speed that leaves the lip at it, whatever the bike's pull. Never brake once on the kicker.
            var aim = MathF.Sqrt(wantedSpeed * wantedSpeed + 2 * CourseLayout.Gravity * MathF.Max(0, lipHeight - bike.transform.position.Y)) + JumpMargin;
            var onRamp = line!.points[Math.Min(cursor + 1, line.points.Length - 1)].Hold;
            throttle = Speed < aim ? 1 : Speed < aim + 1f || onRamp ? 0 : -1;
        }
        else if (Speed < wantedSpeed - 0.6f) throttle = 1;
        else if (Speed > wantedSpeed + 1.2f) throttle = -1;
        else throttle = 0.35f;
        // Nose well above the road (a wheelie off a bump): shut the throttle until it comes down, as a rider would.
        if (!air && !hold && noseUpBefore - RoadPitch() > WheelieAbove) throttle = MathF.Min(throttle, 0);
    }

    /// <summary>Nose-up angle (degrees) above the road at which the throttle is shut.</summary>
    public const float WheelieAbove = 12f;

    /// <summary>The road's own nose-up angle (degrees) along the line here.</summary>
    float RoadPitch()
    {
        var pts = line!.points;
        var a = pts[Math.Max(0, cursor - 1)].Position;
        var b = pts[Math.Min(pts.Length - 1, cursor + 1)].Position;
        var run = Vector3.Distance(Flat(a), Flat(b));
        return run < 1e-3f ? 0 : MathF.Atan2(b.Y - a.Y, run) * Mathf.Rad2Deg;
    }

    /// <summary>Whether a narrow stretch (a plank or bridge) starts within the next few line points.</summary>
    bool NarrowAhead()
    {
        var pts = line!.points;
        for (var i = cursor; i < Math.Min(pts.Length, cursor + 8); i++)
            if (pts[i].Width is > 0 and < NarrowWidth) return true;
        return false;
    }

    /// <summary>Stretches narrower than this (m), planks and narrow bridges, need a close line.</summary>
    const float NarrowWidth = 3.5f;
    /// <summary>Speed (m/s) the autopilot keeps to on those stretches.</summary>
    const float NarrowRideSpeed = 5.5f;

    /// <summary>The next gate in course order not yet taken, with the line point it stands on.</summary>
    (pickpoint? gate, int at) NextGate()
    {
        if (gates is null || gates.Length == 0) return (null, 0);
        if (gateAt is null)
        {
            // Each gate on the line after the one before it: the line can pass a gate twice (loops, returns).
            gateAt = new int[gates.Length];
            var from = 0;
            for (var i = 0; i < gates.Length; i++)
            {
                gateAt[i] = Nearest(gates[i].transform.position, from, line!.points.Length);
                from = gateAt[i];
            }
        }
        for (var i = 0; i < gates.Length; i++)
            if (gates[i].gameObject.activeSelf && (passedBy is null || !passedBy.Contains(gates[i]))) return (gates[i], gateAt[i]);
        return (null, 0);
    }

    /// <summary>The line point of the checkpoint a reset goes to: its gate's, or -1 for the start.</summary>
    int CheckpointAt()
    {
        var cp = levelcontroller.lastCheckPoint;
        for (var i = 0; i < gates!.Length; i++)
            if (cp == gates[i].transform) return gateAt![i];
        return -1;
    }

    /// <summary>Distance along the line from point <paramref name="from"/> to point <paramref name="to"/> (negative when behind).</summary>
    float AlongLine(int from, int to)
    {
        if (to < from) return -AlongLine(to, from);
        var pts = line!.points;
        var d = 0f;
        for (var i = from + 1; i <= to && i < pts.Length; i++) d += Vector3.Distance(Flat(pts[i - 1].Position), Flat(pts[i].Position));
        return d;
    }

    void Reset()
    {
        Resets++;
        resetFrames = 2;
        slowFor = lostFor = 0;
        wasDislodged = true; // re-find the line where the bike reappears
        Release();
    }

    static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    int Nearest(Vector3 pos, int from, int to)
    {
        var best = from;
        var bestD = float.MaxValue;
        for (var i = from; i < to; i++)
        {
            var d = Vector3.DistanceSquared(line!.points[i].Position, pos);
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }

    float DistanceToLine(Vector3 pos)
    {
        var pts = line!.points;
        var best = float.MaxValue;
        for (var i = Math.Max(1, cursor - 2); i < Math.Min(pts.Length, cursor + 3); i++)
        {
            var a = Flat(pts[i - 1].Position);
            var b = Flat(pts[i].Position);
            var ab = b - a;
            var t = ab.LengthSquared() < 1e-6f ? 0 : Math.Clamp(Vector3.Dot(Flat(pos) - a, ab) / ab.LengthSquared(), 0, 1);
            best = MathF.Min(best, Vector3.Distance(a + ab * t, Flat(pos)));
        }
        return best;
    }

    Vector3 PointAhead(float distance)
    {
        var pts = line!.points;
        var i = cursor;
        var from = bike!.transform.position;
        while (i < pts.Length - 1)
        {
            var d = Vector3.Distance(Flat(from), Flat(pts[i].Position));
            if (d >= distance) return pts[i].Position;
            distance -= d;
            from = pts[i].Position;
            i++;
        }
        return pts[^1].Position;
    }

    /// <summary>Height of the lip of the kicker whose riding line runs through point <paramref name="from"/>: its last point before the air.</summary>
    float LipHeight(int from)
    {
        var pts = line!.points;
        var i = from;
        while (i + 1 < pts.Length && pts[i + 1].Hold && !pts[i + 1].Air) i++;
        return pts[i].Position.Y;
    }

    /// <summary>Speed (m/s) above the lip speed the gap asks for that the take-off aims at: the ramp's own drag and the line's corners.</summary>
    public const float JumpMargin = 0.5f;

    /// <summary>The speed to ride at now: the slowest of what the line ahead asks, given how hard the bike can brake.</summary>
    (float speed, bool hold) WantedSpeed()
    {
        var pts = line!.points;
        var here = pts[Math.Min(cursor + 1, pts.Length - 1)];
        var wanted = here.Speed;
        var hold = here.Hold;
        if (hold) lipHeight = LipHeight(Math.Min(cursor + 1, pts.Length - 1));
        var dist = 0f;
        var prev = bike!.transform.position;
        for (var i = cursor + 1; i < pts.Length && dist < 60f; i++)
        {
            dist += Vector3.Distance(prev, pts[i].Position);
            prev = pts[i].Position;
            if (pts[i].Hold)
            {
                // A jump ahead: be at its speed by the ramp.
                if (dist < 45f) { wanted = MathF.Max(wanted, pts[i].Speed); hold = hold || dist < 25f; }
                lipHeight = LipHeight(i);
                break;
            }
            wanted = MathF.Min(wanted, MathF.Sqrt(pts[i].Speed * pts[i].Speed + 2 * Braking * dist));
        }
        return (wanted, hold);
    }
}
