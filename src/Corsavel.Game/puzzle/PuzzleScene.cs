using System.Numerics;
using Corsavel.Engine;
using Corsavel.Engine.Audio;
using Corsavel.Engine.Platform;
using Corsavel.Engine.Rendering;
using Corsavel.Engine.UI;

namespace Corsavel.Game;

/// <summary>
/// The jigsaw scene ("puzzle") and its splash ("puzzleSplash", which leads into it): the camera, the board's
/// generator and controllers, and the table; its screens are built one file each under puzzle/screens/
/// (the splash, the picture list, the heads-up controls, the loading notice, the pause, win and lose panels
/// and the pirate's help dialog).
/// </summary>
public static class PuzzleScene
{
    public const string Name = "puzzle";
    public const string SplashName = "puzzleSplash";
    public const string MainSceneName = "portrait";

    /// <summary>The game server's script address and the portal's address; the host sets them at start.</summary>
    public static string ServerBase { get; set; } = "http://127.0.0.1:5080/corsavel/";
    public static string PortalBase { get; set; } = "http://127.0.0.1:5080/";

    /// <summary>Takes the scripts and pictures from a server's address (scripts below corsavel/, pictures below jigsaw/).</summary>
    public static void UseServer(string? address)
    {
        if (string.IsNullOrEmpty(address)) return;
        var root = address.EndsWith('/') ? address : address + "/";
        if (root.EndsWith("/corsavel/", StringComparison.Ordinal)) root = root[..^"corsavel/".Length];
        ServerBase = root + "corsavel/";
        PortalBase = root;
    }

    public static readonly Color TableColor = Color.Hex("#123B52");

    /// <summary>The preference that remembers the picture menu's "Turned pieces" choice.</summary>
    public const string TurnedPiecesKey = "puzzleTurnedPieces";

    /// <summary>The countdown of a board of so many pieces, in seconds.</summary>
    public static float TimeLimit(int pieces) => 60 + 10 * pieces;

    /// <summary>The hints a board of so many pieces gives.</summary>
    public static int HintLimit(int pieces) => 3 + pieces / 20;

    /// <summary>Marks a run of the game in which the help dialog has been shown once.</summary>
    private sealed class HelpShown;

    /// <summary>The preference that remembers that this device has seen the help dialog.</summary>
    public const string HelpSeenKey = "puzzleHelpSeen";

    /// <summary>Registers the splash and the puzzle scene, one after the other (the splash loads the next one).</summary>
    public static void Register(SceneManager scenes)
    {
        if (!scenes.RegisteredNames.Contains(SplashName)) scenes.Register(SplashName, BuildSplash);
        if (!scenes.RegisteredNames.Contains(Name)) scenes.Register(Name, Build);
    }

    /// <summary>The way in from the main scene: the splash, then the puzzles.</summary>
    public static void OpenPuzzles(Runtime? runtime = null)
    {
        var scenes = (runtime ?? Runtime.Current).SceneManager;
        Register(scenes);
        Time.timeScale = 1;
        scenes.LoadScene(SplashName);
    }

    /// <summary>The way out, back to the main scene when there is one.</summary>
    public static void BackToPort(Runtime? runtime = null)
    {
        var scenes = (runtime ?? Runtime.Current).SceneManager;
        Time.timeScale = 1;
        if (scenes.RegisteredNames.Contains(MainSceneName)) scenes.LoadScene(MainSceneName);
    }

    /// <summary>The splash scene, built by puzzle/screens/PuzzleSplash.cs.</summary>
    public static void BuildSplash(Scene scene) => PuzzleSplash.Build(scene);

    // ---- the puzzle scene -------------------------------------------------------------------------

