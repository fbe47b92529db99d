using BenchmarkDotNet.Running;

namespace Corsavel.Benchmarks;

public static class BenchmarkEntry
{
    public static int Main(string[] args)
    {
        // The server load generator is a plain program, not a BenchmarkDotNet benchmark.
        if (args.Length > 0 && args[0] == "server-load") return Server.ServerLoad.RunAsync(args[1..]).GetAwaiter().GetResult();
        if (args.Length > 0 && args[0] == "login-flood") return Server.LoginFlood.RunAsync(args[1..]).GetAwaiter().GetResult();
        BenchmarkSwitcher.FromAssembly(typeof(BenchmarkEntry).Assembly).Run(args);
        return 0;
    }
}
