using System.Diagnostics;

namespace Corsavel.Engine.Platform;

/// <summary>Opens an address in the desktop's browser (or mail program, for mailto:).</summary>
public interface IBrowser
{
    /// <summary>False when the address is not an absolute http, https or mailto address, or nothing could open it.</summary>
    bool OpenUrl(string url);
}

public static class BrowserAddress
{
    /// <summary>The address to hand on, normalised, or null when it must not be opened.</summary>
    public static string? Check(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri)) return null;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeMailto) return null;
        if (uri.Scheme != Uri.UriSchemeMailto && string.IsNullOrEmpty(uri.Host)) return null;
        return uri.AbsoluteUri;
    }
}

/// <summary>
/// The desktop browser through <c>xdg-open</c>, started directly (never through a shell) with the address as
/// its one argument; it is not waited for.
/// </summary>
public sealed class XdgOpenBrowser : IBrowser
{
    private readonly string _program;

    public XdgOpenBrowser(string program = "xdg-open") => _program = program;

    public bool OpenUrl(string url)
    {
        var address = BrowserAddress.Check(url);
        if (address is null)
        {
            Log.Warning($"not opening {url}: only http, https and mailto addresses are opened");
            return false;
        }
        var info = new ProcessStartInfo(_program)
        {
            UseShellExecute = false,
            RedirectStandardInput = false,
            RedirectStandardOutput = false,
            RedirectStandardError = false,
        };
        info.ArgumentList.Add(address);
        try
        {
            var process = Process.Start(info);
            if (process is null) return false;
            _ = process.WaitForExitAsync().ContinueWith(_ => process.Dispose(), TaskScheduler.Default);
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Error($"could not start {_program}: {e.Message}");
            return false;
        }
    }
}

/// <summary>Records the addresses it was asked to open (after the same checks as the real one).</summary>
public sealed class RecordingBrowser : IBrowser
{
    private readonly List<string> _opened = new();
    public IReadOnlyList<string> Opened => _opened;

    public bool OpenUrl(string url)
    {
        var address = BrowserAddress.Check(url);
        if (address is null) return false;
        _opened.Add(address);
        return true;
    }
}
