/*
 * Checks the texture helpers on pictures small enough to work out by hand, and two pairs of
 * opposite operations on random input through CsCheck. The helpers under test turn, scale, expand,
 * crop, recolour and combine pixels, and are called directly with no board or scene. Pixels run
 * row by row from the bottom, so (x, y) sits at index x + y * width.
 */
using System.Numerics;
using Corsavel.Engine;
using CsCheck;

namespace Corsavel.Game.Tests.Puzzle;

public class TextureUtilityTests
{
    /// <summary>
    /// Builds a picture from a function of x and y, with y = 0 as the bottom row.
    /// </summary>
    private static Texture2D Picture(int w, int h, Func<int, int, Color> f)
    {
        var t = new Texture2D(w, h);
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++) t.SetPixel(x, y, f(x, y));
        return t;
    }

    [Fact]
    public void Rotate90_counter_clockwise_puts_the_top_row_on_the_left_column()
    {
        // 3 x 2: bottom row 0 1 2, top row 3 4 5.
        int[] input = [0, 1, 2, 3, 4, 5];
        // Rows of the result are 2 wide, hence the factor 2 in the indices below. The top left
        // value 3, at index 3, moves to index 0, the bottom left.
        var turned = TextureUtility.Rotate90(input, 3, 2, clockwise: false);
        // The result is 2 wide and 3 high; its left column read bottom to top is the top row left to right.
        Assert.Equal([3, 4, 5], new[] { turned[0 + 0 * 2], turned[0 + 1 * 2], turned[0 + 2 * 2] });
        Assert.Equal([0, 1, 2], new[] { turned[1 + 0 * 2], turned[1 + 1 * 2], turned[1 + 2 * 2] });
        // Clockwise, the top row becomes the right column read top to bottom.
        var cw = TextureUtility.Rotate90(input, 3, 2, clockwise: true);
        // Row 2 is now the top one, so the column is read from y = 2 down to 0.
        Assert.Equal([3, 4, 5], new[] { cw[1 + 2 * 2], cw[1 + 1 * 2], cw[1 + 0 * 2] });
    }

    [Fact]
    public void Rotate90_clockwise_undoes_counter_clockwise()
    {
        // Width and height are drawn first, so that the array can be made exactly w * h long;
        // sizes of 1 cover single rows and columns.
        Gen.Int[1, 12].Select(Gen.Int[1, 12]).SelectMany((w, h) => Gen.Int.Array[w * h].Select(a => (w, h, a)))
            .Sample(t =>
            {
                // The second turn takes h and w swapped, because the first one exchanged the
                // sides.
                var back = TextureUtility.Rotate90(TextureUtility.Rotate90(t.a, t.w, t.h, false), t.h, t.w, true);
                Assert.Equal(t.a, back);
            });
    }

    [Fact]
    public void Scale_samples_each_target_pixel_at_its_lower_left_corner()
    {
        var src = Picture(2, 1, (x, _) => x == 0 ? Color.Black : Color.White);
        var same = TextureUtility.Scale(src, 2, 1)!;
        // Pixel 0 samples u = 0 (the black pixel alone); pixel 1 samples u = 0.5, halfway between the centres.
        Assert.Equal(new Color32(0, 0, 0, 255), same.RawPixels[0]);
        // Halfway between black and white is 127.5, stored as 128. Keeping the size therefore does
        // not keep the pixels.
        Assert.Equal(new Color32(128, 128, 128, 255), same.RawPixels[1]);

        // Shrinking to one pixel takes the corner at (0, 0) and does not average the picture,
        // which would give a dark yellow.
        var one = TextureUtility.Scale(Picture(4, 4, (x, y) => new Color(x / 3f, y / 3f, 0)), 1, 1)!;
        Assert.Equal(new Color32(0, 0, 0, 255), one.RawPixels[0]);
    }

    [Theory]
    [InlineData(0, 5)]
    [InlineData(5, 0)]
    [InlineData(-1, 3)]
    public void Scale_to_an_empty_size_gives_nothing_and_warns(int w, int h)
    {
        var lines = new List<string>();
        void Listen(LogLevel l, string m) { if (l == LogLevel.Warning) lines.Add(m); }
        // The log event is shared, so the listener is removed in the finally block. Contains then
        // allows for other warnings caught in the meantime.
        Log.Written += Listen;
        try { Assert.Null(TextureUtility.Scale(Picture(3, 3, (_, _) => Color.White), w, h)); }
        finally { Log.Written -= Listen; }
        Assert.Contains("Scale is impossible! Target size should be at least 1x1", lines);
    }

    [Fact]
    public void Expand_and_crop_refuse_rectangles_outside_the_picture()
    {
        var pic = Picture(4, 3, (x, y) => new Color(x, y, 0));
        // Width 3 is less than the picture's 4; in the next line height 2 is less than 3. One side
        // being too small is enough for null.
        Assert.Null(TextureUtility.Expand(pic, 3, 5, Alignment.TopLeft));
        Assert.Null(TextureUtility.Expand(pic, 5, 2, Alignment.BottomLeft));
        // The sides fit, but starting at x = 1 the rectangle would end at 5, beyond the width of
        // 4.
        Assert.Null(TextureUtility.Crop(pic, new RectF(1, 0, 4, 3)));
        Assert.Null(TextureUtility.Crop(pic, new RectF(-1, 0, 2, 2)));

        var crop = TextureUtility.Crop(pic, new RectF(1, 1, 2, 2))!;
        // The crop's own (0, 0) is the source's (1, 1).
        Assert.Equal(new Color(1, 1, 0), crop.GetPixel(0, 0));
        Assert.Equal(new Color(2, 2, 0).ToColor32(), crop.GetPixel(1, 1).ToColor32());
    }

    /// <summary>
    /// Placing 2 x 2 in 6 x 5 leaves 4 columns and 3 rows: right means x = 4, centre x = 2, top y =
    /// 3, and bottom y = 0.
    /// </summary>
    [Theory]
    [InlineData(Alignment.TopLeft, 0, 3)]
    [InlineData(Alignment.TopRight, 4, 3)]
    [InlineData(Alignment.TopCenter, 2, 3)]
    [InlineData(Alignment.BottomLeft, 0, 0)]
    [InlineData(Alignment.BottomRight, 4, 0)]
    [InlineData(Alignment.BottomCenter, 2, 0)]
    public void Expand_places_the_picture_by_its_alignment(Alignment alignment, int ox, int oy)
    {
        var pic = Picture(2, 2, (_, _) => Color.White);
        var big = TextureUtility.Expand(pic, 6, 5, alignment)!;
        for (var y = 0; y < 5; y++)
            for (var x = 0; x < 6; x++)
            {
                var inside = x >= ox && x < ox + 2 && y >= oy && y < oy + 2;
                // The added space is red with an alpha of 0, so it is invisible but not black; the
                // bytes are compared exactly.
                Assert.Equal(inside ? new Color32(255, 255, 255, 255) : new Color32(255, 0, 0, 0), big.RawPixels[x + y * 6]);
            }
    }

    [Fact]
    public void Hue_saturation_brightness_round_trip()
    {
        Gen.Float[0, 1].Select(Gen.Float[0, 1], Gen.Float[0, 1], Gen.Float[0, 1]).Sample((r, g, b, a) =>
        {
            // Colours may drift by rounding within 0.0001, but alpha takes no part in the
            // conversion and must come back unchanged.
            var c = TextureUtility.HSBAtoColor(TextureUtility.ColorToHSBA(new Color(r, g, b, a)));
            Assert.InRange(c.R, r - 1e-4f, r + 1e-4f);
            Assert.InRange(c.G, g - 1e-4f, g + 1e-4f);
            Assert.InRange(c.B, b - 1e-4f, b + 1e-4f);
            Assert.Equal(a, c.A);
        });
        // Hue runs from 0 to 1 instead of in degrees: blue at 240 of 360 is 2/3.
        Assert.Equal(2f / 3f, TextureUtility.ColorToHSBA(Color.Blue).H, 5);
    }

    [Fact]
    public void Boolean_union_with_a_negative_offset_grows_the_canvas_and_shifts_the_base()
    {
        var baseImg = Picture(2, 2, (_, _) => Color.Red);
        var add = Picture(2, 2, (_, _) => Color.Blue);
        var u = TextureUtility.ApplyBooleanOperation(BooleanOperation.Union, baseImg, add, new Vector2(-1, 0));
        // Overflow of one column: the base moves right by one, the addition sits at the left edge.
        Assert.Equal((3, 2), (u.Width, u.Height));
        Assert.Equal(Color.Blue, u.GetPixel(0, 0));
        // Both pictures cover column 1, and there the addition wins over the base.
        Assert.Equal(Color.Blue, u.GetPixel(1, 1));
        Assert.Equal(Color.Red, u.GetPixel(2, 0));

        // One column to the right, the two overlap in column 1 alone, which becomes transparent.
        // Column 2, covered only by the addition, keeps its blue.
        var s = TextureUtility.ApplyBooleanOperation(BooleanOperation.Subtraction, baseImg, add, new Vector2(1, 0));
        Assert.Equal(0f, s.GetPixel(1, 0).A);
        Assert.Equal(Color.Red, s.GetPixel(0, 0));
        Assert.Equal(Color.Blue, s.GetPixel(2, 0));
    }
}
