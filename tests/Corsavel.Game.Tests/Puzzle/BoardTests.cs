/*
 * Drives a board of jigsaw pieces with the same calls that pointer input would lead to, and checks
 * the PuzzleState that comes back together with the places, angles and groups of the pieces. A
 * test puts its pieces at spots well apart, then presses, moves and releases one through
 * ProcessPuzzle, ProcessTurn or the fixture's Drag, which must happen in that order. Pieces are
 * known by id, which counts row by row from the top left, and one cell is one unit with y falling
 * downwards. Each test builds its own fixture, so none depends on what another left behind.
 */
using System.Numerics;
using Corsavel.Engine;

namespace Corsavel.Game.Tests.Puzzle;

public class BoardTests
{
    /// <summary>
    /// Turns v counterclockwise about the origin and puts it in the plane z = 0. For example (-1,
    /// 0) turned by 30 degrees becomes about (-0.866, -0.5).
    /// </summary>
    private static Vector3 Turn(Vector2 v, float degrees)
    {
        var a = degrees * MathF.PI / 180f;
        return new Vector3(v.X * MathF.Cos(a) - v.Y * MathF.Sin(a), v.X * MathF.Sin(a) + v.Y * MathF.Cos(a), 0);
    }

    /// <summary>
    /// A piece counts as grouped only if its direct parent carries a PuzzlePieceGroup. Two loose
    /// pieces both give null, so a test that compares two results must also check that one is not
    /// null, or they would pass as joined.
    /// </summary>
    private static SceneObject? GroupOf(PuzzlePiece p) =>
        p.gameObject.Parent?.GetComponent<PuzzlePieceGroup>() is not null ? p.gameObject.Parent : null;

    [Fact]
    public void Generated_board_is_named_for_its_save_key_and_laid_out_row_by_row()
    {
        var f = new BoardFixture();
        Assert.Equal("Puzzle_harbour_4x3", f.Board.Name);
        Assert.Equal(PuzzleController.MainTag, f.Board.SceneObject.Tag);
        Assert.Equal(12, f.Board.pieces.Length);
        // Id 9 is row 2 times 4 columns plus column 1. The name puts the column before the row,
        // and the start position is (column, -row).
        Assert.Equal("piece_1x2", f.Piece(2 * 4 + 1).gameObject.Name);
        Assert.Equal(new Vector3(1, -2, 0), f.Piece(2 * 4 + 1).startPosition);
        Assert.Equal("piece_1x2_Shadow", f.Piece(9).gameObject.Children[0].Name);
        // The assembled picture spans the 4 x 3 units below and right of the origin.
        Assert.Equal(new Vector3(0, -3, 0), f.Board.puzzleBounds.Min, new Vec3Tolerance(1e-4f));
        Assert.Equal(new Vector3(4, 0, 0), f.Board.puzzleBounds.Max, new Vec3Tolerance(1e-4f));
        Assert.True(f.Board.IsAssembled());
    }

    /// <summary>
    /// The angles may differ a little: 39 against 30 is 9 degrees off and joins, 41 against 30 is
    /// 11 degrees off and does not.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, true)]
    [InlineData(30f, 30f, true)]
    [InlineData(39f, 30f, true)]
    [InlineData(41f, 30f, false)]
    public void True_neighbours_join_when_turned_alike(float heldAngle, float lyingAngle, bool joins)
    {
        var f = new BoardFixture(configure: g => g.allowedDistance = 0.75f);
        var spot = BoardFixture.Far(0);
        f.Put(1, spot, lyingAngle);
        f.Put(0, BoardFixture.Far(3), heldAngle);
        // Piece 0 lies one cell left of piece 1 in the picture; drop it there with a small error.
        var state = f.Drag(0, spot + Turn(new Vector2(-1, 0), lyingAngle) + new Vector3(0.12f, 0.07f, 0));
        // The state is DropPiece whether or not the pieces joined, so only the group check below
        // tells the cases apart.
        Assert.Equal(PuzzleState.DropPiece, state);
        var g0 = GroupOf(f.Piece(0));
        Assert.Equal(joins, g0 is not null && g0 == GroupOf(f.Piece(1)));
        if (!joins) return;
        // The join snapped them to their exact offset in the picture, turned by the common angle.
        var offset = f.Piece(0).transform.Position - f.Piece(1).transform.Position;
        // Z is cleared because it holds the stacking depth, which may differ between joined
        // pieces.
        Assert.Equal(Turn(new Vector2(-1, 0), lyingAngle), offset with { Z = 0 }, new Vec3Tolerance(1e-3f));
        Assert.Equal(lyingAngle, f.Piece(0).transform.EulerZ, 2);
        // A join made by a drop takes both ids off this list. Tests that call MergeGroupsOrPieces
        // directly refresh the list with a call of their own.
        Assert.DoesNotContain(0, f.Board.ungroupedPieces);
        Assert.DoesNotContain(1, f.Board.ungroupedPieces);
    }

