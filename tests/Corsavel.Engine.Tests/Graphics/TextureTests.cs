/*
 * Exercises Texture2D through pixel reads and writes, filtered sampling, PNG and JPEG conversion
 * and painting on first use. Quad supplies a 2 x 2 picture of four distinct colours, so a swapped
 * axis or a wrong neighbour shows up as a wrong colour; the two theories sample it with case
 * tables that name the wrap mode. The remaining tests build their own textures. Pixel arrays start
 * at the bottom row while image files start at the top one, and several tests exist to hold that
 * difference in place.
 */
using StbImageSharp;
using StbImageWriteSharp;

namespace Corsavel.Engine.Tests.Graphics;

public class TextureTests
{
    private static readonly Color32 R = new(255, 0, 0), G = new(0, 255, 0), B = new(0, 0, 255), W = new(255, 255, 255, 128);

    /// <summary>2 x 2: bottom row red, green; top row blue, half-transparent white.</summary>
    private static Texture2D Quad(TextureWrapMode wrap = TextureWrapMode.Clamp)
    {
        // The array fills (0, 0), (1, 0), (0, 1), (1, 1) in that order, so x runs fastest and the
        // second half of the array is the upper row.
        var t = new Texture2D(2, 2) { WrapMode = wrap };
        t.SetPixels32(new[] { R, G, B, W });
        return t;
    }

    /// <summary>
    /// Clamp moves a coordinate to the nearest edge, so (5, 0) reads (1, 0), green. Repeat needs a
    /// modulo that stays non-negative: -3 in a height of 2 must give row 1, where C#'s own % gives
    /// -1.
    /// </summary>
    public static TheoryData<TextureWrapMode, int, int, Color32> WrapCases => new()
    {
        { TextureWrapMode.Clamp, -1, 0, R }, { TextureWrapMode.Clamp, 5, 0, G }, { TextureWrapMode.Clamp, 1, 9, W },
        { TextureWrapMode.Repeat, -1, 0, G }, { TextureWrapMode.Repeat, 2, 1, B }, { TextureWrapMode.Repeat, 3, -3, W },
    };

    [Theory, MemberData(nameof(WrapCases))]
    public void Reads_outside_the_picture_clamp_or_repeat(TextureWrapMode wrap, int x, int y, Color32 expected) =>
        Assert.Equal(expected, Quad(wrap).GetPixel(x, y).ToColor32());

