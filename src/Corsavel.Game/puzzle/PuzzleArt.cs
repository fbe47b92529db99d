/*
 * Builds the puzzle scene's pictures and sounds in code, each on first use of its property, and
 * keeps them in static fields. Icons and splash start from Piece, which builds a new texture on
 * each call; the lock and the two characters are painted with Raster, which asks a distance
 * function how far each pixel lies from a shape's edge and blends the colour in with Over. Shapes
 * are painted back to front, so the order of the Raster calls decides what hides what. Pixels are
 * written through RawPixels first, and Apply follows once a picture is finished.
 */
using System.Numerics;
using Corsavel.Engine;
using Corsavel.Engine.Audio;

namespace Corsavel.Game;

/// <summary>
/// The puzzle scene's pictures and sounds, made in code and cached: jigsaw-piece icons cut with the same
/// tab as the pieces, a padlock, the two dialog characters, the splash, and the synthesised sounds.
/// </summary>
public static class PuzzleArt
{
    /// <summary>
    /// Callers share these instances, so painting on a texture got from a property changes it for
    /// all its users.
    /// </summary>
    private static Texture2D? _white, _piece, _lock, _captain, _parrot, _splash;
    private static AudioClip? _music, _win, _lose, _grab, _drop, _assemble;

    public static Texture2D White => _white ??= TextureUtility.CreateTexture(1, 1, Color.White);

    public static Texture2D PieceIcon => _piece ??= Piece(Color.Hex("#F2C45A"), Color.Hex("#B7862A"), 1, 1, -1, -1);

    public static Texture2D LockIcon => _lock ??= MakeLock();

    public static Texture2D Captain => _captain ??= MakeCaptain();

    public static Texture2D Parrot => _parrot ??= MakeParrot();

    public static Texture2D Splash => _splash ??= MakeSplash();

    public static AudioClip Music => _music ??= AudioSynth.MusicLoop();
    public static AudioClip Win => _win ??= AudioSynth.Fanfare();
    public static AudioClip Grab => _grab ??= AudioSynth.Click();
    public static AudioClip Drop => _drop ??= AudioSynth.Snap();
    public static AudioClip Assemble => _assemble ??= AudioSynth.Coin();

    /// <summary>A falling minor line: the sands have run out.</summary>
    public static AudioClip Lose => _lose ??= AudioSynth.Render("lose", 1.8f, new[]
    {
        new Note(0, 0.3f, AudioSynth.NoteFrequency("G4"), 0.8f, Waveform.Brass),
        new Note(0.32f, 0.3f, AudioSynth.NoteFrequency("Eb4"), 0.8f, Waveform.Brass),
        new Note(0.64f, 0.9f, AudioSynth.NoteFrequency("C4"), 0.9f, Waveform.Brass) { Vibrato = 0.01f, EndFrequency = AudioSynth.NoteFrequency("B3") },
    }, new Envelope(0.02f, 0.3f, 0.6f, 0.4f), peak: 0.7f);

    // ---- pieces -----------------------------------------------------------------------------------

    /// <summary>A single jigsaw piece of the given edges, shaded from top to bottom and outlined.</summary>
    public static Texture2D Piece(Color top, Color bottom, int topEdge, int rightEdge, int bottomEdge, int leftEdge)
    {
        // The tab picture serves only as a stencil: its alpha, scaled to 0..1, is passed to
        // PuzzleElement upright and turned by 90 degrees, and the resulting mask becomes the alpha
        // of the piece.
        var tab = TabArt.Tab;
        var alpha = new float[tab.Width * tab.Height];
        var px = tab.RawPixels;
        for (var i = 0; i < alpha.Length; i++) alpha[i] = px[i].A / 255f;
        var turned = TextureUtility.Rotate90(alpha, tab.Width, tab.Height, false);
        // The edges go in as top, left, bottom, right, while this method takes them as top, right,
        // bottom, left; swapping the two orders would mirror the piece.
        var e = new PuzzleElement(topEdge, leftEdge, bottomEdge, rightEdge, 200, tab.Width, tab.Height, alpha, turned);
        var tex = new Texture2D(e.maskWidth, e.maskHeight);
        var dst = tex.RawPixels;
        for (var y = 0; y < e.maskHeight; y++)
        {
            // Row 0 is the bottom, so it gets exactly the bottom colour. The last row stops just
            // short of the top colour: with 200 rows, y = 199 gives 0.995.
            var c = Color.Lerp(bottom, top, y / (float)e.maskHeight);
            for (var x = 0; x < e.maskWidth; x++)
                dst[x + y * e.maskWidth] = (c with { A = e.mask[x + y * e.maskWidth] }).ToColor32();
        }
        tex.Apply();
        return TextureUtility.Stroke(tex, 6, new Color(0.23f, 0.15f, 0.07f, 1), BlendMode.Normal);
    }

