/*
 * Builds the map selection screen and keeps its changing texts in step with the game. Build lays
 * out the size card, the scrolling list and the empty-state card, then hands back the spawner,
 * which later makes the rows from the two templates set here. A playable row carries its picture's
 * name in an invisible label; RowTitle and RowThumbnail read that label in Start, so it must be
 * filled by then. ListNotice reacts to the generation's ListChanged event, whereas RowTitle and
 * LimitsLine compare the generator's current settings with the last ones they used on every
 * update.
 */
using System.Numerics;
using Corsavel.Engine;
using Corsavel.Engine.Platform;
using Corsavel.Engine.Rendering;
using Corsavel.Engine.UI;
using static Corsavel.Game.PuzzleScene;

namespace Corsavel.Game;

/// <summary>"Panel_Select": the picture list with its rows and columns sliders, the playable and locked rows, and its empty state.</summary>
internal static class PictureList
{
    /// <summary>
    /// The last two values returned are the rows label and then the columns label. They share a
    /// type, so a caller that swaps them still compiles. Nothing here rewrites those labels when a
    /// slider moves; that is left to whoever receives them.
    /// </summary>
    internal static (SceneObject, puzzleRowSpawn, Label, Label) Build(SceneObject ui, RuntimeGeneration rg, PuzzleGenerator_Runtime generator, PreferenceStore? prefs)
    {
        var panel = Ui.Panel(ui, "Panel_Select");
        var o = panel.SceneObject;
        var menu = o.AddComponent<MainMenu>();
        menu.soundClick = PuzzleArt.Grab;
        menu.musicMain = PuzzleArt.Music;
        menu.preferences = prefs;

        // The way back is offered only when the main scene is registered. Without it the title bar
        // gets null instead of a click action.
        var hasPort = Runtime.Current.SceneManager.RegisteredNames.Contains(MainSceneName);
        Ui.TitleBar(o, "Pirate Puzzles", hasPort ? () => BackToPort() : null);
        // The dialog is looked up at the click, not now, so it may be added to the UI after this
        // panel. If there is none, the click does nothing.
        var help = Ui.Button(o.FindChild("TitleBar")!, "HelpButton", "?", () => ui.FindChild("Dialog")?.SetActive(true), ButtonStyle.Parchment);
        help.GetComponent<Image>()!.Shape = ImageShape.Pill;
        help.Rect().Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-Theme.SafeMargin, 0), new Vector2(Theme.ButtonHeight, Theme.ButtonHeight));

        var body = Ui.Element(o, "Body");
        body.Fill(Theme.SafeMargin, Theme.TitleBarHeight + 32, Theme.SafeMargin, Theme.SafeMargin);

        var sizeCard = Ui.Card(body.SceneObject, "SizeCard");
        // The body is stacked by fixed offsets: this card takes 0 to 560, the list title 592 to
        // 672, the note 672 to 720, and the list starts at 740. A change to one height means
        // moving the bands below it by hand.
        sizeCard.Rect().TopBand(0, 560);
        var heading = Ui.Label(sizeCard.SceneObject, "Heading", "How shall we tear the map?", Theme.BodySize, Theme.Ink, Align.Left, FontFace.Serif);
        heading.Bold = true;
        heading.Sized(56);
        var rowsLabel = SliderRow(sizeCard.SceneObject, "Rows", "Rows", generator.rows, v => rg.SetRows(v));
        var colsLabel = SliderRow(sizeCard.SceneObject, "Columns", "Columns", generator.cols, v => rg.SetCols(v));
        // Turned pieces must be turned back (wheel, Q and E while carrying one, or a right-drag).
        generator.randomizeRotation = prefs?.getInt(TurnedPiecesKey, 0) == 1;
        // The toggle takes its first state from the generator, so the stored choice has to be put
        // there before this line. Without preferences the comparison with 1 is false and turning
        // starts off.
        var turned = Ui.Toggle(sizeCard.SceneObject, "TurnedPieces", "Turned pieces (wheel or Q/E turns)", generator.randomizeRotation);
        turned.Sized(72);
        turned.OnValueChanged.AddListener(on =>
        {
            // The generator gets the choice at once for the next board, and the preference keeps
            // it for the next time this panel is built.
            generator.randomizeRotation = on;
            prefs?.setInt(TurnedPiecesKey, on ? 1 : 0);
        });
        // What the chosen size gives before the board starts: the countdown is no surprise.
        var limits = Ui.Label(sizeCard.SceneObject, "Limits", "", Theme.SmallSize + 2, Theme.Ink with { A = 0.75f }, Align.Left);
        limits.Sized(56);
        limits.SceneObject.AddComponent<LimitsLine>().Bind(generator, limits);

        var listTitle = Ui.Label(body.SceneObject, "ListTitle", "Yer treasure maps", Theme.HeadingSize, Theme.Foam, Align.Left, FontFace.Serif);
        listTitle.Rect().TopBand(592, 80);
        var note = Ui.Label(body.SceneObject, "ListNote", "Every hunt ye finish unlocks one more map.", Theme.SmallSize, Theme.Foam with { A = 0.8f });
        note.Rect().TopBand(672, 48);

        // The right padding keeps the rows clear of the scroll bar.
        var list = Ui.ScrollList(body.SceneObject, "List", Theme.Gap, new Padding(0, 8, 30, 24));
        list.Rect().Fill(0, 740, 0, 0);
        // The spawner sits inside the list's content and has no parent set, so its rows become its
        // siblings there. ListNotice leaves it out of the row count by the name "spawner"; rename
        // it in both places or an empty list counts one row.
        var spawnerObj = new SceneObject("spawner", list.Content!.SceneObject);
        spawnerObj.AddComponent<RectTransform>().Sized(0);
        var spawner = spawnerObj.AddComponent<puzzleRowSpawn>();
        spawner.preferences = prefs;
        spawner.thingToMake = PlayableRow(prefs);
        spawner.thingToBlank = LockedRow();

        // This element starts at the same 740 as the list, so the card appears where the rows
        // would be.
        var empty = Ui.Element(body.SceneObject, "Empty").TopBand(740, 330);
        var emptyCard = Ui.Card(empty.SceneObject, "Card");
        emptyCard.ChildAlignment = Align.Center;
        var why = Ui.Label(emptyCard.SceneObject, "Text", ListNotice.AtSea, Theme.BodySize, Theme.Ink, Align.Center);
        why.WordWrap = true;
        why.Sized(110);
        Ui.Button(emptyCard.SceneObject, "Retry", "Try again", () => rg.LoadList()).Sized(Theme.ButtonHeight);
        emptyCard.SceneObject.SetActive(false);
        // The notice is put on the outer element while only the inner card is switched on and off,
        // so hiding the card does not deactivate the component that must show it again.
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
        // The range 2 to 35 is repeated in the clamps of RowTitle and LimitsLine. Change them
        // together, or the saved-board key and the piece count will no longer match the size
        // chosen here.
        var slider = Ui.Slider(row.SceneObject, "Slider", 2, 35, value, wholeNumbers: true);
        // The margins leave room for the neighbours: 230 on the left for the 220 wide name, 120 on
        // the right for the 110 wide value.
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
        // The picture's own name, which the row starts; the player sees it only as the title beside.
        var name = Ui.Label(root, "Name", "", Theme.SmallSize, Theme.Ink with { A = 0f }, Align.Left);
        name.RaycastTarget = false;
        name.Rect().Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.One);
        var state = Ui.Label(root, "State", "", Theme.SmallSize, Theme.Ink with { A = 0.65f }, Align.Left);
        state.WordWrap = false;
        state.Overflow = TextOverflow.Ellipsis;
        // Text starts at 176 because the icon ends at 24 + 130 = 154. The 300 kept free on the
        // right holds the 260 wide button and its margin of 24.
        state.Rect().Fill(176, 104, 300, 16);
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
        // Both components are given the label itself, not its text, because the text is still
        // empty while the row is being built.
        root.AddComponent<RowTitle>().Bind(name, title, state, prefs);
        root.AddComponent<RowThumbnail>().Bind(name, iconImage);
        var play = Ui.Button(root, "Play", "Set sail", () => extract.startPuzzle());
        play.Rect().Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-24, 0), new Vector2(260, Theme.ButtonHeight));
    });

    /// <summary>
    /// Has the same height of 170 as a playable row, but no button and no components that read a
    /// name, so its texts stay as written here.
    /// </summary>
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
}

