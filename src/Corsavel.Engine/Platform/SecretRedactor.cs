using System.Collections.Concurrent;

namespace Corsavel.Engine.Platform;

/// <summary>
/// Values that must never reach the log (the session cookie). Every registered value is replaced by
/// "[redacted]" in each log line, through one redactor installed on first use.
/// </summary>
public static class SecretRedactor
{
    /// <summary>Shorter values are not registered: they would blank out ordinary words and numbers.</summary>
    public const int MinimumLength = 6;

    private static readonly ConcurrentDictionary<string, byte> Secrets = new(StringComparer.Ordinal);
    private static int _installed;

    public static void Protect(string? secret)
    {
        if (string.IsNullOrEmpty(secret) || secret.Length < MinimumLength) return;
        if (Interlocked.Exchange(ref _installed, 1) == 0) Log.AddRedactor(Apply);
        Secrets.TryAdd(secret, 0);
    }

    public static string Apply(string line)
    {
        foreach (var secret in Secrets.Keys)
            if (line.Contains(secret, StringComparison.Ordinal)) line = line.Replace(secret, "[redacted]", StringComparison.Ordinal);
        return line;
    }
}