    private static Texture2D MakeLock()
    {
        // Piece is called afresh instead of using PieceIcon, so painting the lock cannot spoil the
        // cached icon.
        var piece = TextureUtility.Grayscale(Piece(Color.Hex("#B9B2A3"), Color.Hex("#7D776C"), 1, 1, -1, -1));
        var px = piece.RawPixels;
        int w = piece.Width, h = piece.Height;
        var c = new Vector2(w / 2f - 20, h / 2f - 30);
        Raster(px, w, h, p =>
        {
            // The body reaches from 50 below c to 30 above it.
            var body = Box(p - (c + new Vector2(0, -10)), new Vector2(48, 40), 10);
            // A circle of radius 30 thickened by 9 each way gives a ring from 21 to 39. Taking the
            // maximum with the next line's half-plane keeps only what lies above c.Y + 20, which
            // is 10 below the top of the body, so the cut ends are hidden. The minimum then joins
            // ring and body into one shape.
            var ring = MathF.Abs((p - (c + new Vector2(0, 34))).Length() - 30) - 9;
            ring = MathF.Max(ring, -(p.Y - (c.Y + 20)));
            return MathF.Min(body, ring);
        }, Color.Hex("#3B2612"));
        Raster(px, w, h, p => (p - (c + new Vector2(0, -8))).Length() - 8, Color.Hex("#C9A36A"));
        piece.Apply();
        return piece;
    }

    private static Texture2D MakeCaptain()
    {
        const int s = 256;
        var t = new Texture2D(s, s);
        var px = t.RawPixels;
        var c = new Vector2(128, 110);
        // A dark disc of radius 92 under a skin disc of radius 86 leaves a 6-pixel outline.
        Raster(px, s, s, p => (p - c).Length() - 92, Color.Hex("#3B2612"));
        Raster(px, s, s, p => (p - c).Length() - 86, Color.Hex("#F0C9A0"));
        // Beard.
        Raster(px, s, s, p => MathF.Max((p - (c + new Vector2(0, -30))).Length() - 70, p.Y - (c.Y - 20)), Color.Hex("#6B3E1E"));
        // Eye and patch.
        Raster(px, s, s, p => (p - (c + new Vector2(32, 12))).Length() - 11, Color.Hex("#3B2612"));
        Raster(px, s, s, p => (p - (c + new Vector2(-32, 12))).Length() - 20, Color.Hex("#1A1A1A"));
        // The strap is a band 6 pixels wide through the centre of the patch, rising to the right.
        // The added term is zero within 70 rows of c.Y + 20, that is rows 60 to 200, and beyond
        // them grows by 10 per pixel, which cuts the band off. The hat, painted later, covers the
        // upper end.
        Raster(px, s, s, p => MathF.Abs(Vector2.Dot(p - (c + new Vector2(-32, 12)), Vector2.Normalize(new Vector2(1, -1)))) - 3 + MathF.Max(0, MathF.Abs(p.Y - c.Y - 20) - 70) * 10, Color.Hex("#1A1A1A"));
        // Tricorn hat with a gold band.
        Raster(px, s, s, p => MathF.Max((p - (c + new Vector2(0, 60))).Length() - 100, (c.Y + 52) - p.Y), Color.Hex("#1F2A36"));
        Raster(px, s, s, p => Box(p - (c + new Vector2(0, 58)), new Vector2(104, 6), 3), Color.Hex("#E8B64C"));
        Raster(px, s, s, p => (p - (c + new Vector2(0, 100))).Length() - 14, Color.Hex("#EAF4F7"));
        t.Apply();
        return t;
    }

    private static Texture2D MakeParrot()
    {
        const int s = 256;
        var t = new Texture2D(s, s);
        var px = t.RawPixels;
        var c = new Vector2(120, 120);
        Raster(px, s, s, p => (p - c).Length() - 96, Color.Hex("#1E5E2A"));
        Raster(px, s, s, p => (p - c).Length() - 90, Color.Hex("#2FA84F"));
        Raster(px, s, s, p => (p - (c + new Vector2(-20, -40))).Length() - 52, Color.Hex("#E8B64C"));
        // Beak: a hooked wedge.
        Raster(px, s, s, p =>
        {
            // Measured from the beak's root, the maximum keeps the right half of a disc of radius
            // 40 and trims it below a line that climbs from -20 at the root to -12 at the tip.
            var q = p - (c + new Vector2(70, 10));
            return MathF.Max(q.Length() - 40, MathF.Max(-q.X, -q.Y + q.X * 0.2f - 20));
        }, Color.Hex("#F28C28"));
        Raster(px, s, s, p => (p - (c + new Vector2(28, 36))).Length() - 20, Color.White);
        Raster(px, s, s, p => (p - (c + new Vector2(32, 36))).Length() - 10, Color.Hex("#1A1A1A"));
        Raster(px, s, s, p => MathF.Max((p - (c + new Vector2(-10, 96))).Length() - 34, c.Y + 76 - p.Y), Color.Hex("#C0392B"));
        t.Apply();
        return t;
    }

