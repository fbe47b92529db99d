/*
 * Checks what the UI canvas sends to its renderer and, for a scaled box, what a pointer hit finds.
 * NewCanvas joins a recording renderer of a chosen window size, a manual clock and a canvas in one
 * Runtime; a test adds elements to the canvas and calls Runtime.Step to draw a frame. The
 * assertions then read the renderer's lists, which are in window pixels, so the expected numbers
 * include the factor that fits the 1080 x 1920 canvas to the window.
 */
using System.Numerics;
using Corsavel.Engine.Rendering;
using Corsavel.Engine.UI;

namespace Corsavel.Engine.Tests.UI;

public class DrawingTests
{
    /// <summary>Records the calls the canvas makes, in window pixels.</summary>
    private sealed class Recorder(float w, float h) : IRenderer
    {
        /// <summary>
        /// Plain, rounded and gradient fills all land here; the radius and a gradient's bottom
        /// colour are dropped, so a gradient is looked up by its top colour.
        /// </summary>
        public readonly List<(RectF Rect, Color Color)> Rects = new();
        public readonly List<(RectF Source, RectF Dest)> Textures = new();
        public readonly List<(string Text, float Size, Vector2 At)> Texts = new();
        public Vector2 ScreenSize { get; set; } = new(w, h);
        /// <summary>
        /// Emptying the lists here limits them to the latest frame; without it, Assert.Single after
        /// a second Step would also count the earlier draws.
        /// </summary>
        public void BeginFrame(Color clear) { Rects.Clear(); Textures.Clear(); Texts.Clear(); }
        public void EndFrame() { }
        public void FillRect(RectF rect, Color color) => Rects.Add((rect, color));
        public void FillRoundedRect(RectF rect, float radius, Color color) => Rects.Add((rect, color));
        public void StrokeRoundedRect(RectF rect, float radius, float thickness, Color color) { }
        public void FillGradient(RectF rect, Color top, Color bottom) => Rects.Add((rect, top));
        public void FillCircle(Vector2 center, float radius, Color color) { }
        public void StrokeCircle(Vector2 center, float radius, float thickness, Color color) { }
        public void DrawLine(Vector2 a, Vector2 b, float thickness, Color color) { }
        public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) { }
        public void FillPolygon(ReadOnlySpan<Vector2> points, Color color) { }
        /// <summary>
        /// Origin, rotation and tint are not kept, so tests see the destination exactly as it was
        /// passed.
        /// </summary>
        public void DrawTexture(Texture2D texture, RectF source, RectF dest, Vector2 origin, float rotationDegrees, Color tint) => Textures.Add((source, dest));
        public void DrawMasked(Texture2D texture, RectF source, MaskTexture mask, RectF maskSource, MaskShading shading, RectF dest, Vector2 origin, float rotationDegrees, Color tint) => Textures.Add((source, dest));
        public void DrawText(string text, FontFace face, float size, Vector2 position, Color color) => Texts.Add((text, size, position));
        /// <summary>
        /// A made-up metric that needs no font: half the size per UTF-16 unit and 1.2 times the
        /// size in height, so "Ahoy" at 40 measures 80 x 48.
        /// </summary>
        public Vector2 MeasureText(string text, FontFace face, float size) => new(text.Length * size * 0.5f, size * 1.2f);
        public void PushClip(RectF rect) { }
        public void PopClip() { }
    }

    private static (Runtime, Recorder, SceneObject) NewCanvas(float w, float h)
    {
        var rec = new Recorder(w, h);
        var clock = new ManualClock();
        var rt = new Runtime(rec, clock);
        // Ui.Canvas takes no runtime argument, so the new runtime is made current before the
        // canvas is created.
        rt.MakeCurrent();
        var canvas = Ui.Canvas();
        return (rt, rec, canvas.SceneObject);
    }

    [Fact]
    public void The_canvas_is_scaled_to_fit_and_letterboxed_and_text_is_drawn_at_the_scaled_size()
    {
        // The height decides the scale: 960 / 1920 = 0.5. The canvas is then 540 wide, which
        // leaves 540 to share between two bars of 270.
        var (rt, rec, canvas) = NewCanvas(1080, 960); // wider than 9:16: bars left and right
        var label = Ui.Label(canvas, "L", "Ahoy", 40, align: Align.TopLeft);
        label.Rect().Place(Vector2.Zero, Vector2.Zero, new Vector2(100, 200), new Vector2(400, 100));
        rt.Step();
        var bars = rec.Rects.Where(r => r.Color == Theme.DeepSea).Select(r => r.Rect).ToList();
        Assert.Contains(new RectF(0, 0, 270, 960), bars);
        Assert.Contains(new RectF(810, 0, 270, 960), bars);
        var text = Assert.Single(rec.Texts);
        // The left bar plus 100 x 0.5 gives x = 320, 200 x 0.5 gives y = 100, and the size of 40
        // is halved to 20.
        Assert.Equal(("Ahoy", 20f, new Vector2(270 + 50, 100)), text);
    }

    [Fact]
    public void A_nine_sliced_image_keeps_its_corners_and_stretches_its_middle()
    {
        // The window matches the canvas size, so the scale is 1 and layout numbers equal pixels.
        var (rt, rec, canvas) = NewCanvas(1080, 1920);
        var img = Ui.Image(canvas, "Frame", Color.White);
        img.Texture = new Texture2D(30, 30);
        // Cuts the 30 x 30 texture into nine source cells of 10 x 10.
        img.Border = new Padding(10);
        img.Rect().Place(Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(300, 200));
        rt.Step();
        Assert.Equal(9, rec.Textures.Count);
        Assert.Contains((new RectF(0, 0, 10, 10), new RectF(100, 100, 10, 10)), rec.Textures);
        // The middle takes what the borders leave: 300 - 20 = 280 wide and 180 high. The last
        // corner starts 10 short of the far edges, at 390 and 290.
        Assert.Contains((new RectF(10, 10, 10, 10), new RectF(110, 110, 280, 180)), rec.Textures);
        Assert.Contains((new RectF(20, 20, 10, 10), new RectF(390, 290, 10, 10)), rec.Textures);

        // With no border the image is one draw again. A square texture in a 300 x 200 box fits as
        // 200 x 200, centred at x = 100 + (300 - 200) / 2 = 150.
        img.Border = default;
        img.PreserveAspect = true;
        rt.Step();
        Assert.Equal((new RectF(0, 0, 30, 30), new RectF(150, 100, 200, 200)), Assert.Single(rec.Textures));

        // Turned 60 degrees about its vertical axis, like a coin on its edge: half as wide, about its centre.
        img.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 3);
        rt.Step();
        var turned = Assert.Single(rec.Textures).Dest;
        // The cosine of 60 degrees halves the width to 100, and keeping the centre at 250 puts the
        // left edge at 200. The comparer absorbs the rounding of the trigonometry.
        Assert.Equal((200f, 100f, 200f), (turned.X, turned.Width, turned.Height), new FloatTriple());
    }

    private sealed class FloatTriple : IEqualityComparer<(float, float, float)>
    {
        public bool Equals((float, float, float) a, (float, float, float) b) =>
            MathF.Abs(a.Item1 - b.Item1) < 0.01f && MathF.Abs(a.Item2 - b.Item2) < 0.01f && MathF.Abs(a.Item3 - b.Item3) < 0.01f;
        /// <summary>
        /// Values within the tolerance count as equal and must share a hash code, which a constant
        /// guarantees.
        /// </summary>
        public int GetHashCode((float, float, float) v) => 0;
    }

    [Fact]
    public void A_scaled_element_draws_and_hits_scaled_about_its_pivot()
    {
        var (rt, rec, canvas) = NewCanvas(1080, 1920);
        var box = Ui.Image(canvas, "Box", Color.White);
        box.Rect().Place(Vector2.Zero, new Vector2(0.5f, 0.5f), new Vector2(500, 500), new Vector2(400, 200)); // 300..700 x 400..600
        var label = Ui.Label(box.SceneObject, "L", "Ahoy", 40, align: Align.TopLeft);
        // Halves the box about its pivot at (500, 500), so it is drawn over 400..600 x 450..550;
        // the label inside follows in both position and text size.
        box.Rect().Scale = 0.5f;
        rt.Step();
        Assert.Contains((new RectF(400, 450, 200, 100), Color.White), rec.Rects);
        Assert.Equal(("Ahoy", 20f, new Vector2(400, 450)), Assert.Single(rec.Texts));
        var es = EventSystem.For(rt);
        Assert.Equal(box.SceneObject, es.Raycast(new Vector2(420, 460)));
        Assert.Null(es.Raycast(new Vector2(320, 420))); // inside the laid-out rectangle, outside the drawn one
    }

    [Theory]
    [InlineData("opaque gradient panel", false)]
    [InlineData("opaque background as the panel's first child", false)]
    [InlineData("translucent colour", true)]
    [InlineData("faded panel", true)]
    [InlineData("panel short of the bottom", true)]
    [InlineData("rounded corners", true)]
    [InlineData("picture background", true)]
    [InlineData("background not drawn first", true)]
    public void A_panel_hidden_behind_an_opaque_full_canvas_panel_is_not_drawn(string cover, bool behindShows)
    {
        // Exactly half the canvas size, so there are no bars and a full-width cover is 540 pixels
        // wide.
        var (rt, rec, canvas) = NewCanvas(540, 960);
        var home = Ui.Panel(canvas, "Home", Color.Red);
        home.Rect().Fill();
        var icon = Ui.Image(home.SceneObject, "Icon", Color.White);
        icon.Texture = new Texture2D(4, 4);
        icon.Rect().Place(Vector2.Zero, Vector2.Zero, new Vector2(10, 10), new Vector2(100, 100));

        // These two cases need a bare parent whose child does the covering; the others cover with
        // the panel itself.
        var top = cover == "opaque background as the panel's first child" || cover == "background not drawn first"
            ? Ui.Element(canvas, "Loading").AddComponent<Image>() : Ui.Panel(canvas, "Loading");
        top.Rect().Fill();
        var background = top;
        if (cover == "opaque background as the panel's first child" || cover == "background not drawn first")
        {
            // The parent's own image must not draw, or it could do the covering in place of the
            // child background.
            top.Enabled = false;
            // Added before the background, so that the background is no longer the first thing
            // drawn inside the panel.
            if (cover == "background not drawn first") Ui.Label(top.SceneObject, "Title", "Corsavel").Rect().Fill();
            background = Ui.Panel(top.SceneObject, "Background");
            background.Rect().Fill();
        }
        // The opaque cases and "background not drawn first" have no entry here, because the set-up
        // above already makes them what they are.
        switch (cover)
        {
            // The gradient is removed as well, so the translucent colour alone decides how the
            // panel is filled.
            case "translucent colour": background.Color = Color.Black with { A = 0.9f }; background.GradientBottom = null; break;
            case "faded panel": top.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.95f; break;
            case "panel short of the bottom": top.Rect().Fill(0, 0, 0, 1); break;
            case "rounded corners": background.Shape = ImageShape.RoundedRect; background.Radius = 20; break;
            case "picture background": background.Texture = new Texture2D(2, 2); break;
        }
        rt.Step();
        Assert.Equal(behindShows, rec.Rects.Any(r => r.Color == Color.Red));
        // The icon is the only texture behind the cover. A picture background draws one of its
        // own, so there the icon shows only as a second texture.
        Assert.Equal(behindShows, rec.Textures.Count > (cover == "picture background" ? 1 : 0));
        if (cover == "picture background") Assert.Contains(rec.Textures, t => t.Dest.Width == 540);
        else Assert.Contains(rec.Rects, r => r.Rect.Width == 540 && r.Color != Color.Red); // the cover itself

        // Once the cover goes, what it hid is drawn again.
        top.SceneObject.SetActive(false);
        rt.Step();
        Assert.Contains(rec.Rects, r => r.Color == Color.Red);
        // Only the icon's texture is left: a picture cover went away with its panel.
        Assert.Single(rec.Textures);
    }
}
