/*
 * Starts the built program through the dotnet host, waits for it with a time limit and returns its
 * exit code and both output streams. Run asks AppPath which build to start, and a run that exceeds
 * its limit is killed with its child processes and fails the test.
 */
using System.Diagnostics;

namespace Corsavel.EndToEnd.Tests.Desktop;

/// <summary>Runs the built desktop executable (the same configuration as these tests) and collects its output.</summary>
internal static class DesktopProcess
{
    public sealed record Result(int ExitCode, string Output, string Errors);

    public static string AppPath()
    {
        var baseDir = AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar);
        // The last two folders of the tests' own path name the framework and the configuration, as
        // in bin/Debug/<framework>, and the same pair picks the matching build of the app.
        var framework = Path.GetFileName(baseDir);
        var configuration = Path.GetFileName(Path.GetDirectoryName(baseDir)!);
        for (var dir = new DirectoryInfo(baseDir); dir is not null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "Corsavel.slnx"))) continue;
            var built = Path.Combine(dir.FullName, "src", "Corsavel.Desktop", "bin", configuration, framework, "Corsavel.dll");
            if (File.Exists(built)) return built;
            break;
        }
        return Path.Combine(baseDir, "Corsavel.dll");
    }

    public static Result Run(TimeSpan timeout, params string[] args) => Run(timeout, null, args);

    /// <summary>Runs the app; <paramref name="environment"/> sets (or, with a null value, removes) variables.</summary>
    public static Result Run(TimeSpan timeout, IReadOnlyDictionary<string, string?>? environment, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value is null) start.Environment.Remove(name);
            else start.Environment[name] = value;
        }
        start.ArgumentList.Add(AppPath());
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        // Both reads start before the wait: if a pipe filled up unread, the app would block on
        // writing and never exit.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            Assert.Fail($"the desktop app did not finish within {timeout.TotalSeconds} s: {errors.Result}");
        }
        return new Result(p.ExitCode, output.Result, errors.Result);
    }
}
