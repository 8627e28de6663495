using System.Numerics;
using Kestrelmoor.Engine;
using Kestrelmoor.Platform;
using TorvikScripts;

namespace Kestrelmoor.Level;

/// <summary>
/// The player's choice for the on-screen ride controls: shown, hidden, or by platform (shown on a phone,
/// hidden on the desktop, where keys and a pad ride). Hidden sets stay switched on, so the steering scheme
/// and the emulated tilt keep working; they are only not drawn and not hit. While the rider is thrown they
/// step aside too, so the bike and the fall stay in view (nothing to press until the rider is back on).
/// </summary>
public sealed class RideControlsVisibility : Behaviour
{
    public GameObject?[] sets = [];

    public static bool Shown => UserSettings.Current.OnScreenControls switch
    {
        "shown" => true,
        "hidden" => false,
        _ => GameServices.App?.Platform is not RuntimePlatform.LinuxPlayer,
    };

    bool thrown;

    protected override void Awake() => UserSettings.Changed += Apply;
    protected override void Start() => Apply();
    protected override void OnDestroy() => UserSettings.Changed -= Apply;

    protected override void Update()
    {
        var status = SceneManager.Enabled<MotoStatus>().First;
        var now = status is { onBike: false } or { dislodged: true };
        if (now == thrown) return;
        thrown = now;
        Apply();
    }

    void Apply()
    {
        var scale = Shown && !thrown ? Vector3.One : Vector3.Zero;
        foreach (var s in sets)
            if (s is not null && EngineObject.IsAlive(s)) s.transform.localScale = scale;
    }
}
