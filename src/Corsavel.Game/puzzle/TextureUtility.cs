/*
 * Resizes, turns, recolours, crops, combines, loads and saves pictures. The texture form of a
 * colour operation goes through Map, which hands the pixels to the matching array form and wraps
 * the answer in a new texture; the array form usually runs a function on each pixel through Each.
 * Geometry methods work out pixel indices themselves and finish with SetPixels or SetPixels32 and
 * then Apply. AutoCrop only finds bounds and leaves checking and copying to Crop. Hue work
 * converts with ColorToHSBA and, where colours change, back with HSBAtoColor. The state kept
 * between calls is DataFolder and one lazily made HttpClient.
 */
using Corsavel.Engine;

namespace Corsavel.Game;

public enum BooleanOperation { Union = 0, Intersection = 1, Subtraction = 2 }

public enum Alignment { TopLeft = 0, TopRight = 1, TopCenter = 2, BottomLeft = 3, BottomRight = 4, BottomCenter = 5 }

public enum BlendMode { Normal = 0, Additive = 1, Subtraction = 2, Multiply = 3, Subdivide = 4, MaskAlpha = 5 }

/// <summary>
/// Stateless image operations. Every operation that returns an image makes a new one and leaves its input
/// alone; pixel arrays are row-major with row 0 at the bottom (pixel (x, y) is element x + y * width).
/// Bad sizes and rectangles are reported in the log and give null.
/// </summary>
public static class TextureUtility
{
    // ---- the two the generator needs --------------------------------------------------------------

    /// <summary>A bilinear resize; the sample point of each target pixel is its lower-left corner.</summary>
    public static Texture2D? Scale(Texture2D source, int targetWidth, int targetHeight)
    {
        // Checked before the texture is made, so the divisions by the target size below never meet
        // zero.
        if (targetWidth <= 0 || targetHeight <= 0)
        {
            Log.Warning("Scale is impossible! Target size should be at least 1x1");
            return null;
        }
        var result = new Texture2D(targetWidth, targetHeight) { Name = source.Name };
        var dst = result.RawPixels;
        var src = source.RawPixels;
        int sw = source.Width, sh = source.Height;
        var repeat = source.WrapMode == TextureWrapMode.Repeat;
        for (var y = 0; y < targetHeight; y++)
        {
            // Halving a height of 4 shows the sampling: target row 1 gives v = 0.5 and fy = 1.5,
            // an equal mix of source rows 1 and 2. Row 0 gives fy = -0.5, so y0 is -1 and needs
            // Wrap before it can index the array.
            var v = Math.Clamp(y / (float)targetHeight, 0f, 1f);
            // Same sampling as Texture2D.GetPixelBilinear (pixel centres at (i + 0.5) / size), inlined
            // so the whole row works on bytes.
            var fy = v * sh - 0.5f;
            // Floor, not a plain cast, because a cast would turn -0.5 into 0 and make ty negative.
            var y0 = (int)MathF.Floor(fy);
            var ty = fy - y0;
            int ya = Wrap(y0, sh, repeat), yb = Wrap(y0 + 1, sh, repeat);
            for (var x = 0; x < targetWidth; x++)
            {
                var u = Math.Clamp(x / (float)targetWidth, 0f, 1f);
                var fx = u * sw - 0.5f;
                var x0 = (int)MathF.Floor(fx);
                var tx = fx - x0;
                int xa = Wrap(x0, sw, repeat), xb = Wrap(x0 + 1, sw, repeat);
                dst[x + y * targetWidth] = Bilerp(src[xa + ya * sw], src[xb + ya * sw], src[xa + yb * sw], src[xb + yb * sw], tx, ty);
            }
        }
        result.Apply();
        return result;
    }

    /// <summary>
    /// Brings a neighbour index back into 0..size - 1. With size 4, index -1 becomes 3 when
    /// repeating and 0 when clamping; index 4 becomes 0 or 3. The remainder of a negative number is
    /// negative in C#, hence the added size.
    /// </summary>
    private static int Wrap(int i, int size, bool repeat)
    {
        if (repeat) { i %= size; return i < 0 ? i + size : i; }
        return i < 0 ? 0 : i >= size ? size - 1 : i;
    }

