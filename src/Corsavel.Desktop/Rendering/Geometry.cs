using System.Numerics;

namespace Corsavel.Desktop.Rendering;

/// <summary>
/// Polygon helpers for the renderer. "Clockwise" means clockwise as seen on screen (Y down), which is a
/// positive shoelace area in window coordinates.
/// </summary>
internal static class Geometry
{
    /// <summary>Twice the shoelace area; positive for a polygon that runs clockwise on screen.</summary>
    public static float SignedArea(List<Vector2> p)
    {
        var sum = 0f;
        for (int i = 0, n = p.Count; i < n; i++)
        {
            var a = p[i];
            var b = p[(i + 1) % n];
            sum += a.X * b.Y - b.X * a.Y;
        }
        return sum;
    }

    /// <summary>Reverses the outline when it runs anticlockwise; false when it encloses no area.</summary>
    public static bool EnsureClockwise(List<Vector2> p)
    {
        var area = SignedArea(p);
        if (MathF.Abs(area) < 1e-6f) return false;
        if (area < 0) p.Reverse();
        return true;
    }

    /// <summary>
    /// Outward miter normals of a clockwise outline, scaled so that moving a vertex by the normal moves both of
    /// its edges by one unit. Repeated points take the normals of the nearest real edges.
    /// </summary>
    public static void VertexNormals(List<Vector2> p, List<Vector2> normals)
    {
        var n = p.Count;
        normals.Clear();
        for (var i = 0; i < n; i++)
        {
            var before = EdgeNormal(p, i, -1);
            var after = EdgeNormal(p, i, +1);
            var m = (before + after) / 2;
            var len2 = m.LengthSquared();
            if (len2 > 1e-6f) m *= MathF.Min(1f / len2, 4f);
            else m = after;
            normals.Add(m);
        }
    }

    /// <summary>The outward unit normal of the nearest edge of non-zero length before or after vertex i.</summary>
    private static Vector2 EdgeNormal(List<Vector2> p, int i, int direction)
    {
        var n = p.Count;
        for (var step = 0; step < n; step++)
        {
            int from, to;
            if (direction > 0) { from = (i + step) % n; to = (from + 1) % n; }
            else { to = ((i - step) % n + n) % n; from = (to - 1 + n) % n; }
            var d = p[to] - p[from];
            var len = d.Length();
            if (len > 1e-5f) return new Vector2(d.Y, -d.X) / len;
        }
        return Vector2.Zero;
    }

    public static bool IsConvex(List<Vector2> p)
    {
        var n = p.Count;
        var sign = 0;
        for (var i = 0; i < n; i++)
        {
            var cross = Cross(p[(i + 1) % n] - p[i], p[(i + 2) % n] - p[(i + 1) % n]);
            if (MathF.Abs(cross) < 1e-6f) continue;
            var s = cross > 0 ? 1 : -1;
            if (sign == 0) sign = s;
            else if (s != sign) return false;
        }
        return true;
    }

    /// <summary>Ear-clipping triangulation of a simple clockwise polygon into vertex index triples.</summary>
    public static void Triangulate(List<Vector2> p, List<int> triangles)
    {
        var remaining = Enumerable.Range(0, p.Count).ToList();
        var guard = 0;
        while (remaining.Count > 3 && guard++ < p.Count * p.Count)
        {
            var clipped = false;
            for (var k = 0; k < remaining.Count; k++)
            {
                var ia = remaining[(k - 1 + remaining.Count) % remaining.Count];
                var ib = remaining[k];
                var ic = remaining[(k + 1) % remaining.Count];
                if (!IsEar(p, remaining, ia, ib, ic)) continue;
                triangles.Add(ia); triangles.Add(ib); triangles.Add(ic);
                remaining.RemoveAt(k);
                clipped = true;
                break;
            }
            if (!clipped) break; // not simple after all: fan what is left
        }
        for (var k = 1; k < remaining.Count - 1; k++) { triangles.Add(remaining[0]); triangles.Add(remaining[k]); triangles.Add(remaining[k + 1]); }
    }

    private static bool IsEar(List<Vector2> p, List<int> remaining, int ia, int ib, int ic)
    {
        Vector2 a = p[ia], b = p[ib], c = p[ic];
        if (Cross(b - a, c - b) <= 0) return false; // reflex corner
        foreach (var j in remaining)
        {
            if (j == ia || j == ib || j == ic) continue;
            if (InTriangle(p[j], a, b, c)) return false;
        }
        return true;
    }

    private static bool InTriangle(Vector2 q, Vector2 a, Vector2 b, Vector2 c) =>
        Cross(b - a, q - a) >= 0 && Cross(c - b, q - b) >= 0 && Cross(a - c, q - c) >= 0;

    private static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;
}
