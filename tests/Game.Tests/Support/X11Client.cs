using System.Runtime.InteropServices;

namespace Game.Tests;

/// <summary>
/// A second X client beside a window under test: finds the window by its title and sends it
/// what a user (keys, mouse buttons, pointer moves) or a window manager (minimising) would. It has its own
/// connection to the display, so it may be used from any one thread.
/// </summary>
public sealed unsafe partial class X11Client : IDisposable
{
    const string Lib = "libX11.so.6";
    const int KeyPress = 2, KeyRelease = 3, ButtonPress = 4, ButtonRelease = 5, MotionNotify = 6;
    const long KeyPressMask = 1, KeyReleaseMask = 2, ButtonPressMask = 4, ButtonReleaseMask = 8, PointerMotionMask = 64;
    const int NormalState = 1, IconicState = 3;

    readonly nint _display;
    readonly nuint _window;
    readonly nuint _root;
    nuint _time = 1000;
    (int X, int Y) _pointer = (10, 10);

    X11Client(nint display, nuint root, nuint window)
    {
        _display = display;
        _root = root;
        _window = window;
    }

    /// <summary>Connects to $DISPLAY and waits until a top-level window with that title exists.</summary>
    public static X11Client ForWindow(string title, double timeoutSeconds = 10)
    {
        nint display = XOpenDisplay(0);
        if (display == 0) throw new InvalidOperationException("Cannot connect to the X display.");
        nuint root = XDefaultRootWindow(display);
        var deadline = DateTime.UtcNow.AddSeconds(timeoutSeconds);
        while (true)
        {
            if (Find(display, root, title) is nuint window and not 0) return new X11Client(display, root, window);
            if (DateTime.UtcNow > deadline)
            {
                XCloseDisplay(display);
                throw new TimeoutException($"No window titled \"{title}\" appeared.");
            }
            Thread.Sleep(20);
        }
    }

    static nuint Find(nint display, nuint root, string title)
    {
        if (XQueryTree(display, root, out _, out _, out var children, out uint count) == 0) return 0;
        try
        {
            for (uint i = 0; i < count; i++)
            {
                if (XFetchName(display, children[i], out var name) == 0 || name == 0) continue;
                string? found = Marshal.PtrToStringUTF8(name);
                XFree((void*)name);
                if (found == title) return children[i];
            }
            return 0;
        }
        finally
        {
            if (children != null) XFree(children);
        }
    }

    /// <summary>Presses or releases a mouse button (1 left, 2 middle, 3 right).</summary>
    public void Button(uint button, bool down) => Send(down ? ButtonPress : ButtonRelease, button, down ? ButtonPressMask : ButtonReleaseMask);

    /// <summary>Moves the pointer to a point of the window, in X's window pixels (top-left origin, y down).</summary>
    public void MovePointer(int x, int y)
    {
        _pointer = (x, y);
        Send(MotionNotify, 0, PointerMotionMask);
    }

    /// <summary>Presses or releases the key of an X keysym (for letters, their lower-case ASCII code).</summary>
    public void Key(uint keysym, bool down) => Send(down ? KeyPress : KeyRelease, XKeysymToKeycode(_display, keysym), down ? KeyPressMask : KeyReleaseMask);

    /// <summary>Sets the window's state as a window manager does when it minimises or restores it.</summary>
    public void SetMinimised(bool minimised)
    {
        nuint wmState = XInternAtom(_display, "WM_STATE", 0);
        var data = stackalloc nuint[2];
        data[0] = (nuint)(minimised ? IconicState : NormalState);
        data[1] = 0;
        XChangeProperty(_display, _window, wmState, wmState, 32, 0, data, 2);
        XFlush(_display);
    }

    void Send(int type, uint detail, long mask)
    {
        // XKeyEvent, XButtonEvent and XMotionEvent share one layout; the union is 24 longs.
        var e = stackalloc byte[192];
        new Span<byte>(e, 192).Clear();
        *(int*)(e + 0) = type;
        *(int*)(e + 16) = 1;           // send_event
        *(nint*)(e + 24) = _display;
        *(nuint*)(e + 32) = _window;
        *(nuint*)(e + 40) = _root;
        *(nuint*)(e + 56) = _time += 10; // later presses need later times to count as new
        *(int*)(e + 64) = _pointer.X;  // x, y in the window: where the last move left the pointer
        *(int*)(e + 68) = _pointer.Y;
        *(uint*)(e + 84) = detail;     // button or keycode (nothing for a move)
        *(int*)(e + 88) = 1;           // same_screen
        XSendEvent(_display, _window, 0, (nint)mask, e);
        XFlush(_display);
    }

    public void Dispose() => XCloseDisplay(_display);

    [LibraryImport(Lib)] private static partial nint XOpenDisplay(nint name);
    [LibraryImport(Lib)] private static partial int XCloseDisplay(nint display);
    [LibraryImport(Lib)] private static partial nuint XDefaultRootWindow(nint display);
    [LibraryImport(Lib)] private static partial int XQueryTree(nint display, nuint window, out nuint root, out nuint parent, out nuint* children, out uint count);
    [LibraryImport(Lib)] private static partial int XFetchName(nint display, nuint window, out nint name);
    [LibraryImport(Lib)] private static partial int XFree(void* data);
    [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8)] private static partial nuint XInternAtom(nint display, string name, int onlyIfExists);
    [LibraryImport(Lib)] private static partial int XChangeProperty(nint display, nuint window, nuint property, nuint type, int format, int mode, void* data, int count);
    [LibraryImport(Lib)] private static partial int XSendEvent(nint display, nuint window, int propagate, nint mask, void* e);
    [LibraryImport(Lib)] private static partial int XFlush(nint display);
    [LibraryImport(Lib)] private static partial byte XKeysymToKeycode(nint display, nuint keysym);
}
