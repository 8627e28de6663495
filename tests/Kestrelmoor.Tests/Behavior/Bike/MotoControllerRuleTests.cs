/*
 * Tests MotoController in two ways: its static rules are called as plain functions with tabled
 * inputs, and the running controller is stepped on a bike built from a template. In the second
 * class a frame lasts 0.02 s and stands for one controller step, so tests count steps by counting
 * frames. Bike empties the scene, lays the ground if asked and fills the moto field, so it has to
 * run before a test touches that field. The tests for the ride camera and the tilted spawn build
 * their own scenes, because what they check happens while the bike is created or started.
 */
using System.Numerics;
using Kestrelmoor.Engine;
using TorvikScripts;

namespace Kestrelmoor.Tests.Behavior.Bike;

public sealed class MotoControllerRuleTests
{
    [Theory]
    [InlineData(0f, 5, 1, 0f)]
    [InlineData(5f, 5, 2, 0f)]      // speed n·k gives gear k+1, ratio 0
    [InlineData(10f, 5, 3, 0f)]
    [InlineData(15f, 5, 4, 0f)]
    [InlineData(2.5f, 5, 1, 0.5f)]
    [InlineData(20f, 5, 5, 0f)]     // top gear from n·(N−1) on ...
    [InlineData(23f, 5, 5, 0.6f)]
    [InlineData(40f, 5, 5, 1f)]     // ... while the ratio climbs to 1 and stays
    [InlineData(8f, 4, 3, 0f)]
    [InlineData(3f, 1, 1, 1f)]
    public void The_gearbox_table(float speed, int gears, int gear, float ratio)
    {
        // A gear spans as many speed units as there are gears. With 5 gears, 2.5 is halfway
        // through gear 1 and 23 is 3 / 5 = 0.6 into the top gear, which starts at 20; with 4
        // gears, 8 / 4 = 2 full spans open gear 3. With one gear the top gear starts at 0, so
        // speed 3 already holds the ratio at 1.
        var (g, r) = MotoController.Gearbox(speed, gears);
        Assert.Equal(gear, g);
        Assert.Equal(ratio, r, 4);
    }

    /// <summary>
    /// Pairs of key and value. Full brake reads 600 at -1, and a gear ratio of 0.5 reads about 750,
    /// midway between 1000 and 500.
    /// </summary>
    static readonly AnimationCurve curve = BikeTuning.Curve([[-1, 600], [0, 200], [0.001f, 1000], [1, 500]]);

    [Theory]
    [InlineData(1f, 1f, 0.5f, 10f, 10f, false, 750f)]     // throttle: curve at the gear ratio, not scaled by the throttle
    [InlineData(0.3f, 0.3f, 0.5f, 10f, 10f, false, 750f)]
    [InlineData(1f, 1f, 0.5f, 10f, 10f, true, 0f)]        // no push in the air
    [InlineData(-1f, -1f, 0f, 10f, 10f, false, -1200f)]   // brake while rolling forward: ×2
    [InlineData(-1f, -1f, 0f, 2f, 2f, false, -1500f)]     // slow forward roll with brake: ×2 and ×0.5 = ×2.5
    [InlineData(-1f, -1f, 0f, 2f, -2f, false, -300f)]     // already rolling back, slowly: reversing push only
    [InlineData(-1f, -1f, 0f, 5f, -5f, false, 0f)]        // rolling back faster than the reversing speed: nothing
    [InlineData(-1f, -1f, 0f, 0f, 0f, false, -1500f)]     // at rest
    [InlineData(0f, 0f, 0f, 0f, 0f, false, 0f)]
    public void Push_brake_and_reverse_combinations(float raw, float smoothed, float ratio, float speed, float forward, bool air, float expected)
    {
        // With 600 from the curve, braking at a forward speed of 2 adds 600 × 2 and the reversing
        // push 600 × 0.5, together 1500. Rolling back at 2 leaves only the 300, and at 5, above
        // the reversing limit of 3, nothing is left. Standing still counts as rolling forward
        // slowly.
        Assert.Equal(expected, MotoController.Push(curve, raw, smoothed, ratio, speed, forward, 3f, air), 0);
    }

    [Theory]
    [InlineData(1f, 0f, 0f, 1.0f)]
    [InlineData(1f, 0f, 1f, 0.5f)]
    [InlineData(0.2f, 0f, 0.5f, 0.75f)]
    [InlineData(1f, 0.01f, 0f, 0f)]    // any steering: no shift
    [InlineData(1f, -1f, 0f, 0f)]
    [InlineData(0f, 0f, 0f, 0f)]       // no throttle: no shift
    [InlineData(-1f, 0f, 0f, 0f)]
    public void The_centre_of_mass_moves_forward_only_under_straight_line_throttle(float raw, float steer, float ratio, float shift)
    {
        var offset = new Vector3(0, 0.3f, 0.2f);
        // The shift is 1 - ratio / 2, so a ratio of 0.5 gives 0.75. A throttle of 0.2 gives the
        // same shift as full throttle would: only its sign counts.
        Assert.Equal(offset + new Vector3(0, 0, shift), MotoController.ThrottleCenterOfMass(offset, raw, steer, ratio));
    }

