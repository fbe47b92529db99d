/*
 * Covers where the player's position comes from and how map tiles are placed, fetched and cached.
 * The simulated location service has no clock of its own here: Advance moves it on by a number of
 * seconds, so start-up and long walks are tested without waiting. Tiles work in two steps, because
 * GetTile answers at once with what it has and starts the loading of what it lacks, and IdleAsync
 * waits until that work is done. A message handler in place of the network answers the tile
 * requests and records them.
 */
using System.Net;
using Corsavel.Engine.Platform;

namespace Corsavel.Engine.Tests.Platform;

public class LocationServiceTests
{
    [Fact]
    public void Start_up_goes_from_initialising_to_running_or_failed()
    {
        var s = new SimulatedLocationService(40.25, -111.663) { StartupSeconds = 3 };
        Assert.Equal(LocationServiceStatus.Stopped, s.Status);
        s.Start(1, 1);
        Assert.Equal((1f, 1f), (s.DesiredAccuracy, s.UpdateDistance));
        // 2.9 of the 3 seconds leave the service initialising without any data, and 0.2 more take
        // it past the mark.
        s.Advance(2.9);
        Assert.Equal(LocationServiceStatus.Initializing, s.Status);
        Assert.Equal(default, s.LastData);
        s.Advance(0.2);
        Assert.Equal(LocationServiceStatus.Running, s.Status);
        Assert.Equal(40.25, s.LastData.Latitude);

        var failing = new SimulatedLocationService(0, 0) { StartupSeconds = 0, FailsToStart = true };
        failing.Start(1, 1);
        // With no start-up time the failure shows straight after Start, before any call to
        // Advance.
        Assert.Equal(LocationServiceStatus.Failed, failing.Status);

        var off = new SimulatedLocationService(new LocationOptions(LocationMode.Off, 0, 0));
        off.Start(1, 1);
        Assert.False(off.IsEnabledByUser);
        // Switched off is not a failure: Start simply leaves the service stopped.
        Assert.Equal(LocationServiceStatus.Stopped, off.Status);
    }

    [Fact]
    public void A_walk_moves_at_walking_speed_and_stops_at_the_place()
    {
        var s = new SimulatedLocationService(40.25, -111.663) { WalkingSpeed = 1.4 };
        // Dividing metres by MetresPerDegree gives degrees of latitude, so the place lies 140 m
        // due north. At 1.4 m/s the first 50 seconds cover 70 m, half the way. The next 100
        // seconds would cover another 140 m, so the walk must stop at the place instead of passing
        // it.
        var dest = (Lat: 40.25 + 140 / SimulatedLocationService.MetresPerDegree, Lon: -111.663);
        s.WalkTo(dest.Lat, dest.Lon);
        s.Advance(50);
        var (north, _) = SimulatedLocationService.Offset(40.25, -111.663, s.Latitude, s.Longitude);
        Assert.Equal(70, north, 3);
        s.Advance(100);
        Assert.Equal(dest.Lat, s.Latitude, 9);
        Assert.Null(s.Destination);

        // Step takes metres, north first and then east, the same order in which Offset returns
        // them.
        s.Step(0, 10);
        var (_, east) = SimulatedLocationService.Offset(dest.Lat, dest.Lon, s.Latitude, s.Longitude);
        Assert.Equal(10, east, 3);

        // A fixed position ignores walking, stepping and the passing of time.
        var pinned = new SimulatedLocationService(new LocationOptions(LocationMode.Fixed, 1, 2));
        pinned.WalkTo(5, 5);
        pinned.Step(100, 100);
        pinned.Advance(1000);
        Assert.Equal((1.0, 2.0), (pinned.Latitude, pinned.Longitude));
    }

