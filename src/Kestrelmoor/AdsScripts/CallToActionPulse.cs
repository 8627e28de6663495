using System.Numerics;
using Kestrelmoor.Engine;

namespace Kestrelmoor.AdsScripts;

/// <summary>A gentle pulse of a button's scale, in real time, that draws the eye to it. Off when disabled.</summary>
public sealed class CallToActionPulse : Behaviour
{
    public float amount = 0.06f;
    public float period = 1.1f;

    protected override void Update()
    {
        var s = 1 + amount * 0.5f * (1 + MathF.Sin(Time.realtimeSinceStartup * MathF.Tau / period));
        transform.localScale = new Vector3(s, s, 1);
    }

    protected override void OnDisable() => transform.localScale = Vector3.One;
}
