// The art builds short-lived paths with SKPath's own drawing methods.
#pragma warning disable CS0618

using SkiaSharp;
using static Corsavel.Game.ArtCanvas;

namespace Corsavel.Game;

/// <summary>
/// The ten avatar portraits, each in a round gold-rimmed medallion: a pirate with tricorn and eye patch, a
/// pirate girl with bandana and hoop earring, a masked thief, a hooded thief with a face scarf, a knight in a
/// plumed helmet, a hooded necromancer with glowing eyes, a necromancer girl with a bone crown, a bearded
/// viking with a horned helmet, a braided viking girl with a winged helmet, and a samurai in a crested kabuto.
/// </summary>
internal static class AvatarArt
{
    /// <summary>The pictures by avatar index.</summary>
    public static readonly string[] Names =
        ["pirate", "pirateGirl", "thief", "thiefMan", "knight", "necro", "necroGirl", "viking", "vikingGirl", "samurai"];

    /// <summary>
    /// The same value as ArtCanvas.Outline, so lines drawn by hand here match the outlines that
    /// Shape and Flat add. Change the two together.
    /// </summary>
    private static readonly SKColor Ink = Hex("#2A1A0E");
    private static readonly SKColor White = Hex("#FFFDF6");
    private static readonly SKColor Gold = Hex("#E8B64C");

    /// <summary>
    /// Matches the name exactly, case included. Names and this switch must stay in step, because
    /// GameArt turns an index into a name through Names and passes it here. GameArt runs this
    /// inside its paint callback, so an unknown name throws when the picture is painted, not when
    /// the texture is asked for.
    /// </summary>
    public static void Draw(ArtCanvas c, string name)
    {
        switch (name)
        {
            case "pirate": Pirate(c); break;
            case "pirateGirl": PirateGirl(c); break;
            case "thief": Thief(c); break;
            case "thiefMan": ThiefMan(c); break;
            case "knight": Knight(c); break;
            case "necro": Necro(c); break;
            case "necroGirl": NecroGirl(c); break;
            case "viking": Viking(c); break;
            case "vikingGirl": VikingGirl(c); break;
            case "samurai": Samurai(c); break;
            default: throw new ArgumentException($"no avatar named {name}", nameof(name));
        }
    }

    // ---- shared pieces ----------------------------------------------------------------------------

    private static readonly SKPath Medallion = Circle(50, 50, 46);

    /// <summary>
    /// Paints the background disc and leaves the canvas clipped to it, so shoulders, hair and hats
    /// may run past the rim. The clip stays on the canvas's save stack until End removes it, so a
    /// portrait must call both, with its drawing in between.
    /// </summary>
    private static void Begin(ArtCanvas c, string background)
    {
        // No outline here, because the ring drawn by End covers the edge of the disc. The low
        // shade keeps the shadow narrow on so large a shape: 92 * 0.16 * 0.35 is about 5 units,
        // against about 15 at full shade.
        c.Shape(Circle(50, 50, 46), Hex(background), 0.35f, outline: false);
        c.Clip(Medallion);
    }

    /// <summary>
    /// Closes what Begin opened and must come last, so that the rim lies over whatever the clip has
    /// cut off.
    /// </summary>
    private static void End(ArtCanvas c)
    {
        // The clip has to go first: it ends at radius 46, while the ring reaches 48.2 and its
        // outline a little further.
        c.Unclip();
        using var ring = new SKPath();
        ring.AddCircle(50, 50, 48.2f);
        ring.AddCircle(50, 50, 44.6f);
        // Even-odd filling makes the inner circle a hole. Both circles run the same way round, so
        // the default winding rule would fill the whole disc and hide the portrait. What is left
        // is a band 3.6 units wide that straddles the clip edge at 46.
        ring.FillType = SKPathFillType.EvenOdd;
        c.Shape(ring, Gold, 0.5f);
    }

    /// <summary>
    /// Builds a new path on each call. The lower points lie at y 112, below the grid, so the bottom
    /// edge and its outline stay out of sight. Blob treats the points as control points, so the top
    /// of the shoulders comes to about y 73.5, not 73.
    /// </summary>
    private static SKPath Shoulders() => Blob(4, 112, 10, 84, 28, 75, 50, 73, 72, 75, 90, 84, 96, 112);

    private static void Body(ArtCanvas c, string colour) => c.Shape(Shoulders(), Hex(colour), 0.7f);

