/*
 * Runs the desktop's own validators over the Linux packaging files and fails on a non-zero exit
 * code or on any output that mentions a warning. The files are found by walking up from the test's
 * build folder to the repository root, and a validator that is not installed skips its case.
 */
using System.Diagnostics;

namespace Corsavel.EndToEnd.Tests.Desktop;

/// <summary>The menu entry and the software centre's description pass the desktop's own validators.</summary>
public class PackagingTests
{
    [Theory]
    [InlineData("desktop-file-validate", "desktop-file-utils", "corsavel.desktop")]
    [InlineData("appstreamcli", "appstream", "validate --no-net --pedantic io.corsavel.Corsavel.metainfo.xml")]
    public void A_packaging_file_passes_its_validator(string tool, string package, string arguments)
    {
        var path = $"/usr/bin/{tool}";
        if (!File.Exists(path)) Assert.Skip($"{tool} is not installed (Debian package {package})");
        var folder = Path.Combine(RepositoryRoot(), "packaging", "linux");
        var start = new ProcessStartInfo(path)
        {
            WorkingDirectory = folder,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Split at single spaces, so an argument in the test data cannot itself contain a space;
        // quotes would be passed on literally.
        foreach (var a in arguments.Split(' ')) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(30_000), $"{tool} did not finish");
        Assert.True(p.ExitCode == 0, $"{tool} {arguments} failed:\n{output}");
        // Warnings and hints count too: a validator that only warns today refuses in a later release.
        Assert.DoesNotContain("warning", output, StringComparison.OrdinalIgnoreCase);
    }

    private static string RepositoryRoot()
    {
        // Climbs from the build output until a folder holds the solution file; past the file
        // system's root Parent is null and the loop ends.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Corsavel.slnx"))) return dir.FullName;
        throw new InvalidOperationException("the repository is not above the test's folder");
    }
}