    private static Texture2D MakeSplash()
    {
        const int w = 900, h = 1100;
        var canvas = new Texture2D(w, h);
        var colours = new[] { ("#F2C45A", "#B7862A"), ("#3FA7A3", "#23706D"), ("#E86A4C", "#A23E25"), ("#F4E4C1", "#C9A36A") };
        // Each entry is in Piece's order: top, right, bottom, left. Colours, edges, spots and
        // angles share the index i, so another piece needs an entry in all four and a higher loop
        // bound.
        var edges = new[] { (0, 1, -1, 0), (0, 0, 1, 1), (1, 1, 0, 0), (-1, 0, 0, -1) };
        var spots = new[] { new Vector2(110, 560), new Vector2(450, 590), new Vector2(90, 220), new Vector2(420, 240) };
        var angles = new[] { -8f, 6f, 5f, -4f };
        for (var i = 0; i < 4; i++)
        {
            var (top, bottom) = colours[i];
            var (et, er, eb, el) = edges[i];
            var cut = Piece(Color.Hex(top), Color.Hex(bottom), et, er, eb, el);
            // Room all round, so the turn does not clip a corner.
            var roomy = TextureUtility.Expand(TextureUtility.Expand(cut, cut.Width, cut.Height + 40, Alignment.TopCenter)!, 360, 360, Alignment.BottomCenter)!;
            var piece = TextureUtility.Rotate(roomy, angles[i]);
            // The spot is the lower-left corner of the turned picture, transparent margin
            // included. Later pieces land on top where they overlap.
            Blit(piece, canvas, (int)spots[i].X, (int)spots[i].Y);
        }
        canvas.Apply();
        return canvas;
    }

    private static void Blit(Texture2D src, Texture2D dst, int ox, int oy)
    {
        var s = src.RawPixels;
        var d = dst.RawPixels;
        for (var y = 0; y < src.Height; y++)
            for (var x = 0; x < src.Width; x++)
            {
                // Pixels that fall outside the target are skipped, so an offset may be negative or
                // run past the far side.
                int dx = ox + x, dy = oy + y;
                if (dx < 0 || dy < 0 || dx >= dst.Width || dy >= dst.Height) continue;
                var a = s[x + y * src.Width];
                if (a.A == 0) continue;
                ref var b = ref d[dx + dy * dst.Width];
                b = Over(a, b);
            }
    }

    // ---- tiny signed-distance rasteriser ----------------------------------------------------------

    /// <summary>Paints a shape (negative distance inside) over the pixels with anti-aliased coverage.</summary>
    private static void Raster(Span<Color32> px, int w, int h, Func<Vector2, float> distance, Color color)
    {
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                // Sampling at the pixel's centre keeps shapes from shifting by half a pixel.
                var d = distance(new Vector2(x + 0.5f, y + 0.5f));
                // Coverage falls from 1 to 0 across one pixel around the edge: a distance of -0.5
                // or less paints fully, 0 gives half, 0.5 or more nothing. This holds only if the
                // function's value changes by about 1 per pixel.
                var cover = Math.Clamp(0.5f - d, 0f, 1f);
                if (cover <= 0) continue;
                ref var p = ref px[x + y * w];
                p = Over((color with { A = color.A * cover }).ToColor32(), p);
            }
    }

    /// <summary>
    /// Signed distance to a rounded rectangle around the origin; half already includes the
    /// rounding. With half (48, 40) and radius 10, the point (48, 0) gives q = (10, -30) and a
    /// distance of 0, on the edge, while the centre gives -40.
    /// </summary>
    private static float Box(Vector2 p, Vector2 half, float radius)
    {
        var q = Vector2.Abs(p) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - radius;
    }

    /// <summary>
    /// Lays a over b with colours not premultiplied by alpha, hence the division by the resulting
    /// alpha; the early return keeps that from being zero. Red 100 at alpha 51 over opaque red 200
    /// gives 100 * 0.2 + 200 * 0.8 = 180.
    /// </summary>
    private static Color32 Over(Color32 a, Color32 b)
    {
        float aa = a.A / 255f, ba = b.A / 255f;
        var outA = aa + ba * (1 - aa);
        if (outA <= 0) return default;
        byte Mix(byte ca, byte cb) => (byte)Math.Clamp((int)MathF.Round((ca * aa + cb * ba * (1 - aa)) / outA), 0, 255);
        return new Color32(Mix(a.R, b.R), Mix(a.G, b.G), Mix(a.B, b.B), (byte)MathF.Round(outA * 255));
    }
}
