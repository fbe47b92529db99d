using System.Diagnostics;

namespace Corsavel.Server.Tests.Security;

/// <summary>The server program as a service manager runs it: it stops by itself on SIGTERM and on Ctrl+C.</summary>
public sealed class ServerProcessTests
{
    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public async Task The_program_ends_cleanly_on_a_stop_signal(string signal)
    {
        if (OperatingSystem.IsWindows()) Assert.Skip("POSIX signals");
        var dir = Path.Combine(Path.GetTempPath(), "corsavel-server-tests", Guid.NewGuid().ToString("N"));
        var dll = Path.Combine(AppContext.BaseDirectory, "Corsavel.Server.dll");
        // Through env, which gives the program Ctrl+C's default handling back: a test run started in the background
        // of a shell ignores SIGINT, and an ignored signal stays ignored in its children (the runtime keeps it so).
        var start = new ProcessStartInfo("env") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "--default-signal=INT", "dotnet", dll, "--urls", "http://127.0.0.1:0", "--data", dir }) start.ArgumentList.Add(a);
        start.Environment["CORSAVEL_GENERATEPICTURES"] = "false";
        using var p = Process.Start(start)!;
        try
        {
            var listening = new TaskCompletionSource();
            p.OutputDataReceived += (_, e) =>
            {
                if (e.Data?.Contains("Corsavel server listening at", StringComparison.Ordinal) == true) listening.TrySetResult();
            };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            await listening.Task.WaitAsync(TimeSpan.FromSeconds(60));

            using (var kill = Process.Start("kill", ["-" + signal, p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) await kill.WaitForExitAsync();
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(15));
            await p.WaitForExitAsync(cts.Token);
            Assert.Equal(0, p.ExitCode);
        }
        finally
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            try
            {
                Directory.Delete(dir, true);
            }
            catch (IOException)
            {
            }
        }
    }
}
