using System.Numerics;
using Kestrelmoor.Engine;

namespace TorvikScripts;

/// <summary>The rider's small numeric rules, kept apart from the components so they read in one place.</summary>
public static class RiderRules
{
    public const float RampRate = 3f;
    public const float GetOffCooldown = 1.5f;
    public const float GetOffSpeedLimit = 0.1f;

    /// <summary>Rig blend weight: rises from −0.05 to 1.05 with offset 0 and falls back with offset 1 as t runs 0…1.</summary>
    public static float RampWeight(int offset, float t) => MathF.Min(MathF.Abs(offset - t), 1f) * 1.1f - 0.05f;

    /// <summary>
    /// Weights of a whole ramp, one per frame: from t = 0 until the first t beyond 1, so both the
    /// starting and the final (clamped) end are handed to the rig.
    /// </summary>
    public static IEnumerable<float> Ramp(int offset, Func<float> frameTime)
    {
        var t = 0f;
        while (true)
        {
            yield return RampWeight(offset, t);
            if (t > 1f) yield break;
            t += RampRate * frameTime();
        }
    }

    public enum FootSequence { None, LeftFootIK, LeftFootIdleIK }

    /// <summary>The foot blend a change of the layer-0 clip starts.</summary>
    public static (FootSequence sequence, int offset) FootBlend(string now, string before) => (now, before) switch
    {
        ("MotoIdleToStart", "MotoIdle") => (FootSequence.LeftFootIK, 0),
        ("MotoIdle", "MotoIdleToStart") => (FootSequence.LeftFootIK, 1),
        ("MotoIdle", "MotoReverse") => (FootSequence.LeftFootIdleIK, 0),
        ("MotoReverse", "MotoIdle") => (FootSequence.LeftFootIdleIK, 1),
        // The flying clip: the foot goes up to the peg for the flight and lands where the next clip wants it.
        ("MotoAir", "MotoIdle") => (FootSequence.LeftFootIK, 0),
        ("MotoIdleToStart", "MotoAir") => (FootSequence.LeftFootIK, 0),
        ("MotoIdle", "MotoAir") => (FootSequence.LeftFootIK, 1),
        ("MotoReverse", "MotoAir") => (FootSequence.LeftFootIdleIK, 1),
        _ => (FootSequence.None, 0),
    };

    /// <summary>Getting off or on is allowed when barely rolling forward and the cooldown is over.</summary>
    public static bool MayToggleRider(float forwardSpeed, float waitTime) => forwardSpeed <= GetOffSpeedLimit && waitTime == 0f;

    /// <summary>Local scale of the rear shock for a swing-arm angle; outside 0…20° (exclusive) the scale stays.</summary>
    public static Vector3 SpringScale(Vector3 initial, Vector3 current, float swingArmDegrees) =>
        swingArmDegrees > 0f && swingArmDegrees < 20f
            ? new Vector3(initial.X, initial.Y - swingArmDegrees / 20f, initial.Z)
            : current;

    /// <summary>Signed pitch of the bike from an Euler x in 0…360.</summary>
    public static float SignedPitch(float eulerX) => eulerX > 180f ? eulerX - 360f : eulerX;

    /// <summary>How far a foot comes off the peg: grows with lean beyond 20 and falls with throttle.</summary>
    public static float FootDown(float turnLeanAmount, float accelerationAxis) =>
        Mathf.Clamp01((MathF.Abs(turnLeanAmount) - 20f) * MathF.Abs(accelerationAxis - 1f) * 0.5f);

    /// <summary>Wheelie posture: builds at 2 per second while the wheelie is held above power 100, else falls at 1 per second.</summary>
    public static float WheelieStep(float factor, bool wheelieInput, float wheeliePower, float dt) =>
        wheelieInput && wheeliePower > 100f ? Mathf.Clamp01(factor + 2f * dt) : Mathf.Clamp01(factor - dt);
}
