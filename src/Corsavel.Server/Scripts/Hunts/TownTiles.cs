using System.Globalization;
using Corsavel.Server.DemoWorld;
using Corsavel.Server.Hosting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using SkiaSharp;

namespace Corsavel.Server.Scripts.Hunts;

/// <summary>
/// Map tiles of the demo town, drawn by the server itself so the game's maps work offline: the sea and its
/// coast, piers, streets, parks and the named landmarks that the clues describe, at /tiles/Z/X/Y.png in the
/// usual 256-pixel web-map layout. Places follow the demo world moved to the server's centre. Tiles never
/// mark which landmark is a clue.
/// Anyone may ask for tiles, so what is drawn is bounded: only tiles over the charted country around the town
/// (closer in at the street zooms) are answered, and drawn tiles are kept in a cache of limited size that
/// drops the least recently asked for first.
/// </summary>
public sealed class TownTiles
{
    public const int Size = 256;
    public const int MinZoom = 3, MaxZoom = 19;
    public const string Attribution = "Chart of Saltmarsh Bay";

    /// <summary>Half the side of the charted square around the town, in metres, and of the part drawn at street zooms.</summary>
    public const double ChartedMetres = 45_000, StreetMetres = 10_000;

    /// <summary>From this zoom the streets and landmarks are drawn, and only <see cref="StreetMetres"/> around the town.</summary>
    public const int StreetZoom = 15;

    /// <summary>The default bound of the tile cache: about 450 drawn tiles.</summary>
    public const long DefaultCacheBytes = 32L << 20;

    private const double MetresPerDegree = 111_320;

    private readonly double _lat0, _lon0, _cos;
    private readonly List<(string Key, double East, double North)> _landmarks = [];
    private readonly long _cacheBytes;
    private readonly object _gate = new();
    private readonly Dictionary<(int, int, int), LinkedListNode<((int, int, int) Key, byte[] Png)>> _cache = [];
    private readonly LinkedList<((int, int, int) Key, byte[] Png)> _recent = new(); // most recently asked for first
    private long _cachedBytes;
    private int _drawn;

    /// <summary>Bytes of drawn tiles kept now; never more than the bound given at construction.</summary>
    public long CachedBytes { get { lock (_gate) return _cachedBytes; } }

    /// <summary>Tiles kept now.</summary>
    public int CachedTiles { get { lock (_gate) return _cache.Count; } }

    /// <summary>How many tiles have been drawn (a tile asked for again after it left the cache is drawn again).</summary>
    public int Drawn => Volatile.Read(ref _drawn);

    public TownTiles(World world, double centreLatitude, double centreLongitude, long cacheBytes = DefaultCacheBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(cacheBytes);
        _cacheBytes = cacheBytes;
        _lat0 = centreLatitude;
        _lon0 = centreLongitude;
        _cos = Math.Cos(centreLatitude * Math.PI / 180);
        var dLat = centreLatitude - world.CentreLatitude;
        var dLon = centreLongitude - world.CentreLongitude;
        foreach (var l in world.Landmarks)
        {
            var (e, n) = Metres(l.Latitude + dLat, l.Longitude + dLon);
            _landmarks.Add((l.Key, e, n));
        }
    }

    /// <summary>Adds the tile endpoint to the server.</summary>
    public static void Map(WebApplication app, ServerServices services)
    {
        var tiles = new Lazy<TownTiles>(() =>
        {
            var world = Seed.LoadWorld(services.Options.SeedFile);
            return new TownTiles(world, services.Options.DemoLatitude, services.Options.DemoLongitude);
        });
        app.MapGet("/tiles/{z:int}/{x:int}/{y}", (int z, int x, string y, HttpContext http) =>
        {
            var yText = y.EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? y[..^4] : y;
            if (!int.TryParse(yText, NumberStyles.None, CultureInfo.InvariantCulture, out var yi)) return Results.NotFound();
            var png = tiles.Value.Tile(z, x, yi);
            if (png is null) return Results.NotFound();
            http.Response.Headers.CacheControl = "public, max-age=86400";
            return Results.Bytes(png, "image/png");
        });
    }

