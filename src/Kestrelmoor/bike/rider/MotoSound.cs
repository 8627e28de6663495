/*
 * Steers an AudioSource every frame through one of three cases: throttle on the ground, airborne,
 * or everything else. Each case picks a target pitch and volume and closes the same fraction of
 * the gap to it.
 */
using Kestrelmoor.Engine;

namespace TorvikScripts;

/// <summary>The engine loop's pitch and volume from throttle, gear, gear ratio, speed and air time.</summary>
public sealed class MotoSound : Behaviour
{
    public AudioSource? audioSource;
    /// <summary>Mixer routing kept with the bike; the sound does not use it.</summary>
    public Asset? mixer;
    public MotoController? motoController;
    public AnimationCurve? engineRPM;
    public float prevPitch;
    public float EngineFlow = 1f;

    public const float PitchPerGear = 0.2f;
    public const float AirbornePitchBase = 1.5f;
    public const float IdlePitchBase = 1f;
    public const float PitchPerSpeed = 0.05f;
    public const float GearWeight = 0.1f;
    public const float QuietVolume = 0.5f;

    protected override void Start()
    {
        audioSource = GetComponent<AudioSource>();
        motoController = SceneFind.The<MotoController>();
    }

    protected override void Update()
    {
        var c = motoController!;
        var source = audioSource!;
        // A 0.02 s frame with EngineFlow 1 closes 2% of the gap; the clamp keeps a long frame from
        // overshooting.
        var k = Mathf.Clamp01(Time.deltaTime * EngineFlow);
        var g = c.engineSettings!.currentGear;

        if (c.rawCustomAccelerationAxis > 0 && !c.isAirborne)
        {
            // With RiderBuilder's curve, ratio 0.3, gear 2 and speed 10 read the curve at 0.5,
            // giving -0.1 + 1 + 0.5 = 1.4.
            var p = engineRPM!.Evaluate(c.engineSettings.gearRatio + GearWeight * g) + 1f + PitchPerSpeed * c.rb!.velocity.Length();
            source.pitch = p;
            var limited = source.pitch;
            // The blend starts from prevPitch because the line above has already overwritten the
            // source's pitch with the target.
            source.pitch = prevPitch + (limited - prevPitch) * k;
            source.volume += (1f - source.volume) * k;
            prevPitch = source.pitch;
        }
        else if (c.isAirborne)
        {
            source.pitch += (PitchPerGear * g + AirbornePitchBase + engineRPM!.Evaluate(1f) - source.pitch) * k;
            source.volume += (QuietVolume - source.volume) * k;
        }
        else
        {
            source.pitch += (PitchPerGear * g + IdlePitchBase - source.pitch) * k;
            source.volume += (QuietVolume - source.volume) * k;
        }
    }
}
