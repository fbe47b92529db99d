using System.Collections.Concurrent;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Corsavel.Engine.Rendering;

namespace Corsavel.Engine.Platform;

/// <summary>Web-Mercator tile arithmetic: 256-pixel tiles, 2^z of them across at zoom z.</summary>
public static class TileMath
{
    public const int TileSize = 256;

    /// <summary>The point in world pixels at a (whole or fractional) zoom.</summary>
    public static Vector2D ToWorld(GeoPoint p, double zoom)
    {
        var size = TileSize * Math.Pow(2, zoom);
        var lat = Math.Clamp(p.Latitude, -85.05112878, 85.05112878) * Math.PI / 180;
        var x = (p.Longitude + 180) / 360 * size;
        var y = (1 - Math.Log(Math.Tan(lat) + 1 / Math.Cos(lat)) / Math.PI) / 2 * size;
        return new Vector2D(x, y);
    }

    public static GeoPoint FromWorld(Vector2D w, double zoom)
    {
        var size = TileSize * Math.Pow(2, zoom);
        var lon = w.X / size * 360 - 180;
        var n = Math.PI - 2 * Math.PI * w.Y / size;
        var lat = 180 / Math.PI * Math.Atan(Math.Sinh(n));
        return new GeoPoint(lat, lon);
    }

    /// <summary>The geographic box of one tile: north-west and south-east corners.</summary>
    public static (GeoPoint NorthWest, GeoPoint SouthEast) Bounds(int z, int x, int y) =>
        (FromWorld(new Vector2D(x * (double)TileSize, y * (double)TileSize), z),
         FromWorld(new Vector2D((x + 1) * (double)TileSize, (y + 1) * (double)TileSize), z));
}

/// <summary>A point in double precision (world pixels of a large zoom do not fit a float).</summary>
public readonly record struct Vector2D(double X, double Y);

/// <summary>A map as shown in a window rectangle: which place is at its centre and at what zoom.</summary>
public readonly record struct MapViewport(RectF Rect, GeoPoint Center, float Zoom)
{
    public Vector2 ScreenCenter => Rect.Center;

    public Vector2 ToScreen(GeoPoint p)
    {
        var c = TileMath.ToWorld(Center, Zoom);
        var w = TileMath.ToWorld(p, Zoom);
        return new Vector2((float)(w.X - c.X) + Rect.Center.X, (float)(w.Y - c.Y) + Rect.Center.Y);
    }

    public GeoPoint ToGeo(Vector2 screen)
    {
        var c = TileMath.ToWorld(Center, Zoom);
        return TileMath.FromWorld(new Vector2D(c.X + screen.X - Rect.Center.X, c.Y + screen.Y - Rect.Center.Y), Zoom);
    }
}

/// <summary>
/// Where map tiles come from. <see cref="GetTile"/> answers at once: the tile when it is at hand, otherwise
/// null while it loads in the background (or when it failed; the map is then drawn without it).
/// </summary>
public interface ITileSource
{
    Texture2D? GetTile(int z, int x, int y);

    /// <summary>The credit line drawn in the map's corner ("" for none).</summary>
    string Attribution { get; }
}

/// <summary>
/// Tiles fetched over HTTP from an address with {z}, {x} and {y} in it, sent with a User-Agent. Fetching runs in
/// the background, so <see cref="GetTile"/> never waits. A bounded number of tiles stay in memory (those drawn
/// longest ago leave first); with a disk cache, tiles are kept there under its size cap and are used until their
/// server's Cache-Control or Expires says they are stale, then asked about again with their ETag or date (the old
/// picture stays on the map until the answer comes). Failed tiles are tried again after a pause.
/// </summary>
public sealed class HttpTileSource : ITileSource, IDisposable
{
    public static readonly string DefaultUserAgent = $"Corsavel/{AppVersion.Text} (desktop treasure-hunt game)";
    public const int DefaultMemoryTiles = 256;

    private readonly HttpClient _http;
    private readonly TileDiskCache? _disk;
    private readonly string? _tileFolder;
    private readonly ConcurrentDictionary<(int, int, int), Entry> _tiles = new();
    private readonly SemaphoreSlim _slots = new(4);
    private readonly Func<DateTime> _now;
    private readonly int _memoryTiles;
    private long _uses;

