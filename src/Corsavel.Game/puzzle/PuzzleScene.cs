using System.Numerics;
using Corsavel.Engine;
using Corsavel.Engine.Audio;
using Corsavel.Engine.Platform;
using Corsavel.Engine.Rendering;
using Corsavel.Engine.UI;

namespace Corsavel.Game;

/// <summary>
/// The jigsaw scene ("puzzle") and its splash ("puzzleSplash", which leads into it): the picture list with
/// its row and column sliders, the table with the board, the heads-up controls (back, timer, hints,
/// shuffle, pause, help, music and sound), the pause, win and lose panels, the loading notice and the
/// pirate's help dialog.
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

    /// <summary>Marks a run of the game in which the help dialog has been shown once.</summary>
    private sealed class HelpShown;

    /// <summary>The preference that remembers that this device has seen the help dialog.</summary>
    public const string HelpSeenKey = "puzzleHelpSeen";

    /// <summary>Who speaks in the help dialog, by character index.</summary>
    public static readonly string[] Speakers = ["Cap'n Corsa", "Polly the Parrot"];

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

    // ---- splash -----------------------------------------------------------------------------------

    public static void BuildSplash(Scene scene)
    {
        var canvas = Ui.Canvas("Canvas_UI");
        var root = canvas.SceneObject;
        Ui.Background(root);
        var art = Ui.Element(root, "SplashArt").Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, -80), new Vector2(900, 1100));
        var image = art.AddComponent<Image>();
        image.Texture = PuzzleArt.Splash;
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        var title = Ui.Title(root, "Title", "Pirate Puzzles");
        title.FontSize = 96;
        title.Rect().TopBand(220, 130);
        var line = Ui.Label(root, "Line", "Piece together the maps of yer hunts", Theme.BodySize, Theme.Foam, Align.Center);
        line.Rect().BottomBand(300, 60);
        root.AddComponent<FadeWith>().Bind(image, title, line);
        var splash = root.AddComponent<Splash>();
        splash.splashTexture = image;
        splash.animationTime = 0.6f;
        splash.stayTime = 1.2f;
    }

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

        var generator = camObj.AddComponent<PuzzleGenerator_Runtime>();
        generator.subElement = TabArt.Tab;
        generator.cols = 6;
        generator.rows = 4;
        generator.anchoring = PuzzleAnchor.Center;
        generator.useShadows = true;
        generator.raisedEdges = true;
        generator.shadowOffset = new Vector3(0.06f, -0.1f, 1);
        generator.shadowColor = new Color(0, 0, 0, 0.6f);
        generator.decomposeToLeft = generator.decomposeToRight = false;
        generator.decomposeToTop = generator.decomposeToBottom = true;
        generator.assembledMaterial = new Material("Assembled") { Flat = true, Shadow = false };
        generator.material = new Material("Piece");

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

        var hud = BuildHud(ui, gc, rg);
        hud.SetActive(false);
        var (select, spawner, rowsLabel, colsLabel) = BuildSelect(ui, rg, generator, prefs);
        rg.selectPanel = select;
        rg.puzzleSpawner = spawner;
        rg.rows = rowsLabel;
        rg.cols = colsLabel;

        var loading = BuildLoading(ui, rg, generator);
        rg.loadingText = loading;

        gc.pauseUI = BuildEndPanel(ui, "Panel_Pause", showBoard: false, "Anchors down", "The tide waits for ye. Rest a while, matey.",
            ("Resume", ButtonStyle.Primary, () => gc.Pause()),
            ("Start over", ButtonStyle.Secondary, () => { gc.Pause(); gc.RestartPuzzle(); }),
            ("Pick another map", ButtonStyle.Parchment, () => ShowList(rg, gc, hud)),
            ("Back to port", ButtonStyle.Danger, () => BackToPort()),
            ("Leave the ship", ButtonStyle.Danger, () => gc.QuitApplication()));
        // Back to port when there is a port to go back to; otherwise leaving the ship closes the game.
        var hasPort = Runtime.Current.SceneManager.RegisteredNames.Contains(MainSceneName);
        gc.pauseUI.Find("Card/" + (hasPort ? "Leavetheship" : "Backtoport"))?.SetActive(false);
        gc.winUI = BuildEndPanel(ui, "Panel_Win", showBoard: true, "Shiver me timbers!", "Ye pieced the whole map together. A fine bit o' work!",
            ("Play again", ButtonStyle.Primary, () => gc.RestartPuzzle()),
            ("Pick another map", ButtonStyle.Secondary, () => ShowList(rg, gc, hud)));
        gc.loseUI = BuildEndPanel(ui, "Panel_Lose", showBoard: false, "The sands ran out!", "The hourglass be empty, matey. Give it another go?",
            ("Try again", ButtonStyle.Primary, () => gc.RestartPuzzle()),
            ("Pick another map", ButtonStyle.Secondary, () => ShowList(rg, gc, hud)));

        var dialog = BuildDialog(ui);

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

    /// <summary>Shows the picture list again; the board in play keeps its progress.</summary>
    private static void ShowList(RuntimeGeneration rg, GameController gc, SceneObject hud)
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
        board.allowedDistance = MathF.Max(0.05f, cell * 0.28f);
        board.allowedRotation = 10;
        board.movementTime = 0.12f;
        board.bringToFront = true;

        var pieces = board.pieces.Length;
        gc.timer = 60 + 10 * pieces;
        gc.hintLimit = 3 + pieces / 20;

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

    // ---- heads-up controls ------------------------------------------------------------------------

    private static SceneObject BuildHud(SceneObject ui, GameController gc, RuntimeGeneration rg)
    {
        var hud = Ui.Element(ui, "HUD").SceneObject;

        var top = Ui.Element(hud, "TopBar").TopBand(0, 200);
        var topBg = top.AddComponent<Image>();
        topBg.Color = Theme.Shade;
        topBg.GradientBottom = Theme.Shade with { A = 0.15f };
        topBg.RaycastTarget = true;

        var back = Ui.BackButton(top.SceneObject, "Back", null);
        back.Rect().Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(Theme.SafeMargin, 0), new Vector2(Theme.ButtonHeight, Theme.ButtonHeight));
        back.OnClick.AddListener(() => ShowList(rg, gc, hud));

        var timer = Ui.Pill(top.SceneObject, "Timer", "0:00", Theme.Gold, ShapeKind.Star, 280);
        timer.SceneObject.Parent!.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(280, Theme.PillHeight + 8));
        gc.timerCounterUI = timer;

        var hint = Ui.Button(top.SceneObject, "HintButton", "Hint", () => gc.ShowHint(), ButtonStyle.Primary, Theme.SmallSize + 4);
        hint.Rect().Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-Theme.SafeMargin, 0), new Vector2(260, Theme.ButtonHeight));
        Ui.LabelOf(hint)!.Rect().Fill(24, 8, 90, 8);
        var badge = Ui.Image(hint.SceneObject, "Badge", Theme.Error);
        badge.Shape = ImageShape.Ellipse;
        badge.OutlineColor = Color.White;
        badge.OutlineWidth = 4;
        badge.RaycastTarget = false;
        badge.Rect().Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-14, 0), new Vector2(76, 76));
        var count = Ui.Label(hint.SceneObject, "hintCounter", "3", Theme.SmallSize, Color.White, Align.Center);
        count.Bold = true;
        count.Rect().Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-14, 0), new Vector2(76, 76));
        gc.hintCounterUI = count;

        var bottom = Ui.Element(hud, "BottomBar").BottomBand(0, 230);
        var bottomBg = bottom.AddComponent<Image>();
        bottomBg.Color = Theme.Shade with { A = 0.15f };
        bottomBg.GradientBottom = Theme.Shade;
        // Three buttons and two switches across the bar, 1000 canvas units in all.
        float x = 40;
        RectTransform Slot(Component c, float width)
        {
            var rt = c.Rect().Place(new Vector2(0, 0), new Vector2(0, 0), new Vector2(x, 34), new Vector2(width, 136));
            x += width + 12;
            return rt;
        }
        var shuffle = Ui.Button(bottom.SceneObject, "Shuffle", "Shuffle", null, ButtonStyle.Secondary, Theme.SmallSize + 2);
        Slot(shuffle, 236);
        rg.shuffleButton = shuffle;
        Slot(Ui.Button(bottom.SceneObject, "Pause", "Pause", () => gc.Pause(), ButtonStyle.Secondary, Theme.SmallSize + 2), 220);
        Slot(Ui.Button(bottom.SceneObject, "Help", "Help", () => ui.FindChild("Dialog")?.SetActive(true), ButtonStyle.Parchment, Theme.SmallSize + 2), 180);

        var music = AudioSwitch(bottom.SceneObject, "MusicToggle", "Music", out var musicBox);
        Slot(musicBox, 164);
        music.OnValueChanged.AddListener(on => gc.SetMusicActive(on));
        gc.musicToggleUI = music;
        var sound = AudioSwitch(bottom.SceneObject, "SoundToggle", "Sound", out var soundBox);
        Slot(soundBox, 164);
        sound.OnValueChanged.AddListener(on => gc.SetSoundActive(on));
        gc.soundToggleUI = sound;
        return hud;
    }

    /// <summary>A switch with its name under it, on a dark rounded box; returns the switch.</summary>
    private static Toggle AudioSwitch(SceneObject parent, string name, string text, out Image box)
    {
        box = Ui.Image(parent, name, Theme.Shade, Theme.ButtonRadius);
        box.OutlineColor = Theme.SeaFoam with { A = 0.7f };
        box.OutlineWidth = 2;
        box.RaycastTarget = false;
        var sw = Ui.Element(box.SceneObject, "Switch").Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 14), new Vector2(94, 70));
        var t = sw.AddComponent<Toggle>();
        t.Style = ToggleStyle.Switch;
        t.BoxSize = 52;
        t.SetIsOn(true, notify: false);
        var l = Ui.Label(box.SceneObject, "Label", text, Theme.MinTextSize, Theme.Foam, Align.Center);
        l.Rect().Fill(4, 84, 4, 6);
        return t;
    }

    // ---- the picture list -------------------------------------------------------------------------

    private static (SceneObject, puzzleRowSpawn, Label, Label) BuildSelect(SceneObject ui, RuntimeGeneration rg, PuzzleGenerator_Runtime generator, PreferenceStore? prefs)
    {
        var panel = Ui.Panel(ui, "Panel_Select");
        var o = panel.SceneObject;
        var menu = o.AddComponent<MainMenu>();
        menu.soundClick = PuzzleArt.Grab;
        menu.musicMain = PuzzleArt.Music;
        menu.preferences = prefs;

        var hasPort = Runtime.Current.SceneManager.RegisteredNames.Contains(MainSceneName);
        Ui.TitleBar(o, "Pirate Puzzles", hasPort ? () => BackToPort() : null);
        var help = Ui.Button(o.FindChild("TitleBar")!, "HelpButton", "?", () => ui.FindChild("Dialog")?.SetActive(true), ButtonStyle.Parchment);
        help.GetComponent<Image>()!.Shape = ImageShape.Pill;
        help.Rect().Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-Theme.SafeMargin, 0), new Vector2(Theme.ButtonHeight, Theme.ButtonHeight));

        var body = Ui.Element(o, "Body");
        body.Fill(Theme.SafeMargin, Theme.TitleBarHeight + 32, Theme.SafeMargin, Theme.SafeMargin);

        var sizeCard = Ui.Card(body.SceneObject, "SizeCard");
        sizeCard.Rect().TopBand(0, 420);
        var heading = Ui.Label(sizeCard.SceneObject, "Heading", "How shall we tear the map?", Theme.BodySize, Theme.Ink, Align.Left, FontFace.Serif);
        heading.Bold = true;
        heading.Sized(56);
        var rowsLabel = SliderRow(sizeCard.SceneObject, "Rows", "Rows", generator.rows, v => rg.SetRows(v));
        var colsLabel = SliderRow(sizeCard.SceneObject, "Columns", "Columns", generator.cols, v => rg.SetCols(v));

        var listTitle = Ui.Label(body.SceneObject, "ListTitle", "Yer treasure maps", Theme.HeadingSize, Theme.Foam, Align.Left, FontFace.Serif);
        listTitle.Rect().TopBand(452, 80);
        var note = Ui.Label(body.SceneObject, "ListNote", "Every hunt ye finish unlocks one more map.", Theme.SmallSize, Theme.Foam with { A = 0.8f });
        note.Rect().TopBand(532, 48);

        var list = Ui.ScrollList(body.SceneObject, "List", Theme.Gap, new Padding(0, 8, 12, 24));
        list.Rect().Fill(0, 600, 0, 0);
        var spawnerObj = new SceneObject("spawner", list.Content!.SceneObject);
        spawnerObj.AddComponent<RectTransform>().Sized(0);
        var spawner = spawnerObj.AddComponent<puzzleRowSpawn>();
        spawner.preferences = prefs;
        spawner.thingToMake = PlayableRow(prefs);
        spawner.thingToBlank = LockedRow();

        var empty = Ui.Element(body.SceneObject, "Empty").TopBand(600, 330);
        var emptyCard = Ui.Card(empty.SceneObject, "Card");
        emptyCard.ChildAlignment = Align.Center;
        var why = Ui.Label(emptyCard.SceneObject, "Text", ListNotice.AtSea, Theme.BodySize, Theme.Ink, Align.Center);
        why.WordWrap = true;
        why.Sized(110);
        Ui.Button(emptyCard.SceneObject, "Retry", "Try again", () => rg.LoadList()).Sized(Theme.ButtonHeight);
        emptyCard.SceneObject.SetActive(false);
        var notice = empty.AddComponent<ListNotice>();
        notice.generation = rg;
        notice.content = list.Content!.SceneObject;
        notice.card = emptyCard.SceneObject;
        notice.text = why;
        return (o, spawner, rowsLabel, colsLabel);
    }

    private static Label SliderRow(SceneObject parent, string name, string text, int value, Action<float> changed)
    {
        var row = Ui.Element(parent, name);
        row.Sized(110);
        var label = Ui.Label(row.SceneObject, "Name", text, Theme.BodySize, Theme.Ink, Align.Left);
        label.Rect().Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(220, 96));
        var slider = Ui.Slider(row.SceneObject, "Slider", 2, 35, value, wholeNumbers: true);
        slider.Rect().Fill(230, 7, 120, 7);
        var shown = Ui.Label(row.SceneObject, "Value", value.ToString(), Theme.HeadingSize, Theme.Ink, Align.Right, FontFace.Serif);
        shown.Bold = true;
        shown.Rect().Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), Vector2.Zero, new Vector2(110, 96));
        slider.OnValueChanged.AddListener(changed);
        return shown;
    }

    private static Template PlayableRow(PreferenceStore? prefs) => new("PuzzleRow", root =>
    {
        root.AddComponent<RectTransform>().Sized(170);
        var bg = root.AddComponent<Image>();
        bg.Color = Theme.Parchment;
        bg.Shape = ImageShape.RoundedRect;
        bg.Radius = Theme.CardRadius;
        bg.OutlineColor = Theme.ParchmentBorder;
        bg.OutlineWidth = 3;
        bg.Shadow = true;
        var icon = Ui.Element(root, "Icon").Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(24, 0), new Vector2(130, 130));
        var iconImage = icon.AddComponent<Image>();
        iconImage.Texture = PuzzleArt.PieceIcon;
        iconImage.PreserveAspect = true;
        iconImage.RaycastTarget = false;
        // The picture's own name (which the row starts) and the same words as a title for the player.
        var name = Ui.Label(root, "Name", "", Theme.SmallSize, Theme.Ink with { A = 0.6f }, Align.Left);
        name.WordWrap = false;
        name.Overflow = TextOverflow.Ellipsis;
        name.Rect().Fill(176, 104, 300, 16);
        var title = Ui.Label(root, "Title", "", Theme.HeadingSize - 4, Theme.Ink, Align.Left, FontFace.Serif);
        title.Bold = true;
        title.WordWrap = false;
        title.Overflow = TextOverflow.Ellipsis;
        title.AutoSize = true;
        title.MaxSize = Theme.HeadingSize - 4;
        title.MinSize = Theme.BodySize;
        title.Rect().Fill(176, 22, 300, 64);
        var extract = root.AddComponent<puzzleChoiceExtract>();
        extract.textInfo = name;
        extract.preferences = prefs;
        root.AddComponent<RowTitle>().Bind(name, title);
        var play = Ui.Button(root, "Play", "Set sail", () => extract.startPuzzle());
        play.Rect().Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-24, 0), new Vector2(260, Theme.ButtonHeight));
    });

    private static Template LockedRow() => new("LockedRow", root =>
    {
        root.AddComponent<RectTransform>().Sized(170);
        var bg = root.AddComponent<Image>();
        bg.Color = Theme.Parchment with { A = 0.45f };
        bg.Shape = ImageShape.RoundedRect;
        bg.Radius = Theme.CardRadius;
        bg.OutlineColor = Theme.ParchmentBorder with { A = 0.5f };
        bg.OutlineWidth = 3;
        var icon = Ui.Element(root, "Icon").Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(24, 0), new Vector2(130, 130));
        var iconImage = icon.AddComponent<Image>();
        iconImage.Texture = PuzzleArt.LockIcon;
        iconImage.PreserveAspect = true;
        iconImage.RaycastTarget = false;
        var name = Ui.Label(root, "Name", "Locked map", Theme.HeadingSize - 4, Theme.Ink with { A = 0.6f }, Align.Left, FontFace.Serif);
        name.Rect().Fill(176, 22, 24, 80);
        var why = Ui.Label(root, "Why", "Finish another hunt to claim it", Theme.SmallSize, Theme.Ink with { A = 0.55f }, Align.Left);
        why.Rect().Fill(176, 92, 24, 20);
    });

    // ---- overlays ---------------------------------------------------------------------------------

    /// <summary>
    /// The notice shown while a picture comes aboard: a bobbing piece and a line; when the picture cannot be
    /// fetched it says so. Its button leads back to the maps either way.
    /// </summary>
    private static SceneObject BuildLoading(SceneObject ui, RuntimeGeneration rg, PuzzleGenerator_Runtime generator)
    {
        var dim = Ui.Image(ui, "Loading", Theme.Shade with { A = 0.7f });
        var card = Ui.Card(dim.SceneObject, "Card");
        card.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(860, 470));
        card.ChildAlignment = Align.Center;
        var icon = Ui.Element(card.SceneObject, "Icon").Sized(120);
        var img = icon.AddComponent<Image>();
        img.Texture = PuzzleArt.PieceIcon;
        img.PreserveAspect = true;
        icon.AddComponent<Spinner>();
        var l = Ui.Label(card.SceneObject, "Text", LoadingNotice.Loading, Theme.BodySize, Theme.Ink, Align.Center);
        l.WordWrap = true;
        l.Sized(100);
        var back = Ui.Button(card.SceneObject, "Back", "Back to the maps", null, ButtonStyle.Parchment).Sized(Theme.ButtonHeight);
        back.OnClick.AddListener(() =>
        {
            dim.SceneObject.SetActive(false);
            rg.selectPanel?.SetActive(true);
        });
        var notice = dim.AddComponent<LoadingNotice>();
        notice.text = l;
        notice.generator = generator;
        dim.SceneObject.SetActive(false);
        return dim.SceneObject;
    }

    /// <summary>
    /// A panel over the table: a card with a title, a line and its buttons. With <paramref name="showBoard"/>
    /// the card sits low and the table stays bright, so the finished picture shows above it.
    /// </summary>
    private static SceneObject BuildEndPanel(SceneObject ui, string name, bool showBoard, string title, string text, params (string Text, ButtonStyle Style, Action Click)[] buttons)
    {
        var dim = Ui.Image(ui, name, Theme.Shade with { A = showBoard ? 0.25f : 0.75f });
        var card = Ui.Card(dim.SceneObject, "Card");
        var shown = name == "Panel_Pause" ? buttons.Length - 1 : buttons.Length; // the pause panel shows one of its last two
        var height = 2 * Theme.CardPadding + 100 + 110 + shown * (Theme.ButtonHeight + Theme.Gap);
        // Low on the screen the card is as wide as the bottom bar it covers, so none of the bar's buttons peek out.
        if (showBoard) card.Rect().Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -28), new Vector2(1080 - 48, height));
        else card.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(920, height));
        var t = Ui.Label(card.SceneObject, "Title", title, Theme.TitleSize, Theme.Ink, Align.Center, FontFace.Serif);
        t.Bold = true;
        t.AutoSize = true;
        t.MaxSize = Theme.TitleSize;
        t.MinSize = Theme.HeadingSize;
        t.WordWrap = false;
        t.Sized(100);
        var body = Ui.Label(card.SceneObject, "Text", text, Theme.BodySize, Theme.Ink, Align.Center);
        body.WordWrap = true;
        body.Sized(110);
        foreach (var (label, style, click) in buttons)
            Ui.Button(card.SceneObject, label.Replace(" ", ""), label, click, style).Sized(Theme.ButtonHeight);
        dim.SceneObject.SetActive(false);
        return dim.SceneObject;
    }

    private static SceneObject BuildDialog(SceneObject ui)
    {
        var dialogRoot = Ui.Element(ui, "Dialog").SceneObject;
        var dim = Ui.Image(dialogRoot, "Dim", Theme.Shade with { A = 0.6f });
        var window = Ui.Image(dialogRoot, "Window", Theme.Parchment, Theme.CardRadius);
        window.OutlineColor = Theme.ParchmentBorder;
        window.OutlineWidth = 4;
        window.Shadow = true;
        window.Rect().Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -300), new Vector2(984, 560));
        window.AddComponent<WindowAnimation>();
        var face = Ui.Element(window.SceneObject, "Character").Place(new Vector2(0, 0), new Vector2(0, 0), new Vector2(32, 32), new Vector2(200, 200));
        var faceImage = face.AddComponent<Image>();
        faceImage.PreserveAspect = true;
        faceImage.RaycastTarget = false;
        var speaker = Ui.Label(window.SceneObject, "Speaker", "Cap'n Corsa", Theme.BodySize, Theme.Ink, Align.Left, FontFace.Serif);
        speaker.Bold = true;
        speaker.Rect().Place(new Vector2(0, 0), new Vector2(0, 0), new Vector2(256, 40), new Vector2(680, 60));
        var text = Ui.Label(window.SceneObject, "Text", "", Theme.BodySize, Theme.Ink, Align.TopLeft);
        text.WordWrap = true;
        text.Rect().Fill(256, 110, 40, 170);
        var next = Ui.Button(dialogRoot, "Next", "Aye!", null, ButtonStyle.Primary);
        next.Rect().Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(300, -330), new Vector2(300, Theme.ButtonHeight));

        var dialog = dialogRoot.AddComponent<DialogStarter>();
        dialog.build = () =>
        {
            var d = dialogRoot.AddComponent<SimpleDialog>();
            d.messageWindow = window.SceneObject;
            d.messageCharacter = faceImage;
            d.messageText = text;
            d.backgroundPanel = dim.SceneObject;
            d.nextButton = next;
            d.defaultAnimation = WindowAnimation.PopIn;
            d.invertedAnimation = WindowAnimation.PopInInverted;
            d.characters = [PuzzleArt.Captain, PuzzleArt.Parrot];
            d.messages =
            [
                new DialogMessage { text = "Ahoy, matey! Every hunt ye finish unlocks one more treasure map to piece together.", characterId = 0 },
                new DialogMessage { text = "Pick a map, choose yer rows and columns, and I'll tear it into jigsaw pieces. Arr!", characterId = 0 },
                new DialogMessage { text = "Squawk! Drag the pieces onto the faint map. Drop one near its home and it snaps into place!", characterId = 1, inverted = true },
                new DialogMessage { text = "Pieces that fit join up and sail together. Stuck? A hint sends one piece home.", characterId = 0 },
                new DialogMessage { text = "Drag the empty table to look about, roll the wheel to zoom, and double click to take a closer look. Fair winds!", characterId = 1, inverted = true },
            ];
            foreach (var m in d.messages)
            {
                var who = Speakers[Math.Clamp(m.characterId, 0, Speakers.Length - 1)];
                m.startAction.AddListener(() => speaker.Text = who);
            }
            next.OnClick.RemoveAllListeners();
            next.OnClick.AddListener(d.NextMessage);
            return d;
        };
        // Escape sees the dialog off, like its last "Aye!" (and leaves the screen behind it where it is).
        dialogRoot.AddComponent<BackHandler>().OnBack.AddListener(() => dialog.Current?.SkipDialog());
        dialogRoot.SetActive(false);
        return dialogRoot;
    }
}

