/*
 * Opens a second connection to the X server, asks it for raw button events, and turns those of
 * button 1 into an ordered list of presses and releases. Open loads the two X libraries at run
 * time and checks the display, the extension and its version in turn; a failed check gives null
 * and a reason. On success the instance owns the connection and both libraries. Read then drains
 * whatever has arrived, and Dispose gives everything back, after which Read does nothing.
 */
using System.Runtime.InteropServices;

namespace RampartRally.Engine.RaylibHost;

/// <summary>
/// The left button's raw presses and releases from the X server (XInput2 raw events on the root window, which any
/// number of clients may select), on a connection of the game's own, read without waiting.
/// </summary>
internal sealed unsafe class X11RawClicks : IRawClickSource
{
    private const int GenericEvent = 35, XI_RawButtonPress = 15, XI_RawButtonRelease = 16, XIAllMasterDevices = 1;

    /// <summary>
    /// Zero once disposed; Read and Dispose both test it before touching the function pointers,
    /// which are dead after the libraries are freed.
    /// </summary>
    private nint _display;
    /// <summary>
    /// The server assigns this number to the extension at run time, so Read compares incoming
    /// events with the stored value instead of a constant.
    /// </summary>
    private readonly int _opcode;
    private readonly nint _x11, _xi;
    private readonly delegate* unmanaged<nint, int> _pending;
    private readonly delegate* unmanaged<nint, byte*, int> _nextEvent;
    private readonly delegate* unmanaged<nint, byte*, int> _getEventData;
    private readonly delegate* unmanaged<nint, byte*, void> _freeEventData;
    private readonly delegate* unmanaged<nint, int> _closeDisplay;

    private X11RawClicks(nint x11, nint xi, nint display, int opcode)
    {
        _x11 = x11; _xi = xi; _display = display; _opcode = opcode;
        _pending = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XPending");
        _nextEvent = (delegate* unmanaged<nint, byte*, int>)NativeLibrary.GetExport(x11, "XNextEvent");
        _getEventData = (delegate* unmanaged<nint, byte*, int>)NativeLibrary.GetExport(x11, "XGetEventData");
        _freeEventData = (delegate* unmanaged<nint, byte*, void>)NativeLibrary.GetExport(x11, "XFreeEventData");
        _closeDisplay = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
    }

    /// <summary>
    /// Static because the error callback is a plain function pointer with no instance to write to.
    /// Open clears it before the request and reads it after.
    /// </summary>
    private static int _lastError;

    /// <summary>XErrorEvent: type, display, resource id, serial, then the error code.</summary>
    [UnmanagedCallersOnly]
    private static int OnXError(nint display, nint error)
    {
        // Raised to at least 1, since Open takes 0 to mean that no error came.
        _lastError = Math.Max(1, (int)Marshal.ReadByte(error, 32));
        return 0;
    }

