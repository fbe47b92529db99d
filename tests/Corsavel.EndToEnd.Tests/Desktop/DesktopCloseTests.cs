using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace Corsavel.EndToEnd.Tests.Desktop;

/// <summary>
/// The game closed from outside its window: the desktop's "please close" signal, and the window destroyed
/// under it (as some tools' "close" does). Either way it closes the ordinary way (saving on close) and exits
/// with 0, where it used to be ended by the signal (143) or by Xlib on the first error about the lost window (1).
/// </summary>
public class DesktopCloseTests
{
    private const int SIGTERM = 15;

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);

    [Theory]
    [InlineData("signal")]
    [InlineData("destroyed window")]
    public void Closing_from_outside_ends_the_game_the_ordinary_way(string how)
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Assert.Skip("needs an X display (CI runs it under Xvfb)");
        if (how == "destroyed window" && Tool("xdotool", "version") is null) Assert.Skip("needs xdotool");

        var profile = Directory.CreateTempSubdirectory("corsavel-close-");
        try
        {
            var start = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            start.ArgumentList.Add(DesktopProcess.AppPath());
            foreach (var a in new[] { "--profile", profile.FullName, "--server", "http://127.0.0.1:9" }) start.ArgumentList.Add(a);
            using var p = Process.Start(start)!;
            var output = new StringBuilder();
            p.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
            p.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            try
            {
                string Seen() { lock (output) return output.ToString(); }
                var opened = SpinWait.SpinUntil(() => Seen().Contains("location:") || p.HasExited, TimeSpan.FromSeconds(60));
                Assert.True(opened && !p.HasExited, $"the game did not start: {Seen()}");
                Thread.Sleep(1500); // a few frames of the loop

                if (how == "signal")
                    Assert.Equal(0, Kill(p.Id, SIGTERM));
                else
                {
                    string? window = null;
                    SpinWait.SpinUntil(() => (window = Tool("xdotool", "search", "--all", "--pid", p.Id.ToString(), "--name", "^Corsavel$")?.Split('\n')[0].Trim()) is { Length: > 0 }, TimeSpan.FromSeconds(20));
                    Assert.False(string.IsNullOrEmpty(window), "the game's window was not found");
                    Tool("xdotool", "windowclose", window!);
                }

                Assert.True(p.WaitForExit(TimeSpan.FromSeconds(30)), $"the game did not close: {Seen()}");
                p.WaitForExit();
                Assert.Equal(0, p.ExitCode);
                Assert.DoesNotContain("X Error", Seen());
                if (how == "destroyed window") Assert.Contains("the window was taken away", Seen());
            }
            finally
            {
                if (!p.HasExited) p.Kill(entireProcessTree: true);
            }
        }
        finally
        {
            try { profile.Delete(recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>Runs a tool and returns what it printed, or null when it is missing or failed.</summary>
    private static string? Tool(string name, params string[] args)
    {
        try
        {
            var start = new ProcessStartInfo(name) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in args) start.ArgumentList.Add(a);
            using var t = Process.Start(start)!;
            var text = t.StandardOutput.ReadToEnd();
            t.WaitForExit();
            return t.ExitCode == 0 ? text : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }
}
