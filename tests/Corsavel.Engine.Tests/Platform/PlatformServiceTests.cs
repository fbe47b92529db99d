/*
 * Checks the services that tie the program to the desktop: its folders, device identifier,
 * reachability check, browser opener, permission answers and log. Those that keep state are tested
 * by writing through one object and reading through a new one over the same file, so a value held
 * only in memory would not pass. ProfilePaths.Resolve supplies the file paths for these tests,
 * given a temporary folder as the profile. The last class checks only how a log line is formatted,
 * with no file involved.
 */
using System.Net;
using System.Net.Sockets;
using Corsavel.Engine.Platform;

namespace Corsavel.Engine.Tests.Platform;

public class PlatformServiceTests
{
    [Theory]
    // profile, XDG_CONFIG_HOME, XDG_DATA_HOME, XDG_STATE_HOME -> config, data, state (HOME is /home/p)
    [InlineData(null, null, null, null, "/home/p/.config/corsavel", "/home/p/.local/share/corsavel", "/home/p/.local/state/corsavel")]
    [InlineData(null, "/x/cfg", "/x/data", "/x/state", "/x/cfg/corsavel", "/x/data/corsavel", "/x/state/corsavel")]
    [InlineData(null, "", "relative/data", "/x/state", "/home/p/.config/corsavel", "/home/p/.local/share/corsavel", "/x/state/corsavel")]
    [InlineData("/tmp/prof", "/x/cfg", "/x/data", "/x/state", "/tmp/prof", "/tmp/prof/data", "/tmp/prof/state")]
    public void Profile_paths_follow_the_profile_folder_or_the_xdg_folders(string? profile, string? config, string? data, string? state,
        string expectConfig, string expectData, string expectState)
    {
        // The variables come from a dictionary through a lookup function, so the real environment
        // plays no part. Each one is judged by itself: in the third row an empty and a relative
        // folder both fall back to the default under HOME, while the absolute state folder is
        // used. A given profile folder overrides all of them.
        var env = new Dictionary<string, string?> { ["HOME"] = "/home/p", ["XDG_CONFIG_HOME"] = config, ["XDG_DATA_HOME"] = data, ["XDG_STATE_HOME"] = state };
        var paths = ProfilePaths.Resolve(profile, v => env.GetValueOrDefault(v));
        Assert.Equal((expectConfig, expectData, expectState), (paths.ConfigFolder, paths.DataFolder, paths.StateFolder));
        Assert.Equal(Path.Combine(expectConfig, "preferences.json"), paths.PreferencesFile);
        Assert.Equal(Path.Combine(expectState, "corsavel.log"), paths.LogFile);
    }

    [Fact]
    public void The_device_identifier_is_stable_and_outlives_a_full_delete_of_the_preferences()
    {
        using var dir = new TempFolder();
        var paths = ProfilePaths.Resolve(dir.Path);
        // There is no file yet, so this creates the identifier and saves it.
        var id = new FileDeviceIdentifier(paths.DeviceIdFile).DeviceId;
        Assert.True(FileDeviceIdentifier.IsValid(id));

        var prefs = new FilePreferenceStore(paths.PreferencesFile);
        // A copy of the identifier goes into the preferences and is wiped with them. The original
        // has a file of its own and must survive.
        prefs.setString("macAddress", id);
        prefs.deleteAll();
        prefs.save();
        Assert.Equal(id, new FileDeviceIdentifier(paths.DeviceIdFile).DeviceId);

        File.WriteAllText(paths.DeviceIdFile, "garbage");
        // An unreadable identifier is replaced, and the new one has to be written back, or the
        // next object would make up yet another.
        var fresh = new FileDeviceIdentifier(paths.DeviceIdFile).DeviceId;
        Assert.NotEqual(id, fresh);
        Assert.Equal(fresh, new FileDeviceIdentifier(paths.DeviceIdFile).DeviceId);
    }

    [Fact]
    public async Task Reachability_is_a_tcp_connect_to_the_server()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        // Nothing accepts the connection. The system completes the handshake for a listening
        // socket by itself, and that is enough for the check.
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        // A minute is far longer than the test runs, so the remembered answer can change only
        // through CheckAsync.
        var up = new TcpReachability(new Uri($"http://127.0.0.1:{port}/corsavel/"), cacheFor: TimeSpan.FromMinutes(1));
        Assert.True(await up.CheckAsync());
        Assert.True(up.IsReachable);
        listener.Stop();

