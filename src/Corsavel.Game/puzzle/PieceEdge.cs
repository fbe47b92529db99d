using Corsavel.Engine;

namespace Corsavel.Game;

/// <summary>
/// The raised edge of a loose piece, made from its mask: a light rim where the outline faces the top left, a
/// dark one where it faces the bottom right, and a faint dark line all round, so pieces read as cardboard.
/// </summary>
public static class PieceEdge
{
    public const string Suffix = "_Edge";

    /// <summary>The blur and light offset in pixels at the mask's own size.</summary>
    public const int DefaultBlur = 3;

    public static Texture2D Create(float[] mask, int w, int h, int blur = DefaultBlur, int offset = DefaultBlur)
    {
        var tex = new Texture2D(w, h) { Name = "edge" };
        Draw(mask, w, h, tex.RawPixels, w, blur, offset);
        tex.Apply();
        return tex;
    }

    /// <summary>
    /// Draws the edge of a w x h mask into <paramref name="px"/>, whose rows are <paramref name="stride"/> long.
    /// The blur works in <paramref name="scratch"/> when one of at least 2 w h values is given.
    /// </summary>
    public static void Draw(float[] mask, int w, int h, Span<Color32> px, int stride, int blur, int offset, float[]? scratch = null) =>
        Shade(mask, w, h, blur, offset, scratch, new Colours(px, stride));

    /// <summary>
    /// The same into a mask sheet's light and cover bytes (rows <paramref name="stride"/> pixels long), the light
    /// multiplied by the cover as the sheet keeps it.
    /// </summary>
    public static void DrawInto(float[] mask, int w, int h, Span<byte> lightAndCover, int stride, int blur, int offset, float[]? scratch = null) =>
        Shade(mask, w, h, blur, offset, scratch, new LightAndCover(lightAndCover, stride));

    private interface IEdgePixels
    {
        /// <summary>The rim's white light and its cover at a pixel, both 0 to 1, the light not more than the cover.</summary>
        void Put(int x, int y, float light, float cover);
    }

    private readonly ref struct Colours(Span<Color32> px, int stride) : IEdgePixels
    {
        private readonly Span<Color32> _px = px;

        public void Put(int x, int y, float light, float cover)
        {
            var v = (byte)Math.Clamp((int)MathF.Round(255 * light / cover), 0, 255);
            _px[x + y * stride] = new Color32(v, v, v, (byte)MathF.Round(cover * 255));
        }
    }

    private readonly ref struct LightAndCover(Span<byte> bytes, int stride) : IEdgePixels
    {
        private readonly Span<byte> _bytes = bytes;

        public void Put(int x, int y, float light, float cover)
        {
            var i = MaskTexture.BytesPerPixel * (x + y * stride);
            _bytes[i] = (byte)MathF.Round(light * 255);
            _bytes[i + 1] = (byte)MathF.Round(cover * 255);
        }
    }

    private static void Shade<T>(float[] mask, int w, int h, int blur, int offset, float[]? scratch, T pixels) where T : IEdgePixels, allows ref struct
    {
        if (scratch is null || scratch.Length < 2 * w * h) scratch = new float[2 * w * h];
        var b = BoxBlur(mask, w, h, blur, scratch);
        // Outside the mask there is no cardboard, so every outline gets its rim, straight ones too.
        static float At(Span<float> b, int w, int h, int x, int y) => x < 0 || y < 0 || x >= w || y >= h ? 0f : b[x + y * w];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var m = mask[x + y * w];
                if (m <= 0) continue;
                // Row 0 is the bottom: up-left is (x - d, y + d).
                var d = At(b, w, h, x + offset, y - offset) - At(b, w, h, x - offset, y + offset);
                var light = Math.Clamp(d * 2f, 0f, 1f) * 0.55f * m;
                var dark = MathF.Max(Math.Clamp(-d * 2f, 0f, 1f) * 0.45f, Math.Clamp((1f - At(b, w, h, x, y)) * 1.4f, 0f, 1f) * 0.3f) * m;
                var a = light + dark * (1 - light);
                if (a <= 0.004f) continue;
                pixels.Put(x, y, light, a);
            }
    }

    /// <summary>The blurred mask, in the second half of <paramref name="scratch"/> (the first half is its workspace).</summary>
    private static Span<float> BoxBlur(float[] src, int w, int h, int r, float[] scratch)
    {
        var tmp = scratch.AsSpan(0, w * h);
        var dst = scratch.AsSpan(w * h, w * h);
        var n = 2 * r + 1;
        for (var y = 0; y < h; y++)
        {
            float sum = 0;
            for (var i = 0; i <= r && i < w; i++) sum += src[i + y * w];
            for (var x = 0; x < w; x++)
            {
                tmp[x + y * w] = sum / n;
                if (x + r + 1 < w) sum += src[x + r + 1 + y * w];
                if (x - r >= 0) sum -= src[x - r + y * w];
            }
        }
        for (var x = 0; x < w; x++)
        {
            float sum = 0;
            for (var i = 0; i <= r && i < h; i++) sum += tmp[x + i * w];
            for (var y = 0; y < h; y++)
            {
                dst[x + y * w] = sum / n;
                if (y + r + 1 < h) sum += tmp[x + (y + r + 1) * w];
                if (y - r >= 0) sum -= tmp[x + (y - r) * w];
            }
        }
        return dst;
    }
}
