using System.Numerics;
using System.Runtime.CompilerServices;
using Corsavel.Engine;
using Corsavel.Engine.Audio;
using Corsavel.Engine.Platform;
using Corsavel.Engine.Rendering;
using Corsavel.Engine.UI;

namespace Corsavel.Game;

/// <summary>
/// The hunt screens of the main scene: the hunt-type menu, the stage with its cards, the clue screen with the
/// walking map, the clue-found and hunt-complete panels with the review, the story scroll and the video
/// note; plus the controllers on "Main Camera" and the map scene "tfMap".
/// </summary>
public static class huntsLayout
{
    public const string HuntsPanel = "21_Panel_Hunts";
    public const string StagePanel = "6_Panel_Stage";
    public const string CluePanel = "8_Panel_StageReady";
    public const string FoundPanel = "9_Panel_Complete";
    public const string CompletePanel = "10_Panel_LastTreasureFound";
    public const string StoryPanel = "7_Panel_Story";
    public const string VideoPanel = "7_Panel_Video";

    private const float Top = portraitScene.TopBarHeight;
    private const float Bottom = 1920 - portraitScene.DockHeight;

    private static readonly Color Sapphire = Color.Hex("#2F6FD6"), Emerald = Color.Hex("#1FA36A"), Grey = Color.Hex("#9A8F80");

    private static int _registered;

#pragma warning disable CA2255 // the hunt screens join the main scene as soon as the game's code is loaded
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void register()
    {
        if (Interlocked.Exchange(ref _registered, 1) == 1) return;
        GameScreens.AddPanel(HuntsPanel, buildHuntMenu, 20);
        GameScreens.AddPanel(StagePanel, buildStage, 21);
        GameScreens.AddPanel(CluePanel, buildClueScreen, 22);
        GameScreens.AddPanel(FoundPanel, buildFound, 23);
        GameScreens.AddPanel(CompletePanel, buildComplete, 24);
        GameScreens.AddPanel(StoryPanel, buildStory, 25);
        GameScreens.AddPanel(VideoPanel, buildVideoNote, 26);
        GameScreens.SetDockTarget("Hunts", HuntsPanel);
        GameScenes.AddScene(huntMapScene.Name, huntMapScene.build);
    }

    // ---- controllers ------------------------------------------------------------------------------

    /// <summary>The hunt controllers on "Main Camera", created once per scene by whichever panel is built first.</summary>
    private static (menus m, nextClue clue, gps gps, utilities util, hintCheck hints) controllers(SceneObject canvas)
    {
        var camera = canvas.Runtime.FindRoot("Main Camera") ?? throw new InvalidOperationException("the main scene has no Main Camera");
        var m = camera.GetComponent<menus>()!;
        // With a location service the hunt list is asked for from the player's position.
        m.computerMode = canvas.Runtime.Services.Get<ILocationService>() is null;
        if (camera.GetComponent<nextClue>() is { } existing)
            return (m, existing, camera.GetComponent<gps>()!, camera.GetComponent<utilities>()!, camera.GetComponent<hintCheck>()!);
        var clue = camera.AddComponent<nextClue>();
        var g = camera.AddComponent<gps>();
        var util = camera.AddComponent<utilities>();
        var hints = camera.AddComponent<hintCheck>();
        camera.AddComponent<backToClues>();
        var audio = camera.AddComponent<AudioSource>();
        audio.PlayOnAwake = false;
        clue.mainEngine = m;
        clue.gpsHandler = g;
        clue.utilControl = util;
        clue.hintChecker = hints;
        g.canvasParent = canvas;
        g.clueControl = clue;
        g.menuControl = m;
        g.utilControl = util;
        util.mainEngine = m;
        util.hintChecker = hints;
        util.gpsControl = g;
        util.audioSource = audio;
        util.audioClip = AudioSynth.Coin();
        hints.util = util;
        return (m, clue, g, util, hints);
    }

    // ---- 21: the hunt-type menu ------------------------------------------------------------------