    /// <summary>
    /// Belongs after the body and before the head. It spans y 58 to 78, so its lower end overlaps
    /// the shoulders and its upper end is hidden by a chin that ends near y 71.
    /// </summary>
    private static void Neck(ArtCanvas c, SKColor skin) => c.Shape(RoundRect(42, 58, 16, 20, 5), skin, 0.6f);

    /// <summary>
    /// Both variants run clockwise from the crown and are mirrored about x = 50. Their tops and
    /// chins lie within a unit of each other, so the fixed positions of eyes, nose and mouth suit
    /// either one.
    /// </summary>
    private static SKPath HeadShape(bool narrow) =>
        narrow ? Blob(50, 23, 68, 27, 70, 48, 62, 68, 50, 71, 38, 68, 30, 48, 32, 27)
               : Blob(50, 23, 70, 27, 71, 50, 64, 69, 50, 72, 36, 69, 29, 50, 30, 27);

    private static void Head(ArtCanvas c, SKColor skin, bool narrow = false, bool ears = true)
    {
        // The ears come before the head, which covers their inner halves and leaves about 3 units
        // showing on each side. Portraits whose hair, hood or helmet covers the sides turn them
        // off.
        if (ears)
        {
            c.Shape(Ellipse(31, 50, 4.2f, 6), skin, 0.5f);
            c.Shape(Ellipse(69, 50, 4.2f, 6), skin, 0.5f);
        }
        c.Shape(HeadShape(narrow), skin, 0.45f);
    }

    /// <summary>
    /// Builds the eye from back to front: white, iris, pupil, glint, then the upper lid. The order
    /// matters because each dot lies partly or wholly on the one before it. The glint sits up and
    /// to the left, on the side where Shape puts its highlight.
    /// </summary>
    private static void Eye(ArtCanvas c, float x, float y, SKColor iris, bool lashes = false)
    {
        c.Flat(Ellipse(x, y, 3.4f, 3.0f), White, outline: false);
        c.Dot(x + 0.3f, y + 0.2f, 2.1f, iris);
        c.Dot(x + 0.5f, y + 0.4f, 1.1f, Ink);
        c.Dot(x - 0.5f, y - 0.7f, 0.7f, White);
        // The lid line starts and ends just outside the white, which is 3.4 units wide on each
        // side. A quadratic curve rises only halfway to its control point, so the middle of the
        // lid is at y - 2.1, not y - 3.8.
        c.Line(Curve(x - 3.6f, y - 0.4f, x, y - 3.8f, x + 3.6f, y - 0.4f), Ink, lashes ? 1.6f : 1.1f);
        if (lashes) c.Line(x + 3.4f, y - 0.9f, x + 5.0f, y - 2.2f, Ink, 1.1f);
    }

    /// <summary>
    /// The offsets inside Eye are not mirrored, so both eyes look the same way and catch the light
    /// on the same side.
    /// </summary>
    private static void Eyes(ArtCanvas c, SKColor iris, bool lashes = false)
    {
        Eye(c, 42.5f, 47, iris, lashes);
        Eye(c, 57.5f, 47, iris, lashes);
    }

    /// <summary>
    /// Y grows downwards, so a positive tilt lowers the outer ends and lifts the inner ones by 0.3
    /// of that amount. With a tilt of 1.2 the outer ends go to 42.7 and the inner ends to 40.14; a
    /// negative tilt does the reverse.
    /// </summary>
    private static void Brows(ArtCanvas c, SKColor colour, float tilt = 0, float width = 2.2f)
    {
        c.Line(38.5f, 41.5f + tilt, 46f, 40.5f - tilt * 0.3f, colour, width);
        c.Line(54f, 40.5f - tilt * 0.3f, 61.5f, 41.5f + tilt, colour, width);
    }

    /// <summary>
    /// The colour is derived from the skin, so the line stays a darker tone of whichever skin is
    /// passed in.
    /// </summary>
    private static void Nose(ArtCanvas c, SKColor skin) =>
        c.Line(Curve(49, 50, 47, 55.5f, 51, 56), Darker(skin, 0.35f), 1.4f);

    private static void Smile(ArtCanvas c, float width = 6, float depth = 3, SKColor? colour = null) =>
        c.Line(Curve(50 - width, 61, 50, 61 + depth, 50 + width, 61), colour ?? Ink, 1.6f);

