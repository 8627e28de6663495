/*
 * Measures how tuning changes affect a turning bike and reports the figures instead of judging
 * them. Probe runs each tuning variant through Turn with several throttle and run-up settings,
 * gathers a line per run, and ends in Assert.Fail so that the report shows up as the test's
 * message.
 */
using System.Numerics;
using TorvikScripts;
using Kestrelmoor.Engine;
namespace Kestrelmoor.Tests.Bike;

public class RideProbe
{
    static string Wheelie(Action<BikeTuning> tweak)
    {
        using var h = new RideHarness(1, "StartFlat", tweak);
        h.Run(1);
        h.Throttle(1);
        h.Run(1.5f);
        h.Wheelie(true);
        var o = new System.Text.StringBuilder($"wheelie: ");
        for (var i = 0; i < 6; i++) { h.Run(1f); o.Append($"{h.Pitch:F1} "); }
        return o.ToString();
    }

    /// <summary>
    /// Rides straight at full throttle for the run-up, then steers fully at the given throttle for
    /// 150 × 0.02 = 3 seconds, sampling at each step so that brief peaks are caught.
    /// </summary>
    static string Turn(Action<BikeTuning> tweak, float throttle, float runup)
    {
        using var h = new RideHarness(1, "StartFlat", tweak);
        h.Run(1);
        h.Throttle(1);
        h.Run(runup);
        h.Throttle(throttle);
        h.Steer(1);
        var v0 = h.Speed;
        // The minimum roll starts at 0, so only roll to the negative side is recorded, while pitch
        // is kept by size whatever its sign.
        float maxP = 0, minRoll = 0, h0 = h.Heading;
        for (var i = 0; i < 150; i++) { h.Run(0.02f); maxP = MathF.Max(maxP, MathF.Abs(h.Pitch)); minRoll = MathF.Min(minRoll, h.Roll); }
        // The heading change is wrapped to a signed half turn, so crossing 360 degrees does not
        // distort it.
        return $"turn thr{throttle} v0={v0:F0}: maxPitch={maxP:F0} minRoll={minRoll:F0} dHdg={Rotations.Wrap180(h.Heading - h0):F0} v={h.Speed:F0}";
    }

    [Fact]
    public void Probe()
    {
        var o = new System.Text.StringBuilder();
        (string, Action<BikeTuning>)[] variants =
        [
            ("k0only", t => { t.leanCurve = [[-1, 0], [1, 0]]; t.steerAngle = [[0, 0], [1, 0]]; t.axisAngle = 0; }),
            ("k0only-com1", t => { t.leanCurve = [[-1, 0], [1, 0]]; t.steerAngle = [[0, 0], [1, 0]]; t.axisAngle = 0; t.centerOfMassOffset = [0, 0.75f, 1.0f]; }),
            ("k0only-notorque", t => { t.leanCurve = [[-1, 0], [1, 0]]; t.steerAngle = [[0, 0], [1, 0]]; t.axisAngle = 0; t.torque = 0; }),
        ];
        // The second run changes only the throttle in the turn and the third only the run-up, so
        // each can be compared with the first.
        foreach (var (n, v) in variants)
        {
            o.AppendLine(n + " " + Turn(v, 1, 4));
            o.AppendLine(n + " " + Turn(v, 0.5f, 4));
            o.AppendLine(n + " " + Turn(v, 1, 1.5f));
        }
        Assert.Fail(o.ToString());
    }
}
