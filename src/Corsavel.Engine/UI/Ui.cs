using System.Numerics;
using Corsavel.Engine.Rendering;

namespace Corsavel.Engine.UI;

/// <summary>
/// Builders for screens in the house style. Every builder makes a named child of <c>parent</c> with a
/// <see cref="RectTransform"/> (filling the parent unless said otherwise; inside a layout group the group
/// places it) and returns its main component; move it with the RectTransform helpers.
/// </summary>
public static class Ui
{
    /// <summary>A root object with a canvas (1080 x 1920) for a scene's UI.</summary>
    public static Canvas Canvas(string name = "Canvas", int sortOrder = 0)
    {
        var o = new SceneObject(name);
        o.AddComponent<RectTransform>();
        var c = o.AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        return c;
    }

    /// <summary>An empty element filling its parent.</summary>
    public static RectTransform Element(SceneObject parent, string name)
    {
        var o = new SceneObject(name, parent);
        return o.AddComponent<RectTransform>().Fill();
    }

    public static RectTransform Element(Component parent, string name) => Element(parent.SceneObject, name);

    /// <summary>The deep-sea gradient background, filling the parent.</summary>
    public static Image Background(SceneObject parent, string name = "Background")
    {
        var img = Image(parent, name, Theme.DeepSeaLight);
        img.GradientBottom = Theme.DeepSea;
        return img;
    }

    /// <summary>A plain rectangle (or rounded one with <paramref name="radius"/>).</summary>
    public static Image Image(SceneObject parent, string name, Color color, float radius = 0)
    {
        var rt = Element(parent, name);
        var img = rt.AddComponent<Image>();
        img.Color = color;
        if (radius > 0) { img.Shape = ImageShape.RoundedRect; img.Radius = radius; }
        return img;
    }

    /// <summary>A full-size panel that blocks what is below it (a screen of its own).</summary>
    public static Image Panel(SceneObject parent, string name, Color? color = null)
    {
        var img = Image(parent, name, color ?? Theme.DeepSeaLight);
        if (color is null) img.GradientBottom = Theme.DeepSea;
        return img;
    }

    public static Label Label(SceneObject parent, string name, string text, float size = Theme.BodySize, Color? color = null,
        Align align = Align.Left, FontFace face = FontFace.Sans)
    {
        var rt = Element(parent, name);
        var l = rt.AddComponent<Label>();
        l.Text = text;
        l.FontSize = size;
        l.Color = color ?? Theme.Ink;
        l.Alignment = align;
        l.Face = face;
        return l;
    }

    /// <summary>A title in the serif face (72), centred.</summary>
    public static Label Title(SceneObject parent, string name, string text, Color? color = null) =>
        Label(parent, name, text, Theme.TitleSize, color ?? Theme.Foam, Align.Center, FontFace.Serif);

    public static Color ButtonColor(ButtonStyle style) => style switch
    {
        ButtonStyle.Secondary => Theme.SeaFoam,
        ButtonStyle.Danger => Theme.Error,
        ButtonStyle.Parchment => Theme.Parchment,
        _ => Theme.Gold,
    };

    public static Color ButtonTextColor(ButtonStyle style) => style is ButtonStyle.Primary or ButtonStyle.Parchment ? Theme.Ink : Color.White;

    /// <summary>
    /// A rounded button (radius 28, 120 high, soft shadow, lighter top edge) with a centred bold label
    /// (child "Label"). Its size is 560 x 120 until a layout group or the caller changes it.
    /// </summary>
    public static Button Button(SceneObject parent, string name, string text, Action? onClick = null, ButtonStyle style = ButtonStyle.Primary,
        float fontSize = Theme.BodySize)
    {
        var o = new SceneObject(name, parent);
        var rt = o.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(Theme.ButtonWidth, Theme.ButtonHeight);
        var img = o.AddComponent<Image>();
        img.Color = ButtonColor(style);
        img.Shape = ImageShape.RoundedRect;
        img.Radius = Theme.ButtonRadius;
        img.Shadow = true;
        img.TopHighlight = Color.Lerp(img.Color, Color.White, 0.45f);
        var le = o.AddComponent<LayoutElement>();
        le.MinHeight = Theme.ButtonHeight;
        le.MinWidth = Theme.ButtonMinWidth;
        var b = o.AddComponent<Button>();
        b.TargetGraphic = img;
        b.FocusRingRadius = Theme.ButtonRadius;
        var label = Label(o, "Label", text, fontSize, ButtonTextColor(style), Align.Center);
        label.Bold = true;
        label.AutoSize = true;
        label.MaxSize = fontSize;
        label.MinSize = Theme.MinTextSize;
        label.WordWrap = false;
        label.Overflow = TextOverflow.Ellipsis;
        label.GetComponent<RectTransform>()!.Fill(24, 8, 24, 8);
        if (onClick is not null) b.OnClick.AddListener(onClick);
        return b;
    }

