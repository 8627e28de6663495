/*
 * Puts one bike on the test track and lets a test drive it through scripted input. The constructor
 * sets the static scene options, loads the scene and steps one frame before looking up the
 * controller; readings then come live from its body and transform. Input is static, so Dispose
 * resets it before the engine fixture goes.
 */
using System.Numerics;
using Kestrelmoor.Engine;
using TorvikScripts;

namespace Kestrelmoor.Tests;

/// <summary>A test-track session with one bike and scripted input.</summary>
public sealed class RideHarness : IDisposable
{
    public readonly EngineFixture F = new();
    public MotoController Moto { get; }
    public Rigidbody Body => Moto.rb!;

    public RideHarness(int bike = 1, string start = "StartFlat", Action<BikeTuning>? tweak = null)
    {
        BikeTemplates.Register();
        if (tweak is not null)
        {
            var t = BikeTuning.Load(bike);
            tweak(t);
            // Must follow BikeTemplates.Register, as it registers the tweaked build under the same
            // bike's path; the scene load below comes after both.
            Resources.Register(BikeTemplates.PathOf(bike), () => BikeTemplates.Build(bike, t));
        }
        TestTrackScene.BikeNumber = bike;
        TestTrackScene.StartPoint = start;
        F.Load(TestTrackScene.Name, TestTrackScene.Build);
        F.Frame();
        Moto = EngineObject.FindObjectOfType<MotoController>()!;
    }

    public float Speed => Body.velocity.Length();
    public float ForwardSpeed => Vector3.Dot(Body.velocity, Moto.transform.forward);
    public Vector3 Position => Moto.transform.position;

    /// <summary>Nose-up pitch in degrees (−180…180).</summary>
    public float Pitch => -Rotations.Wrap180(Moto.transform.eulerAngles.X);
    /// <summary>
    /// Wrapped so a small lean reads as a small signed number: 350 degrees becomes -10.
    /// </summary>
    public float Roll => Rotations.Wrap180(Moto.transform.eulerAngles.Z);
    public float Heading => Moto.transform.eulerAngles.Y;

    public void Throttle(float v) => Input.SetAxisOverride("Vertical", v == 0 ? null : v);
    public void Steer(float v) => Input.SetAxisOverride("Horizontal", v == 0 ? null : v);
    public void Wheelie(bool on) => Input.SetKey(KeyCode.LeftShift, on);

    public void Run(float seconds) => F.Run(seconds);

    /// <summary>Runs until the condition holds or the time is up; returns the time taken (or −1).</summary>
    public float RunUntil(Func<bool> condition, float maxSeconds)
    {
        // The condition is tested only after a frame, so at least one runs when maxSeconds is
        // positive. With 0.02 s frames and a 0.05 s limit, a third frame still runs and 0.06 can
        // be returned.
        var t = 0f;
        while (t < maxSeconds)
        {
            F.Frame();
            t += F.FrameDt;
            if (condition()) return t;
        }
        return -1;
    }

    public string State => $"t={Time.time:F2} pos={Position} v={Speed:F2} fwd={ForwardSpeed:F2} gear={Moto.engineSettings!.currentGear}/{Moto.currGear} ratio={Moto.engineSettings.gearRatio:F2} pitch={Pitch:F1} roll={Roll:F1} air={Moto.isAirborne} stunt={Moto.stuntMode}";

    public void Dispose()
    {
        Input.Reset();
        F.Dispose();
    }
}