    [Theory]
    [InlineData(0.3f, 0.2f)]
    [InlineData(-0.4f, -0.35f)]
    public void A_carried_piece_keeps_the_point_where_it_was_taken_under_the_pointer(float ox, float oy)
    {
        var f = new BoardFixture();
        f.Put(0, BoardFixture.Far(0));
        var start = f.Piece(0).transform.Position;
        // The piece is taken off its centre on purpose: if pressing pulled the centre or the pivot
        // to the pointer, the position would change by this offset.
        var grab = f.Piece(0).Bounds.Center + new Vector3(ox, oy, 0);
        Assert.Equal(PuzzleState.DragPiece, f.Board.ProcessPuzzle(grab, true, 0));
        Assert.Equal(start with { Z = 0 }, f.Piece(0).transform.Position with { Z = 0 }, new Vec3Tolerance(1e-4f)); // no jump
        var nudge = new Vector3(0.05f, -0.03f, 0);
        f.Board.ProcessPuzzle(grab + nudge, true, 0);
        Assert.Equal((start + nudge) with { Z = 0 }, f.Piece(0).transform.Position with { Z = 0 }, new Vec3Tolerance(1e-4f));
        // Releasing at the last carried point must not shift the piece either.
        f.Board.ProcessPuzzle(grab + nudge, false, 0);
        Assert.Equal((start + nudge) with { Z = 0 }, f.Piece(0).transform.Position with { Z = 0 }, new Vec3Tolerance(1e-4f));
    }

    [Theory]
    [InlineData(0, false)]  // still a quarter turn off: lies beside its neighbour without joining
    [InlineData(-1, true)]  // turned back with one step (E, or the wheel down)
    [InlineData(3, true)]   // or three the other way
    [InlineData(2, false)]
    public void A_turned_piece_joins_its_neighbour_only_once_turned_to_the_same_angle(int steps, bool joins)
    {
        var f = new BoardFixture(configure: g => g.allowedDistance = 0.75f);
        f.Board.randomizeRotation = true;
        f.Board.gradualRotation = true;
        f.Board.rotationSpeed = 90;
        var spot = BoardFixture.Far(0);
        f.Put(1, spot);
        f.Put(0, BoardFixture.Far(3), 90);
        var grab = f.Piece(0).Bounds.Center;
        Assert.Equal(PuzzleState.DragPiece, f.Board.ProcessPuzzle(grab, true, 0));
        // TurnHeld acts on the piece in hand, so it comes between the press and the release. From
        // 90 degrees, -1 step gives 0 and 3 steps give 360, both the neighbour's angle, while 2
        // steps give 270 and none leaves 90.
        if (steps != 0) Assert.True(f.Board.TurnHeld(grab, steps * 90));
        // The piece was taken at its centre, so the centre must still lie under the pointer after
        // the turn. The offset from position to centre is added unturned, whatever the angle of
        // the piece.
        Assert.Equal(grab with { Z = 0 }, (f.Piece(0).transform.Position + new Vector3(f.Board.pieceCenterOffset, 0)) with { Z = 0 }, new Vec3Tolerance(1e-4f));
        // Carried so that it lies one cell left of piece 1, a little off.
        var to = spot + new Vector3(-1, 0, 0) + new Vector3(0.1f, 0.06f, 0) + new Vector3(f.Board.pieceCenterOffset, 0);
        f.Board.ProcessPuzzle(to, true, 0);
        Assert.Equal(PuzzleState.DropPiece, f.Board.ProcessPuzzle(to, false, 0));
        var g0 = GroupOf(f.Piece(0));
        Assert.Equal(joins, g0 is not null && g0 == GroupOf(f.Piece(1)));
    }