    public static X11RawClicks? Open(out string why)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            why = "no X display (Wayland without XWayland)";
            return null;
        }
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) { why = "libX11 cannot be loaded"; return null; }
        // The try block has not begun yet, so its finally cannot free libX11 here.
        if (!NativeLibrary.TryLoad("libXi.so.6", out var xi)) { why = "libXi cannot be loaded"; NativeLibrary.Free(x11); return null; }
        why = "";
        nint display = 0;
        var opened = false;
        try
        {
            var open = (delegate* unmanaged<byte*, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
            // A null name makes XOpenDisplay use the DISPLAY variable tested above.
            display = open(null);
            if (display == 0) { why = "the X display cannot be opened"; return null; }
            var queryExtension = (delegate* unmanaged<nint, byte*, int*, int*, int*, int>)NativeLibrary.GetExport(x11, "XQueryExtension");
            int opcode, firstEvent, firstError;
            fixed (byte* name = "XInputExtension\0"u8)
                if (queryExtension(display, name, &opcode, &firstEvent, &firstError) == 0) { why = "the X server has no XInput extension"; return null; }
            var queryVersion = (delegate* unmanaged<nint, int*, int*, int>)NativeLibrary.GetExport(xi, "XIQueryVersion");
            // raw events of the master pointer came with version 2.1
            int major = 2, minor = 2;
            // The two numbers go in as the version wanted and come back as the server's: 2.0 is
            // turned down, 2.1 passes.
            if (queryVersion(display, &major, &minor) != 0 || major < 2 || (major == 2 && minor < 1))
            {
                why = $"the X server's XInput is {major}.{minor}, raw button events need 2.1";
                return null;
            }
            var root = ((delegate* unmanaged<nint, nuint>)NativeLibrary.GetExport(x11, "XDefaultRootWindow"))(display);
            var select = (delegate* unmanaged<nint, nuint, byte*, int, int>)NativeLibrary.GetExport(xi, "XISelectEvents");
            var sync = (delegate* unmanaged<nint, int, int>)NativeLibrary.GetExport(x11, "XSync");
            var setHandler = (delegate* unmanaged<delegate* unmanaged<nint, nint, int>, nint>)NativeLibrary.GetExport(x11, "XSetErrorHandler");
            // XIEventMask: device id, mask length, mask pointer
            var bits = stackalloc byte[4];
            // One bit per event number: 15 sets bit 7 of byte 1, and 16 sets bit 0 of byte 2, so
            // four bytes are enough.
            bits[XI_RawButtonPress >> 3] |= 1 << (XI_RawButtonPress & 7);
            bits[XI_RawButtonRelease >> 3] |= 1 << (XI_RawButtonRelease & 7);
            var mask = stackalloc byte[16];
            *(int*)mask = XIAllMasterDevices;
            *(int*)(mask + 4) = 4;
            *(byte**)(mask + 8) = bits;
            // an X error must not end the game: the handler is the game's own while the request is answered
            _lastError = 0;
            var previous = setHandler(&OnXError);
            select(display, root, mask, 1);
            // Selecting only queues the request. XSync waits until the server has handled it, so a
            // refusal reaches OnXError before the previous handler, which is process-wide, is put
            // back.
            sync(display, 0);
            setHandler((delegate* unmanaged<nint, nint, int>)previous);
            if (_lastError != 0) { why = $"the X server refused raw button events (error {_lastError})"; return null; }
            opened = true;
            return new X11RawClicks(x11, xi, display, opcode);
        }
        catch (EntryPointNotFoundException e)
        {
            why = $"libX11 or libXi lacks {e.Message}";
            return null;
        }
        finally
        {
            // Runs on the early returns too. The connection is closed first, because XCloseDisplay
            // lives in the library freed last.
            if (!opened)
            {
                if (display != 0) ((delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay"))(display);
                NativeLibrary.Free(xi);
                NativeLibrary.Free(x11);
            }
        }
    }

    public void Read(List<bool> changes)
    {
        if (_display == 0) return;
        // XEvent is a union of 24 longs; a generic event's cookie: type, serial, send_event, display, extension,
        // evtype, cookie, data; a raw event's detail (the button) follows type..evtype, time, deviceid, sourceid
        var ev = stackalloc byte[24 * 8];
        // XNextEvent blocks on an empty queue, so it is called only while XPending reports
        // something waiting.
        while (_pending(_display) > 0)
        {
            _nextEvent(_display, ev);
            if (*(int*)ev != GenericEvent || *(int*)(ev + 32) != _opcode) continue;
            // Zero means no data was fetched, so there is nothing to free.
            if (_getEventData(_display, ev) == 0) continue;
            var type = *(int*)(ev + 36);
            var data = *(byte**)(ev + 48);
            // Detail 1 is the left button; other buttons are dropped but still reach the free
            // below.
            if (data != null && *(int*)(data + 56) == 1)
            {
                if (type == XI_RawButtonPress) changes.Add(true);
                else if (type == XI_RawButtonRelease) changes.Add(false);
            }
            // Data fetched by XGetEventData must be released before the buffer is reused for the
            // next event.
            _freeEventData(_display, ev);
        }
    }

    public void Dispose()
    {
        if (_display == 0) return;
        _closeDisplay(_display);
        _display = 0;
        NativeLibrary.Free(_xi);
        NativeLibrary.Free(_x11);
    }
}
