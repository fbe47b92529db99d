using Corsavel.Engine;

namespace Corsavel.Game;

/// <summary>
/// Places the pictures of a board (every piece and every raised edge) side by side in one texture, so the whole
/// board draws from a single texture: one upload, and the renderer batches all its quads into a few draw calls.
/// Rectangles go on shelves, tallest first, with a transparent gap around each so that filtering and the
/// smaller mipmap levels do not pull a neighbour's colours in.
/// </summary>
public static class PieceSheet
{
    /// <summary>Transparent pixels between two rectangles.</summary>
    public const int Gap = 2;

    /// <summary>The largest sheet side; a board that does not fit keeps a texture per piece.</summary>
    public const int MaxSide = 8192;

    /// <summary>
    /// Places the sizes; returns the sheet's size and each rectangle's lower-left corner (texture rows, row 0 at
    /// the bottom), or null when they do not fit in <see cref="MaxSide"/> x <see cref="MaxSide"/>.
    /// </summary>
    public static (int Width, int Height, (int X, int Y)[] Places)? Pack(IReadOnlyList<(int W, int H)> sizes)
    {
        if (sizes.Count == 0) return null;
        long area = 0;
        var widest = 0;
        foreach (var (w, h) in sizes)
        {
            area += (long)(w + Gap) * (h + Gap);
            widest = Math.Max(widest, w + 2 * Gap);
        }
        // Near square: shelves waste a little, hence the tenth more than the bare area.
        var width = (int)Math.Min(MaxSide, Math.Max(widest, Math.Ceiling(Math.Sqrt(area * 1.1))));
        if (widest > width) return null;

        var order = new int[sizes.Count];
        for (var i = 0; i < order.Length; i++) order[i] = i;
        Array.Sort(order, (a, b) => sizes[b].H != sizes[a].H ? sizes[b].H.CompareTo(sizes[a].H) : a.CompareTo(b));

        var places = new (int X, int Y)[sizes.Count];
        int x = Gap, y = Gap, shelf = 0;
        foreach (var i in order)
        {
            var (w, h) = sizes[i];
            if (x + w + Gap > width)
            {
                y += shelf + Gap;
                x = Gap;
                shelf = 0;
            }
            places[i] = (x, y);
            x += w + Gap;
            shelf = Math.Max(shelf, h);
        }
        var height = y + shelf + Gap;
        return height > MaxSide ? null : (width, height, places);
    }
}
