using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Corsavel.Engine;
using Raylib_cs;

namespace Corsavel.Desktop.Platform;

/// <summary>
/// Sends raylib's messages to the engine log (warnings and errors; routine chatter as debug lines) and keeps
/// the sound library's complaints about a missing sound card off the console. Both need the C calling
/// conventions of 64-bit Linux; elsewhere raylib keeps printing its warnings itself.
/// </summary>
internal static unsafe class NativeLogging
{
    private static readonly string[] Chatter =
    {
        "size is bigger than expected font size", // tall accented capitals; harmless
        "AUDIO:", // the audio backend reports a missing device itself
    };

    private static bool Supported => OperatingSystem.IsLinux() && RuntimeInformation.ProcessArchitecture == Architecture.X64;

    public static void RouteRaylibLog()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!Supported) return;
        Raylib.SetTraceLogCallback(&OnRaylibLog);
    }

    /// <summary>Installs a silent error handler in ALSA before the audio device is probed.</summary>
    public static void QuietAlsa()
    {
        if (!Supported) return;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var alsa)) return;
        if (!NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var setHandler)) return;
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)setHandler)(&IgnoreAlsa);
        // The library stays loaded so that the handler holds when the audio code opens it.
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void IgnoreAlsa(sbyte* file, int line, sbyte* function, int error, sbyte* format) { }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnRaylibLog(int level, sbyte* format, sbyte* args)
    {
        try
        {
            const int size = 1024;
            var buffer = stackalloc byte[size];
            var n = vsnprintf(buffer, size, format, args);
            if (n < 0) return;
            var text = Marshal.PtrToStringUTF8((IntPtr)buffer, Math.Min(n, size - 1));
            var chatter = Chatter.Any(c => text.Contains(c, StringComparison.Ordinal));
            var engineLevel = chatter ? LogLevel.Debug : (TraceLogLevel)level switch
            {
                TraceLogLevel.Error or TraceLogLevel.Fatal => LogLevel.Error,
                TraceLogLevel.Warning => LogLevel.Warning,
                _ => LogLevel.Debug,
            };
            Log.Write(engineLevel, "raylib: " + text);
        }
        catch (Exception)
        {
            // Nothing may escape into native code.
        }
    }

    [DllImport("libc.so.6")]
    private static extern int vsnprintf(byte* buffer, nuint size, sbyte* format, sbyte* args);
}