    private static void buildHuntMenu(SceneObject canvas)
    {
        var (m, _, _, util, _) = controllers(canvas);
        var p = kit.panel(canvas, HuntsPanel);
        kit.seaBackground(p);
        kit.titleBar(p, "Treasure Hunts", () => navigationOf(canvas)?.back());
        p.AddComponent<BackHandler>().OnBack.AddListener(() => navigationOf(canvas)?.back());
        var unlock = p.AddComponent<huntMenuUnlock>();

        void openList(string type)
        {
            PreferenceStore.Current.setString("questClickType", "normal");
            util.setHuntAction(type);
        }

        var near = kit.node(p, "NearbyHunts").placeTop(Top + 180, 984, 360);
        kit.card(near);
        kit.icon(near, "Compass", GameArt.Icon("compass", 200)).SceneObject.place(40, 50, 200, 200);
        kit.label(near, "Heading", "Hunts Near You", 56, Theme.Ink, Align.Left, FontFace.Serif, bold: true).SceneObject.place(270, 40, 680, 80);
        var body = kit.label(near, "Body", "Riddles, landmarks and buried gold, all within walking distance.", 36, Theme.Ink, Align.Left);
        body.SceneObject.place(270, 120, 680, 110);
        kit.button(near, "SetSail", "Set Sail", () => openList("normal")).SceneObject.place(270, 232, 660, 120);

        var tiers = new (string Word, string Title, string Blurb, Color Colour)[]
        {
            ("rare", "Rare Hunts", "Sapphire routes for seasoned sailors.", Sapphire),
            ("epic", "Epic Hunts", "Emerald trails through the old harbour.", Emerald),
            ("legendary", "Legendary Hunts", "Blackbeard's own charts. Dare you?", Theme.Gold),
        };
        for (var i = 0; i < tiers.Length; i++)
        {
            var t = tiers[i];
            var card = kit.node(p, t.Word + "Hunts").placeTop(Top + 580 + i * 300, 984, 270);
            kit.card(card);
            var gem = kit.node(card, "Gem").place(40, 55, 160, 160).AddComponent<Shape>();
            gem.Kind = ShapeKind.Gem;
            gem.Color = t.Colour;
            // One line, shrunk to fit beside the lock ("Legendary Hunts" is the widest).
            var title = kit.label(card, "Title", t.Title, 48, Theme.Ink, Align.Left, FontFace.Serif, bold: true);
            title.SceneObject.place(222, 40, 456, 70);
            title.WordWrap = false;
            title.AutoSize = true;
            kit.label(card, "Blurb", t.Blurb, 32, Theme.Ink, Align.Left).SceneObject.place(230, 115, 440, 110);
            var lockPlate = kit.node(card, "Locked").place(690, 55, 260, 160);
            var lockImg = lockPlate.AddComponent<Image>();
            lockImg.Shape = ImageShape.RoundedRect;
            lockImg.Radius = 28;
            lockImg.Color = new Color(0.23f, 0.15f, 0.07f, 0.12f);
            var lk = kit.node(lockPlate, "Lock").place(90, 10, 80, 80).AddComponent<huntGlyph>();
            lk.kind = glyphKind.Lock;
            lk.Color = Grey;
            kit.label(lockPlate, "Note", "Unlock in the Shop", 28, Theme.Ink).SceneObject.place(0, 92, 260, 60);
            var access = kit.button(card, "access" + char.ToUpperInvariant(t.Word[0]) + t.Word[1..], "Open", () => openList(t.Word));
            access.SceneObject.place(690, 75, 260, 120);
            access.SceneObject.SetActive(false);
            switch (t.Word)
            {
                case "rare": unlock.rareHuntsParent = card; break;
                case "epic": unlock.epicHuntsParent = card; break;
                default: unlock.legendaryHuntsParent = card; break;
            }
        }
        _ = m;
    }

    private static navigation? navigationOf(SceneObject canvas) => canvas.Runtime.FindRoot("Main Camera")?.GetComponent<navigation>();

    // ---- 6: the stage with the hunt cards -------------------------------------------------------

    private static void buildStage(SceneObject canvas)
    {
        var (m, _, _, _, _) = controllers(canvas);
        var p = kit.panel(canvas, StagePanel);
        kit.seaBackground(p);
        void back() => m.switchPanels(StagePanel + "," + HuntsPanel);
        kit.titleBar(p, "Hunts Near You", back);
        p.AddComponent<navTracker>();
        p.AddComponent<BackHandler>().OnBack.AddListener(back);

        var frame = kit.node(p, "List").fill(48, Top + 170, 48, 1920 - Bottom + 20);
        var list = Ui.ScrollList(frame, "Scroll", spacing: 24, padding: new Padding(0, 8, 0, 40));
        list.SceneObject.rect().Fill();
        var content = list.Content!.SceneObject;
        var spawner = new SceneObject("spawner", content);
        spawner.AddComponent<RectTransform>();
        spawner.AddComponent<LayoutElement>().IgnoreLayout = true;
        var spawn = spawner.AddComponent<spawnHunts>();
        spawn.huntTile = huntCard;
        var clear = p.AddComponent<clearStage>();
        clear.parent = content;

        var empty = kit.label(p, "EmptyNote", "Scanning the horizon for hunts...", 36, Theme.Parchment);
        empty.SceneObject.placeTop(Top + 700, 900, 120);
        empty.SceneObject.AddComponent<emptyListNote>().content = content;
    }

