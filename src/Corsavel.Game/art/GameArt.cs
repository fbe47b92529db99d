using Corsavel.Engine;

namespace Corsavel.Game;

/// <summary>
/// The game's drawn pictures, at twice the size they are shown at, drawn when first shown and kept for the rest
/// of the run. Avatars by index or name; icons by name (see <see cref="IconNames"/>).
/// </summary>
public static class GameArt
{
    private static readonly Dictionary<(string Name, int Size), Texture2D> Cache = new();
    private static readonly object Gate = new();

    /// <summary>The avatar pictures in index order: <c>pirate</c>, <c>pirateGirl</c>, ... <c>samurai</c>.</summary>
    public static IReadOnlyList<string> AvatarNames => AvatarArt.Names;

    public static IReadOnlyList<string> IconNames => IconArt.Names;

    /// <summary>The avatar of an index from 0 to 9, for a picture shown <paramref name="shownSize"/> pixels wide.</summary>
    public static Texture2D Avatar(int index, int shownSize = 160) =>
        Avatar(AvatarArt.Names[index], shownSize);

    public static Texture2D Avatar(string name, int shownSize = 160) =>
        Get("avatar:" + name, shownSize, c => AvatarArt.Draw(c, name));

    /// <summary>An icon (dabloons, gem, levelStar, trophy, piecesOfEight, badge*, dock*, ...).</summary>
    public static Texture2D Icon(string name, int shownSize = 64) =>
        Get("icon:" + name, shownSize, c => IconArt.Draw(c, name));

    private static Texture2D Get(string key, int shownSize, Action<ArtCanvas> draw)
    {
        var px = Math.Clamp(shownSize * 2, 8, 2048);
        lock (Gate)
        {
            if (Cache.TryGetValue((key, px), out var cached)) return cached;
            // Screens are built whole while the game starts, most of them hidden: a picture is drawn when it
            // is first shown (or its pixels are first read).
            var tex = Texture2D.PaintedOnFirstUse(px, px, pixels =>
            {
                using var canvas = new ArtCanvas(px);
                draw(canvas);
                canvas.CopyTo(pixels);
            }, key);
            Cache[(key, px)] = tex;
            return tex;
        }
    }
}
