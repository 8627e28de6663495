/*
 * Checks the particle and skid effects with the real bike in the gameplay scene. The nested Ride
 * class does the setup: services, scene builders and bike templates are registered and the level,
 * bike and scene chosen in Prefs before the scene loads, then start is pressed and the course,
 * bike and effects are looked up. Each test provokes one situation and reads the live particle or
 * mark counts.
 */
using System.Numerics;
using Kestrelmoor.Engine;

namespace Kestrelmoor.Tests.Behavior.Level;

/// <summary>What the bike throws up: a splash in the rivers, roost on dirt, skid marks when it brakes hard, a burst at a gate.</summary>
public sealed class RideEffectsTests
{
    sealed class Ride : IDisposable
    {
        public readonly EngineFixture F = new();
        public readonly GameObject Course;
        public readonly GameObject Bike;
        public readonly RideEffects Fx;

        public Ride(int level)
        {
            GameServices.Install(F.Engine, new GameSettings());
            SceneBuilders.Register();
            BikeTemplates.Register();
            // At 50 frames per second, the 60 and 150 frames used below are 1.2 and 3 seconds.
            F.FrameDt = 1f / 50f;
            Prefs.SetInt("LevelNumber", level);
            Prefs.SetInt("CurrentBike", 0);
            Prefs.SetInt("Scene", 1);
            F.Load(GameScenes.Gameplay, _ => { });
            F.Frames(3);
            var ui = EngineObject.FindObjectOfType<GamplayUI>()!;
            ui.myClick(ui.StartButton!);
            var lc = EngineObject.FindObjectOfType<levelcontroller>()!;
            Course = lc.Course(level)!;
            Bike = lc.MOJODABIKE!;
            Fx = EngineObject.FindObjectOfType<RideEffects>()!;
        }

        public void Place(Vector3 at, float heading, Vector3 velocity)
        {
            Bike.transform.SetPositionAndRotation(at, Rotations.Euler(0, heading, 0));
            // The frame and its child bodies all get the same velocity and no spin, so that they
            // do not pull against each other after the jump.
            foreach (var rb in Bike.GetComponentsInChildren<Rigidbody>(true))
            {
                rb.velocity = velocity;
                rb.angularVelocity = Vector3.Zero;
            }
        }

        public void Dispose() => F.Dispose();
    }

    [Fact]
    public void LandingInARiver_Splashes()
    {
        using var r = new Ride(2);
        var river = r.Course.GetComponent<CourseWater>()!.rivers[0];
        // Well along the river, away from the bridge and its "fail" volume.
        var q = river.World(river.Ahead - 4f, 0);
        // The river's point is two-dimensional, and its Y is the world's Z. The bike is dropped
        // from 2.5 m with no speed of its own.
        r.Place(new Vector3(q.X, 2.5f, q.Y), 0, Vector3.Zero);
        var most = 0;
        for (var i = 0; i < 60; i++)
        {
            r.F.Frame();
            // The peak is kept because drops vanish again, and a count taken at the end could miss
            // the splash.
            most = Math.Max(most, r.Fx.spray!.particleCount);
        }
        Assert.True(most >= 40, $"{most} drops");
    }

    [Fact]
    public void HardThrottleOnDirt_ThrowsRoost_AndHardBraking_LeavesSkidMarks()
    {
        using var r = new Ride(1);
        Input.SetAxisOverride("Vertical", 1);
        // The axis override is static, so it is reset even when an assertion fails; otherwise
        // later tests would ride with it.
        try
        {
            var roost = 0;
            for (var i = 0; i < 150; i++)
            {
                r.F.Frame();
                roost = Math.Max(roost, r.Fx.roost!.particleCount + r.Fx.dust!.particleCount);
            }
            Assert.True(roost > 5, $"{roost} clods and puffs of dust");
            // Braking only leaves marks at speed, which the three seconds of full throttle above
            // have built up.
            Input.SetAxisOverride("Vertical", -1);
            r.F.Frames(60);
            Assert.True(r.Fx.skids!.marks > 0);
        }
        finally { Input.Reset(); }
    }

    [Fact]
    public void TakingAGate_BurstsIntoLight()
    {
        using var r = new Ride(1);
        var gate = r.Course.GetComponentsInChildren<pickpoint>(true)[0].gameObject;
        // Switching the gate off is what counts as taking it, and the burst must be there at once,
        // without a frame in between.
        gate.SetActive(false);
        Assert.True(r.Fx.gateBurst!.particleCount > 50);
        // A course switched off as a whole takes no gates.
        r.Fx.gateBurst.Clear();
        r.Course.SetActive(false);
        Assert.Equal(0, r.Fx.gateBurst.particleCount);
    }
}
