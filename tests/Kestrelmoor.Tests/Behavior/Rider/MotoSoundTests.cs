/*
 * Checks the engine sound's pitch and volume blending, with frame time and RPM curve chosen so
 * that each expected value can be worked out by hand. Setup supplies the bike, the sound component
 * and its audio source; tests set throttle, airborne state and speed, run a frame and compare. The
 * state that matters between frames is prevPitch: driving blends from it and updates it, while air
 * and idle blend from the source's current pitch and leave it alone.
 */
using System.Numerics;
using Kestrelmoor.Engine;
using TorvikScripts;

namespace Kestrelmoor.Tests.Behavior.Rider;

public class MotoSoundTests
{
    // Frames of 0.1 s with the default flow give every blend a factor of 0.1.
    static (TestBike bike, MotoSound sound, AudioSource source) Setup(EngineFixture f)
    {
        f.FrameDt = 0.1f;
        f.Empty();
        var b = TestBike.Spawn();
        var sound = b.Bike.GetComponent<MotoSound>()!;
        sound.engineRPM = AnimationCurve.Linear(0, 0, 2, 1); // rpm(x) = x / 2
        var source = b.Bike.GetComponent<AudioSource>()!;
        b.Controller.engineSettings!.currentGear = 2;
        b.Controller.engineSettings.gearRatio = 0.5f;
        return (b, sound, source);
    }

    [Fact]
    public void Driving_BlendsFromTheLastDrivingPitchTowardsCurvePlusSpeed()
    {
        using var f = new EngineFixture();
        var (b, sound, source) = Setup(f);
        b.Controller.rawCustomAccelerationAxis = 1;
        b.Body.velocity = new Vector3(0, 0, 10);
        // Driving pulls the volume towards 1: 0.5 + (1 - 0.5) × 0.1 = 0.55.
        source.volume = 0.5f;
        f.Frame();
        // p = rpm(0.5 + 0.1 × 2) + 1 + 0.05 × 10 = 1.85; from prevPitch 0 by a tenth.
        Assert.Equal(0.185f, source.pitch, 3);
        Assert.Equal(0.185f, sound.prevPitch, 3);
        Assert.Equal(0.55f, source.volume, 3);
        f.Frame();
        Assert.Equal(0.185f + (1.85f - 0.185f) * 0.1f, source.pitch, 0.001f);
    }

    [Fact]
    public void Driving_UsesThePitchAsTheSourceLimitsIt()
    {
        using var f = new EngineFixture();
        var (b, sound, source) = Setup(f);
        b.Controller.rawCustomAccelerationAxis = 1;
        // The raw target is 0.35 + 1 + 0.05 × 100 = 6.35, but the source holds pitch to 3. The
        // result is 2.1; blending towards the unlimited value would give 2.435.
        b.Body.velocity = new Vector3(0, 0, 100);
        sound.prevPitch = 2f;
        f.Frame();
        Assert.Equal(2f + (3f - 2f) * 0.1f, source.pitch, 3);
    }

    /// <summary>
    /// Being airborne outranks the throttle, so both air rows share one target. Volume falls
    /// towards 0.5 here: 1 + (0.5 - 1) × 0.1 = 0.95.
    /// </summary>
    [Theory]
    [InlineData(true, 1f, 2.4f)]   // airborne with throttle: 0.2 × 2 + 1.5 + rpm(1)
    [InlineData(true, 0f, 2.4f)]
    [InlineData(false, 0f, 1.4f)]  // idle: 0.2 × 2 + 1
    [InlineData(false, -1f, 1.4f)]
    public void AirAndIdle_BlendTheCurrentPitchAndLeavePrevPitch(bool airborne, float throttle, float target)
    {
        using var f = new EngineFixture();
        var (b, sound, source) = Setup(f);
        b.Controller.isAirborne = airborne;
        b.Controller.rawCustomAccelerationAxis = throttle;
        sound.prevPitch = 0.7f;
        source.pitch = 1f;
        source.volume = 1f;
        f.Frame();
        Assert.Equal(1f + (target - 1f) * 0.1f, source.pitch, 3);
        Assert.Equal(0.95f, source.volume, 3);
        Assert.Equal(0.7f, sound.prevPitch);
    }

    [Fact]
    public void AfterIdling_DrivingStartsAgainFromTheLastDrivingPitch()
    {
        using var f = new EngineFixture();
        var (b, sound, source) = Setup(f);
        b.Controller.rawCustomAccelerationAxis = 1;
        b.Body.velocity = new Vector3(0, 0, 10);
        f.Frame();
        var driving = sound.prevPitch;
        b.Controller.rawCustomAccelerationAxis = 0;
        // Ten idle frames bring the pitch from 0.185 to about 0.98, far enough from prevPitch to
        // tell the two starting points apart.
        f.Frames(10);
        Assert.True(source.pitch > 0.5f, "idling pulled the pitch up towards 1.4");
        Assert.Equal(driving, sound.prevPitch);
        b.Controller.rawCustomAccelerationAxis = 1;
        f.Frame();
        // Starting from prevPitch gives about 0.35; starting from the idling pitch would give
        // about 1.06.
        Assert.Equal(driving + (1.85f - driving) * 0.1f, source.pitch, 0.001f);
    }
}