    /// <summary>
    /// The piece starts at 90 degrees. A sweep of -80 leaves it at 10, nearest to 0; -30 leaves it
    /// at 60, nearest to 90; 100 leaves it at 190, nearest to 180.
    /// </summary>
    [Theory]
    [InlineData(-80f, 0f)]  // turned most of a quarter back: it settles square with the picture
    [InlineData(-30f, 90f)] // not far enough: back to where it was
    [InlineData(100f, 180f)]
    public void A_right_drag_turns_a_piece_about_its_centre_and_settles_on_the_nearest_step(float sweep, float settles)
    {
        var f = new BoardFixture();
        f.Board.randomizeRotation = true;
        f.Board.gradualRotation = true;
        f.Board.rotationSpeed = 90;
        f.Put(0, BoardFixture.Far(3), 90);
        var centre = f.Piece(0).Bounds.Center;
        // A pointer position on a circle of radius 0.4 about the piece's centre, so that only the
        // angle changes from call to call.
        Vector3 At(float degrees) => centre + Turn(new Vector2(0.4f, 0), degrees);
        // The first call only takes hold of the piece and reports DragPiece; RotatePiece comes
        // with the moves that follow.
        Assert.Equal(PuzzleState.DragPiece, f.Board.ProcessTurn(At(0), true));
        for (var k = 1; k <= 4; k++) Assert.Equal(PuzzleState.RotatePiece, f.Board.ProcessTurn(At(sweep * k / 4), true));
        Assert.True(f.Board.IsTurning);
        Assert.Equal(PuzzleState.DropPiece, f.Board.ProcessTurn(At(sweep), false));
        Assert.False(f.Board.IsTurning);
        // Adding 360 before the remainder makes -180 and 180 compare as the same angle.
        Assert.Equal(settles, (f.Piece(0).transform.EulerZ + 360) % 360, 2);
        Assert.Equal(centre with { Z = 0 }, f.Piece(0).Bounds.Center with { Z = 0 }, new Vec3Tolerance(0.02f)); // turned where it lay
    }

    /// <summary>
    /// On a board 4 wide, piece 5 is one column right of and one row below piece 0, so piece 0
    /// belongs at (-1, 1) from it. Piece 2 is two columns to the right, so piece 0 belongs at (-2,
    /// 0).
    /// </summary>
    [Theory]
    [InlineData(5, -1f, 1f)]   // diagonal neighbour, corners overlapping
    [InlineData(2, -2f, 0f)]   // two cells apart, dropped overlapping
    public void Diagonal_and_distant_pieces_never_join(int lying, float sx, float sy)
    {
        var f = new BoardFixture(configure: g => g.allowedDistance = 0.75f);
        var spot = BoardFixture.Far(0);
        f.Put(lying, spot);
        f.Put(0, BoardFixture.Far(3));
        // Dropped at exactly their offset in the picture, or as close as touching allows.
        var target = spot + new Vector3(sx, sy, 0) * (lying == 2 ? 0.55f : 0.95f);
        Assert.Equal(PuzzleState.DropPiece, f.Drag(0, target));
        // The touch is checked first, because pieces lying apart would not join anyway and the
        // test would prove nothing.
        Assert.True(f.Board.Touch(f.Piece(0).Bounds, f.Piece(lying).Bounds));
        Assert.Null(GroupOf(f.Piece(0)));
        Assert.Null(GroupOf(f.Piece(lying)));
    }