    /// <summary>
    /// Modes that take no position from the command line keep the default one. A bare gpsd means
    /// localhost and port 2947, and the brackets around an IPv6 address are dropped, so [::1]:2947
    /// gives the host ::1.
    /// </summary>
    [Theory]
    [InlineData(new string[0], LocationMode.Simulated, 40.25, -111.663, "location: walking from 40.25, -111.663")]
    [InlineData(new[] { "--location", "51.5,-0.12" }, LocationMode.Fixed, 51.5, -0.12, "location: fixed at 51.5, -0.12")]
    [InlineData(new[] { "--location", "off" }, LocationMode.Off, 40.25, -111.663, "location: switched off")]
    [InlineData(new[] { "--start-at", "10,20" }, LocationMode.Simulated, 10.0, 20.0, "location: walking from 10, 20")]
    [InlineData(new[] { "--location", "GeoClue" }, LocationMode.GeoClue, 40.25, -111.663, "location: from GeoClue on the system bus")]
    [InlineData(new[] { "--location", "gpsd" }, LocationMode.Gpsd, 40.25, -111.663, "location: from gpsd at localhost:2947")]
    [InlineData(new[] { "--location", "gpsd:10.0.0.7:3000" }, LocationMode.Gpsd, 40.25, -111.663, "location: from gpsd at 10.0.0.7:3000", "10.0.0.7", 3000)]
    [InlineData(new[] { "--location", "gpsd:[::1]:2947" }, LocationMode.Gpsd, 40.25, -111.663, "location: from gpsd at ::1:2947", "::1")]
    public void Command_line_chooses_the_location_source(string[] args, LocationMode mode, double lat, double lon, string logged, string host = "localhost", int port = 2947)
    {
        var o = LocationOptions.FromArgs(args, out var problem);
        Assert.Null(problem);
        Assert.Equal(new LocationOptions(mode, lat, lon, host, port), o);
        // The log line reads the same on a desktop set to a language with a decimal comma.
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
            Assert.Equal(logged, o!.Describe());
        }
        finally
        {
            // Restored even when the assertion fails, so that the German culture doesn't leak into
            // whatever runs next on this thread.
            System.Globalization.CultureInfo.CurrentCulture = culture;
        }
    }

    /// <summary>
    /// Refused are a missing value, text that is no pair of numbers, a latitude beyond 90, a gpsd
    /// address with an empty host or no port, and a port above 65535. The result is then null, and
    /// the message is set.
    /// </summary>
    [Theory]
    [InlineData("--location")]
    [InlineData("--location", "north")]
    [InlineData("--location", "95,0")]
    [InlineData("--location", "gpsd:")]
    [InlineData("--location", "gpsd:localhost")]
    [InlineData("--location", "gpsd::2947")]
    [InlineData("--location", "gpsd:localhost:99999")]
    public void Malformed_location_is_refused_with_a_message(params string[] args)
    {
        Assert.Null(LocationOptions.FromArgs(args, out var problem));
        Assert.NotNull(problem);
    }
}

public class MapTileTests
{
    [Fact]
    public void World_pixels_round_trip_and_tiles_cover_the_place()
    {
        var p = new GeoPoint(40.25, -111.663);
        var w = TileMath.ToWorld(p, 16);
        var back = TileMath.FromWorld(w, 16);
        Assert.Equal(p.Latitude, back.Latitude, 9);
        Assert.Equal(p.Longitude, back.Longitude, 9);
        // Tiles are 256 pixels wide, so dividing world pixels by 256 and dropping the fraction
        // gives the tile's index.
        var (nw, se) = TileMath.Bounds(16, (int)(w.X / 256), (int)(w.Y / 256));
        // Latitude falls towards the south-east corner, so that corner is the lower bound here,
        // while for longitude it is the upper one.
        Assert.InRange(p.Latitude, se.Latitude, nw.Latitude);
        Assert.InRange(p.Longitude, nw.Longitude, se.Longitude);

        var view = new MapViewport(new RectF(0, 0, 400, 300), p, 16);
        // The place is the centre of the view, so it appears at half of 400 by 300. The screen's
        // origin is the top-left corner, which must lie further north and west.
        Assert.Equal(new System.Numerics.Vector2(200, 150), view.ToScreen(p));
        var corner = view.ToGeo(new System.Numerics.Vector2(0, 0));
        Assert.True(corner.Latitude > p.Latitude && corner.Longitude < p.Longitude);
    }