/// <summary>Starts the help dialog afresh each time its object is shown, and hides the object when it ends.</summary>
internal sealed class DialogStarter : Component
{
    public Func<SimpleDialog>? build;
    private SimpleDialog? _dialog;

    /// <summary>The dialog now running, if any.</summary>
    public SimpleDialog? Current => _dialog;

    public override void OnEnable()
    {
        if (_dialog is not null) SceneObject.Destroy(_dialog);
        _dialog = build?.Invoke();
    }

    public override void Update()
    {
        if (_dialog is { IsOver: true }) SceneObject.SetActive(false);
    }
}

/// <summary>
/// The list's empty state: when the server could not be reached, or sent no pictures, a card says so and
/// offers to try again. It hides itself once rows are there.
/// </summary>
internal sealed class ListNotice : Component
{
    public const string AtSea = "The maps be still at sea, matey. We couldn't reach the harbour master.";
    public const string NoMaps = "No treasure maps aboard yet. Come back after yer next hunt!";

    public RuntimeGeneration? generation;
    public SceneObject? content, card;
    public Label? text;

    public override void Update()
    {
        if (generation is null || content is null || card is null) return;
        var rows = content.Children.Count(c => c.Name != "spawner" && !c.IsDestroyed);
        var failed = generation.listFailed;
        var show = failed || (generation.listLoaded && rows == 0);
        if (text is not null) text.Text = failed ? AtSea : NoMaps;
        if (card.ActiveSelf != show) card.SetActive(show);
    }
}

