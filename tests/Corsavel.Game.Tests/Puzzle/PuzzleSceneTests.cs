/*
 * Plays the jigsaw scene from the picture list to the end of a round inside a TestHost, with a
 * FakePlatform standing in for the web server and the device's preferences. Start scripts the
 * server's answers, loads the scene and sees the help dialog off; Play then chooses a size, starts
 * the first picture and waits until its GameController is enabled. From there the tests tap
 * controls by their path in the scene, step frames so the effects show, and read panels, labels
 * and the board's movedPieces. Tests that need a server that is late or failing build their own
 * host, because Start expects a server that answers. Preferences live in the FakePlatform, so
 * saved boards and the memory of the help last as long as that object does.
 */
using System.Numerics;
using Corsavel.Engine;
using Corsavel.Engine.Input;
using Corsavel.Engine.Platform;
using Corsavel.Engine.Testing;
using Corsavel.Engine.UI;

namespace Corsavel.Game.Tests.Puzzle;

public class PuzzleSceneTests
{
    /// <summary>
    /// Seven names in the server's own format, parted by bars. The tests count seven rows and
    /// expect them in this order; only the first, harbour, gets picture bytes in Start, so it is
    /// the one the tests play.
    /// </summary>
    private const string Pictures = "harbour|lagoon|reef|skull|bay|cove|isle";

    /// <summary>
    /// The web answers and the username must be in place before LoadScene, since the scene asks for
    /// its list during the steps that follow. Pass help as false when the given platform has
    /// already shown the help once; the check below fails if the dialog's state differs from it.
    /// </summary>
    private static (TestHost Host, FakePlatform Platform) Start(string? username, string completed = "3", FakePlatform? platform = null, bool help = true)
    {
        platform ??= new FakePlatform();
        var host = new TestHost(services: s => platform.Register(s));
        if (username is not null) platform.Preferences.setString("username", username);
        platform.Http.On(PuzzleScene.ServerBase + "getCompletedHuntsNumber.php").Reply(completed);
        // The rule matches only this exact query, so a change to the scene's SQL leaves the list
        // without this answer and the row counts fail.
        platform.Http.On(PuzzleScene.ServerBase + "selectSql.php", "sql", s => s == "select url from puzzleImages order by puzzleOrder").Reply(Pictures);
        var png = ImageCodec.EncodeToPng(BoardFixture.MakePicture(400, 300));
        platform.Http.On(PuzzleScene.PortalBase + "jigsaw/harbour.JPG").Bytes(png);
        // An empty scene is enough here: the list's Back button leads to "portrait", and the test
        // only asks whether that scene was loaded.
        host.Scenes.Register("portrait", _ => { });
        PuzzleScene.Register(host.Scenes);
        host.LoadScene(PuzzleScene.Name);
        host.Step(3);
        // The pirate explains the game on the device's first visit; five taps of "Aye!" see him off.
        Assert.Equal(help, host.IsActive("Dialog"));
        if (help) for (var i = 0; i < 5; i++) host.Tap("Dialog/Next");
        host.Step();
        Assert.False(host.IsActive("Dialog"));
        return (host, platform);
    }

    /// <summary>
    /// The spawner sits among the rows as a child of Content, so it is left out by name; what
    /// remains is in display order.
    /// </summary>
    private static List<SceneObject> Rows(TestHost host) =>
        host.Find("Panel_Select/Body/List/Content").Children.Where(c => c.Name != "spawner").ToList();

    [Fact]
    public void The_list_offers_every_picture_with_one_playable_row_per_completed_hunt()
    {
        var (host, platform) = Start("blackbeard");
        Assert.Equal("blackbeard", platform.Http.PostsTo(PuzzleScene.ServerBase + "getCompletedHuntsNumber.php").Single().Fields[0].Value);
        var rows = Rows(host);
        Assert.Equal(7, rows.Count);
        Assert.Equal(["PuzzleRow", "PuzzleRow", "PuzzleRow", "LockedRow", "LockedRow", "LockedRow", "LockedRow"], rows.Select(r => r.Name));
        Assert.Equal(["harbour", "lagoon", "reef"], rows.Take(3).Select(r => r.FindChild("Name")!.GetComponent<Label>()!.Text));
        // The spawner has to stay behind the rows it adds, as the last child.
        Assert.Equal("spawner", host.Find("Panel_Select/Body/List/Content").Children[^1].Name);
    }

