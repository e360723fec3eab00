using System.Runtime.InteropServices;

namespace Mumo.Engine.Raylib;

/// <summary>
/// Left clicks heard from the X server, to find those that went down and up again between two
/// frames: the window library keeps only the button's state at each frame, and such a click
/// leaves none. Where there is no X server (or no input extension) there is nothing to hear.
/// </summary>
internal sealed unsafe partial class QuickClicks : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";

    private const int GenericEvent = 35;
    private const int RawButtonPress = 15;
    private const int RawButtonRelease = 16;
    private const int AllMasterDevices = 1;
    private const int LeftButton = 1;

    // Byte offsets in the X event and the raw input event on 64-bit machines.
    private const int ExtensionOffset = 32;
    private const int EventTypeOffset = 36;
    private const int DataOffset = 48;
    private const int DetailOffset = 56;

    // An X event is a union of 24 longs.
    private const int EventSize = 24 * 8;

    private readonly nint _display;
    private readonly int _opcode;
    private int _presses;
    private int _releases;

    private QuickClicks(nint display, int opcode)
    {
        _display = display;
        _opcode = opcode;
    }

    /// <summary>Starts listening on a connection of its own, or null where that can't be done.</summary>
    public static QuickClicks? Open()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return null;
        }
        nint display = 0;
        try
        {
            display = OpenDisplay(null);
            if (display == 0)
            {
                return null;
            }
            int opcode, firstEvent, firstError, major = 2, minor = 2;
            // Version 2.2 hears raw presses whoever holds the pointer.
            if (QueryExtension(display, "XInputExtension", &opcode, &firstEvent, &firstError) != 0 && QueryVersion(display, &major, &minor) == 0)
            {
                var mask = stackalloc byte[3];
                mask[RawButtonPress >> 3] |= 1 << (RawButtonPress & 7);
                mask[RawButtonRelease >> 3] |= 1 << (RawButtonRelease & 7);
                var eventMask = new EventMask { DeviceId = AllMasterDevices, MaskLength = 3, Mask = mask };
                _ = SelectEvents(display, DefaultRootWindow(display), &eventMask, 1);
                _ = Flush(display);
                return new QuickClicks(display, opcode);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No X library or no input extension library: nothing to hear.
        }
        if (display != 0)
        {
            _ = CloseDisplay(display);
        }
        return null;
    }

    /// <summary>True when the left button went down and up again since the last call.</summary>
    public bool TakeClick()
    {
        var e = stackalloc byte[EventSize];
        while (Pending(_display) > 0)
        {
            _ = NextEvent(_display, e);
            if (*(int*)e != GenericEvent || *(int*)(e + ExtensionOffset) != _opcode || GetEventData(_display, e) == 0)
            {
                continue;
            }
            var data = *(byte**)(e + DataOffset);
            if (*(int*)(data + DetailOffset) == LeftButton)
            {
                switch (*(int*)(e + EventTypeOffset))
                {
                    case RawButtonPress:
                        _presses++;
                        break;
                    case RawButtonRelease:
                        _releases++;
                        break;
                    default:
                        break;
                }
            }
            FreeEventData(_display, e);
        }
        var click = _presses > 0 && _releases > 0;
        _presses = 0;
        _releases = 0;
        return click;
    }

    public void Dispose() => _ = CloseDisplay(_display);

    [StructLayout(LayoutKind.Sequential)]
    private struct EventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [LibraryImport(X11, EntryPoint = "XOpenDisplay")]
    private static partial nint OpenDisplay(byte* name);

    [LibraryImport(X11, EntryPoint = "XCloseDisplay")]
    private static partial int CloseDisplay(nint display);

    [LibraryImport(X11, EntryPoint = "XDefaultRootWindow")]
    private static partial nuint DefaultRootWindow(nint display);

    [LibraryImport(X11, EntryPoint = "XQueryExtension", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int QueryExtension(nint display, string name, int* opcode, int* firstEvent, int* firstError);

    [LibraryImport(X11, EntryPoint = "XFlush")]
    private static partial int Flush(nint display);

    [LibraryImport(X11, EntryPoint = "XPending")]
    private static partial int Pending(nint display);

    [LibraryImport(X11, EntryPoint = "XNextEvent")]
    private static partial int NextEvent(nint display, byte* e);

    [LibraryImport(X11, EntryPoint = "XGetEventData")]
    private static partial int GetEventData(nint display, byte* cookie);

    [LibraryImport(X11, EntryPoint = "XFreeEventData")]
    private static partial void FreeEventData(nint display, byte* cookie);

    [LibraryImport(Xi, EntryPoint = "XIQueryVersion")]
    private static partial int QueryVersion(nint display, int* major, int* minor);

    [LibraryImport(Xi, EntryPoint = "XISelectEvents")]
    private static partial int SelectEvents(nint display, nuint window, EventMask* masks, int count);
}