    [Fact]
    public async Task Tiles_are_fetched_once_with_a_user_agent_then_read_from_the_cache()
    {
        using var folder = new TempFolder();
        var handler = new TileHandler(HttpStatusCode.OK);
        using (var source = new HttpTileSource("http://tiles.test/{z}/{x}/{y}.png", folder.Path, handler: handler))
        {
            Assert.Null(source.GetTile(3, 1, 2));
            await source.IdleAsync();
            Assert.NotNull(source.GetTile(3, 1, 2));
            // Single also proves that the second GetTile didn't ask the server again.
            Assert.Equal("http://tiles.test/3/1/2.png", handler.Urls.Single());
            Assert.Contains("Corsavel", handler.UserAgents.Single());
            Assert.True(File.Exists(source.CachePathOf(3, 1, 2)!));
        }
        // A new source over the same address and folder reads the tile from disk.
        var offline = new TileHandler(HttpStatusCode.InternalServerError);
        using var again = new HttpTileSource("http://tiles.test/{z}/{x}/{y}.png", folder.Path, handler: offline);
        // The result is left unchecked, because the tile is only promised once IdleAsync has
        // returned.
        again.GetTile(3, 1, 2);
        await again.IdleAsync();
        Assert.NotNull(again.GetTile(3, 1, 2));
        Assert.Empty(offline.Urls);
    }

    [Fact]
    public async Task A_failed_tile_stays_missing_until_the_retry_pause_is_over()
    {
        using var folder = new TempFolder();
        var handler = new TileHandler(HttpStatusCode.NotFound);
        var now = new DateTime(2026, 1, 1);
        // The lambda reads the variable at each call, so assigning to now later moves the source's
        // clock.
        using var source = new HttpTileSource("http://tiles.test/{z}/{x}/{y}.png", folder.Path, handler: handler, now: () => now);
        source.GetTile(5, 3, 3);
        await source.IdleAsync();
        // Still inside the pause, so this call must not send a second request, as the count of
        // addresses shows.
        Assert.Null(source.GetTile(5, 3, 3));
        Assert.Equal(1, source.Failed);
        Assert.Single(handler.Urls);
        now = now.AddSeconds(31);
        handler.Status = HttpStatusCode.OK;
        source.GetTile(5, 3, 3);
        await source.IdleAsync();
        Assert.NotNull(source.GetTile(5, 3, 3));
        // Zoom 5 has 32 rows of tiles, 0 to 31, so row 99 doesn't exist.
        Assert.Null(source.GetTile(5, 3, 99));
    }

    /// <summary>
    /// Answers in memory and keeps a record of the requests. Status can change between calls, which
    /// lets a test bring a failing server back to life.
    /// </summary>
    private sealed class TileHandler(HttpStatusCode status) : HttpMessageHandler
    {
        public HttpStatusCode Status { get; set; } = status;
        public List<string> Urls { get; } = [];
        public List<string> UserAgents { get; } = [];

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            // One lock covers both lists, so entries with the same index belong to the same
            // request even when several tiles load at once.
            lock (Urls)
            {
                Urls.Add(request.RequestUri!.ToString());
                UserAgents.Add(request.Headers.UserAgent.ToString());
            }
            var t = new Texture2D(4, 4);
            // A successful answer carries a real PNG, since the source has to make a texture out
            // of it.
            var body = Status == HttpStatusCode.OK ? t.EncodeToPng() : "nope"u8.ToArray();
            return Task.FromResult(new HttpResponseMessage(Status) { Content = new ByteArrayContent(body) });
        }
    }
}