    /// <summary>
    /// Mixes along x in the lower and upper row, then mixes those two results by ty. The four
    /// channels are handled separately, so alpha does not weight the colour. Rounding comes last,
    /// once per channel, which keeps the error within half a step.
    /// </summary>
    private static Color32 Bilerp(Color32 c00, Color32 c10, Color32 c01, Color32 c11, float tx, float ty)
    {
        static float L(float a, float b, float t) => a + (b - a) * t;
        static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v), 0, 255);
        return new Color32(
            B(L(L(c00.R, c10.R, tx), L(c01.R, c11.R, tx), ty)),
            B(L(L(c00.G, c10.G, tx), L(c01.G, c11.G, tx), ty)),
            B(L(L(c00.B, c10.B, tx), L(c01.B, c11.B, tx), ty)),
            B(L(L(c00.A, c10.A, tx), L(c01.A, c11.A, tx), ty)));
    }

    /// <summary>
    /// A quarter turn of a w x h pixel array; the result is h wide and w high. Counter-clockwise (false):
    /// the input's top edge becomes the left edge; clockwise: it becomes the right edge.
    /// </summary>
    public static T[] Rotate90<T>(T[] pixels, int width, int height, bool clockwise)
    {
        // The array must hold width * height elements, because the loops index by the two sizes
        // and the result takes its length from the input.
        var result = new T[pixels.Length];
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                // In a 3 x 2 input the top-left pixel (0, 1) goes to element 0 when turned
                // counter-clockwise, the bottom-left of the 2 x 3 result. Clockwise it goes to 1 +
                // 2 * 2 = 5, the top-right.
                var target = clockwise ? y + (width - 1 - x) * height : (height - 1 - y) + x * height;
                result[target] = pixels[x + y * width];
            }
        return result;
    }

    /// <summary>
    /// The texture form swaps width and height for the new texture, matching the row length the
    /// array form used to lay out its result.
    /// </summary>
    public static Texture2D Rotate90(Texture2D image, bool clockwise)
    {
        var turned = Rotate90(image.GetPixels32(), image.Width, image.Height, clockwise);
        var result = new Texture2D(image.Height, image.Width) { Name = image.Name };
        result.SetPixels32(turned);
        result.Apply();
        return result;
    }

    // ---- files and creation -----------------------------------------------------------------------

    /// <summary>The folder the game writes its own files to.</summary>
    public static string DataFolder { get; set; } = DefaultDataFolder();

    /// <summary>
    /// Runs once, when the static fields are initialised, so a later change to the environment
    /// variable has no effect; assign DataFolder instead. An unset or empty variable falls back to
    /// .local/share under the user's profile.
    /// </summary>
    private static string DefaultDataFolder()
    {
        var baseDir = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(baseDir))
            baseDir = System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return System.IO.Path.Combine(baseDir, "corsavel");
    }

    /// <summary>Encodes the image as PNG into the data folder as <paramref name="fileName"/>.png.</summary>
    public static void SaveAsPNG(Texture2D image, string fileName)
    {
        // Creating a folder that already exists does nothing, so this can run on every save. A
        // file of the same name is overwritten, and I/O errors reach the caller, unlike in
        // LoadTexture.
        Directory.CreateDirectory(DataFolder);
        var path = System.IO.Path.Combine(DataFolder, fileName + ".png");
        File.WriteAllBytes(path, ImageCodec.EncodeToPng(image));
    }

    /// <summary>Loads a picture from an http(s):// or file:// address; null (with three log lines) on failure.</summary>
    public static async Task<Texture2D?> LoadTexture(string address, HttpClient? client = null)
    {
        try
        {
            byte[] bytes;
            // Text that is not an absolute address throws UriFormatException here, which the catch
            // below turns into null.
            var uri = new Uri(address);
            if (uri.IsFile) bytes = await File.ReadAllBytesAsync(uri.LocalPath);
            else
            {
                // A client passed in is used as it is and not disposed; without one, the shared
                // client serves the download.
                var http = client ?? SharedHttp.Value;
                using var reply = await http.GetAsync(uri);
                reply.EnsureSuccessStatusCode();
                bytes = await reply.Content.ReadAsByteArrayAsync();
            }
            var tex = ImageCodec.Decode(bytes);
            // Thrown only to reach the catch below, so undecodable data is logged and gives null
            // just like a failed download.
            if (tex is null) throw new InvalidDataException("not a picture");
            // The texture is named after the last part of the path, without folder or extension:
            // /art/cat.png gives "cat".
            tex.Name = System.IO.Path.GetFileNameWithoutExtension(uri.AbsolutePath);
            return tex;
        }
        catch (Exception e) when (e is HttpRequestException or IOException or UriFormatException or InvalidDataException or TaskCanceledException or UnauthorizedAccessException)
        {
            Log.Debug(address);
            Log.Debug("The address must begin with http://, https:// or file://");
            Log.Debug(e.Message);
            return null;
        }
    }

    /// <summary>
    /// Built on the first download that brings no client of its own, then reused so that
    /// connections can be pooled. A request over the 30 second limit ends in TaskCanceledException,
    /// which LoadTexture catches.
    /// </summary>
    private static readonly Lazy<HttpClient> SharedHttp = new(() => new HttpClient { Timeout = TimeSpan.FromSeconds(30) });

    public static Texture2D CreateTexture(int width, int height, Color color)
    {
        var t = new Texture2D(width, height);
        t.RawPixels.Fill(color.ToColor32());
        t.Apply();
        return t;
    }

    public static Color[] CreatePixelArray(int width, int height, Color color)
    {
        var a = new Color[width * height];
        Array.Fill(a, color);
        return a;
    }

    /// <summary>
    /// Takes only the size from the image; the name is not carried over.
    /// </summary>
    public static Texture2D Clear(Texture2D image, Color color) => CreateTexture(image.Width, image.Height, color);

    /// <summary>
    /// Overwrites the caller's array and returns that same array, whereas the array forms built on
    /// Each return a new one.
    /// </summary>
    public static Color[] Clear(Color[] pixels, Color color)
    {
        Array.Fill(pixels, color);
        return pixels;
    }

    // ---- per-pixel colour operations (image and array forms) --------------------------------------

    private static Texture2D Map(Texture2D image, Func<Color[], Color[]> op)
    {
        // The operation must return as many pixels as it was given, in the same order, because the
        // result has the size of the image.
        var result = new Texture2D(image.Width, image.Height) { Name = image.Name };
        result.SetPixels(op(image.GetPixels()));
        result.Apply();
        return result;
    }

    /// <summary>
    /// The function sees one colour and no position, so anything that depends on the whole picture,
    /// such as an average, must be computed before this call.
    /// </summary>
    private static Color[] Each(Color[] pixels, Func<Color, Color> f)
    {
        var r = new Color[pixels.Length];
        for (var i = 0; i < r.Length; i++) r[i] = f(pixels[i]);
        return r;
    }

    public static Texture2D InvertTransparency(Texture2D image) => Map(image, InvertTransparency);
    /// <summary>
    /// For alpha in 0..1 this equals 1 - A: 0.25 becomes 0.75. The colour channels stay, so hidden
    /// pixels reappear in whatever colour they hold.
    /// </summary>
    public static Color[] InvertTransparency(Color[] pixels) => Each(pixels, c => c with { A = MathF.Abs(c.A - 1f) });

    public static Texture2D MakeColorTransparent(Texture2D image, Color color) => Map(image, p => MakeColorTransparent(p, color));
    /// <summary>
    /// A matching pixel loses only its alpha and keeps its RGB values.
    /// </summary>
    public static Color[] MakeColorTransparent(Color[] pixels, Color color) => Each(pixels, c => c == color ? c with { A = 0f } : c);

    public static Texture2D ChangeHSB(Texture2D image, float hue, float saturation, float brightness) =>
        Map(image, p => ChangeHSB(p, hue, saturation, brightness));

    /// <summary>
    /// The three amounts are offsets added to the pixel's own values, not factors, so 0, 0, 0
    /// changes nothing. A hue of 0.5 is half a turn of the colour circle, and a saturation sum of 0
    /// or less comes out grey.
    /// </summary>
    public static Color[] ChangeHSB(Color[] pixels, float hue, float saturation, float brightness) => Each(pixels, c =>
    {
        var h = ColorToHSBA(c);
        return HSBAtoColor(new HSBA(h.H + hue, h.S + saturation, h.B + brightness, h.A));
    });

    public static Texture2D Contrast(Texture2D image, float contrast) => Map(image, p => Contrast(p, contrast));

    public static Color[] Contrast(Color[] pixels, float contrast)
    {
        // The average covers the whole array, transparent pixels included, and is the point that
        // does not move. With an average of 0.5 and a contrast of 2, a channel at 0.6 becomes 0.7;
        // a contrast of 1 changes nothing, and 0 or less flattens the colours to the average.
        var avg = GetAverageColor(pixels);
        var k = MathF.Max(contrast, 0f);
        return Each(pixels, c => new Color(avg.R + k * (c.R - avg.R), avg.G + k * (c.G - avg.G), avg.B + k * (c.B - avg.B), c.A));
    }

    public static Texture2D ColorDiapason(Texture2D image, Color start, Color end) => Map(image, p => ColorDiapason(p, start, end));

    public static Color[] ColorDiapason(Color[] pixels, Color start, Color end)
    {
        // The two colours matter only through their hue; their saturation and brightness are
        // ignored.
        float h0 = ColorToHSBA(start).H, h1 = ColorToHSBA(end).H;
        return Each(pixels, c =>
        {
            var h = ColorToHSBA(c).H;
            // Both ends of the range are included, and pixels outside it turn grey but keep their
            // alpha. A pixel that is already grey has hue 0, yet looks the same whether it passes
            // or not.
            if (h >= h0 && h <= h1) return c;
            var g = (c.R + c.G + c.B) / 3f;
            return new Color(g, g, g, c.A);
        });
    }

    public static Texture2D Colorize(Texture2D image, Color color, float intensity) => Map(image, p => Colorize(p, color, intensity));

    public static Color[] Colorize(Color[] pixels, Color color, float intensity)
    {
        // An intensity of 1 is a plain multiplication by the tint, larger values brighten and 0 or
        // less gives black. Alpha is left alone.
        var k = MathF.Max(intensity, 0f);
        return Each(pixels, c => new Color(k * color.R * c.R, k * color.G * c.G, k * color.B * c.B, c.A));
    }

    public static Texture2D Grayscale(Texture2D image) => Map(image, Grayscale);

    public static Color[] Grayscale(Color[] pixels) => Each(pixels, c =>
    {
        // A plain mean without weights for perceived brightness: (0.9, 0.3, 0) gives 0.4.
        var g = (c.R + c.G + c.B) / 3f;
        return new Color(g, g, g, c.A);
    });

    public static Texture2D Negative(Texture2D image) => Map(image, Negative);

    public static Color[] Negative(Color[] pixels)
    {
        // Each channel is mirrored about the image's average at twice its distance, rather than
        // computed as 1 - c. With an average of 0.5, a channel at 0.6 becomes 0.6 - 3 * 0.1 = 0.3.
        var avg = GetAverageColor(pixels);
        return Each(pixels, c => new Color(c.R - 3f * (c.R - avg.R), c.G - 3f * (c.G - avg.G), c.B - 3f * (c.B - avg.B), c.A));
    }

    // ---- geometry ---------------------------------------------------------------------------------

    public static Texture2D FlipHorizontally(Texture2D image)
    {
        int w = image.Width, h = image.Height;
        var src = image.GetPixels32();
        var dst = new Color32[src.Length];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++) dst[(w - 1 - x) + y * w] = src[x + y * w];
        return FromPixels32(w, h, dst, image.Name);
    }

    public static Texture2D FlipVertically(Texture2D image)
    {
        int w = image.Width, h = image.Height;
        var src = image.GetPixels32();
        var dst = new Color32[src.Length];
        // Rows keep their inner order, so each can be copied whole to its mirrored position.
        for (var y = 0; y < h; y++) Array.Copy(src, y * w, dst, (h - 1 - y) * w, w);
        return FromPixels32(w, h, dst, image.Name);
    }

    /// <summary>
    /// Shared last step of the flips and Rotate; the array must match w * h.
    /// </summary>
    private static Texture2D FromPixels32(int w, int h, Color32[] pixels, string name)
    {
        var t = new Texture2D(w, h) { Name = name };
        t.SetPixels32(pixels);
        t.Apply();
        return t;
    }

    /// <summary>A bigger canvas (filled with (1, 0, 0, 0)) with the image placed by the alignment.</summary>
    public static Texture2D? Expand(Texture2D image, int newWidth, int newHeight, Alignment alignment)
    {
        int w = image.Width, h = image.Height;
        // Equal sizes pass, so the canvas may grow in one direction only.
        if (newWidth < w || newHeight < h)
        {
            Log.Warning("Expand is impossible! New size should be bigger than _source rect");
            return null;
        }
        var canvas = CreateTexture(newWidth, newHeight, new Color(1, 0, 0, 0));
        (int X, int Y)? offset = alignment switch
        {
            Alignment.TopLeft => (0, newHeight - h),
            Alignment.TopRight => (newWidth - w, newHeight - h),
            Alignment.TopCenter => ((newWidth - w) / 2, newHeight - h),
            Alignment.BottomLeft => (0, 0),
            Alignment.BottomRight => (newWidth - w, 0),
            Alignment.BottomCenter => ((newWidth - w) / 2, 0),
            _ => null,
        };
        // Row 0 is the bottom, so top alignments start at newHeight - h and bottom ones at 0.
        // Centring divides whole numbers: 5 spare columns leave 2 on the left and 3 on the right.
        // A value outside the enum gives no offset, and the canvas stays empty.
        if (offset is { } o) canvas.SetPixels(o.X, o.Y, w, h, image.GetPixels());
        canvas.Apply();
        return canvas;
    }

    public static Texture2D? Crop(Texture2D image, RectF rect)
    {
        // Tests the unrounded rectangle; the rounding below can still push it over the edge, which
        // is why the size is limited again.
        if (rect.X < 0 || rect.Y < 0 || rect.Width < 0 || rect.Height < 0 || rect.X + rect.Width > image.Width || rect.Y + rect.Height > image.Height)
        {
            Log.Warning("Crop is impossible! Crop _rect should be within _source rect");
            return null;
        }
        // In a 10 pixel wide image, X = 2.5 and Width = 7.5 pass the test and round up to x = 3
        // and w = 8, which the limit below cuts to 7.
        int x = (int)MathF.Ceiling(rect.X), y = (int)MathF.Ceiling(rect.Y);
        int w = (int)MathF.Ceiling(rect.Width), h = (int)MathF.Ceiling(rect.Height);
        // Rounding up can reach past the edge by a pixel for fractional rectangles; keep the block inside.
        w = Math.Min(w, image.Width - x);
        h = Math.Min(h, image.Height - y);
        // Catches empty rectangles and those rounded off the image: at width 10, X = 9.5 and Width
        // = 0.5 give x = 10, leaving no columns.
        if (w <= 0 || h <= 0)
        {
            Log.Warning("Crop is impossible! Crop _rect should be within _source rect");
            return null;
        }
        var t = new Texture2D(w, h) { Name = image.Name };
        t.SetPixels(image.GetPixels(x, y, w, h));
        t.Apply();
        return t;
    }

    /// <summary>
    /// Even the faintest non-zero alpha counts as content and stops the trimming.
    /// </summary>
    public static Texture2D? AutoCropTransparency(Texture2D image) => AutoCrop(image, c => c.A != 0);

    public static Texture2D? AutoCropColor(Texture2D image, Color color) => AutoCrop(image, c => c != color);

    /// <summary>
    /// Moves each side inwards until it meets a column or row with a pixel that the test accepts.
    /// The columns go first, because they also show whether there is anything to keep.
    /// </summary>
    private static Texture2D? AutoCrop(Texture2D image, Func<Color, bool> visible)
    {
        int w = image.Width, h = image.Height;
        var px = image.GetPixels();
        bool Col(int x) { for (var y = 0; y < h; y++) if (visible(px[x + y * w])) return true; return false; }
        bool Row(int y) { for (var x = 0; x < w; x++) if (visible(px[x + y * w])) return true; return false; }
        int left = 0; while (left < w && !Col(left)) left++;
        // Nothing is visible, so an empty rectangle is passed on purpose: Crop logs the warning
        // and returns null. Past this point a visible pixel exists, so the remaining searches are
        // sure to stop.
        if (left == w) return Crop(image, new RectF(0, 0, 0, 0));
        int right = w - 1; while (right > left && !Col(right)) right--;
        int bottom = 0; while (bottom < h && !Row(bottom)) bottom++;
        int top = h - 1; while (top > bottom && !Row(top)) top--;
        // Both bounds are inclusive, hence the + 1: left 2 and right 5 make a width of 4.
        return Crop(image, new RectF(left, bottom, right - left + 1, top - bottom + 1));
    }

    /// <summary>Replaces each pixel's alpha with the mask's alpha at the proportional position.</summary>
    public static Texture2D ApplyMask(Texture2D image, Texture2D mask)
    {
        var result = new Texture2D(image.Width, image.Height) { Name = image.Name };
        ApplyMask(image.GetPixels(), mask, result);
        return result;
    }

    /// <summary>
    /// Writes into the texture it is given. The pixels must be laid out with the width and height
    /// of that texture, while the mask may have any size.
    /// </summary>
    public static void ApplyMask(Color[] pixels, Texture2D mask, Texture2D result)
    {
        int w = result.Width, h = result.Height, mw = mask.Width, mh = mask.Height;
        var m = mask.RawPixels;
        var outPixels = new Color[pixels.Length];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var i = x + y * w;
                // Multiplying before dividing maps the whole range in integers: for w = 4 and mw =
                // 2, x = 0..3 reads mask columns 0, 0, 1, 1. As x stays below w, the column stays
                // below mw. The mask's alpha replaces the pixel's own alpha; the two are not
                // multiplied.
                var a = m[(x * mw / w) + (y * mh / h) * mw].A / 255f;
                outPixels[i] = pixels[i] with { A = a };
            }
        result.SetPixels(outPixels);
        result.Apply();
    }

    /// <summary>
    /// Lays both images on one canvas, the base first, then lets the operation decide pixel by
    /// pixel what the addition does to it. The result can be larger than the base image and takes
    /// its name.
    /// </summary>
    public static Texture2D ApplyBooleanOperation(BooleanOperation operation, Texture2D baseImage, Texture2D addition, System.Numerics.Vector2 offset)
    {
        int ox = (int)MathF.Ceiling(offset.X), oy = (int)MathF.Ceiling(offset.Y);
        int bw = baseImage.Width, bh = baseImage.Height, aw = addition.Width, ah = addition.Height;
        // The canvas grows by what sticks out past the base. With a base 10 wide, an addition 4
        // wide and an offset of 8, overX is 2 and the canvas 12 wide, with the base at column 0
        // and the addition at column 8.
        int overX = Math.Max(Math.Abs(ox) + aw - bw, 0), overY = Math.Max(Math.Abs(oy) + ah - bh, 0);
        int cw = bw + overX, ch = bh + overY;
        var canvas = new Color[cw * ch];
        int bx = ox > 0 ? 0 : overX, by = oy > 0 ? 0 : overY;
        var basePx = baseImage.GetPixels();
        for (var y = 0; y < bh; y++)
            for (var x = 0; x < bw; x++) canvas[(bx + x) + (by + y) * cw] = basePx[x + y * bw];
        int ax = ox > 0 ? ox : 0, ay = oy > 0 ? oy : 0;
        var addPx = addition.GetPixels();

        switch (operation)
        {
            case BooleanOperation.Union:
                // Visible pixels of the addition replace the base outright, without mixing by
                // alpha.
                ForAddition((ci, p) => { if (p.A != 0) canvas[ci] = p; });
                break;
            case BooleanOperation.Intersection:
                // The addition gets its own canvas-sized array so both layers can be compared at
                // the same index. Places it does not cover keep alpha 0 and so drop out; where
                // both are visible, the addition's colour is kept.
                var second = new Color[canvas.Length];
                ForAddition((ci, p) => second[ci] = p);
                for (var i = 0; i < canvas.Length; i++)
                    canvas[i] = canvas[i].A != 0 && second[i].A != 0 ? second[i] : Color.Clear;
                break;
            case BooleanOperation.Subtraction:
                ForAddition((ci, p) =>
                {
                    if (p.A == 0) return;
                    // Where both are visible the pixel becomes transparent; where the base is
                    // empty the addition is drawn. What remains is the area covered by exactly one
                    // of the two.
                    canvas[ci] = canvas[ci].A != 0 ? p with { A = 0 } : p;
                });
                break;
        }
        var result = new Texture2D(cw, ch) { Name = baseImage.Name };
        result.SetPixels(canvas);
        result.Apply();
        return result;

        // Walks the addition and gives the callback the canvas index together with the pixel, so
        // the operations need not know about the placement.
        void ForAddition(Action<int, Color> f)
        {
            for (var y = 0; y < ah; y++)
                for (var x = 0; x < aw; x++)
                {
                    int cx = ax + x, cy = ay + y;
                    if (cx < 0 || cy < 0 || cx >= cw || cy >= ch) continue;
                    f(cx + cy * cw, addPx[x + y * aw]);
                }
        }
    }

    /// <summary>Nearest-pixel rotation about the centre; the size stays.</summary>
    public static Texture2D Rotate(Texture2D image, float angleDegrees)
    {
        // The centre is a whole pixel because the halves are integer divisions: a width of 5 turns
        // about column 2.
        int w = image.Width, h = image.Height, w2 = w / 2, h2 = h / 2;
        var rad = angleDegrees * MathF.PI / 180f;
        float c = MathF.Cos(rad), s = MathF.Sin(rad);
        var src = image.GetPixels32();
        var dst = new Color32[src.Length];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                // Works backwards, from each target pixel to the source pixel that lands there, so
                // the result has no holes. With row 0 at the bottom, positive angles turn the
                // picture counter-clockwise. Targets whose source lies outside the image become
                // fully transparent, and corners turned out of the frame are lost.
                var sx = (int)MathF.Ceiling(c * (x - w2) + s * (y - h2) + w2);
                var sy = (int)MathF.Ceiling(c * (y - h2) - s * (x - w2) + h2);
                dst[x + y * w] = sx >= 0 && sy >= 0 && sx < w && sy < h ? src[sx + sy * w] : default;
            }
        return FromPixels32(w, h, dst, image.Name);
    }

    /// <summary>An inner outline: opaque pixels within the thickness of a transparent pixel or the image edge.</summary>
    public static Texture2D Stroke(Texture2D image, int thickness, Color color, BlendMode mode)
    {
        int w = image.Width, h = image.Height;
        var px = image.GetPixels();
        // Results go into a copy, so NearEdge keeps testing the untouched pixels and a pixel
        // already outlined cannot influence its neighbours.
        var result = (Color[])px.Clone();
        var t = Math.Max(thickness, 0);
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                // Almost transparent pixels are left as they are, so the outline grows inwards
                // from the shape's border and never outside it.
                if (px[x + y * w].A <= 0.01f || !NearEdge(x, y)) continue;
                result[x + y * w] = BlendColors(px[x + y * w], color, mode);
            }
        var tex = new Texture2D(w, h) { Name = image.Name };
        tex.SetPixels(result);
        tex.Apply();
        return tex;

        // Searches up to (2t + 1) squared neighbours for each opaque pixel, so the cost climbs
        // steeply with thickness; pixels near a border return early.
        bool NearEdge(int x, int y)
        {
            if (t == 0) return false;
            for (var dy = -t; dy <= t; dy++)
                for (var dx = -t; dx <= t; dx++)
                {
                    // Keeps the search to a disc, which rounds the outline at corners. For t = 2
                    // the neighbour (2, 0) counts, but (2, 1) does not, since 5 is more than 4.
                    if (dx * dx + dy * dy > t * t) continue;
                    int nx = x + dx, ny = y + dy;
                    // Outside the image counts as transparent, so a shape that touches the
                    // picture's edge is outlined there too.
                    if (nx < 0 || ny < 0 || nx >= w || ny >= h) return true;
                    if (px[nx + ny * w].A < 0.01f) return true;
                }
            return false;
        }
    }

    // ---- colours ----------------------------------------------------------------------------------

    public static Color GetAverageColor(Color[] pixels)
    {
        // Without this an empty array would divide zero by zero and give NaN in every channel.
        if (pixels.Length == 0) return Color.Clear;
        // Summed in double, because a float total loses small additions once it grows over a large
        // image. Transparent pixels count as much as opaque ones.
        double r = 0, g = 0, b = 0, a = 0;
        foreach (var c in pixels) { r += c.R; g += c.G; b += c.B; a += c.A; }
        var n = pixels.Length;
        return new Color((float)(r / n), (float)(g / n), (float)(b / n), (float)(a / n));
    }

    /// <summary>
    /// The first colour is the one already in the picture, the second the one applied. Normal
    /// returns the second as it is, alpha included, without mixing; an unknown mode leaves the
    /// first unchanged.
    /// </summary>
    public static Color BlendColors(Color c1, Color c2, BlendMode mode) => mode switch
    {
        BlendMode.Normal => c2,
        BlendMode.Additive => c1 + c2,
        BlendMode.Subtraction => c1 - c2,
        BlendMode.Multiply => c1 * c2,
        BlendMode.Subdivide => c1 / c2,
        BlendMode.MaskAlpha => new Color(c1.R, c1.G, c1.B, c2.A),
        _ => c1,
    };

    /// <summary>Hue, saturation, brightness and alpha; H in 0..1.</summary>
    public readonly record struct HSBA(float H, float S, float B, float A);

    public static HSBA ColorToHSBA(Color c)
    {
        var max = MathF.Max(c.R, MathF.Max(c.G, c.B));
        var min = MathF.Min(c.R, MathF.Min(c.G, c.B));
        var b = max;
        // Black has no saturation to compute, and the test avoids dividing by zero.
        var s = max == 0 ? 0 : 1 - min / max;
        var d = max - min;
        float hd;
        // Greys have max equal to R and end here with hue 0, so the other two branches never
        // divide by a zero d. Orange (1, 0.5, 0) gives 30 degrees, stored as about 0.083. When
        // blue exceeds green the angle is negative, and 360 brings it back: (1, 0, 0.5) gives 330.
        if (max == c.R) hd = d == 0 ? 0 : 60f * (c.G - c.B) / d + (c.G < c.B ? 360f : 0f);
        else if (max == c.G) hd = 60f * (c.B - c.R) / d + 120f;
        else hd = 60f * (c.R - c.G) / d + 240f;
        return new HSBA(hd / 360f, s, b, c.A);
    }

    /// <summary>
    /// Reverses ColorToHSBA for a hue in 0..1 by splitting the colour circle into six sectors.
    /// </summary>
    public static Color HSBAtoColor(HSBA hsba)
    {
        var (hh, s, b, a) = hsba;
        if (s <= 0) return new Color(b, b, b, a);
        var h = 6 * hh;
        // k is the sector and f the position within it. For H = 0.25 with S and B at 1, h is 1.5,
        // so k = 1, f = 0.5 and the colour is (0.5, 1, 0). Sector 0 uses the default arm, and so
        // does H = 1, which gives k = 6 and f = 0 and comes out as the same red as hue 0.
        var k = (int)MathF.Floor(h);
        var f = h - k;
        float p = b * (1 - s), q = b * (1 - s * f), t = b * (1 - s * (1 - f));
        return k switch
        {
            1 => new Color(q, b, p, a),
            2 => new Color(p, b, t, a),
            3 => new Color(p, q, b, a),
            4 => new Color(t, p, b, a),
            5 => new Color(b, p, q, a),
            _ => new Color(b, t, p, a),
        };
    }
}
