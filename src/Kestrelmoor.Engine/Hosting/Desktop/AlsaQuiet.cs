using System.Runtime.InteropServices;

namespace Kestrelmoor.Engine;

/// <summary>
/// On a machine without a sound card the ALSA library prints a screen of "cannot find card" lines to
/// standard error while the audio device is tried. Its error handler is replaced by one that drops them
/// (the game already logs "No sound device" in its own words).
/// </summary>
internal static unsafe class AlsaQuiet
{
    [UnmanagedCallersOnly]
    static void Ignore(byte* file, int line, byte* function, int err, byte* fmt) { }

    public static void Apply()
    {
        if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var set)) return;
        ((delegate* unmanaged<delegate* unmanaged<byte*, int, byte*, int, byte*, void>, int>)set)(&Ignore);
    }
}