    /// <summary>The hunt card template: a parchment card with the hunt's figures; built hidden, filled, then shown.</summary>
    /// <summary>The rating stars' colour.</summary>
    public static readonly Color RatingGold = Color.Hex("#E39B12");

    public static SceneObject huntCard(SceneObject container)
    {
        var card = new SceneObject("HuntCard", container);
        card.SetActive(false);
        card.AddComponent<RectTransform>();
        card.AddComponent<LayoutElement>().PreferredHeight = 600;
        kit.card(card);
        var plate = card.AddComponent<Button>();
        plate.PressedOffset = 0;
        var c = card.AddComponent<startHunt>();

        c.textControl = kit.label(card, "Name", "Uncharted Waters", 52, Theme.Ink, Align.Left, FontFace.Serif, bold: true);
        c.textControl.SceneObject.place(32, 24, 920, 72);
        c.textControl.WordWrap = false;
        c.textControl.AutoSize = true;
        c.category = kit.label(card, "Category", "No hunt to show here", 32, Theme.SeaFoam, Align.Left, bold: true);
        c.category.SceneObject.place(32, 98, 460, 44);
        c.city = kit.label(card, "City", "", 32, Theme.Ink, Align.Right);
        c.city.SceneObject.place(500, 98, 452, 44);

        var stars = new Graphic?[5];
        for (var i = 0; i < 5; i++)
        {
            var s = kit.node(card, "star" + (i + 1)).place(32 + i * 56, 156, 52, 52);
            var shape = s.AddComponent<Shape>();
            shape.Kind = ShapeKind.Star;
            shape.Color = RatingGold; // a deeper gold than the parchment's trim, so a lit star reads as filled
            stars[i] = shape;
            if (i > 0) s.SetActive(false);
        }
        (c.star1, c.star2, c.star3, c.star4, c.star5) = (stars[0], stars[1], stars[2], stars[3], stars[4]);
        c.numberOfReviews = kit.label(card, "Reviews", "", 32, Theme.Ink, Align.Left);
        c.numberOfReviews.SceneObject.place(320, 160, 200, 44);
        var levelPill = kit.node(card, "Challenge").place(700, 152, 252, 60);
        var pillImg = levelPill.AddComponent<Image>();
        pillImg.Shape = ImageShape.Pill;
        pillImg.Color = Theme.Wood;
        c.challengeLevel = kit.label(levelPill, "challengeLevel", "", 32, Theme.Gold, bold: true);
        c.challengeLevel.SceneObject.fill();

        var figures = new (string Name, string Caption)[] { ("Stops", "stops"), ("Distance", "walk"), ("Time", "time"), ("People", "crew") };
        var figureLabels = new Label[4];
        for (var i = 0; i < figures.Length; i++)
        {
            var box = kit.node(card, figures[i].Name).place(32 + i * 232, 232, 216, 112);
            var img = box.AddComponent<Image>();
            img.Shape = ImageShape.RoundedRect;
            img.Radius = 20;
            img.Color = new Color(0.23f, 0.15f, 0.07f, 0.08f);
            figureLabels[i] = kit.label(box, "Value", "-", 40, Theme.Ink, bold: true);
            figureLabels[i].SceneObject.place(0, 8, 216, 56);
            figureLabels[i].WordWrap = false;
            figureLabels[i].AutoSize = true;
            kit.label(box, "Caption", figures[i].Caption, 28, Theme.Ink with { A = 0.7f }).SceneObject.place(0, 64, 216, 40);
        }
        (c.numberOfStops, c.totalDistance, c.timeToComplete, c.numberOfPeople) = (figureLabels[0], figureLabels[1], figureLabels[2], figureLabels[3]);

        kit.label(card, "PriceCaption", "Activities", 28, Theme.Ink with { A = 0.7f }, Align.Left).SceneObject.place(32, 362, 160, 44);
        c.priceToDoActivities = kit.label(card, "Price", "", 34, Theme.Ink, Align.Left, bold: true);
        c.priceToDoActivities.SceneObject.place(180, 360, 200, 48);
        c.dateCreated = kit.label(card, "Date", "", 28, Theme.Ink with { A = 0.7f }, Align.Right);
        c.dateCreated.SceneObject.place(560, 362, 392, 44);

        var kinds = new[] { glyphKind.Leaf, glyphKind.Boot, glyphKind.Food, glyphKind.Bag };
        var colours = new[] { Emerald, Color.Hex("#D9822B"), Color.Hex("#C0392B"), Sapphire };
        var icons = new Graphic[4];
        for (var i = 0; i < 4; i++)
        {
            var o = kit.node(card, new[] { "earthIcon", "activeIcon", "foodIcon", "shoppingIcon" }[i]).place(32 + i * 80, 436, 68, 68);
            var g = o.AddComponent<huntGlyph>();
            g.kind = kinds[i];
            g.Color = colours[i];
            icons[i] = g;
        }
        (c.earthIcon, c.activeIcon, c.foodIcon, c.shoppingIcon) = (icons[0], icons[1], icons[2], icons[3]);

        var story = kit.button(card, "Story", "Story", () =>
        {
            PreferenceStore.Current.setString("storyText", c.storyText);
            card.Runtime.FindRoot(portraitScene.CanvasName)?.FindChild(StoryPanel)?.SetActive(true);
        }, primary: false, fontSize: 34);
        story.SceneObject.place(350, 424, 160, 120);
        var video = kit.button(card, "Video", "Video", () =>
        {
            PreferenceStore.Current.setString("youtubeUrl", c.youtubeUrl);
            card.Runtime.FindRoot(portraitScene.CanvasName)?.FindChild(VideoPanel)?.GetComponent<addScene>()?.addTheScene("");
        }, primary: false, fontSize: 34);
        video.SceneObject.place(524, 424, 160, 120);
        var go = kit.button(card, "SetSail", "Set Sail", c.TaskOnClick, fontSize: 40);
        go.SceneObject.place(700, 424, 252, 120);
        plate.OnClick.AddListener(c.TaskOnClick);
        card.SetActive(true);
        video.SceneObject.SetActive(c.youtubeUrl != "none");
        return card;
    }

