/*
 * Tests the carousel twice: alone, built from five plain cards and five icons, and as part of the
 * home screen. Positions are normalised from 0 to 1, so slot i of the five rests at i / 4. A drag
 * is reported as a begin, a change of the scroll position and an end, after which the carousel
 * glides to its slot; a button calls for a glide directly. Because drags are ignored during a
 * glide, a test has to let one finish before it drags.
 */
using System.Numerics;
using Corsavel.Engine;
using Corsavel.Engine.Testing;
using Corsavel.Engine.UI;
using static Corsavel.Game.Tests.PortraitHost;

namespace Corsavel.Game.Tests.Engagement;

/// <summary>The five-slot carousel: snapping after a drag, the raised icon, the glide of a button, and its place on the home screen.</summary>
public sealed class CarouselTests
{
    /// <summary>
    /// Builds the view inside the scene callback, which fills the two captured variables. The five
    /// icons are assigned after the component is added, and the two steps then let the carousel
    /// settle on its starting slot.
    /// </summary>
    private static (TestHost Host, customScroll Carousel, ScrollView View) NewCarousel()
    {
        var host = new TestHost();
        customScroll carousel = null!;
        ScrollView view = null!;
        host.Load(_ =>
        {
            var canvas = Ui.Canvas().SceneObject;
            view = Ui.ScrollList(canvas, "View", spacing: 0, horizontal: true);
            view.Rect().Place(Vector2.Zero, Vector2.Zero, new Vector2(0, 200), new Vector2(1080, 600));
            for (var i = 0; i < 5; i++) Ui.Image(view.Content!.SceneObject, "Card" + i, Theme.Parchment).Sized(600, 1080);
            carousel = view.SceneObject.AddComponent<customScroll>();
            var icons = Enumerable.Range(0, 5).Select(i => Ui.Image(canvas, "Icon" + i, Theme.Gold).SceneObject).ToArray();
            (carousel.locOne, carousel.locTwo, carousel.locThree, carousel.locFour, carousel.locFive) = (icons[0], icons[1], icons[2], icons[3], icons[4]);
        });
        host.Step(2);
        return (host, carousel, view);
    }

    /// <summary>
    /// The snap starts from where the drag ended, not where it began: 0.5 - 0.1 leaves 0.4, and the
    /// next slot downwards is 0.25, index 1. The least movement that counts lies above 0.003 and no
    /// higher than 0.004.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.003f, 0.503f, 2)] // too short a drag: no snap, it stays where the drag left it
    [InlineData(0.5f, 0.004f, 0.75f, 3)]
    [InlineData(0.5f, -0.1f, 0.25f, 1)]
    [InlineData(0.1f, 0.3f, 0.5f, 2)]     // from where the drag left it (0.4) to the next slot that way
    [InlineData(1f, 0.02f, 1f, 4)]        // at the end a further swipe keeps the last card and its icon
    [InlineData(0.05f, -0.02f, 0f, 0)]
    public void A_drag_snaps_on_to_the_next_slot_its_way_and_raises_that_slots_icon(float from, float drag, float rest, int raised)
    {
        var (host, carousel, view) = NewCarousel();
        carousel.assignScrollPosition(from);
        // A full second lets the glide to the starting position end; the drag would be ignored if
        // it began earlier.
        host.StepSeconds(1);
        carousel.dragBegan();
        // The view scrolls in its own units, so the normalised position is multiplied by the
        // greatest scroll distance.
        view.ScrollPosition = new Vector2(view.MaxScroll.X * (from + drag), 0);
        carousel.dragEnded();
        host.StepSeconds(1);
        Assert.Equal(rest, view.HorizontalNormalizedPosition, 4);
        Assert.Equal(raised, carousel.raisedSlot);
        Assert.Equal(1.4f, carousel.icons()[raised].Transform.LocalScale.X, 4);
        // Together with the check above, this proves that the icon raised before has shrunk back.
        Assert.Single(carousel.icons(), i => i.Transform.LocalScale.X > 1.2f);
    }

