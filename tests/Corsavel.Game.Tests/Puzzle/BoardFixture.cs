using System.Numerics;
using Corsavel.Engine;
using Corsavel.Engine.Platform;

namespace Corsavel.Game.Tests.Puzzle;

/// <summary>A headless runtime with a manual clock and a generated 4 x 3 board of 1 x 1 unit cells.</summary>
internal sealed class BoardFixture
{
    public readonly ManualClock Clock = new();
    public readonly Runtime Runtime;
    public readonly PuzzleGenerator_Runtime Generator;
    public readonly MemoryPreferenceStore Prefs = new();
    public PuzzleController Board = null!;

    public BoardFixture(int cols = 4, int rows = 3, int seed = 7, Action<PuzzleGenerator_Runtime>? configure = null)
    {
        Runtime = new Runtime(clock: Clock);
        Runtime.MakeCurrent();
        Runtime.SceneManager.Register("test", _ => { });
        Runtime.SceneManager.LoadSceneNow("test");
        var host = new SceneObject("Generator");
        Generator = host.AddComponent<PuzzleGenerator_Runtime>();
        Generator.cols = cols;
        Generator.rows = rows;
        Generator.seed = seed;
        Generator.elementBaseSize = 200;
        Generator.useShadows = true;
        configure?.Invoke(Generator);
        Picture = MakePicture(cols * 100, rows * 100);
        Build();
    }

    public Texture2D Picture { get; }

    public PuzzleController Build()
    {
        Board = Generator.CreatePuzzleFromImage(Picture)!;
        Board.preferences = Prefs;
        Board.dragTiltSpeed = 0;
        return Board;
    }

    public static Texture2D MakePicture(int w, int h)
    {
        var t = new Texture2D(w, h) { Name = "harbour" };
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++) t.RawPixels[x + y * w] = new Color32((byte)(x * 255 / w), (byte)(y * 255 / h), 90, 255);
        return t;
    }

    public void Step(int frames = 1, double dt = 1 / 60.0)
    {
        for (var i = 0; i < frames; i++)
        {
            Clock.Advance(dt);
            Runtime.Step();
            Runtime.Input.BeginFrame();
        }
    }

    public PuzzlePiece Piece(int id) => Board.pieces[id];

    /// <summary>Moves a piece to a world position at once and lists it as loose.</summary>
    public void Put(int id, Vector3 position, float angle = 0)
    {
        Piece(id).transform.LocalEulerZ = angle;
        Board.MovePiece(id, position, false, 0);
        if (!Board.ungroupedPieces.Contains(id)) Board.ungroupedPieces.Add(id);
    }

    /// <summary>Picks up a piece where it lies, carries it so its position ends at <paramref name="to"/>, and drops it.</summary>
    public PuzzleState Drag(int id, Vector3 to)
    {
        var piece = Piece(id);
        var grab = piece.Bounds.Center;
        var offset = grab - piece.transform.Position;
        Assert.Equal(PuzzleState.DragPiece, Board.ProcessPuzzle(grab, true, 0));
        Assert.Equal(id, Board.currentPiece);
        Board.ProcessPuzzle(to + offset, true, 0);
        return Board.ProcessPuzzle(to + offset, false, 0);
    }

    /// <summary>A spot far from the picture where nothing else lies.</summary>
    public static Vector3 Far(int slot) => new(20 + slot * 4, -20, -0.01f);
}
