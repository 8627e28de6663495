/*
 * Loads the five bike templates and rides them in simulation. The first test checks the structure
 * of a stored template; the others use a RideHarness, which takes throttle, steering and wheelie
 * input and reports speed, pitch, roll and heading as frames run. Limits are ranges and
 * comparisons between bikes, and the measured figures go to the test output to help with tuning.
 */
using System.Numerics;
using Kestrelmoor.Engine;
using TorvikScripts;
using Xunit.Abstractions;

namespace Kestrelmoor.Tests.Behavior.Bike;

/// <summary>All five bike templates: they build from their tuning files and ride, each differently.</summary>
public sealed class BikeLineupTests(ITestOutputHelper output)
{
    public static readonly TheoryData<int> Bikes = new() { 1, 2, 3, 4, 5 };

    [Theory]
    [MemberData(nameof(Bikes))]
    public void Each_template_is_registered_with_its_parts_and_attach_points(int n)
    {
        using var f = new EngineFixture();
        // Registration has to come first, since Load finds a template by its registered path.
        BikeTemplates.Register();
        var t = Resources.Load(BikeTemplates.PathOf(n))!;
        Assert.Equal($"DirtBike{n}", t.name);
        Assert.Equal("bike", t.tag);
        Assert.NotNull(t.GetComponent<Rigidbody>());
        Assert.NotNull(t.GetComponent<BoxCollider>());
        var moto = t.GetComponent<MotoController>()!;
        Assert.NotNull(moto.engineSettings!.accelerationCurve);
        foreach (var name in new[] { "Model", "Handlebar", "FrontWheelVisual", "FrontWheel", "RearWheel", "RiderRoot", "Seat", "LeftPeg", "RightPeg", "LeftGrip", "RightGrip" })
            Assert.NotNull(t.transform.FindDeep(name));
        Assert.Same(moto.motoGeometry!.handles, t.transform.Find("Handlebar")!.gameObject);
        Assert.Equal("FrontWheelMesh", moto.motoGeometry.fVisualWheel!.transform.GetChild(0).name);
        // Each physics wheel hangs on the bike by a joint. Connected to any other body, it would
        // not carry this one.
        foreach (var w in new[] { moto.motoGeometry.fPhysicsWheel!, moto.motoGeometry.rPhysicsWheel! })
        {
            Assert.NotNull(w.GetComponent<SphereCollider>()!.sharedMaterial);
            Assert.Same(t.GetComponent<Rigidbody>(), w.GetComponent<ConfigurableJoint>()!.connectedBody);
        }
        // The search includes inactive objects, so parts that are switched off must be on the bike
        // layer as well.
        Assert.All(t.GetComponentsInChildren<Transform>(true), x => Assert.Equal(BikeTemplates.BikeLayer, x.gameObject.layer));
        Assert.True(t.GetComponentsInChildren<MeshRenderer>(true).Length >= 10);
    }

    /// <summary>
    /// Rides one bike through a fixed script: settle for 1 s, full throttle for 15 s, coast for 4
    /// s, pull away for 1 s, then hold a wheelie for 4 s. The wheelie figure is the pitch at the
    /// end, and worst is the larger tilt at the 15 s mark, not the peak on the way.
    /// </summary>
    static (float top, float to20, float wheelie, float worst) Ride(int n)
    {
        using var h = new RideHarness(n);
        h.Run(1);
        h.Throttle(1);
        var to20 = h.RunUntil(() => h.Speed >= 20, 15);
        // Tops the run up to 15 s: if 20 m/s took 6 s, 9 s remain. Max keeps a negative result
        // from lengthening it.
        h.Run(15 - MathF.Max(to20, 0));
        var top = h.Speed;
        var worst = MathF.Max(MathF.Abs(h.Pitch), MathF.Abs(h.Roll));
        h.Throttle(0);
        h.Run(4);
        h.Throttle(1);
        h.Run(1);
        h.Wheelie(true);
        h.Run(4);
        return (top, to20, h.Pitch, worst);
    }

    [Fact]
    public void The_bikes_get_faster_and_keep_upright_under_full_throttle()
    {
        var results = new List<(float top, float to20, float wheelie, float worst)>();
        for (var n = 1; n <= 5; n++)
        {
            var r = Ride(n);
            results.Add(r);
            output.WriteLine($"DirtBike{n}: 0–20 m/s in {r.to20:F2} s, speed after 15 s {r.top:F1} m/s ({r.top * 3.6f:F0} km/h), wheelie {r.wheelie:F1}°, tilt at speed {r.worst:F1}°");
            Assert.InRange(r.worst, 0, 8);
            Assert.InRange(r.wheelie, 28, 42);
        }
        // The list counts from 0, so results[n] belongs to bike n + 1 and is compared with the
        // bike before it.
        for (var n = 1; n < 5; n++)
        {
            Assert.True(results[n].top > results[n - 1].top, $"bike {n + 1} is faster than bike {n}");
            Assert.True(results[n].to20 < results[n - 1].to20, $"bike {n + 1} accelerates harder than bike {n}");
        }
    }

    [Theory]
    [MemberData(nameof(Bikes))]
    public void Each_bike_holds_a_turn_at_speed_and_leans_into_it(int n)
    {
        using var h = new RideHarness(n, "StartOpen");
        h.Run(1);
        h.Throttle(1);
        h.RunUntil(() => h.Speed > 14, 10);
        h.Throttle(0.5f);
        h.Steer(1);
        // Read before any frame runs with the steering applied, so it is the heading at the start
        // of the turn.
        var h0 = h.Heading;
        var worstPitch = 0f;
        var lean = 0f;
        for (var t = 0f; t < 2; t += h.F.FrameDt)
        {
            h.F.Frame();
            worstPitch = MathF.Max(worstPitch, MathF.Abs(h.Pitch));
            // A lean to the right is a negative roll, so the minimum is the deepest lean.
            lean = MathF.Min(lean, h.Roll);
        }
        // Wrapping handles a turn through north: from 350 to 20 degrees the difference is -330,
        // which becomes 30.
        var turned = Rotations.Wrap180(h.Heading - h0);
        output.WriteLine($"DirtBike{n}: right turn from 14 m/s: {turned:F0}° in 2 s, lean {lean:F1}°, worst pitch {worstPitch:F1}°, {h.Speed:F1} m/s");
        Assert.True(turned > 20);
        Assert.True(lean < -15);
        Assert.InRange(worstPitch, 0, 20);
    }

    [Theory]
    [MemberData(nameof(Bikes))]
    public void Each_bike_holds_full_throttle_full_lock_circles_on_open_ground(int n)
    {
        // Each entry speed gets a new harness, so one circle can't affect the next.
        foreach (var v0 in new[] { 4f, 9f, 14f, 19f })
        {
            using var h = new RideHarness(n, "StartOpen");
            h.Run(1);
            h.Throttle(1);
            h.RunUntil(() => h.Speed >= v0, 10);
            h.Steer(1);
            var worst = 0f;
            for (var t = 0f; t < 3; t += h.F.FrameDt)
            {
                h.F.Frame();
                // Only pitch is limited, because a bike is meant to lean in a circle.
                worst = MathF.Max(worst, MathF.Abs(h.Pitch));
            }
            Assert.True(worst < 20, $"bike {n} from {v0} m/s pitched {worst}°");
        }
    }
}
