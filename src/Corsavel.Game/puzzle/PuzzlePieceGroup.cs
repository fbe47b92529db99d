using System.Numerics;
using Corsavel.Engine;

namespace Corsavel.Game;

/// <summary>
/// Pieces the player has fitted together away from home. The group object ("_PieceGroup", a child of the
/// board root) carries them; they move and turn as one.
/// </summary>
public sealed class PuzzlePieceGroup : Component
{
    public const string ObjectName = "_PieceGroup";

    public List<PuzzlePiece> puzzlePieces = new();
    public Transform thisTransform = null!;

    public override void Awake() => thisTransform = Transform;

    /// <summary>The object's group object when it sits in one, else the object itself.</summary>
    public static SceneObject GetGroupObjectIfPossible(SceneObject obj)
    {
        if (obj.GetComponent<PuzzlePieceGroup>() is null && obj.Parent?.GetComponent<PuzzlePieceGroup>() is not null) return obj.Parent;
        return obj;
    }

    /// <summary>
    /// Whether two pieces fit where they lie: turned alike, true neighbours in the picture, and lying at their
    /// picture offset within the board's tolerance. On success piece 1 (or its group) snaps to piece 2.
    /// </summary>
    public static bool TryClampPieces(PuzzlePiece p1, PuzzlePiece p2, PuzzleController board)
    {
        var d = board.allowedDistance;
        var a = board.allowedRotation;
        var delta = SignedAngle(p1.transform.EulerZ - p2.transform.EulerZ);
        if (MathF.Abs(delta) > a) return false;

        var s = new Vector2(p1.startPosition.X - p2.startPosition.X, p1.startPosition.Y - p2.startPosition.Y);
        var avg = new Vector2(p1.size.X + p2.size.X, p1.size.Y + p2.size.Y) * 0.5f;
        if (MathF.Abs(s.X) > d && MathF.Abs(s.Y) > d) return false;
        if (MathF.Abs(s.X) > 1.1f * avg.X || MathF.Abs(s.Y) > 1.1f * avg.Y) return false;

        var b1 = p1.Bounds.Center;
        var b2 = p2.Bounds.Center;
        var c = new Vector2(b1.X - b2.X, b1.Y - b2.Y);

        var t1 = GetGroupObjectIfPossible(p1.gameObject).Transform;
        var t2 = GetGroupObjectIfPossible(p2.gameObject).Transform;
        var remembered = t1.LocalRotation;
        t1.LocalRotation = t2.LocalRotation;

        var angle = p1.transform.EulerZ * MathF.PI / 180f;
        var r = new Vector2(s.X * MathF.Cos(angle) - s.Y * MathF.Sin(angle), s.X * MathF.Sin(angle) + s.Y * MathF.Cos(angle));
        if ((c - r).Length() > d)
        {
            t1.LocalRotation = remembered;
            return false;
        }
        var p1p = p1.transform.Position;
        var p2p = p2.transform.Position;
        var snap = r - new Vector2(p1p.X - p2p.X, p1p.Y - p2p.Y);
        t1.LocalPosition += new Vector3(snap.X, snap.Y, 0);
        return true;
    }

    internal static float SignedAngle(float degrees)
    {
        degrees %= 360f;
        if (degrees > 180f) degrees -= 360f;
        if (degrees < -180f) degrees += 360f;
        return degrees;
    }

    /// <summary>Joins two pieces, a piece and a group, or two groups when they fit; true when something joined.</summary>
    public static bool MergeGroupsOrPieces(PuzzlePiece p1, PuzzlePiece p2, PuzzleController board)
    {
        var o1 = GetGroupObjectIfPossible(p1.gameObject);
        var o2 = GetGroupObjectIfPossible(p2.gameObject);
        if (o1 == o2) return false;
        var g1 = o1.GetComponent<PuzzlePieceGroup>();
        var g2 = o2.GetComponent<PuzzlePieceGroup>();

        if (g1 is null && g2 is null)
        {
            if (!TryClampPieces(p1, p2, board)) return false;
            var obj = new SceneObject(ObjectName, board.SceneObject);
            var group = obj.AddComponent<PuzzlePieceGroup>();
            group.thisTransform = obj.Transform;
            group.AddNewPiece(p1);
            group.AddNewPiece(p2);
            group.RecalculateCenterAndTransformGroup();
            return true;
        }

        if (g1 is not null && g2 is not null)
        {
            foreach (var a in g1.puzzlePieces)
                foreach (var b in g2.puzzlePieces)
                {
                    if (!TryClampPieces(a, b, board)) continue;
                    foreach (var m in g2.puzzlePieces.ToArray()) g1.AddNewPiece(m);
                    g1.RecalculateCenterAndTransformGroup();
                    g2.puzzlePieces.Clear();
                    SceneObject.DestroyImmediate(g2.SceneObject);
                    return true;
                }
            return false;
        }

        var g = g1 ?? g2!;
        var loose = g1 is null ? p1 : p2;
        foreach (var m in g.puzzlePieces)
        {
            if (!TryClampPieces(loose, m, board)) continue;
            g.AddNewPiece(loose);
            g.RecalculateCenterAndTransformGroup();
            return true;
        }
        return false;
    }

    public void AddNewPiece(PuzzlePiece piece)
    {
        thisTransform ??= Transform;
        if (puzzlePieces.Count == 0) thisTransform.LocalRotation = piece.transform.LocalRotation;
        puzzlePieces.Add(piece);
        var lp = thisTransform.LocalPosition;
        var pz = piece.transform.LocalPosition.Z;
        if (pz != lp.Z) thisTransform.LocalPosition = lp with { Z = pz };
    }

    /// <summary>Puts the group at the centre of its members and re-seats them flat inside it.</summary>
    public void RecalculateCenterAndTransformGroup()
    {
        thisTransform ??= Transform;
        if (puzzlePieces.Count == 0) return;
        var sum = Vector3.Zero;
        foreach (var p in puzzlePieces)
        {
            sum += p.Bounds.Center;
            p.gameObject.SetParent(null, keepWorldPose: true);
        }
        thisTransform.Position = sum / puzzlePieces.Count;
        foreach (var p in puzzlePieces)
        {
            p.gameObject.SetParent(SceneObject, keepWorldPose: true);
            p.transform.LocalRotation = Quaternion.Identity;
            var lp = p.transform.LocalPosition;
            p.transform.LocalPosition = new Vector3(lp.X, lp.Y, -0.0001f);
        }
    }
}