    // ---- 8: the clue screen -----------------------------------------------------------------------

    private static void buildClueScreen(SceneObject canvas)
    {
        var (m, clue, g, util, hints) = controllers(canvas);
        var p = kit.panel(canvas, CluePanel);
        kit.seaBackground(p);
        void back()
        {
            m.switchPanels(CluePanel + "," + HuntsPanel);
        }
        p.AddComponent<BackHandler>().OnBack.AddListener(back);
        p.AddComponent<navTracker>();

        var header = kit.node(p, "Header");
        header.rect().TopBand(Top, 190);
        var hImg = header.AddComponent<Image>();
        hImg.Color = Theme.Wood;
        hImg.GradientBottom = Color.Hex("#2A190C");
        hImg.Shadow = true;
        var backButton = kit.button(header, "Back", "", back);
        backButton.SceneObject.place(48, 35, 120, 120);
        var arrow = kit.icon(backButton.SceneObject, "Arrow", GameArt.Icon("arrowLeft", 64));
        arrow.Color = Theme.Ink;
        arrow.SceneObject.fill(24, 24, 24, 24);
        clue.huntNameText = kit.label(header, "huntName", "", 52, Theme.Gold, Align.Left, FontFace.Serif, bold: true);
        clue.huntNameText.SceneObject.place(196, 22, 840, 76);
        clue.huntNameText.WordWrap = false;
        clue.huntNameText.AutoSize = true;
        clue.prizeText = kit.label(header, "prize", "", 32, Theme.Parchment, Align.Left);
        clue.prizeText.SceneObject.place(196, 104, 840, 64);

        var counter = kit.node(p, "Counter").place(48, Top + 214, 330, 76);
        var cImg = counter.AddComponent<Image>();
        cImg.Shape = ImageShape.Pill;
        cImg.Color = new Color(0.04f, 0.18f, 0.31f, 0.9f);
        cImg.OutlineColor = Theme.GoldPressed;
        cImg.OutlineWidth = 3;
        clue.clueNumber = kit.label(counter, "clueNumber", "Location", 36, Theme.WarmWhite, bold: true);
        clue.clueNumber.SceneObject.fill(12, 0, 12, 0);
        var mapButton = kit.button(p, "MapButton", "Chart", () => canvas.Runtime.FindRoot("Main Camera")?.GetComponent<addMap>()?.addTheMap(), primary: false, fontSize: 36);
        mapButton.SceneObject.place(610, Top + 200, 200, 104);
        var storyButton = kit.button(p, "StoryButton", "Tale", () => canvas.FindChild(StoryPanel)?.SetActive(true), primary: false, fontSize: 36);
        storyButton.SceneObject.place(832, Top + 200, 200, 104);
        canvas.Runtime.FindRoot("Main Camera")!.AddComponent<addMap>();

        var card = kit.node(p, "ClueCard").place(48, Top + 320, 984, 290);
        kit.card(card);
        clue.hintNumber = kit.label(card, "hintNumber", "Clue", 44, Theme.Ink, Align.Left, FontFace.Serif, bold: true);
        clue.hintNumber.SceneObject.place(32, 18, 600, 60);
        clue.clueText = kit.label(card, "clueText", "", 38, Theme.Ink, Align.Left);
        clue.clueText.SceneObject.place(32, 84, 920, 190);
        hints.clueText = clue.clueText;

        var play = kit.node(p, "PlayArea").fill(0, 0, 0, 0);
        clue.playArea = play;
        var hintRow = kit.node(play, "Hints").place(48, Top + 630, 984, 120);
        for (var i = 1; i <= 5; i++)
        {
            var n = i;
            var b = kit.button(hintRow, "hint" + i, i.ToString(System.Globalization.CultureInfo.InvariantCulture), () => clue.updateHint(n), primary: i <= 2, fontSize: 48);
            b.SceneObject.place((i - 1) * 200.5f, 0, 180, 120);
        }
        var cover345 = cover(hintRow, "cover345", 2);
        var cover45 = cover(hintRow, "cover45", 3);
        var cover5 = cover(hintRow, "cover5", 4);
        (hints.cover345, hints.cover45, hints.cover5) = (cover345, cover45, cover5);
        var unlock = hintRow.AddComponent<clueUnlock>();
        (unlock.cover345, unlock.cover45, unlock.cover5) = (cover345, cover45, cover5);
        clue.coverControl = unlock;
        var price = kit.label(play, "HintPrice", "", 28, Theme.Parchment);
        price.SceneObject.place(48, Top + 756, 984, 40);
        price.SceneObject.AddComponent<hintPriceNote>();

        var mapFrame = kit.node(play, "WalkingMap").place(48, Top + 806, 984, 540);
        mapFrame.AddComponent<walkingMap>();
        var tip = kit.node(mapFrame, "Tip").place(16, 474, 952, 52);
        var tipImg = tip.AddComponent<Image>();
        tipImg.Shape = ImageShape.Pill;
        tipImg.Color = new Color(0.02f, 0.07f, 0.13f, 0.7f);
        tipImg.RaycastTarget = false;
        kit.label(tip, "Text", "Click to walk there · arrow keys step · hold Shift to hurry", 28, Theme.Parchment).SceneObject.fill();

        var mission = kit.node(p, "Mission").place(48, Top + 1360, 984, 130);
        clue.missionArea = mission;
        var search = kit.button(mission, "Search", "Search Here", g.displayCurrentLocation, fontSize: 46);
        search.SceneObject.place(0, 0, 520, 124);
        var glass = kit.node(search.SceneObject, "Glass").place(24, 25, 80, 80).AddComponent<huntGlyph>();
        glass.kind = glyphKind.Magnifier;
        glass.Color = Theme.Parchment;
        var searching = kit.label(mission, "searchLabel", "Searching the ground...", 34, Theme.Gold, Align.Left, bold: true);
        searching.SceneObject.place(540, 0, 444, 130);
        searching.SceneObject.SetActive(false);
        var notFound = kit.label(mission, "notFoundLabel", "Nothing here, matey. Keep looking!", 34, Color.Hex("#FFB3A7"), Align.Left, bold: true);
        notFound.SceneObject.place(540, 0, 444, 130);
        notFound.SceneObject.SetActive(false);
        g.failText = kit.label(mission, "failText", "", 28, Color.Hex("#FFB3A7"), Align.Left);
        g.failText.SceneObject.place(540, 92, 444, 40);
        g.locationText = kit.label(p, "locationText", "", 28, Theme.Parchment with { A = 0.8f }, Align.Left);
        g.locationText.SceneObject.place(48, Top + 1494, 560, 36);
        g.objectiveText = kit.label(p, "objectiveText", "", 28, Theme.Parchment with { A = 0.8f }, Align.Right);
        g.objectiveText.SceneObject.place(560, Top + 1494, 472, 36);

        // The spoof panel: a dimmed note over the screen.
        var spoof = kit.node(p, "SpoofPanel").fill();
        kit.dim(spoof).RaycastTarget = true;
        var note = kit.node(spoof, "Card").placeTop(620, 900, 560);
        kit.card(note);
        kit.label(note, "Title", "Not So Fast!", 64, Theme.Error, face: FontFace.Serif, bold: true).SceneObject.placeTop(36, 840, 90);
        kit.label(note, "Body", "Arr! The winds say you crossed the water faster than any ship can sail. Walk to the clue and search again.", 38, Theme.Ink)
            .SceneObject.placeTop(140, 820, 240);
        kit.button(note, "Ok", "Aye, Captain", () => spoof.SetActive(false)).SceneObject.placeTop(400, 560, 120);
        spoof.AddComponent<BackHandler>().OnBack.AddListener(() => spoof.SetActive(false));
        spoof.SetActive(false);
        g.spoofPanel = spoof;
        _ = util;
    }