    /// <summary>The PNG of one tile, or null outside the zoom range or the charted country.</summary>
    public byte[]? Tile(int z, int x, int y)
    {
        if (!Charted(z, x, y)) return null;
        var key = (z, x, y);
        lock (_gate)
        {
            if (_cache.TryGetValue(key, out var node))
            {
                _recent.Remove(node);
                _recent.AddFirst(node);
                return node.Value.Png;
            }
        }
        var png = Draw(z, x, y);
        Interlocked.Increment(ref _drawn);
        lock (_gate)
        {
            if (_cache.ContainsKey(key) || png.Length > _cacheBytes) return png; // drawn beside another request, or too big to keep
            _cache[key] = _recent.AddFirst((key, png));
            _cachedBytes += png.Length;
            while (_cachedBytes > _cacheBytes && _recent.Last is { } oldest)
            {
                _recent.RemoveLast();
                _cache.Remove(oldest.Value.Key);
                _cachedBytes -= oldest.Value.Png.Length;
            }
        }
        return png;
    }

    /// <summary>Whether tile z/x/y lies in the zoom range and over the charted square around the town.</summary>
    public bool Charted(int z, int x, int y)
    {
        if (z < MinZoom || z > MaxZoom) return false;
        var half = z >= StreetZoom ? StreetMetres : ChartedMetres;
        var north = _lat0 + half / MetresPerDegree;
        var south = _lat0 - half / MetresPerDegree;
        var west = _lon0 - half / (MetresPerDegree * _cos);
        var east = _lon0 + half / (MetresPerDegree * _cos);
        var (x0, y0) = World(north, west, z);
        var (x1, y1) = World(south, east, z);
        return x >= Math.Floor(x0 / Size) && x <= Math.Floor(x1 / Size) && y >= Math.Floor(y0 / Size) && y <= Math.Floor(y1 / Size);
    }

    // ---- geometry ---------------------------------------------------------------------------------

    private (double East, double North) Metres(double lat, double lon) =>
        ((lon - _lon0) * MetresPerDegree * _cos, (lat - _lat0) * MetresPerDegree);

    private static (double X, double Y) World(double lat, double lon, int z)
    {
        var size = Size * Math.Pow(2, z);
        var r = Math.Clamp(lat, -85.05112878, 85.05112878) * Math.PI / 180;
        return ((lon + 180) / 360 * size, (1 - Math.Log(Math.Tan(r) + 1 / Math.Cos(r)) / Math.PI) / 2 * size);
    }

    private sealed class Frame(TownTiles town, int z, int x, int y)
    {
        public readonly double MetresPerPixel = 156_543.03392 * Math.Cos(town._lat0 * Math.PI / 180) / Math.Pow(2, z);

        public SKPoint P(double east, double north)
        {
            var lat = town._lat0 + north / MetresPerDegree;
            var lon = town._lon0 + east / (MetresPerDegree * town._cos);
            var (wx, wy) = World(lat, lon, z);
            return new SKPoint((float)(wx - x * (double)Size), (float)(wy - y * (double)Size));
        }

        public float Px(double metres) => (float)(metres / MetresPerPixel);
    }

    // The coast from west to east (metres east and north of the centre); the sea lies south of it.
    // Away from the town the coast wanders in bays and headlands.
    private static IEnumerable<(double E, double N)> FarCoast(double from, double to)
    {
        for (var e = from; e <= to; e += 300)
        {
            var d = Math.Abs(e) - 900;
            var swing = Math.Min(1, d / 3000) * (900 * Math.Sin(e / 2300.0) + 350 * Math.Sin(e / 610.0 + 1.3));
            yield return (e, (e < 0 ? -465 : -318) + swing);
        }
    }

    private static readonly (double E, double N)[] TownCoast =
    [ (-600, -458), (-320, -452), (-120, -446), (-20, -418), (50, -396), (150, -388),
        (215, -402), (240, -440), (250, -505), (270, -522), (296, -510), (304, -452), (330, -378), (420, -346),
        (600, -332),
    ];

    // After the town's part: static fields are set in the order they are written.
    private static readonly (double E, double N)[] Coast = [.. FarCoast(-30000, -900), .. TownCoast, .. FarCoast(900, 30000)];

