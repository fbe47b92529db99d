/*
 * Checks that a preference file stays whole when its writer is killed in the middle of a save. The
 * test assembly plays both parts: the test starts its own program again with a variable naming the
 * file, and the module initializer sees the variable and saves without end. The parent waits for
 * the child's first save, kills it after a short random delay and parses what is left. The file
 * passes from one child to the next, so the counter in it must keep rising.
 */
using System.Diagnostics;
using System.Runtime.CompilerServices;
using Corsavel.Engine.Platform;

namespace Corsavel.Engine.Tests.Platform;

/// <summary>
/// The child side of the kill test: when the test assembly is started with <see cref="Variable"/> set, it
/// saves preferences in a loop until it is killed, before the test runner even starts.
/// </summary>
internal static class PreferenceSaveLoop
{
    public const string Variable = "CORSAVEL_TEST_PREFERENCE_SAVE_LOOP";
    public const int Keys = 40;

#pragma warning disable CA2255 // the module initializer is how the test assembly doubles as the child process
    [ModuleInitializer]
    internal static void RunWhenAsked()
#pragma warning restore CA2255
    {
        var path = Environment.GetEnvironmentVariable(Variable);
        // Without the variable this is an ordinary test run, and the assembly loads as usual.
        if (string.IsNullOrEmpty(path)) return;
        Log.ToConsole = false;
        var store = new FilePreferenceStore(path);
        var counter = store.getInt("counter", 0);
        for (var saves = 0; ; saves++)
        {
            counter++;
            store.setInt("counter", counter);
            for (var i = 0; i < Keys; i++) store.setString($"k{i}", Filler(counter));
            store.save();
            // Announced only after a full save, so the parent never kills a child before the file
            // exists.
            if (saves == 0)
            {
                Console.Out.WriteLine("saving");
                Console.Out.Flush();
            }
        }
    }

    /// <summary>
    /// With 40 keys this makes some 60,000 characters a save, which gives the kill something to
    /// interrupt. The number at the end tells apart counters that share a letter, such as 1 and 27,
    /// which both give b.
    /// </summary>
    public static string Filler(int counter) => new string((char)('a' + counter % 26), 1500) + counter;
}

public class PreferenceKillTests
{
    [Fact]
    public async Task A_save_killed_at_any_moment_leaves_the_old_or_the_new_file()
    {
        if (OperatingSystem.IsWindows()) Assert.Skip("SIGKILL is a Unix signal");
        using var dir = new TempFolder();
        var path = dir.File("preferences.json");
        // The fixed seed repeats the same delays of 0 to 24 ms, though the exact moment of each
        // kill still varies.
        var random = new Random(20261223);
        var last = 0;
        var watch = Stopwatch.StartNew();
        const int runs = 30;
        for (var run = 0; run < runs; run++)
        {
            using var child = StartChild(path);
            var ready = await child.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(20));
            Assert.Equal("saving", ready);
            await Task.Delay(random.Next(0, 25));
            child.Kill();                               // SIGKILL on Unix
            await child.WaitForExitAsync();

            var values = FilePreferenceStore.Parse(File.ReadAllBytes(path));
            var counter = values["counter"].Integer;
            Assert.True(counter >= last, $"run {run}: counter went back from {last} to {counter}");
            // All keys must match the one counter, since a mixture would mean that parts of two
            // saves ended up in one file.
            for (var i = 0; i < PreferenceSaveLoop.Keys; i++)
                Assert.Equal(PreferenceSaveLoop.Filler(counter), values[$"k{i}"].Text);
            last = counter;
        }
        Assert.Empty(Directory.GetFiles(dir.Path, "*.corrupt-*"));
        // Each child completes at least one save before it reports, so 30 runs must bring the
        // counter to 30 or more.
        Assert.True(last >= runs, $"only {last} saves happened in {runs} runs");
        TestContext.Current.SendDiagnosticMessage($"{runs} kills, {last} saves, {watch.Elapsed.TotalSeconds:F1} s");
    }

    private static Process StartChild(string path)
    {
        var host = Environment.ProcessPath!;
        var info = new ProcessStartInfo { RedirectStandardOutput = true, UseShellExecute = false };
        // Under the dotnet host the running program is dotnet itself, which has to be told which
        // assembly to execute. Otherwise the test program can be started directly.
        if (Path.GetFileNameWithoutExtension(host) == "dotnet")
        {
            info.FileName = host;
            info.ArgumentList.Add("exec");
            info.ArgumentList.Add(typeof(PreferenceKillTests).Assembly.Location);
        }
        else info.FileName = host;
        info.Environment[PreferenceSaveLoop.Variable] = path;
        return Process.Start(info)!;
    }
}