        Assert.True(up.IsReachable);                 // the answer is kept for a while
        Assert.False(await up.CheckAsync());          // a check asks again
        Assert.False(up.IsReachable);
    }

    [Fact]
    public void The_browser_gets_the_address_as_one_argument_and_only_web_and_mail_addresses()
    {
        if (OperatingSystem.IsWindows()) Assert.Skip("uses a shell script as the opener");
        using var dir = new TempFolder();
        var opener = dir.File("fake-xdg-open");
        var record = dir.File("args");
        // The script writes the number of its arguments and then each argument on its own line, so
        // the first line shows whether the address arrived in one piece.
        File.WriteAllText(opener, $"#!/bin/sh\nprintf '%s\\n' \"$#\" \"$@\" > '{record}'\n");
        File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var browser = new XdgOpenBrowser(opener);
        var pwned = dir.File("pwned");
        // A shell would run the part in $( ) and create the file. Its absence afterwards shows
        // that no shell has read the address.
        var url = $"https://portal.test/corsavel/huntMaker/auth.php?code=a&user=x;touch%20{pwned};$(touch {pwned})";

        Assert.True(browser.OpenUrl(url));
        // The opener runs as a separate process, so its record has to be waited for. The
        // redirection creates the file before anything is in it, hence the check for the closing
        // newline.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!(File.Exists(record) && File.ReadAllText(record).EndsWith('\n')) && DateTime.UtcNow < deadline) Thread.Sleep(20);
        var lines = File.ReadAllLines(record);
        Assert.Equal("1", lines[0]);
        Assert.Equal(new Uri(url).AbsoluteUri, lines[1]);
        Assert.False(File.Exists(pwned));

        var recorder = new RecordingBrowser();
        foreach (var bad in new[] { "javascript:alert(1)", "file:///etc/passwd", "/relative/page", "-h", "", "ftp://x.test/", "https://" })
        {
            Assert.False(browser.OpenUrl(bad), bad);
            Assert.False(recorder.OpenUrl(bad), bad);
        }
        Assert.True(recorder.OpenUrl("mailto:support@corsavel.test"));
        Assert.Equal(["mailto:support@corsavel.test"], recorder.Opened);
    }

    [Fact]
    public void Permission_answers_persist_apart_from_the_preferences()
    {
        using var dir = new TempFolder();
        var paths = ProfilePaths.Resolve(dir.Path);
        var store = new FilePermissionStore(paths.PermissionsFile);
        Assert.Equal(PermissionState.Unknown, store.Get(Permission.FineLocation));
        store.Set(Permission.FineLocation, PermissionState.Granted);
        store.Set(Permission.Camera, PermissionState.Denied);

        var prefs = new FilePreferenceStore(paths.PreferencesFile);
        prefs.deleteAll();
        prefs.save();
        var again = new FilePermissionStore(paths.PermissionsFile);
        Assert.True(again.IsGranted(Permission.FineLocation));
        Assert.Equal(PermissionState.Denied, again.Get(Permission.Camera));

        again.Reset();
        Assert.Equal(PermissionState.Unknown, new FilePermissionStore(paths.PermissionsFile).Get(Permission.Camera));
        // A file that can't be parsed counts as no answers given, not as an error.
        File.WriteAllText(paths.PermissionsFile, "{nope");
        Assert.Equal(PermissionState.Unknown, new FilePermissionStore(paths.PermissionsFile).Get(Permission.Camera));
    }

    [Fact]
    public void The_log_file_lives_in_the_state_folder_and_a_large_one_is_rotated()
    {
        using var dir = new TempFolder();
        var paths = ProfilePaths.Resolve(dir.Path);
        Directory.CreateDirectory(paths.StateFolder);
        // SetLength gives the file its size without writing the content, one byte past the point
        // of rotation.
        using (var big = File.Create(paths.LogFile)) big.SetLength(LogFile.RotateAt + 1);

        Assert.Equal(paths.LogFile, LogFile.Open(paths));
        var marker = "log line " + Guid.NewGuid();
        Log.Info(marker);
        // The log is still open, so the line must have reached the file by the time Info returns.
        Assert.Contains(marker, File.ReadAllText(paths.LogFile));
        // The old log is moved aside whole, as its unchanged length shows.
        Assert.Equal(LogFile.RotateAt + 1, new FileInfo(paths.LogFile + ".1").Length);
    }
}

public class LogLineTests
{
    [Theory]
    [InlineData("en-US")]
    [InlineData("th-TH")] // a Buddhist-calendar culture would write the year 2569
    [InlineData("fi-FI")]
    public void A_log_line_reads_the_same_in_every_culture(string culture)
    {
        var before = System.Globalization.CultureInfo.CurrentCulture;
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo(culture);
        try
        {
            // Finnish separates hours and minutes with a dot, so a format bound to the culture
            // would print 08.05.03.
            var line = Log.FormatLine(new DateTime(2026, 12, 23, 8, 5, 3, 120, DateTimeKind.Utc), LogLevel.Warning, "m");
            Assert.Equal("2026-12-23T08:05:03.120Z WARNING m", line);
        }
        finally { System.Globalization.CultureInfo.CurrentCulture = before; }
    }
}