    /// <param name="cache">Where fetched tiles are kept; null keeps them in memory only (the game server's own tiles).</param>
    public HttpTileSource(string addressTemplate, TileDiskCache? cache, string? attribution = null,
        HttpMessageHandler? handler = null, string? userAgent = null, Func<DateTime>? now = null, int memoryTiles = DefaultMemoryTiles)
    {
        AddressTemplate = addressTemplate;
        Attribution = attribution ?? "";
        _http = handler is null ? new HttpClient() : new HttpClient(handler);
        _http.Timeout = TimeSpan.FromSeconds(20);
        _http.DefaultRequestHeaders.UserAgent.ParseAdd(userAgent ?? DefaultUserAgent);
        _now = now ?? (() => DateTime.UtcNow);
        _memoryTiles = Math.Max(1, memoryTiles);
        _disk = cache;
        // One folder per address, so two tile servers never mix their tiles.
        var hash = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(addressTemplate)))[..16];
        _tileFolder = cache is null ? null : Path.Combine(cache.Folder, hash);
    }

    /// <summary>A source with a disk cache in <paramref name="cacheFolder"/> of the default size cap.</summary>
    public HttpTileSource(string addressTemplate, string cacheFolder, string? attribution = null,
        HttpMessageHandler? handler = null, string? userAgent = null, Func<DateTime>? now = null)
        : this(addressTemplate, new TileDiskCache(cacheFolder, 256L << 20), attribution, handler, userAgent, now)
    {
    }

    public string AddressTemplate { get; }

    public string Attribution { get; }

    /// <summary>Seconds before a failed tile is asked for again.</summary>
    public double RetryAfterSeconds { get; set; } = 30;

    /// <summary>Counts of finished fetches, for tests and the log.</summary>
    public int Fetched => _fetched;

    public int Failed => _failed;

    /// <summary>How many tiles are held in memory now.</summary>
    public int InMemory => _tiles.Count;

    private int _fetched;
    private int _failed;

    public string UrlOf(int z, int x, int y) => AddressTemplate
        .Replace("{z}", z.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal)
        .Replace("{x}", x.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal)
        .Replace("{y}", y.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);

    public string? CachePathOf(int z, int x, int y) => _tileFolder is null ? null : TileDiskCache.PicturePath(_tileFolder, z, x, y);

    public Texture2D? GetTile(int z, int x, int y)
    {
        var n = 1 << Math.Clamp(z, 0, 30);
        if (z < 0 || z > 22 || y < 0 || y >= n)
        {
            return null;
        }
        x = ((x % n) + n) % n;
        var entry = _tiles.GetOrAdd((z, x, y), _ => new Entry());
        entry.LastUse = Interlocked.Increment(ref _uses);
        var now = _now();
        if (!entry.Loading && (entry.Texture is null
            ? entry.FailedAt is not { } f || (now - f).TotalSeconds >= RetryAfterSeconds
            : now >= entry.Freshness.ExpiresUtc))
        {
            entry.Loading = true;
            // On the thread pool: even the disk read stays off the frame that asked.
            _ = Task.Run(() => LoadAsync(entry, z, x, y));
        }
        return entry.Texture;
    }

    /// <summary>Waits until no tile is loading (tests).</summary>
    public async Task IdleAsync()
    {
        while (_tiles.Values.Any(e => e.Loading))
        {
            await Task.Delay(10).ConfigureAwait(false);
        }
    }

    private async Task LoadAsync(Entry entry, int z, int x, int y)
    {
        await _slots.WaitAsync().ConfigureAwait(false);
        try
        {
            var path = CachePathOf(z, x, y);
            if (entry.Texture is null && path is not null && _disk!.Read(path) is var (diskBytes, diskFreshness)
                && Texture2D.Decode(diskBytes, FormattableString.Invariant($"tile {z}/{x}/{y}")) is { } onDisk)
            {
                entry.Texture = onDisk;
                entry.Freshness = diskFreshness;
                Interlocked.Increment(ref _fetched);
                if (_now() < diskFreshness.ExpiresUtc) return;
            }

            using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(UrlOf(z, x, y)));
            if (entry.Texture is not null) entry.Freshness.AddConditions(request);
            using var reply = await _http.SendAsync(request).ConfigureAwait(false);
            var freshness = TileFreshness.Of(reply, _now());
            if (reply.StatusCode == System.Net.HttpStatusCode.NotModified && entry.Texture is not null)
            {
                // Unchanged: keep the picture, with the new lifetime (and the old validators when none came back).
                entry.Freshness = freshness with { ETag = freshness.ETag ?? entry.Freshness.ETag, LastModified = freshness.LastModified ?? entry.Freshness.LastModified };
                if (path is not null && freshness.Storable) TileDiskCache.WriteFreshness(path, entry.Freshness);
                return;
            }
            var bytes = reply.IsSuccessStatusCode ? await reply.Content.ReadAsByteArrayAsync().ConfigureAwait(false) : null;
            var texture = bytes is null ? null : Texture2D.Decode(bytes, FormattableString.Invariant($"tile {z}/{x}/{y}"));
            if (texture is null)
            {
                Failure(entry);
                return;
            }
            if (path is not null && freshness.Storable) _disk!.Write(path, bytes!, freshness);
            entry.Texture = texture;
            entry.Freshness = freshness;
            entry.FailedAt = null;
            Interlocked.Increment(ref _fetched);
        }
        catch (Exception e) when (e is HttpRequestException or IOException or TaskCanceledException or UnauthorizedAccessException or UriFormatException)
        {
            Failure(entry);
            Log.Debug(FormattableString.Invariant($"map tile {z}/{x}/{y} not loaded: {e.Message}"));
        }
        finally
        {
            entry.Loading = false;
            _slots.Release();
            Evict();
        }
    }

    /// <summary>A tile that could not be fetched: a stale picture stays and is asked about again after the pause.</summary>
    private void Failure(Entry entry)
    {
        entry.FailedAt = _now();
        if (entry.Texture is not null) entry.Freshness = entry.Freshness with { ExpiresUtc = _now().AddSeconds(RetryAfterSeconds) };
        Interlocked.Increment(ref _failed);
    }

    /// <summary>Keeps at most the memory budget of tiles: those drawn longest ago go (a later draw loads them again).</summary>
    private void Evict()
    {
        var over = _tiles.Count - _memoryTiles;
        if (over <= 0) return;
        foreach (var (key, entry) in _tiles.Where(kv => !kv.Value.Loading).OrderBy(kv => kv.Value.LastUse).Take(over).ToList())
            ((ICollection<KeyValuePair<(int, int, int), Entry>>)_tiles).Remove(new(key, entry));
    }

    public void Dispose()
    {
        _http.Dispose();
        _slots.Dispose();
    }

    private sealed class Entry
    {
        public volatile Texture2D? Texture;
        public volatile bool Loading;
        public volatile TileFreshness Freshness = new(DateTime.MinValue, null, null, true);
        public DateTime? FailedAt;
        public long LastUse;
    }
}

