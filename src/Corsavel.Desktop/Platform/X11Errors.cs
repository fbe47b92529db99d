using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Corsavel.Desktop.Platform;

/// <summary>
/// Keeps an X protocol error from ending the game on the spot. Xlib's own handler prints the error and exits
/// the process, so a window destroyed from outside (a tool's "close" that destroys it instead of asking the
/// window manager, or the X server dropping it) ended the game without saving the preferences or the puzzle
/// board. This handler notes the error instead; an error about a window or drawable tells the frame loop
/// that the window is gone, and the game closes the ordinary way.
/// </summary>
internal static unsafe class X11Errors
{
    private const byte BadWindow = 3, BadPixmap = 4, BadDrawable = 9;

    private static int _windowLost, _errors;

    /// <summary>Whether an error said the game's window (or what it draws into) no longer exists.</summary>
    public static bool WindowLost => Volatile.Read(ref _windowLost) != 0;

    /// <summary>How many X errors were noted since the handler was installed.</summary>
    public static int Errors => Volatile.Read(ref _errors);

    /// <summary>Installs the handler (on Linux, once the window is open); elsewhere nothing happens.</summary>
    public static void Install()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            XSetErrorHandler(&OnError);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Corsavel.Engine.Log.Debug($"X errors keep their default handling: {e.Message}");
        }
    }

    /// <summary>What the handler does with one error's code; separate so that it can be tried without X.</summary>
    internal static void Note(byte errorCode)
    {
        Interlocked.Increment(ref _errors);
        if (errorCode is BadWindow or BadPixmap or BadDrawable) Volatile.Write(ref _windowLost, 1);
    }

    internal static void Reset()
    {
        Volatile.Write(ref _windowLost, 0);
        Volatile.Write(ref _errors, 0);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnError(IntPtr display, XErrorEvent* error)
    {
        if (error is not null) Note(error->ErrorCode);
        return 0;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XErrorEvent
    {
        public int Type;
        public IntPtr Display;
        public nuint ResourceId;
        public nuint Serial;
        public byte ErrorCode;
        public byte RequestCode;
        public byte MinorCode;
    }

    [DllImport("libX11.so.6")]
    private static extern IntPtr XSetErrorHandler(delegate* unmanaged[Cdecl]<IntPtr, XErrorEvent*, int> handler);
}
