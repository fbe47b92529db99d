/*
 * Builds one hunt card by fixed coordinates and hands its labels, stars, icons and badge to a
 * startHunt component, which also supplies the tap action, story and video address. Everything is
 * created and assigned first, and the card is activated near the end. Only then is youtubeUrl
 * checked to decide whether the Video button stays. Story and Video pass their data to other
 * panels through PreferenceStore, then look those panels up under the portrait canvas.
 */
using Corsavel.Engine;
using Corsavel.Engine.Platform;
using Corsavel.Engine.Rendering;
using Corsavel.Engine.UI;
using static Corsavel.Game.huntsLayout;

namespace Corsavel.Game;

/// <summary>The hunt card template of the stage: a parchment card with the hunt's figures, tier icons, story, video and Set Sail.</summary>
public static class huntCardView
{
    /// <summary>The rating stars' colour.</summary>
    public static readonly Color RatingGold = Color.Hex("#E39B12");

    /// <summary>Builds one card into <paramref name="container"/>: built hidden, filled from the next record, then shown.</summary>
    public static SceneObject build(SceneObject container)
    {
        var card = kit.listCard(container, "HuntCard", 600);
        var plate = card.AddComponent<Button>();
        // The whole card is a button, and a zero offset keeps it and everything on it from
        // shifting when pressed.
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
            // Stars step by 56: x is 32, 88, 144, 200 and 256. The last ends at 308, leaving 12
            // before the review label at 320.
            var s = kit.node(card, "star" + (i + 1)).place(32 + i * 56, 156, 52, 52);
            var shape = s.AddComponent<Shape>();
            shape.Kind = ShapeKind.Star;
            shape.Color = RatingGold; // a deeper gold than the parchment's trim, so a lit star reads as filled
            stars[i] = shape;
            // Only the first star starts active. The other four exist but stay off until something
            // activates them through the star fields of startHunt.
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

        // The order here must match the assignment after the loop, which maps labels to startHunt
        // fields by index: stops, distance, time, people.
        var figures = new (string Name, string Caption)[] { ("Stops", "stops"), ("Distance", "walk"), ("Time", "time"), ("People", "crew") };
        var figureLabels = new Label[4];
        for (var i = 0; i < figures.Length; i++)
        {
            // Boxes 216 wide step by 232, which leaves gaps of 16: x is 32, 264, 496 and 728. The
            // last ends at 944, inside the right edge of 952 used by the other elements.
            var box = kit.node(card, figures[i].Name).place(32 + i * 232, 232, 216, 112).asColumn(0, new Padding(0, 8, 0, 0));
            var img = box.AddComponent<Image>();
            img.Shape = ImageShape.RoundedRect;
            img.Radius = 20;
            img.Color = new Color(0.23f, 0.15f, 0.07f, 0.08f);
            figureLabels[i] = kit.label(box, "Value", "-", 40, Theme.Ink, bold: true);
            figureLabels[i].SceneObject.sized(216, 56);
            figureLabels[i].WordWrap = false;
            figureLabels[i].AutoSize = true;
            kit.label(box, "Caption", figures[i].Caption, 28, Theme.Ink with { A = 0.7f }).SceneObject.sized(216, 40);
        }
        (c.numberOfStops, c.totalDistance, c.timeToComplete, c.numberOfPeople) = (figureLabels[0], figureLabels[1], figureLabels[2], figureLabels[3]);

        kit.label(card, "PriceCaption", "Activities on the way:", 28, Theme.Ink with { A = 0.7f }, Align.Left).SceneObject.place(32, 362, 300, 44);
        c.priceToDoActivities = kit.label(card, "Price", "", 34, Theme.Ink, Align.Left, bold: true);
        c.priceToDoActivities.SceneObject.place(350, 360, 200, 48);
        c.dateCreated = kit.label(card, "Date", "", 28, Theme.Ink with { A = 0.7f }, Align.Right);
        c.dateCreated.SceneObject.place(560, 362, 392, 44);

        // Index i ties together kind, colour, node name, legend and the startHunt field assigned
        // after the loop, so a reordering must change all of them alike.
        var kinds = new[] { glyphKind.Leaf, glyphKind.Boot, glyphKind.Food, glyphKind.Bag };
        var colours = new[] { Emerald, Color.Hex("#D9822B"), Color.Hex("#C0392B"), Sapphire };
        var icons = new Graphic[4];
        for (var i = 0; i < 4; i++)
        {
            var o = kit.node(card, new[] { "earthIcon", "activeIcon", "foodIcon", "shoppingIcon" }[i]).place(38 + i * 76, 426, 60, 60);
            var g = o.AddComponent<huntGlyph>();
            g.kind = kinds[i];
            g.Color = colours[i];
            icons[i] = g;
            // Each icon says what it stands for; a dimmed one means the hunt has none of it.
            var legend = kit.label(card, "Legend" + i, new[] { "nature", "active", "food", "shops" }[i], 22, Theme.Ink with { A = 0.75f });
            // The legend starts 8 left of its icon and is 16 wider, so both share a centre: for i
            // = 0, 30 + 38 and 38 + 30 both give 68.
            legend.SceneObject.place(30 + i * 76, 490, 76, 30);
        }
        (c.earthIcon, c.activeIcon, c.foodIcon, c.shoppingIcon) = (icons[0], icons[1], icons[2], icons[3]);

        var story = kit.button(card, "Story", "Story", () =>
        {
            // The text is read from the component at tap time and stored before the panel is
            // activated, because populateStoryText reads the preference in OnEnable. In the other
            // order the panel would show the previously stored tale.
            PreferenceStore.Current.setString(huntPrefs.StoryText, c.storyText);
            card.Runtime.FindRoot(portraitScene.CanvasName)?.FindChild(StoryPanel)?.SetActive(true);
        }, primary: false, fontSize: 34);
        story.SceneObject.place(350, 424, 160, 120);
        var video = kit.button(card, "Video", "Video", () =>
        {
            PreferenceStore.Current.setString(huntPrefs.YoutubeUrl, c.youtubeUrl);
            // Each lookup is null-conditional: if the canvas, the panel or its addScene component
            // is missing, the tap only stores the address.
            card.Runtime.FindRoot(portraitScene.CanvasName)?.FindChild(VideoPanel)?.GetComponent<addScene>()?.addTheScene("");
        }, primary: false, fontSize: 34);
        video.SceneObject.place(524, 424, 160, 120);
        var go = kit.button(card, "SetSail", "Set Sail", c.TaskOnClick, fontSize: 40);
        go.SceneObject.place(700, 424, 252, 120);
        // The card's plate runs the same action as Set Sail, so a tap on the card outside Story
        // and Video starts it too.
        plate.OnClick.AddListener(c.TaskOnClick);
        // A ribbon over the corner of a hunt the player has completed.
        var badge = kit.node(card, "Completed").place(700, 24, 252, 60);
        var badgeImg = badge.AddComponent<Image>();
        badgeImg.Shape = ImageShape.Pill;
        badgeImg.Color = Emerald;
        kit.label(badge, "Text", "\u2713 Completed", 30, Theme.WarmWhite, bold: true).SceneObject.fill();
        badge.SetActive(false);
        c.completedBadge = badge;
        // Activation waits until every field of startHunt is assigned, so code that runs on
        // enabling finds its labels and icons.
        card.SetActive(true);
        // Must follow activation, so that an address set while the card is enabled counts. Only
        // the exact text "none" hides the button, and the check runs once per build: a later
        // change of youtubeUrl does not update it.
        video.SceneObject.SetActive(c.youtubeUrl != "none");
        return card;
    }
}
