/*
 * Checks the rectangles that the UI layout gives its elements, on a canvas 1080 units wide with y
 * growing downwards. The tests build elements through the Ui helpers, run a frame with host.Step
 * and compare WorldRect with sums worked out by hand. Loading already lays out what the scene
 * callback built, but elements added or changed later get their rectangles in the next step, so
 * the step has to come before those assertions. LayoutCount tells whether a frame laid out again
 * or reused the earlier result.
 */
using System.Numerics;
using Corsavel.Engine.Testing;
using Corsavel.Engine.UI;

namespace Corsavel.Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// Load runs its callback before it returns, which is why canvas can start as null! and still
    /// be handed out filled.
    /// </summary>
    private static (TestHost Host, Canvas Canvas) NewCanvas()
    {
        var host = new TestHost();
        Canvas canvas = null!;
        host.Load(_ => canvas = Ui.Canvas());
        return (host, canvas);
    }

    /// <summary>
    /// The last four numbers are the expected rectangle. An edge is the parent's origin plus anchor
    /// times parent size plus offset: in the stretched row left is 100 + 0 * 400 + 10 = 110 and
    /// right is 100 + 1 * 400 - 30 = 470, so the width is 360. The pivot takes no part in this sum.
    /// </summary>
    [Theory]
    // anchorMin, anchorMax, pivot, offsetMin, offsetMax inside a 400 x 300 parent at (100, 200)
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 10f, 20f, -30f, -40f, 110f, 220f, 360f, 240f)] // stretched with insets
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, -50f, -25f, 50f, 25f, 250f, 325f, 100f, 50f)] // centred 100 x 50
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -80f, -60f, 0f, 0f, 420f, 440f, 80f, 60f)] // bottom-right corner
    [InlineData(0f, 0f, 1f, 0f, 0.5f, 0f, 0f, 10f, 0f, 70f, 100f, 210f, 400f, 60f)] // top band
    public void Anchors_and_offsets_place_the_rectangle_in_the_parent(
        float aminX, float aminY, float amaxX, float amaxY, float px, float py,
        float ominX, float ominY, float omaxX, float omaxY,
        float x, float y, float w, float h)
    {
        var (host, canvas) = NewCanvas();
        var parent = Ui.Element(canvas.SceneObject, "P").Place(Vector2.Zero, Vector2.Zero, new Vector2(100, 200), new Vector2(400, 300));
        var child = new SceneObject("C", parent.SceneObject).AddComponent<RectTransform>();
        child.SetAnchors(new Vector2(aminX, aminY), new Vector2(amaxX, amaxY));
        child.Pivot = new Vector2(px, py);
        child.SetOffsets(new Vector2(ominX, ominY), new Vector2(omaxX, omaxY));
        host.Step();
        Assert.Equal(new RectF(x, y, w, h), child.WorldRect);
    }

    [Fact]
    public void Anchored_position_and_size_delta_are_seen_from_the_pivot()
    {
        var (host, canvas) = NewCanvas();
        // Anchor and pivot are both the top right corner, so the right edge stays at 1080 - 48 =
        // 1032. The left edge is at 832 for a width of 200 and moves to 732 for 300.
        var rt = Ui.Element(canvas.SceneObject, "E").Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-48, 48), new Vector2(200, 100));
        Assert.Equal(new Vector2(-48, 48), rt.AnchoredPosition);
        rt.SizeDelta = new Vector2(300, 100); // grows to the left: the pivot is on the right edge
        host.Step();
        Assert.Equal(new RectF(1080 - 48 - 300, 48, 300, 100), rt.WorldRect);
        rt.Translation = new Vector2(0, 10); // drawn lower without new layout
        // Read before the step, so the comparison below shows that a frame with a new Translation
        // moves the element from y 48 to 58 without a layout pass.
        var layouts = canvas.LayoutCount;
        host.Step();
        Assert.Equal(58, rt.WorldRect.Y);
        Assert.Equal(layouts, canvas.LayoutCount);
    }

    [Fact]
    public void Vertical_group_stacks_with_padding_spacing_and_flexible_space_and_skips_hidden_children()
    {
        var (host, canvas) = NewCanvas();
        var box = Ui.Element(canvas.SceneObject, "Box").Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(500, 1000));
        var g = Ui.VerticalGroup(box, spacing: 10, padding: new Padding(20, 30, 40, 50));
        var a = Ui.Element(box.SceneObject, "A").Sized(100);
        var hidden = Ui.Element(box.SceneObject, "Hidden").Sized(999);
        // An inactive child takes neither height nor a gap. If it counted, B would start 1009
        // lower: 999 of height and 10 of spacing.
        hidden.SceneObject.SetActive(false);
        var b = Ui.Element(box.SceneObject, "B").Sized(200);
        var c = Ui.Element(box.SceneObject, "C").Sized(50);
        c.GetComponent<LayoutElement>()!.FlexibleHeight = 1;
        host.Step();
        // The width is 500 - 20 - 40 = 440, which shows the padding order left, top, right,
        // bottom. B follows at 30 + 100 + 10 = 140 and C at 140 + 200 + 10 = 350.
        Assert.Equal(new RectF(20, 30, 440, 100), a.WorldRect);
        Assert.Equal(new RectF(20, 140, 440, 200), b.WorldRect);
        // C takes what is left: 1000 - 30 - 50 - 100 - 200 - 2 * 10
        Assert.Equal(new RectF(20, 350, 440, 600), c.WorldRect);

        // Without a flexible child the block is aligned inside the free space.
        c.GetComponent<LayoutElement>()!.FlexibleHeight = 0;
        g.ChildAlignment = Align.Bottom;
        host.Step();
        // C is back to a height of 50 and ends at the bottom padding, so it starts at 900.
        // Stacking upwards from there puts B at 690 and A at 580.
        Assert.Equal(1000 - 50 - 50, c.WorldRect.Y);
        Assert.True(Vector2.Distance(a.WorldRect.Position, new Vector2(20, 1000 - 50 - 50 - 10 - 200 - 10 - 100)) < 0.01f);
    }

    [Fact]
    public void Horizontal_group_shrinks_children_that_do_not_fit_down_to_their_minimum()
    {
        var (host, canvas) = NewCanvas();
        var row = Ui.Element(canvas.SceneObject, "Row").Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(1000, 120));
        Ui.HorizontalGroup(row, spacing: 20);
        var a = Ui.Button(row.SceneObject, "A", "A"); // 560 preferred, 96 minimum
        var b = Ui.Button(row.SceneObject, "B", "B");
        host.Step();
        // Two buttons and the gap want 560 + 20 + 560 = 1140, which is 140 more than the row has.
        // Each gives up 70 and ends at 490, so B starts at 490 + 20 = 510.
        Assert.Equal(490, a.Rect().WorldRect.Width, 2);
        Assert.Equal(510, b.Rect().WorldRect.X, 2);
    }

    [Fact]
    public void Grid_fills_rows_and_a_size_fitter_grows_scroll_content_with_its_rows()
    {
        var (host, canvas) = NewCanvas();
        var gridBox = Ui.Element(canvas.SceneObject, "Grid").Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(700, 700));
        var grid = gridBox.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(200, 100);
        grid.CellSpacing = new Vector2(10, 20);
        var cells = Enumerable.Range(0, 5).Select(i => Ui.Element(gridBox.SceneObject, $"c{i}")).ToList();

        var list = Ui.ScrollList(canvas.SceneObject, "List", spacing: 10);
        list.Rect().Place(Vector2.Zero, Vector2.Zero, new Vector2(0, 800), new Vector2(600, 300));
        for (var i = 0; i < 4; i++) Ui.Element(list.Content!.SceneObject, $"r{i}").Sized(100);
        host.Step();

        // Three columns need 3 * 200 + 2 * 10 = 620, a fourth would need 830. The third cell
        // starts at 2 * 210 = 420, and the fourth opens the second row at y 100 + 20 = 120.
        Assert.Equal(new RectF(420, 0, 200, 100), cells[2].WorldRect); // three columns fit in 700
        Assert.Equal(new RectF(0, 120, 200, 100), cells[3].WorldRect);
        Assert.Equal(new Vector2(600, 4 * 100 + 3 * 10), list.Content!.Size);

        Ui.Element(list.Content.SceneObject, "r4").Sized(100);
        host.Step();
        // Five rows and four gaps: 5 * 100 + 4 * 10.
        Assert.Equal(540, list.Content.Size.Y);
    }

    [Fact]
    public void Canvas_fits_the_window_with_letterbox_and_converts_pointer_positions()
    {
        var host = new TestHost(width: 1000, height: 960);
        Canvas canvas = null!;
        host.Load(_ => canvas = Ui.Canvas());
        // The smaller of 1000 / 1080 and 960 / 1920 wins, so the whole canvas stays visible and is
        // drawn 540 pixels wide. Going from screen to canvas takes the offset off before dividing:
        // (500 - 230) / 0.5 = 540 and 480 / 0.5 = 960.
        Assert.Equal(0.5f, canvas.Scale);
        Assert.Equal(new Vector2(230, 0), canvas.Offset); // (1000 - 540) / 2
        Assert.Equal(new Vector2(540, 960), canvas.ScreenToCanvas(new Vector2(500, 480)));
        Assert.Equal(new Vector2(230, 0), canvas.CanvasToScreen(Vector2.Zero));

        // A still frame reuses the layout; a window resize lays out again.
        var layouts = canvas.LayoutCount;
        host.Step(3);
        Assert.Equal(layouts, canvas.LayoutCount);
        host.Renderer.ScreenSize = new Vector2(1080, 1920);
        host.Step();
        Assert.Equal(layouts + 1, canvas.LayoutCount);
        Assert.Equal(1f, canvas.Scale);
    }
}