    public static void Build(Scene scene)
    {
        var services = Runtime.Current.Services;
        var prefs = services.Get<PreferenceStore>();

        var camObj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camObj.Transform.Position = new Vector3(0, 0, -10);
        var camera = camObj.AddComponent<Camera>();
        camera.OrthographicSize = 12;
        camera.BackgroundColor = TableColor;
        var cameraScript = camObj.AddComponent<CameraController>();
        cameraScript.controlledCamera = camera;

        var generator = AddGenerator(camObj, 6, 4);

        var table = new SceneObject("Table");
        var mat = table.AddComponent<SpriteRenderer>();
        mat.Sprite = new Sprite(PuzzleArt.White, 1);
        mat.Color = new Color(0.02f, 0.08f, 0.12f, 0.45f);
        mat.SortingOrder = -3;
        table.SetActive(false);

        var gc = camObj.AddComponent<GameController>();
        gc.Enabled = false;
        gc.gameCamera = camera;
        gc.backgroundTransparency = 0.22f;
        gc.musicMain = PuzzleArt.Music;
        gc.musicWin = PuzzleArt.Win;
        gc.musicLose = PuzzleArt.Lose;
        gc.soundGrab = PuzzleArt.Grab;
        gc.soundDrop = PuzzleArt.Drop;
        gc.soundAssemble = PuzzleArt.Assemble;
        gc.preferences = prefs;

        var rg = camObj.AddComponent<RuntimeGeneration>();
        // The game's configured addresses when it has them, else the ones given to this scene.
        var settings = services.Get<gameSettings>();
        rg.serverBase = settings?.serverBase ?? ServerBase;
        rg.portalBase = settings?.portalBase ?? PortalBase;
        rg.puzzleGenerator = generator;
        rg.gameController = gc;
        rg.clearOldSaves = false; // coming back to a picture finds it as it was left,
        rg.stableCuts = true;     // cut into the same pieces
        rg.preferences = prefs;

        var canvas = Ui.Canvas("Canvas_UI");
        var ui = canvas.SceneObject;

        var hud = PuzzleHud.Build(ui, gc, rg);
        hud.SetActive(false);
        var (select, spawner, rowsLabel, colsLabel) = PictureList.Build(ui, rg, generator, prefs);
        rg.selectPanel = select;
        rg.puzzleSpawner = spawner;
        rg.rows = rowsLabel;
        rg.cols = colsLabel;

        var loading = LoadingPanel.Build(ui, rg, generator);
        rg.loadingText = loading;

        gc.pauseUI = EndPanel.Build(ui, "Panel_Pause", showBoard: false, "Anchors down", "The tide waits for ye. Rest a while, matey.",
            ("Resume", ButtonStyle.Primary, () => gc.Pause()),
            ("Start over", ButtonStyle.Secondary, () => { gc.Pause(); gc.RestartPuzzle(); }),
            ("Pick another map", ButtonStyle.Parchment, () => LeaveBoard(ui, gc, () => ShowList(rg, gc, hud))),
            ("Back to port", ButtonStyle.Danger, () => LeaveBoard(ui, gc, () => BackToPort())),
            ("Leave the ship", ButtonStyle.Danger, () => gc.QuitApplication()));
        // Back to port when there is a port to go back to; otherwise leaving the ship closes the game.
        var hasPort = Runtime.Current.SceneManager.RegisteredNames.Contains(MainSceneName);
        gc.pauseUI.Find("Card/" + (hasPort ? "Leavetheship" : "Backtoport"))?.SetActive(false);
        gc.winUI = EndPanel.Build(ui, "Panel_Win", showBoard: true, "Shiver me timbers!", "Ye pieced the whole map together. A fine bit o' work!",
            ("Play again", ButtonStyle.Primary, () => gc.RestartPuzzle()),
            ("Pick another map", ButtonStyle.Secondary, () => ShowList(rg, gc, hud)));
        gc.loseUI = EndPanel.Build(ui, "Panel_Lose", showBoard: false, "The sands ran out!", "The hourglass be empty, matey. Give it another go?",
            ("Try again", ButtonStyle.Primary, () => gc.RestartPuzzle()),
            ("Pick another map", ButtonStyle.Secondary, () => ShowList(rg, gc, hud)));

        var dialog = HelpDialog.Build(ui);

        rg.puzzleReady = board =>
        {
            select.SetActive(false); // the picture the player chose has arrived
            hud.SetActive(true);
            FitBoard(board, generator, gc, cameraScript, camera, table);
        };

        gc.overlayUI = dialog;
        // The pirate explains the game once on a device (the "?" and Help buttons bring him back).
        if (services.Get<HelpShown>() is null && prefs?.getInt(HelpSeenKey, 0) != 1)
        {
            services.Add(new HelpShown());
            prefs?.setInt(HelpSeenKey, 1);
            dialog.SetActive(true);
        }
    }

