using System.Numerics;
using Corsavel.Engine;
using Corsavel.Engine.Rendering;
using Corsavel.Engine.UI;

namespace Corsavel.Game;

/// <summary>
/// Small builders for the widgets of these screens, in the house style, over the engine's <see cref="Ui"/>:
/// <see cref="row"/> and <see cref="column"/> lay their children out with the engine's layout groups (each
/// child sized with <see cref="sized"/>, or with <see cref="atLeast"/> to grow with its text), so a longer
/// name or a second line moves what follows instead of running into it; <see cref="place"/> remains for
/// what lies at a fixed spot.
/// </summary>
internal static class kit
{
    public static SceneObject node(SceneObject parent, string name)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<RectTransform>();
        return o;
    }

    public static RectTransform rect(this SceneObject o) => o.GetComponent<RectTransform>()!;

    /// <summary>A full-size child of the canvas root; hidden unless <paramref name="active"/>.</summary>
    public static SceneObject panel(SceneObject canvas, string name, bool active = false)
    {
        var p = node(canvas, name);
        p.rect().Fill();
        p.SetActive(active);
        return p;
    }

    public static SceneObject place(this SceneObject o, float x, float y, float w, float h)
    {
        o.rect().Place(Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(w, h));
        return o;
    }

    /// <summary>Placed by its top centre relative to the parent's top centre.</summary>
    public static SceneObject placeTop(this SceneObject o, float y, float w, float h, float dx = 0)
    {
        o.rect().Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(dx, y), new Vector2(w, h));
        return o;
    }

    /// <summary>
    /// A row laid out by a horizontal layout group: children follow one another from the left with
    /// <paramref name="spacing"/> between them, each at the size <see cref="sized"/> gave it.
    /// </summary>
    public static SceneObject row(SceneObject parent, string name, float spacing, Padding padding = default) =>
        group<HorizontalLayoutGroup>(node(parent, name), spacing, padding, Align.TopLeft, controlHeight: false);

    /// <summary>
    /// A column laid out by a vertical layout group: children stack from the top, centred, with
    /// <paramref name="spacing"/> between them; a child sized with <see cref="atLeast"/> grows with its text.
    /// </summary>
    public static SceneObject column(SceneObject parent, string name, float spacing, Padding padding = default) =>
        group<VerticalLayoutGroup>(node(parent, name), spacing, padding, Align.Top, controlHeight: true);

    /// <summary>Makes an existing container a row (see <see cref="row(SceneObject, string, float, Padding)"/>).</summary>
    public static SceneObject asRow(this SceneObject o, float spacing, Padding padding = default) =>
        group<HorizontalLayoutGroup>(o, spacing, padding, Align.TopLeft, controlHeight: false);

    /// <summary>Makes an existing container a column (see <see cref="column(SceneObject, string, float, Padding)"/>).</summary>
    public static SceneObject asColumn(this SceneObject o, float spacing, Padding padding = default) =>
        group<VerticalLayoutGroup>(o, spacing, padding, Align.Top, controlHeight: true);

    private static SceneObject group<T>(SceneObject o, float spacing, Padding padding, Align align, bool controlHeight) where T : LinearLayoutGroup, new()
    {
        var g = o.AddComponent<T>();
        g.Spacing = spacing;
        g.Padding = padding;
        g.ChildAlignment = align;
        g.ControlChildWidth = false;
        g.ControlChildHeight = controlHeight;
        g.ForceExpandWidth = g.ForceExpandHeight = false;
        return o;
    }

    /// <summary>The size of a child of a row or column.</summary>
    public static SceneObject sized(this SceneObject o, float w, float h)
    {
        o.rect().SizeDelta = new Vector2(w, h);
        o.rect().Sized(h, w);
        return o;
    }

    /// <summary>A child of a column at least <paramref name="h"/> high that grows when its text needs more.</summary>
    public static SceneObject atLeast(this SceneObject o, float w, float h)
    {
        o.rect().SizeDelta = new Vector2(w, h);
        var le = o.GetComponent<LayoutElement>() ?? o.AddComponent<LayoutElement>();
        le.MinHeight = h;
        return o;
    }

    /// <summary>Makes a placed column as tall as what it holds, so a longer text makes it grow downwards.</summary>
    public static SceneObject fitHeight(this SceneObject o)
    {
        o.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        return o;
    }

    /// <summary>An empty gap of <paramref name="h"/> in a column (beside its spacing).</summary>
    public static void gap(SceneObject column, float h) => Ui.Spacer(column, h);

    /// <summary>A child of a row or column that the group leaves where it is placed (an overlay, a rim).</summary>
    public static SceneObject outsideLayout(this SceneObject o)
    {
        (o.GetComponent<LayoutElement>() ?? o.AddComponent<LayoutElement>()).IgnoreLayout = true;
        return o;
    }

    public static SceneObject fill(this SceneObject o, float l = 0, float t = 0, float r = 0, float b = 0)
    {
        o.rect().Fill(l, t, r, b);
        return o;
    }

    /// <summary>
    /// A full-screen panel over the sea with its title bar; the bar's back button and Escape both go back. The
    /// sea and the bar stay out of a layout group the screen puts on the panel (<see cref="asColumn"/>).
    /// </summary>
    public static SceneObject screen(layoutContext ctx, string name, string title)
    {
        var p = panel(ctx.canvas, name);
        seaBackground(p).SceneObject.outsideLayout();
        titleBar(p, title, () => ctx.nav.back()).SceneObject.Parent!.outsideLayout();
        p.AddComponent<BackHandler>().OnBack.AddListener(() => ctx.nav.back());
        return p;
    }

    public static Image seaBackground(SceneObject parent)
    {
        var bg = node(parent, "Background").fill();
        var img = bg.AddComponent<Image>();
        img.Color = Theme.DeepSea;
        img.GradientBottom = Theme.DeepSeaLight;
        img.RaycastTarget = true; // swallows taps on empty sea
        return img;
    }

    public static Image dim(SceneObject parent)
    {
        var bg = node(parent, "Dim").fill();
        var img = bg.AddComponent<Image>();
        img.Color = Theme.Dim;
        return img;
    }

    public static Image card(SceneObject o, float radius = 24)
    {
        var img = o.AddComponent<Image>();
        img.Shape = ImageShape.RoundedRect;
        img.Radius = radius;
        img.Color = Theme.Parchment;
        img.OutlineColor = Theme.ParchmentBorder;
        img.OutlineWidth = 4;
        img.Shadow = true;
        return img;
    }

    /// <summary>A parchment row of a scrolling list, built hidden so a spawner fills it before it is shown.</summary>
    public static SceneObject listCard(SceneObject list, string name, float height)
    {
        var o = new SceneObject(name, list);
        o.SetActive(false);
        o.AddComponent<RectTransform>();
        o.AddComponent<LayoutElement>().PreferredHeight = height;
        card(o);
        return o;
    }

    public static Label label(SceneObject parent, string name, string text, float size, Color colour,
        Align align = Align.Center, FontFace face = FontFace.Sans, bool bold = false)
    {
        var o = node(parent, name);
        var l = o.AddComponent<Label>();
        l.Text = text;
        l.FontSize = size;
        l.MaxSize = size;
        l.MinSize = 28;
        l.Color = colour;
        l.Alignment = align;
        l.Face = face;
        l.Bold = bold;
        return l;
    }

    public static Image icon(SceneObject parent, string name, Texture2D texture)
    {
        var o = node(parent, name);
        var img = o.AddComponent<Image>();
        img.Texture = texture;
        img.PreserveAspect = true;
        img.RaycastTarget = false;
        return img;
    }

    /// <summary>A rounded button with a caption; gold for the main action, sea foam for the others.</summary>
    public static Button button(SceneObject parent, string name, string caption, Action onClick, bool primary = true,
        float fontSize = 44, Color? colour = null)
    {
        var o = node(parent, name);
        var img = o.AddComponent<Image>();
        img.Shape = ImageShape.RoundedRect;
        img.Radius = 28;
        img.Color = colour ?? (primary ? Theme.Gold : Theme.SeaFoam);
        img.Shadow = true;
        img.TopHighlight = new Color(1, 1, 1, 0.45f);
        var b = o.AddComponent<Button>();
        b.OnClick.AddListener(onClick);
        var text = label(o, "Text", caption, fontSize, primary ? Theme.Ink : Theme.WarmWhite, bold: true);
        text.SceneObject.fill(16, 0, 16, 0);
        return b;
    }

    /// <summary>A text link: a caption without a plate.</summary>
    public static Button link(SceneObject parent, string name, string caption, Action onClick, Color? colour = null, float size = 36)
    {
        var o = node(parent, name);
        var img = o.AddComponent<Image>();
        img.Color = Color.Clear;
        var b = o.AddComponent<Button>();
        b.PressedOffset = 2;
        b.OnClick.AddListener(onClick);
        var l = label(o, "Text", caption, size, colour ?? Theme.SeaFoam, bold: true);
        l.SceneObject.fill();
        return b;
    }

    public static InputField input(SceneObject parent, string name, string placeholder, ContentType type = ContentType.Standard)
    {
        var o = node(parent, name);
        var img = o.AddComponent<Image>();
        img.Shape = ImageShape.RoundedRect;
        img.Radius = 24;
        img.Color = Theme.WarmWhite;
        img.OutlineColor = Theme.ParchmentBorder;
        img.OutlineWidth = 3;
        var f = o.AddComponent<InputField>();
        f.Placeholder = placeholder;
        f.ContentType = type;
        f.CharacterLimit = 120;
        return f;
    }

    /// <summary>
    /// A panel's scrolling list from <paramref name="top"/> down to the dock, at the side margins
    /// ("List/Scroll/Content"); answers the content that the rows go into.
    /// </summary>
    public static SceneObject scrollList(SceneObject panel, float top, float spacing = 24)
    {
        // The list reaches into the right margin, where its scroll bar runs beside the rows (not over them).
        var frame = node(panel, "List").fill(48, top, 14, portraitScene.DockHeight + 20);
        var list = Ui.ScrollList(frame, "Scroll", spacing: spacing, padding: new Padding(0, 8, 34, 40));
        list.SceneObject.rect().Fill();
        return list.Content!.SceneObject;
    }

    /// <summary>An object inside a list's content that the list's layout leaves out (a spawner).</summary>
    public static SceneObject unlisted(SceneObject content, string name)
    {
        var o = new SceneObject(name, content);
        o.AddComponent<RectTransform>();
        o.AddComponent<LayoutElement>().IgnoreLayout = true;
        return o;
    }

    /// <summary>A title bar with a back button (Escape does the same) and a serif title.</summary>
    public static Button titleBar(SceneObject panel, string title, Action back, float top = portraitScene.TopBarHeight)
    {
        var bar = node(panel, "TitleBar");
        bar.rect().TopBand(top, 150);
        var img = bar.AddComponent<Image>();
        img.Color = Theme.Wood;
        img.GradientBottom = Color.Hex("#2A190C");
        img.Shadow = true;
        var t = label(bar, "Title", title, 60, Theme.Gold, face: FontFace.Serif, bold: true);
        t.SceneObject.fill(200, 10, 200, 10);
        var backButton = button(bar, "Back", "", back, primary: true, fontSize: 40);
        backButton.SceneObject.place(48, 15, 120, 120);
        var arrow = icon(backButton.SceneObject, "Arrow", GameArt.Icon("arrowLeft", 64));
        arrow.Color = Theme.Ink;
        arrow.SceneObject.fill(24, 24, 24, 24);
        return backButton;
    }
}
