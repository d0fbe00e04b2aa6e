/*
 * Sends pointer, button and key events to the X server over one display connection, which the
 * constructor opens and Dispose closes. Each call makes a single move, press or release, so a
 * click takes two calls, after a move to the spot. Each send is followed by a flush, because Xlib
 * would otherwise hold the request in its client-side buffer.
 */
using System.Runtime.InteropServices;

namespace Vantor.Engine.Raylib.Tests;

/// <summary>Real X input events through the XTest extension, as a user's mouse and keyboard make them.</summary>
sealed partial class XTest : IDisposable
{
    const string X11 = "libX11.so.6", Xtst = "libXtst.so.6";
    readonly IntPtr _display;

    public XTest()
    {
        _display = XOpenDisplay(IntPtr.Zero);
        if (_display == IntPtr.Zero) throw new InvalidOperationException("cannot open the X display");
    }

    /// <summary>
    /// Screen -1 stands for the screen the pointer is on.
    /// </summary>
    public void MoveTo(int x, int y) { XTestFakeMotionEvent(_display, -1, x, y, 0); XFlush(_display); }

    /// <summary>X buttons: 1 left, 2 middle, 3 right.</summary>
    public void Button(uint button, bool press) { XTestFakeButtonEvent(_display, button, press ? 1 : 0, 0); XFlush(_display); }

    public void Key(ulong keysym, bool press)
    {
        // Keycode 0 means the keyboard map has no key for the keysym. Shift is not pressed here,
        // so an upper-case keysym sends the plain key.
        var code = XKeysymToKeycode(_display, (nuint)keysym);
        if (code == 0) throw new InvalidOperationException($"no keycode for keysym 0x{keysym:X}");
        XTestFakeKeyEvent(_display, code, press ? 1 : 0, 0);
        XFlush(_display);
    }

    public void Dispose() => XCloseDisplay(_display);

    [LibraryImport(X11)] private static partial IntPtr XOpenDisplay(IntPtr name);
    [LibraryImport(X11)] private static partial int XCloseDisplay(IntPtr display);
    [LibraryImport(X11)] private static partial int XFlush(IntPtr display);
    [LibraryImport(X11)] private static partial byte XKeysymToKeycode(IntPtr display, nuint keysym);
    [LibraryImport(Xtst)] private static partial int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, nuint delay);
    [LibraryImport(Xtst)] private static partial int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, nuint delay);
    [LibraryImport(Xtst)] private static partial int XTestFakeKeyEvent(IntPtr display, uint keycode, int isPress, nuint delay);
}
