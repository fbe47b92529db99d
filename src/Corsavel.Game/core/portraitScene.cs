using System.Numerics;
using System.Runtime.CompilerServices;
using Corsavel.Engine;
using Corsavel.Engine.Rendering;
using Corsavel.Engine.UI;

namespace Corsavel.Game;

/// <summary>
/// The main scene "portrait": the canvas root "Canvas_UI" with every panel as a direct child (draw order:
/// home, the game's panels, the heads-up display, the account panels, the loading panel, the overlays), and
/// "Main Camera" with <see cref="menus"/> and the other controllers. Every subsystem, this one too, registers
/// its controllers and panels with <see cref="GameScreens"/>; <see cref="build"/> builds what is registered.
/// </summary>
public static class portraitScene
{
    public const string Name = "portrait";
    public const string CanvasName = "Canvas_UI";

    /// <summary>Content of the game's panels lies between the top bar and the dock.</summary>
    public const float TopBarHeight = 180, DockHeight = 200;

    public static void build(Scene scene)
    {
        var canvasRoot = SceneObject.CreateRoot(CanvasName, scene);
        canvasRoot.AddComponent<RectTransform>();
        canvasRoot.AddComponent<Canvas>();

        var camera = SceneObject.CreateRoot("Main Camera", scene);
        camera.Tag = "MainCamera";
        // Order matters: the permission dialog starts before the launch of menus.
        var perms = camera.AddComponent<permissions>();
        var load = camera.AddComponent<waitForDataToLoad>();
        var nav = camera.AddComponent<navigation>();
        var m = camera.AddComponent<menus>();
        m.canvasParent = canvasRoot;
        var stats = camera.AddComponent<statsSync>();
        stats.menuControl = m;
        stats.loadHandler = load;
        stats.versionControl = gameSettings.Current.versionControl;
        nav.menuControl = m;

        var ctx = new layoutContext(canvasRoot, camera, m, nav, load, perms);
        foreach (var (name, setup) in GameScreens.SetupSteps())
        {
            try { setup(ctx); }
            catch (Exception e) { Log.Error($"the controllers of {name} failed to set up: {e}"); }
        }
        foreach (var (name, _, buildPanel) in GameScreens.PanelBuilders())
        {
            try { buildPanel(ctx); }
            catch (Exception e) { Log.Error($"the panel {name} failed to build: {e}"); }
        }
    }

    private static int _registered;

    /// <summary>The core screens: home, More, the heads-up display, the loading and no-internet panels, the permission dialog, the toast and the start-up cover.</summary>
    [ModuleInitializer]
    internal static void register()
    {
        if (Interlocked.Exchange(ref _registered, 1) == 1) return;
        GameScreens.AddPanel("PanelHolder", homeLayout.build, 0);
        GameScreens.AddPanel(morePanel.PanelName, morePanel.build, 500);
        GameScreens.AddPanel("0_Panel_HUD", hudLayout.build, 600);
        GameScreens.AddPanel("3_Panel_Info", infoLayout.buildLoading, 800);
        GameScreens.AddPanel("4_Panel_NoInternet", infoLayout.buildNoInternet, 810);
        GameScreens.AddPanel("5_Panel_Permissions", infoLayout.buildPermissions, 820);
        GameScreens.AddPanel("Toast", infoLayout.buildToast, 830);
        GameScreens.AddPanel("BootOverlay", serverBootView.build, 900);
        GameScreens.AddSettingsSection("Device", deviceSection.build, 20);
    }
}

/// <summary>"PanelHolder": the home screen behind the heads-up display.</summary>
internal static class homeLayout
{
    public static void build(layoutContext ctx)
    {
        var p = kit.panel(ctx.canvas, "PanelHolder", active: true);
        kit.seaBackground(p);

        // The player's own vessel: the raft until a boat is bought in the shop.
        var ship = boatSwapper.build(p, "Ship", 260);
        ship.SceneObject.placeTop(portraitScene.TopBarHeight + 40, 440, 440);

        // The cards of the home screen: hunts, chest, welcome, live event, ship's log.
        homeCarousel.build(ctx, p, portraitScene.TopBarHeight + 490);
    }
}