    /// <summary>
    /// Leaving a board still in play asks first (it is kept as it lies, but its clock stops); a finished board
    /// is left at once. The clock holds while the question is asked, so staying costs no time.
    /// </summary>
    internal static void LeaveBoard(SceneObject ui, GameController gc, Action leave)
    {
        if (gc.puzzle is null || gc.gameFinished) { leave(); return; }
        var scale = Time.timeScale;
        Time.timeScale = 0;
        gc.confirmUI = confirmDialog.Ask(ui, "Leave this board?", "It stays as it lies, with the time left on its clock, for when ye come back.", "Leave",
            () => { Time.timeScale = scale; leave(); }, () => Time.timeScale = scale).SceneObject;
    }

    /// <summary>The generator that cuts pictures as the puzzle scene shows them: shadows, raised edges, pieces scattered above and below.</summary>
    internal static PuzzleGenerator_Runtime AddGenerator(SceneObject host, int cols, int rows)
    {
        var generator = host.AddComponent<PuzzleGenerator_Runtime>();
        generator.subElement = TabArt.Tab;
        generator.cols = cols;
        generator.rows = rows;
        generator.anchoring = PuzzleAnchor.Center;
        generator.useShadows = true;
        generator.raisedEdges = true;
        generator.shadowOffset = new Vector3(0.06f, -0.1f, 1);
        generator.shadowColor = new Color(0, 0, 0, 0.6f);
        generator.decomposeToLeft = generator.decomposeToRight = false;
        generator.decomposeToTop = generator.decomposeToBottom = true;
        generator.assembledMaterial = new Material("Assembled") { Flat = true, Shadow = false };
        generator.material = new Material("Piece");
        return generator;
    }

    /// <summary>Shows the picture list again; the board in play keeps its progress.</summary>
    internal static void ShowList(RuntimeGeneration rg, GameController gc, SceneObject hud)
    {
        Time.timeScale = 1;
        gc.pauseUI?.SetActive(false);
        gc.winUI?.SetActive(false);
        gc.loseUI?.SetActive(false);
        gc.Enabled = false;
        hud.SetActive(false);
        rg.selectPanel?.SetActive(true);
    }

    /// <summary>
    /// Sizes the scatter areas, tolerances, countdown and hints to the picture and its pieces, and frames the
    /// camera on the picture with its areas above and below.
    /// </summary>
    internal static void FitBoard(PuzzleController board, PuzzleGenerator_Runtime generator, GameController gc,
        CameraController cameraScript, Camera camera, SceneObject table)
    {
        var b = board.puzzleBounds;
        float w = b.Size.X, h = b.Size.Y;
        var cell = MathF.Min(w / generator.cols, h / generator.rows);
        // The loose pieces lie above and below the picture, a little wider than it: room enough that a heap
        // of them still shows most pieces (narrower areas piled a 6 x 4 picture's pieces on a few spots).
        var areaHeight = MathF.Max(h * 0.65f, cell * 2.2f);
        var areaWidth = w + 1.5f * cell;
        board.verticalAreasSize = new Vector3(areaWidth, areaHeight, 5);
        board.autoVerticalAreaOffset = true;
        board.verticalAreaOffset = new Vector3(0, cell * 0.35f, board.verticalAreaOffset.Z);
        board.allowedRotation = 10; // the snap distance follows the zoom: GameController.SnapTolerance
        board.movementTime = 0.12f;
        board.bringToFront = true;

        var pieces = board.pieces.Length;
        gc.timer = TimeLimit(pieces);
        gc.hintLimit = HintLimit(pieces);
        // Turned pieces lie in quarter turns and turn back a quarter at a time.
        board.gradualRotation = true;
        board.rotationSpeed = 90;

        table.SetActive(true);
        table.Transform.Position = new Vector3(b.Center.X, b.Center.Y, 0.5f);
        table.Transform.LocalScale = new Vector3(w + cell * 0.3f, h + cell * 0.3f, 1);

        // The view holds the picture with both areas between the top and bottom bars, and the picture's width.
        var content = h + 2 * (areaHeight + board.verticalAreaOffset.Y + cell * 0.4f);
        const float usable = (1920f - 230f - 250f) / 1920f;
        var size = MathF.Max(content / usable / 2f, (areaWidth + cell * 0.7f) / 2f / MathF.Max(camera.Aspect, 0.1f));
        camera.OrthographicSize = size;
        camera.Transform.Position = new Vector3(b.Center.X, b.Center.Y - size * 10f / 1920f, -10);
        cameraScript.ReInit();
        cameraScript.panLimits = new Vector2(w * 0.75f, content * 0.5f);
        cameraScript.zoomLimits = new Vector2(size * 0.5f, -size * 0.7f);
        cameraScript.wheelZoomStep = size * 0.08f;
    }
}
