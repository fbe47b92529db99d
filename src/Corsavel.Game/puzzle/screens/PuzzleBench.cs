using System.Numerics;
using Corsavel.Engine;

namespace Corsavel.Game;

/// <summary>
/// A repeatable heavy board for measuring the jigsaw in the window (--scene puzzle-bench): a 2048 x 1536
/// picture cut into 35 x 35 pieces the way the puzzle scene cuts them (shadows, raised edges), scattered above
/// and below the picture, with a group of two pieces dragged round a circle every frame.
/// </summary>
public static class PuzzleBenchScene
{
    public const string Name = "puzzle-bench";
    public const int Columns = 35, Rows = 35, PictureWidth = 2048, PictureHeight = 1536;

    public static void Build(Scene scene)
    {
        var camObj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camObj.Transform.Position = new Vector3(0, 0, -10);
        var camera = camObj.AddComponent<Camera>();
        camera.BackgroundColor = PuzzleScene.TableColor;

        var generator = PuzzleScene.AddGenerator(camObj, Columns, Rows);
        generator.seed = 1;

        var board = generator.CreatePuzzleFromImage(Picture(PictureWidth, PictureHeight))
            ?? throw new InvalidOperationException("the bench picture could not be cut");
        board.SetRandom(new Random(1));
        var b = board.puzzleBounds;
        float w = b.Size.X, h = b.Size.Y, cell = MathF.Min(w / Columns, h / Rows);
        var areaHeight = h * 0.65f;
        board.verticalAreasSize = new Vector3(w + 1.5f * cell, areaHeight, 5);
        board.autoVerticalAreaOffset = true;
        board.verticalAreaOffset = new Vector3(0, cell * 0.35f, board.verticalAreaOffset.Z);
        board.DecomposePuzzle(false, null);

        // Two true neighbours joined beside the picture, then picked up by the first.
        var a = board.pieces[0];
        var second = board.pieces[1];
        var spot = new Vector3(b.Min.X + w * 0.25f, b.Max.Y + areaHeight * 0.5f, -0.5f);
        board.MovePiece(0, spot, false, 0);
        board.MovePiece(1, spot + (second.startPosition - a.startPosition), false, 0);
        if (!PuzzlePieceGroup.MergeGroupsOrPieces(a, second, board)) throw new InvalidOperationException("the bench pair did not join");
        board.CreateUngroupedPiecesList();

        camera.OrthographicSize = MathF.Max((h + 2 * (areaHeight + cell)) / 2f, (w + 2.5f * cell) / 2f / MathF.Max(camera.Aspect, 0.1f));
        camera.Transform.Position = new Vector3(b.Center.X, b.Center.Y, -10);

        var drag = camObj.AddComponent<BenchDrag>();
        drag.board = board;
        drag.centre = a.Bounds.Center;
        drag.radius = 3 * cell;
    }

    /// <summary>A picture with colour in every cell, so each piece is told apart on screen.</summary>
    public static Texture2D Picture(int w, int h)
    {
        var t = new Texture2D(w, h) { Name = "bench" };
        var px = t.RawPixels;
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var wave = (byte)(128 + 100 * MathF.Sin(x * 0.02f + y * 0.013f));
                px[x + y * w] = new Color32((byte)(x * 255 / w), wave, (byte)(y * 255 / h), 255);
            }
        t.Apply();
        return t;
    }

    /// <summary>Holds the group and drags it one step round its circle per frame.</summary>
    private sealed class BenchDrag : Component
    {
        public PuzzleController? board;
        public Vector3 centre;
        public float radius;
        private int _frame;

        public override void Update()
        {
            if (board is null || board.IsDestroyed) return;
            var t = _frame++ * 0.05f;
            var pointer = centre + new Vector3(MathF.Cos(t) - 1, MathF.Sin(t), 0) * radius;
            board.ProcessPuzzle(pointer, true, 0);
        }
    }
}
