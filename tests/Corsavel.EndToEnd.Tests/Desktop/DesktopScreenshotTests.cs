/*
 * Starts the desktop game as a separate process and judges it from outside, by its exit code, its
 * printed text and the files it leaves. Each test makes a temporary folder, passes paths inside it
 * on the command line, and deletes it in a finally block, so profiles are not shared between
 * tests. Tests that need a window skip when DISPLAY is unset; the command-line and missing-display
 * tests run either way. Picture checks decode the screenshot to RGBA bytes and go through the
 * pixel helpers at the end of the class, which compare colours within a tolerance.
 */
using StbImageSharp;

namespace Corsavel.EndToEnd.Tests.Desktop;

/// <summary>The real executable in a real window (needs a display; CI runs these under Xvfb).</summary>
public class DesktopScreenshotTests
{
    [Fact]
    public void Screenshot_of_the_backend_test_scene_holds_the_drawn_picture_the_right_way_up()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Assert.Skip("no display (DISPLAY is unset)");
        var folder = Directory.CreateTempSubdirectory("corsavel-shot-");
        try
        {
            var png = Path.Combine(folder.FullName, "shot.png");
            // The profile folder is only named here, not created, so the game starts from a path
            // that does not exist yet.
            var run = DesktopProcess.Run(TimeSpan.FromSeconds(120),
                "--profile", Path.Combine(folder.FullName, "profile"), "--scene", "backend-test",
                "--screenshot", png, "--frames", "5");
            // The exit code is checked before the picture is read, so a failed start is reported
            // with the game's own errors and not as a missing file.
            Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}: {run.Errors}");