    private static readonly SKColor Land = new(0xEE, 0xE2, 0xC2), Sea = new(0x7F, 0xBF, 0xD6), SeaDeep = new(0x5A, 0xA5, 0xC4),
        Shore = new(0xE3, 0xCF, 0x9A), Park = new(0xB5, 0xD3, 0x8F), ParkEdge = new(0x8F, 0xB4, 0x6A), Street = new(0xFF, 0xFC, 0xF4),
        StreetEdge = new(0xC9, 0xB4, 0x8A), Plaza = new(0xE6, 0xD6, 0xB0), Ink = new(0x3B, 0x26, 0x12), Pier = new(0x9C, 0x73, 0x4A),
        Roof = new(0xD8, 0xB9, 0x8F);

    private byte[] Draw(int z, int x, int y)
    {
        using var bmp = new SKBitmap(Size, Size, SKColorType.Rgba8888, SKAlphaType.Premul);
        using (var c = new SKCanvas(bmp))
        {
            var f = new Frame(this, z, x, y);
            c.Clear(Land);
            using var fill = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill };
            using var stroke = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round };

            // Town blocks: a hint of roofs between the streets.
            if (z >= 15)
            {
                fill.Color = Roof.WithAlpha(110);
                for (var e = -600; e < 600; e += 100)
                    for (var n = -400; n < 700; n += 100)
                    {
                        var a = f.P(e + 16, n + 84);
                        var b = f.P(e + 84, n + 16);
                        c.DrawRoundRect(new SKRect(a.X, a.Y, b.X, b.Y), f.Px(6), f.Px(6), fill);
                    }
            }

            // From afar the town is one patch of roofs with its name.
            if (z < 15)
            {
                fill.Color = Roof;
                var a = f.P(-650, 680);
                var b = f.P(650, -470);
                c.DrawRoundRect(new SKRect(a.X, a.Y, b.X, b.Y), f.Px(120), f.Px(120), fill);
            }

            // Parks and the pond.
            Blob(c, f, fill, stroke, -425, 167, 95, 70, Park, ParkEdge);   // the botanical garden
            Blob(c, f, fill, stroke, -42, 312, 70, 50, Park, ParkEdge);    // cannon park
            Blob(c, f, fill, stroke, -255, 590, 100, 80, Park, ParkEdge);  // windmill hill
            Blob(c, f, fill, stroke, 170, 534, 80, 70, Park, ParkEdge);    // star hill
            Blob(c, f, fill, stroke, -340, 445, 52, 40, Sea, SeaDeep);     // the mill pond
            Blob(c, f, fill, stroke, 0, 0, 40, 40, Plaza, StreetEdge);     // the town square

            // The countryside: woods and meadows scattered inland, the same at every zoom.
            for (var ge = -30; ge <= 30; ge++)
                for (var gn = 0; gn <= 30; gn++)
                {
                    var h = Mix(ge, gn);
                    if (h % 3 != 0) continue;
                    var e = ge * 1400.0 + (int)(h >> 8 & 1023) - 512;
                    var n = gn * 1400.0 + (int)(h >> 20 & 1023) - 512;
                    if (Math.Abs(e) < 1200 && n < 1500) continue;
                    var r = 220 + (int)(h >> 32 & 511);
                    Blob(c, f, fill, stroke, e, n, r, r * 0.7, (h & 4) == 0 ? Park : new SKColor(0x9C, 0xC2, 0x7A), ParkEdge);
                }

            // Streets: a grid, the high street and the harbour road wider, and the old ropewalk lane.
            for (var pass = 0; pass < 2 && z >= 14; pass++)
            {
                stroke.Color = pass == 0 ? StreetEdge : Street;
                void Road(double e1, double n1, double e2, double n2, double width)
                {
                    stroke.StrokeWidth = Math.Max(1, f.Px(width) + (pass == 0 ? Math.Max(1.5f, f.Px(3)) : 0));
                    c.DrawLine(f.P(e1, n1), f.P(e2, n2), stroke);
                }
                for (var n = -300; n <= 600; n += 100) Road(-650, n, 650, n, n == 0 ? 16 : 9);
                for (var e = -600; e <= 600; e += 100) Road(e, -480, e, 680, e == 100 ? 16 : 9);
                Road(-272, -278, 0, 0, 10);
                Road(0, 0, 255, 56, 10);
                Road(-650, -420, 650, -350, 14); // the waterfront
            }