    private static SceneObject cover(SceneObject row, string name, int firstCovered)
    {
        var o = kit.node(row, name).place(firstCovered * 200.5f, 0, (5 - firstCovered) * 200.5f - 20.5f, 120);
        var img = o.AddComponent<Image>();
        img.Shape = ImageShape.RoundedRect;
        img.Radius = 28;
        img.Color = Color.Hex("#4E3E30");
        img.RaycastTarget = true;
        // One lock over the first button this cover hides; the covers lie on each other like one plate.
        var lk = kit.node(o, "Lock").place(54, 26, 76, 76).AddComponent<huntGlyph>();
        lk.kind = glyphKind.Lock;
        lk.Color = Theme.Gold;
        return o;
    }

    // ---- 9 and 10: the reward panels and the review ---------------------------------------------

    private static void rewardRow(SceneObject parent, float y, setGoldAmount amounts, bool withGems)
    {
        var entries = new List<(string Name, string Icon, string Caption)>
        {
            ("dabloons", "dabloons", "dabloons"), ("exp", "levelStar", "experience"), ("bounty", "trophy", "trophies"),
        };
        if (withGems) entries.Add(("gems", "gem", "gems"));
        var w = 900f / entries.Count;
        for (var i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            var box = kit.node(parent, "Reward_" + e.Name).place(42 + i * w, y, w - 16, 230);
            var img = box.AddComponent<Image>();
            img.Shape = ImageShape.RoundedRect;
            img.Radius = 24;
            img.Color = new Color(0.23f, 0.15f, 0.07f, 0.08f);
            kit.icon(box, "Icon", GameArt.Icon(e.Icon, 96)).SceneObject.placeTop(14, 96, 96);
            var value = kit.label(box, e.Name, "0", 52, Theme.Ink, bold: true);
            value.SceneObject.placeTop(112, w - 24, 66);
            value.WordWrap = false;
            value.AutoSize = true;
            kit.label(box, "Caption", e.Caption, 28, Theme.Ink with { A = 0.7f }).SceneObject.placeTop(178, w - 24, 40);
            switch (e.Name)
            {
                case "dabloons": amounts.dabloons = value; break;
                case "exp": amounts.exp = value; break;
                case "bounty": amounts.bounty = value; break;
                default: amounts.gems = value; break;
            }
        }
    }