    [Theory]
    [InlineData(null, "error after sql select php")] // nobody signed in: the server refuses the count
    [InlineData("blackbeard", "0")]
    public void Without_completed_hunts_every_picture_is_locked(string? username, string completed)
    {
        // With a null username Start sets no preference, and the count's reply is then an error
        // text instead of a number. That must read as no completed hunts, just as "0" does, while
        // all seven pictures are still listed.
        var (host, _) = Start(username, completed);
        Assert.All(Rows(host), r => Assert.Equal("LockedRow", r.Name));
        Assert.Equal(7, Rows(host).Count);
    }

    /// <summary>
    /// A server start the test can hold back: IsReady is the only part that changes, and with
    /// Failure null the start counts as under way, not as failed.
    /// </summary>
    private sealed class Boot : IServerBoot
    {
        public bool IsReady { get; set; }
        public string Stage => "seeding the demo world";
        public float Fraction => 0.5f;
        public string? Failure => null;
    }

    [Fact]
    public void Opened_before_the_own_server_is_up_the_list_waits_for_it_instead_of_calling_it_unreachable()
    {
        var platform = new FakePlatform();
        var boot = new Boot();
        var host = new TestHost(services: s => { platform.Register(s); s.Add<IServerBoot>(boot); });
        platform.Http.On(PuzzleScene.ServerBase + "getCompletedHuntsNumber.php").Reply("1");
        platform.Http.On(PuzzleScene.ServerBase + "selectSql.php").Reply(Pictures);
        PuzzleScene.Register(host.Scenes);
        host.LoadScene(PuzzleScene.Name);
        for (var i = 0; i < 5; i++) host.Tap("Dialog/Next");
        host.Step(3);
        // Three steps without a single post show that the list is holding its requests back, not
        // sending them and hiding the error.
        Assert.Empty(platform.Http.Posts);
        boot.IsReady = true;
        host.Step(3);
        Assert.False(host.IsActive("Panel_Select/Body/Empty/Card"));
        Assert.Equal(7, Rows(host).Count);
    }

    [Fact]
    public void An_unreachable_server_leaves_a_note_and_a_way_to_try_again()
    {
        var platform = new FakePlatform();
        var host = new TestHost(services: s => platform.Register(s));
        // Only the count request is scripted to fail, and that alone is enough to bring up the
        // note in place of the list.
        platform.Http.On(PuzzleScene.ServerBase + "getCompletedHuntsNumber.php").Fail();
        PuzzleScene.Register(host.Scenes);
        host.LoadScene(PuzzleScene.Name);
        for (var i = 0; i < 5; i++) host.Tap("Dialog/Next");
        host.Step(3);
        Assert.True(host.IsActive("Panel_Select/Body/Empty/Card"));
        Assert.Equal(ListNotice.AtSea, host.Text("Panel_Select/Body/Empty/Card/Text"));

        // The failing rule is dropped first so that it can't answer the retry; the new rules then
        // describe a server that is back.
        platform.Http.ClearRules();
        platform.Http.On(PuzzleScene.ServerBase + "getCompletedHuntsNumber.php").Reply("1");
        platform.Http.On(PuzzleScene.ServerBase + "selectSql.php").Reply(Pictures);
        host.Tap("Panel_Select/Body/Empty/Card/Retry");
        host.Step(3);
        Assert.False(host.IsActive("Panel_Select/Body/Empty/Card"));
        // One completed hunt opens the first picture only, so one playable row is followed by six
        // locked ones.
        Assert.Equal(["PuzzleRow", "LockedRow", "LockedRow", "LockedRow", "LockedRow", "LockedRow", "LockedRow"], Rows(host).Select(r => r.Name));
    }

