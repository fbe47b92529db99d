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
    internal static (SceneObject, puzzleRowSpawn, Label, Label) Build(SceneObject ui, RuntimeGeneration rg, PuzzleGenerator_Runtime generator, PreferenceStore? prefs)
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
        if (generation is null) return false;
        if (on) generation.ListChanged += refresh;
        else generation.ListChanged -= refresh;
        return true;
    }

    protected override void refresh()
    {
        if (generation is null || content is null || card is null) return;
        var rows = content.Children.Count(c => c.Name != "spawner" && !c.IsDestroyed);
        var failed = generation.listFailed;
        var show = failed || (generation.listLoaded && rows == 0);
        if (text is not null) text.Text = failed ? AtSea : NoMaps;
        if (card.ActiveSelf != show) card.SetActive(show);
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
