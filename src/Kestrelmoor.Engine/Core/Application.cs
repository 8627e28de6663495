namespace Kestrelmoor.Engine;

/// <summary>What the host knows of the application's place on the desktop: whether its window has the focus.</summary>
public static class Application
{
    /// <summary>False while another window has the keyboard focus.</summary>
    public static bool isFocused { get; private set; } = true;

    /// <summary>Raised on the main thread, between frames, each time the focus comes or goes.</summary>
    public static event Action<bool>? focusChanged;

    /// <summary>The host reports the window's focus; only a change is passed on.</summary>
    public static void SetFocus(bool focused)
    {
        if (focused == isFocused) return;
        isFocused = focused;
        var handlers = focusChanged;
        if (handlers is null) return;
        foreach (Action<bool> h in handlers.GetInvocationList())
        {
            try { h(focused); }
            catch (Exception e) { Log.Exception(e, null); }
        }
    }

    internal static void Reset()
    {
        isFocused = true;
        focusChanged = null;
    }
}
