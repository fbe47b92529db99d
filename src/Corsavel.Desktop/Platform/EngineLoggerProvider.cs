using Microsoft.Extensions.Logging;
using EngineLog = Corsavel.Engine.Log;
using EngineLevel = Corsavel.Engine.LogLevel;

namespace Corsavel.Desktop.Platform;

/// <summary>
/// Sends the embedded game server's logging into the game's own log, so its lines land in the same file and pass
/// the same redactors as the game's. Each line names the server's part it came from.
/// </summary>
public sealed class EngineLoggerProvider : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => new Logger(ShortName(categoryName));

    public void Dispose() { }

    /// <summary>"Corsavel.Server.Accounts.LoginThrottle" reads as "server LoginThrottle"; the web host's parts keep their full name.</summary>
    internal static string ShortName(string category) =>
        category.StartsWith("Corsavel.Server", StringComparison.Ordinal)
            ? "server" + (category.LastIndexOf('.') is var dot && dot >= "Corsavel.Server".Length ? " " + category[(dot + 1)..] : "")
            : "server " + category;

    internal static EngineLevel? ToEngine(LogLevel level) => level switch
    {
        LogLevel.Trace or LogLevel.Debug => EngineLevel.Debug,
        LogLevel.Information => EngineLevel.Info,
        LogLevel.Warning => EngineLevel.Warning,
        LogLevel.Error or LogLevel.Critical => EngineLevel.Error,
        _ => null,
    };

    private sealed class Logger(string source) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => ToEngine(logLevel) is { } level && level >= EngineLog.MinimumLevel;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (ToEngine(logLevel) is not { } level) return;
            var message = formatter(state, exception);
            if (exception is not null) message = $"{message}: {exception}";
            EngineLog.Write(level, $"{source}: {message}");
        }
    }
}