    [Fact]
    public void A_held_group_moves_as_one_and_absorbs_the_group_it_fits()
    {
        var f = new BoardFixture(configure: g => g.allowedDistance = 0.75f);
        f.Put(0, BoardFixture.Far(0));
        f.Put(1, BoardFixture.Far(0) + new Vector3(1, 0, 0));
        Assert.True(PuzzlePieceGroup.MergeGroupsOrPieces(f.Piece(0), f.Piece(1), f.Board));
        f.Put(4, BoardFixture.Far(3));
        f.Put(5, BoardFixture.Far(3) + new Vector3(1, 0, 0));
        Assert.True(PuzzlePieceGroup.MergeGroupsOrPieces(f.Piece(4), f.Piece(5), f.Board));
        // Both pairs were merged by direct calls and not by a drop, so the list of ungrouped
        // pieces is rebuilt before play goes on.
        f.Board.CreateUngroupedPiecesList();

        // Drag the lower pair (by piece 4) under the upper pair: its group picks up pieces 0 and 1.
        var group = GroupOf(f.Piece(4))!;
        var grab = f.Piece(4).Bounds.Center;
        Assert.Equal(PuzzleState.DragPiece, f.Board.ProcessPuzzle(grab, true, 0));
        // Pressing on one member takes hold of the whole group, not of the single piece.
        Assert.Equal(group, f.Board.currentObject);
        // Piece 4 belongs one unit below piece 0. The move is the way from where it lies to that
        // spot, plus an error of 0.1 on both axes for the join to correct.
        var move = (f.Piece(0).transform.Position + new Vector3(0, -1, 0) + new Vector3(0.1f, 0.1f, 0)) - f.Piece(4).transform.Position;
        // "with" binds tighter than "+", so only the move loses its Z and the grab point keeps its
        // own.
        var to = grab + move with { Z = 0 };
        f.Board.ProcessPuzzle(to, true, 0);
        // Piece 5 was not touched itself, but must stay one unit to the right of piece 4 while the
        // group is carried.
        Assert.Equal(f.Piece(4).transform.Position.X + 1, f.Piece(5).transform.Position.X, 3);
        Assert.Equal(PuzzleState.DropPiece, f.Board.ProcessPuzzle(to, false, 0));
        var merged = GroupOf(f.Piece(0))!;
        Assert.All(new[] { 1, 4, 5 }, id => Assert.Equal(merged, GroupOf(f.Piece(id))));
        Assert.Equal(4, merged.GetComponent<PuzzlePieceGroup>()!.puzzlePieces.Count);
        Assert.Equal(new Vector3(0, -1, 0), (f.Piece(4).transform.Position - f.Piece(0).transform.Position) with { Z = 0 }, new Vec3Tolerance(1e-3f));
        // A frame has to pass before the count, so that the group emptied by the merge can go.
        // Exactly one live group may be left under the board.
        f.Step();
        Assert.Single(f.Board.SceneObject.Children, c => c.GetComponent<PuzzlePieceGroup>() is not null && !c.IsDestroyed);
    }

    [Theory]
    [InlineData(0.49f, true)]
    [InlineData(0.5f, false)]
    public void Home_tolerance_is_strictly_below_the_allowed_distance(float dx, bool inPlace)
    {
        var f = new BoardFixture();
        f.Board.allowedDistance = 0.5f;
        // Piece 5 has its home at (1, -1), so dx is its whole distance from home.
        f.Put(5, new Vector3(1 + dx, -1, 0));
        Assert.Equal(inPlace, f.Board.IsPieceInPlace(5, f.Board.allowedDistance, f.Board.allowedRotation));
    }

    [Fact]
    public void A_piece_dropped_near_home_glides_there_and_the_last_one_completes_the_puzzle()
    {
        var f = new BoardFixture(2, 2);
        f.Board.allowedDistance = 0.5f;
        // The other three pieces stay at home, which makes piece 3 the last one missing.
        f.Put(3, BoardFixture.Far(0));
        var shadow = f.Piece(3).gameObject.Children[0];
        Assert.True(shadow.ActiveSelf);
        // The drop is about 0.36 units from home, inside the allowed 0.5.
        Assert.Equal(PuzzleState.ReturnPiece, f.Drag(3, f.Piece(3).startPosition + new Vector3(0.3f, 0.2f, 0)));
        Assert.Empty(f.Board.movedPieces);
        // The drop itself reports ReturnPiece; the finished puzzle is reported by the next call,
        // made with the pointer up.
        Assert.Equal(PuzzleState.PuzzleAssembled, f.Board.ProcessPuzzle(Vector3.Zero, false, 0));
        // Thirty frames let the glide end, as the position is then compared exactly.
        f.Step(30);
        Assert.Equal(f.Piece(3).startPosition, f.Piece(3).transform.LocalPosition);
        Assert.False(shadow.ActiveSelf); // placed pieces sit flat, without a shadow
    }