    /// <summary>
    /// An empty list and the server's error text give no rows, and a closing bar adds none: "a|b|"
    /// is two records, not three.
    /// </summary>
    [Theory]
    [InlineData("", 0)]
    [InlineData("error after sql select php", 0)]
    [InlineData("harbour", 1)]
    [InlineData("a|b|c|d|e|f|g", 7)]
    [InlineData("a|b|", 2)]
    public void Every_record_of_the_picture_list_is_a_row(string list, int rows) => Assert.Equal(rows, puzzleRowSpawn.RecordCount(list));

    [Fact]
    public void Choosing_a_picture_cuts_it_at_the_chosen_size_and_plays_it_with_hints_and_a_countdown()
    {
        var (host, platform) = Start("blackbeard");
        var rg = host.Get<RuntimeGeneration>("Main Camera");
        // The size setter takes a float, as from a slider, and drops the fraction: 3.8 becomes 3
        // rows, which the label confirms.
        rg.SetRows(3.8f);
        rg.SetCols(4);
        Assert.Equal("3", host.Get<Label>("Panel_Select/Body/SizeCard/Rows/Value").Text);
        // Three rows share the name PuzzleRow; the path finds the first of them, harbour, as the
        // request for its picture shows.
        host.Tap("Panel_Select/Body/List/Content/PuzzleRow/Play");
        Assert.Contains(PuzzleScene.PortalBase + "jigsaw/harbour.JPG", platform.Http.Gets);
        host.WaitFor(() => rg.gameController!.Enabled, "the puzzle to start");

        var gc = rg.gameController!;
        var board = gc.puzzle!;
        // The name holds the picture and then columns x rows. Saved games use it as their key, so
        // each size of a picture has a save of its own.
        Assert.Equal("Puzzle_harbour_4x3", board.Name);
        Assert.Equal(12, board.pieces.Length);
        Assert.Equal(12, board.movedPieces.Count);
        Assert.False(host.IsActive("Panel_Select"));
        Assert.False(host.IsActive("Loading"));
        Assert.True(host.IsActive("HUD"));
        Assert.Equal(0.22f, gc.background!.Material.Color.A, 3);
        host.Step(2);
        // 12 pieces give 60 + 12 * 10 = 180 s. The steps since the start may already have taken
        // the clock to 2:59, so that reading is accepted too.
        Assert.Equal("3:00", host.Get<Label>("HUD/TopBar/Timer/Value").Text.Replace("2:59", "3:00")); // 60 s and 10 s a piece

        // Three hints, each sending one loose piece home; then the hint control goes.
        for (var i = 0; i < 3; i++) host.Tap("HUD/TopBar/HintButton");
        // 12 loose pieces less 3 hints leaves 9.
        Assert.Equal(9, board.movedPieces.Count);
        Assert.False(host.IsActive("HUD/TopBar/HintButton"));
        // Called directly because the button is gone: with no hints remaining the call itself must
        // place nothing.
        gc.ShowHint();
        Assert.Equal(9, board.movedPieces.Count);
    }

    /// <summary>
    /// Expects the picture list to be showing. The default of 2 rows by 3 columns gives the 6
    /// pieces that callers count on, and the two steps at the end let the controller run before its
    /// state is read.
    /// </summary>
    private static (RuntimeGeneration Rg, GameController Gc) Play(TestHost host, int rows = 2, int cols = 3)
    {
        var rg = host.Get<RuntimeGeneration>("Main Camera");
        rg.SetRows(rows);
        rg.SetCols(cols);
        host.Tap("Panel_Select/Body/List/Content/PuzzleRow/Play");
        host.WaitFor(() => rg.gameController!.Enabled, "the puzzle to start");
        host.Step(2);
        return (rg, rg.gameController!);
    }

