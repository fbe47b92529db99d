/*
 * Checks the tile source against a real HTTP server on the loopback address. GetTile answers at
 * once with what is in memory and starts any loading in the background; IdleAsync waits for that
 * work, so the tests call GetTile, await IdleAsync and call GetTile again to see the result. The
 * server's Requests list tells whether a tile came from the network or from a cache. Time is
 * passed in as a function where a test needs tiles to go stale without waiting. The last test
 * checks the lifetime rules alone, on replies built by hand.
 */
using System.Net;
using Corsavel.Engine.Platform;

namespace Corsavel.Engine.Tests.Platform;

/// <summary>Map tiles from a tile server of the test's own: the memory budget, the disk cap and revalidation.</summary>
public class TileCacheTests
{
    [Fact]
    public async Task Tiles_beyond_the_memory_budget_come_back_from_disk_and_the_disk_keeps_under_its_cap()
    {
        using var server = new LocalTileServer { CacheControl = "max-age=3600" };
        using var folder = new TempFolder();
        // Tiles of one colour and size encode to the same length, so the cap can be given in
        // tiles: at 100 bytes a tile it would be 350, which holds three but not four.
        var tileBytes = server.Picture().Length;
        var disk = new TileDiskCache(folder.Path, tileBytes * 7 / 2); // room for three tiles and a half
        using var source = new HttpTileSource(server.Template, disk, memoryTiles: 2);
        for (var x = 0; x < 6; x++)
        {
            source.GetTile(4, x, 1);
            // Waiting after each tile makes them arrive in a known order, so it is clear which are
            // oldest when the caches trim.
            await source.IdleAsync();
        }
        Assert.Equal(6, server.Requests.Count);
        Assert.True(source.InMemory <= 2, $"{source.InMemory} tiles in memory");
        Assert.NotNull(source.GetTile(4, 5, 1));
        Assert.InRange(disk.Count(), 1, disk.CapBytes);
        Assert.False(File.Exists(source.CachePathOf(4, 0, 1)));
        Assert.True(File.Exists(source.CachePathOf(4, 5, 1)));

        // Left memory but kept on disk: back without a request. Trimmed from disk: fetched again.
        source.GetTile(4, 3, 1);
        // With at most two tiles in memory, tile 3 has been pushed out by 4 and 5. The request
        // count staying at six shows that it came from disk.
        await source.IdleAsync();
        Assert.NotNull(source.GetTile(4, 3, 1));
        Assert.Equal(6, server.Requests.Count);
        source.GetTile(4, 0, 1);
        await source.IdleAsync();
        Assert.NotNull(source.GetTile(4, 0, 1));
        Assert.Equal("/4/0/1.png", server.Requests[^1].Path);
        Assert.StartsWith("Corsavel/" + AppVersion.Text + " ", server.Requests[^1].UserAgent, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_stale_tile_stays_on_the_map_while_its_server_is_asked_whether_it_changed()
    {
        using var server = new LocalTileServer { CacheControl = "max-age=60", ETag = "\"v1\"" };
        using var folder = new TempFolder();
        // The lambda captures the variable itself, so assigning to now later moves the clock of
        // the source.
        var now = new DateTime(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc);
        using var source = new HttpTileSource(server.Template, new TileDiskCache(folder.Path, 1 << 20), now: () => now);
        source.GetTile(2, 1, 1);
        await source.IdleAsync();
        var first = source.GetTile(2, 1, 1);
        Assert.NotNull(first);

        now = now.AddSeconds(59); // still fresh: not asked about
        source.GetTile(2, 1, 1);
        await source.IdleAsync();
        Assert.Single(server.Requests);

        // 61 seconds have passed since the fetch, one more than max-age. GetTile returns the old
        // picture at once and the question to the server runs behind it.
        now = now.AddSeconds(2); // stale and unchanged: asked with its ETag, answered 304, the same picture kept
        Assert.Same(first, source.GetTile(2, 1, 1));
        await source.IdleAsync();
        Assert.Equal(("\"v1\"", HttpStatusCode.NotModified), (server.Requests[^1].IfNoneMatch, server.Requests[^1].Answer));
        Assert.Same(first, source.GetTile(2, 1, 1));

        server.ETag = "\"v2\""; // changed on the server: the old picture shows until the new one is in
        server.Colour = new Color32(20, 40, 200);
        // The 304 renewed the tile for another 60 seconds, so the clock has to move 61 more to
        // make it stale again.
        now = now.AddSeconds(61);
        Assert.Same(first, source.GetTile(2, 1, 1));
        await source.IdleAsync();
        Assert.Equal(HttpStatusCode.OK, server.Requests[^1].Answer);
        Assert.Equal(new Color32(20, 40, 200), source.GetTile(2, 1, 1)!.RawPixels[0]);

        // The new lifetime and ETag were kept on disk with the picture: a new run uses it without asking.
        using var again = new HttpTileSource(server.Template, new TileDiskCache(folder.Path, 1 << 20), now: () => now.AddSeconds(30));
        // This source starts with empty memory and a clock 30 seconds after the last fetch, within
        // the 60 seconds of max-age.
        again.GetTile(2, 1, 1);
        await again.IdleAsync();
        Assert.Equal(new Color32(20, 40, 200), again.GetTile(2, 1, 1)!.RawPixels[0]);
        // The three requests are the first fetch, the 304 and the changed picture; the new source
        // added none.
        Assert.Equal(3, server.Requests.Count);
    }

    [Fact]
    public async Task A_tile_its_server_says_not_to_store_is_never_written_to_disk()
    {
        using var server = new LocalTileServer { CacheControl = "no-store" };
        using var folder = new TempFolder();
        using var source = new HttpTileSource(server.Template, new TileDiskCache(folder.Path, 1 << 20));
        source.GetTile(1, 0, 0);
        await source.IdleAsync();
        // The tile is still usable in this run because it is held in memory; no-store bars it from
        // the disk alone.
        Assert.NotNull(source.GetTile(1, 0, 0));
        Assert.False(File.Exists(source.CachePathOf(1, 0, 0)));
    }

    /// <summary>
    /// Each row gives Cache-Control, Age, Expires as seconds after Date, the expected lifetime in
    /// seconds from now, and whether the tile may be stored. In the second row 300 less an Age of
    /// 100 leaves 200.
    /// </summary>
    [Theory]
    [InlineData("max-age=120", null, null, 120, true)]
    [InlineData("max-age=300", 100, null, 200, true)]         // the Age a proxy added counts against it
    [InlineData("no-cache", null, null, 60, true)]            // asked about again, but not more than once a minute
    [InlineData("max-age=0", null, null, 60, true)]
    [InlineData("no-store", null, null, 86400, false)]
    [InlineData(null, null, 7200, 7200, true)]                // Expires, counted from the reply's Date
    [InlineData(null, null, null, 86400, true)]               // no word: a day
    public void A_tiles_lifetime_comes_from_its_reply(string? cacheControl, int? age, int? expiresIn, int seconds, bool storable)
    {
        var now = new DateTime(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc);
        using var reply = new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent([]) };
        // Adding without validation passes the header on as raw text, as a server would send it.
        if (cacheControl is not null) reply.Headers.TryAddWithoutValidation("Cache-Control", cacheControl);
        if (age is { } a) reply.Headers.Age = TimeSpan.FromSeconds(a);
        // Date lies five minutes behind the local clock to tell the two apart. Expires is Date
        // plus 7200 seconds, only 6900 from now, yet the expected lifetime is the full 7200.
        reply.Headers.Date = now.AddMinutes(-5);
        if (expiresIn is { } e) reply.Content.Headers.Expires = now.AddMinutes(-5).AddSeconds(e);
        var freshness = TileFreshness.Of(reply, now);
        Assert.Equal((now.AddSeconds(seconds), storable), (freshness.ExpiresUtc, freshness.Storable));
    }

    /// <summary>A tile server on a loopback port: one-colour tiles, its own Cache-Control and ETag, 304 for a matching If-None-Match.</summary>
    private sealed class LocalTileServer : IDisposable
    {
        private readonly HttpListener _listener = new();
        private readonly CancellationTokenSource _stop = new();

        public LocalTileServer()
        {
            var port = FreePort();
            _listener.Prefixes.Add($"http://127.0.0.1:{port}/");
            _listener.Start();
            // The doubled braces come out as single ones, which leaves {z}, {x} and {y} in the
            // text for the tile source to fill in.
            Template = $"http://127.0.0.1:{port}/{{z}}/{{x}}/{{y}}.png";
            _ = Task.Run(ServeAsync);
        }

        public string Template { get; }
        public string? CacheControl { get; set; }
        public string? ETag { get; set; }
        public Color32 Colour { get; set; } = new(200, 40, 20);
        public List<(string Path, string? IfNoneMatch, string? UserAgent, HttpStatusCode Answer)> Requests { get; } = [];

        /// <summary>
        /// Encoded anew for each request, so a change of Colour shows in the next full answer.
        /// </summary>
        public byte[] Picture()
        {
            var t = new Texture2D(16, 16);
            t.RawPixels.Fill(Colour);
            return t.EncodeToPng();
        }

        private async Task ServeAsync()
        {
            while (!_stop.IsCancellationRequested)
            {
                HttpListenerContext context;
                // Closing the listener makes the pending wait throw, and that is how the loop ends
                // on Dispose.
                try { context = await _listener.GetContextAsync(); }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException) { return; }
                var match = context.Request.Headers["If-None-Match"];
                // Without an ETag the server never answers 304, even when the request carries no
                // If-None-Match and both are null.
                var answer = ETag is not null && match == ETag ? HttpStatusCode.NotModified : HttpStatusCode.OK;
                // The request is recorded before the response is closed, so a client that has its
                // complete answer can count on the entry being there. The lock guards the list
                // against another writer.
                lock (Requests) Requests.Add((context.Request.Url!.AbsolutePath, match, context.Request.UserAgent, answer));
                var response = context.Response;
                response.StatusCode = (int)answer;
                if (CacheControl is not null) response.Headers["Cache-Control"] = CacheControl;
                if (ETag is not null) response.Headers["ETag"] = ETag;
                if (answer == HttpStatusCode.OK)
                {
                    var body = Picture();
                    response.ContentType = "image/png";
                    await response.OutputStream.WriteAsync(body);
                }
                response.Close();
            }
        }

        private static int FreePort()
        {
            // Port 0 asks the system for an unused port. The probe has to stop before the listener
            // can take that port.
            var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            var port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            return port;
        }

        public void Dispose()
        {
            // Cancelling comes first so that the serving loop sees the stop if it is between
            // requests; the close then releases it if it is waiting for one.
            _stop.Cancel();
            _listener.Close();
            _stop.Dispose();
        }
    }
}