    private static void buildFound(SceneObject canvas)
    {
        controllers(canvas);
        var p = kit.panel(canvas, FoundPanel);
        kit.dim(p).RaycastTarget = true;
        var card = kit.node(p, "Card").placeTop(440, 984, 820);
        kit.card(card);
        var chest = kit.icon(card, "Chest", GameArt.Icon("dockTreasure", 200));
        chest.SceneObject.placeTop(30, 200, 200);
        kit.label(card, "Title", "Treasure Found!", 72, Theme.Ink, face: FontFace.Serif, bold: true).SceneObject.placeTop(240, 900, 96);
        kit.label(card, "Body", "The next clue is already on your chart.", 38, Theme.Ink).SceneObject.placeTop(336, 900, 60);
        var amounts = card.AddComponent<setGoldAmount>();
        rewardRow(card, 420, amounts, withGems: false);
        void close() => p.SetActive(false);
        kit.button(card, "Onward", "Onward!", close).SceneObject.placeTop(680, 560, 120);
        p.AddComponent<BackHandler>().OnBack.AddListener(close);
        p.AddComponent<coinBurst>().origin = new Vector2(540, 560);
    }

    private static void buildComplete(SceneObject canvas)
    {
        var (m, _, _, _, _) = controllers(canvas);
        var p = kit.panel(canvas, CompletePanel);
        kit.seaBackground(p);
        p.AddComponent<navTracker>();
        var card = kit.node(p, "Card").placeTop(Top + 40, 984, 1320);
        kit.card(card);
        kit.label(card, "Title", "Hunt Complete!", 72, Theme.Ink, face: FontFace.Serif, bold: true).SceneObject.placeTop(30, 900, 96);
        kit.label(card, "Body", "Every clue is found and the chest is yours.", 38, Theme.Ink).SceneObject.placeTop(126, 900, 60);
        var amounts = card.AddComponent<setGoldAmount>();
        amounts.lastTreasure = true;
        rewardRow(card, 200, amounts, withGems: true);

        var review = kit.node(card, "Review").placeTop(460, 984, 1020);
        var r = review.AddComponent<submitReview>();
        r.menuController = m;
        p.AddComponent<BackHandler>().OnBack.AddListener(r.goHome); // the review is optional
        kit.label(review, "RateTitle", "How was the hunt?", 52, Theme.Ink, face: FontFace.Serif, bold: true).SceneObject.placeTop(0, 900, 70);
        kit.label(review, "StarsCaption", "Fun", 32, Theme.Ink with { A = 0.7f }, Align.Left).SceneObject.place(60, 96, 200, 40);
        var words = new[] { "one", "two", "three", "four", "five" };
        var goldWords = new[] { "goldOne", "goldTwo", "goldThree", "goldFour", "" };
        var greyStars = new SceneObject[5];
        var greyRibbons = new SceneObject[5];
        for (var i = 0; i < 5; i++)
        {
            var x = 220 + i * 140;
            var word = words[i];
            var goldWord = goldWords[i];
            var gold = pickButton(review, "goldStar" + (i + 1), x, 80, () => r.starGone(goldWord.Length > 0 ? goldWord : "five"), star: true, lit: true);
            greyStars[i] = pickButton(review, "greyStar" + (i + 1), x, 80, () => r.starGone(word), star: true, lit: false);
            _ = gold;
            pickButton(review, "goldRibbon" + (i + 1), x, 220, () => r.ribbonGone(goldWord.Length > 0 ? goldWord : "five"), star: false, lit: true);
            greyRibbons[i] = pickButton(review, "greyRibbon" + (i + 1), x, 220, () => r.ribbonGone(word), star: false, lit: false);
        }
        (r.star1, r.star2, r.star3, r.star4, r.star5) = (greyStars[0], greyStars[1], greyStars[2], greyStars[3], greyStars[4]);
        (r.ribbon1, r.ribbon2, r.ribbon3, r.ribbon4, r.ribbon5) = (greyRibbons[0], greyRibbons[1], greyRibbons[2], greyRibbons[3], greyRibbons[4]);
        kit.label(review, "RibbonsCaption", "Difficulty", 32, Theme.Ink with { A = 0.7f }, Align.Left).SceneObject.place(40, 236, 180, 40);
        // One line of text: a field of one line's height, and a placeholder that fits in it.
        r.commentTextField = kit.input(review, "Comment", "A word for the next crew (optional)");
        r.commentTextField.SceneObject.placeTop(420, 880, 120);
        r.commentTextField.CharacterLimit = 500;
        r.errorText = kit.label(review, "errorText", "", 34, Theme.Error, bold: true);
        r.errorText.SceneObject.placeTop(600, 880, 60);
        kit.button(review, "Send", "Send Review", r.sendReview).SceneObject.placeTop(680, 600, 130);
        p.AddComponent<coinBurst>().origin = new Vector2(540, 420);
    }