/// <summary>
/// The list's empty state: when the server could not be reached, or sent no pictures, a card says so and
/// offers to try again. It hides itself once rows are there. It follows the list's changes.
/// </summary>
internal sealed class ListNotice : listeningComponent
{
    public const string AtSea = "The maps be still at sea, matey. We couldn't reach the harbour master.";
    public const string NoMaps = "No treasure maps aboard yet. Come back after yer next hunt!";

    public RuntimeGeneration? generation;
    public SceneObject? content, card;
    public Label? text;

    protected override bool subscribe(bool on)
    {
        // False tells the base class that nothing was subscribed, as there is no generation to
        // listen to yet.
        if (generation is null) return false;
        if (on) generation.ListChanged += refresh;
        else generation.ListChanged -= refresh;
        return true;
    }

    protected override void refresh()
    {
        if (generation is null || content is null || card is null) return;
        // A removed row may still be among the children, so destroyed ones are not counted.
        var rows = content.Children.Count(c => c.Name != "spawner" && !c.IsDestroyed);
        var failed = generation.listFailed;
        // A failure shows the card even when rows are present. With no failure it needs a finished
        // load and zero rows, so a list still on its way does not claim that there are no maps.
        var show = failed || (generation.listLoaded && rows == 0);
        if (text is not null) text.Text = failed ? AtSea : NoMaps;
        if (card.ActiveSelf != show) card.SetActive(show);
    }
}

