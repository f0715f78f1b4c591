/*
 * Opens a private X connection and counts primary-button presses and releases arriving on it as
 * raw XInput2 events. TryOpen loads both native libraries, checks the extension and its version,
 * selects the two raw events on the root window and hands all handles to the new instance, or
 * undoes each step and returns null. After that Drain is called repeatedly; each call empties the
 * connection's queue and leaves the counts of that call in Presses and Releases. Dispose ends the
 * connection and unloads the libraries, so it must be the last call.
 */
using System.Runtime.InteropServices;

namespace Herofuse.Platform.Desktop;

/// <summary>
/// Counts presses and releases of the primary mouse button on the X display through a connection
/// of its own, from the input extension's raw events (every client that asks gets them; the
/// window's own event handling is untouched). Linux/X11 only; where it cannot start it stays
/// silent and counts nothing.
/// </summary>
internal sealed unsafe class X11ClickCounter : IDisposable
{
    private const int GenericEvent = 35;
    private const int XI_RawButtonPress = 15;
    private const int XI_RawButtonRelease = 16;
    private const int XIAllMasterDevices = 1;
    private const int PrimaryButton = 1;

    /// <summary>
    /// Sequential layout matches the C struct on 64-bit: two ints, then the pointer at offset 8.
    /// MaskLen is the size of Mask in bytes, not bits.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLen;
        public byte* Mask;
    }

    // The parts of XGenericEventCookie we read (64-bit layout).
    [StructLayout(LayoutKind.Explicit, Size = 192)]
    private struct XEvent
    {
        /// <summary>
        /// XNextEvent writes a whole XEvent union, 24 longs or 192 bytes, so the struct must keep
        /// that size although only these fields are read.
        /// </summary>
        [FieldOffset(0)] public int Type;
        [FieldOffset(32)] public int Extension;
        [FieldOffset(36)] public int EvType;
        /// <summary>
        /// Filled by XGetEventData and valid only until XFreeEventData.
        /// </summary>
        [FieldOffset(48)] public IntPtr Data;
    }

    private readonly IntPtr _x11, _xi;
    private readonly IntPtr _display;
    /// <summary>
    /// Major opcode the server gave the input extension. It is assigned at run time, so it has to
    /// be queried and stored.
    /// </summary>
    private readonly int _opcode;
    /// <summary>
    /// These pointers lead into the loaded libX11 and are usable only while _x11 stays loaded.
    /// </summary>
    private readonly delegate* unmanaged<IntPtr, int> _pending;
    private readonly delegate* unmanaged<IntPtr, XEvent*, int> _nextEvent;
    private readonly delegate* unmanaged<IntPtr, XEvent*, int> _getEventData;
    private readonly delegate* unmanaged<IntPtr, XEvent*, void> _freeEventData;
    private readonly delegate* unmanaged<IntPtr, int> _closeDisplay;

    /// <summary>
    /// Counts of the latest Drain only, not running totals; read them before draining again.
    /// </summary>
    public int Presses { get; private set; }
    public int Releases { get; private set; }

    private X11ClickCounter(IntPtr x11, IntPtr xi, IntPtr display, int opcode)
    {
        _x11 = x11; _xi = xi; _display = display; _opcode = opcode;
        _pending = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(x11, "XPending");
        _nextEvent = (delegate* unmanaged<IntPtr, XEvent*, int>)NativeLibrary.GetExport(x11, "XNextEvent");
        _getEventData = (delegate* unmanaged<IntPtr, XEvent*, int>)NativeLibrary.GetExport(x11, "XGetEventData");
        _freeEventData = (delegate* unmanaged<IntPtr, XEvent*, void>)NativeLibrary.GetExport(x11, "XFreeEventData");
        _closeDisplay = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
    }

    /// <summary>A counter on the display the window uses, or null where there is none (not X11, no extension).</summary>
    public static X11ClickCounter? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return null;
        if (!NativeLibrary.TryLoad("libXi.so.6", out var xi))
        {
            NativeLibrary.Free(x11);
            return null;
        }
        // Declared outside the try so the catch can tell whether a connection was opened before
        // the failure.
        IntPtr display = IntPtr.Zero;
        try
        {
            var open = (delegate* unmanaged<IntPtr, IntPtr>)NativeLibrary.GetExport(x11, "XOpenDisplay");
            var queryExtension = (delegate* unmanaged<IntPtr, byte*, int*, int*, int*, int>)NativeLibrary.GetExport(x11, "XQueryExtension");
            var defaultRoot = (delegate* unmanaged<IntPtr, nuint>)NativeLibrary.GetExport(x11, "XDefaultRootWindow");
            var flush = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(x11, "XFlush");
            var queryVersion = (delegate* unmanaged<IntPtr, int*, int*, int>)NativeLibrary.GetExport(xi, "XIQueryVersion");
            var selectEvents = (delegate* unmanaged<IntPtr, nuint, XIEventMask*, int, int>)NativeLibrary.GetExport(xi, "XISelectEvents");

            // A null name makes Xlib take the display from the DISPLAY variable, checked above to
            // be non-empty.
            display = open(IntPtr.Zero);
            if (display == IntPtr.Zero) throw new InvalidOperationException();
            int opcode, firstEvent, firstError;
            var name = "XInputExtension\0"u8;
            fixed (byte* n = name)
                if (queryExtension(display, n, &opcode, &firstEvent, &firstError) == 0) throw new InvalidOperationException();
            // Raw events reach every client (also while another holds a grab) from version 2.1 on.
            int major = 2, minor = 2;
            // The call takes the version wanted (2.2) and overwrites it with what the server
            // supports; zero means success. A server answering 2.0 is refused, 2.1 is accepted.
            if (queryVersion(display, &major, &minor) != 0 || major < 2 || (major == 2 && minor < 1)) throw new InvalidOperationException();

            // The mask has one bit per event type, and stackalloc memory is cleared by hand before
            // bits are set. Type 15 is bit 7 of byte 1 and type 16 is bit 0 of byte 2, giving the
            // bytes 00 80 01 00.
            byte* bits = stackalloc byte[4];
            for (int i = 0; i < 4; i++) bits[i] = 0;
            bits[XI_RawButtonPress >> 3] |= (byte)(1 << (XI_RawButtonPress & 7));
            bits[XI_RawButtonRelease >> 3] |= (byte)(1 << (XI_RawButtonRelease & 7));
            var mask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLen = 4, Mask = bits };
            selectEvents(display, defaultRoot(display), &mask, 1);
            // Xlib buffers requests; flushing sends the selection now, so clicks count from here
            // and not from the first Drain.
            flush(display);
            // Ownership of both libraries and the display passes to the instance. A missing export
            // in the constructor still ends in the catch below.
            return new X11ClickCounter(x11, xi, display, opcode);
        }
        catch (Exception e) when (e is InvalidOperationException or EntryPointNotFoundException)
        {
            // Reached by the failed checks above and by a missing export. The display is closed
            // first, since XCloseDisplay lives in the library freed afterwards.
            if (display != IntPtr.Zero)
                ((delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(x11, "XCloseDisplay"))(display);
            NativeLibrary.Free(xi);
            NativeLibrary.Free(x11);
            return null;
        }
    }

    /// <summary>Reads what arrived since the last call into <see cref="Presses"/> and <see cref="Releases"/>.</summary>
    public void Drain()
    {
        Presses = Releases = 0;
        XEvent ev;
        // XNextEvent blocks on an empty queue, so it is called only while XPending reports
        // something waiting.
        while (_pending(_display) > 0)
        {
            _nextEvent(_display, &ev);
            // Other events also land on this connection; they are taken off the queue and dropped.
            if (ev.Type != GenericEvent || ev.Extension != _opcode) continue;
            // On failure no data was attached, so skipping the free call is right here.
            if (_getEventData(_display, &ev) == 0) continue;
            if (ev.EvType is XI_RawButtonPress or XI_RawButtonRelease && ev.Data != IntPtr.Zero)
            {
                // XIRawEvent.detail: the button number.
                int detail = *(int*)((byte*)ev.Data + 56);
                if (detail == PrimaryButton)
                {
                    if (ev.EvType == XI_RawButtonPress) Presses++;
                    else Releases++;
                }
            }
            // Pairs with each successful XGetEventData, also for other buttons and event types;
            // otherwise the event data would leak.
            _freeEventData(_display, &ev);
        }
    }

    public void Dispose()
    {
        // The order matters: closing the display runs code inside the libraries freed next.
        _closeDisplay(_display);
        NativeLibrary.Free(_xi);
        NativeLibrary.Free(_x11);
    }
}