    /// <summary>The label of a button made by <see cref="Button"/>.</summary>
    public static Label? LabelOf(Button button) => button.SceneObject.FindChild("Label")?.GetComponent<Label>();

    /// <summary>A round back button (an arrow on parchment), 120 x 120.</summary>
    public static Button BackButton(SceneObject parent, string name, Action? onBack)
    {
        var b = Button(parent, name, "", onBack, ButtonStyle.Parchment);
        b.GetComponent<RectTransform>()!.SizeDelta = new Vector2(Theme.ButtonHeight, Theme.ButtonHeight);
        var img = b.GetComponent<Image>()!;
        img.Shape = ImageShape.Pill;
        b.FocusRingRadius = Theme.ButtonHeight / 2;
        var arrow = Element(b.SceneObject, "Arrow");
        arrow.AddComponent<Shape>().Kind = ShapeKind.BackArrow;
        arrow.GetComponent<Shape>()!.Color = Theme.Ink;
        arrow.Fill(30, 30, 30, 30);
        return b;
    }

    /// <summary>
    /// A title bar across the top of a panel (160 high): the title in the serif face and, when
    /// <paramref name="onBack"/> is given, a back button at the left that Escape also presses while the
    /// panel is shown.
    /// </summary>
    public static RectTransform TitleBar(SceneObject panel, string title, Action? onBack, string name = "TitleBar")
    {
        var bar = Element(panel, name).TopBand(0, Theme.TitleBarHeight);
        var bg = bar.AddComponent<Image>();
        bg.Color = Theme.Shade;
        var t = Title(bar.SceneObject, "Title", title);
        t.AutoSize = true;
        t.MaxSize = Theme.TitleSize;
        t.MinSize = Theme.HeadingSize - 8;
        t.WordWrap = false;
        t.Overflow = TextOverflow.Ellipsis;
        t.GetComponent<RectTransform>()!.Fill(Theme.SafeMargin + Theme.ButtonHeight + 16, 0, Theme.SafeMargin + Theme.ButtonHeight + 16, 0);
        if (onBack is not null)
        {
            var back = BackButton(bar.SceneObject, "Back", onBack);
            back.GetComponent<RectTransform>()!.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(Theme.SafeMargin, 0), new Vector2(Theme.ButtonHeight, Theme.ButtonHeight));
            var handler = panel.GetComponent<BackHandler>() ?? panel.AddComponent<BackHandler>();
            handler.OnBack.AddListener(() => back.Press());
        }
        return bar;
    }

    /// <summary>A parchment card (radius 24, border, soft shadow) stacking its children with 32 padding and 24 gaps.</summary>
    public static VerticalLayoutGroup Card(SceneObject parent, string name)
    {
        var img = Image(parent, name, Theme.Parchment, Theme.CardRadius);
        img.OutlineColor = Theme.ParchmentBorder;
        img.OutlineWidth = 3;
        img.Shadow = true;
        var g = img.AddComponent<VerticalLayoutGroup>();
        g.Padding = new Padding(Theme.CardPadding);
        g.Spacing = Theme.Gap;
        g.ControlChildWidth = true;
        g.ControlChildHeight = true;
        g.ForceExpandWidth = true;
        return g;
    }

    /// <summary>
    /// A pill-shaped counter (72 high) with a round icon of <paramref name="iconColor"/> and a value; returns
    /// the value's label (child "Value").
    /// </summary>
    public static Label Pill(SceneObject parent, string name, string value, Color iconColor, ShapeKind icon = ShapeKind.Coin, float width = 240)
    {
        var o = new SceneObject(name, parent);
        var rt = o.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(width, Theme.PillHeight);
        var img = o.AddComponent<Image>();
        img.Shape = ImageShape.Pill;
        img.Color = Theme.Shade;
        img.OutlineColor = Theme.Gold with { A = 0.6f };
        img.OutlineWidth = 2;
        var ic = Element(o, "Icon");
        ic.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(8, 0), new Vector2(Theme.PillHeight - 16, Theme.PillHeight - 16));
        var shape = ic.AddComponent<Shape>();
        shape.Kind = icon;
        shape.Color = iconColor;
        var l = Label(o, "Value", value, Theme.SmallSize, Theme.Foam, Align.Center);
        l.Bold = true;
        l.AutoSize = true;
        l.MaxSize = Theme.SmallSize;
        l.MinSize = Theme.MinTextSize;
        l.WordWrap = false;
        l.GetComponent<RectTransform>()!.Fill(Theme.PillHeight, 0, 16, 0);
        var le = o.AddComponent<LayoutElement>();
        le.PreferredWidth = width;
        le.PreferredHeight = Theme.PillHeight;
        return l;
    }

    /// <summary>A text box on parchment (120 high) with a placeholder.</summary>
    public static InputField InputField(SceneObject parent, string name, string placeholder = "", ContentType type = ContentType.Standard)
    {
        var o = new SceneObject(name, parent);
        var rt = o.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(Theme.ButtonWidth, Theme.InputHeight);
        var img = o.AddComponent<Image>();
        img.Color = Color.Hex("#FFF8E8");
        img.Shape = ImageShape.RoundedRect;
        img.Radius = Theme.CardRadius;
        img.OutlineColor = Theme.ParchmentBorder;
        img.OutlineWidth = 3;
        var le = o.AddComponent<LayoutElement>();
        le.MinHeight = Theme.InputHeight;
        le.PreferredHeight = Theme.InputHeight;
        var f = o.AddComponent<InputField>();
        f.TargetGraphic = img;
        f.Placeholder = placeholder;
        f.ContentType = type;
        return f;
    }

    /// <summary>A toggle with its text (child "Label") to the right of the box, 96 high.</summary>
    public static Toggle Toggle(SceneObject parent, string name, string text, bool isOn = false, ToggleStyle style = ToggleStyle.Checkbox,
        Color? textColor = null)
    {
        var o = new SceneObject(name, parent);
        var rt = o.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(Theme.ButtonWidth, 96);
        var t = o.AddComponent<Toggle>();
        t.Style = style;
        t.SetIsOn(isOn, notify: false);
        var le = o.AddComponent<LayoutElement>();
        le.PreferredHeight = 96;
        var boxW = style == ToggleStyle.Switch ? t.BoxSize * 1.8f : t.BoxSize;
        var l = Label(o, "Label", text, Theme.BodySize, textColor ?? Theme.Ink, Align.Left);
        l.GetComponent<RectTransform>()!.Fill(boxW + 24, 0, 0, 0);
        l.WordWrap = false;
        l.Overflow = TextOverflow.Ellipsis;
        return t;
    }

    public static Slider Slider(SceneObject parent, string name, float min, float max, float value, bool wholeNumbers = false)
    {
        var o = new SceneObject(name, parent);
        var rt = o.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(Theme.ButtonWidth, 96);
        var s = o.AddComponent<Slider>();
        s.MinValue = min;
        s.MaxValue = max;
        s.WholeNumbers = wholeNumbers;
        s.SetValue(value, notify: false);
        var le = o.AddComponent<LayoutElement>();
        le.PreferredHeight = 96;
        return s;
    }

    /// <summary>
    /// A scrolling list filling its parent: the scroll view (clipping, gold bar) and its content (child
    /// "Content") that stacks rows top to bottom (or, with <paramref name="horizontal"/>, items left to right)
    /// with <paramref name="spacing"/> and grows with them.
    /// </summary>
    public static ScrollView ScrollList(SceneObject parent, string name, float spacing = Theme.Gap, Padding? padding = null, bool horizontal = false)
    {
        var view = Element(parent, name);
        view.AddComponent<RectMask>();
        var sv = view.AddComponent<ScrollView>();
        var contentObj = new SceneObject("Content", view.SceneObject);
        var content = contentObj.AddComponent<RectTransform>();
        var fit = contentObj.AddComponent<ContentSizeFitter>();
        LinearLayoutGroup g;
        if (horizontal)
        {
            content.SetAnchors(Vector2.Zero, new Vector2(0, 1));
            content.Pivot = Vector2.Zero;
            content.SetOffsets(Vector2.Zero, Vector2.Zero);
            var h = contentObj.AddComponent<HorizontalLayoutGroup>();
            h.ForceExpandHeight = true;
            g = h;
            fit.HorizontalFit = FitMode.PreferredSize;
            sv.Horizontal = true;
            sv.Vertical = false;
        }
        else
        {
            content.TopBand(0, 0);
            var v = contentObj.AddComponent<VerticalLayoutGroup>();
            v.ForceExpandWidth = true;
            g = v;
            fit.VerticalFit = FitMode.PreferredSize;
        }
        g.Spacing = spacing;
        g.Padding = padding ?? new Padding(0);
        g.ControlChildWidth = true;
        g.ControlChildHeight = true;
        sv.Content = content;
        return sv;
    }

    /// <summary>A round button showing a vector icon (120 x 120 unless resized).</summary>
    public static Button IconButton(SceneObject parent, string name, ShapeKind icon, Action? onClick, ButtonStyle style = ButtonStyle.Parchment)
    {
        var b = Button(parent, name, "", onClick, style);
        b.GetComponent<RectTransform>()!.SizeDelta = new Vector2(Theme.ButtonHeight, Theme.ButtonHeight);
        b.GetComponent<Image>()!.Shape = ImageShape.Pill;
        b.FocusRingRadius = Theme.ButtonHeight / 2;
        var le = b.GetComponent<LayoutElement>()!;
        le.PreferredWidth = Theme.ButtonHeight;
        var shape = Element(b.SceneObject, "Icon").Fill(28, 28, 28, 28).AddComponent<Shape>();
        shape.Kind = icon;
        shape.Color = ButtonTextColor(style);
        return b;
    }

    /// <summary>A bar filled to a fraction (0..1), 40 high unless resized.</summary>
    public static ProgressBar ProgressBar(SceneObject parent, string name, float value = 0)
    {
        var rt = Element(parent, name);
        rt.SizeDelta = new Vector2(Theme.ButtonWidth, 40);
        var bar = rt.AddComponent<ProgressBar>();
        bar.Value = value;
        return bar;
    }

    /// <summary>
    /// A modal layer over the whole canvas: a dark veil that takes every tap, and a centred parchment card
    /// (child "Card", 888 wide, as high as its content) to fill. Escape closes it (hides the layer) unless
    /// <paramref name="closeOnBack"/> is false. Returns the card's layout group.
    /// </summary>
    public static VerticalLayoutGroup Modal(SceneObject canvas, string name, bool closeOnBack = true)
    {
        var veil = Image(canvas, name, new Color(0, 0, 0, 0.6f));
        var card = Card(veil.SceneObject, "Card");
        var rt = card.GetComponent<RectTransform>()!;
        rt.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1080 - 2 * 96, 400));
        var fit = card.AddComponent<ContentSizeFitter>();
        fit.VerticalFit = FitMode.PreferredSize;
        card.Padding = new Padding(48);
        if (closeOnBack) veil.AddComponent<BackHandler>().OnBack.AddListener(() => veil.SceneObject.SetActive(false));
        return card;
    }

    /// <summary>
    /// A message box on a modal layer: a heading, a text and one button (child "Ok") that closes it and runs
    /// <paramref name="onOk"/>. Returns the layer (hide or destroy it to dismiss).
    /// </summary>
    public static SceneObject MessageBox(SceneObject canvas, string name, string heading, string text, string okText = "OK", Action? onOk = null)
    {
        var card = Modal(canvas, name);
        var layer = card.SceneObject.Parent!;
        var h = Label(card.SceneObject, "Heading", heading, Theme.HeadingSize, Theme.Ink, Align.Center, FontFace.Serif);
        h.Bold = true;
        Label(card.SceneObject, "Text", text, Theme.BodySize, Theme.Ink, Align.Center);
        Button(card.SceneObject, "Ok", okText, () => { layer.SetActive(false); onOk?.Invoke(); });
        return layer;
    }

    /// <summary>Adds a vertical layout group to an element.</summary>
    public static VerticalLayoutGroup VerticalGroup(Component element, float spacing = Theme.Gap, Padding padding = default, Align align = Align.Top) =>
        Group<VerticalLayoutGroup>(element, spacing, padding, align);

    /// <summary>Adds a horizontal layout group to an element.</summary>
    public static HorizontalLayoutGroup HorizontalGroup(Component element, float spacing = Theme.Gap, Padding padding = default, Align align = Align.Left) =>
        Group<HorizontalLayoutGroup>(element, spacing, padding, align);

    private static T Group<T>(Component element, float spacing, Padding padding, Align align) where T : LinearLayoutGroup, new()
    {
        var g = element.GetComponent<T>() ?? element.AddComponent<T>();
        g.Spacing = spacing;
        g.Padding = padding;
        g.ChildAlignment = align;
        return g;
    }

    /// <summary>An empty element of a fixed height (or width) inside a layout group.</summary>
    public static LayoutElement Spacer(SceneObject parent, float height, float width = 0, string name = "Spacer")
    {
        var rt = Element(parent, name);
        var le = rt.AddComponent<LayoutElement>();
        le.PreferredHeight = height;
        le.PreferredWidth = width;
        return le;
    }

    /// <summary>Sets the preferred height (and width) a layout group gives an element.</summary>
    public static T Sized<T>(this T c, float height, float width = -1) where T : Component
    {
        var le = c.GetComponent<LayoutElement>() ?? c.AddComponent<LayoutElement>();
        le.PreferredHeight = height;
        if (width >= 0) le.PreferredWidth = width;
        return c;
    }

    /// <summary>The RectTransform of a component's object.</summary>
    public static RectTransform Rect(this Component c) => c.GetComponent<RectTransform>() ?? c.AddComponent<RectTransform>();
}
