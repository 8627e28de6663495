using System.Runtime.InteropServices;

namespace Kestrelmoor.Engine;

/// <summary>
/// Whether a window can be opened at all. Asked before the window library starts: without a display it
/// crashes the process instead of reporting an error. The check opens the X display, as the window would.
/// </summary>
public static class DisplayProbe
{
    /// <summary>Null when a display opens; otherwise why not, in words.</summary>
    public static string? Problem()
    {
        var x11 = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(x11) && string.IsNullOrEmpty(wayland)) return "no display (DISPLAY is not set)";
        if (string.IsNullOrEmpty(x11)) return null; // Wayland only: leave it to the window library
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib)) return null; // can't ask; let the window try
        try
        {
            if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close))
                return null;
            nint display;
            unsafe { display = ((delegate* unmanaged<nint, nint>)open)(0); }
            if (display == 0) return $"cannot open display '{x11}'";
            unsafe { ((delegate* unmanaged<nint, int>)close)(display); }
            return null;
        }
        finally { NativeLibrary.Free(lib); }
    }

    /// <summary>The one line a player sees when the window can't open.</summary>
    public static string Advice(string problem) =>
        $"kestrelmoor: {problem}; run it with --headless, or under a virtual display: xvfb-run -a dotnet run --project src/Kestrelmoor";
}
