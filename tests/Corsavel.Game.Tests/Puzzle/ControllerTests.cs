/*
 * Runs the game controller and the camera controller on a small 2 x 2 board without a real window
 * or clock. Time passes only through the fixture's Step, given as a number of frames and their
 * length, and pointer input is written straight into the runtime's Input. Game and CameraRig build
 * the two scenes, and the tests then step them and read the labels, the camera and the stored
 * preferences.
 */
using System.Numerics;
using Corsavel.Engine;
using Corsavel.Engine.UI;

namespace Corsavel.Game.Tests.Puzzle;

public class ControllerTests
{
    /// <summary>
    /// Builds a running game with a time limit in seconds, where 0 means no limit. It returns the
    /// objects that the tests look at.
    /// </summary>
    private static (BoardFixture F, GameController Gc, Label Timer, SceneObject Lose) Game(float timer)
    {
        var f = new BoardFixture(2, 2);
        var camObj = new SceneObject("Main Camera");
        camObj.Transform.Position = new Vector3(0, 0, -10);
        var cam = camObj.AddComponent<Camera>();
        var ui = Ui.Canvas().SceneObject;
        var timerLabel = Ui.Label(ui, "Timer", "");
        var lose = Ui.Element(ui, "Lose").SceneObject;
        var gcObj = new SceneObject("Game");
        // The object stays inactive while its fields are filled in, so the controller does not
        // start before the camera, board and labels are in place.
        gcObj.SetActive(false);
        var gc = gcObj.AddComponent<GameController>();
        gc.gameCamera = cam;
        gc.puzzle = f.Board;
        gc.preferences = f.Prefs;
        gc.timer = timer;
        gc.timerCounterUI = timerLabel;
        gc.loseUI = lose;
        f.Step(); // the first frame of a run has no length
        gcObj.SetActive(true);
        return (f, gc, timerLabel, lose);
    }

    [Fact]
    public void The_countdown_runs_from_the_limit_to_zero_then_the_puzzle_is_lost()
    {
        var (f, gc, label, lose) = Game(90);
        Assert.False(lose.ActiveSelf);
        Assert.Equal(4, f.Board.movedPieces.Count); // started scattered
        f.Step(1, 0.001);
        Assert.Equal("1:29", label.Text); // 89.99 s left
        // 120 frames of 0.25 s take 30 s off, leaving just under 60, which reads 0:59 because part
        // seconds are cut off.
        f.Step(120, 0.25);
        Assert.Equal("0:59", label.Text);
        // Pause is a switch: this call stops the clock and the next one starts it again.
        gc.Pause();
        f.Step(120, 0.25);
        Assert.Equal("0:59", label.Text); // paused time does not count
        gc.Pause();
        // 59 more seconds leave just under one, so the game still runs; the 2 s after that carry
        // it past zero.
        f.Step(59 * 4, 0.25);
        Assert.False(gc.gameFinished);
        f.Step(8, 0.25);
        Assert.True(gc.gameFinished);
        Assert.True(lose.ActiveSelf);
    }

    /// <summary>
    /// Remembers the last request. Inside is null until the first one, and both Assert.True and
    /// Assert.False fail on null, so a request that never came is noticed.
    /// </summary>
    private sealed class PointerKeeper : Engine.Platform.ICursorConfinement
    {
        public bool? Inside;
        public void Keep(bool inside) => Inside = inside;
    }

    [Fact]
    public void The_pointer_is_kept_in_the_window_while_a_board_is_played_and_let_go_on_pause_and_at_the_end()
    {
        var (f, gc, _, _) = Game(30);
        var keeper = new PointerKeeper();
        f.Runtime.Services.Add<Engine.Platform.ICursorConfinement>(keeper);
        // The service is added after the game has started, so a frame must pass before the
        // controller passes its wish on.
        f.Step();
        Assert.True(keeper.Inside);
        gc.Pause();
        f.Step();
        Assert.False(keeper.Inside);
        gc.Pause();
        f.Step();
        Assert.True(keeper.Inside);
        // 140 frames of 0.25 s are 35 s, past the limit of 30.
        f.Step(140, 0.25); // the sands run out
        Assert.True(gc.gameFinished);
        Assert.False(keeper.Inside);
        // Switching pause on and off after the end must not catch the pointer again.
        gc.Pause();
        gc.Pause();
        f.Step();
        gc.SceneObject.SetActive(false); // back to the picture list
        Assert.False(keeper.Inside);
    }

    /// <summary>
    /// The cases fit the larger of a quarter cell and 12 pixels, capped at 0.45 of a cell. For a
    /// cell of 0.46 at 0.032 units per pixel, 12 pixels are 0.384, so the cap of 0.207 applies; at
    /// 0.016 they are 0.192 and fit.
    /// </summary>
    [Theory]
    [InlineData(8f, 0.03f, 2f)]        // a 2 x 2 board: a quarter of its big cells
    [InlineData(1.6f, 0.032f, 0.4f)]   // 10 x 10 at 540 x 960: a quarter cell, about 12 pixels
    [InlineData(0.46f, 0.032f, 0.207f)] // 35 x 35 at 540 x 960: 12 pixels would be more than the cap
    [InlineData(0.46f, 0.016f, 0.192f)] // 35 x 35 at 1080 x 1920: 12 pixels
    public void Snapping_asks_a_mouse_for_a_quarter_cell_or_twelve_pixels_but_never_half_a_cell(float cell, float worldPerPixel, float expected) =>
        Assert.Equal(expected, GameController.SnapTolerance(cell, worldPerPixel, 12), 3);

