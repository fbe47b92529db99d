/*
 * Runs a dbus-daemon private to the test and checks the desktop notification sender and its
 * scheduler against it. PrivateBus writes a config into a temporary folder, starts the daemon and
 * reads the address it prints; LaunchAsync must finish before ServeAsync, which connects to that
 * address, and StartAsync does both with a Recorder as the service. The Recorder turns a
 * well-formed Notify call into an entry in Received, which the test reads back. That list is
 * filled while the test runs on, so it doubles as its own lock.
 */
using System.Diagnostics;
using Corsavel.Desktop.Platform;
using Corsavel.Engine.Platform;
using Tmds.DBus.Protocol;

namespace Corsavel.EndToEnd.Tests.Desktop;

/// <summary>
/// A private bus (its own dbus-daemon) with a small notification service of the test's own that records
/// every Notify call it receives; other tests serve their own services on it (<see cref="ServeAsync"/>).
/// </summary>
public sealed class PrivateBus : IAsyncDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("corsavel-bus-").FullName;
    private Process? _daemon;

    public string Address { get; private set; } = "";
    public List<(string App, string Title, string Body)> Received { get; } = [];

    public static bool Available => File.Exists("/usr/bin/dbus-daemon");

    public async Task<PrivateBus> StartAsync()
    {
        await LaunchAsync();
        await ServeAsync("org.freedesktop.Notifications", new Recorder(this));
        return this;
    }

    /// <summary>The bus alone, with no service on it yet.</summary>
    public async Task<PrivateBus> LaunchAsync()
    {
        var config = Path.Combine(_dir, "bus.conf");
        // The socket lies in the bus's own temporary folder, so buses of parallel tests do not
        // meet. The open policy lets any connection claim any name and call any other, which the
        // fake services need.
        File.WriteAllText(config, $"""
            <busconfig>
              <type>session</type>
              <listen>unix:path={Path.Combine(_dir, "bus")}</listen>
              <auth>EXTERNAL</auth>
              <policy context="default"><allow send_destination="*" eavesdrop="true"/><allow eavesdrop="true"/><allow own="*"/></policy>
            </busconfig>
            """);
        var info = new ProcessStartInfo("/usr/bin/dbus-daemon") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "--config-file=" + config, "--nofork", "--print-address" }) info.ArgumentList.Add(a);
        _daemon = Process.Start(info)!;
        _daemon.ErrorDataReceived += (_, _) => { }; // its complaints (an fd limit it may not raise) are not the test's
        // Reading stderr keeps its pipe from filling up, which would block the daemon in the
        // middle of a test.
        _daemon.BeginErrorReadLine();
        using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        // The daemon prints its address once it listens, so a connection made after this line
        // finds the socket. The wait is cut off after ten seconds.
        Address = (await _daemon.StandardOutput.ReadLineAsync(wait.Token))!.Trim();
        return this;
    }

    /// <summary>A connection owning <paramref name="name"/> that answers with the handlers; disposed with the bus.</summary>
    public async Task<DBusConnection> ServeAsync(string name, params IPathMethodHandler[] handlers)
    {
        var c = new DBusConnection(Address);
        await c.ConnectAsync();
        // Handlers go on before the name is requested, so a client that sees the name on the bus
        // already finds it answering.
        foreach (var h in handlers) c.AddMethodHandler(h);
        await c.RequestNameAsync(name, RequestNameOptions.None);
        _served.Add(c);
        return c;
    }

    private readonly List<DBusConnection> _served = [];

    /// <summary>
    /// Polls every 20 ms and returns true once at least count calls have arrived, so a surplus call
    /// needs a check of its own; false means the time ran out.
    /// </summary>
    public async Task<bool> WaitForAsync(int count, double seconds = 5)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < end)
        {
            lock (Received) if (Received.Count >= count) return true;
            await Task.Delay(20);
        }
        return false;
    }

    public async ValueTask DisposeAsync()
    {
        // Connections close while the daemon still runs, and the folder goes last because the
        // daemon's socket and config lie in it.
        foreach (var c in _served) c.Dispose();
        if (_daemon is { HasExited: false }) _daemon.Kill();
        if (_daemon is not null) await _daemon.WaitForExitAsync();
        _daemon?.Dispose();
        Directory.Delete(_dir, true);
    }

    private sealed class Recorder(PrivateBus bus) : IPathMethodHandler
    {
        private uint _next;

        public string Path => "/org/freedesktop/Notifications";

        public bool HandlesChildPaths => false;

        public ValueTask HandleMethodAsync(MethodContext context)
        {
            var m = context.Request;
            // The full signature is compared because the reads below take the arguments by
            // position.
            if (m.InterfaceAsString != "org.freedesktop.Notifications" || m.MemberAsString != "Notify" || m.SignatureAsString != "susssasa{sv}i")
            {
                context.ReplyUnknownMethodError();
                return ValueTask.CompletedTask;
            }
            var r = m.GetBodyReader();
            var app = r.ReadString();
            // The replaced id and the icon name are read and dropped, since the reader moves only
            // forward and the title comes after them.
            r.ReadUInt32();
            r.ReadString();
            var title = r.ReadString();
            var body = r.ReadString();
            // Recorded before the reply goes out, so a sender that has its answer can count on the
            // entry being in the list.
            lock (bus.Received) bus.Received.Add((app, title, body));
            using var w = context.CreateReplyWriter("u");
            // Incremented before use, so the first id is 1; the notification specification rules
            // out 0.
            w.WriteUInt32(++_next);
            context.Reply(w.CreateMessage());
            return ValueTask.CompletedTask;
        }
    }
}