    private static void Lips(ArtCanvas c, string colour)
    {
        // Blob rounds the corners inwards, so the lips end near x 45.9 and 54.1, while the mouth
        // line below runs on to 44.5 and 55.5 and forms the corners of the mouth.
        c.Flat(Blob(44.5f, 61, 50, 59.6f, 55.5f, 61, 50, 64.2f), Hex(colour), outline: false);
        c.Line(Curve(44.5f, 61, 50, 62.2f, 55.5f, 61), Darker(Hex(colour), 0.4f), 0.9f);
    }

    private static void Blush(ArtCanvas c)
    {
        // An alpha of 90 out of 255 lets about two thirds of the skin show through, so the blush
        // must be drawn after Head.
        var blush = new SKColor(0xE8, 0x6A, 0x6A, 90);
        c.Dot(38, 55.5f, 3.4f, blush);
        c.Dot(62, 55.5f, 3.4f, blush);
    }

    // ---- the portraits -----------------------------------------------------------------------------

    private static void Pirate(ArtCanvas c)
    {
        // Parts are painted from back to front: coat, neck, head, face, beard, hat. Moving a call
        // changes what hides what, and the same holds for the other portraits.
        var skin = Hex("#E0AC69");
        Begin(c, "#3FA7A3");
        Body(c, "#B8322A");
        c.Shape(Poly(40, 74, 50, 92, 60, 74, 56, 112, 44, 112), Hex("#F4E4C1"), 0.5f); // shirt front
        c.Shape(Poly(28, 76, 40, 74, 46, 100, 34, 112, 20, 112), Hex("#8E241E"), 0.4f); // lapels
        c.Shape(Poly(72, 76, 60, 74, 54, 100, 66, 112, 80, 112), Hex("#8E241E"), 0.4f);
        c.Shape(Circle(38, 92, 2.4f), Gold, 0.4f);
        c.Shape(Circle(62, 92, 2.4f), Gold, 0.4f);
        Neck(c, skin);
        Head(c, skin);
        // Only one eye is drawn, as the patch covers the place of the other at x 57.5. The strap
        // passes y 42.2 above the open eye, clear of its white, which starts at y 44.
        Eye(c, 42.5f, 47, Hex("#5B3A1E"));
        // eye patch with its strap
        c.Line(31, 38, 69, 52, Ink, 1.8f);
        c.Flat(Blob(53, 43, 62, 43.5f, 61.5f, 50, 57.5f, 52.5f, 53.5f, 50), Hex("#1C1C22"));
        Brows(c, Hex("#1F1712"), 1.2f, 2.6f);
        Nose(c, skin);
        // beard and moustache
        c.Shape(Blob(31, 52, 38, 58, 50, 57, 62, 58, 69, 52, 68, 66, 58, 78, 50, 80, 42, 78, 32, 66), Hex("#2C211B"), 0.6f);
        // The mouth lies on top of the beard, and the moustache that follows overlaps its upper
        // edge.
        c.Flat(Blob(44, 63, 50, 62, 56, 63, 50, 65.5f), Hex("#B34A3A"), outline: false);
        c.Shape(Blob(40, 60, 50, 56.5f, 60, 60, 55, 61, 50, 59.5f, 45, 61), Hex("#3A2C23"), 0.4f);
        // tricorn hat
        c.Shape(Blob(12, 36, 26, 27, 50, 24, 74, 27, 88, 36, 80, 38, 50, 33, 20, 38), Hex("#26252E"), 0.6f);
        c.Shape(Blob(26, 30, 30, 14, 50, 8, 70, 14, 74, 30, 50, 27), Hex("#2F2E38"), 0.6f);
        c.Line(Curve(15, 35.5f, 50, 25, 85, 35.5f), Gold, 1.6f);
        c.Shape(Ellipse(50, 19, 4.4f, 4.2f), White, 0.4f); // skull
        c.Dot(48.3f, 18.8f, 1.1f, Ink);
        c.Dot(51.7f, 18.8f, 1.1f, Ink);
        c.Line(44, 25, 56, 28, White, 1.5f);
        c.Line(44, 28, 56, 25, White, 1.5f);
        End(c);
    }

