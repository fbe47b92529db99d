/*
 * Checks how scroll lists answer the wheel, drags and taps, alone and nested in one another. The
 * builders make lists with known row sizes, so scroll ranges can be worked out by hand as content
 * size minus view size. The tests then send pointer input to elements by their path in the scene
 * and read ScrollPosition or the normalised positions. A released list keeps gliding, so tests
 * that need a settled value call StopMovement or step the host for some seconds first.
 */
using System.Numerics;
using Corsavel.Engine.Testing;
using Corsavel.Engine.UI;

namespace Corsavel.Engine.Tests.UI;

/// <summary>
/// Uses one list of 125 high rows in a view 1000 high, so eight rows fill the view exactly. Row0
/// also carries a SwipeRow, which competes with the list for drags.
/// </summary>
public class ScrollViewTests
{
    /// <summary>A row that keeps horizontal drags for itself and passes the others to its list.</summary>
    private sealed class SwipeRow : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        /// <summary>
        /// Sum of the horizontal movement this row received, which shows whether a drag was kept
        /// here or went to the list.
        /// </summary>
        public float Swiped;
        /// <summary>
        /// The choice is made once, when the drag begins. A tie between the two directions goes to
        /// the parent.
        /// </summary>
        public void OnBeginDrag(PointerEventData e) { if (MathF.Abs(e.Delta.X) <= MathF.Abs(e.Delta.Y)) e.PassDragToParent(); }
        public void OnDrag(PointerEventData e) => Swiped += e.Delta.X;
        public void OnEndDrag(PointerEventData e) { }
    }

    private static (TestHost, ScrollView) NewList(int rows = 20)
    {
        var host = new TestHost();
        ScrollView list = null!;
        host.Load(_ =>
        {
            list = Ui.ScrollList(Ui.Canvas().SceneObject, "List", spacing: 0);
            list.Rect().Place(Vector2.Zero, Vector2.Zero, new Vector2(0, 400), new Vector2(1080, 1000));
            for (var i = 0; i < rows; i++)
            {
                var row = Ui.Button(list.Content!.SceneObject, $"Row{i}", $"Row {i}").Sized(125);
                // Only the first row gets the handler, so drags on the other rows go straight to
                // the list.
                if (i == 0) row.AddComponent<SwipeRow>();
            }
        });
        return (host, list);
    }

    [Fact]
    public void Normalised_position_maps_to_the_content_offset_and_the_wheel_scrolls_within_bounds()
    {
        var (host, list) = NewList();
        Assert.Equal(new Vector2(0, 1500), list.MaxScroll); // 2500 of content in a 1000 view
        // The normalised position is 1 at the top and 0 at the end, the reverse of
        // ScrollPosition.Y. That makes 0.25 equal to (1 - 0.25) * 1500 = 1125 in the lines below.
        Assert.Equal(1f, list.VerticalNormalizedPosition);
        list.VerticalNormalizedPosition = 0.25f;
        host.Step();
        Assert.Equal(1125, list.ScrollPosition.Y, 2);
        // Scrolling moves the content up from the view's own top edge at y 400.
        Assert.Equal(400 - 1125, list.Content!.WorldRect.Y, 2);
        host.Scroll("Canvas/List", -100); // far past the end
        Assert.Equal(0f, list.VerticalNormalizedPosition);
        host.Scroll("Canvas/List", 1);
        Assert.Equal(1500 - list.ScrollSensitivity, list.ScrollPosition.Y, 2);
    }

    [Fact]
    public void Drag_moves_the_content_glides_after_release_and_springs_back_past_the_ends()
    {
        var (host, list) = NewList();
        var canvas = list.Rect().Canvas!;
        host.Drag("Canvas/List/Content/Row5", new Vector2(0, -300), frames: 6);
        var released = list.ScrollPosition.Y;
        Assert.InRange(released, 280, 360); // the release frame already glides a little
        host.Step(30);
        Assert.True(list.ScrollPosition.Y > released + 50, "inertia keeps the list moving after release");
        host.StepSeconds(5);
        var resting = list.ScrollPosition.Y;
        host.Step(10);
        // An exact match: the glide has to come to a full stop, not merely become slow.
        Assert.Equal(resting, list.ScrollPosition.Y);

        // Pulled past the top it stretches less than the pointer moved, then springs back.
        list.VerticalNormalizedPosition = 1;
        // The distance is multiplied by the canvas scale because the pointer moves in screen
        // pixels, so it travels 400 canvas units. The button stays down, otherwise the spring
        // would already be pulling back when the stretch is read.
        host.DragAt(host.ScreenCenter("Canvas/List/Content/Row3"), new Vector2(0, 400 * canvas.Scale), frames: 8, release: false);
        Assert.InRange(list.ScrollPosition.Y, -399, -1);
        host.Input.SetPointerButton(false);
        host.StepSeconds(2);
        Assert.Equal(0, list.ScrollPosition.Y, 1);
    }

    [Fact]
    public void A_drag_that_starts_on_a_button_scrolls_instead_of_clicking_and_a_row_can_pass_vertical_drags_on()
    {
        var (host, list) = NewList();
        var clicks = 0;
        host.Get<Button>("Canvas/List/Content/Row2").OnClick.AddListener(() => clicks++);
        host.Drag("Canvas/List/Content/Row2", new Vector2(0, -200));
        Assert.Equal(0, clicks);
        Assert.True(list.ScrollPosition.Y > 100);

        list.VerticalNormalizedPosition = 1;
        // Without this the glide left over from the first drag could move the list again and spoil
        // the check for exactly 0 below. The step then puts Row0 back in its place before it is
        // dragged.
        list.StopMovement();
        host.Step();
        var row = host.Get<SwipeRow>("Canvas/List/Content/Row0");
        host.Drag("Canvas/List/Content/Row0", new Vector2(200, 0));
        Assert.Equal(200, row.Swiped, 1);
        Assert.Equal(0, list.ScrollPosition.Y);

        host.Drag("Canvas/List/Content/Row0", new Vector2(0, -200));
        Assert.Equal(200, row.Swiped, 1);
        Assert.True(list.ScrollPosition.Y > 100);
    }

    [Fact]
    public void Tapping_a_row_below_the_view_scrolls_it_into_view_first()
    {
        var (host, list) = NewList();
        var clicks = 0;
        host.Get<Button>("Canvas/List/Content/Row15").OnClick.AddListener(() => clicks++);
        host.Tap("Canvas/List/Content/Row15");
        Assert.Equal(1, clicks);
        // Row15 ends at 16 * 125 = 2000, so the list scrolls just far enough to bring that edge to
        // the bottom of the 1000 high view.
        Assert.Equal(16 * 125 - 1000, list.ScrollPosition.Y, 1);
    }

    [Fact]
    public void Rows_outside_the_view_are_not_drawn()
    {
        var (host, list) = NewList(rows: 200);
        host.Step();
        // Row 7 ends at 8 * 125 = 1000, right at the lower edge. Row 8 starts on that edge and
        // must already be left out.
        Assert.Contains("Row 7", host.TextsDrawn);
        Assert.DoesNotContain("Row 8", host.TextsDrawn);
        Assert.DoesNotContain("Row 150", host.TextsDrawn);
    }
}

