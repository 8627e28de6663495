using System.Numerics;
using Kestrelmoor.Engine;

namespace Kestrelmoor.Platform;

/// <summary>
/// Tells the player when progress can't be saved: a small strip at the top of the screen for a few
/// seconds that takes no clicks. The store keeps retrying on its own; the strip comes back when the
/// reason changes or, while saving still fails, at most every half minute.
/// </summary>
public static class SaveNotice
{
    public const string Name = "SaveNotice";
    const float Shown = 4f, Quiet = 30f;

    static ServicePump? pump;
    static GameObject? strip;
    static string? lastReason;
    static double lastShown = double.NegativeInfinity;

    public static void Install(ServicePump servicePump)
    {
        pump = servicePump;
        lastReason = null;
        lastShown = double.NegativeInfinity;
        strip = null;
        Prefs.SaveStatusChanged -= Changed;
        Prefs.SaveStatusChanged += Changed;
        // A save that already failed while the store was opened (before the game was set up).
        if (Prefs.SaveProblem is { } problem) Changed(problem);
    }

    public static void Uninstall()
    {
        Prefs.SaveStatusChanged -= Changed;
        pump = null;
    }

    public static string Text(string reason) => $"Progress can't be saved: {reason}";

    static void Changed(string? reason)
    {
        if (reason is null || pump is null) return;
        var now = Time.realtimeSinceStartupAsDouble;
        if (reason == lastReason && now - lastShown < Quiet) return;
        lastReason = reason;
        lastShown = now;
        // Shown from the service pump, at the start of a frame, never inside the write that failed.
        pump.After(0, () => Show(reason));
    }

    static void Show(string reason)
    {
        if (EngineObject.IsAlive(strip)) EngineObject.Destroy(strip);
        var panel = UIFactory.Panel(ServiceOverlay.DialogCanvas, Name, UIFactory.Top, new Vector2(0, 96), new Vector2(760, 56), ServiceOverlay.Card, 20);
        panel.raycastTarget = false;
        var shown = strip = panel.gameObject;
        var text = UIFactory.Label(shown, "Text", Text(reason), UIFactory.Center, Vector2.Zero, new Vector2(730, 56), 22, ServiceOverlay.Accent);
        text.raycastTarget = false;
        pump?.After(Shown, () =>
        {
            if (EngineObject.IsAlive(shown)) EngineObject.Destroy(shown);
        });
    }
}
