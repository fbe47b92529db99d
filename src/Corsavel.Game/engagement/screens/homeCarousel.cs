using Corsavel.Engine;
using Corsavel.Engine.Rendering;
using Corsavel.Engine.UI;

namespace Corsavel.Game;

/// <summary>
/// The home screen's carousel of five cards: the hunts, the treasure chest, the welcome (in front at the
/// start, with the server's welcome text), the live event (with its name from the server) and the ship's log
/// of tips, which scrolls by itself and hands sideways drags to the carousel. A row of five icons under it
/// shows which card is in front; tapping one glides there.
/// </summary>
internal static class homeCarousel
{
    private const float CardWidth = 800, CardHeight = 620, Gap = 40;
    private static readonly string[] Icons = ["dockHunts", "dockTreasure", "compass", "goldenKey", "levelStar"];
    private static readonly string[] Names = ["Hunts", "Treasure", "Welcome", "LiveEvent", "ShipsLog"];

    /// <summary>The welcome text shown until the server's own arrives.</summary>
    public const string WelcomeText = "Treasure is buried all over town. Pick a hunt, follow the clues from place to place, and fill your chest with dabloons.";

    public static void build(layoutContext ctx, SceneObject panel, float top)
    {
        var frame = kit.node(panel, "Carousel").placeTop(top, 1080, CardHeight);
        var side = (1080 - CardWidth) / 2; // the card in front is centred, its neighbours peek in
        var view = Ui.ScrollList(frame, "Scroll", spacing: Gap, padding: new Padding(side, 0, side, 0), horizontal: true);
        view.SceneObject.rect().Fill();
        view.ShowScrollBar = false;
        view.Wheel = false; // the wheel belongs to the lists on the cards
        var content = view.Content!.SceneObject;

        SceneObject card(int i)
        {
            var c = kit.node(content, Names[i]).sized(CardWidth, CardHeight);
            kit.card(c);
            return c;
        }
        void heading(SceneObject c, string text, float y = 40) =>
            kit.label(c, "Heading", text, 60, Theme.Ink, face: FontFace.Serif, bold: true).SceneObject.placeTop(y, 740, 80);
        void body(SceneObject c, string text, float y) => kit.label(c, "Body", text, 38, Theme.Ink).SceneObject.placeTop(y, 720, 200);
        void icon(SceneObject c, int i) => kit.icon(c, "Icon", GameArt.Icon(Icons[i], 150)).SceneObject.placeTop(36, 150, 150);

        var hunts = card(0);
        icon(hunts, 0);
        heading(hunts, "Treasure Hunts", 200);
        body(hunts, "Walk from clue to clue around town. Every find pays dabloons.", 300);
        kit.button(hunts, "Go", "Find a Hunt", () => ctx.nav.dock("Hunts")).SceneObject.placeTop(480, 640, 124);

        var chest = card(1);
        icon(chest, 1);
        heading(chest, "Your Chest", 200);
        body(chest, "The shops you reached, their coupons, and the codes of the day.", 300);
        kit.button(chest, "Go", "Open the Chest", () => ctx.nav.dock("Treasure")).SceneObject.placeTop(480, 640, 124);

        var welcome = card(2);
        heading(welcome, "Ahoy, Captain!");
        var text = kit.label(welcome, "Body", WelcomeText, 40, Theme.Ink);
        text.RichText = false; // the server's words, shown as they are
        text.AutoSize = true;
        text.MaxSize = 40;
        text.SceneObject.placeTop(140, 720, 200);
        text.SceneObject.AddComponent<keyServerVariables>().key = "welcomeText";
        kit.button(welcome, "FindAHunt", "Find a Hunt", () => ctx.nav.dock("Hunts")).SceneObject.placeTop(350, 640, 116);
        kit.button(welcome, "Puzzles", "Puzzles", () => morePanel.openPuzzles(ctx), primary: false).SceneObject.placeTop(484, 640, 106);

        var live = card(3);
        icon(live, 3);
        live.Find("Icon")!.AddComponent<rotate>(); // the event's golden key turns slowly on its edge
        var name = kit.label(live, "Heading", "The Horde", 60, Theme.Ink, face: FontFace.Serif, bold: true);
        name.RichText = false;
        name.WordWrap = false;
        name.AutoSize = true;
        name.SceneObject.placeTop(200, 740, 80);
        name.SceneObject.AddComponent<keyServerVariables>().key = "eventName";
        body(live, "A live event: claim a horde clue a day, and unlock more with the coupons you redeem.", 300);
        kit.button(live, "Go", "Join the Event", () => ctx.nav.open(eventScreens.LiveEventPanel)).SceneObject.placeTop(480, 640, 124);

        var log = card(4);
        heading(log, "Ship's Log", 30);
        var tipsFrame = kit.node(log, "Tips").fill(40, 130, 30, 40);
        var tips = Ui.ScrollList(tipsFrame, "Scroll", spacing: 24, padding: new Padding(0, 0, 24, 24));
        tips.SceneObject.rect().Fill();
        foreach (var (i, tip) in Tips.Index())
        {
            var l = kit.label(tips.Content!.SceneObject, "Tip" + i, tip, 34, Theme.Ink, Align.TopLeft);
            l.SceneObject.atLeast(700, 40);
        }
        tips.SceneObject.AddComponent<scrollerCollision>().OtherScrollRect = view;

        var carousel = view.SceneObject.AddComponent<customScroll>();
        carousel.scrollView = view;

        // The five icons under the cards: the one in front is raised, and a tap glides to its card.
        var row = kit.node(panel, "CarouselSlots").placeTop(top + CardHeight + 30, 5 * 150, 130);
        var slots = new SceneObject[5];
        for (var i = 0; i < 5; i++)
        {
            var slot = kit.node(row, "Slot" + (i + 1)).place(i * 150 + 15, 10, 110, 110);
            var plate = slot.AddComponent<Image>();
            plate.Shape = ImageShape.Ellipse;
            plate.Color = Theme.Parchment with { A = 0.9f };
            plate.OutlineColor = Theme.GoldPressed;
            plate.OutlineWidth = 3;
            kit.icon(slot, "Icon", GameArt.Icon(Icons[i], 80)).SceneObject.place(15, 15, 80, 80);
            var to = customScroll.Slots[i];
            slot.AddComponent<Button>().OnClick.AddListener(() => carousel.assignScrollPosition(to));
            slots[i] = slot;
        }
        (carousel.locOne, carousel.locTwo, carousel.locThree, carousel.locFour, carousel.locFive) = (slots[0], slots[1], slots[2], slots[3], slots[4]);
    }

    private static readonly string[] Tips =
    [
        "Tap a hunt to read its first clue, then walk to the place it names. On this computer, click the map to walk there.",
        "Stuck? Buy a hint with dabloons on the clue screen, or skip the clue with a skip from the shop.",
        "Every shop you reach lands in your chest. Redeem its coupon at the counter by the shop's code or QR code.",
        "Three redeemed coupons unlock another horde clue during a live event.",
        "Wager dabloons with your crew on who finishes a hunt first; the rankings show who leads the town.",
        "Puzzles: every hunt you finish unlocks another picture to piece together.",
    ];
}