    /// <summary>
    /// The factor is 1 / (stat + dyn) once the sum is above 1, so 2 + 2 gives 0.25; at or below 1
    /// it stays 1.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 0.5f)]     // sum 2 halves the sideways speed
    [InlineData(0.5f, 0.5f, 1f)]   // sum 1 or less keeps it
    [InlineData(0.2f, 0.1f, 1f)]
    [InlineData(2f, 2f, 0.25f)]
    public void Side_grip_factor(float stat, float dyn, float k) =>
        Assert.Equal(k, MotoController.SideGripFactor(new Vector2(stat, dyn)), 5);

    [Theory]
    [InlineData(0f, true)]
    [InlineData(20f, true)]
    [InlineData(36.8699f, false)]   // sin(pitch) = 0.6: no torque
    [InlineData(45f, true)]
    public void The_wheelie_torque_lifts_the_nose_up_to_sin_pitch_0_6_and_pushes_it_down_beyond(float pitchUp, bool any)
    {
        // The pitch is negated because a positive turn about X lowers the nose. The heading of 30°
        // keeps the bike's right axis apart from the world's X axis.
        var forward = Vector3.Transform(Vector3.UnitZ, Rotations.Euler(-pitchUp, 30, 0));
        var right = Vector3.Transform(Vector3.UnitX, Rotations.Euler(-pitchUp, 30, 0));
        var t = MotoController.WheelieTorque(forward, 150);
        // 36.8699° is the arcsine of 0.6, where lift and push-down meet. Rounding leaves a tiny
        // torque, hence a tolerance and no check of direction.
        if (!any) { Assert.True(t.Length() < 1e-3f, $"torque {t}"); return; }
        // Nose up is a negative turn about the right axis.
        var about = Vector3.Dot(t, right);
        if (pitchUp < 36.87f) Assert.True(about < -0.5f, $"lifts: {about}");
        else Assert.True(about > 0.5f, $"pushes down: {about}");
    }
}

/// <summary>The controller running on a bike in a small scene.</summary>
public sealed class MotoControllerStepTests : IDisposable
{
    readonly EngineFixture f = new() { FrameDt = 0.02f };
    MotoController moto = null!;

    public void Dispose() => f.Dispose();

    void Bike(bool ground = true, Vector3? at = null)
    {
        f.Empty();
        if (ground)
        {
            var g = new GameObject("Ground");
            // The box is 1 thick, so a centre at -0.5 puts its top face at y 0.
            g.transform.position = new Vector3(0, -0.5f, 0);
            g.AddComponent<BoxCollider>().size = new Vector3(100, 1, 100);
        }
        var template = Resources.BuildDormant(() => BikeTemplates.Build(1));
        moto = EngineObject.Instantiate(template, at ?? new Vector3(0, 0.45f, 0), Quaternion.Identity).GetComponent<MotoController>()!;
    }

    [Fact]
    public void At_rest_gear_1_ratio_0_no_lean_and_the_handlebar_at_rest()
    {
        Bike();
        // Taken before the first frame, so that a turn of the handlebar made by the controller
        // itself would show.
        var rest = moto.motoGeometry!.handles!.transform.localRotation;
        f.Run(1);
        Assert.Equal(1, moto.currGear);
        Assert.Equal(0f, moto.engineSettings!.gearRatio, 2);
        Assert.Equal(0f, moto.turnLeanAmount);
        Assert.Equal(0f, moto.pickUpSpeed, 1);
        Assert.True(Rotations.Angle(rest, moto.motoGeometry.handles.transform.localRotation) < 0.01f);
        Assert.False(moto.isAirborne);
    }