/// <summary>"0_Panel_HUD": the top bar with the avatar, name, rank and counters, and the dock.</summary>
internal static class hudLayout
{
    public static void build(layoutContext ctx)
    {
        var m = ctx.menus;
        var stats = ctx.controller<statsSync>();
        var hud = kit.panel(ctx.canvas, "0_Panel_HUD", active: true);
        // The HUD itself lets taps through to the panel below; only its bars take them.

        var top = kit.node(hud, "TopBar");
        top.rect().TopBand(0, portraitScene.TopBarHeight);
        var topImg = top.AddComponent<Image>();
        topImg.Color = Color.Hex("#4A2E18");
        topImg.GradientBottom = Theme.Wood;
        topImg.Shadow = true;
        var rim = kit.node(top, "GoldRim");
        rim.rect().BottomBand(0, 6);
        rim.AddComponent<Image>().Color = Theme.GoldPressed;

        var avatarButton = kit.node(top, "Avatar").place(40, 18, 144, 144);
        var avatarImg = avatarButton.AddComponent<Image>();
        avatarImg.PreserveAspect = true;
        avatarButton.AddComponent<Button>().OnClick.AddListener(() =>
            ctx.nav.open(GameScreens.DockTarget("Profile") is { } profile && m.panel(profile) is not null ? profile : accountLayout.AvatarPanel));
        var avatar = avatarButton.AddComponent<setAvatar>();
        avatar.pictures = avatarPictures.Drawn(144);
        stats.avatarControl = avatar;

        m.username = kit.label(top, "username", "", 46, Theme.WarmWhite, Align.Left, FontFace.Serif, bold: true);
        m.username.RichText = false;
        m.username.Overflow = TextOverflow.Ellipsis;
        m.username.WordWrap = false;
        m.username.SceneObject.place(204, 14, 520, 60);
        stats.rankTitle = kit.label(top, "rankTitle", "Deckhand", 32, Theme.Gold, Align.Left, bold: true);
        stats.rankTitle.SceneObject.place(204, 72, 420, 40);

        var xp = kit.node(top, "ExperiencePill").place(780, 22, 252, 54);
        var xpImg = xp.AddComponent<Image>();
        xpImg.Shape = ImageShape.Pill;
        xpImg.Color = new Color(0.04f, 0.18f, 0.31f, 0.9f);
        xpImg.OutlineColor = Theme.GoldPressed;
        xpImg.OutlineWidth = 2;
        kit.label(xp, "Caption", "XP", 30, Theme.Gold, Align.Left, bold: true).SceneObject.place(22, 0, 70, 54);
        stats.experience = kit.label(top, "experience", "0", 32, Theme.WarmWhite, Align.Right, bold: true);
        stats.experience.WordWrap = false;
        stats.experience.AutoSize = true;
        stats.experience.SceneObject.place(860, 22, 150, 54);

        var pills = new (string Name, string Icon)[]
        {
            ("dabloons", "dabloons"), ("gems", "gem"), ("level", "levelStar"), ("trophies", "trophy"), ("poeCounter", "piecesOfEight"),
        };
        // The counters in a row under the name, from the name's left edge.
        const float width = 156, gap = 11, h = 54;
        var counters = kit.row(top, "Counters", gap).place(204, 116, pills.Length * (width + gap) - gap, h);
        for (var i = 0; i < pills.Length; i++)
        {
            var pill = kit.node(counters, "Pill_" + pills[i].Name).sized(width, h);
            var img = pill.AddComponent<Image>();
            img.Shape = ImageShape.Pill;
            img.Color = new Color(0.04f, 0.18f, 0.31f, 0.9f);
            img.OutlineColor = Theme.GoldPressed;
            img.OutlineWidth = 2;
            var ic = kit.icon(pill, "Icon", GameArt.Icon(pills[i].Icon, 60));
            ic.SceneObject.place(-8, -4, 62, 62);
            if (pills[i].Name == "trophies") trophyLevel.attach(ic, 60);
            var value = kit.label(pill, pills[i].Name, "0", 32, Theme.WarmWhite, Align.Center, bold: true);
            value.WordWrap = false;
            value.AutoSize = true;
            value.SceneObject.place(52, 0, width - 60, h);
            switch (pills[i].Name)
            {
                case "dabloons": stats.dabloons = value; break;
                case "gems": stats.gems = value; break;
                case "level": stats.level = value; break;
                case "trophies": stats.trophies = value; break;
                case "poeCounter": stats.poeCounter = value; break;
            }
        }

        const float slot = 984f / 5;
        var dock = kit.node(hud, "Dock").asRow(12, new Padding(48 + 6, 14, 0, 0));
        dock.rect().BottomBand(0, portraitScene.DockHeight);
        var dockImg = dock.AddComponent<Image>();
        dockImg.Color = Color.Hex("#4A2E18");
        dockImg.GradientBottom = Color.Hex("#24150A");
        dockImg.Shadow = true;
        dockImg.ShadowOffset = new Vector2(0, -6);
        var dockRim = kit.node(dock, "GoldRim").outsideLayout();
        dockRim.rect().TopBand(0, 6);
        dockRim.AddComponent<Image>().Color = Theme.GoldPressed;
        var icons = new[] { "dockHunts", "dockTreasure", "dockShop", "dockCrew", "dockMore" };
        for (var i = 0; i < GameScreens.DockButtons.Length; i++)
        {
            var name = GameScreens.DockButtons[i];
            var b = kit.node(dock, name).sized(slot - 12, 176);
            var plate = b.AddComponent<Image>();
            plate.Shape = ImageShape.RoundedRect;
            plate.Radius = 28;
            plate.Color = new Color(1, 1, 1, 0.04f);
            b.AddComponent<Button>().OnClick.AddListener(() => ctx.nav.dock(name));
            kit.icon(b, "Icon", GameArt.Icon(icons[i], 96)).SceneObject.placeTop(10, 100, 100);
            kit.label(b, "Label", name, 32, Theme.Parchment, bold: true).SceneObject.placeTop(116, slot - 12, 48);
        }
    }
}
