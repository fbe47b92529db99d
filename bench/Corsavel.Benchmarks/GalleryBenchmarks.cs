using BenchmarkDotNet.Attributes;
using Corsavel.Engine.Testing;
using Corsavel.Engine.UI;
using Corsavel.Game;

namespace Corsavel.Benchmarks;

/// <summary>
/// One frame of the widget gallery (update, layout when needed, drawing into the headless renderer) with its
/// 200-row list: a still frame, a frame while the list glides, and a full layout after a change.
/// </summary>
[MemoryDiagnoser]
public class GalleryBenchmarks
{
    private TestHost _host = null!;
    private ScrollView _list = null!;
    private Canvas _canvas = null!;
    private float _dir = 1;

    [GlobalSetup]
    public void Setup()
    {
        _host = new TestHost();
        GalleryScene.Register(_host.Scenes);
        _host.LoadScene(GalleryScene.Name);
        _host.Step(10);
        _list = _host.Get<ScrollView>("Canvas/Page/Body/ListFrame/List");
        _canvas = _host.Get<Canvas>("Canvas");
    }

    /// <summary>Nothing changes: the frame updates and draws, layout is reused.</summary>
    [Benchmark(Baseline = true)]
    public void StillFrame() => _host.Step();

    /// <summary>The list is moving (as during inertia): drawing with a new scroll offset every frame.</summary>
    [Benchmark]
    public void ScrollingFrame()
    {
        var n = _list.VerticalNormalizedPosition;
        if (n <= 0.02f) _dir = 1; else if (n >= 0.98f) _dir = -1;
        _list.ScrollPosition += new System.Numerics.Vector2(0, -_dir * 37);
        _host.Step();
    }

    /// <summary>Something changed the layout: the whole canvas (200 rows and their text) is laid out again.</summary>
    [Benchmark]
    public void RelayoutFrame()
    {
        _canvas.SetLayoutDirty();
        _host.Step();
    }
}