    [Fact]
    public void The_first_gear_change_starts_in_the_second_step_and_lasts_0_15_s()
    {
        Bike();
        Assert.Equal(1, moto.engineSettings!.currentGear); // authored value before any change
        f.Frame();                                          // step 1: computed gear 0 → 1
        Assert.Equal(1, moto.currGear);
        Assert.Equal(0, moto.prevGear);
        Assert.False(moto.changeGear);
        Assert.Equal(1, moto.engineSettings.currentGear);
        f.Frame();                                          // step 2: the change is noticed
        Assert.Equal(0, moto.engineSettings.currentGear);
        Assert.False(moto.changeGear);
        // After 0.1 s the change is still inside its 0.15 s; the next 0.1 s takes it past the end.
        // Note that changeGear is false while the change is pending and turns true when it
        // completes, together with the engaged gear coming back from 0.
        f.Run(0.1f);
        Assert.False(moto.changeGear);
        f.Run(0.1f);
        Assert.True(moto.changeGear);
        Assert.Equal(1, moto.engineSettings.currentGear);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void With_nothing_at_all_below_the_bike_is_airborne_and_stunt_mode_keeps_its_value(bool airborne, bool stunt)
    {
        Bike(ground: false, at: new Vector3(0, 50, 0));
        f.Frame();
        // Both flags are forced after a first frame, so the result cannot rest on what the
        // controller set while starting. The airborne flag must end true from either value, the
        // stunt flag must be left alone.
        moto.isAirborne = airborne;
        moto.stuntMode = stunt;
        f.Frames(5);
        Assert.True(moto.isAirborne);
        Assert.Equal(stunt, moto.stuntMode);
    }

    [Fact]
    public void A_friction_sum_of_2_halves_a_grounded_wheels_sideways_speed_each_step()
    {
        Bike();
        f.Run(1);
        var wrb = moto.motoGeometry!.rPhysicsWheel!.GetComponent<Rigidbody>()!;
        var read = moto.gameObject.AddComponent<SideRead>(); // runs after the controller in each step
        read.target = wrb;
        f.Frame();
        // The speed is set along the wheel's own X axis. A friction sum of 2 gives a factor of
        // 0.5, so one step turns 4 into 2.
        wrb.velocity = wrb.transform.TransformDirection(new Vector3(4, 0, 0));
        f.Frame();
        Assert.Equal(2f, read.sideways, 2);
    }

    /// <summary>
    /// Samples the speed inside the step, just after the controller has scaled it; a reading after
    /// the frame could include changes made later in the step.
    /// </summary>
    sealed class SideRead : Behaviour
    {
        public Rigidbody? target;
        public float sideways;
        protected internal override void FixedUpdate()
        {
            if (target is not null) sideways = target.transform.InverseTransformDirection(target.velocity).X;
        }
    }

    [Fact]
    public void A_mobile_controller_on_the_body_blocks_all_input()
    {
        Bike();
        moto.gameObject.AddComponent<MobileController>();
        // Both axes and the wheelie key are held fully on, so zeros below can only come from the
        // input being blocked.
        Input.SetAxisOverride("Horizontal", 1);
        Input.SetAxisOverride("Vertical", 1);
        Input.SetKey(KeyCode.LeftShift, true);
        f.Run(0.5f);
        Assert.Equal(0f, moto.customSteerAxis);
        Assert.Equal(0f, moto.customAccelerationAxis);
        Assert.Equal(0f, moto.rawCustomAccelerationAxis);
        Assert.False(moto.wheelieInput);
        Assert.Same(moto, moto.GetComponent<MobileController>()!.motoController);
    }

    sealed class FakeStatus : Behaviour, IRiderReset
    {
        public int count;
        public System.Collections.IEnumerator GetBackonBikeManualyReset(int time)
        {
            // The body of an iterator runs only when it is first advanced, so this counts
            // sequences that were really started, not mere calls.
            count++;
            yield return new WaitForSeconds(time);
        }
    }

    [Fact]
    public void Holding_R_starts_one_reset_sequence_per_frame_on_the_rider_status()
    {
        Bike();
        // The template's own rider status steps aside for the counting stand-in.
        if (moto.GetComponent<MotoStatus>() is { } real) EngineObject.Destroy(real);
        var status = moto.gameObject.AddComponent<FakeStatus>();
        f.Frame();
        Input.SetKey(KeyCode.R, true);
        f.Frames(3);
        Input.SetKey(KeyCode.R, false);
        f.Frames(2);
        // Three frames with the key down give three starts, and the two frames after its release
        // add none.
        Assert.Equal(3, status.count);
    }

    [Fact]
    public void Missing_references_log_an_error_and_the_step_tries_again()
    {
        Bike();
        f.Frame();
        // The count is shared and may already be above 0, so the test compares against this
        // reading. Two frames must add exactly two errors, one a step.
        var errors = Log.ErrorCount;
        moto.wheelFrictionSettings = null;
        f.Frames(2);
        Assert.Equal(errors + 2, Log.ErrorCount);
    }

    [Fact]
    public void The_ride_camera_is_switched_on_when_the_bike_starts()
    {
        f.Empty();
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.AddComponent<Camera>();
        var chase = cam.AddComponent<MotoCamera>();
        // Switched off by hand, so only the starting bike can have switched it on again.
        chase.enabled = false;
        var template = Resources.BuildDormant(() => BikeTemplates.Build(1));
        EngineObject.Instantiate(template, new Vector3(0, 0.45f, 0), Quaternion.Identity);
        f.Frame();
        Assert.True(chase.enabled);
    }

    [Fact]
    public void Spawned_tilted_the_body_is_levelled_keeping_its_heading()
    {
        f.Empty();
        var template = Resources.BuildDormant(() => BikeTemplates.Build(1));
        var go = EngineObject.Instantiate(template, new Vector3(0, 5, 0), Rotations.Euler(20, 70, 10));
        // No frame has run yet, so the levelling must happen during Instantiate: the 20° pitch and
        // 10° roll go to 0 and the heading of 70° stays.
        var e = go.transform.eulerAngles;
        Assert.Equal(0f, Rotations.Wrap180(e.X), 2);
        Assert.Equal(70f, e.Y, 2);
        Assert.Equal(0f, Rotations.Wrap180(e.Z), 2);
    }
}
