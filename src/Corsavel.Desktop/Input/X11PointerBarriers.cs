using System.Runtime.InteropServices;
using Corsavel.Engine;
using Corsavel.Engine.Platform;
using Raylib_cs;

namespace Corsavel.Desktop.Input;

/// <summary>
/// Keeps the pointer inside the window with four pointer barriers of the X server's fixes extension along the
/// window's edges. Unlike a pointer grab this leaves every event going to the window as usual. The barriers are
/// lifted whenever the window loses focus, so the pointer is never held for another program, and moved when the
/// window moves or changes size. Without an X display or the extension (Wayland, an old server) it does nothing.
/// </summary>
internal sealed class X11PointerBarriers : ICursorConfinement, IDisposable
{
    private const int BarrierPositiveX = 1, BarrierPositiveY = 2, BarrierNegativeX = 4, BarrierNegativeY = 8;

    private IntPtr _display;
    private readonly IntPtr _root;
    private readonly ulong[] _barriers = new ulong[4];
    private (int X, int Y, int W, int H)? _placed;

    private X11PointerBarriers(IntPtr display)
    {
        _display = display;
        _root = XDefaultRootWindow(display);
    }

    public static X11PointerBarriers? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return null;
            int major = 5, minor = 0;
            if (XFixesQueryExtension(display, out _, out _) == 0 || XFixesQueryVersion(display, ref major, ref minor) == 0 || major < 5)
            {
                XCloseDisplay(display);
                return null;
            }
            return new X11PointerBarriers(display);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Debug($"pointer confinement unavailable: {e.Message}");
            return null;
        }
    }

    /// <summary>Whether the barriers are up (for tests and the log).</summary>
    public bool Confining => _placed is not null;

    public void Keep(bool inside)
    {
        if (_display == IntPtr.Zero) return;
        (int, int, int, int)? want = null;
        if (inside && Raylib.IsWindowFocused() && !Raylib.IsWindowMinimized())
        {
            var pos = Raylib.GetWindowPosition();
            want = ((int)pos.X, (int)pos.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        }
        if (want == _placed) return;
        Lift();
        if (want is not { } r) return;
        var (x, y, w, h) = r;
        // Each barrier lets the pointer through only towards the inside of the window.
        _barriers[0] = XFixesCreatePointerBarrier(_display, _root, x, y, x, y + h, BarrierPositiveX, 0, IntPtr.Zero);
        _barriers[1] = XFixesCreatePointerBarrier(_display, _root, x + w - 1, y, x + w - 1, y + h, BarrierNegativeX, 0, IntPtr.Zero);
        _barriers[2] = XFixesCreatePointerBarrier(_display, _root, x, y, x + w, y, BarrierPositiveY, 0, IntPtr.Zero);
        _barriers[3] = XFixesCreatePointerBarrier(_display, _root, x, y + h - 1, x + w, y + h - 1, BarrierNegativeY, 0, IntPtr.Zero);
        XFlush(_display);
        _placed = want;
    }

    private void Lift()
    {
        if (_placed is null) return;
        for (var i = 0; i < _barriers.Length; i++)
            if (_barriers[i] != 0) { XFixesDestroyPointerBarrier(_display, _barriers[i]); _barriers[i] = 0; }
        XFlush(_display);
        _placed = null;
    }

    public void Dispose()
    {
        if (_display == IntPtr.Zero) return;
        Lift();
        XCloseDisplay(_display);
        _display = IntPtr.Zero;
    }

    private const string X11 = "libX11.so.6", Xfixes = "libXfixes.so.3";

    [DllImport(X11)] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] private static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport(X11)] private static extern int XFlush(IntPtr display);
    [DllImport(Xfixes)] private static extern int XFixesQueryExtension(IntPtr display, out int eventBase, out int errorBase);
    [DllImport(Xfixes)] private static extern int XFixesQueryVersion(IntPtr display, ref int major, ref int minor);
    [DllImport(Xfixes)]
    private static extern ulong XFixesCreatePointerBarrier(IntPtr display, IntPtr window, int x1, int y1, int x2, int y2, int directions, int numDevices, IntPtr devices);
    [DllImport(Xfixes)] private static extern void XFixesDestroyPointerBarrier(IntPtr display, ulong barrier);
}
