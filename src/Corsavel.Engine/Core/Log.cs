using System.Globalization;

namespace Corsavel.Engine;

public enum LogLevel { Debug, Info, Warning, Error }

/// <summary>
/// The engine log: console and, once <see cref="OpenFile"/> is called, a file. Callers never pass passwords,
/// session tokens or reset links; <see cref="Redact"/> is applied to every line as a second guard.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static StreamWriter? _file;
    private static readonly List<Func<string, string>> Redactors = new();

    public static LogLevel MinimumLevel { get; set; } = LogLevel.Info;
    public static bool ToConsole { get; set; } = true;

    /// <summary>Receives every line written (tests listen here).</summary>
    public static event Action<LogLevel, string>? Written;

    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
            _file?.Dispose();
            _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
    }

    /// <summary>Adds a rewrite applied to every line before it is written (for secrets that must never appear).</summary>
    public static void AddRedactor(Func<string, string> redactor)
    {
        lock (Gate) Redactors.Add(redactor);
    }

    public static string Redact(string line)
    {
        lock (Gate)
            foreach (var r in Redactors) line = r(line);
        return line;
    }

    public static void Debug(string message) => Write(LogLevel.Debug, message);
    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        message = Redact(message);
        Written?.Invoke(level, message);
        if (level < MinimumLevel) return;
        var line = FormatLine(DateTime.UtcNow, level, message);
        lock (Gate)
        {
            if (ToConsole) (level >= LogLevel.Warning ? Console.Error : Console.Out).WriteLine(line);
            _file?.WriteLine(line);
        }
    }

    /// <summary>One line as written: UTC time stamp, level, message; the same on every machine, whatever its culture.</summary>
    internal static string FormatLine(DateTime utc, LogLevel level, string message) =>
        string.Create(CultureInfo.InvariantCulture, $"{utc:yyyy-MM-ddTHH:mm:ss.fffZ} {level.ToString().ToUpperInvariant(),-7} {message}");
}