/// <summary>
/// Shows a picture name such as "treasureIsland" as the title "Treasure Island", and under it whether a board
/// of it was left halfway.
/// </summary>
internal sealed class RowTitle : Component
{
    public const string NotStarted = "A fresh map, waiting for ye";
    public const string LeftHalfway = "Left halfway: pick up where ye stopped";

    private Label? _name, _title, _state;
    private PreferenceStore? _prefs;
    /// <summary>
    /// May be left null: ShowState then looks for it on the main camera and keeps what it finds.
    /// </summary>
    public PuzzleGenerator_Runtime? generator;

    // The saved board's key, built again only when the picture or the chosen size changes (not every frame).
    private (string? Name, int Cols, int Rows) _keyOf;
    private string _savedKey = "";

    public void Bind(Label name, Label title, Label state, PreferenceStore? prefs) { _name = name; _title = title; _state = state; _prefs = prefs; }

    public override void Start()
    {
        // The title is written once. A name put in the label later would change the saved-board
        // state below, but not this title.
        if (_name is not null && _title is not null) _title.Text = Pretty(_name.Text);
    }

    /// <summary>
    /// Brings the state up to date as soon as the row is enabled, without waiting for the next
    /// update.
    /// </summary>
    public override void OnEnable() => ShowState();

    public override void Update() => ShowState();