    private static void PirateGirl(ArtCanvas c)
    {
        var skin = Hex("#A8683C");
        Begin(c, "#E07A5F");
        // Drawn before the shoulders and the head, so that the hair falls behind both.
        c.Shape(Blob(26, 30, 50, 18, 74, 30, 80, 60, 78, 86, 62, 84, 50, 70, 38, 84, 22, 86, 20, 60), Hex("#2B1B12"), 0.5f); // hair
        c.Shape(Shoulders(), Hex("#F4F1EA"), 0.5f);
        // A second clip inside the medallion's one. The two intersect, and the Unclip after the
        // stripes removes just this one, leaving the medallion clip for End.
        c.Clip(Shoulders());
        // The stripes run over the full width of the grid and rely on the clip to give them the
        // shape of the shirt.
        foreach (var y in new[] { 82f, 90f, 98f, 106f }) c.Line(0, y, 100, y, Hex("#2F5D8A"), 3.2f);
        c.Unclip();
        // The outline is drawn again because the stripes have painted over its inner half: a
        // stroke is centred on the edge, and the clip lets through what lies inside. The width
        // repeats the default Stroke.
        c.Line(Shoulders(), ArtCanvas.Outline, 2.2f);
        Neck(c, skin);
        Head(c, skin, narrow: true, ears: false);
        Eyes(c, Hex("#3B2612"), lashes: true);
        Brows(c, Hex("#20140C"), -0.4f, 1.7f);
        Nose(c, skin);
        Lips(c, "#C0504D");
        Blush(c);
        // fringe under the bandana
        c.Shape(Blob(31, 40, 34, 28, 50, 27, 64, 28, 69, 40, 60, 34, 48, 36, 40, 33), Hex("#2B1B12"), 0.4f);
        // bandana with knot tails
        c.Shape(Blob(29, 34, 32, 20, 50, 13, 68, 20, 71, 34, 50, 28), Hex("#C0392B"), 0.6f);
        c.Shape(Poly(70, 28, 84, 34, 80, 40, 73, 34), Hex("#A93226"), 0.5f);
        c.Shape(Poly(71, 31, 82, 44, 76, 47, 70, 36), Hex("#A93226"), 0.5f);
        c.Dot(44, 21, 1.4f, White);
        c.Dot(52, 18, 1.4f, White);
        c.Dot(59, 22, 1.4f, White);
        // hoop earring
        c.Line(Curve(30.5f, 56, 26, 66, 31, 66), Gold, 1.8f);
        // The second curve runs back to the start of the first, so the two open curves together
        // close the hoop.
        c.Line(Curve(31, 66, 35, 64, 30.5f, 56), Gold, 1.8f);
        End(c);
    }

    private static void Thief(ArtCanvas c)
    {
        var skin = Hex("#F1C27D");
        Begin(c, "#6C4A8E");
        var hood = Hex("#46295A");
        // The back of the hood, drawn before body and head. The rim at the end of the method forms
        // its front, so the face sits between the two layers.
        c.Shape(Blob(22, 50, 26, 22, 50, 10, 74, 22, 78, 50, 76, 76, 50, 80, 24, 76), hood, 0.5f);
        Body(c, "#3A2249");
        c.Shape(Poly(42, 74, 50, 86, 58, 74, 62, 80, 50, 96, 38, 80), Darker(hood, 0.1f), 0.4f);
        Neck(c, skin);
        Head(c, skin, narrow: true, ears: false);
        // hair fringe inside the hood
        c.Shape(Blob(31, 42, 34, 28, 50, 25, 66, 28, 69, 42, 62, 33, 52, 36, 44, 32), Hex("#7A3B1E"), 0.4f);
        // domino mask
        c.Shape(Blob(32, 47, 36, 41, 46, 40.5f, 50, 43.5f, 54, 40.5f, 64, 41, 68, 47, 62, 52.5f, 54, 51, 50, 48.5f, 46, 51, 38, 52.5f), Hex("#1E1E28"), 0.4f);
        // The eyes follow the mask, which would otherwise cover them.
        Eyes(c, Hex("#2E8B57"), lashes: true);
        Brows(c, Hex("#5A2C14"), 0.8f, 1.6f);
        Nose(c, skin);
        Lips(c, "#9C3D54");
        // Rises from the right corner of the mouth, from y 60.5 to 58.5, which lifts the smile on
        // one side only.
        c.Line(Curve(54, 60.5f, 57, 60, 58, 58.5f), Ink, 1.1f); // smirk
        // hood rim over the head
        using var rim = Blob(26, 58, 28, 26, 50, 15, 72, 26, 74, 58, 68, 38, 50, 26, 32, 38);
        // The rim is a band open at the bottom. At the centre it runs from about y 17.8 to 29,
        // which hides the top of the head at y 24 and frames the fringe. The slightly lighter tone
        // sets it apart from the hood behind.
        c.Shape(rim, Lighter(hood, 0.08f), 0.5f);
        c.Shape(Circle(50, 84, 3.4f), Hex("#B0B7C0"), 0.4f); // clasp
        End(c);
    }

