/*
 * Rides complete bikes through RideHarness with scripted throttle, steering and wheelie input, and
 * judges the outcome by broad ranges rather than exact figures. A ride builds its own harness with
 * a bike number and, where needed, a start point, steps it frame by frame and reads position,
 * speed, pitch and roll from it. Peaks and brief states are gathered inside the loops, because
 * they are gone by the time a ride ends. Figures are written out before the asserts that judge
 * them, so a failed ride still shows them. The last class repeats one scripted ride and compares
 * the two tracks.
 */
using System.Numerics;
using Kestrelmoor.Engine;
using TorvikScripts;
using Xunit.Abstractions;

namespace Kestrelmoor.Tests.Behavior.Bike;

/// <summary>DirtBike1 ridden on the test track by scripted input; the figures go to the test output.</summary>
public sealed class TestTrackRideTests(ITestOutputHelper output)
{
    [Fact]
    public void Full_throttle_down_the_practice_straight_ends_at_the_run_out_not_off_the_world_and_the_sounds_are_there()
    {
        var errors = new List<string>();
        void OnLog(LogLevel l, string m) { if (l == LogLevel.Error) errors.Add(m); }
        // Attached before the harness is built, so errors during its set-up count too. The event
        // is static, so the finally block has to detach the handler or it would go on collecting
        // from later tests.
        Log.Written += OnLog;
        try
        {
            using var h = new RideHarness(5);
            h.Throttle(1);
            var lowest = float.MaxValue;
            for (var i = 0; i < 60 * 50; i++)
            {
                h.F.Frame();
                // The lowest point is kept over the whole 50 s, so a fall shows even if the bike
                // is higher again at the end.
                lowest = MathF.Min(lowest, h.Position.Y);
            }
            output.WriteLine(h.State);
            Assert.True(lowest > -1f, $"fell to {lowest:0.0} m: {h.State}");
            Assert.InRange(h.Position.Z, -200f, 600f);
            Assert.True(errors.Count == 0, string.Join("\n", errors));
        }
        finally { Log.Written -= OnLog; }
    }

    [Fact]
    public void Full_throttle_shifts_up_through_the_gears_to_a_top_speed_then_braking_stops_and_reverses()
    {
        using var h = new RideHarness(1);
        h.Run(1);
        h.Throttle(1);
        var shifts = new List<(int gear, float t, float v)>();
        var last = h.Moto.currGear;
        var t = 0f;
        var sawNeutral = false;
        while (t < 20)
        {
            h.F.Frame();
            t += h.F.FrameDt;
            // The engaged gear is 0 only for the short time of a change, about 9 frames at 0.15 s,
            // so it has to be watched frame by frame.
            if (h.Moto.engineSettings!.currentGear == 0) sawNeutral = true;
            if (h.Moto.currGear != last) { last = h.Moto.currGear; shifts.Add((last, t, h.Speed)); }
        }
        var top = h.Speed;
        output.WriteLine($"shifts: {string.Join(", ", shifts.Select(s => $"gear {s.gear} at {s.t:F2} s / {s.v:F1} m/s"))}; speed after 20 s {top:F2} m/s ({top * 3.6f:F0} km/h), heading drift {h.Position.X:F2} m");
        // The exact list also rules out a skipped gear, a shift back down or hunting between two
        // gears.
        Assert.Equal([2, 3, 4, 5], shifts.Select(s => s.gear));
        Assert.True(sawNeutral, "a gear change drops the engaged gear to 0");
        Assert.InRange(top, 21, 28);
        Assert.Equal(5, h.Moto.engineSettings!.currentGear);

        h.Throttle(-1);
        var stopT = h.RunUntil(() => h.ForwardSpeed < 0.1f, 15);
        // Read at the moment of stopping, as the start of the distance rolled backwards.
        var stopZ = h.Position.Z;
        output.WriteLine($"brake from {top:F1} m/s: stopped in {stopT:F2} s");
        Assert.InRange(stopT, 0.5f, 6);
        h.Run(3);
        output.WriteLine($"brake held at rest 3 s: {h.ForwardSpeed:F2} m/s backwards, {stopZ - h.Position.Z:F2} m");
        Assert.True(h.Moto.isReversing);
        // Forward speed is signed: the held brake must have the bike rolling backwards, but no
        // faster than 4.5.
        Assert.InRange(h.ForwardSpeed, -4.5f, -1f);
    }

    [Fact]
    public void It_climbs_the_ramp_flies_and_lands_upright()
    {
        using var h = new RideHarness(1, "StartRamp");
        h.Run(1);
        h.Throttle(1);
        var maxY = 0f;
        var airborne = 0f;
        var maxTilt = 0f;
        for (var t = 0f; t < 9; t += h.F.FrameDt)
        {
            h.F.Frame();
            maxY = MathF.Max(maxY, h.Position.Y);
            // Adds up frame times, so several short hops count together with the main flight.
            if (h.Moto.isAirborne) airborne += h.F.FrameDt;
            maxTilt = MathF.Max(maxTilt, MathF.Max(MathF.Abs(h.Pitch), MathF.Abs(h.Roll)));
        }
        output.WriteLine($"ramp: top of flight {maxY:F2} m, airborne {airborne:F2} s, worst tilt {maxTilt:F1}°, now at z {h.Position.Z:F1} m, {h.Speed:F1} m/s, pitch {h.Pitch:F1}° roll {h.Roll:F1}°");
        Assert.True(maxY > 1.8f, "it left the ramp");
        Assert.True(airborne > 0.3f);
        Assert.True(h.Position.Z > 60, "it rode on after landing");
        Assert.InRange(h.Pitch, -15, 15);
        Assert.InRange(h.Roll, -15, 15);
    }

