using Corsavel.Engine;
using Corsavel.Engine.Rendering;
using Corsavel.Engine.UI;

namespace Corsavel.Game;

/// <summary>
/// The news strip under the home screen's welcome card (its marker lights for news not seen yet), the news
/// panel with every featured text, and the in-game message window.
/// </summary>
internal static class newsScreens
{
    public const string StripPanel = "80_Panel_NewsStrip";
    public const string NewsPanel = "81_Panel_News";
    public const string MessagePanel = "85_Panel_Message";

    private const float Top = portraitScene.TopBarHeight;

    public static void buildStrip(layoutContext ctx)
    {
        var p = kit.node(ctx.canvas, StripPanel).fill();
        var strip = kit.node(p, "Strip").placeTop(1560, 984, 140);
        kit.card(strip);
        var open = strip.AddComponent<Button>();
        open.OnClick.AddListener(() => ctx.nav.open(NewsPanel));
        kit.label(strip, "Caption", "NEWS", 34, Theme.GoldPressed, Align.Left, FontFace.Serif, bold: true).SceneObject.place(32, 0, 130, 140);
        var text = kit.label(strip, "newsText", "", 34, Theme.Ink, Align.Left);
        text.RichText = false;
        text.WordWrap = true;
        text.AutoSize = true;
        text.MaxSize = 34;
        text.SceneObject.place(160, 10, 690, 120);
        var marker = kit.node(strip, "notificationMarker").place(860, 40, 100, 60);
        var pill = marker.AddComponent<Image>();
        pill.Shape = ImageShape.Pill;
        pill.Color = Theme.Error;
        kit.label(marker, "Text", "NEW", 30, Theme.WarmWhite, bold: true).SceneObject.fill();
        marker.SetActive(false);
        // On the strip's holder, which is never hidden: the news is asked for once, whatever covers the home screen.
        var news = p.AddComponent<getNews>();
        news.newsLabel = text;
        news.notificationMarker = marker;
        news.Arrived += items => ctx.canvas.FindChild(NewsPanel)?.GetComponent<newsList>()?.show(items);
        var home = p.AddComponent<homeOnly>();
        home.content = strip;
        home.canvas = ctx.canvas;
        // Whenever the home screen comes back into view, a message left for the player is shown once.
        home.Shown += () => ctx.menus.enableDisablePanel(MessagePanel, true);
        open.OnClick.AddListener(() => marker.SetActive(false));
    }

    public static void buildNews(layoutContext ctx)
    {
        var p = kit.screen(ctx, NewsPanel, "Harbour News");
        var card = kit.node(p, "Card").fill(48, Top + 190, 48, portraitScene.DockHeight + 200);
        kit.card(card);
        var group = card.AddComponent<VerticalLayoutGroup>();
        group.Padding = new Padding(40, 40, 40, 40);
        group.Spacing = 32;
        group.ControlChildWidth = true;
        group.ControlChildHeight = true; // each text as tall as its lines, so a long one pushes the next down
        group.ForceExpandHeight = false;
        p.AddComponent<newsList>().container = card;
        var relay = ctx.controller<TestNotifications>();
        kit.button(p, "Remind", "Remind Me of the Secret Clues", () =>
        {
            relay.SendNotification();
            ctx.nav.toaster?.show("Aye! A reminder will reach your desktop in a minute.");
        }, primary: false, fontSize: 38).SceneObject.rect().Place(new System.Numerics.Vector2(0.5f, 1), new System.Numerics.Vector2(0.5f, 1),
            new System.Numerics.Vector2(0, -(portraitScene.DockHeight + 40)), new System.Numerics.Vector2(880, 124));
    }

    public static void buildMessage(layoutContext ctx)
    {
        var p = kit.panel(ctx.canvas, MessagePanel);
        var window = kit.node(p, "Window").fill();
        kit.dim(window).RaycastTarget = true;
        var card = kit.node(window, "Card").placeTop(640, 900, 560);
        kit.card(card);
        kit.label(card, "Heading", "A Message for You", 52, Theme.Ink, face: FontFace.Serif, bold: true).SceneObject.placeTop(36, 820, 70);
        var text = kit.label(card, "notificationText", "", 40, Theme.Ink);
        text.RichText = false;
        text.AutoSize = true;
        text.SceneObject.placeTop(130, 800, 250);
        var n = p.AddComponent<notification>();
        n.notificationWindow = window;
        n.notificationText = text;
        void close()
        {
            n.disableWindow();
            p.SetActive(false);
        }
        kit.button(card, "Close", "Aye", close).SceneObject.placeTop(410, 480, 120);
        p.AddComponent<BackHandler>().OnBack.AddListener(close);
        // A window with nothing to say closes itself and its panel.
        p.AddComponent<closeWhenEmpty>().window = window;
    }
}

/// <summary>Fills the news panel with one text per featured news record.</summary>
public sealed class newsList : Component
{
    public SceneObject? container;

    public void show(IReadOnlyList<string> items)
    {
        if (container is null) return;
        foreach (var c in container.Children.ToList()) SceneObject.Destroy(c);
        foreach (var item in items)
        {
            var l = kit.label(container, "Item", item, 40, Theme.Ink, Align.TopLeft);
            l.RichText = false;
            l.WordWrap = true;
            l.SceneObject.atLeast(0, 120);
        }
    }
}

/// <summary>Shows its content only on the bare home screen (no other panel open), and says when it comes into view.</summary>
public sealed class homeOnly : Component
{
    private static readonly string[] Always = ["PanelHolder", "0_Panel_HUD", newsScreens.StripPanel, newsScreens.MessagePanel];

    public SceneObject? content, canvas;
    public event Action? Shown;

    // A holder panel that is always on (the video note's) covers nothing until something is put in it.
    private static bool showsSomething(SceneObject panel)
    {
        foreach (var child in panel.Children)
            if (child.ActiveSelf) return true;
        return false;
    }

    public override void Update()
    {
        if (content is null || canvas is null) return;
        var home = canvas.FindChild("PanelHolder") is { ActiveSelf: true };
        foreach (var c in canvas.Children)
        {
            if (!home) break;
            // Every panel's name starts with its number ("27_Coupon_Details" carries no "_Panel_").
            if (c.ActiveSelf && c.Name.Length > 0 && char.IsAsciiDigit(c.Name[0]) && Array.IndexOf(Always, c.Name) < 0 && showsSomething(c)) home = false;
        }
        if (home == content.ActiveSelf) return;
        content.SetActive(home);
        if (home) Shown?.Invoke();
    }
}

/// <summary>Hides the message panel once its window has closed itself (nothing to say).</summary>
public sealed class closeWhenEmpty : Component
{
    public SceneObject? window;

    public override void LateUpdate()
    {
        if (window is { ActiveSelf: false }) SceneObject.SetActive(false);
    }
}