            // The sea over everything south of the coast, with a lighter shore line and piers.
            using (var sea = new SKPathBuilder())
            {
                sea.MoveTo(f.P(Coast[0].E, Coast[0].N));
                foreach (var (e, n) in Coast.Skip(1)) sea.LineTo(f.P(e, n));
                sea.LineTo(f.P(20000, -20000));
                sea.LineTo(f.P(-20000, -20000));
                sea.Close();
                using var path = sea.Snapshot();
                stroke.Color = Shore;
                stroke.StrokeWidth = Math.Max(2, f.Px(14));
                c.DrawPath(path, stroke);
                fill.Color = Sea;
                c.DrawPath(path, fill);
            }
            fill.Color = SeaDeep.WithAlpha(90);
            for (var i = 0; i < 3; i++)
            {
                using var wave = new SKPathBuilder();
                var n0 = -560 - i * 90;
                wave.MoveTo(f.P(-900, n0));
                for (var e = -900; e <= 900; e += 60) wave.LineTo(f.P(e, n0 + 8 * Math.Sin(e / 40.0 + i)));
                using var wp = wave.Snapshot();
                stroke.Color = new SKColor(255, 255, 255, 70);
                stroke.StrokeWidth = Math.Max(1, f.Px(4));
                c.DrawPath(wp, stroke);
            }
            fill.Color = Pier;
            Rect(c, f, fill, 88, -386, 122, -460);   // the stone quay's jetty
            Rect(c, f, fill, 372, -340, 396, -420);  // the ferry landing
            Rect(c, f, fill, -100, -440, -70, -480); // the shipyard slip