    private static void ThiefMan(ArtCanvas c)
    {
        var skin = Hex("#C68642");
        Begin(c, "#5B7F3A");
        var hood = Hex("#2F4A2A");
        c.Shape(Blob(20, 52, 24, 20, 50, 8, 76, 20, 80, 52, 78, 78, 50, 82, 22, 78), hood, 0.5f);
        Body(c, "#263D22");
        c.Shape(Poly(24, 80, 32, 76, 78, 112, 68, 112), Hex("#6B4423"), 0.4f); // baldric
        c.Shape(RoundRect(60, 94, 14, 4, 1.5f), Hex("#B0B7C0"), 0.4f); // dagger guard
        c.Shape(RoundRect(65, 98, 4, 10, 1.5f), Hex("#4A2F18"), 0.4f);
        Neck(c, skin);
        // No nose or mouth is drawn after this, since the scarf covers the face from about y 52
        // down.
        Head(c, skin, ears: false);
        Eyes(c, Hex("#3B2612"));
        // Drawn directly because Brows cannot place them here: to drop the inner ends by one unit
        // it would need a tilt of about -1.5, which puts the brows near y 40. At y 44 to 45 they
        // cut across the tops of the eyes.
        c.Line(38, 44.2f, 46.5f, 45.2f, Hex("#1A120C"), 2.4f); // narrowed, scowling brows
        c.Line(53.5f, 45.2f, 62, 44.2f, Hex("#1A120C"), 2.4f);
        // face scarf up to the nose
        c.Shape(Blob(28, 52, 40, 50.5f, 50, 52, 60, 50.5f, 72, 52, 70, 70, 58, 78, 50, 80, 42, 78, 30, 70), Hex("#3A3A44"), 0.5f);
        c.Line(Curve(34, 60, 50, 64, 66, 60), Hex("#4C4C58"), 1.4f);
        c.Line(Curve(38, 68, 50, 72, 62, 68), Hex("#4C4C58"), 1.4f);
        using var rim = Blob(25, 60, 27, 24, 50, 13, 73, 24, 75, 60, 69, 36, 50, 25, 31, 36);
        c.Shape(rim, Lighter(hood, 0.08f), 0.5f);
        End(c);
    }

    private static void Knight(ArtCanvas c)
    {
        // The helmet replaces neck, head and face, so the shared pieces for those are not called.
        var steel = Hex("#A7B1BC");
        Begin(c, "#8A2E2E");
        // plume
        c.Shape(Blob(48, 22, 52, 6, 64, 2, 82, 10, 90, 28, 80, 22, 66, 16, 56, 24), Hex("#D64535"), 0.6f);
        Body(c, "#8C96A1");
        c.Shape(Blob(30, 80, 50, 74, 70, 80, 66, 112, 34, 112), steel, 0.6f); // breastplate
        c.Line(Curve(38, 84, 50, 80, 62, 84), Gold, 1.6f);
        c.Shape(Poly(47, 88, 53, 88, 53, 94, 59, 94, 59, 100, 53, 100, 53, 112, 47, 112, 47, 100, 41, 100, 41, 94, 47, 94), Hex("#C0392B"), 0.4f);
        c.Shape(RoundRect(38, 62, 24, 16, 4), Hex("#7E8893"), 0.5f); // gorget
        // helmet
        c.Shape(Blob(28, 50, 30, 22, 50, 14, 70, 22, 72, 50, 68, 70, 50, 74, 32, 70), steel, 0.5f);
        // Drawn over the helmet, and the ridge that follows stops at its upper edge, y 44.
        c.Shape(RoundRect(32, 44, 36, 6, 3), Hex("#1E2128"), 0.3f); // visor slit
        c.Line(50, 22, 50, 44, Hex("#7E8893"), 2.2f);                 // ridge
        foreach (var y in new[] { 56f, 61f, 66f })
        {
            c.Dot(43, y, 1.2f, Hex("#1E2128"));
            // The middle hole of a row sits one unit lower, which makes the row bend with the
            // round front of the helmet.
            c.Dot(50, y + 1, 1.2f, Hex("#1E2128"));
            c.Dot(57, y, 1.2f, Hex("#1E2128"));
        }
        c.Dot(35, 56, 1.6f, Gold);
        c.Dot(65, 56, 1.6f, Gold);
        End(c);
    }