    [Fact]
    public void It_starts_in_the_middle_and_a_button_glides_to_a_slot_over_the_easing_time_ignoring_drags_meanwhile()
    {
        var (host, carousel, view) = NewCarousel();
        Assert.Equal(0.5f, view.HorizontalNormalizedPosition, 4);
        Assert.Equal(2, carousel.raisedSlot);
        carousel.assignScrollPosition(1);
        // The icon changes as soon as the glide is asked for, before the view has moved.
        Assert.Equal(4, carousel.raisedSlot);
        host.StepSeconds(0.25);
        // A quarter of a second in, the view must be between the start at 0.5 and the goal at 1.
        // After 0.65 seconds in total it has to stand exactly on 1, with scrollingBool cleared.
        Assert.InRange(view.HorizontalNormalizedPosition, 0.6f, 0.9f);
        carousel.dragBegan();                 // a drag during the glide does not stop it
        carousel.dragEnded();
        host.StepSeconds(0.4);
        Assert.Equal(1f, view.HorizontalNormalizedPosition);
        Assert.False(carousel.scrollingBool);
    }

    [Fact]
    public void On_the_home_screen_the_welcome_card_is_in_front_with_the_servers_text_and_the_ships_log_hands_sideways_drags_on()
    {
        var h = new PortraitHost().SignedIn();
        h.Http.On(ServerBase + "getStats.php").Reply(Stats());
        h.Http.On(ServerBase + "selectSql.php").Reply("Fair winds, sailor!");
        h.Start();
        // The info panel covers the start and goes away once the stats are in, so waiting for it
        // marks the home screen as ready.
        h.Host.WaitFor(() => !h.Shown("3_Panel_Info"), "the stats");
        const string cards = "PanelHolder/Carousel/Scroll/Content/";
        h.Host.WaitFor(() => h.Text(cards + "Welcome/Body") == "Fair winds, sailor!", "the welcome text");
        var view = h.Obj("PanelHolder/Carousel/Scroll").GetComponent<ScrollView>()!;
        Assert.Equal(0.5f, view.HorizontalNormalizedPosition, 3);

        var key = h.Obj(cards + "LiveEvent/Icon").Transform;          // the event's key turns on its edge
        var heading = copyRotation.heading(key.LocalRotation);
        h.Host.StepSeconds(2);
        // Two seconds at that speed make 12 degrees; the margin of 2 either way allows for whole
        // frames.
        Assert.InRange(copyRotation.heading(key.LocalRotation) - heading, 10, 14);  // 6 degrees a second

        h.Host.Tap("Canvas_UI/PanelHolder/CarouselSlots/Slot5");   // the ship's log
        h.Host.StepSeconds(1);
        Assert.Equal(1f, view.HorizontalNormalizedPosition, 3);
        var tips = h.Obj(cards + "ShipsLog/Tips/Scroll").GetComponent<ScrollView>()!;
        // An upward drag inside the log must move its tips and leave the carousel at 1, which
        // shows that the inner list keeps vertical drags.
        h.Host.Drag("Canvas_UI/" + cards + "ShipsLog/Tips/Scroll/Content/Tip1", new Vector2(0, -150));
        h.Host.StepSeconds(1);
        Assert.True(tips.ScrollPosition.Y > 50, "the tips scroll up and down by themselves");
        Assert.Equal(1f, view.HorizontalNormalizedPosition, 3);
        h.Host.Drag("Canvas_UI/" + cards + "ShipsLog/Tips/Scroll/Content/Tip2", new Vector2(300, 0)); // sideways: the carousel's
        h.Host.StepSeconds(1);
        // Dragging to the right brings back earlier cards, so from slot 4 at 1 the carousel snaps
        // to slot 3 at 0.75, although the drag began on the inner list.
        Assert.Equal(0.75f, view.HorizontalNormalizedPosition, 3);
        Assert.Equal(3, h.Obj("PanelHolder/Carousel/Scroll").GetComponent<customScroll>()!.raisedSlot);
    }
}
