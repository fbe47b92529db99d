/*
 * Builds a demonstration screen whose controls report to one shared status label instead of doing
 * real work. Register adds the scene under its name, and Build then fills the scene from the top
 * down: the HUD band, then a page with a title bar, button rows, a card of inputs and a scrolling
 * list. BuildHud and BuildRow make the repeated or self-contained pieces. The callbacks share two
 * local variables, the status label and the message box, which are assigned only after some of
 * those callbacks are created, so both must be set before Build returns.
 */
using System.Numerics;
using Corsavel.Engine;
using Corsavel.Engine.Rendering;
using Corsavel.Engine.UI;

namespace Corsavel.Game;

/// <summary>
/// The widget gallery ("gallery"): every widget in the house style on one screen, with a 200-row list,
/// so the look can be checked at a glance and the frame cost measured.
/// </summary>
public static class GalleryScene
{
    public const string Name = "gallery";
    /// <summary>
    /// Sets both the number of rows built and the count shown in the list's heading, so the two
    /// can't disagree.
    /// </summary>
    public const int RowCount = 200;

    /// <summary>Registers the gallery with a scene manager.</summary>
    public static void Register(SceneManager scenes)
    {
        // The check lets Register be called again for the same manager without adding the name
        // twice.
        if (!scenes.RegisteredNames.Contains(Name)) scenes.Register(Name, Build);
    }