public sealed class NotificationBusTests
{
    [Fact]
    public async Task A_notification_reaches_the_desktop_service_once_after_its_delay_and_a_withdrawn_one_never()
    {
        if (!PrivateBus.Available) Assert.Skip("dbus-daemon is not installed");
        await using var bus = await new PrivateBus().StartAsync();
        using var sender = new DBusNotificationSender(bus.Address);

        Assert.True(await sender.SendAsync(new LocalNotification("The horde is here", "Pirates at the Stone Quay!")));
        Assert.Equal(("Corsavel", "The horde is here", "Pirates at the Stone Quay!"), Assert.Single(bus.Received));

        var scheduler = new TimedNotifications(sender);
        scheduler.Schedule(new LocalNotification("Withdrawn", "never shown"), TimeSpan.FromMilliseconds(300));
        Assert.True(scheduler.CancelScheduled());
        scheduler.Schedule(new LocalNotification("Later", "a moment on"), TimeSpan.FromMilliseconds(150));
        Assert.True(await bus.WaitForAsync(2));
        // The withdrawn notification was due 300 ms after its scheduling, so 400 ms more would
        // bring it to light if the cancel had failed.
        await Task.Delay(400);
        Assert.Equal(["The horde is here", "Later"], bus.Received.Select(r => r.Title));

        scheduler.Schedule(new LocalNotification("Closing", "sent as the game closes"), TimeSpan.FromMinutes(1));
        // Due in a minute, yet the list is read on the next line without waiting: the call has to
        // return after the delivery, not merely start it.
        scheduler.DeliverScheduledNow();
        Assert.Equal("Closing", bus.Received[^1].Title);
        Assert.Equal(3, bus.Received.Count);
    }

    [Theory]
    [InlineData("")]
    [InlineData("unix:path=/nonexistent/corsavel/bus")]
    public async Task Without_a_session_bus_nothing_is_shown_and_nothing_fails(string address)
    {
        using var sender = new DBusNotificationSender(address);
        // Sent twice, so that a failed first attempt is shown to leave the sender usable and still
        // answering false.
        Assert.False(await sender.SendAsync(new LocalNotification("t", "b")));
        Assert.False(await sender.SendAsync(new LocalNotification("t", "b")));
    }
}