/// <summary>Draws maps: tiles, polygons, markers and the credit line, clipped to the map's rectangle.</summary>
public static class MapPainter
{
    /// <summary>The colour under tiles that have not arrived.</summary>
    public static readonly Color Paper = new(0.87f, 0.83f, 0.72f, 1);

    public static void DrawTiles(IRenderer r, MapViewport view, ITileSource tiles)
    {
        r.PushClip(view.Rect);
        r.FillRect(view.Rect, Paper);
        var z = (int)Math.Floor(view.Zoom);
        var scale = (float)Math.Pow(2, view.Zoom - z);
        var size = TileMath.TileSize * scale;
        var centre = TileMath.ToWorld(view.Center, z);
        var left = centre.X - view.Rect.Width / 2 / scale;
        var top = centre.Y - view.Rect.Height / 2 / scale;
        var x0 = (int)Math.Floor(left / TileMath.TileSize);
        var y0 = (int)Math.Floor(top / TileMath.TileSize);
        var x1 = (int)Math.Floor((left + view.Rect.Width / scale) / TileMath.TileSize);
        var y1 = (int)Math.Floor((top + view.Rect.Height / scale) / TileMath.TileSize);
        var n = 1 << z;
        for (var ty = Math.Max(0, y0); ty <= Math.Min(n - 1, y1); ty++)
        {
            for (var tx = x0; tx <= x1; tx++)
            {
                var sx = view.Rect.X + (float)((tx * (double)TileMath.TileSize - left) * scale);
                var sy = view.Rect.Y + (float)((ty * (double)TileMath.TileSize - top) * scale);
                var dest = new RectF(MathF.Floor(sx), MathF.Floor(sy), MathF.Ceiling(size) + 1, MathF.Ceiling(size) + 1);
                if (tiles.GetTile(z, tx, ty) is { } t)
                {
                    r.DrawTexture(t, new RectF(0, 0, t.Width, t.Height), dest, Vector2.Zero, 0, Color.White);
                }
            }
        }
        r.PopClip();
    }