    private static SceneObject pickButton(SceneObject parent, string name, float x, float y, Action onClick, bool star, bool lit)
    {
        var o = kit.node(parent, name).place(x, y, 120, 120);
        var plate = o.AddComponent<Image>();
        plate.Color = Color.Clear;
        var b = o.AddComponent<Button>();
        b.PressedOffset = 2;
        b.OnClick.AddListener(onClick);
        if (star)
        {
            var s = kit.node(o, "Star").fill(8, 8, 8, 8).AddComponent<Shape>();
            s.Kind = ShapeKind.Star;
            s.Color = lit ? Theme.Gold : Color.Hex("#BDB3A3");
        }
        else
        {
            var g = kit.node(o, "Ribbon").fill(6, 6, 6, 6).AddComponent<huntGlyph>();
            g.kind = glyphKind.Ribbon;
            g.Color = lit ? Theme.Error : Color.Hex("#BDB3A3");
        }
        return o;
    }

    // ---- the story scroll and the video note ------------------------------------------------------

    private static void buildStory(SceneObject canvas)
    {
        var p = kit.panel(canvas, StoryPanel);
        kit.dim(p).RaycastTarget = true;
        var scroll = kit.node(p, "Scroll").placeTop(Top + 260, 940, 960);
        kit.card(scroll);
        var s = p.AddComponent<populateStoryText>();
        s.scroll = scroll;
        var glyph = kit.node(scroll, "Glyph").placeTop(30, 120, 120).AddComponent<huntGlyph>();
        glyph.kind = glyphKind.Scroll;
        glyph.Color = Theme.Parchment;
        kit.label(scroll, "Title", "The Tale", 64, Theme.Ink, face: FontFace.Serif, bold: true).SceneObject.placeTop(150, 860, 86);
        s.storyText = kit.label(scroll, "storyText", "", 38, Theme.Ink, Align.TopLeft);
        s.storyText.AutoSize = true;
        s.storyText.SceneObject.placeTop(260, 860, 520);
        void close() => p.SetActive(false);
        kit.button(scroll, "Close", "Close the Scroll", close).SceneObject.placeTop(806, 560, 120);
        p.AddComponent<BackHandler>().OnBack.AddListener(close);
    }

