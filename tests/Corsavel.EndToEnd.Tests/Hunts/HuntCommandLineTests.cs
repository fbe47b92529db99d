/*
 * Checks how the desktop's command line becomes location and map settings: good arguments give
 * options and a null error, bad ones give null options and a message.
 */
using Corsavel.Desktop;
using Corsavel.Engine.Platform;

namespace Corsavel.EndToEnd.Tests.Hunts;

/// <summary>The desktop's location and map options.</summary>
public class HuntCommandLineTests
{
    /// <summary>
    /// Modes that carry no coordinates still expect the default start of 40.25, -111.663, and rows
    /// without a host and port expect localhost:2947. A value may follow its option after a space
    /// or an equals sign.
    /// </summary>
    [Theory]
    [InlineData(new string[0], LocationMode.Simulated, 40.25, -111.663)]
    [InlineData(new[] { "--location", "51.5,-0.12" }, LocationMode.Fixed, 51.5, -0.12)]
    [InlineData(new[] { "--location=off" }, LocationMode.Off, 40.25, -111.663)]
    [InlineData(new[] { "--start-at", "40.2478,-111.6608" }, LocationMode.Simulated, 40.2478, -111.6608)]
    [InlineData(new[] { "--location", "geoclue" }, LocationMode.GeoClue, 40.25, -111.663)]
    [InlineData(new[] { "--location", "gpsd:gps.local:2948" }, LocationMode.Gpsd, 40.25, -111.663, "gps.local", 2948)]
    public void The_location_options_choose_where_the_position_comes_from(string[] args, LocationMode mode, double lat, double lon, string host = "localhost", int port = 2947)
    {
        var (o, error) = CommandLine.Parse(args);
        Assert.Null(error);
        Assert.Equal(new LocationOptions(mode, lat, lon, host, port), o!.Location);
    }

    /// <summary>
    /// Each row breaks one rule: latitude stops at 90, gpsd needs a port after its host, --start-at
    /// takes only coordinates, and a tile address needs its {z}, {x} and {y} placeholders and may
    /// not be a file address.
    /// </summary>
    [Theory]
    [InlineData("--location", "harbour")]
    [InlineData("--location", "91,0")]
    [InlineData("--location", "gpsd:gps.local")]
    [InlineData("--start-at", "off")]
    [InlineData("--tiles", "https://tiles.example/map.png")]
    [InlineData("--tiles", "file:///tmp/{z}/{x}/{y}.png")]
    public void Bad_location_and_tile_options_are_refused(params string[] args)
    {
        var (o, error) = CommandLine.Parse(args);
        Assert.Null(o);
        Assert.False(string.IsNullOrWhiteSpace(error));
    }

    [Fact]
    public void A_tile_address_is_kept()
    {
        var (o, _) = CommandLine.Parse(["--tiles", "https://tiles.example/{z}/{x}/{y}.png"]);
        Assert.Equal("https://tiles.example/{z}/{x}/{y}.png", o!.TileAddress);
    }
}
