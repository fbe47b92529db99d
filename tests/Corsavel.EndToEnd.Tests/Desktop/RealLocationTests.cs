/*
 * Drives the gpsd and GeoClue position sources against live counterparts: gpsfake, a scripted TCP
 * daemon, and a fake GeoClue service on a PrivateBus. The tests start a source, then call Publish
 * over and over through settleAsync or untilAsync, standing in for the game's frame loop, and
 * check its status, last position and problem note. FakeGeoClue answers the calls of manager,
 * client and location objects from one handler and logs them, so the order of the client's
 * requests can be checked too.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Corsavel.Desktop;
using Corsavel.Desktop.Platform;
using Corsavel.Desktop.Platform.Location;
using Corsavel.Engine;
using Corsavel.Engine.Platform;
using Tmds.DBus.Protocol;

namespace Corsavel.EndToEnd.Tests.Desktop;

/// <summary>
/// The real position sources: gpsd (Debian's gpsfake replaying a log of the test's own, and a small gpsd of
/// the test's own speaking its JSON) and GeoClue (a small service of the test's own on a private bus).
/// </summary>
public sealed class RealLocationTests
{
    /// <summary>Hands positions to the service as the frame loop would until it runs or fails.</summary>
    private static async Task<LocationServiceStatus> settleAsync(StreamedLocationService s, double seconds = 10)
    {
        // A timeout does not throw: the status reached so far is returned, and the caller's
        // assertion then shows where the service got stuck.
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < end)
        {
            s.Publish();
            if (s.Status is LocationServiceStatus.Running or LocationServiceStatus.Failed) return s.Status;
            await Task.Delay(20);
        }
        return s.Status;
    }

    /// <summary>
    /// Publishes before testing the condition in each round, so a position or failure that has just
    /// arrived counts at once. Gives false when the time runs out.
    /// </summary>
    private static async Task<bool> untilAsync(Func<bool> condition, StreamedLocationService s, double seconds = 5)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < end)
        {
            s.Publish();
            if (condition()) return true;
            await Task.Delay(20);
        }
        return false;
    }

    /// <summary>
    /// Port 0 makes the system choose an unused port. The listener is closed again, so the number
    /// serves both for a daemon about to start and for an address where nobody answers.
    /// </summary>
    private static int freePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>
    /// Frames a sentence as NMEA 0183 asks: the checksum is the XOR of the characters between $ and
    /// *, as two hex digits. For the body "AB" that is 0x41 ^ 0x42 = 0x03, giving "$AB*03" and a
    /// line end.
    /// </summary>
    private static string nmea(string body)
    {
        var sum = body.Aggregate(0, (c, ch) => c ^ ch);
        return FormattableString.Invariant($"${body}*{sum:X2}\r\n");
    }

    [Fact]
    public async Task Gpsfake_replaying_a_receivers_log_gives_the_logged_position()
    {
        if (!File.Exists("/usr/bin/gpsfake")) Assert.Skip("gpsfake is not installed (Debian package gpsd-clients)");
        var dir = Directory.CreateTempSubdirectory("corsavel-gpsfake-").FullName;
        var log = Path.Combine(dir, "harbour.nmea");
        // A receiver at the demo town's harbour (40.25, -111.663), one RMC and GGA pair a second.
        File.WriteAllText(log, string.Concat(Enumerable.Range(0, 10).Select(i =>
            nmea($"GPRMC,1200{i:00}.00,A,4015.0000,N,11139.7800,W,0.0,0.0,241226,,,A") +
            nmea($"GPGGA,1200{i:00}.00,4015.0000,N,11139.7800,W,1,08,0.9,1400.0,M,0.0,M,,"))));
        var port = freePort();
        var info = new ProcessStartInfo("/usr/bin/gpsfake") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-q", "-c", "0.1", "-P", port.ToString(System.Globalization.CultureInfo.InvariantCulture), log }) info.ArgumentList.Add(a);
        using var fake = Process.Start(info)!;
        // Both pipes are drained and their text dropped; a full pipe would stall gpsfake.
        fake.OutputDataReceived += (_, _) => { };
        fake.ErrorDataReceived += (_, _) => { }; // its daemon complains of the missing system bus; not the test's
        fake.BeginOutputReadLine();
        fake.BeginErrorReadLine();
        try
        {
            // gpsfake starts its daemon a moment after it starts itself.
            var end = DateTime.UtcNow.AddSeconds(15);
            while (true)
            {
                // A refused connection is retried every 100 ms. After the deadline the filter no
                // longer matches, so the SocketException leaves the loop and fails the test, with
                // the finally block still cleaning up.
                try { using var probe = new TcpClient(); await probe.ConnectAsync(IPAddress.Loopback, port); break; }
                catch (SocketException) when (DateTime.UtcNow < end) { await Task.Delay(100); }
            }
            using var gps = new GpsdLocationService("127.0.0.1", port);
            gps.Start(1, 1);
            Assert.Equal(LocationServiceStatus.Running, await settleAsync(gps, 15));
            // NMEA writes degrees and minutes together: 4015.0000 is 40 + 15/60 = 40.25, and
            // 11139.7800 is 111 + 39.78/60 = 111.663, negative for west.
            Assert.Equal(40.25, gps.LastData.Latitude, 6);
            Assert.Equal(-111.663, gps.LastData.Longitude, 6);
            Assert.InRange(gps.LastData.HorizontalAccuracy, 0.1f, 100f);
        }
        finally
        {
            // The whole tree is killed because gpsfake runs its daemon as a child, which would
            // otherwise live on and hold the port. The log is deleted after the exit.
            fake.Kill(entireProcessTree: true);
            await fake.WaitForExitAsync();
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public async Task Gpsd_positions_reach_the_frame_only_from_fixes_and_a_closed_daemon_fails_until_started_again()
    {
        // Stays open through the whole test, since the service connects to the same port a second
        // time after the first connection closes.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        // The two sources steer the scripted daemon: sent hands the client's first line to the
        // test, and release keeps the connection open until the test wants it closed.
        var sent = new TaskCompletionSource<string>();
        var release = new TaskCompletionSource();
        var daemon = Task.Run(async () =>
        {
            using var client = await listener.AcceptTcpClientAsync();
            var stream = client.GetStream();
            var reader = new StreamReader(stream, Encoding.ASCII);
            var writer = new StreamWriter(stream, Encoding.ASCII) { AutoFlush = true, NewLine = "\n" };
            await writer.WriteLineAsync("""{"class":"VERSION","release":"3.22","proto_major":3,"proto_minor":14}""");
            sent.SetResult((await reader.ReadLineAsync())!);
            // This report has mode 1, no fix, and no coordinates. It, the satellite report and the
            // broken line must all be passed over without ending the connection; the mode 2 report
            // after them is the first to give a position.
            await writer.WriteLineAsync("""{"class":"TPV","device":"/dev/ttyACM0","mode":1}""");
            await writer.WriteLineAsync("""{"class":"SKY","satellites":[]}""");
            await writer.WriteLineAsync("not json at all");
            await writer.WriteLineAsync("""{"class":"TPV","mode":2,"lat":51.5007,"lon":-0.1246,"epx":4.5,"epy":6.0}""");
            await release.Task;
        });

        using var gps = new GpsdLocationService("127.0.0.1", port);
        gps.Start(1, 1);
        Assert.Equal(LocationServiceStatus.Initializing, gps.Status);
        // ReadLineAsync strips the line end, so the constant is compared without its own.
        Assert.Equal(GpsdLocationService.Watch.TrimEnd('\n'), await sent.Task.WaitAsync(TimeSpan.FromSeconds(5)));
        Assert.Equal(LocationServiceStatus.Running, await settleAsync(gps));
        // The expected accuracy of 6.0 is the larger of the two reported errors, epx 4.5 and epy
        // 6.0.
        Assert.Equal((51.5007, -0.1246, 6.0f), (gps.LastData.Latitude, gps.LastData.Longitude, gps.LastData.HorizontalAccuracy));

        // The daemon goes away: the service fails with a note, and the next start tries again.
        release.SetResult();
        // Waiting for the task makes sure the client is disposed, which is what closes the
        // connection, and brings up any exception from the script.
        await daemon;
        Assert.True(await untilAsync(() => gps.Status == LocationServiceStatus.Failed, gps));
        Assert.Equal("the source closed", gps.Problem);
        // Accepting begins before the restart, and its completion proves that Start opened a new
        // connection. Nothing is sent over this one, so the status stays at Initializing.
        var again = listener.AcceptTcpClientAsync();
        gps.Start(1, 1);
        Assert.Equal(LocationServiceStatus.Initializing, gps.Status);
        using var second = await again.WaitAsync(TimeSpan.FromSeconds(5));
        // Switched off in the settings: the source is let go and a start changes nothing.
        gps.IsEnabledByUser = false;
        // Read without a Publish in between: switching off has to take effect at once.
        Assert.Equal(LocationServiceStatus.Stopped, gps.Status);
        gps.Start(1, 1);
        Assert.Equal(LocationServiceStatus.Stopped, gps.Status);
    }

    [Theory]
    [InlineData("gpsd", "gpsd is not running there")]
    [InlineData("geoclue without a bus", "the system has no D-Bus")]
    [InlineData("geoclue on a dead bus", "the system bus is not there")]
    [InlineData("geoclue not on the bus", "GeoClue is not installed or refused the game")]
    public async Task An_absent_source_fails_with_a_note_saying_what_is_missing(string source, string note)
    {
        if (source == "geoclue not on the bus" && !PrivateBus.Available) Assert.Skip("dbus-daemon is not installed");
        // Only the last case needs a living bus, one on which nobody owns GeoClue's name. For the
        // others bus is null, which await using accepts.
        await using var bus = source == "geoclue not on the bus" ? await new PrivateBus().LaunchAsync() : null;
        using StreamedLocationService s = source switch
        {
            "gpsd" => new GpsdLocationService("127.0.0.1", freePort()),
            "geoclue without a bus" => new GeoClueLocationService(""),
            "geoclue on a dead bus" => new GeoClueLocationService("unix:path=/nonexistent/corsavel/bus"),
            _ => new GeoClueLocationService(bus!.Address),
        };
        // Built around the same service before it starts, with the mode matching the source, so
        // that LocationNote can be checked against the service's own Problem below.
        var settings = new DesktopDeviceSettings(new Runtime(clock: new ManualClock()), s,
            source == "gpsd" ? LocationMode.Gpsd : LocationMode.GeoClue, commandLineLocation: true);
        s.Start(1, 1);
        Assert.Equal(LocationServiceStatus.Failed, await settleAsync(s));
        Assert.StartsWith(note, s.Problem);
        // A failed source must leave the position untouched instead of reporting one it never
        // received.
        Assert.Equal(default, s.LastData);
        // The settings' card says it too, not only the log.
        Assert.Contains(note, settings.LocationNote);
        Assert.StartsWith("No position from", settings.LocationNote);
    }

    [Fact]
    public async Task GeoClue_names_the_game_asks_for_exact_positions_follows_each_update_and_is_stopped()
    {
        if (!PrivateBus.Available) Assert.Skip("dbus-daemon is not installed");
        await using var bus = await new PrivateBus().LaunchAsync();
        var geoclue = new FakeGeoClue();
        // The connection exists only once the service is on the bus, and announce needs it to send
        // signals. It and Next are both set before the client starts, because Start announces Next
        // straight away.
        geoclue.Connection = await bus.ServeAsync(GeoClueLocationService.Service, geoclue);
        geoclue.Next = (40.2478, -111.6608, 12);

        using var location = new GeoClueLocationService(bus.Address);
        location.Start(1, 1);
        Assert.Equal(LocationServiceStatus.Running, await settleAsync(location));
        Assert.Equal((40.2478, -111.6608, 12f), (location.LastData.Latitude, location.LastData.Longitude, location.LastData.HorizontalAccuracy));
        lock (geoclue.Calls)
        {
            // The order matters as well as the content: the client has to give its desktop id and
            // the accuracy it wants before it calls Start. Level 8 is GeoClue's exact accuracy.
            Assert.Equal(["GetClient", "Set DesktopId=corsavel", "Set RequestedAccuracyLevel=8", "Start"], geoclue.Calls);
        }

        geoclue.MoveTo(40.2501, -111.6650, 5);
        // Latitude serves as the sign that the update has arrived, so the longitude can be
        // compared directly afterwards.
        Assert.True(await untilAsync(() => location.LastData.Latitude == 40.2501, location));
        Assert.Equal(-111.6650, location.LastData.Longitude);

        location.Stop();
        // The Stop call reaches the fake some time after Stop returns, so the log is polled, under
        // the lock its writer takes.
        Assert.True(await untilAsync(() => { lock (geoclue.Calls) return geoclue.Calls[^1] == "Stop"; }, location));
    }

    /// <summary>Manager, one client and its locations, answering as GeoClue does.</summary>
    private sealed class FakeGeoClue : IPathMethodHandler
    {
        private const string Client = "/org/freedesktop/GeoClue2/Client/1";
        /// <summary>
        /// Positions by object path. Old entries stay, so a client that asks late for an earlier
        /// location still gets an answer.
        /// </summary>
        private readonly Dictionary<string, (double Lat, double Lon, double Accuracy)> _locations = [];
        private int _count;

        public DBusConnection? Connection;
        public (double Lat, double Lon, double Accuracy) Next;
        public List<string> Calls { get; } = [];

        public string Path => "/org/freedesktop/GeoClue2";

        /// <summary>
        /// One handler serves the manager's path and, below it, the client and its locations;
        /// HandleMethodAsync tells them apart by path.
        /// </summary>
        public bool HandlesChildPaths => true;

        public void MoveTo(double lat, double lon, double accuracy)
        {
            Next = (lat, lon, accuracy);
            announce();
        }

        /// <summary>
        /// Stores Next under a new path and signals the move from the old path to the new one. The
        /// first call sends "/" and ".../Location/1", the second ".../Location/1" and
        /// ".../Location/2". The entry is stored before the signal, because the client answers it
        /// by asking for that path's properties.
        /// </summary>
        private void announce()
        {
            string path;
            lock (_locations)
            {
                path = Client + "/Location/" + ++_count;
                _locations[path] = Next;
            }
            using var w = Connection!.GetMessageWriter();
            w.WriteSignalHeader(null, Client, GeoClueLocationService.ClientInterface, "LocationUpdated", "oo");
            // An object path cannot be empty, so "/" stands for having no earlier location.
            w.WriteObjectPath(_count == 1 ? "/" : Client + "/Location/" + (_count - 1));
            w.WriteObjectPath(path);
            Connection.TrySendMessage(w.CreateMessage());
        }

        public ValueTask HandleMethodAsync(MethodContext context)
        {
            var m = context.Request;
            var call = (m.PathAsString, m.InterfaceAsString, m.MemberAsString);
            // One reader is shared by the cases and moves only forward, so a case must read its
            // arguments in the order of the signature.
            var r = m.GetBodyReader();
            switch (call)
            {
                case (GeoClueLocationService.ManagerPath, GeoClueLocationService.ManagerInterface, "GetClient"):
                    record("GetClient");
                    using (var w = context.CreateReplyWriter("o"))
                    {
                        w.WriteObjectPath(Client);
                        context.Reply(w.CreateMessage());
                    }
                    break;
                case (Client, "org.freedesktop.DBus.Properties", "Set"):
                    // The first argument of Set is the interface name, which is skipped; the
                    // property name and its value follow.
                    r.ReadString();
                    var name = r.ReadString();
                    var value = r.ReadVariantValue();
                    // DesktopId carries a string, and any other property is read as an unsigned
                    // integer; setting one of another type would throw here.
                    record($"Set {name}={(name == "DesktopId" ? value.GetString() : value.GetUInt32().ToString(System.Globalization.CultureInfo.InvariantCulture))}");
                    replyEmpty(context);
                    break;
                case (Client, GeoClueLocationService.ClientInterface, "Start" or "Stop"):
                    record(call.MemberAsString!);
                    replyEmpty(context);
                    // The reply goes first, so the client sees Start succeed before the first
                    // LocationUpdated signal arrives.
                    if (call.MemberAsString == "Start") announce();
                    break;
                // Matches on any path, since location paths are made at run time. The guard takes
                // the interface name from the body, and the lookup below turns a path that was
                // never announced into the unknown-method error.
                case (_, "org.freedesktop.DBus.Properties", "GetAll") when r.ReadString() == GeoClueLocationService.LocationInterface:
                    (double Lat, double Lon, double Accuracy) at;
                    lock (_locations)
                    {
                        if (!_locations.TryGetValue(call.PathAsString!, out at)) goto default;
                    }
                    using (var w = context.CreateReplyWriter("a{sv}"))
                    {
                        w.WriteDictionary(new Dictionary<string, VariantValue>
                        {
                            ["Latitude"] = at.Lat, ["Longitude"] = at.Lon, ["Accuracy"] = at.Accuracy, ["Altitude"] = -1.7976931348623157E+308,
                        });
                        context.Reply(w.CreateMessage());
                    }
                    break;
                default:
                    context.ReplyUnknownMethodError();
                    break;
            }
            return ValueTask.CompletedTask;
        }

        private void record(string call)
        {
            lock (Calls) Calls.Add(call);
        }

        /// <summary>
        /// A null signature makes a reply without a body. Set, Start and Stop return nothing, but
        /// the caller still waits for the answer.
        /// </summary>
        private static void replyEmpty(MethodContext context)
        {
            using var w = context.CreateReplyWriter(null);
            context.Reply(w.CreateMessage());
        }
    }
}