/// <summary>
/// Puts a sideways strip inside a vertical page, to check that a drag reaches the list that scrolls
/// in its direction.
/// </summary>
public class HorizontalScrollTests
{
    [Fact]
    public void A_horizontal_list_scrolls_sideways_and_passes_vertical_drags_up()
    {
        var host = new TestHost();
        ScrollView strip = null!, page = null!;
        host.Load(_ =>
        {
            page = Ui.ScrollList(Ui.Canvas().SceneObject, "Page", spacing: 0);
            strip = Ui.ScrollList(page.Content!.SceneObject, "Strip", spacing: 20, horizontal: true).Sized(300);
            // Sized takes the height first and then the width, so the cards are 400 wide. Ten of
            // them with nine gaps make 4180, which leaves 3100 to scroll in a width of 1080.
            for (var i = 0; i < 10; i++) Ui.Image(strip.Content!.SceneObject, $"Card{i}", Theme.Parchment).Sized(300, 400);
            for (var i = 0; i < 10; i++) Ui.Image(page.Content!.SceneObject, $"Row{i}", Theme.Gold).Sized(300);
        });
        Assert.Equal(10 * 400 + 9 * 20 - 1080, strip.MaxScroll.X, 1);
        host.Drag("Canvas/Page/Content/Strip/Content/Card1", new Vector2(-500, 0));
        strip.StopMovement();
        host.StepSeconds(1);
        // Horizontally 0 is the start, unlike the vertical position. The drag alone gives 500 /
        // 3100 = 0.16, and the range leaves room for a short glide.
        Assert.InRange(strip.HorizontalNormalizedPosition, 0.1f, 0.3f);
        Assert.Equal(1f, page.VerticalNormalizedPosition);

        host.Drag("Canvas/Page/Content/Strip/Content/Card1", new Vector2(0, -400));
        Assert.True(page.ScrollPosition.Y > 200, $"the page scrolled to {page.ScrollPosition.Y}");
    }
}