    private static void buildVideoNote(SceneObject canvas)
    {
        var p = kit.panel(canvas, VideoPanel, active: true);
        var scene = p.AddComponent<addScene>();
        scene.parentObject = p;
        scene.youtubePanel = parent =>
        {
            var note = kit.node(parent, "VideoNote").fill();
            kit.dim(note).RaycastTarget = true;
            var card = kit.node(note, "Card").placeTop(640, 900, 520);
            kit.card(card);
            var film = kit.node(card, "Film").placeTop(30, 130, 130).AddComponent<huntGlyph>();
            film.kind = glyphKind.Film;
            film.Color = Theme.Gold;
            kit.label(card, "Body", "The video is playing in your browser. Come back aboard when it ends.", 38, Theme.Ink).SceneObject.placeTop(170, 820, 160);
            void close() => SceneObject.Destroy(note);
            kit.button(card, "Exit", "Back to the Hunt", close).SceneObject.placeTop(360, 600, 120);
            note.AddComponent<BackHandler>().OnBack.AddListener(close);
            return note;
        };
    }
}

/// <summary>The line under the hint buttons: what a new hint costs with the player's boat.</summary>
public sealed class hintPriceNote : Component
{
    private string? _items;

    public override void Update()
    {
        var items = PreferenceStore.Current.getString("items", "error");
        if (items == _items || GetComponent<Label>() is not { } l) return;
        _items = items;
        l.Text = $"A new hint costs {Contract.HuntRules.HintPrice(items)} dabloons. Buying hint 2 opens hint 3, and so on.";
    }
}

/// <summary>Tells the panel navigation that its panel is open, so that the dock's buttons close it like the others.</summary>
public sealed class navTracker : Component
{
    public override void OnEnable() => Runtime.FindRoot("Main Camera")?.GetComponent<navigation>()?.enter(SceneObject.Name);
}

/// <summary>The stage's note while no card is on it (waiting for the list, or nothing found).</summary>
public sealed class emptyListNote : Component
{
    public SceneObject? content;

    public override void Update()
    {
        var label = GetComponent<Label>();
        if (content is null || label is null) return;
        var cards = 0; // counted by hand: this runs every frame and should not allocate
        foreach (var c in content.Children)
            if (c.Name != "spawner" && c.ActiveSelf) cards++;
        label.Color = label.Color with { A = cards == 0 ? 1 : 0 };
        if (cards > 0) return;
        var list = PreferenceStore.Current.getString(huntList.DataListKey, "");
        label.Text = list.Contains("Hunt Not Found", StringComparison.Ordinal)
            ? "No hunts in these waters yet. Try another list!"
            : "Scanning the horizon for hunts...";
    }
}

/// <summary>A burst of gold coins flying out of a point each time its panel opens, with the coin sound.</summary>
public sealed class coinBurst : Component
{
    public Vector2 origin = new(540, 900);
    public int coins = 18;
    public float seconds = 2.2f;
    private readonly List<(SceneObject Coin, Vector2 Velocity)> _flying = [];
    private float _age;

    public override void OnEnable()
    {
        foreach (var (c, _) in _flying) if (!c.IsDestroyed) SceneObject.DestroyImmediate(c);
        _flying.Clear();
        _age = 0;
        var rng = new Random(Environment.TickCount);
        for (var i = 0; i < coins; i++)
        {
            var o = kit.node(SceneObject, "Coin" + i).place(origin.X - 32, origin.Y - 32, 64, 64);
            var s = o.AddComponent<Shape>();
            s.Kind = ShapeKind.Coin;
            s.Color = Theme.Gold;
            var angle = (float)(rng.NextDouble() * Math.PI * 2);
            var speed = 500 + (float)rng.NextDouble() * 700;
            _flying.Add((o, new Vector2(MathF.Cos(angle), MathF.Sin(angle) - 0.8f) * speed));
        }
        var audio = Runtime.FindRoot("Main Camera")?.GetComponent<AudioSource>();
        if (audio is not null)
        {
            audio.Clip = AudioSynth.Coin();
            audio.Play();
        }
    }

    public override void Update()
    {
        if (_flying.Count == 0) return;
        var dt = Runtime.Time.DeltaTime;
        _age += dt;
        for (var i = 0; i < _flying.Count; i++)
        {
            var (coin, v) = _flying[i];
            if (coin.IsDestroyed) continue;
            v += new Vector2(0, 1600) * dt;
            _flying[i] = (coin, v);
            var rt = coin.rect();
            var pos = rt.AnchoredPosition + v * dt;
            rt.AnchoredPosition = pos;
            if (coin.GetComponent<Shape>() is { } s) s.Color = s.Color with { A = Math.Clamp(1 - _age / seconds, 0, 1) };
        }
        if (_age >= seconds)
        {
            foreach (var (c, _) in _flying) if (!c.IsDestroyed) SceneObject.Destroy(c);
            _flying.Clear();
        }
    }
}