            var image = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlueAlpha);
            // The window keeps the 9:16 shape of the phone screen.
            Assert.InRange(image.Width * 16.0 / image.Height, 8.95, 9.05);

            var colours = new HashSet<int>();
            // Four bytes make one pixel, in the order red, green, blue, alpha, so the step is 4
            // and i + 3 is the alpha.
            for (var i = 0; i < image.Data.Length; i += 4)
            {
                Assert.Equal(255, image.Data[i + 3]); // a screenshot has no transparency
                // The three channels are packed into one number so the set counts distinct
                // colours: 0x0B, 0x2E, 0x4F becomes 0x0B2E4F.
                colours.Add(image.Data[i] << 16 | image.Data[i + 1] << 8 | image.Data[i + 2]);
            }
            Assert.True(colours.Count > 500, $"only {colours.Count} colours: the picture is nearly blank");

            // The sea gradient runs from dark at the top to lighter at the bottom: a flipped read-back fails here.
            AssertNear(Pixel(image, 4, 2), 0x0B, 0x2E, 0x4F);
            // The third row from the bottom mirrors row 2 at the top. The two expected greens,
            // 0x2E and 0x5C, are 46 apart, far beyond the tolerance of 10, so swapped rows cannot
            // pass.
            AssertNear(Pixel(image, 4, image.Height - 3), 0x1A, 0x5C, 0x8A);

            // The gold title is drawn with a TrueType font at the top.
            var gold = 0;
            // Only the top sixteenth is searched, 60 rows of a picture 960 high, so gold drawn
            // lower down, such as in the masked picture, cannot count as the title.
            for (var y = 0; y < image.Height / 16; y++)
                for (var x = 0; x < image.Width; x++)
                    if (Near(Pixel(image, x, y), 0xE8, 0xB6, 0x4C, 24)) gold++;
            Assert.True(gold > 150, $"{gold} gold title pixels");

            // A picture drawn through a mask (as puzzle pieces are): red and gold where the mask covers its top
            // half, the sea below; shaded, the mask's own light: white on the left, black on the right.
            (int X, int Y) At(float x, float y) => ((int)(x * image.Width / 540f), (int)(y * image.Height / 960f));
            // Points are given on a 540 by 960 layout and scaled to the real picture: (382, 746)
            // is read at (191, 373) when it is 270 by 480.
            var sea = Pixel(image, At(382, 746).X, At(382, 746).Y);
            AssertNear(Pixel(image, At(366, 706).X, At(366, 706).Y), 0xC0, 0x39, 0x2B);
            AssertNear(Pixel(image, At(398, 706).X, At(398, 706).Y), 0xE8, 0xB6, 0x4C);
            // A wide tolerance makes this negative check stricter: even a colour within 60 of the
            // red or gold on every channel counts as the mask leaking into the lower half.
            Assert.False(Near(sea, 0xC0, 0x39, 0x2B, 60) || Near(sea, 0xE8, 0xB6, 0x4C, 60), $"the uncovered half shows {sea}");
            AssertNear(Pixel(image, At(446, 706).X, At(446, 706).Y), 0xFF, 0xFF, 0xFF);
            AssertNear(Pixel(image, At(478, 706).X, At(478, 706).Y), 0x00, 0x00, 0x00);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    [Theory]
    [InlineData(0, "--help")]
    [InlineData(2, "--frames", "0")]
    [InlineData(2, "--bogus")]
    [InlineData(2, "--scene", "no-such-scene")]
    public void The_command_line_is_answered_without_opening_a_window(int exitCode, params string[] args)
    {
        var profile = Directory.CreateTempSubdirectory("corsavel-cli-");
        try
        {
            var run = DesktopProcess.Run(TimeSpan.FromSeconds(60), [.. args, "--profile", profile.FullName]);
            Assert.Equal(exitCode, run.ExitCode);
            // Help is expected on standard output with code 0; a refused argument gives code 2 and
            // must explain itself on the error stream.
            if (exitCode == 0) Assert.Contains("--screenshot <FILE>", run.Output);
            else Assert.False(string.IsNullOrWhiteSpace(run.Errors));
        }
        finally
        {
            profile.Delete(recursive: true);
        }
    }

    [Fact]
    public void A_still_screen_is_drawn_once_and_every_frame_goes_in_the_frame_log()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Assert.Skip("no display (DISPLAY is unset)");
        var folder = Directory.CreateTempSubdirectory("corsavel-still-");
        try
        {
            var log = Path.Combine(folder.FullName, "frames.txt");
            var run = DesktopProcess.Run(TimeSpan.FromSeconds(120),
                "--profile", Path.Combine(folder.FullName, "profile"), "--scene", "gallery", "--frames", "40", "--frame-log", log);
            Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}: {run.Errors}");
            // Lines starting with # are skipped; the others are split at single spaces, so a
            // doubled space would add an empty field and fail the length check below.
            var lines = File.ReadAllLines(log).Where(l => !l.StartsWith('#')).Select(l => l.Split(' ')).ToList();
            // The first fields must be exactly 1 to 40 in order, so a lost, repeated or swapped
            // frame fails, including a frame that was not drawn.
            Assert.Equal(Enumerable.Range(1, 40).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)), lines.Select(l => l[0]));
            Assert.All(lines, l => Assert.True(double.Parse(l[1], System.Globalization.CultureInfo.InvariantCulture) >= 0 && l.Length == 3));
            // The gallery stands still: after its first frames the window is left alone.
            var m = System.Text.RegularExpressions.Regex.Match(run.Output + run.Errors, @"40 frames: (\d+) drawn, (\d+) left alone");
            Assert.True(m.Success, run.Output);
            // The limits add up to the 40 frames asked for: 3 drawn and 37 left alone passes, 6
            // and 34 does not.
            Assert.True(int.Parse(m.Groups[1].Value) <= 5 && int.Parse(m.Groups[2].Value) >= 35, m.Value);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public void A_large_board_is_shown_before_its_smaller_levels_are_made_and_they_are_added_later()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Assert.Skip("no display (DISPLAY is unset)");
        var folder = Directory.CreateTempSubdirectory("corsavel-levels-");
        try
        {
            var run = DesktopProcess.Run(TimeSpan.FromSeconds(120), new Dictionary<string, string?> { ["CORSAVEL_LOG"] = "debug" },
                "--profile", Path.Combine(folder.FullName, "profile"), "--scene", "puzzle-bench", "--frames", "90",
                "--frame-log", Path.Combine(folder.FullName, "frames.txt"));
            Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}: {run.Errors}");
            // Output is placed before errors, so a position in the joined text shows which line
            // came first only within one stream.
            var log = run.Output + run.Errors;
            var first = log.IndexOf("texture bench ", StringComparison.Ordinal);
            Assert.True(first >= 0, log);
            // The slice begins at the first mention of the texture and the pattern is anchored
            // there, so that first mention must be the one-level upload.
            Assert.Matches(@"^texture bench \d+ x \d+ \(1 levels\) uploaded", log[first..]);
            // Added by a later frame once the worker has made them; on a busy machine the worker may finish before
            // the first frame is shown, so only their coming after the one-level upload is certain.
            Assert.Matches(@"texture bench \d+ x \d+: \d+ levels added", log[first..]);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public void Without_a_display_the_app_says_so_and_exits_instead_of_crashing()
    {
        var profile = Directory.CreateTempSubdirectory("corsavel-nodisplay-");
        try
        {
            // DISPLAY is overridden for this run alone, which is why the test has no skip and
            // behaves the same on a machine with a screen.
            var run = DesktopProcess.Run(TimeSpan.FromSeconds(60), new Dictionary<string, string?> { ["DISPLAY"] = null },
                "--profile", profile.FullName, "--scene", "backend-test", "--screenshot", Path.Combine(profile.FullName, "x.png"));
            Assert.Equal(1, run.ExitCode);
            Assert.Contains("DISPLAY", run.Errors);
            // A failed run must not leave a picture behind that could be taken for a result.
            Assert.False(File.Exists(Path.Combine(profile.FullName, "x.png")));
        }
        finally
        {
            profile.Delete(recursive: true);
        }
    }

    private static (int R, int G, int B) Pixel(ImageResult image, int x, int y)
    {
        // Rows are stored from the top, four bytes a pixel: (4, 2) in a picture 540 wide starts at
        // (2 * 540 + 4) * 4 = 4336. Callers keep x below the width, since a larger x would read
        // from the next row.
        var i = (y * image.Width + x) * 4;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }

    /// <summary>
    /// Each channel must be within the tolerance by itself, limits included; a close match in two
    /// channels does not make up for the third.
    /// </summary>
    private static bool Near((int R, int G, int B) p, int r, int g, int b, int tolerance) =>
        Math.Abs(p.R - r) <= tolerance && Math.Abs(p.G - g) <= tolerance && Math.Abs(p.B - b) <= tolerance;

    private static void AssertNear((int R, int G, int B) p, int r, int g, int b) =>
        Assert.True(Near(p, r, g, b, 10), $"pixel {p} is not near ({r}, {g}, {b})");
}