/// <summary>
/// Nests a vertical list in a vertical page, where both could take the same input, and checks which
/// of them moves.
/// </summary>
public class NestedScrollTests
{
    private static (TestHost, ScrollView Page, ScrollView Inner) NewPage()
    {
        var host = new TestHost();
        ScrollView page = null!, inner = null!;
        host.Load(_ =>
        {
            // The inner list can scroll by 1000 - 500 = 500. The page holds 200 + 500 + 20 * 200 =
            // 4700, so it has room to move as well.
            page = Ui.ScrollList(Ui.Canvas().SceneObject, "Page", spacing: 0);
            Ui.Image(page.Content!.SceneObject, "Top", Theme.Gold).Sized(200);
            inner = Ui.ScrollList(page.Content!.SceneObject, "Inner", spacing: 0).Sized(500);
            for (var i = 0; i < 8; i++) Ui.Image(inner.Content!.SceneObject, $"Row{i}", Theme.Parchment).Sized(125); // 1000 in 500
            for (var i = 0; i < 20; i++) Ui.Image(page.Content!.SceneObject, $"Below{i}", Theme.Gold).Sized(200);
        });
        return (host, page, inner);
    }

    [Fact]
    public void The_wheel_scrolls_the_inner_list_first_and_the_page_once_the_inner_one_is_at_its_end()
    {
        var (host, page, inner) = NewPage();
        host.Scroll("Canvas/Page/Content/Inner", -2);
        // One wheel unit moves a list by 120, so two give 240.
        Assert.Equal((240f, 0f), (inner.ScrollPosition.Y, page.ScrollPosition.Y));
        host.Scroll("Canvas/Page/Content/Inner", -10);
        // Ten units ask for 1200 but only 260 are left. The excess is dropped and not handed to
        // the page.
        Assert.Equal((500f, 0f), (inner.ScrollPosition.Y, page.ScrollPosition.Y)); // the turn that reaches the end stays inside
        host.Scroll("Canvas/Page/Content/Inner", -1);
        Assert.Equal((500f, 120f), (inner.ScrollPosition.Y, page.ScrollPosition.Y));
        host.Scroll("Canvas/Page/Content/Inner", 1);              // back up: the inner list first
        Assert.Equal((380f, 120f), (inner.ScrollPosition.Y, page.ScrollPosition.Y));
    }

    [Fact]
    public void A_drag_past_the_inner_lists_end_moves_the_page_and_one_inside_its_range_moves_only_the_inner_list()
    {
        var (host, page, inner) = NewPage();
        host.Drag("Canvas/Page/Content/Inner/Content/Row2", new Vector2(0, 150)); // already at the top: pulling down is the page's
        // The page is at its own top too, so the pull can only stretch it. The wait lets it spring
        // back before the next drag.
        host.StepSeconds(2);
        Assert.Equal(0, inner.ScrollPosition.Y, 1);
        host.Drag("Canvas/Page/Content/Inner/Content/Row2", new Vector2(0, -200));
        inner.StopMovement();
        host.StepSeconds(1);
        Assert.InRange(inner.ScrollPosition.Y, 150, 250);
        Assert.Equal(0, page.ScrollPosition.Y, 1);

        inner.VerticalNormalizedPosition = 0;                                    // at the bottom: a further push goes to the page
        host.Step();
        host.Drag("Canvas/Page/Content/Inner/Content/Row6", new Vector2(0, -200));
        // This time the page took the drag, so it is the page's glide that has to be stopped.
        page.StopMovement();
        host.StepSeconds(1);
        Assert.Equal(500, inner.ScrollPosition.Y, 1);
        Assert.InRange(page.ScrollPosition.Y, 150, 250);
    }
}
