using Corsavel.Server.DemoWorld;
using Corsavel.Server.Scripts.Hunts;

namespace Corsavel.Server.Tests.Hunts;

/// <summary>The tile endpoint needs no session, so what it draws and keeps must stay bounded.</summary>
public class TownTileBoundsTests
{
    private const double Lat = 40.25, Lon = -111.663;

    private static (int X, int Y) TileAt(double lat, double lon, int z)
    {
        var n = Math.Pow(2, z);
        var r = lat * Math.PI / 180;
        return ((int)Math.Floor((lon + 180) / 360 * n), (int)Math.Floor((1 - Math.Log(Math.Tan(r) + 1 / Math.Cos(r)) / Math.PI) / 2 * n));
    }

    // Metres east of the centre as degrees of longitude there.
    private static double East(double metres) => Lon + metres / (111_320 * Math.Cos(Lat * Math.PI / 180));

    [Theory]
    [InlineData(16, 0, true)]
    [InlineData(16, 9_000, true)]
    [InlineData(16, 12_000, false)]  // the street zooms are drawn near the town only
    [InlineData(12, 40_000, true)]   // the country around it from further out
    [InlineData(12, 60_000, false)]
    [InlineData(2, 0, false)]        // outside the zoom range
    [InlineData(20, 0, false)]
    public void Only_tiles_over_the_charted_country_are_answered(int z, double metresEast, bool charted)
    {
        var tiles = new TownTiles(new World(), Lat, Lon);
        var (x, y) = TileAt(Lat, East(metresEast), z);
        Assert.Equal(charted, tiles.Charted(z, x, y));
        Assert.Equal(charted, tiles.Tile(z, x, y) is not null);
    }

    [Theory]
    [InlineData(15)]
    [InlineData(16)]
    [InlineData(18)]
    public void The_map_names_streets_and_districts_but_never_a_landmark_the_riddles_lead_to(int z)
    {
        var world = Seed.LoadWorld(null);
        var written = TownTiles.Labels(z).Select(l => l.Text).ToList();
        Assert.NotEmpty(written);
        foreach (var landmark in world.Landmarks)
            Assert.DoesNotContain(written, t => t.Contains(landmark.Name, StringComparison.OrdinalIgnoreCase)
                || landmark.Name.Contains(t, StringComparison.OrdinalIgnoreCase));
        if (z >= 16) Assert.Contains("High Street", written);
        // The landmarks are drawn as pictures: the square's tile differs from one drawn without them.
        var (x, y) = TileAt(Lat, Lon, z);
        Assert.NotEqual(new TownTiles(new World(), Lat, Lon).Tile(z, x, y), new TownTiles(world, Lat, Lon).Tile(z, x, y));
    }

    [Fact]
    public void Drawn_tiles_are_kept_within_the_cache_bound_the_least_recently_asked_for_leaving_first()
    {
        var (x, y) = TileAt(Lat, Lon, 16);
        var keys = Enumerable.Range(0, 8).Select(i => (X: x - 4 + i, Y: y)).ToList();
        var all = new TownTiles(new World(), Lat, Lon);
        var sizes = keys.Select(k => (long)all.Tile(16, k.X, k.Y)!.Length).ToList();
        Assert.Equal((8, sizes.Sum()), (all.CachedTiles, all.CachedBytes));

        // Room for the last three exactly.
        var bound = sizes[^3..].Sum();
        var tiles = new TownTiles(new World(), Lat, Lon, cacheBytes: bound);
        foreach (var k in keys) Assert.NotNull(tiles.Tile(16, k.X, k.Y));
        Assert.Equal((8, 3, bound), (tiles.Drawn, tiles.CachedTiles, tiles.CachedBytes));

        // The last one is still kept; the first left and is drawn again, and the cache stays in its bound.
        tiles.Tile(16, keys[^1].X, keys[^1].Y);
        Assert.Equal(8, tiles.Drawn);
        tiles.Tile(16, keys[0].X, keys[0].Y);
        Assert.Equal(9, tiles.Drawn);
        Assert.InRange(tiles.CachedBytes, 1, bound);

        // A cache of nothing keeps nothing and still answers.
        var none = new TownTiles(new World(), Lat, Lon, cacheBytes: 0);
        Assert.NotNull(none.Tile(16, x, y));
        Assert.Equal((0, 0L), (none.CachedTiles, none.CachedBytes));
    }
}
