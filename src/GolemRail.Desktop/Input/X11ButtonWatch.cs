using System.Runtime.InteropServices;

namespace GolemRail.Desktop.Input;

/// <summary>
/// Watches the X server's raw button events on a connection of its own, to find left clicks whose press and release
/// both arrived between two of raylib's input polls (raylib keeps only the button state, so such a click leaves no
/// trace there: fast touchpad taps, synthetic clicks). Raw events are delivered to every client that asks, so this
/// does not take events away from the window. Linux/X11 only; <see cref="TryStart"/> returns null elsewhere.
/// </summary>
/// <remarks>Main thread only; polling never blocks.</remarks>
internal sealed unsafe partial class X11ButtonWatch : IDisposable
{
    private const int GenericEvent = 35;
    private const int XiRawButtonPress = 15;
    private const int XiRawButtonRelease = 16;
    private const int XiAllMasterDevices = 1;
    private const int LeftButton = 1;

    private nint _display;
    private readonly int _opcode;
    private bool _pressSeen;
    private int _completed;

    private X11ButtonWatch(nint display, int opcode)
    {
        _display = display;
        _opcode = opcode;
    }

    public static X11ButtonWatch? TryStart()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            nint d = XOpenDisplay(0);
            if (d == 0) return null;
            int opcode, ev, err;
            fixed (byte* name = "XInputExtension\0"u8)
            {
                if (XQueryExtension(d, name, &opcode, &ev, &err) == 0) { XCloseDisplay(d); return null; }
            }

            // 2.1 or later: raw events then reach every client even while the window holds the implicit grab of a press.
            int major = 2, minor = 2;
            if (XIQueryVersion(d, &major, &minor) != 0) { XCloseDisplay(d); return null; }
            byte* bits = stackalloc byte[4];
            for (int i = 0; i < 4; i++) bits[i] = 0;
            bits[XiRawButtonPress >> 3] |= (byte)(1 << (XiRawButtonPress & 7));
            bits[XiRawButtonRelease >> 3] |= (byte)(1 << (XiRawButtonRelease & 7));
            var mask = new XIEventMask { DeviceId = XiAllMasterDevices, MaskLength = 4, Mask = bits };
            XISelectEvents(d, XDefaultRootWindow(d), &mask, 1);
            XFlush(d);
            return new X11ButtonWatch(d, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>
    /// Reads the pending raw events and returns the left clicks completed since the last call that raylib cannot
    /// have seen: when raylib reported any button activity this frame, it saw the click itself and none are returned.
    /// </summary>
    public int TakeClicksLostByPolling(bool raylibSawButton)
    {
        Drain();
        int n = raylibSawButton ? 0 : _completed;
        _completed = 0;
        return n;
    }

    private void Drain()
    {
        if (_display == 0) return;
        byte* ev = stackalloc byte[192];
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, ev);
            if (*(int*)ev != GenericEvent || *(int*)(ev + 32) != _opcode) continue;
            if (XGetEventData(_display, ev) == 0) continue;
            int type = *(int*)(ev + 36);
            byte* data = *(byte**)(ev + 48);
            int detail = data is null ? 0 : *(int*)(data + 56);
            if (detail == LeftButton)
            {
                if (type == XiRawButtonPress) _pressSeen = true;
                else if (type == XiRawButtonRelease && _pressSeen)
                {
                    _pressSeen = false;
                    _completed++;
                }
            }

            XFreeEventData(_display, ev);
        }
    }

    public void Dispose()
    {
        if (_display == 0) return;
        XCloseDisplay(_display);
        _display = 0;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XQueryExtension(nint display, byte* name, int* opcode, int* firstEvent, int* firstError);

    [LibraryImport("libX11.so.6")]
    private static partial nint XDefaultRootWindow(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XPending(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XNextEvent(nint display, byte* ev);

    [LibraryImport("libX11.so.6")]
    private static partial int XGetEventData(nint display, byte* cookie);

    [LibraryImport("libX11.so.6")]
    private static partial void XFreeEventData(nint display, byte* cookie);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(nint display);

    [LibraryImport("libXi.so.6")]
    private static partial int XIQueryVersion(nint display, int* major, int* minor);

    [LibraryImport("libXi.so.6")]
    private static partial int XISelectEvents(nint display, nint window, XIEventMask* masks, int count);
}