    [Fact]
    public void Pixel_arrays_have_row_zero_at_the_bottom_and_blocks_read_and_write_in_place()
    {
        var t = new Texture2D(4, 3);
        t.SetPixel(3, 0, Color.Red);
        t.SetPixel(0, 2, Color.Blue);
        t.SetPixel(9, 9, Color.Green); // outside: ignored
        var all = t.GetPixels();
        Assert.Equal(Color.Red, all[3]);
        Assert.Equal(Color.Blue, all[0 + 2 * 4]);
        Assert.DoesNotContain(Color.Green, all);

        // The block covers x 1 to 2 and y 1 to 2, again bottom row first. Reading it back one
        // column wider brings in (3, 1) and (3, 2), which nothing wrote, so a new texture has to
        // start out clear.
        t.SetPixels(1, 1, 2, 2, new[] { Color.White, Color.Black, Color.Yellow, Color.Grey });
        var block = t.GetPixels(1, 1, 3, 2);
        Assert.Equal(new[] { Color.White.ToColor32(), Color.Black.ToColor32(), Color.Clear.ToColor32(), Color.Yellow.ToColor32(), Color.Grey.ToColor32(), Color.Clear.ToColor32() },
            block.Select(c => c.ToColor32()));
        Assert.Equal(Color.Yellow.ToColor32(), t.GetPixel(1, 2).ToColor32());

        // Unlike single pixels, blocks may not hang over the edge: 2 + 3 is 5, past the width of
        // 4.
        Assert.Throws<ArgumentOutOfRangeException>(() => t.GetPixels(2, 1, 3, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => t.SetPixels(0, -1, 1, 1, new[] { Color.Red }));
        // An array of the wrong length is a different error from a bad position: one colour for a
        // block of four, then five for a texture of twelve.
        Assert.Throws<ArgumentException>(() => t.SetPixels(0, 0, 2, 2, new[] { Color.Red }));
        Assert.Throws<ArgumentException>(() => t.SetPixels(new Color[5]));

        // The step is compared with the version just before, because the earlier writes may have
        // moved the counter already.
        var version = t.Version;
        t.Apply();
        Assert.Equal(version + 1, t.Version);
    }

    /// <summary>
    /// A coordinate maps to u * size - 0.5 in pixels. On the width of 2, u = 0.25 gives 0, the
    /// first pixel's centre; u = 0 gives -0.5, half-way between pixel -1 and pixel 0; and u = 1.25
    /// gives 2, which repeats to pixel 0. Colours are averaged without weighting by alpha, so
    /// half-transparent white counts in full: red in the middle is (1 + 0 + 0 + 1) / 4.
    /// </summary>
    public static TheoryData<TextureWrapMode, float, float, Color> BilinearCases => new()
    {
        // pixel centres are exact
        { TextureWrapMode.Clamp, 0.25f, 0.25f, new Color(1, 0, 0, 1) },
        { TextureWrapMode.Clamp, 0.75f, 0.75f, new Color(1, 1, 1, 128 / 255f) },
        // half-way between the two bottom pixels
        { TextureWrapMode.Clamp, 0.5f, 0.25f, new Color(0.5f, 0.5f, 0, 1) },
        // the middle mixes all four
        { TextureWrapMode.Clamp, 0.5f, 0.5f, new Color(0.5f, 0.5f, 0.5f, (3 + 128 / 255f) / 4) },
        // the lower-left corner: clamped it is the corner pixel, repeated it mixes with the far side
        { TextureWrapMode.Clamp, 0f, 0f, new Color(1, 0, 0, 1) },
        { TextureWrapMode.Repeat, 0f, 0.25f, new Color(0.5f, 0.5f, 0, 1) },
        { TextureWrapMode.Repeat, 1.25f, 0.25f, new Color(1, 0, 0, 1) },
    };

    [Theory, MemberData(nameof(BilinearCases))]
    public void Bilinear_samples_between_pixel_centres(TextureWrapMode wrap, float u, float v, Color expected)
    {
        var c = Quad(wrap).GetPixelBilinear(u, v);
        // Compared to three decimals, since the weights are floating-point products.
        Assert.Equal(expected.R, c.R, 3);
        Assert.Equal(expected.G, c.G, 3);
        Assert.Equal(expected.B, c.B, 3);
        Assert.Equal(expected.A, c.A, 3);
    }

    [Fact]
    public void Png_round_trips_exactly_with_the_top_row_first_in_the_file()
    {
        var t = new Texture2D(3, 2);
        // The last two pixels are nearly and fully transparent with distinct colours, so the round
        // trip fails if anything multiplies colour by alpha or drops the colour of invisible
        // pixels.
        t.SetPixels32(new[] { R, G, B, W, new Color32(1, 2, 3, 4), new Color32(250, 251, 252, 0) });
        var png = t.EncodeToPng();
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);

        // Read by the decoder alone: the file's first pixel is the picture's top-left, our (0, 1).
        var raw = ImageResult.FromMemory(png, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        Assert.Equal(new byte[] { 255, 255, 255, 128 }, raw.Data[..4]);

        // Decode returns null for bytes it cannot read, hence the null-forgiving operator.
        var back = Texture2D.Decode(png, "copy")!;
        Assert.Equal((3, 2, "copy"), (back.Width, back.Height, back.Name));
        Assert.Equal(t.GetPixels32(), back.GetPixels32());
        Assert.True(back.Version > 0); // marked for upload
    }

    [Fact]
    public void Jpeg_decodes_upright_and_bad_bytes_leave_the_texture_alone()
    {
        // A 16 x 16 JPEG whose top half is red and bottom half blue, written top row first.
        var rgb = new byte[16 * 16 * 3];
        // The first 128 pixels are the upper eight rows and get 255 in the red byte; the rest get
        // it in the blue byte, two further on.
        for (var i = 0; i < 16 * 16; i++) rgb[i * 3 + (i < 16 * 8 ? 0 : 2)] = 255;
        using var jpg = new MemoryStream();
        new ImageWriter().WriteJpg(rgb, 16, 16, StbImageWriteSharp.ColorComponents.RedGreenBlue, jpg, 95);

        var t = new Texture2D(1, 1);
        Assert.True(t.LoadImage(jpg.ToArray()));
        Assert.Equal((16, 16), (t.Width, t.Height));
        // Row 14 counted from the bottom is the file's second row. JPEG is lossy, so the checks
        // use thresholds instead of exact colours.
        var top = t.GetPixel(8, 14).ToColor32();
        var bottom = t.GetPixel(8, 1).ToColor32();
        Assert.True(top.R > 200 && top.B < 60, $"top {top}");
        Assert.True(bottom.B > 200 && bottom.R < 60, $"bottom {bottom}");
        Assert.Equal(255, top.A);

        // Taken after the good load, so the comparison below shows that failed loads change
        // neither size nor version.
        var version = t.Version;
        Assert.False(t.LoadImage(new byte[] { 1, 2, 3, 4, 5 }));
        Assert.False(t.LoadImage(jpg.ToArray()[..40])); // truncated
        Assert.False(t.LoadImage(Array.Empty<byte>()));
        Assert.Equal((16, 16, version), (t.Width, t.Height, t.Version));
        Assert.Null(Texture2D.Decode("not a picture"u8.ToArray()));
    }

    [Fact]
    public void A_texture_painted_on_first_use_is_painted_once_when_its_pixels_are_first_touched()
    {
        var paints = 0;
        // The callback gets the whole pixel array, bottom row first; index 5 is x = 2, y = 1 at
        // width 3. The count is interlocked because a faulty texture could run the callback on
        // several threads at once.
        var t = Texture2D.PaintedOnFirstUse(3, 2, px =>
        {
            Interlocked.Increment(ref paints);
            Thread.Sleep(20); // readers on other threads arrive while it paints
            px.Fill(R);
            px[5] = B;
        }, "flag");
        // Size and name can be read without setting off the painting.
        Assert.Equal((3, 2, "flag", 0), (t.Width, t.Height, t.Name, paints));
        Assert.True(t.IsPaintPending);
        Assert.NotEqual(0, t.Version); // a renderer takes it as a picture to upload

        var seen = new Color32[4][];
        // Readers that arrive during the paint must wait for it to finish: one let through early
        // would return an array without the final blue pixel.
        Parallel.For(0, seen.Length, i => seen[i] = t.GetPixels32());
        Assert.Equal(1, paints);
        Assert.False(t.IsPaintPending);
        Assert.All(seen, px => Assert.Equal(new[] { R, R, R, R, R, B }, px));
        Assert.Equal(B, t.GetPixel(2, 1).ToColor32());

        // Resizing drops the pending painter. If it still ran, its exception would fail the test
        // at the resize or at the read.
        var resized = Texture2D.PaintedOnFirstUse(2, 2, _ => throw new InvalidOperationException("painted after a resize"));
        resized.Resize(1, 1);
        Assert.Equal(default, resized.GetPixel(0, 0).ToColor32());
    }
}
