using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace Corsavel.Desktop.Platform.Location;

/// <summary>
/// Positions from a GPS receiver shared by gpsd: asks the daemon to watch in JSON and reads its TPV reports
/// (those with a 2D or 3D fix; a receiver still searching sends reports without one).
/// </summary>
public sealed class GpsdLocationService(string host = "localhost", int port = 2947) : StreamedLocationService
{
    public const string Watch = "?WATCH={\"enable\":true,\"json\":true}\n";

    /// <summary>A daemon that does not accept within this counts as absent.</summary>
    private static readonly TimeSpan ConnectPatience = TimeSpan.FromSeconds(5);

    public override string SourceName => $"gpsd at {host}:{port}";

    protected override async Task ReadAsync(Action<double, double, float> report, CancellationToken stop)
    {
        using var tcp = new TcpClient();
        using (var connect = CancellationTokenSource.CreateLinkedTokenSource(stop))
        {
            connect.CancelAfter(ConnectPatience);
            try { await tcp.ConnectAsync(host, port, connect.Token).ConfigureAwait(false); }
            catch (OperationCanceledException) when (!stop.IsCancellationRequested) { throw new TimeoutException("gpsd did not answer"); }
            catch (SocketException e) { throw new IOException($"gpsd is not running there ({e.SocketErrorCode})", e); }
        }
        var stream = tcp.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes(Watch), stop).ConfigureAwait(false);
        using var reader = new StreamReader(stream, Encoding.UTF8);
        while (await reader.ReadLineAsync(stop).ConfigureAwait(false) is { } line)
        {
            if (ReadFix(line) is { } fix) report(fix.Latitude, fix.Longitude, fix.Accuracy);
        }
    }

    /// <summary>The position in one line from gpsd, when it is a TPV report with a fix.</summary>
    public static (double Latitude, double Longitude, float Accuracy)? ReadFix(string line)
    {
        try
        {
            using var doc = JsonDocument.Parse(line);
            var r = doc.RootElement;
            if (r.ValueKind != JsonValueKind.Object || !r.TryGetProperty("class", out var c) || c.GetString() != "TPV") return null;
            if (!r.TryGetProperty("mode", out var mode) || !mode.TryGetInt32(out var m) || m < 2) return null;
            if (!number(r, "lat", out var lat) || !number(r, "lon", out var lon)) return null;
            // Horizontal error: the daemon's own estimate when it gives one, else the larger of its two axes.
            var accuracy = number(r, "eph", out var eph) ? eph
                : number(r, "epx", out var epx) && number(r, "epy", out var epy) ? Math.Max(epx, epy)
                : 10;
            return (lat, lon, (float)accuracy);
        }
        catch (JsonException) { return null; }
        catch (InvalidOperationException) { return null; }
    }

    private static bool number(JsonElement r, string name, out double value)
    {
        value = 0;
        return r.TryGetProperty(name, out var e) && e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out value);
    }
}