    /// <summary>Builds the gallery into the scene being loaded.</summary>
    public static void Build(Scene scene)
    {
        var canvas = Ui.Canvas();
        var root = canvas.SceneObject;
        Ui.Background(root);

        BuildHud(root);

        var page = Ui.Element(root, "Page");
        // The top inset equals the HUD's height, so the page begins where the band ends.
        page.Fill(0, Theme.TopBarHeight, 0, 0);
        // Starts as null because the title bar and buttons are made before the label exists. Their
        // lambdas capture the variable, not its value, so they find the label assigned further
        // down when they run; invoked before that, they would fail on null.
        var status = default(Label);
        Ui.TitleBar(page.SceneObject, "Widget Gallery", () => status!.Text = "<color=#E8B64C>Back</color> pressed: ye stay aboard!");

        var body = Ui.Element(page.SceneObject, "Body");
        body.Fill(Theme.SafeMargin, Theme.TitleBarHeight + 24, Theme.SafeMargin, Theme.SafeMargin);
        var stack = Ui.VerticalGroup(body, spacing: Theme.Gap);
        stack.ControlChildHeight = true;
        stack.ForceExpandHeight = false;

        var row1 = Ui.Element(body.SceneObject, "Buttons");
        var h1 = Ui.HorizontalGroup(row1, spacing: Theme.Gap);
        h1.ForceExpandWidth = true;
        row1.Sized(Theme.ButtonHeight);
        // Captured while still null, like the status label, and assigned near the end of Build.
        SceneObject? message = null;
        Ui.Button(row1.SceneObject, "SetSail", "Set Sail", () =>
        {
            message!.SetActive(true);
            // The animation looks up a child named "Card" inside the message box, so renaming that
            // child would make this press fail on null.
            UiTween.PopIn(message.FindChild("Card")!.GetComponent<RectTransform>()!, 0.2f);
        });
        Ui.Button(row1.SceneObject, "Map", "Map", () => status!.Text = "The map unfurls.", ButtonStyle.Secondary);

        var row2 = Ui.Element(body.SceneObject, "MoreButtons");
        var h2 = Ui.HorizontalGroup(row2, spacing: Theme.Gap);
        h2.ForceExpandWidth = true;
        row2.Sized(Theme.ButtonHeight);
        Ui.Button(row2.SceneObject, "Abandon", "Abandon Ship", () => status!.Text = "<color=#C0392B>Abandon ship!</color>", ButtonStyle.Danger);
        var locked = Ui.Button(row2.SceneObject, "Locked", "Locked", null, ButtonStyle.Parchment);
        locked.Interactable = false;

        var card = Ui.Card(body.SceneObject, "Card");
        status = Ui.Label(card.SceneObject, "Status",
            "Ahoy! <b>Bold</b>, <i>italic</i>, <color=#C0392B>red</color>, <color=#3FA7A3>sea foam</color> and <color=#C9962F>gold</color> words wrap across the parchment.",
            Theme.BodySize, Theme.Ink);
        var name = Ui.InputField(card.SceneObject, "Name", "Your pirate name");
        name.CharacterLimit = 24;
        var pass = Ui.InputField(card.SceneObject, "Password", "Secret password", ContentType.Password);
        pass.Text = "doubloons";
        name.OnSubmit.AddListener(t => status!.Text = $"Welcome aboard, <b>{t}</b>!");

        var toggles = Ui.Element(card.SceneObject, "Toggles");
        var th = Ui.HorizontalGroup(toggles, spacing: Theme.Gap);
        th.ForceExpandWidth = true;
        toggles.Sized(96);
        Ui.Toggle(toggles.SceneObject, "Music", "Music", isOn: true);
        Ui.Toggle(toggles.SceneObject, "Sound", "Sound", isOn: false, ToggleStyle.Switch);

        var sliderRow = Ui.Element(card.SceneObject, "Volume");
        var sh = Ui.HorizontalGroup(sliderRow, spacing: Theme.Gap);
        sh.ControlChildHeight = true;
        sliderRow.Sized(96);
        // The starting text repeats the slider's initial value of 70 by hand, because the listener
        // below rewrites it only when the slider reports a change. Change both together.
        var vol = Ui.Label(sliderRow.SceneObject, "Value", "Volume 70", Theme.SmallSize, Theme.Ink, Align.Left);
        vol.WordWrap = false;
        vol.Sized(96, 220);
        var slider = Ui.Slider(sliderRow.SceneObject, "Slider", 0, 100, 70, wholeNumbers: true);
        slider.GetComponent<LayoutElement>()!.FlexibleWidth = 1;
        slider.OnValueChanged.AddListener(v => vol.Text = $"Volume {v:0}");

        var icons = Ui.Element(card.SceneObject, "Treasures");
        var grid = icons.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(88, 88);
        grid.CellSpacing = new Vector2(40, 0);
        grid.Constraint = GridConstraint.FixedRowCount;
        // One row of seven 88-unit cells with six gaps of 40 needs a width of 856, and the row's
        // height of 88 matches a single cell.
        grid.ConstraintCount = 1;
        grid.ChildAlignment = Align.Center;
        icons.Sized(88);
        var palette = new[]
        {
            (ShapeKind.Coin, Theme.Gold), (ShapeKind.Gem, Color.Hex("#3FA7F0")), (ShapeKind.Star, Theme.Gold),
            (ShapeKind.Trophy, Color.Hex("#F2C94C")), (ShapeKind.Heart, Theme.Error), (ShapeKind.Check, Theme.Success),
            (ShapeKind.Plus, Theme.SeaFoam),
        };
        foreach (var (kind, color) in palette)
        {
            // The kind doubles as the object's name, so names stay distinct only while the palette
            // lists a kind once.
            var s = Ui.Element(icons.SceneObject, kind.ToString()).AddComponent<Shape>();
            s.Kind = kind;
            s.Color = color;
        }

        var heading = Ui.Label(body.SceneObject, "ListTitle", $"Ship's log: {RowCount} entries", Theme.HeadingSize, Theme.Foam, Align.Left, FontFace.Serif);
        heading.WordWrap = false;

        var listFrame = Ui.Image(body.SceneObject, "ListFrame", Theme.Shade, Theme.CardRadius);
        // The frame has no fixed height of its own: it asks for the height the other blocks leave
        // over, with a minimum of 300.
        listFrame.Sized(0).GetComponent<LayoutElement>()!.FlexibleHeight = 1;
        listFrame.GetComponent<LayoutElement>()!.MinHeight = 300;
        var list = Ui.ScrollList(listFrame.SceneObject, "List", spacing: 16, padding: new Padding(16));
        // Counting from 1 makes the rows run from Day 1 to Day 200, the last one included.
        for (var i = 1; i <= RowCount; i++) BuildRow(list.Content!.SceneObject, i);

        message = Ui.MessageBox(root, "SetSailMessage", "Anchors aweigh!", "The crew hauls the anchor and the sails fill with wind.", "Aye!",
            () => status!.Text = "Anchors aweigh!");
        // Hidden here once built; the Set Sail button shows it again. The box is thus created a
        // single time per build and reused for later presses.
        message.SetActive(false);

        var back = root.AddComponent<BackHandler>();
        // Going back only writes to the status label, so no scene change happens here.
        back.OnBack.AddListener(() => status!.Text = "Escape pressed: the gallery stays open.");
    }

    private static readonly string[] Events =
    {
        "Sighted a gull", "Found a bottle", "Mended the sail", "Counted the coins", "Sang a shanty",
        "Charted an isle", "Spotted a whale", "Polished the bell",
    };