    [Fact]
    public void A_turned_piece_at_home_is_in_place_only_when_turned_back()
    {
        var f = new BoardFixture();
        f.Board.randomizeRotation = true;
        // The piece lies exactly at home, so the angle alone decides: 25 degrees is over the
        // tolerance of 10, and 5 is within it.
        f.Put(5, new Vector3(1, -1, 0), angle: 25);
        Assert.False(f.Board.IsPieceInPlace(5, 0.5f, 10));
        f.Piece(5).transform.LocalEulerZ = 5;
        Assert.True(f.Board.IsPieceInPlace(5, 0.5f, 10));
    }

    [Fact]
    public void Hints_take_only_loose_pieces_that_are_in_no_group()
    {
        var f = new BoardFixture(2, 2, configure: g => g.allowedDistance = 0.75f);
        f.Put(0, BoardFixture.Far(0));
        f.Put(1, BoardFixture.Far(0) + new Vector3(1, 0, 0));
        Assert.True(PuzzlePieceGroup.MergeGroupsOrPieces(f.Piece(0), f.Piece(1), f.Board));
        f.Board.UpdateUngroupedPiecesList();
        var before = f.Piece(0).transform.Position;
        // An id of -1 leaves the choice to the board. The only moved pieces are the grouped 0 and
        // 1, so nothing may change.
        f.Board.ReturnPiece(-1, 0);
        Assert.Equal(before, f.Piece(0).transform.Position);
        Assert.Equal([0, 1], f.Board.movedPieces);

        f.Put(3, BoardFixture.Far(3));
        // Piece 3 is now the one loose candidate. With 0 as the second argument it is home at
        // once, without a frame in between.
        f.Board.ReturnPiece(-1, 0);
        Assert.Equal(f.Piece(3).startPosition, f.Piece(3).transform.LocalPosition);
        Assert.Equal([0, 1], f.Board.movedPieces);
    }

    [Fact]
    public void Inverted_rules_count_every_drop_as_placed_wherever_it_lands()
    {
        var f = new BoardFixture(2, 2);
        f.Board.invertedRules = true;
        f.Board.Prepare();
        Assert.False(f.Board.enablePiecesGroups);
        // The flag is cleared so that the check below shows NonrandomPuzzle setting it by itself.
        f.Board.invertedRules = false;
        f.Board.NonrandomPuzzle();
        Assert.True(f.Board.invertedRules);
        // Every piece counts as moved although it lies at home, so each one still has to be
        // dragged once.
        Assert.Equal([0, 1, 2, 3], f.Board.movedPieces);
        Assert.Equal(f.Piece(2).startPosition, f.Piece(2).transform.LocalPosition); // nothing moved

        // A drop far from home gives the state of a placed piece and takes the id off movedPieces,
        // yet the piece stays where it was let go.
        Assert.Equal(PuzzleState.ReturnPiece, f.Drag(2, BoardFixture.Far(1)));
        Assert.Equal(BoardFixture.Far(1).X, f.Piece(2).transform.Position.X, 3); // left where dropped
        Assert.DoesNotContain(2, f.Board.movedPieces);
        foreach (var id in new[] { 0, 1, 3 }) f.Drag(id, BoardFixture.Far(id + 3));
        Assert.Equal(PuzzleState.PuzzleAssembled, f.Board.ProcessPuzzle(Vector3.Zero, false, 0));
    }