    [Fact]
    public void Shift_and_throttle_lift_a_wheelie_that_settles_near_37_degrees()
    {
        using var h = new RideHarness(1);
        h.Run(1);
        h.Throttle(1);
        h.Run(1.5f);
        h.Wheelie(true);
        var samples = new List<float>();
        for (var i = 0; i < 12; i++) { h.Run(0.5f); samples.Add(h.Pitch); }
        output.WriteLine($"wheelie pitch every 0.5 s: {string.Join(" ", samples.Select(p => p.ToString("F1")))}°, speed {h.Speed:F1} m/s");
        // Skipping four samples leaves out the first 2 s while the nose comes up. The band lies
        // round 36.87°, where the sine of the pitch is 0.6 and the wheelie torque vanishes.
        Assert.All(samples.Skip(4), p => Assert.InRange(p, 32, 40));
        Assert.False(h.Moto.isAirborne);
        h.Wheelie(false);
        h.Run(2);
        output.WriteLine($"released: pitch {h.Pitch:F1}° after 2 s");
        Assert.InRange(h.Pitch, -6, 6);
    }

    [Fact]
    public void Throttle_in_the_air_over_the_kicker_turns_it_backwards_with_freestyle_on()
    {
        // Makes one full ride with freestyle on or off and returns the highest nose-up pitch, so
        // that the ride without it serves as the baseline for the ride with it.
        float Rotation(bool freestyle)
        {
            using var h = new RideHarness(1, "StartKicker", t => t.freestyle = freestyle);
            h.Run(1);
            h.Throttle(1);
            var maxUp = 0f;
            var stunt = false;
            for (var t = 0f; t < 7.2f; t += h.F.FrameDt)
            {
                h.F.Frame();
                // Only what happens beyond z 32 counts, which keeps pitch from the approach out of
                // the result.
                if (h.Position.Z > 32) { maxUp = MathF.Max(maxUp, h.Pitch); stunt |= h.Moto.stuntMode; }
                // Low, grounded and past z 33 means landed; stopping here keeps whatever follows
                // the landing out of the peak.
                if (h.Position.Z > 33 && !h.Moto.isAirborne && h.Position.Y < 0.6f) break;
            }
            output.WriteLine($"kicker, freestyle {freestyle}: most nose-up {maxUp:F0}°, stunt mode seen {stunt}");
            // Checks both directions: stunt mode must appear with freestyle on and must not appear
            // with it off.
            Assert.Equal(freestyle, stunt);
            return maxUp;
        }
        var with = Rotation(true);
        var without = Rotation(false);
        Assert.True(with > 60, $"backwards rotation {with}");
        Assert.True(with > without + 30);
    }

    [Fact]
    public void Steering_at_speed_leans_into_the_turn_and_turns()
    {
        using var h = new RideHarness(1);
        h.Run(1);
        h.Throttle(1);
        h.Run(3);
        var v0 = h.Speed;
        var h0 = h.Heading;
        h.Throttle(0.6f);
        h.Steer(1);
        h.Run(1);
        output.WriteLine($"steer right from {v0:F1} m/s: roll {h.Roll:F1}° (lean target {h.Moto.turnLeanAmount:F1}°), heading +{Rotations.Wrap180(h.Heading - h0):F0}° in 1 s, {h.Speed:F1} m/s");
        Assert.True(h.Roll < -15, "leans right (negative roll)");
        // Wrapping the difference keeps it right across the 0/360 seam: from 350 to 20 gives 30,
        // not -330.
        Assert.True(Rotations.Wrap180(h.Heading - h0) > 15, "turns right");
        h.Steer(-1);
        // Longer than the turn to the right, since the bike must first come up out of that lean
        // before it can lean left.
        h.Run(1.5f);
        output.WriteLine($"steer left: roll {h.Roll:F1}°");
        Assert.True(h.Roll > 15);
    }
}

public sealed class RideReproducibilityTests
{
    static List<Vector3> Ride()
    {
        using var h = new RideHarness(3);
        var track = new List<Vector3>();
        for (var i = 0; i < 20 * 60; i++)
        {
            // The script repeats after 10 s, so the 1200 frames run it twice: frame 660 is at 11 s
            // and acts as second 1. Within a round the wheelie comes first, then a right turn, a
            // left turn and 2 s of braking.
            var t = i / 60f % 10f;
            h.Throttle(t < 8 ? 1 : -1);
            h.Steer(t is > 3 and < 4 ? 1 : t is > 5 and < 6 ? -1 : 0);
            h.Wheelie(t is > 1.5f and < 2.5f);
            h.F.Frame();
            // One position per half second, 40 in all.
            if (i % 30 == 0) track.Add(h.Position);
        }
        return track;
    }

    [Fact]
    public void The_same_inputs_give_the_same_ride()
    {
        var a = Ride();
        var b = Ride();
        // Positions are compared exactly, so the smallest difference in step order or in state
        // left over from the first ride makes the test fail.
        Assert.Equal(a, b);
        // This is the distance of the last sample from the world's origin, not the distance
        // ridden.
        Assert.True(a[^1].Length() > 50);
    }
}
