/*
 * Saves a board's progress to string preferences, loads it back and checks what returns. The tests
 * place pieces by hand on a BoardFixture, call SaveProgress with a key, then call LoadProgress on
 * a rebuilt or reset board and compare. Two entries belong to a key: the key itself lists the
 * pieces at home, and the key plus "_Positions" holds a record for each loose piece. The last two
 * tests leave saving aside and check the background's placing and the camera's fit.
 */
using System.Numerics;
using Corsavel.Engine;

namespace Corsavel.Game.Tests.Puzzle;

public class PersistenceTests
{
    [Fact]
    public void Save_and_load_restores_placed_and_loose_pieces_and_rebuilds_groups()
    {
        var f = new BoardFixture(configure: g => g.allowedDistance = 0.75f);
        var key = f.Board.Name;
        // Loose pieces well apart (a random scatter may lay true neighbours side by side, which rejoin).
        foreach (var id in new[] { 2, 3, 4, 6, 7, 8, 9, 10 }) f.Put(id, BoardFixture.Far(10 + id), id * 7);
        // Pieces 0 and 1 get the same turn of 20 degrees, since they are to be joined; 5 and 11
        // are never touched and so stay home.
        f.Put(0, BoardFixture.Far(0), 20);
        f.Put(1, BoardFixture.Far(5), 20);
        // Piece 1 belongs one unit to the right of piece 0. With both turned by 20 degrees that
        // step turns too: (cos 20, sin 20), about (0.94, 0.34).
        var to = BoardFixture.Far(0) + new Vector3(MathF.Cos(20 * MathF.PI / 180), MathF.Sin(20 * MathF.PI / 180), 0);
        Assert.Equal(PuzzleState.DropPiece, f.Drag(1, to));
        Assert.NotNull(f.Piece(0).gameObject.Parent!.GetComponent<PuzzlePieceGroup>());
        f.Board.SaveProgress(key);

        // Only the untouched pieces count as placed. Joining 0 and 1 away from home makes a group
        // but places neither.
        Assert.Equal("5|11|", f.Prefs.getString(key, "?"));
        var entries = f.Prefs.getString(key + "_Positions", "").Split('|');
        Assert.Equal(11, entries.Length); // ten loose pieces, each followed by '|'
        Assert.Equal("", entries[^1]);
        // World positions are copied into an array before the board is destroyed. Being world
        // values, they still compare after the load, when 0 and 1 no longer sit under a group.
        var saved = f.Board.pieces.Select(p => (p.transform.Position, p.transform.EulerZ)).ToArray();

        // A fresh board of the same picture, as after quitting and coming back.
        var old = f.Board.SceneObject;
        SceneObject.DestroyImmediate(old);
        var board = f.Build();
        // The rebuilt board starts complete, so a piece found loose further down was moved by the
        // load.
        Assert.True(board.IsAssembled());
        board.LoadProgress(key);
        Assert.Equal(10, board.movedPieces.Count);
        Assert.DoesNotContain(5, board.movedPieces);
        Assert.Equal(board.pieces[5].startPosition, board.pieces[5].transform.LocalPosition);
        foreach (var id in board.movedPieces)
        {
            Assert.Equal(saved[id].Position, board.pieces[id].transform.Position, new Vec3Tolerance(1e-4f));
        }
        // Straight after the load the piece's parent carries no group component; grouping comes
        // back only as time passes.
        Assert.Null(board.pieces[0].gameObject.Parent!.GetComponent<PuzzlePieceGroup>());

        f.Step(12, 1 / 60.0); // 0.2 s: the groups come back after 0.1 s
        var group = board.pieces[0].gameObject.Parent!;
        Assert.NotNull(group.GetComponent<PuzzlePieceGroup>());
        Assert.Equal(group, board.pieces[1].gameObject.Parent);
        Assert.DoesNotContain(0, board.ungroupedPieces);
        Assert.DoesNotContain(1, board.ungroupedPieces);
        // Ten loose pieces less the two in the group.
        Assert.Equal(8, board.ungroupedPieces.Count);
        Assert.False(board.IsAssembled());
    }

