using System.Numerics;
using System.Runtime.InteropServices;

namespace Kestrelmoor.Engine;

/// <summary>
/// The window library keeps only the button state at the end of each frame, so a press and release
/// that both land between two frames vanish (a quick click on a slow frame). The X server's raw button
/// events, read on a connection of our own, list every change; they are replayed in order into the
/// pointer queue. Without X (or the XInput extension) the frame-end state is used, as before.
/// </summary>
internal static unsafe class QuickClicks
{
    const int GenericEvent = 35, XI_RawButtonPress = 15, XI_RawButtonRelease = 16, XIAllMasterDevices = 1;

    [StructLayout(LayoutKind.Sequential)]
    struct XIEventMask { public int deviceid; public int mask_len; public byte* mask; }

    [StructLayout(LayoutKind.Sequential)]
    struct Cookie { public int type; public nuint serial; public int send_event; public nint display; public int extension; public int evtype; public uint cookie; public nint data; }

    [StructLayout(LayoutKind.Sequential)]
    struct RawEvent { public int type; public nuint serial; public int send_event; public nint display; public int extension; public int evtype; public nuint time; public int deviceid; public int sourceid; public int detail; public int flags; }

    static nint display;
    static int xiOpcode;
    static bool tried, down;
    static readonly List<bool> changes = new();

    static delegate* unmanaged<nint, int> pending;
    static delegate* unmanaged<nint, byte*, int> nextEvent;
    static delegate* unmanaged<nint, Cookie*, int> getEventData;
    static delegate* unmanaged<nint, Cookie*, void> freeEventData;

    static void Open()
    {
        tried = true;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11) || !NativeLibrary.TryLoad("libXi.so.6", out var xi)) return;
        nint Get(nint lib, string name) => NativeLibrary.TryGetExport(lib, name, out var f) ? f : 0;
        var open = Get(x11, "XOpenDisplay");
        var query = Get(x11, "XQueryExtension");
        var root = Get(x11, "XDefaultRootWindow");
        var flush = Get(x11, "XFlush");
        var select = Get(xi, "XISelectEvents");
        pending = (delegate* unmanaged<nint, int>)Get(x11, "XPending");
        nextEvent = (delegate* unmanaged<nint, byte*, int>)Get(x11, "XNextEvent");
        getEventData = (delegate* unmanaged<nint, Cookie*, int>)Get(x11, "XGetEventData");
        freeEventData = (delegate* unmanaged<nint, Cookie*, void>)Get(x11, "XFreeEventData");
        if (open == 0 || query == 0 || root == 0 || flush == 0 || select == 0 || pending == null || nextEvent == null || getEventData == null || freeEventData == null) return;
        var dpy = ((delegate* unmanaged<nint, nint>)open)(0);
        if (dpy == 0) return;
        int opcode, ev, err;
        var name = "XInputExtension\0"u8;
        fixed (byte* n = name)
            if (((delegate* unmanaged<nint, byte*, int*, int*, int*, int>)query)(dpy, n, &opcode, &ev, &err) == 0) return;
        var bits = stackalloc byte[4];
        bits[XI_RawButtonPress >> 3] |= (byte)(1 << (XI_RawButtonPress & 7));
        bits[XI_RawButtonRelease >> 3] |= (byte)(1 << (XI_RawButtonRelease & 7));
        var mask = new XIEventMask { deviceid = XIAllMasterDevices, mask_len = 4, mask = bits };
        var win = ((delegate* unmanaged<nint, nint>)root)(dpy);
        if (((delegate* unmanaged<nint, nint, XIEventMask*, int, int>)select)(dpy, win, &mask, 1) != 0) return;
        ((delegate* unmanaged<nint, int>)flush)(dpy);
        display = dpy;
        xiOpcode = opcode;
    }

    /// <summary>Left-button changes since the last frame, oldest first.</summary>
    static void Drain()
    {
        changes.Clear();
        if (!tried) Open();
        if (display == 0) return;
        var buffer = stackalloc byte[256];
        while (pending(display) > 0)
        {
            nextEvent(display, buffer);
            var cookie = (Cookie*)buffer;
            if (cookie->type != GenericEvent || cookie->extension != xiOpcode) continue;
            if (getEventData(display, cookie) == 0) continue;
            var raw = (RawEvent*)cookie->data;
            if (raw->detail == 1 && raw->evtype is XI_RawButtonPress or XI_RawButtonRelease) changes.Add(raw->evtype == XI_RawButtonPress);
            freeEventData(display, cookie);
        }
    }

    /// <summary>Hands the frame's pointer changes to the input layer, then the end-of-frame state.</summary>
    public static void Feed(Vector2 position, bool buttonDown, bool focused)
    {
        Drain();
        var inside = position.X >= 0 && position.Y >= 0 && position.X < Screen.width && position.Y < Screen.height;
        if (focused && inside)
            foreach (var change in changes)
            {
                if (change == down) continue;
                down = change;
                Input.SetPointer(position, change);
            }
        down = buttonDown;
        Input.SetPointer(position, buttonDown);
    }
}