    [Fact]
    public void A_dropped_piece_lies_on_top_and_is_picked_first()
    {
        var f = new BoardFixture();
        f.Board.bringToFront = true;
        // A smaller Z is nearer to the viewer, so piece 0 starts behind piece 11 and only the drop
        // can bring it in front.
        f.Put(11, BoardFixture.Far(0) with { Z = -0.012f });
        f.Put(0, BoardFixture.Far(3) with { Z = -0.001f });
        var spot = BoardFixture.Far(0) + new Vector3(0.2f, -0.2f, 0);
        Assert.Equal(PuzzleState.DropPiece, f.Drag(0, spot));
        Assert.True(f.Piece(0).transform.Position.Z < f.Piece(11).transform.Position.Z);
        Assert.Equal(0, f.Board.movedPieces[^1]);
        // Both pieces lie under this point. The one on top, which is also the last in movedPieces,
        // must win.
        Assert.Equal(0, f.Board.GetPointedPieceId(f.Piece(11).Bounds.Center, onlyMoved: true));
    }

    [Fact]
    public void Shuffle_moves_loose_pieces_only()
    {
        var f = new BoardFixture(configure: g => g.allowedDistance = 0.75f);
        f.Board.DecomposePuzzle(false, null);
        f.Step(60);
        // Piece 7 goes home and pieces 0 and 1 form a group, which gives the shuffle both kinds of
        // piece that it must leave alone.
        f.Board.ReturnPiece(7, 0);
        f.Put(0, BoardFixture.Far(0));
        f.Put(1, BoardFixture.Far(0) + new Vector3(1, 0, 0));
        Assert.True(PuzzlePieceGroup.MergeGroupsOrPieces(f.Piece(0), f.Piece(1), f.Board));
        f.Board.UpdateUngroupedPiecesList();
        var fixedIds = new[] { 0, 1, 7 };
        // The positions are taken after the merge and the scatter have settled, so any later
        // change comes from the shuffle.
        var before = f.Board.pieces.Select(p => p.transform.Position).ToArray();
        f.Board.ShufflePuzzle();
        f.Step(60);
        foreach (var id in fixedIds) Assert.Equal(before[id], f.Piece(id).transform.Position);
        // One loose piece in a new place is enough here; the check does not ask that all of them
        // moved.
        Assert.Contains(Enumerable.Range(0, 12).Except(fixedIds), id => before[id] != f.Piece(id).transform.Position);
    }

    [Fact]
    public void A_fixed_random_source_gives_the_same_scatter_every_time()
    {
        Vector3[] Scatter()
        {
            var f = new BoardFixture();
            // The source has to be set before the scatter draws from it.
            f.Board.SetRandom(new Random(42));
            f.Board.DecomposePuzzle(false, null);
            f.Step(60);
            return f.Board.pieces.Select(p => p.transform.Position).ToArray();
        }
        var first = Scatter();
        Thread.Sleep(5); // a scatter that reseeded from the clock would now differ
        Assert.Equal(first, Scatter());
    }

    [Fact]
    public void With_only_the_top_area_every_piece_lands_above_the_picture()
    {
        var f = new BoardFixture(6, 5, configure: g => { g.decomposeToLeft = g.decomposeToRight = false; g.decomposeToTop = true; });
        f.Board.DecomposePuzzle(false, null);
        f.Step(60);
        var top = f.Board.puzzleBounds.Max.Y;
        Assert.Equal(30, f.Board.movedPieces.Count);
        // The lower edge of the bounds is compared, so a piece that overlaps the top of the
        // picture fails even if its centre lies above it.
        Assert.All(f.Board.pieces, p => Assert.True(p.Bounds.Min.Y > top, $"{p.gameObject.Name} at {p.Bounds.Min.Y}"));
        Assert.All(f.Board.pieces, p => Assert.True(p.gameObject.Children[0].ActiveSelf)); // shadows on while loose
    }
}

/// <summary>
/// Lets Assert.Equal accept vectors at most eps apart, measured as straight distance and not axis
/// by axis.
/// </summary>
internal sealed class Vec3Tolerance(float eps) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= eps;
    /// <summary>
    /// Vectors that count as equal must share a hash code, and near ones would hash differently, so
    /// all get the same.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