    private static void Necro(ArtCanvas c)
    {
        var skin = Hex("#B9D3A8");
        var glow = Hex("#7CFF7A");
        Begin(c, "#1F3B2C");
        var robe = Hex("#26222E");
        c.Shape(Blob(20, 56, 26, 18, 50, 2, 74, 18, 80, 56, 78, 80, 50, 84, 22, 80), robe, 0.5f);
        Body(c, "#1E1B25");
        c.Line(Curve(30, 80, 50, 92, 70, 80), Hex("#5C8F4A"), 1.6f); // pendant chain
        c.Shape(Ellipse(50, 93, 4.6f, 4.2f), Hex("#E9E4D4"), 0.4f);  // skull pendant
        c.Dot(48.2f, 92.6f, 1.1f, Ink);
        c.Dot(51.8f, 92.6f, 1.1f, Ink);
        Neck(c, skin);
        Head(c, skin, ears: false);
        // sunken eyes with a green glow
        c.Flat(Ellipse(42.5f, 47.5f, 4.6f, 4), Hex("#3C4B35"), outline: false);
        c.Flat(Ellipse(57.5f, 47.5f, 4.6f, 4), Hex("#3C4B35"), outline: false);
        // The glow is built up from a dark socket, a halo and a solid core. The halo's alpha of
        // 110 lets the socket darken it, so it must lie between the other two.
        c.Dot(42.5f, 47.5f, 3.2f, glow.WithAlpha(110));
        c.Dot(57.5f, 47.5f, 3.2f, glow.WithAlpha(110));
        c.Dot(42.5f, 47.5f, 1.8f, glow);
        c.Dot(57.5f, 47.5f, 1.8f, glow);
        // The inner ends are 3 units lower than the outer ones, which gives the frown.
        c.Line(37.5f, 40, 46, 43, Hex("#2A3325"), 2.0f);
        c.Line(54, 43, 62.5f, 40, Hex("#2A3325"), 2.0f);
        c.Line(Curve(40, 54, 42, 60, 45, 62), Darker(skin, 0.3f), 1.1f); // hollow cheeks
        c.Line(Curve(60, 54, 58, 60, 55, 62), Darker(skin, 0.3f), 1.1f);
        Nose(c, skin);
        // The control point lies above the ends, so the mouth bends down at its corners.
        c.Line(Curve(45, 63, 50, 61.5f, 55, 63), Ink, 1.5f);
        using var rim = Blob(24, 64, 26, 26, 50, 10, 74, 26, 76, 64, 70, 36, 50, 24, 30, 36);
        c.Shape(rim, Lighter(robe, 0.1f), 0.5f);
        End(c);
    }

    private static void NecroGirl(ArtCanvas c)
    {
        var skin = Hex("#E3D5EA");
        Begin(c, "#3D2352");
        c.Shape(Blob(24, 36, 50, 20, 76, 36, 82, 70, 80, 96, 64, 90, 50, 74, 36, 90, 20, 96, 18, 70), Hex("#2A1838"), 0.5f); // hair
        Body(c, "#24182E");
        c.Shape(Poly(26, 78, 40, 72, 50, 86, 60, 72, 74, 78, 62, 70, 50, 78, 38, 70), Hex("#5B2C6F"), 0.4f); // high collar
        Neck(c, skin);
        Head(c, skin, narrow: true, ears: false);
        // Flat is used because the colour is translucent: Shape stacks up to three fills, which
        // would show through one another. The ellipse is larger than the white of the eye, so
        // about 1.4 units stay visible at the sides after Eyes has drawn over it.
        c.Flat(Ellipse(42.5f, 47, 4.8f, 4.2f), Hex("#B9A0C8").WithAlpha(160), outline: false); // dark eye shadow
        c.Flat(Ellipse(57.5f, 47, 4.8f, 4.2f), Hex("#B9A0C8").WithAlpha(160), outline: false);
        Eyes(c, Hex("#A14FD6"), lashes: true);
        Brows(c, Hex("#2A1838"), -0.6f, 1.6f);
        Nose(c, skin);
        Lips(c, "#6B2C7A");
        // centre-parted fringe
        c.Shape(Blob(30, 44, 32, 26, 50, 24, 50, 30, 40, 34, 34, 46), Hex("#2A1838"), 0.4f);
        c.Shape(Blob(70, 44, 68, 26, 50, 24, 50, 30, 60, 34, 66, 46), Hex("#2A1838"), 0.4f);
        // crown of bones
        c.Shape(Blob(30, 30, 50, 24, 70, 30, 68, 34, 50, 29, 32, 34), Hex("#4A3A55"), 0.4f);
        // Each pair gives the centre of a spike and its height above y 28, so the tips lie at y
        // 19, 16, 12, 16 and 19. The spikes are drawn after the band and stand in front of it; the
        // jewel then covers the foot of the middle one.
        foreach (var (x, h) in new[] { (36f, 9f), (43f, 12f), (50f, 16f), (57f, 12f), (64f, 9f) })
            c.Shape(Poly(x - 2.6f, 30, x, 28 - h, x + 2.6f, 30), Hex("#EDE6D6"), 0.5f);
        c.Shape(Circle(50, 28.5f, 2.2f), Hex("#A14FD6"), 0.4f);
        End(c);
    }