    [Theory]
    [InlineData("de-DE", "en-US")] // saved with a decimal comma, loaded with a decimal point
    [InlineData("en-US", "fi-FI")]
    public void A_save_survives_a_change_of_the_desktops_language(string savedIn, string loadedIn)
    {
        // The culture outlives the test body on its thread, so it is put back in the finally block
        // even when an assertion fails.
        var before = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            var f = new BoardFixture(2, 2);
            // 0.25, 0.5 and 37.5 have fractions, so a culture's decimal sign would show up in the
            // saved text.
            f.Put(2, BoardFixture.Far(0) + new Vector3(0.25f, 0.5f, 0), 37.5f);
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo(savedIn);
            f.Board.SaveProgress("k");
            var saved = f.Piece(2).transform.Position;

            SceneObject.DestroyImmediate(f.Board.SceneObject);
            var board = f.Build();
            board.randomizeRotation = true; // turned pieces keep their saved angle
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo(loadedIn);
            board.LoadProgress("k");
            // Pieces 0, 1 and 3 were never moved and must come back as placed, not loose.
            Assert.Equal(new[] { 2 }, board.movedPieces);
            Assert.Equal(saved, board.pieces[2].transform.Position, new Vec3Tolerance(1e-4f));
            Assert.Equal(37.5f, board.pieces[2].transform.EulerZ, 2);
        }
        finally { System.Globalization.CultureInfo.CurrentCulture = before; }
    }

    [Fact]
    public void A_save_in_the_devices_own_number_format_still_loads()
    {
        var before = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
            var f = new BoardFixture(2, 2);
            f.Prefs.setString("k", "0|1|3|");
            // One record: piece 2, x 9,5, y 8,25, z 0, then 90, with '/' between the fields. The
            // commas are German decimal signs, so x must read as 9.5 and not as 95. The last field
            // is not checked here.
            f.Prefs.setString("k_Positions", "2/9,5/8,25/0/90|");
            f.Board.LoadProgress("k");
            Assert.Equal(new Vector3(9.5f, 8.25f, 0), f.Piece(2).transform.Position, new Vec3Tolerance(1e-4f));
        }
        finally { System.Globalization.CultureInfo.CurrentCulture = before; }
    }

    [Fact]
    public void Without_position_saving_only_the_placed_list_is_kept()
    {
        var f = new BoardFixture(2, 2);
        f.Board.enablePositionSaving = false;
        f.Put(2, BoardFixture.Far(0));
        f.Board.SaveProgress("k");
        // Piece 2 is loose and therefore missing from the list, even though its position is not
        // written.
        Assert.Equal("0|1|3|", f.Prefs.getString("k", "?"));
        Assert.False(f.Prefs.hasKey("k_Positions"));

        // A planted record would send piece 3 to (9, 9) if it were read. Resetting under another
        // key brings the pieces home while leaving both entries of "k" in place for the load.
        f.Prefs.setString("k_Positions", "3/9/9/0/0|");
        f.Board.ResetProgress("other");
        f.Board.LoadProgress("k");
        Assert.True(f.Board.IsAssembled()); // the positions key is not read either
    }

    [Fact]
    public void Reset_puts_everything_home_and_clears_the_saved_positions()
    {
        var f = new BoardFixture(configure: g => g.allowedDistance = 0.75f);
        f.Board.DecomposePuzzle(false, null);
        f.Put(0, BoardFixture.Far(0));
        // One unit to the right is piece 1's true place beside piece 0, so the merge succeeds and
        // the reset has a group to dissolve.
        f.Put(1, BoardFixture.Far(0) + new Vector3(1, 0, 0));
        Assert.True(PuzzlePieceGroup.MergeGroupsOrPieces(f.Piece(0), f.Piece(1), f.Board));
        f.Board.SaveProgress("k");
        f.Board.ResetProgress("k");
        Assert.True(f.Board.IsAssembled());
        Assert.Equal("", f.Prefs.getString("k", "?"));
        Assert.False(f.Prefs.hasKey("k_Positions"));
        // Local positions prove home only if the parent is the board itself, which the next check
        // adds; a piece left under a group could match by chance.
        Assert.All(f.Board.pieces, p => Assert.Equal(p.startPosition, p.transform.LocalPosition));
        Assert.All(f.Board.pieces, p => Assert.Equal(f.Board.SceneObject, p.gameObject.Parent));
        f.Step(30);
        Assert.All(f.Board.pieces, p => Assert.Equal(p.startPosition, p.transform.LocalPosition)); // no move still running
    }

    [Fact]
    public void Background_sits_first_behind_the_pieces_and_covers_the_picture()
    {
        var f = new BoardFixture();
        var bg = f.Board.GenerateBackground(f.Picture, true, false)!;
        Assert.Equal("harbour_background", bg.SceneObject.Name);
        // First among the siblings, and 0.2 further along z than the board's own plane.
        Assert.Equal(0, bg.SceneObject.SiblingIndex);
        Assert.Equal(PuzzleController.BackgroundTag, bg.SceneObject.Tag);
        Assert.Equal(f.Board.puzzleBounds.Size.X, bg.Bounds.Size.X, 3);
        Assert.Equal(f.Board.puzzleBounds.Size.Y, bg.Bounds.Size.Y, 3);
        Assert.Equal(0.2f, bg.Transform.LocalPosition.Z);
        Assert.Null(f.Board.GenerateBackground(null, true, false));
    }

    [Fact]
    public void Fitting_to_the_screen_shows_a_wide_picture_across_the_full_width()
    {
        var f = new BoardFixture(8, 3);
        var camObj = new SceneObject("Main Camera");
        camObj.Transform.Position = new Vector3(0, 0, -10);
        var cam = camObj.AddComponent<Camera>();
        f.Board.FitToScreen(cam, ScreenAnchor.TopLeft);
        // Viewport x runs from 0 at the left edge to 1 at the right, so the two checks together
        // mean the picture fills the width exactly. The height is not checked.
        Assert.Equal(0f, cam.WorldToViewportPoint(f.Board.puzzleBounds.Min).X, 3);
        Assert.Equal(1f, cam.WorldToViewportPoint(f.Board.puzzleBounds.Max).X, 3);
    }
}
