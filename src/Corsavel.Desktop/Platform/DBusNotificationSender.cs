/*
 * Sends each notification as one Notify call over a bus connection that is opened by the first
 * send and reused by later ones. SendAsync works under a one-at-a-time gate, so two sends never
 * open or drop the connection together. A bus failure discards the connection and is returned as
 * false, and the next send connects afresh.
 */
using Corsavel.Engine;
using Corsavel.Engine.Platform;
using Tmds.DBus.Protocol;

namespace Corsavel.Desktop.Platform;

/// <summary>
/// Shows notifications through the freedesktop notification service (org.freedesktop.Notifications) on the
/// session bus. Without a session bus or a notification service it logs one line and shows nothing.
/// </summary>
public sealed class DBusNotificationSender(string? busAddress = null) : INotificationSender, IDisposable
{
    public const string AppName = "Corsavel";
    private const string Service = "org.freedesktop.Notifications";
    private const string ObjectPath = "/org/freedesktop/Notifications";

    /// <summary>A bus that takes longer than this to answer counts as absent (the game never waits on it).</summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(5);

    /// <summary>
    /// May still be null or empty when the session names no bus; SendAsync checks before
    /// connecting.
    /// </summary>
    private readonly string? _address = busAddress ?? DBusAddress.Session;
    private readonly SemaphoreSlim _gate = new(1, 1);
    private DBusConnection? _connection;
    private bool _absenceLogged;

    public async Task<bool> SendAsync(LocalNotification notification)
    {
        // Taken outside the try, so the finally releases only a gate that was really entered.
        await _gate.WaitAsync().ConfigureAwait(false);
        try
        {
            if (string.IsNullOrEmpty(_address)) return absent("the session has no D-Bus");
            try
            {
                if (_connection is null)
                {
                    var c = new DBusConnection(_address);
                    await c.ConnectAsync().AsTask().WaitAsync(Patience).ConfigureAwait(false);
                    // Stored only once connected, so a failed or timed-out attempt leaves the
                    // field null and the next send tries again.
                    _connection = c;
                }
                var id = await notify(_connection, notification).WaitAsync(Patience).ConfigureAwait(false);
                Log.Info($"desktop notification {id} shown: {notification.Title}");
                return true;
            }
            catch (Exception e) when (e is DBusExceptionBase or IOException or System.Net.Sockets.SocketException
                                          or ObjectDisposedException or InvalidOperationException or TimeoutException)
            {
                // A timeout drops the connection just as an error does. Exceptions outside this
                // list reach the caller and leave the connection in place.
                _connection?.Dispose();
                _connection = null;
                return absent(e.Message);
            }
        }
        finally { _gate.Release(); }
    }

    private static Task<uint> notify(DBusConnection c, LocalNotification n)
    {
        MessageBuffer message;
        using (var w = c.GetMessageWriter())
        {
            // The signature must match the writes below in order and type: s app name, u replaced
            // id, three s for icon, title and body, as actions, a{sv} hints, i display time.
            w.WriteMethodCallHeader(Service, ObjectPath, Service, "Notify", "susssasa{sv}i", MessageFlags.None);
            w.WriteString(AppName);
            w.WriteUInt32(0);            // replaces no earlier notification
            w.WriteString("");           // no icon
            w.WriteString(n.Title);
            w.WriteString(n.Body);
            w.WriteArray(Array.Empty<string>()); // no actions
            w.WriteDictionary(new Dictionary<string, VariantValue>());
            w.WriteInt32(-1);            // the desktop's own display time
            message = w.CreateMessage();
        }
        // The reply's body is a single uint32, the id that the service gave the notification.
        return c.CallMethodAsync(message, static (Message m, object? _) => m.GetBodyReader().ReadUInt32(), null);
    }

    private bool absent(string why)
    {
        // The flag is never cleared, so only the first failure is logged, even when sends succeed
        // in between or a later reason differs.
        if (!_absenceLogged) Log.Info($"no desktop notifications: {why}");
        _absenceLogged = true;
        return false;
    }

    public void Dispose()
    {
        _connection?.Dispose();
        _gate.Dispose();
    }
}