    /// <summary>
    /// Seconds are cut and not rounded, so 59.99 reads 0:59, and 247 is 4 times 60 plus 7.
    /// </summary>
    [Theory]
    [InlineData(90f, "1:30")]
    [InlineData(59.99f, "0:59")]
    [InlineData(247f, "4:07")]
    [InlineData(0f, "0:00")]
    public void Time_left_reads_minutes_and_two_digit_seconds(float seconds, string text) =>
        Assert.Equal(text, GameController.FormatTime(seconds));

    [Fact]
    public void Without_a_limit_the_countdown_never_ends_the_game()
    {
        var (f, gc, label, lose) = Game(0);
        f.Step(40, 0.25);
        Assert.False(gc.gameFinished);
        Assert.False(lose.ActiveSelf);
        Assert.False(label.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Saved_time_and_hints_come_back_with_the_board()
    {
        var (f, gc, _, _) = Game(90);
        gc.hintLimit = 3;
        // 180 frames of 0.25 s use up 45 of the 90 seconds.
        f.Step(180, 0.25);
        gc.Save();
        var key = f.Board.Name;
        // The time is stored under the board's name plus "_timer". The default of -1 keeps a
        // missing entry apart from a stored zero.
        Assert.Equal(45f, f.Prefs.getFloat(key + "_timer", -1), 1);
        gc.Enabled = false;
        // The value is wiped after saving, so the 45 seconds found below can only have come from
        // the store.
        gc.remainingTime = 0;
        gc.Load();
        Assert.Equal(45f, gc.remainingTime, 1);
    }

    [Fact]
    public void Closing_the_app_saves_the_board_and_writes_the_store()
    {
        var (f, gc, _, _) = Game(90);
        f.Board.ReturnPiece(2, 0);
        f.Step(8, 0.25);
        // Playing on does not store the board; the entry appears when the runtime says that it is
        // quitting.
        Assert.False(f.Prefs.hasKey(f.Board.Name));
        f.Runtime.NotifyQuitting();
        // Piece 2 is the only one sent home, and 2 s of the 90 have passed.
        Assert.Equal("2|", f.Prefs.getString(f.Board.Name, ""));
        Assert.Equal(88f, f.Prefs.getFloat(f.Board.Name + "_timer", -1), 2);
        Assert.Equal(1, f.Prefs.SaveCount);
    }

    private static (BoardFixture F, Camera Cam, CameraController Cc) CameraRig()
    {
        var f = new BoardFixture(2, 2);
        var camObj = new SceneObject("Main Camera");
        camObj.Transform.Position = new Vector3(0, 0, -10);
        var cam = camObj.AddComponent<Camera>();
        cam.OrthographicSize = 5;
        var cc = camObj.AddComponent<CameraController>();
        f.Step();
        return (f, cam, cc);
    }

    [Fact]
    public void Panning_follows_the_drag_and_stops_at_the_limits()
    {
        var (f, cam, cc) = CameraRig();
        var input = f.Runtime.Input;
        input.SetPointer(new Vector2(270, 480));
        input.SetPointerButton(true);
        f.Step();
        // BeginFrame opens the next round of input and so comes before each new pointer change.
        input.BeginFrame();
        input.SetPointer(new Vector2(270 - 96, 480)); // 96 pixels = 1 unit at size 5 on a 960-pixel-high window
        f.Step();
        Assert.True(cc.IsCameraMoved());
        Assert.Equal(1f, cam.Transform.Position.X, 3);
        input.BeginFrame();
        // This drag asks for 40 units on both axes, but the camera stops at 10 and 8 and keeps its
        // Z. A growing pointer y moves the camera up.
        input.SetPointer(new Vector2(270 - 96 * 40, 480 + 96 * 40));
        f.Step();
        Assert.Equal(new Vector3(10, 8, -10), cam.Transform.Position);
        input.BeginFrame();
        input.SetPointerButton(false);
        f.Step();
        Assert.False(cc.IsCameraMoved());
    }

    [Fact]
    public void Double_click_zooms_in_on_the_point_and_back_out_and_zoom_stays_within_limits()
    {
        var (f, cam, cc) = CameraRig();
        var input = f.Runtime.Input;
        // One click is a press and a release in frames of 0.02 s, so two in a row are close enough
        // to count as a double click.
        void Click(Vector2 at)
        {
            input.BeginFrame();
            input.SetPointer(at);
            input.SetPointerButton(true);
            f.Step(1, 0.02);
            input.BeginFrame();
            input.SetPointerButton(false);
            f.Step(1, 0.02);
        }
        // The window's middle is pixel (270, 480), so this spot lies 2 units right of the centre,
        // where the camera must end up.
        var spot = new Vector2(270 + 96 * 2, 480);
        Click(spot);
        Click(spot);
        Assert.Equal(2f, cam.OrthographicSize, 3);
        Assert.Equal(2f, cam.Transform.Position.X, 3);
        // Waiting 0.6 s keeps the next click from being counted together with the previous pair.
        f.Step(30, 0.02);
        Click(spot);
        Click(spot);
        Assert.Equal(5f, cam.OrthographicSize, 3);

        input.BeginFrame();
        // A negative wheel zooms out. The amount is far too large on purpose, so that the limit
        // decides the size.
        input.AddWheel(-100);
        f.Step();
        Assert.Equal(8f, cam.OrthographicSize, 3); // 5 + 3 at most
        input.BeginFrame();
        input.AddWheel(100);
        f.Step();
        Assert.Equal(2f, cam.OrthographicSize, 3); // 5 - 3 at least
    }
}
