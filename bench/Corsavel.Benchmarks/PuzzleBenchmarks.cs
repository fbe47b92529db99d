/*
 * Measures cutting a picture into jigsaw pieces and playing a frame with those pieces scattered.
 * PuzzleBench builds a runtime with a manual clock, a headless renderer and one scene object
 * holding both camera and generator, so neither a window nor real time takes part. The generation
 * benchmark makes and destroys a board in each call, while the frame benchmark prepares one board
 * in Setup and keeps dragging the same pair across calls.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Corsavel.Engine;
using Corsavel.Engine.Rendering;
using Corsavel.Game;

namespace Corsavel.Benchmarks;

internal static class PuzzleBench
{
    /// <summary>
    /// Pixels lie row by row at x + y * w. Red grows with x and green with y: at width 2048 the
    /// last column gets 2047 * 255 / 2048 = 254. Only the size decides the content, so runs cut the
    /// same picture.
    /// </summary>
    public static Texture2D Picture(int w, int h)
    {
        var t = new Texture2D(w, h) { Name = "harbour" };
        var px = t.RawPixels;
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
                px[x + y * w] = new Color32((byte)(x * 255 / w), (byte)(y * 255 / h), (byte)((x ^ y) & 255), 255);
        t.Apply();
        return t;
    }

    public static (Runtime Runtime, ManualClock Clock, PuzzleGenerator_Runtime Generator) World()
    {
        var clock = new ManualClock();
        var runtime = new Runtime(new HeadlessRenderer(540, 960), clock);
        // SceneObject below takes no runtime argument, so this runtime is made current and given a
        // scene first.
        runtime.MakeCurrent();
        runtime.SceneManager.Register("bench", _ => { });
        runtime.SceneManager.LoadSceneNow("bench");
        var host = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        host.Transform.Position = new Vector3(0, 0, -10);
        host.AddComponent<Camera>().OrthographicSize = 40; // every piece in view: nothing is culled
        var g = host.AddComponent<PuzzleGenerator_Runtime>();
        g.cols = g.rows = 35;
        g.subElement = TabArt.Tab;
        g.useShadows = true;
        g.raisedEdges = true; // as the puzzle scene cuts them
        g.anchoring = PuzzleAnchor.Center;
        g.seed = 1;
        return (runtime, clock, g);
    }
}

/// <summary>Cutting a 2048 x 1536 picture into 35 x 35 pieces, beside one Scale pass over the same picture.</summary>
[MemoryDiagnoser]
public class PuzzleGenerationBenchmarks
{
    private Runtime _runtime = null!;
    private PuzzleGenerator_Runtime _generator = null!;
    private Texture2D _picture = null!;

    [GlobalSetup]
    public void Setup()
    {
        (_runtime, _, _generator) = PuzzleBench.World();
        _picture = PuzzleBench.Picture(2048, 1536);
    }

    [Benchmark(Baseline = true)]
    public int Generate35x35()
    {
        _runtime.MakeCurrent();
        var board = _generator.CreatePuzzleFromImage(_picture)!;
        // Counted before the board goes. Destroying it inside the measured call keeps boards from
        // piling up, and its cost is part of the result.
        var n = board.pieces.Length;
        SceneObject.DestroyImmediate(board.SceneObject);
        return n;
    }

    [Benchmark]
    public Texture2D? ScalePass() => TextureUtility.Scale(_picture, 2048, 1536);
}

/// <summary>
/// One frame of play with all 1,225 pieces scattered (and their shadows) while a group is dragged:
/// ProcessPuzzle with the pointer moving, then the frame step that draws every piece.
/// </summary>
[MemoryDiagnoser]
public class PuzzleFrameBenchmarks
{
    private Runtime _runtime = null!;
    private ManualClock _clock = null!;
    private PuzzleController _board = null!;
    private Vector3 _pointer;
    private float _t;

    [GlobalSetup]
    public void Setup()
    {
        (_runtime, _clock, var g) = PuzzleBench.World();
        _board = g.CreatePuzzleFromImage(PuzzleBench.Picture(2048, 1536))!;
        _board.DecomposePuzzle(false, null);
        // 120 steps of 1/60 s let two simulated seconds pass after the scattering.
        for (var i = 0; i < 120; i++) Step();
        // Two true neighbours joined far from the rest, then picked up by one of them.
        var a = _board.pieces[0];
        var b = _board.pieces[1];
        _board.MovePiece(0, new Vector3(30, 30, -0.5f), false, 0);
        // The difference of the start positions puts b beside a exactly as in the finished
        // picture.
        _board.MovePiece(1, new Vector3(30, 30, -0.5f) + (b.startPosition - a.startPosition), false, 0);
        if (!PuzzlePieceGroup.MergeGroupsOrPieces(a, b, _board)) throw new InvalidOperationException("the pair did not join");
        _board.CreateUngroupedPiecesList();
        _pointer = a.Bounds.Center;
        // The drag has to be under way here, or DragFrame would time a pointer holding nothing.
        if (_board.ProcessPuzzle(_pointer, true, 0) != PuzzleState.DragPiece) throw new InvalidOperationException("nothing picked up");
    }

    private void Step()
    {
        _clock.Advance(1 / 60.0);
        _runtime.Step();
        _runtime.Input.BeginFrame();
    }

    [Benchmark]
    public PuzzleState DragFrame()
    {
        _runtime.MakeCurrent();
        // At 0.05 radians a call the pointer rounds its circle of radius 2 in about 126 calls, so
        // the group keeps moving but stays near its pick-up point.
        _t += 0.05f;
        var p = _pointer + new Vector3(MathF.Cos(_t) * 2, MathF.Sin(_t) * 2, 0);
        var state = _board.ProcessPuzzle(p, true, 0);
        Step();
        return state;
    }
}