/// <summary>Keeps the loading line in step with the download: waiting, or the picture could not be fetched.</summary>
internal sealed class LoadingNotice : Component
{
    public const string Loading = "Hoistin' the pieces aboard...";
    public const string Failed = "Arr, that map blew overboard! Check yer connection and try again.";

    public Label? text;
    public PuzzleGenerator_Runtime? generator;

    public override void Update()
    {
        if (text is null || generator is null) return;
        var wanted = generator.lastError is null ? Loading : Failed;
        if (text.Text != wanted) text.Text = wanted;
    }
}

/// <summary>Gives labels the alpha of a picture (the splash's words fade with it).</summary>
internal sealed class FadeWith : Component
{
    private Image? _image;
    private Label[] _labels = [];

    public void Bind(Image image, params Label[] labels) { _image = image; _labels = labels; }

    public override void LateUpdate()
    {
        if (_image is null) return;
        foreach (var l in _labels) l.Color = l.Color with { A = _image.Color.A };
    }
}

/// <summary>Shows a picture name such as "treasureIsland" as the title "Treasure Island".</summary>
internal sealed class RowTitle : Component
{
    private Label? _name, _title;

    public void Bind(Label name, Label title) { _name = name; _title = title; }

    public override void Start()
    {
        if (_name is not null && _title is not null) _title.Text = Pretty(_name.Text);
    }

    public static string Pretty(string name)
    {
        var sb = new System.Text.StringBuilder();
        for (var i = 0; i < name.Length; i++)
        {
            var c = name[i];
            if (c is '_' or '-') { sb.Append(' '); continue; }
            if (i > 0 && char.IsUpper(c) && char.IsLower(name[i - 1])) sb.Append(' ');
            sb.Append(sb.Length == 0 || sb[^1] == ' ' ? char.ToUpperInvariant(c) : c);
        }
        return sb.ToString();
    }
}

/// <summary>Turns a UI picture gently back and forth (the loading notice's piece).</summary>
internal sealed class Spinner : Component
{
    public override void Update()
    {
        var rt = GetComponent<RectTransform>();
        if (rt is null) return;
        var t = Time.unscaledTime;
        rt.Translation = new Vector2(0, MathF.Sin(t * 5f) * 10f);
    }
}