    public static void DrawPolygon(IRenderer r, MapViewport view, PolygonOptions p)
    {
        if (p.Points.Count < 3)
        {
            return;
        }
        Span<Vector2> pts = stackalloc Vector2[Math.Min(p.Points.Count, 64)];
        for (var i = 0; i < pts.Length; i++)
        {
            pts[i] = view.ToScreen(p.Points[i]);
        }
        r.PushClip(view.Rect);
        r.FillPolygon(pts, p.FillColor);
        var width = Math.Max(2, p.StrokeWidth * view.Rect.Width / 1080);
        for (var i = 0; i < pts.Length; i++)
        {
            var a = pts[i];
            var b = pts[(i + 1) % pts.Length];
            r.DrawLine(a, b, width, p.StrokeColor);
            if (p.StrokeJointType == 2)
            {
                r.FillCircle(a, width / 2, p.StrokeColor);
            }
        }
        r.PopClip();
    }

    /// <summary>A gold pin with a dark outline and its title under it.</summary>
    public static void DrawMarker(IRenderer r, MapViewport view, GeoPoint at, string title, float size = 0)
    {
        if (size <= 0)
        {
            size = Math.Max(18, view.Rect.Width / 22);
        }
        var tip = view.ToScreen(at);
        r.PushClip(view.Rect);
        var head = tip - new Vector2(0, size * 1.25f);
        var ink = new Color(0.23f, 0.15f, 0.07f, 1);
        var gold = new Color(0.91f, 0.71f, 0.30f, 1);
        r.FillCircle(tip + new Vector2(size * 0.15f, 0), size * 0.35f, new Color(0, 0, 0, 0.25f));
        r.FillTriangle(head + new Vector2(-size * 0.62f, size * 0.3f), head + new Vector2(size * 0.62f, size * 0.3f), tip + new Vector2(0, 2), ink);
        r.FillCircle(head, size * 0.72f, ink);
        r.FillTriangle(head + new Vector2(-size * 0.5f, size * 0.3f), head + new Vector2(size * 0.5f, size * 0.3f), tip - new Vector2(0, 2), gold);
        r.FillCircle(head, size * 0.6f, gold);
        r.FillCircle(head, size * 0.25f, ink);
        if (title.Length > 0)
        {
            var textSize = Math.Max(12, size * 0.7f);
            var m = r.MeasureText(title, FontFace.SansBold, textSize);
            var box = new RectF(tip.X - m.X / 2 - 6, tip.Y + 4, m.X + 12, m.Y + 4);
            r.FillRoundedRect(box, 6, new Color(1, 0.99f, 0.96f, 0.9f));
            r.DrawText(title, FontFace.SansBold, textSize, new Vector2(box.X + 6, box.Y + 2), ink);
        }
        r.PopClip();
    }

    public static void DrawAttribution(IRenderer r, MapViewport view, string text)
    {
        if (text.Length == 0)
        {
            return;
        }
        var size = Math.Max(11, view.Rect.Width / 60);
        var m = r.MeasureText(text, FontFace.Sans, size);
        var box = new RectF(view.Rect.XMax - m.X - 10, view.Rect.YMax - m.Y - 4, m.X + 10, m.Y + 4);
        r.FillRect(box, new Color(1, 1, 1, 0.7f));
        r.DrawText(text, FontFace.Sans, size, new Vector2(box.X + 5, box.Y + 2), new Color(0.2f, 0.2f, 0.2f, 1));
    }
}
