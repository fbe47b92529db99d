using System.Numerics;
using BenchmarkDotNet.Attributes;
using Corsavel.Desktop.Rendering;
using Corsavel.Engine.Rendering;
using Raylib_cs;

namespace Corsavel.Benchmarks;

/// <summary>
/// The text of a 200-row list drawn into a hidden window (run under Xvfb): Latin labels against labels in
/// Greek, Cyrillic, Arabic, Hebrew, CJK and emoji whose letters come from fallback fonts and right-to-left runs.
/// The atlases are warm: this is the steady frame, not the first one.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(BenchmarkDotNet.Engines.RunStrategy.Throughput, launchCount: 1, warmupCount: 3, iterationCount: 8)]
public class TextBenchmarks
{
    private const int Rows = 200;
    private static readonly string[] Latin =
        { "Sighted a gull", "Found a bottle", "Mended the sail", "Counted the coins", "Sang a shanty", "Charted an isle" };
    private static readonly string[] Mixed =
        { "Αλέξανδρος βρήκε", "Дмитрий нашёл клад", "مريم الحسيني", "王小明 海盗", "נועה כהן (12)", "Crew אבג Hook", "Parrot 🦜 aboard" };

    private FontLibrary _fonts = null!;
    private string[] _latin = null!, _mixed = null!;

    [GlobalSetup]
    public void Setup()
    {
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(800, 600, "text benchmark");
        _fonts = new FontLibrary();
        _latin = Enumerable.Range(0, Rows).Select(i => $"Day {i}: {Latin[i % Latin.Length]}").ToArray();
        _mixed = Enumerable.Range(0, Rows).Select(i => $"Day {i}: {Mixed[i % Mixed.Length]}").ToArray();
        LatinFrame();
        MixedFrame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _fonts.Dispose();
        Raylib.CloseWindow();
    }

    [Benchmark(Baseline = true)]
    public float LatinFrame() => Frame(_latin);

    [Benchmark]
    public float MixedFrame() => Frame(_mixed);

    /// <summary>The worst case: every label is new text each frame (a counter ticking in each row), so every
    /// line is shaped again instead of coming from the shaped-line cache.</summary>
    [Benchmark]
    public float MixedFrameNewText()
    {
        _tick++;
        for (var i = 0; i < Rows; i++) _fresh[i] = $"{_mixed[i]} {_tick}";
        return Frame(_fresh);
    }

    private long _tick;
    private readonly string[] _fresh = new string[Rows];

    private float Frame(string[] labels)
    {
        var width = 0f;
        for (var i = 0; i < labels.Length; i++)
        {
            // A list row measures its label for layout, then draws it.
            width += _fonts.Measure(labels[i], FontFace.Sans, 18).X;
            _fonts.Draw(labels[i], FontFace.Sans, 18, new Vector2(10, i * 3 % 580), Color.Black);
        }
        Rlgl.DrawRenderBatchActive();
        _fonts.EndFrame();
        return width;
    }
}
