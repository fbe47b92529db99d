/*
 * Checks the pieces of the desktop program that can be called in the test process itself: option
 * parsing, settings and window files, key ordering, texture bytes, geometry, log forwarding and
 * text measuring. Each test builds its input, calls the code directly and compares what comes
 * back, so none depends on another having run first. Tests that write files use a fresh temporary
 * folder and delete it in a finally block. The tests that measure text read real font files at
 * fixed Linux paths and are skipped where those are missing.
 */
using System.Numerics;
using Corsavel.Desktop;
using Corsavel.Desktop.Rendering;

namespace Corsavel.EndToEnd.Tests.Desktop;

/// <summary>The desktop pieces that need no window: command line, window size, polygon filling, font tables.</summary>
public class DesktopPartsTests
{
    [Fact]
    public void Every_option_is_read_in_both_spellings()
    {
        // The list mixes "--name value" with "--name=value" on purpose. The two file names are
        // relative and must come back absolute, so the expectations below expand them against the
        // same working directory.
        var (o, error) = CommandLine.Parse(["--scene", "gallery", "--profile=/tmp/p", "--server", "http://127.0.0.1:5000/corsavel/",
            "--screenshot", "out.png", "--frames=30", "--support-email=help@harbour.test", "--frame-log", "frames.txt"]);
        Assert.Null(error);
        Assert.Equal("gallery", o!.Scene);
        Assert.Equal("/tmp/p", o.ProfileDirectory);
        Assert.Equal("http://127.0.0.1:5000/corsavel/", o.ServerUrl);
        Assert.Equal(Path.GetFullPath("out.png"), o.ScreenshotPath);
        Assert.Equal(30, o.Frames);
        Assert.True(o.FramesGiven);
        Assert.Equal(Path.GetFullPath("frames.txt"), o.FrameLogPath);
        Assert.Equal("help@harbour.test", o.SupportEmail);
        Assert.False(o.ShowHelp);
    }