    private static void Viking(ArtCanvas c)
    {
        var skin = Hex("#F3C9A5");
        var beard = Hex("#D9772B");
        Begin(c, "#4C7DAA");
        Body(c, "#3E5F86");
        c.Shape(Blob(8, 90, 16, 76, 34, 72, 50, 76, 66, 72, 84, 76, 92, 90, 70, 88, 50, 86, 30, 88), Hex("#7A5532"), 0.6f); // fur
        Neck(c, skin);
        Head(c, skin);
        Eyes(c, Hex("#3A6EA5"));
        Brows(c, Darker(beard, 0.2f), 0.6f, 2.6f);
        Nose(c, skin);
        c.Shape(Blob(30, 52, 40, 60, 50, 58, 60, 60, 70, 52, 70, 70, 62, 84, 50, 90, 38, 84, 30, 70), beard, 0.6f);
        // Starts at y 84, inside the beard, which ends near y 88.5, so the braid appears to grow
        // out of it.
        c.Shape(RoundRect(46.5f, 84, 7, 10, 3), beard, 0.5f);            // braid
        c.Shape(RoundRect(45.5f, 88, 9, 3, 1.2f), Hex("#B07A3A"), 0.4f);  // braid ring
        c.Shape(Blob(38, 61, 50, 56, 62, 61, 56, 63, 50, 60.5f, 44, 63), Darker(beard, 0.12f), 0.4f); // moustache
        c.Line(Curve(46, 65, 50, 66.5f, 54, 65), Ink, 1.3f);
        // horns
        c.Shape(Blob(30, 32, 18, 26, 10, 10, 14, 6, 20, 16, 34, 26), Hex("#EFE6D0"), 0.6f);
        c.Shape(Blob(70, 32, 82, 26, 90, 10, 86, 6, 80, 16, 66, 26), Hex("#EFE6D0"), 0.6f);
        // helmet
        c.Shape(Blob(27, 38, 30, 20, 50, 12, 70, 20, 73, 38, 50, 34), Hex("#9AA5AF"), 0.6f);
        c.Shape(Blob(26, 34, 50, 30, 74, 34, 74, 40, 50, 36, 26, 40), Hex("#B07A3A"), 0.4f);
        c.Shape(RoundRect(47.5f, 34, 5, 17, 2), Hex("#9AA5AF"), 0.4f); // nose guard
        // The gap in the middle of the row leaves room for the nose guard, which spans x 47.5 to
        // 52.5.
        foreach (var x in new[] { 32f, 41f, 59f, 68f }) c.Dot(x, 36.5f, 1.1f, Hex("#F3D27A"));
        End(c);
    }