            if (z is >= 11 and < 16)
            {
                using var font = TileFont(z >= 14 ? 18 : 15);
                using var halo = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 4, Color = new SKColor(0xFF, 0xFB, 0xF0, 230) };
                using var text = new SKPaint { IsAntialias = true, Color = Ink };
                var p = f.P(0, 760);
                if (font is not null)
                {
                    c.DrawText("Saltmarsh Bay", p.X, p.Y, SKTextAlign.Center, font, halo);
                    c.DrawText("Saltmarsh Bay", p.X, p.Y, SKTextAlign.Center, font, text);
                }
            }

            // Street and district names (the landmarks carry no names: the riddles say what they are).
            if (z >= 15)
            {
                using var halo = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3.5f, Color = new SKColor(0xFF, 0xFB, 0xF0, 220), StrokeJoin = SKStrokeJoin.Round };
                using var text = new SKPaint { IsAntialias = true };
                foreach (var label in Labels(z))
                {
                    using var font = TileFont(label.District ? (z >= 17 ? 22 : 17) : (z >= 18 ? 14 : z >= 17 ? 12.5f : 11));
                    if (font is null) break;
                    text.Color = label.District ? Ink.WithAlpha(120) : Ink;
                    var p = f.P(label.East, label.North);
                    if (p.X < -300 || p.X > Size + 300 || p.Y < -300 || p.Y > Size + 300) continue;
                    c.Save();
                    if (label.Vertical) c.RotateDegrees(-90, p.X, p.Y);
                    c.DrawText(label.Text, p.X, p.Y + 4, SKTextAlign.Center, font, halo);
                    c.DrawText(label.Text, p.X, p.Y + 4, SKTextAlign.Center, font, text);
                    c.Restore();
                }
            }

            // Landmarks: each as a small picture of what its riddles describe (from zoom 15).
            if (z >= 15)
            {
                var size = z >= 18 ? 34f : z >= 17 ? 26f : z >= 16 ? 19f : 13f;
                foreach (var (key, e, n) in _landmarks)
                {
                    var p = f.P(e, n);
                    if (p.X < -size || p.X > Size + size || p.Y < -size || p.Y > Size + size) continue;
                    Pictogram(c, key, p, size);
                }
            }
        }
        using var image = SKImage.FromBitmap(bmp);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>A name the map writes: a street (along it) or a district (faint, larger).</summary>
    public readonly record struct MapLabel(string Text, double East, double North, bool Vertical, bool District);

    private static readonly (string Name, double North)[] Streets =
    [
        ("Tide Street", -300), ("Gull Street", -200), ("Cooper Street", -100), ("High Street", 0), ("Mercer Street", 100),
        ("Weaver Street", 200), ("Tanner Street", 300), ("Hill Road", 400), ("Orchard Street", 500),
    ];

    private static readonly (string Name, double East)[] Lanes =
        [("West Lane", -500), ("Cord Lane", -300), ("Harbour Road", 100), ("Pilot Lane", 300), ("East Lane", 500)];

    private static readonly (string Name, double East, double North)[] Districts =
        [("OLD TOWN", -200, 150), ("WEST END", -520, 60), ("HARBOUR SIDE", 450, -240), ("NORTH HILL", 250, 460), ("THE DOCKS", -420, -330)];

    /// <summary>
    /// The names written on the map at a zoom: districts from 15 to 17, streets from 16. Landmarks are never
    /// named: a map that names them would print each riddle's answer.
    /// </summary>
    public static IEnumerable<MapLabel> Labels(int z)
    {
        if (z is >= 15 and <= 17)
            foreach (var (t, e, n) in Districts) yield return new MapLabel(t, e, n, false, true);
        if (z < 16) yield break;
        foreach (var (t, n) in Streets)
        {
            yield return new MapLabel(t, -350, n, false, false);
            yield return new MapLabel(t, 350, n, false, false);
        }
        foreach (var (t, e) in Lanes) yield return new MapLabel(t, e, 250, true, false);
        yield return new MapLabel("The Waterfront", -200, -396, false, false);
    }

    /// <summary>A landmark drawn as what its riddles describe, about <paramref name="s"/> pixels across, on a pale disc.</summary>
    private static void Pictogram(SKCanvas c, string key, SKPoint p, float s)
    {
        using var fill = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill };
        using var line = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = Math.Max(1, s / 12), StrokeCap = SKStrokeCap.Round, Color = Ink };
        float X(float u) => p.X + u * s / 2;
        float Y(float v) => p.Y + v * s / 2;
        SKRect R(float l, float t, float r, float b) => new(X(l), Y(t), X(r), Y(b));
        fill.Color = new SKColor(0xFF, 0xFB, 0xF0, 235);
        c.DrawCircle(p, s * 0.62f, fill);
        c.DrawCircle(p, s * 0.62f, line);
        void Box(SKColor col, float l, float t, float r, float b) { fill.Color = col; c.DrawRect(R(l, t, r, b), fill); c.DrawRect(R(l, t, r, b), line); }
        void Roof(SKColor col, float l, float r, float eave, float peak)
        {
            using var b = new SKPathBuilder();
            b.MoveTo(X(l), Y(eave)); b.LineTo(X((l + r) / 2), Y(peak)); b.LineTo(X(r), Y(eave)); b.Close();
            using var path = b.Snapshot();
            fill.Color = col; c.DrawPath(path, fill); c.DrawPath(path, line);
        }
        var brick = new SKColor(0xB5, 0x55, 0x3C);
        var stone = new SKColor(0xC9, 0xBE, 0xA8);
        var water = new SKColor(0x4F, 0x9F, 0xD0);
        switch (key)
        {
            case "fountain": // water sings from a basin
                fill.Color = stone; c.DrawOval(R(-0.8f, 0.25f, 0.8f, 0.75f), fill); c.DrawOval(R(-0.8f, 0.25f, 0.8f, 0.75f), line);
                line.Color = water;
                c.DrawArc(R(-0.7f, -0.7f, 0.0f, 0.9f), 200, 110, false, line);
                c.DrawArc(R(0.0f, -0.7f, 0.7f, 0.9f), 230, 110, false, line);
                c.DrawLine(X(0), Y(0.4f), X(0), Y(-0.6f), line);
                break;
            case "clocktower": // a face with hands
                Box(stone, -0.35f, -0.55f, 0.35f, 0.8f); Roof(brick, -0.45f, 0.45f, -0.55f, -0.95f);
                fill.Color = SKColors.White; c.DrawCircle(X(0), Y(-0.15f), s * 0.14f, fill); c.DrawCircle(X(0), Y(-0.15f), s * 0.14f, line);
                c.DrawLine(X(0), Y(-0.15f), X(0), Y(-0.3f), line); c.DrawLine(X(0), Y(-0.15f), X(0.12f), Y(-0.1f), line);
                break;
            case "library": // columns and steps
                Roof(stone, -0.8f, 0.8f, -0.35f, -0.8f);
                for (var i = 0; i < 4; i++) Box(stone, -0.65f + i * 0.38f, -0.35f, -0.5f + i * 0.38f, 0.5f);
                Box(stone, -0.85f, 0.5f, 0.85f, 0.7f);
                break;
            case "bakery": // a loaf
                fill.Color = new SKColor(0xD9, 0x98, 0x4A); c.DrawOval(R(-0.75f, -0.35f, 0.75f, 0.45f), fill); c.DrawOval(R(-0.75f, -0.35f, 0.75f, 0.45f), line);
                for (var i = -1; i <= 1; i++) c.DrawLine(X(i * 0.35f - 0.1f), Y(-0.15f), X(i * 0.35f + 0.1f), Y(0.2f), line);
                break;
            case "market": // a fish
                fill.Color = new SKColor(0x9F, 0xB8, 0xC8);
                using (var b = new SKPathBuilder())
                {
                    b.MoveTo(X(-0.7f), Y(0)); b.QuadTo(X(-0.1f), Y(-0.6f), X(0.4f), Y(0)); b.QuadTo(X(-0.1f), Y(0.6f), X(-0.7f), Y(0)); b.Close();
                    b.MoveTo(X(0.35f), Y(0)); b.LineTo(X(0.8f), Y(-0.35f)); b.LineTo(X(0.8f), Y(0.35f)); b.Close();
                    using var path = b.Snapshot();
                    c.DrawPath(path, fill); c.DrawPath(path, line);
                }
                fill.Color = Ink; c.DrawCircle(X(-0.4f), Y(-0.07f), s * 0.04f, fill);
                break;
            case "tavern": // a tankard
                Box(new SKColor(0xC8, 0x8A, 0x3C), -0.45f, -0.4f, 0.3f, 0.7f);
                c.DrawArc(R(0.15f, -0.2f, 0.65f, 0.45f), 270, 180, false, line);
                fill.Color = SKColors.White; c.DrawOval(R(-0.5f, -0.65f, 0.35f, -0.3f), fill);
                break;
            case "customs": // a crown over a door
                Box(brick, -0.7f, -0.2f, 0.7f, 0.75f); Box(SKColors.White, -0.15f, 0.3f, 0.15f, 0.75f);
                fill.Color = new SKColor(0xE0, 0xB0, 0x30);
                using (var b = new SKPathBuilder())
                {
                    b.MoveTo(X(-0.4f), Y(-0.3f)); b.LineTo(X(-0.4f), Y(-0.75f)); b.LineTo(X(-0.2f), Y(-0.5f)); b.LineTo(X(0), Y(-0.8f));
                    b.LineTo(X(0.2f), Y(-0.5f)); b.LineTo(X(0.4f), Y(-0.75f)); b.LineTo(X(0.4f), Y(-0.3f)); b.Close();
                    using var path = b.Snapshot();
                    c.DrawPath(path, fill); c.DrawPath(path, line);
                }
                break;
            case "quay": // a bollard with its rope
                Box(new SKColor(0x3C, 0x3C, 0x40), -0.25f, -0.3f, 0.25f, 0.6f);
                fill.Color = new SKColor(0x3C, 0x3C, 0x40); c.DrawOval(R(-0.4f, -0.5f, 0.4f, -0.2f), fill);
                line.Color = new SKColor(0xB0, 0x8A, 0x4E); c.DrawArc(R(-0.75f, -0.2f, 0.75f, 0.5f), 20, 140, false, line);
                break;
            case "lighthouse": // red and white stripes
                for (var i = 0; i < 4; i++) Box(i % 2 == 0 ? new SKColor(0xC0, 0x39, 0x2B) : SKColors.White, -0.3f + i * 0.04f, 0.75f - (i + 1) * 0.3f, 0.3f - i * 0.04f, 0.75f - i * 0.3f);
                fill.Color = new SKColor(0xFF, 0xE0, 0x6A); c.DrawCircle(X(0), Y(-0.62f), s * 0.1f, fill);
                break;
            case "shipyard": // the ribs of a hull
                c.DrawLine(X(-0.75f), Y(0.45f), X(0.75f), Y(0.45f), line);
                for (var i = -2; i <= 2; i++) c.DrawArc(R(i * 0.28f - 0.25f, -0.45f, i * 0.28f + 0.25f, 0.9f), 180, 180, false, line);
                break;
            case "ropewalk": // a long, low shed of tiny windows
                Box(new SKColor(0xA8, 0x82, 0x58), -0.9f, -0.15f, 0.9f, 0.35f); Roof(brick, -0.95f, 0.95f, -0.15f, -0.45f);
                fill.Color = Ink;
                for (var i = 0; i < 6; i++) c.DrawRect(R(-0.75f + i * 0.28f, 0.0f, -0.65f + i * 0.28f, 0.15f), fill);
                break;
            case "chapel": // a white chapel with its bell
                Box(SKColors.White, -0.5f, -0.1f, 0.5f, 0.75f); Roof(new SKColor(0x5A, 0x6B, 0x85), -0.6f, 0.6f, -0.1f, -0.55f);
                fill.Color = new SKColor(0xE0, 0xB0, 0x30); c.DrawCircle(X(0), Y(-0.7f), s * 0.08f, fill);
                fill.Color = new SKColor(0x6F, 0xC7, 0xD0); c.DrawRect(R(-0.12f, 0.1f, 0.12f, 0.45f), fill);
                break;
            case "cannonpark": // an old gun on its wheel
                line.StrokeWidth = Math.Max(2, s / 6);
                c.DrawLine(X(-0.6f), Y(0.2f), X(0.65f), Y(-0.3f), line);
                line.StrokeWidth = Math.Max(1, s / 12);
                fill.Color = new SKColor(0x7A, 0x52, 0x2E); c.DrawCircle(X(-0.2f), Y(0.35f), s * 0.18f, fill); c.DrawCircle(X(-0.2f), Y(0.35f), s * 0.18f, line);
                break;
            default: // a place of another world's making: a plain marker
                fill.Color = new SKColor(0xC0, 0x39, 0x2B);
                c.DrawCircle(p, s * 0.25f, fill);
                break;
        }
    }

    private static ulong Mix(int a, int b)
    {
        var z = unchecked((ulong)(uint)a * 0x9E3779B97F4A7C15UL ^ (ulong)(uint)b * 0xC2B2AE3D27D4EB4FUL);
        z = unchecked((z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL);
        z = unchecked((z ^ (z >> 27)) * 0x94D049BB133111EBUL);
        return z ^ (z >> 31);
    }

    private static void Blob(SKCanvas c, Frame f, SKPaint fill, SKPaint stroke, double e, double n, double rx, double ry, SKColor colour, SKColor edge)
    {
        var a = f.P(e - rx, n + ry);
        var b = f.P(e + rx, n - ry);
        var r = new SKRect(a.X, a.Y, b.X, b.Y);
        fill.Color = colour;
        c.DrawRoundRect(r, r.Width * 0.3f, r.Height * 0.3f, fill);
        stroke.Color = edge;
        stroke.StrokeWidth = Math.Max(1, f.Px(3));
        c.DrawRoundRect(r, r.Width * 0.3f, r.Height * 0.3f, stroke);
    }

    private static void Rect(SKCanvas c, Frame f, SKPaint fill, double e1, double n1, double e2, double n2)
    {
        var a = f.P(e1, n1);
        var b = f.P(e2, n2);
        c.DrawRect(new SKRect(Math.Min(a.X, b.X), Math.Min(a.Y, b.Y), Math.Max(a.X, b.X), Math.Max(a.Y, b.Y)), fill);
    }

    private static readonly Lazy<SKTypeface?> Typeface = new(() =>
    {
        foreach (var path in new[]
                 {
                     "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf", "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
                     "/usr/share/fonts/TTF/DejaVuSans.ttf", "/usr/share/fonts/dejavu/DejaVuSans.ttf",
                 })
            if (File.Exists(path) && SKTypeface.FromFile(path) is { } t) return t;
        return null;
    });

    private static SKFont? TileFont(float size) => Typeface.Value is { } t ? new SKFont(t, size) : null;
}