    [Fact]
    public void The_portal_and_camera_settings_come_from_the_settings_file_under_the_command_line()
    {
        var dir = Path.Combine(Path.GetTempPath(), "corsavel-settings-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // Resolve only has to supply the layout here; the configuration folder is created by
            // the test because WriteAllText does not create missing folders.
            var paths = Corsavel.Engine.Platform.ProfilePaths.Resolve(dir);
            Directory.CreateDirectory(paths.ConfigFolder);
            // The file sets all three values and the command line below repeats only the code and
            // the camera, so each expected value shows which source won.
            File.WriteAllText(Path.Combine(paths.ConfigFolder, DesktopSettings.FileName),
                """{ "portalBase": "https://portal.example", "portalAccessCode": "fromFile", "camera": "screen:7" }""");
            var (o, _) = CommandLine.Parse(["--portal-code", "fromLine", "--camera", "file:codes.mp4"]);
            var s = DesktopSettings.Load(paths, o!).Over(Corsavel.Game.gameSettings.ForServer("http://127.0.0.1:9/"));
            // The address from the file gains a closing slash. The camera keeps its "file:" prefix
            // while the path after it becomes absolute.
            Assert.Equal(("https://portal.example/", "fromLine", "file:" + Path.GetFullPath("codes.mp4")), (s.portalBase, s.portalAccessCode, s.camera));
            Assert.Equal("http://127.0.0.1:9/corsavel/", s.serverBase);

            // A file that does not parse, or names no web address, changes nothing.
            File.WriteAllText(Path.Combine(paths.ConfigFolder, DesktopSettings.FileName), """{ "portalBase": "file:///etc" """);
            // This JSON lacks its closing brace, so nothing is taken from it and portalBase keeps
            // the value ForServer gave it, the server's own address.
            Assert.Equal("http://127.0.0.1:9/", DesktopSettings.Load(paths, new DesktopOptions()).Over(Corsavel.Game.gameSettings.ForServer("http://127.0.0.1:9/")).portalBase);
            File.WriteAllText(Path.Combine(paths.ConfigFolder, DesktopSettings.FileName), """{ "portalBase": "file:///etc" }""");
            // This JSON parses, but a file: address is not accepted, so the value stays null and
            // Over has nothing to put in place of the server's.
            Assert.Null(DesktopSettings.Load(paths, new DesktopOptions()).PortalBase);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Theory]
    [InlineData("A B", "ab", false, "A a B b")]                   // each typing key before its character
    [InlineData("Backspace A Backspace", "a", false, "Backspace A a Backspace")]
    [InlineData("A", "aaa", false, "A a a a")]                    // a held key's repeats follow its press
    [InlineData("LeftControl C A", "", false, "LeftControl C A")] // Ctrl+C types nothing
    [InlineData("C B", "b", true, "C B b")]                       // Ctrl held from the frame before
    [InlineData("", "é", false, "é")]                             // composed without a key press of its own
    public void A_frames_key_presses_and_characters_are_put_back_in_one_order(string keys, string text, bool modifierHeld, string expected)
    {
        // Key names become the numbers of Raylib's enum. Empty entries are removed because
        // splitting "" would otherwise give one empty name, which Enum.Parse rejects.
        var codes = keys.Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(k => (int)Enum.Parse<Raylib_cs.KeyboardKey>(k)).ToArray();
        var strokes = new List<Corsavel.Engine.Input.KeyStroke>();
        // Keys and characters arrive as two separate lists, and Interleave fills strokes with the
        // merged order. For keys "C B", text "b" and a modifier held, C gets no character and the
        // b follows B.
        Corsavel.Desktop.Input.RaylibInput.Interleave(codes, text.Select(c => (int)c).ToArray(), modifierHeld, strokes);
        // A stroke with text is shown as its character and any other as its key name, so in the
        // expected strings "A" is the key and "a" the typed letter.
        Assert.Equal(expected, string.Join(' ', strokes.Select(s => s.Text ?? s.Key.ToString())));
    }

    [Theory]
    [InlineData(5, 3, 3)]  // odd sizes: 5 x 3, 2 x 1, 1 x 1
    [InlineData(8, 8, 4)]
    [InlineData(1, 1, 1)]
    public void The_mipmap_chain_halves_down_to_one_pixel_each_pixel_the_mean_of_the_four_above(int w, int h, int levels)
    {
        // Each side is halved, rounding down but not below 1, until both are 1: 8 x 8, 4 x 4, 2 x
        // 2 and 1 x 1 make four levels.
        Assert.Equal(levels, TextureCache.MipLevels(w, h));
        // All levels lie one after another in one array at four bytes a pixel: 5 x 3 needs (15 + 2
        // + 1) * 4 = 72 bytes.
        var bytes = TextureCache.MipChainBytes(w, h, levels);
        var chain = new byte[bytes];
        // Only level 0 is filled; BuildMipChain must write the rest. Since 37 and 251 share no
        // factor, the first 251 bytes all differ, so averaging the wrong pixels is likely to show.
        for (var i = 0; i < w * h * 4; i++) chain[i] = (byte)(i * 37 % 251);
        TextureCache.BuildMipChain(chain, w, h, levels);
        // Level 1's first pixel, from level 0's top-left 2 x 2 block (the block repeats the last row or column).
        if (levels > 1)
            for (var k = 0; k < 4; k++)
            {
                // The clamp keeps the second column or row inside the picture when a side is only
                // one pixel long.
                int x1 = Math.Min(1, w - 1), y1 = Math.Min(1, h - 1);
                int P(int x, int y) => chain[(y * w + x) * 4 + k];
                // Adding 2 before the shift rounds to the nearest value instead of down: a sum of
                // 10 gives 12 >> 2 = 3. Level 1 begins right after level 0, at byte w * h * 4,
                // which is 60 for 5 x 3.
                Assert.Equal((P(0, 0) + P(x1, 0) + P(0, y1) + P(x1, y1) + 2) >> 2, chain[w * h * 4 + k]);
            }
        // The last level is one pixel, the chain's last four bytes.
        Assert.Equal(4, bytes - (levels == 1 ? 0 : TextureCache.MipChainBytes(w, h, levels - 1)));
    }

    [Fact]
    public void Transparent_pixels_take_the_colour_of_a_covered_neighbour_left_right_up_down_and_stay_transparent()
    {
        // 4 x 3, rows top first: "." transparent black, letters covered pixels of their own colour.
        string[] rows = ["R..G", ".B..", "...."];
        var rgba = new byte[4 * 3 * 4];
        for (var y = 0; y < 3; y++)
            for (var x = 0; x < 4; x++)
            {
                var c = rows[y][x];
                var i = (y * 4 + x) * 4;
                (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = c switch
                {
                    'R' => ((byte)200, (byte)10, (byte)10, (byte)255),
                    'G' => ((byte)10, (byte)200, (byte)10, (byte)128),
                    'B' => ((byte)10, (byte)10, (byte)200, (byte)1),
                    _ => ((byte)0, (byte)0, (byte)0, (byte)0),
                };
            }
        // The array is changed in place. Only pixels covered from the start may give colour: (0,2)
        // stays black because the pixel above it was itself transparent and only borrowed its
        // colour from B.
        TextureCache.BleedIntoTransparent(rgba, 4, 3);
        string Read(int x, int y)
        {
            var i = (y * 4 + x) * 4;
            // Turns a pixel back into its letter, in lower case when its alpha is still 0. "r"
            // therefore means R's colour on a pixel that stayed transparent, and "?" would reveal
            // a mixed colour.
            var name = (rgba[i], rgba[i + 1], rgba[i + 2]) switch { (200, 10, 10) => "R", (10, 200, 10) => "G", (10, 10, 200) => "B", (0, 0, 0) => ".", _ => "?" };
            return rgba[i + 3] == 0 ? name.ToLowerInvariant() : name;
        }
        var result = string.Join('/', Enumerable.Range(0, 3).Select(y => string.Concat(Enumerable.Range(0, 4).Select(x => Read(x, y)))));
        // (1,0): left R before right; (2,0): right G; (0,1): right B before up R; (2,1): left B; (3,1): up G;
        // (1,2): up B; the rest have no covered neighbour.
        Assert.Equal("RrgG/bBbg/.b..", result);
    }

    [Fact]
    public void The_walking_player_starts_the_next_run_where_they_stood()
    {
        // This store is the one thing both runs share, so a position can reach the second run only
        // through it.
        var prefs = new Corsavel.Engine.Platform.MemoryPreferenceStore();
        var first = new Corsavel.Engine.Runtime(clock: new Corsavel.Engine.ManualClock());
        first.Services.Add<Corsavel.Engine.Platform.PreferenceStore>(prefs);
        var walker = new Corsavel.Engine.Platform.SimulatedLocationService(Corsavel.Engine.Platform.LocationOptions.Default);
        Corsavel.Desktop.Platform.HuntServices.RememberPosition(first, walker);
        // The first frame comes before the walk because a remembered position is applied on the
        // first frame, as the second run shows. No frame follows the walk, so the new position
        // must be stored without one.
        first.Step();
        walker.Teleport(40.2469, -111.6618); // walked to the quay
        first.NotifyQuitting();

        var second = new Corsavel.Engine.Runtime(clock: new Corsavel.Engine.ManualClock());
        second.Services.Add<Corsavel.Engine.Platform.PreferenceStore>(prefs);
        var again = new Corsavel.Engine.Platform.SimulatedLocationService(Corsavel.Engine.Platform.LocationOptions.Default);
        Corsavel.Desktop.Platform.HuntServices.RememberPosition(second, again);
        Assert.Equal(40.25, again.Latitude); // the town square until the first frame
        second.Step();
        Assert.Equal((40.2469, -111.6618), (again.Latitude, again.Longitude));
    }

    [Fact]
    public void A_read_back_picture_in_another_pixel_format_is_converted_for_its_owner_to_unload()
    {
        // Two rows of RGB pixels, top row red, bottom row blue; the texture keeps row 0 at the bottom.
        var image = Raylib_cs.Raylib.GenImageColor(3, 2, new Raylib_cs.Color(0, 0, 255, 255));
        Raylib_cs.Raylib.ImageDrawRectangle(ref image, 0, 0, 3, 1, new Raylib_cs.Color(255, 0, 0, 255));
        // Three bytes a pixel is not the format the texture needs, which forces ToTexture to
        // convert.
        Raylib_cs.Raylib.ImageFormat(ref image, Raylib_cs.PixelFormat.UncompressedR8G8B8);
        Corsavel.Engine.Texture2D? texture;
        // The image is passed by reference because converting replaces its pixel buffer. The
        // finally block must unload the buffer the struct holds afterwards, not the one it held
        // before.
        try { texture = Corsavel.Desktop.Platform.RaylibScreenCapture.ToTexture(ref image); }
        finally { Raylib_cs.Raylib.UnloadImage(image); }
        // The caller's image is the converted one (unloading the old one freed its pixels twice).
        Assert.Equal(Raylib_cs.PixelFormat.UncompressedR8G8B8A8, image.Format);
        // With rows stored bottom first and three pixels to a row, index 0 is the bottom left
        // pixel, blue, and index 3 starts the top row, red.
        Assert.Equal(new Corsavel.Engine.Color32(0, 0, 255), texture!.RawPixels[0]);
        Assert.Equal(new Corsavel.Engine.Color32(255, 0, 0), texture.RawPixels[3]);
    }

    /// <summary>
    /// The cases cover a missing value, another option standing where a value belongs, numbers that
    /// are negative or not numbers, addresses that are not http, a bare word, and a mail address
    /// carrying a display name.
    /// </summary>
    [Theory]
    [InlineData("--scene")]
    [InlineData("--frame-log")]
    [InlineData("--scene", "--frames", "3")]
    [InlineData("--frames", "-1")]
    [InlineData("--frames", "ten")]
    [InlineData("--server", "ftp://example.invalid/")]
    [InlineData("--server", "not a url")]
    [InlineData("--screenshot")]
    [InlineData("gallery")]
    [InlineData("--support-email", "nobody")]
    [InlineData("--support-email", "Anne <anne@example.com>")]
    [InlineData("--portal", "ftp://portal.example/")]
    [InlineData("--portal-code")]
    [InlineData("--camera")]
    public void Bad_command_lines_are_refused_with_a_message(params string[] args)
    {
        var (o, error) = CommandLine.Parse(args);
        // A refusal gives null options together with a message, the reverse of a successful parse,
        // where the error is null.
        Assert.Null(o);
        Assert.False(string.IsNullOrWhiteSpace(error));
    }

    [Theory]
    [InlineData(new[] { "--version" }, 0, "0.9.0", "")]
    [InlineData(new[] { "--help" }, 0, "--support-email <ADDRESS>", "")]
    [InlineData(new[] { "--frames", "ten" }, 2, "", "--frames needs a whole number of at least 1\nUsage: Corsavel [options]")]
    [InlineData(new[] { "--bogus" }, 2, "", "'--bogus'.\nUsage: Corsavel [options]")]
    public void Help_version_and_errors_print_without_starting_the_game(string[] args, int code, string printed, string complaint)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        var started = false;
        // Run returns the exit code: 0 when it only prints what was asked for, 2 for a bad command
        // line. The callback would return 0 as well, so the code alone could not show that the
        // game stayed unstarted; the flag does.
        Assert.Equal(code, CommandLine.Run(args, _ => { started = true; return 0; }, output, error));
        Assert.False(started);
        Assert.Contains(printed, output.ToString(), StringComparison.Ordinal);
        // The expected text joins the message and the usage line with "\n", so the platform's own
        // line ending is normalised before comparing.
        Assert.Contains(complaint, error.ToString().ReplaceLineEndings("\n"), StringComparison.Ordinal);
    }

    [Fact]
    public void The_servers_log_lines_reach_the_game_log_with_its_secrets_redacted()
    {
        // The value must be registered before the line is logged, since it is replaced as the line
        // passes through the log.
        Corsavel.Engine.Platform.SecretRedactor.Protect("s3cret-cookie-value");
        var seen = new List<(Corsavel.Engine.LogLevel Level, string Line)>();
        // Written is a static event, so lines logged elsewhere in the process may arrive too,
        // perhaps on other threads. Hence the lock, and the checks that search the list instead of
        // comparing it whole.
        void Listen(Corsavel.Engine.LogLevel level, string line) { lock (seen) seen.Add((level, line)); }
        Corsavel.Engine.Log.Written += Listen;
        try
        {
            using var provider = new Corsavel.Desktop.Platform.EngineLoggerProvider();
            // The category is shortened to its last part for the program's own server classes,
            // giving "LoginThrottle", while the framework's category below is kept in full.
            Microsoft.Extensions.Logging.LoggerExtensions.LogWarning(provider.CreateLogger("Corsavel.Server.Accounts.LoginThrottle"),
                "refused {Cookie}", "s3cret-cookie-value");
            Microsoft.Extensions.Logging.LoggerExtensions.LogError(provider.CreateLogger("Microsoft.AspNetCore.Hosting"),
                new IOException("disk full"), "request failed");
        }
        finally { Corsavel.Engine.Log.Written -= Listen; }
        lock (seen)
        {
            Assert.Contains((Corsavel.Engine.LogLevel.Warning, "server LoginThrottle: refused [redacted]"), seen);
            // The exception's type and message are appended after the logged text. Only the start
            // of the line is compared, leaving open what may follow.
            Assert.Contains(seen, e => e.Level == Corsavel.Engine.LogLevel.Error
                && e.Line.StartsWith("server Microsoft.AspNetCore.Hosting: request failed: System.IO.IOException: disk full", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void A_good_command_line_starts_the_game_with_its_options()
    {
        DesktopOptions? seen = null;
        // The callback returns 7, which differs from the 0 and 2 that Run gives by itself, so it
        // proves that the game's own result is passed on.
        Assert.Equal(7, CommandLine.Run(["--scene=puzzle-bench", "--frame-log", "f.log"], o => { seen = o; return 7; }, TextWriter.Null, TextWriter.Null));
        Assert.Equal("puzzle-bench", seen!.Scene);
        Assert.Equal(Path.GetFullPath("f.log"), seen.FrameLogPath);
    }

    [Theory]
    [InlineData(0, 0, 1920, 1080, 540, 960)]    // fits: the default size
    [InlineData(0, 0, 1280, 1024, 518, 921)]    // 960 is more than 90% of 1024: shrunk, same shape
    [InlineData(0, 0, 1366, 768, 389, 691)]
    [InlineData(700, 1000, 1920, 1080, 700, 1000)] // the remembered size
    [InlineData(700, 1200, 1920, 1080, 540, 960)]  // remembered, but larger than this screen
    [InlineData(50, 50, 1920, 1080, 540, 960)]     // remembered, but absurdly small
    public void The_window_opens_at_the_remembered_or_a_fitting_size(int savedW, int savedH, int screenW, int screenH, int w, int h)
    {
        // A width of 0 in the data stands for no remembered size, which InitialSize takes as null.
        var saved = savedW > 0 ? new WindowSettings { Width = savedW, Height = savedH } : null;
        // For a 1024 high screen, 90% is 921.6, cut to 921, and 921 * 9 / 16 gives 518. At 768 the
        // width 388.7 is rounded up to 389. A remembered height of 1000 is kept on a 1080 screen
        // although 90% is 972, so that limit applies to the default size only.
        Assert.Equal((w, h), WindowSettings.InitialSize(saved, screenW, screenH));
    }

    [Fact]
    public void The_window_size_survives_a_restart_and_a_broken_file_is_ignored()
    {
        var folder = Directory.CreateTempSubdirectory("corsavel-window-");
        try
        {
            new WindowSettings { Width = 610, Height = 1000 }.Save(folder.FullName);
            var back = WindowSettings.Load(folder.FullName);
            Assert.Equal((610, 1000), (back!.Width, back.Height));

            // The JSON is cut off in the middle. Load answers null, the same value InitialSize
            // treats as nothing remembered, so a damaged file leads to the default size.
            File.WriteAllText(Path.Combine(folder.FullName, WindowSettings.FileName), "{\"width\": 6");
            Assert.Null(WindowSettings.Load(folder.FullName));
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    /// <summary>
    /// The star, arrow and comb have inward corners, which a plain fan from one vertex could get
    /// wrong. The square runs the other way round, so EnsureClockwise has to turn it.
    /// </summary>
    public static TheoryData<string, Vector2[]> Polygons => new()
    {
        { "star", Star(10) },
        { "arrow", [new(0, 0), new(40, 0), new(40, -10), new(60, 10), new(40, 30), new(40, 20), new(0, 20)] },
        { "comb", [new(0, 0), new(10, 0), new(10, 20), new(20, 20), new(20, 0), new(30, 0), new(30, 30), new(0, 30)] },
        { "anticlockwise square", [new(0, 0), new(0, 10), new(10, 10), new(10, 0)] },
    };

    [Theory]
    [MemberData(nameof(Polygons))]
    public void A_simple_polygon_is_covered_exactly_once_by_its_triangles(string name, Vector2[] points)
    {
        var outline = points.ToList();
        // True is expected for outlines that were clockwise already as well as for the turned
        // square, so the result does not tell whether the order changed. The list is reordered in
        // place, and the indices below refer to that order.
        Assert.True(Geometry.EnsureClockwise(outline), name);
        var triangles = new List<int>();
        Geometry.Triangulate(outline, triangles);

        // A simple polygon of n corners splits into n - 2 triangles of three indices each: the
        // star's 10 corners give 8 triangles and 24 indices.
        Assert.Equal(3 * (outline.Count - 2), triangles.Count);
        var sum = 0f;
        for (var t = 0; t < triangles.Count; t += 3)
        {
            // The cross product of two sides is twice the triangle's area, negative if its corners
            // run anticlockwise. Zero is allowed, for a triangle whose corners lie on one line.
            var twiceArea = Cross(outline[triangles[t + 1]] - outline[triangles[t]], outline[triangles[t + 2]] - outline[triangles[t]]);
            Assert.True(twiceArea >= 0, $"{name}: triangle {t / 3} is turned over");
            sum += twiceArea;
        }
        // The sum holds doubled areas, so SignedArea must return the doubled area too: 200 for the
        // 10 x 10 square. With no triangle turned over, an overlap or a gap alone would shift the
        // sum.
        Assert.Equal(Geometry.SignedArea(outline), sum, 2);
    }

    [Fact]
    public void Rim_normals_point_outwards_by_one_pixel_even_at_repeated_points()
    {
        // A square whose corners repeat, as a rounded rectangle of radius 0 produces them.
        var outline = new List<Vector2> { new(10, 0), new(10, 0), new(10, 10), new(10, 10), new(0, 10), new(0, 0) };
        var normals = new List<Vector2>();
        Geometry.VertexNormals(outline, normals);
        foreach (var (p, n) in outline.Zip(normals))
        {
            // A repeated point makes an edge of length zero, and dividing by that length would
            // give NaN. The normal has to come from the nearest edges that have a length.
            Assert.False(float.IsNaN(n.X) || float.IsNaN(n.Y));
            var centre = new Vector2(5, 5);
            Assert.True(Vector2.Distance(p + n, centre) > Vector2.Distance(p, centre), $"normal {n} at {p} points inwards");
            // Both edges of a corner move by one pixel: the miter is √2 long.
            Assert.Equal(MathF.Sqrt(2), n.Length(), 3);
        }
    }

    /// <summary>
    /// Corners alternate between radius 30 and 12, starting at the top since y grows downwards, so
    /// 10 corners make a star with five tips. The angle grows clockwise on the screen.
    /// </summary>
    private static Vector2[] Star(int points)
    {
        var result = new Vector2[points];
        for (var i = 0; i < points; i++)
        {
            var a = -MathF.PI / 2 + i * MathF.PI * 2 / points;
            result[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * (i % 2 == 0 ? 30 : 12);
        }
        return result;
    }

    /// <summary>
    /// Positive when v lies clockwise from u with y growing downwards: (1, 0) and (0, 1) give 1.
    /// </summary>
    private static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;
}

/// <summary>Text measuring from the shaped fonts (no window needed: atlases are made only for drawing).</summary>
public class FontMeasureTests
{
    private const string Sans = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    private const string Serif = "/usr/share/fonts/truetype/dejavu/DejaVuSerif.ttf";

    [Fact]
    public void Widths_grow_with_the_size_and_pairs_are_kerned()
    {
        if (!File.Exists(Sans)) Assert.Skip("DejaVu Sans is not installed");
        using var fonts = new FontLibrary();
        var small = fonts.Measure("Treasure", Corsavel.Engine.Rendering.FontFace.Sans, 20);
        var large = fonts.Measure("Treasure", Corsavel.Engine.Rendering.FontFace.Sans, 40);
        // Measuring must scale in proportion to the size, without rounding to whole pixels or to
        // an atlas size; otherwise doubling the size would not double the result to three
        // decimals.
        Assert.Equal(small.X * 2, large.X, 3);
        Assert.Equal(small.Y * 2, large.Y, 3);
        Assert.Equal(0, fonts.Measure("", Corsavel.Engine.Rendering.FontFace.Sans, 20).X);

        // Letters measured one at a time have no neighbour to be kerned against, so their sum is
        // the unkerned width.
        var pair = fonts.Measure("AV", Corsavel.Engine.Rendering.FontFace.Sans, 50).X;
        var apart = fonts.Measure("A", Corsavel.Engine.Rendering.FontFace.Sans, 50).X + fonts.Measure("V", Corsavel.Engine.Rendering.FontFace.Sans, 50).X;
        Assert.True(pair < apart, $"AV {pair} is not kerned against A + V {apart}");
    }

    [Fact]
    public void A_glyph_the_serif_face_lacks_is_measured_from_the_sans_face()
    {
        if (!File.Exists(Sans) || !File.Exists(Serif)) Assert.Skip("the DejaVu fonts are not installed");
        // If the serif face had the star itself, no fallback would happen and the two widths could
        // rightly differ.
        if (ScriptTextTests.HasGlyph(Serif, 0, '★')) Assert.Skip("this DejaVu Serif has the star");
        using var fonts = new FontLibrary();
        var serif = fonts.Measure("★", Corsavel.Engine.Rendering.FontFace.Serif, 50).X;
        var sans = fonts.Measure("★", Corsavel.Engine.Rendering.FontFace.Sans, 50).X;
        // Checked first so that the equality below cannot hold merely because both widths are
        // zero.
        Assert.True(sans > 0);
        Assert.Equal(sans, serif, 3);
    }

    /// <summary>
    /// The first two cases show rounding to the nearest whole size, the last two the limits of 4
    /// and 224.
    /// </summary>
    [Theory]
    [InlineData(10.4f, 10)]
    [InlineData(71.6f, 72)]
    [InlineData(2f, 4)]
    [InlineData(5000f, 224)]
    public void Sizes_map_to_atlas_sizes(float size, int atlas) => Assert.Equal(atlas, FontLibrary.Bucket(size));

    [Fact]
    public void Large_sizes_share_atlases_that_stay_within_a_few_percent()
    {
        // Steps through 294 sizes from 73 to 219.5. The 3% limit inside the loop demands enough
        // different atlases, and the count after it keeps them few, far from one for each whole
        // size.
        var buckets = new HashSet<int>();
        for (var size = 73f; size < 220; size += 0.5f)
        {
            var b = FontLibrary.Bucket(size);
            Assert.InRange(b / size, 0.97f, 1.03f);
            buckets.Add(b);
        }
        Assert.InRange(buckets.Count, 10, 40);
    }
}
