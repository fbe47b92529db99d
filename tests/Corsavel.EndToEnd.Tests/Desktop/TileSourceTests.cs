/*
 * Checks that one running tile source follows the stored preferences as they change. Each reading
 * steps the host one frame and then takes the credit line. The keys build up in one in-memory
 * store, so the order of the steps matters.
 */
using Corsavel.Desktop;
using Corsavel.Desktop.Platform;
using Corsavel.Engine.Platform;
using Corsavel.Engine.Testing;
using Corsavel.Game;

namespace Corsavel.EndToEnd.Tests.Desktop;

public sealed class TileSourceTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "corsavel-tiles-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void The_map_follows_the_tile_source_and_credit_that_the_settings_screen_keeps()
    {
        var prefs = new MemoryPreferenceStore();
        var host = new TestHost(services: s =>
        {
            s.Add<PreferenceStore>(prefs);
            s.Add(gameSettings.ForServer("http://127.0.0.1:9/"));
        });
        var tiles = new DeferredTileSource(host.Runtime, new DesktopOptions(), _folder);
        string Credit()
        {
            host.Step();
            return tiles.Attribution;
        }
        Assert.Equal("Chart of Saltmarsh Bay", Credit());
        prefs.setString(devicePrefs.TileAddress, "https://tiles.example/{z}/{x}/{y}.png");
        Assert.Equal("Map tiles: tiles.example", Credit());
        prefs.setString(devicePrefs.TileAttribution, "Charts of the Harbour Guild");
        Assert.Equal("Charts of the Harbour Guild", Credit());
        // The custom credit is still stored here, yet the first credit must come back: the
        // attribution key counts only while a tile address is set.
        prefs.deleteKey(devicePrefs.TileAddress);
        Assert.Equal("Chart of Saltmarsh Bay", Credit());
    }
}