    private static void VikingGirl(ArtCanvas c)
    {
        var skin = Hex("#F6D3B3");
        var hair = Hex("#F0C75E");
        Begin(c, "#7FB7C9");
        c.Shape(Blob(26, 34, 50, 22, 74, 34, 76, 58, 70, 70, 50, 62, 30, 70, 24, 58), hair, 0.5f);
        Body(c, "#3F6FB5");
        c.Shape(Blob(14, 86, 30, 76, 50, 80, 70, 76, 86, 86, 70, 90, 50, 88, 30, 90), Hex("#EDE3D1"), 0.5f); // fur trim
        Neck(c, skin);
        Head(c, skin, narrow: true, ears: false);
        Eyes(c, Hex("#3A7CA5"), lashes: true);
        Brows(c, Darker(hair, 0.35f), -0.4f, 1.6f);
        Nose(c, skin);
        Lips(c, "#D9675F");
        Blush(c);
        // braids down the front
        foreach (var x in new[] { 30f, 70f })
        {
            // The links are 9.2 units tall but only 7.2 apart, so each overlaps the one above by 2
            // units and the outlines read as a plait. The last one ends at y 89.4, just above the
            // tie at 90.
            for (var i = 0; i < 5; i++) c.Shape(Ellipse(x, 56 + i * 7.2f, 4.4f, 4.6f), hair, 0.5f);
            c.Shape(RoundRect(x - 3.5f, 90, 7, 3, 1.2f), Hex("#3F6FB5"), 0.4f);
        }
        // helmet with wings
        c.Shape(Blob(30, 28, 16, 18, 14, 8, 22, 12, 26, 6, 32, 16), White, 0.6f);
        c.Shape(Blob(70, 28, 84, 18, 86, 8, 78, 12, 74, 6, 68, 16), White, 0.6f);
        c.Shape(Blob(29, 36, 31, 20, 50, 14, 69, 20, 71, 36, 50, 32), Hex("#B8C2CC"), 0.6f);
        c.Shape(Blob(28, 33, 50, 29, 72, 33, 72, 38, 50, 34, 28, 38), Gold, 0.4f);
        c.Shape(Poly(50, 29, 53, 33, 50, 37, 47, 33), Hex("#3FA7A3"), 0.4f);
        End(c);
    }

    private static void Samurai(ArtCanvas c)
    {
        var skin = Hex("#E8B98A");
        Begin(c, "#F4E4C1");
        // Part of the backdrop, so it has no outline and very little shade, and it precedes the
        // figure.
        c.Shape(Circle(50, 46, 30), Hex("#C0392B"), 0.25f, outline: false); // rising sun
        Body(c, "#A8322D");
        // The control point lies as far above y as the ends lie below it, so the middle of each
        // lace passes exactly through y: for 86 the ends are at 90 and the crest at 86.
        foreach (var y in new[] { 86f, 93f, 100f }) c.Line(Curve(14, y + 4, 50, y - 4, 86, y + 4), Hex("#E8B64C"), 1.4f); // lacing
        c.Shape(Poly(38, 74, 50, 90, 62, 74, 58, 72, 50, 80, 42, 72), Hex("#1F2A44"), 0.4f); // collar
        Neck(c, skin);
        // neck guard flaring out under the helmet
        c.Shape(Blob(18, 56, 24, 34, 50, 28, 76, 34, 82, 56, 70, 50, 50, 44, 30, 50), Hex("#1F2A44"), 0.5f);
        c.Line(Curve(22, 50, 50, 38, 78, 50), Hex("#A8322D"), 1.4f);
        // Drawn after the neck guard, so only the parts that flare out beside the face remain
        // visible.
        Head(c, skin, ears: false);
        Eyes(c, Hex("#2A1A0E"));
        c.Line(37.5f, 42.5f, 46.5f, 44.5f, Ink, 2.8f); // stern brows
        c.Line(53.5f, 44.5f, 62.5f, 42.5f, Ink, 2.8f);
        Nose(c, skin);
        c.Line(Curve(42, 60, 50, 57.5f, 58, 60), Ink, 1.8f); // moustache
        c.Line(45.5f, 64, 54.5f, 64, Ink, 1.4f);
        // kabuto bowl, brim and crest
        c.Shape(Blob(28, 38, 30, 18, 50, 12, 70, 18, 72, 38, 50, 33), Hex("#1F2A44"), 0.6f);
        // The ribs fan out from top to bottom by a quarter of their distance from the centre: the
        // one at x 38 ends at 35, the one at 50 stays upright. They end at y 34, where the brim
        // drawn next covers them.
        foreach (var x in new[] { 38f, 44f, 50f, 56f, 62f }) c.Line(x, 19, x + (x - 50) * 0.25f, 34, Hex("#34446A"), 1.1f);
        c.Shape(Blob(24, 36, 50, 31, 76, 36, 76, 40, 50, 36, 24, 40), Hex("#2C3A5E"), 0.4f);
        // The crest lies over bowl and brim, and the disc that follows covers the point where its
        // two horns meet. The horn tips run past the medallion's edge and are trimmed by the clip.
        c.Shape(Blob(50, 24, 36, 14, 26, 0, 34, 6, 50, 18, 66, 6, 74, 0, 64, 14), Gold, 0.6f);
        c.Shape(Circle(50, 24, 3.2f), Hex("#C0392B"), 0.4f);
        End(c);
    }
}