    /// <summary>
    /// Adds one log entry for day i, deriving icon, text and amount from i alone, so each build
    /// gives the same list.
    /// </summary>
    private static void BuildRow(SceneObject content, int i)
    {
        var row = Ui.Image(content, $"Row{i}", Theme.Parchment, Theme.CardRadius);
        row.OutlineColor = Theme.ParchmentBorder;
        row.OutlineWidth = 2;
        row.Sized(104);
        var h = Ui.HorizontalGroup(row, spacing: Theme.Gap, padding: new Padding(Theme.CardPadding, 0), align: Align.Left);
        h.ControlChildHeight = true;
        var icon = Ui.Element(row.SceneObject, "Icon").AddComponent<Shape>();
        // Days divisible by 5 get a gem and the rest a coin, which makes 40 gems in 200 rows. The
        // colour below repeats the test and must change with it.
        icon.Kind = i % 5 == 0 ? ShapeKind.Gem : ShapeKind.Coin;
        icon.Color = i % 5 == 0 ? Color.Hex("#3FA7F0") : Theme.Gold;
        icon.Sized(64, 64);
        // The remainder keeps the index inside the array for any positive day: with eight events,
        // day 1 shows "Found a bottle" and day 8 wraps to "Sighted a gull".
        var text = Ui.Label(row.SceneObject, "Text", $"Day {i}: {Events[i % Events.Length]}", Theme.BodySize, Theme.Ink);
        text.WordWrap = false;
        text.Overflow = TextOverflow.Ellipsis;
        text.Sized(52).GetComponent<LayoutElement>()!.FlexibleWidth = 1;
        // With no preferred width and a flexible share of 1, the text takes the space the icon and
        // amount leave, and an ellipsis cuts what doesn't fit.
        text.GetComponent<LayoutElement>()!.PreferredWidth = 0;
        // Multiplication and remainder come before the additions, so amounts stay between 10 and
        // 99: day 1 gives 17, and day 13 gives 91 % 90 + 10 = 11.
        var value = Ui.Label(row.SceneObject, "Value", $"+{i * 7 % 90 + 10}", Theme.BodySize, Theme.GoldPressed, Align.Right);
        value.Bold = true;
        value.WordWrap = false;
        value.Sized(52, 110);
    }

    private static void BuildHud(SceneObject root)
    {
        var bar = Ui.Element(root, "Hud").TopBand(0, Theme.TopBarHeight);
        bar.AddComponent<Image>().Color = Theme.Shade;

        var avatar = Ui.Element(bar.SceneObject, "Avatar");
        avatar.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(Theme.SafeMargin, 0), new Vector2(128, 128));
        var ring = avatar.AddComponent<Image>();
        ring.Shape = ImageShape.Ellipse;
        ring.Color = Theme.Parchment;
        ring.OutlineColor = Theme.Gold;
        ring.OutlineWidth = 6;
        var face = Ui.Label(avatar.SceneObject, "Initials", "CG", Theme.HeadingSize, Theme.Ink, Align.Center, FontFace.Serif);
        face.Bold = true;

        var who = Ui.Element(bar.SceneObject, "Who");
        // The left inset clears the 128-wide avatar and the right inset the 464-wide counters,
        // each with a further gap of 24.
        who.Fill(Theme.SafeMargin + 128 + 24, 22, Theme.SafeMargin + 464 + 24, 22);
        var name = Ui.Label(who.SceneObject, "UserName", "Captain Gallery", Theme.BodySize, Theme.Foam, Align.TopLeft);
        name.Bold = true;
        name.WordWrap = false;
        name.AutoSize = true;
        name.MinSize = Theme.SmallSize;
        name.MaxSize = Theme.BodySize;
        name.Overflow = TextOverflow.Ellipsis;
        var rank = Ui.Label(who.SceneObject, "Rank", "Deckhand", Theme.SmallSize, Theme.Gold, Align.Left);
        rank.WordWrap = false;
        // The bottom inset of 34 leaves room for the 26-high experience bar and a gap of 8.
        rank.Rect().Fill(0, 50, 0, 34);
        var xp = Ui.ProgressBar(who.SceneObject, "Experience", 0.62f);
        xp.Rect().BottomBand(0, 26, 0, 0);

        var pills = Ui.Element(bar.SceneObject, "Counters");
        // The left inset assumes a canvas 1080 wide, which leaves exactly 464 for the counters:
        // two columns of 220 and a gap of 24. Changing the cell width or gap means changing 464
        // here and in the name block's inset.
        pills.Fill(1080 - Theme.SafeMargin - 464, 14, Theme.SafeMargin, 14);
        var grid = pills.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(220, Theme.PillHeight);
        grid.CellSpacing = new Vector2(24, 8);
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 2;
        grid.ChildAlignment = Align.Center;
        Ui.Pill(pills.SceneObject, "Dabloons", "1,250", Theme.Gold, ShapeKind.Coin);
        Ui.Pill(pills.SceneObject, "Gems", "42", Color.Hex("#3FA7F0"), ShapeKind.Gem);
        Ui.Pill(pills.SceneObject, "Level", "Lv 7", Theme.Gold, ShapeKind.Star);
        Ui.Pill(pills.SceneObject, "Trophies", "12", Color.Hex("#F2C94C"), ShapeKind.Trophy);
    }
}
