namespace Kestrelmoor.Engine;

/// <summary>The window the game draws into, as the host reports it.</summary>
public static class Screen
{
    public static int width { get; internal set; } = 1280;
    public static int height { get; internal set; } = 720;

    /// <summary>Dots per inch; the desktop reports 96 times the window's content scale.</summary>
    public static float dpi { get; internal set; } = 96f;

    /// <summary>-1 never sleeps, -2 uses the system setting.</summary>
    public static int sleepTimeout { get; set; } = -2;

    public const int NeverSleep = -1;
    public const int SystemSetting = -2;

    public static void SetSize(int w, int h, float dotsPerInch = 96f)
    {
        width = Math.Max(1, w);
        height = Math.Max(1, h);
        dpi = dotsPerInch;
    }
}
