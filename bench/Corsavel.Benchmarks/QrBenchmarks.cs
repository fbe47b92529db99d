using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Corsavel.Engine.Platform;

namespace Corsavel.Benchmarks;

/// <summary>
/// What one scan attempt of the QR scanner costs: reading a 640 x 480 camera frame with a merchant's code in
/// it (found), and with no code in it (the usual frame while the player aims), plus drawing the merchant's code.
/// </summary>
[SimpleJob(RunStrategy.Throughput, launchCount: 1, warmupCount: 3, iterationCount: 8)]
[MemoryDiagnoser]
public class QrBenchmarks
{
    private byte[] _withCode = [];
    private byte[] _without = [];

    [GlobalSetup]
    public void Setup()
    {
        _withCode = Enumerable.Repeat((byte)170, 640 * 480 * 4).ToArray();
        var qr = QrCodec.Encode("CORSAVEL-MERCHANT-CRUMBANCHOR-7Q2", 300, 300);
        for (var y = 0; y < 300; y++) Array.Copy(qr, y * 300 * 4, _withCode, ((y + 90) * 640 + 170) * 4, 300 * 4);
        var noise = new Random(7);
        _without = new byte[640 * 480 * 4];
        noise.NextBytes(_without);
        if (QrCodec.Decode(_withCode, 640, 480) is null) throw new InvalidOperationException("the benchmark frame holds no readable code");
    }

    [Benchmark(Description = "decode 640x480, code in view")]
    public string? DecodeWithCode() => QrCodec.Decode(_withCode, 640, 480);

    [Benchmark(Description = "decode 640x480, no code")]
    public string? DecodeWithout() => QrCodec.Decode(_without, 640, 480);

    [Benchmark(Description = "encode 256x256")]
    public byte[] Encode() => QrCodec.Encode("CORSAVEL-MERCHANT-CRUMBANCHOR-7Q2", 256, 256);
}
