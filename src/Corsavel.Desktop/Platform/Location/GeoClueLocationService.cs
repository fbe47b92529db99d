/*
 * Each run of ReadAsync opens its own bus connection, obtains a client object, configures it,
 * subscribes to its signals and only then starts it. Signals arrive on a callback that queues
 * Location paths in a channel; the loop takes them in order, fetches each object's properties and
 * reports the coordinates. The base class runs this on a background task, keeps the newest
 * position for the frame loop, and turns an exception or a plain return into a failed status.
 */
using System.Threading.Channels;
using Tmds.DBus.Protocol;

namespace Corsavel.Desktop.Platform.Location;

/// <summary>
/// Positions from the desktop's location service, GeoClue, on the system bus: asks the manager for a client,
/// names the game and the accuracy it wants, starts it, and reads the Location object each LocationUpdated
/// signal names.
/// </summary>
public sealed class GeoClueLocationService(string? busAddress = null) : StreamedLocationService
{
    public const string Service = "org.freedesktop.GeoClue2";
    public const string ManagerPath = "/org/freedesktop/GeoClue2/Manager";
    public const string ManagerInterface = "org.freedesktop.GeoClue2.Manager";
    public const string ClientInterface = "org.freedesktop.GeoClue2.Client";
    public const string LocationInterface = "org.freedesktop.GeoClue2.Location";
    private const string Properties = "org.freedesktop.DBus.Properties";

    /// <summary>The name GeoClue shows the user and checks its permissions against (the desktop file's name).</summary>
    public const string DesktopId = "corsavel";

    /// <summary>GeoClue's "exact" level: the game compares the player's place with a clue's, metres apart.</summary>
    public const uint ExactAccuracy = 8;

    /// <summary>A bus or service that takes longer than this to answer counts as absent.</summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(5);

    private readonly string? _address = busAddress ?? DBusAddress.System;

    public override string SourceName => "GeoClue";

    protected override async Task ReadAsync(Action<double, double, float> report, CancellationToken stop)
    {
        // The base class keeps the exception's message as Problem, which the settings note shows,
        // so these messages are worded for the player.
        if (string.IsNullOrEmpty(_address)) throw new InvalidOperationException("the system has no D-Bus");
        using var c = new DBusConnection(_address);
        try
        {
            // Running out of patience gives a TimeoutException, reworded below. A fired stop gives
            // an OperationCanceledException, which passes through so that the base class sees an
            // ordinary stop.
            await c.ConnectAsync().AsTask().WaitAsync(Patience, stop).ConfigureAwait(false);
        }
        catch (Exception e) when (e is DBusExceptionBase or IOException or System.Net.Sockets.SocketException or TimeoutException)
        {
            throw new IOException("the system bus is not there: " + e.Message, e);
        }
        string client;
        try
        {
            // The reply is the object path of this game's client; the property, signal and
            // start/stop calls below all address it.
            client = await call(c, ManagerPath, ManagerInterface, "GetClient", static (m, _) => m.GetBodyReader().ReadObjectPathAsString(), stop).ConfigureAwait(false);
        }
        catch (DBusExceptionBase e)
        {
            throw new IOException("GeoClue is not installed or refused the game: " + e.Message, e);
        }
        // Both properties are set before Start, because GeoClue needs the desktop id by then to
        // decide on permission.
        await setProperty(c, client, "DesktopId", DesktopId, stop).ConfigureAwait(false);
        await setProperty(c, client, "RequestedAccuracyLevel", ExactAccuracy, stop).ConfigureAwait(false);

        // Unbounded, so the callback can hand over a path without blocking while the loop is still
        // waiting on an earlier lookup.
        var updates = Channel.CreateUnbounded<string>();
        // Subscribed before Start so the first signal cannot be missed. The signal carries the old
        // and the new Location path; the reader steps over the first and returns the second.
        using var subscription = await c.AddMatchAsync(
            new MatchRule { Type = MessageType.Signal, Path = client, Interface = ClientInterface, Member = "LocationUpdated" },
            static (m, _) => { var r = m.GetBodyReader(); r.ReadObjectPath(); return r.ReadObjectPathAsString(); },
            n =>
            {
                if (n.HasValue) updates.Writer.TryWrite(n.Value);
                else if (n.IsCompletion) updates.Writer.TryComplete(n.CompletionReason);
            },
            false, ObserverFlags.None, null).ConfigureAwait(false);
        // The reply has no body to read, so the reader just returns true.
        await call(c, client, ClientInterface, "Start", static (_, _) => true, stop).ConfigureAwait(false);
        // The finally passes CancellationToken.None because stop has often fired by then and would
        // cancel the Stop call too; one second bounds the wait.
        try
        {
            await foreach (var path in updates.Reader.ReadAllAsync(stop).ConfigureAwait(false))
            {
                var p = await call(c, path, Properties, "GetAll", static (m, _) => m.GetBodyReader().ReadDictionaryOfStringToVariantValue(), stop, LocationInterface).ConfigureAwait(false);
                // An object lacking either coordinate is skipped and the loop waits for the next
                // signal.
                if (p.TryGetValue("Latitude", out var lat) && p.TryGetValue("Longitude", out var lon))
                {
                    // Without an accuracy, 10 metres is assumed, the same fallback as for gpsd.
                    var accuracy = p.TryGetValue("Accuracy", out var a) ? (float)a.GetDouble() : 10f;
                    report(lat.GetDouble(), lon.GetDouble(), accuracy);
                }
            }
        }
        finally
        {
            // Tells GeoClue the game no longer listens; a bus already gone has nothing to tell.
            try { await call(c, client, ClientInterface, "Stop", static (_, _) => true, CancellationToken.None).WaitAsync(TimeSpan.FromSeconds(1)).ConfigureAwait(false); }
            catch (Exception e) when (e is DBusExceptionBase or IOException or ObjectDisposedException or TimeoutException) { }
        }
    }

    /// <summary>
    /// Sends a method call with no argument or one string, and gets the result by running read on
    /// the reply. Each call has its own five-second limit and also ends when stop fires.
    /// </summary>
    private static Task<T> call<T>(DBusConnection c, string path, string iface, string member, MessageValueReader<T> read, CancellationToken stop, string? argument = null)
    {
        MessageBuffer message;
        using (var w = c.GetMessageWriter())
        {
            // The signature must be null when no argument is written, or it would announce a
            // string that the body lacks.
            w.WriteMethodCallHeader(Service, path, iface, member, argument is null ? null : "s", MessageFlags.None);
            if (argument is not null) w.WriteString(argument);
            message = w.CreateMessage();
        }
        return c.CallMethodAsync(message, read, null).WaitAsync(Patience, stop);
    }

    /// <summary>
    /// Serves only the client's own properties, since ClientInterface is written as the first
    /// argument. The variant carries its value's type, so the uint accuracy level goes out as a
    /// uint32.
    /// </summary>
    private static Task setProperty(DBusConnection c, string path, string name, VariantValue value, CancellationToken stop)
    {
        MessageBuffer message;
        using (var w = c.GetMessageWriter())
        {
            w.WriteMethodCallHeader(Service, path, Properties, "Set", "ssv", MessageFlags.None);
            w.WriteString(ClientInterface);
            w.WriteString(name);
            w.WriteVariant(value);
            message = w.CreateMessage();
        }
        // No reader is needed as the reply is empty; an error reply still fails the task.
        return c.CallMethodAsync(message).WaitAsync(Patience, stop);
    }
}