    private void ShowState()
    {
        if (_state is null || _name is null) return;
        var prefs = _prefs ?? PreferenceStore.Current;
        generator ??= Runtime.FindRoot("Main Camera")?.GetComponent<PuzzleGenerator_Runtime>();
        // The board of the size now chosen, as the generator names it.
        var of = generator is null ? (_name.Text, 0, 0) : (_name.Text, Math.Clamp(generator.cols, 2, 35), Math.Clamp(generator.rows, 2, 35));
        // The remembered key starts with a null name, so the first call builds the saved key.
        // Until the generator is found the size counts as 0 by 0; once it is found, the size
        // differs and the key is built again with the real one.
        if (of != _keyOf)
        {
            _keyOf = of;
            _savedKey = (generator is null ? _name.Text : PuzzleGenerator_Runtime.BoardName(of.Item1, of.Item2, of.Item3)) + PuzzleController.SavedBoardSuffix;
        }
        // A row without a name counts as not started, whatever the store holds under the bare
        // suffix.
        var started = _name.Text.Length > 0 && prefs.hasKey(_savedKey);
        _state.Text = started ? LeftHalfway : NotStarted;
    }

    /// <summary>
    /// A space goes in before a capital that follows a small letter, and '_' or '-' becomes a
    /// space; the first letter of each word is raised. "treasureIsland" gives "Treasure Island" and
    /// "old_map-two" gives "Old Map Two", but "USAMap" stays whole because no small letter comes
    /// before its M.
    /// </summary>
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

/// <summary>The row's picture in small, fetched once the row knows its name (the puzzle's own icon until then).</summary>
internal sealed class RowThumbnail : Component
{
    public const int Width = 160, Height = 120;

    private Label? _name;
    private Image? _image;

    public void Bind(Label name, Image image) { _name = name; _image = image; }

    /// <summary>
    /// Each way out leaves the piece icon in place: no name, no generation on the camera, no
    /// gateway, a failed reply or a picture that cannot be decoded. The row can be destroyed during
    /// either wait, so that is checked again after both.
    /// </summary>
    public override async void Start()
    {
        if (_name is not { Text.Length: > 0 } || _image is null) return;
        if (Runtime.FindRoot("Main Camera")?.GetComponent<RuntimeGeneration>() is not { } rg) return;
        if (Runtime.Services.Get<IHttpGateway>() is null) return;
        var reply = await ServerRequest.Get(this, rg.PictureAddress(_name.Text));
        if (reply is null || !reply.IsSuccessStatus || IsDestroyed) return;
        var body = reply.Body;
        // Decoding and shrinking a large picture is kept off the frame loop.
        var thumb = await Task.Run(() => ImageCodec.Decode(body, _name.Text) is { } full ? TextureUtility.Scale(full, Width, Height) : null);
        if (thumb is not null && !IsDestroyed) _image.Texture = thumb;
    }
}

/// <summary>The size card's last line: how many pieces, how long the countdown and how many hints the size gives.</summary>
internal sealed class LimitsLine : Component
{
    private PuzzleGenerator_Runtime? _generator;
    private Label? _label;
    private (int, int, bool) _shown;

    public void Bind(PuzzleGenerator_Runtime generator, Label label) { _generator = generator; _label = label; }

    public override void Update()
    {
        if (_generator is null || _label is null) return;
        var now = (_generator.rows, _generator.cols, _generator.randomizeRotation);
        // The remembered value starts as zeros and false, so the empty label text is checked as
        // well: it makes sure the line is written the first time.
        if (now == _shown && _label.Text.Length > 0) return;
        _shown = now;
        // The clamps keep the product between 2 x 2 = 4 and 35 x 35 = 1225, even if the generator
        // holds a size outside the sliders' range.
        var pieces = Math.Clamp(_generator.rows, 2, 35) * Math.Clamp(_generator.cols, 2, 35);
        _label.Text = Text(pieces);
    }

    public static string Text(int pieces)
    {
        var hints = PuzzleScene.HintLimit(pieces);
        // Only a count of exactly one drops the plural: "1 hint", but "0 hints" and "3 hints".
        return $"{pieces} pieces \u00b7 {GameController.FormatTime(PuzzleScene.TimeLimit(pieces))} on the clock \u00b7 {hints} hint{(hints == 1 ? "" : "s")}";
    }
}