    [Theory]
    [InlineData("Panel_Lose", "Tryagain")]
    [InlineData("Panel_Win", "Playagain")]
    public void An_end_panel_goes_when_its_new_round_starts_and_the_hints_come_back(string panel, string button)
    {
        var (host, _) = Start("blackbeard");
        var (_, gc) = Play(host);
        var board = gc.puzzle!;
        while (gc.remainingHints > 0) host.Tap("HUD/TopBar/HintButton"); // every hint used
        Assert.False(host.IsActive("HUD/TopBar/HintButton"));
        // timerTime is the moment on Time.time's scale when the round ends, so a value one second
        // in the past loses the round in the next steps.
        if (panel == "Panel_Lose") gc.timerTime = Time.time - 1; // the sands run out
        else while (board.movedPieces.Count > 0) board.ReturnPiece(board.movedPieces[0], 0);
        host.Step(2);
        Assert.True(host.IsActive(panel));
        host.Tap($"{panel}/Card/{button}");
        host.Step(2);
        Assert.False(host.IsActive(panel));
        Assert.False(gc.gameFinished);
        Assert.Equal(6, board.movedPieces.Count); // scattered once, and only once
        Assert.True(host.IsActive("HUD/TopBar/HintButton"));
        // The new round restores the full number of hints, although all were spent above.
        Assert.Equal(gc.hintLimit, gc.remainingHints);
        // A second look a few frames later catches a panel that comes back because the old round's
        // result was still standing.
        host.Step(2);
        Assert.False(host.IsActive(panel));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_finished_board_is_a_fresh_scatter_when_chosen_again(bool won)
    {
        var (host, platform) = Start("blackbeard");
        var (_, gc) = Play(host);
        var board = gc.puzzle!;
        // ReturnPiece takes the id out of movedPieces, so taking the first one until the list is
        // empty places them all; walking the list while it shrinks would not work.
        if (won) while (board.movedPieces.Count > 0) board.ReturnPiece(board.movedPieces[0], 0);
        else gc.timerTime = Time.time - 1;
        host.Step(2);
        Assert.True(gc.gameFinished);
        host.Tap($"{(won ? "Panel_Win" : "Panel_Lose")}/Card/Pickanothermap");
        // A finished round must leave no saved board, or choosing the picture again would bring
        // back the finished state instead of a new scatter.
        Assert.False(platform.Preferences.hasKey(board.Name + PuzzleController.SavedBoardSuffix));
        Assert.Equal(RowTitle.NotStarted, host.Text("Panel_Select/Body/List/Content/PuzzleRow/State"));

        var (_, again) = Play(host);
        Assert.False(again.gameFinished);
        Assert.False(host.IsActive("Panel_Win") || host.IsActive("Panel_Lose"));
        Assert.Equal(6, again.puzzle!.movedPieces.Count);
        // Compared to the whole second: Play has already stepped a few frames, so slightly less
        // than the full time remains.
        Assert.Equal(again.timer, again.timerTime - Time.time, 0);
    }

    [Fact]
    public void Back_on_the_picture_list_only_the_lists_music_plays()
    {
        var (host, _) = Start("blackbeard");
        var (rg, gc) = Play(host);
        Assert.True(gc.musicPlayer!.IsPlaying);
        // Leaving a board in play asks first, so Back alone does not reach the list; the Yes that
        // follows does.
        host.Tap("HUD/TopBar/Back");
        host.Tap("ConfirmDialog/Card/Yes");
        host.Step(2);
        Assert.True(host.IsActive("Panel_Select"));
        Assert.False(gc.musicPlayer.IsPlaying);
        Assert.True(host.Get<MainMenu>("Panel_Select").musicPlayer!.IsPlaying);
        host.Step();
        Assert.Equal(RowTitle.LeftHalfway, host.Text("Panel_Select/Body/List/Content/PuzzleRow/State"));
        // The row follows the size chosen: the board left halfway is of 2 x 3 only.
        rg.SetCols(4);
        // With 4 columns the row stands for a 2 x 4 board, which has no save; going back to 3
        // columns finds the 2 x 3 save again.
        host.Step();
        Assert.Equal(RowTitle.NotStarted, host.Text("Panel_Select/Body/List/Content/PuzzleRow/State"));
        rg.SetCols(3);
        host.Step();
        Assert.Equal(RowTitle.LeftHalfway, host.Text("Panel_Select/Body/List/Content/PuzzleRow/State"));
    }

    [Fact]
    public void The_picture_list_shows_the_time_limit_before_a_board_starts_and_small_pictures_of_the_maps()
    {
        var (host, _) = Start("blackbeard");
        var rg = host.Get<RuntimeGeneration>("Main Camera");
        rg.SetRows(3);
        rg.SetCols(4);
        host.Step();
        // The same sum as the running clock: 60 + 12 * 10 = 180 s, shown before any board exists.
        Assert.Equal("12 pieces \u00b7 3:00 on the clock \u00b7 3 hints", host.Text("Panel_Select/Body/SizeCard/Limits"));
        rg.SetCols(35);
        rg.SetRows(35);
        host.Step();
        // The largest board, 35 x 35 = 1225 pieces: 60 + 12250 = 12310 s, which is 205 minutes and
        // 10 seconds. Minutes run on past 60 instead of turning into hours.
        Assert.Equal("1225 pieces \u00b7 205:10 on the clock \u00b7 64 hints", host.Text("Panel_Select/Body/SizeCard/Limits"));
        // The first row's picture arrives in small; its title reads as words, with no file name shown.
        var icon = host.Get<Image>("Panel_Select/Body/List/Content/PuzzleRow/Icon");
        // The picture arrives some frames later, so the test waits for a texture of thumbnail
        // width rather than for just any texture.
        host.WaitFor(() => icon.Texture is { Width: RowThumbnail.Width }, "the thumbnail");
        Assert.Equal(RowThumbnail.Height, icon.Texture!.Height);
        Assert.Equal("Harbour", host.Text("Panel_Select/Body/List/Content/PuzzleRow/Title"));
        // The Name label still holds the raw name, which the list test reads, but is fully
        // transparent; the player sees Title instead.
        Assert.Equal(0f, host.Get<Label>("Panel_Select/Body/List/Content/PuzzleRow/Name").Color.A);
    }

    [Fact]
    public void A_picture_that_cannot_be_fetched_says_so_and_leads_back_to_the_maps()
    {
        var (host, platform) = Start("blackbeard");
        platform.Http.On(PuzzleScene.PortalBase + "jigsaw/lagoon.JPG").Status(404, "not found");
        // Started through the row's own component, because a path with the name PuzzleRow would
        // reach the first row and its working picture.
        Rows(host)[1].GetComponent<puzzleChoiceExtract>()!.startPuzzle(); // the second row's "Set sail"
        host.Step(5);
        // The loading panel stays up to carry the message, and the list stays hidden until the
        // player taps Back.
        Assert.True(host.IsActive("Loading"));
        Assert.False(host.IsActive("Panel_Select"));
        Assert.Equal(LoadingNotice.Failed, host.Text("Loading/Card/Text"));
        host.Tap("Loading/Card/Back");
        Assert.True(host.IsActive("Panel_Select"));
        Assert.False(host.IsActive("Loading"));
    }

    [Fact]
    public void Leaving_halfway_and_coming_back_finds_the_board_as_it_was_left()
    {
        var (host, platform) = Start("blackbeard");
        var rg = host.Get<RuntimeGeneration>("Main Camera");
        rg.SetRows(3);
        rg.SetCols(4);
        host.Tap("Panel_Select/Body/List/Content/PuzzleRow/Play");
        host.WaitFor(() => rg.gameController!.Enabled, "the puzzle to start");
        var board = rg.gameController!.puzzle!;
        host.StepSeconds(1);
        board.ReturnPiece(5, 0);
        board.ReturnPiece(6, 0);
        // Taken before the hint, so it holds 10 places while only 9 pieces stay loose. The lookup
        // at the end still works, since the loose ids are a subset of these.
        var loose = board.movedPieces.ToDictionary(id => id, id => board.pieces[id].transform.Position);
        rg.gameController.ShowHint();
        // Three ids: 5 and 6, placed by hand, and the one the hint chose. The test reads that one
        // off the board instead of expecting a certain piece.
        var placed = Enumerable.Range(0, 12).Where(id => !board.movedPieces.Contains(id)).ToArray();
        host.StepSeconds(0.5);

        // Back to port and in again (a fresh scene, as after restarting the game); leaving a board in play asks first.
        host.Tap("HUD/TopBar/Back");
        Assert.True(host.IsActive("ConfirmDialog"));
        var gc = rg.gameController;
        // Time remaining, not the deadline itself: holding the clock shows as an unchanged
        // difference even though Time.time may move on.
        var left = gc.timerTime - Time.time;
        host.StepSeconds(3); // the clock holds while the question is asked
        Assert.Equal(left, gc.timerTime - Time.time, 3);
        host.PressKey(Key.Escape); // stays
        Assert.False(host.IsActive("ConfirmDialog"));
        Assert.True(host.IsActive("HUD"));
        host.StepSeconds(1); // and runs again after staying
        // One second was stepped, and the half second of slack leaves room for how the frames
        // fall.
        Assert.True(gc.timerTime - Time.time < left - 0.5f);
        host.Tap("HUD/TopBar/Back");
        host.Tap("ConfirmDialog/Card/Yes");
        // The first Back led to the picture list; this one leaves the puzzle scene altogether, so
        // the return below has only the preferences to go by.
        host.Tap("Panel_Select/TitleBar/Back");
        host.Step(2);
        Assert.NotNull(host.Scenes.GetScene("portrait"));
        var key = "Puzzle_harbour_4x3";
        Assert.True(platform.Preferences.hasKey(key + "_Positions"));
        // One of the three hints was used, so 2 is saved. The default of -9 can't be a real count,
        // so a missing key fails the check.
        Assert.Equal(2, platform.Preferences.getInt(key + "_hints", -9));

        host.LoadScene(PuzzleScene.Name);
        host.Step(3);
        rg = host.Get<RuntimeGeneration>("Main Camera");
        // The fresh scene must be given the same size again, because the save is found under the
        // name with 4x3 in it.
        rg.SetRows(3);
        rg.SetCols(4);
        host.Tap("Panel_Select/Body/List/Content/PuzzleRow/Play");
        host.WaitFor(() => rg.gameController!.Enabled, "the puzzle to start again");
        var again = rg.gameController!.puzzle!;
        Assert.Equal(placed, Enumerable.Range(0, 12).Where(id => !again.movedPieces.Contains(id)).ToArray());
        foreach (var id in again.movedPieces)
            Assert.Equal(loose[id], again.pieces[id].transform.Position, new Vec3Tolerance(1e-3f));
        // Hints go on from the saved count and are not refilled, unlike in a new round.
        Assert.Equal(2, rg.gameController.remainingHints);
    }
    [Fact]
    public void The_help_is_shown_once_on_a_device_and_names_who_speaks()
    {
        var platform = new FakePlatform();
        // The platform is made outside Start so that its preferences, where the visit is
        // remembered, can be handed to a second host below.
        var (host, _) = Start("blackbeard", platform: platform);
        host.Tap("Panel_Select/TitleBar/HelpButton");
        host.Step();
        Assert.Equal("Cap'n Corsa", host.Text("Dialog/Window/Speaker"));
        host.Tap("Dialog/Next");
        host.Tap("Dialog/Next");
        // The third line of the help belongs to the second speaker, and the next tap hands back to
        // the first; the name must follow the text each time.
        Assert.StartsWith("Squawk!", host.Text("Dialog/Window/Text"));
        Assert.Equal(HelpDialog.Speakers[1], host.Text("Dialog/Window/Speaker"));
        host.Tap("Dialog/Next");
        Assert.Equal("Cap'n Corsa", host.Text("Dialog/Window/Speaker"));

        // The game started again on the same device: straight to the maps.
        Start("blackbeard", platform: platform, help: false);
    }

    [Fact]
    public void Escape_sees_the_help_off_without_leaving_the_maps_or_pausing_the_board()
    {
        var (host, _) = Start("blackbeard");
        host.Tap("Panel_Select/TitleBar/HelpButton");
        host.PressKey(Key.Escape);
        host.Step(2);
        Assert.False(host.IsActive("Dialog"));
        Assert.True(host.IsActive("Panel_Select"));
        // Escape must be used up by the dialog: if it also reached the list, the scene would be
        // left.
        Assert.Equal(PuzzleScene.Name, host.Scenes.ActiveScene.Name);

        var rg = host.Get<RuntimeGeneration>("Main Camera");
        host.Tap("Panel_Select/Body/List/Content/PuzzleRow/Play");
        host.WaitFor(() => rg.gameController!.Enabled, "the puzzle to start");
        host.Tap("HUD/BottomBar/Help");
        Assert.True(host.IsActive("Dialog"));
        host.PressKey(Key.Escape);
        host.Step(2);
        Assert.False(host.IsActive("Dialog"));
        Assert.False(host.IsActive("Panel_Pause"));
        // The time scale is checked besides the panel, as a board could be stopped without the
        // pause panel showing.
        Assert.Equal(1f, Time.timeScale);

        // Without the help up, Escape pauses and resumes as before.
        host.PressKey(Key.Escape);
        Assert.True(host.IsActive("Panel_Pause"));
        host.PressKey(Key.Escape);
        Assert.False(host.IsActive("Panel_Pause"));
    }
    [Theory]
    [InlineData(6, 4)]
    [InlineData(4, 3)]
    [InlineData(8, 8)]
    public void The_loose_pieces_lie_in_view_above_and_below_the_picture(int cols, int rows)
    {
        var (host, _) = Start("blackbeard");
        var rg = host.Get<RuntimeGeneration>("Main Camera");
        rg.SetRows(rows);
        rg.SetCols(cols);
        host.Tap("Panel_Select/Body/List/Content/PuzzleRow/Play");
        host.WaitFor(() => rg.gameController!.Enabled, "the puzzle to start");
        host.StepSeconds(1);
        var board = rg.gameController!.puzzle!;
        var camera = host.Get<Camera>("Main Camera");
        // OrthographicSize is half the height of the view; times the aspect it gives half the
        // width. The view therefore spans these distances either side of the camera's position.
        var halfH = camera.OrthographicSize;
        var halfW = halfH * camera.Aspect;
        var c = camera.Transform.Position;
        var picture = board.puzzleBounds;
        var cell = picture.Size.X / cols;
        foreach (var id in board.movedPieces)
        {
            var b = board.pieces[id].Bounds;
            // Both corners of the piece's box are held to the view on both axes, so no part of a
            // piece, tabs included, may stick out past the screen.
            Assert.InRange(b.Min.X, c.X - halfW, c.X + halfW);
            Assert.InRange(b.Max.X, c.X - halfW, c.X + halfW);
            Assert.InRange(b.Min.Y, c.Y - halfH, c.Y + halfH);
            Assert.InRange(b.Max.Y, c.Y - halfH, c.Y + halfH);
            // A turned piece's box (tabs included) may graze the picture's edge; its middle never lies on it.
            Assert.True(b.Center.Y >= picture.Max.Y || b.Center.Y <= picture.Min.Y, $"piece {id} lies on the picture");
        }
    }
}
