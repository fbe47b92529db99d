/*
 * Saves and restores a puzzle's arrangement as text in a preference store, and lays out its
 * background picture, anchor and camera. Ids of placed pieces go under one key and the poses of
 * loose pieces under a second key built from it. Loading sends the placed ones home through
 * ReturnPiece, puts the loose ones back through MovePiece, and a moment later rejoins groups from
 * pieces that touch. Restoring relies on the pieces array that Prepare fills, because a saved id
 * is an index into it. The framing methods read puzzleBounds and shift either the board or the
 * camera.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Corsavel.Engine;
using Corsavel.Engine.Platform;

namespace Corsavel.Game;

public enum ScreenAnchor { None = 0, TopLeft = 1, Center = 2, BottomLeft = 3 }

// Saving and restoring the arrangement, the background picture, and framing board and camera.
public sealed partial class PuzzleController
{
    /// <summary>Added to a board's name for the key of its saved piece positions.</summary>
    public const string SavedBoardSuffix = "_Positions";

    /// <summary>Where the arrangement is kept; the game's preference store unless a test gives another.</summary>
    public PreferenceStore? preferences;

    /// <summary>
    /// Resolved on first use and then kept, so a test has to set preferences before the first save
    /// or load.
    /// </summary>
    private PreferenceStore Prefs => preferences ??= PreferenceStore.Current;

    /// <summary>
    /// Writes the placed pieces under <paramref name="key"/> ("0|1|5|") and, with position saving, the loose
    /// ones under key + SavedBoardSuffix ("id/x/y/z/angle|" each). Numbers are written invariantly, so a save survives
    /// a change of the desktop's language; saves written in the device's own number format still load.
    /// </summary>
    public void SaveProgress(string key)
    {
        var placed = new StringBuilder();
        // A set makes the lookup below cheap. Whatever is not in movedPieces counts as placed:
        // with four pieces and piece 2 loose the text becomes "0|1|3|".
        var moved = new HashSet<int>(movedPieces);
        for (var id = 0; id < pieces.Length; id++)
            if (!moved.Contains(id)) placed.Append(id).Append('|');
        Prefs.setString(key, placed.ToString());
        if (!enablePositionSaving) return;

        var culture = CultureInfo.InvariantCulture;
        var positions = new StringBuilder();
        // Written in list order, not id order. That order decides which piece is picked first, and
        // loading onto a board with nothing loose appends the pieces in the same order.
        foreach (var id in movedPieces)
        {
            var t = pieces[id].transform;
            var p = t.Position;
            positions.Append(id.ToString(culture)).Append('/')
                .Append(p.X.ToString(culture)).Append('/')
                .Append(p.Y.ToString(culture)).Append('/')
                .Append(p.Z.ToString(culture)).Append('/')
                .Append(t.EulerZ.ToString(culture)).Append('|');
        }
        Prefs.setString(key + SavedBoardSuffix, positions.ToString());
    }

    public void LoadProgress(string key)
    {
        if (!Prefs.hasKey(key))
        {
            Log.Debug("No saved data found for: <i>" + key + "</i>");
            return;
        }
        var placed = Prefs.getString(key, "").Split('|');
        // Each entry ends with a bar, so the split leaves an empty last element: "0|1|5|" gives
        // four parts, of which three are read. An empty text gives one part and the loop does not
        // run. Time 0 places the piece at once, without a glide.
        for (var i = 0; i < placed.Length - 1; i++)
            if (int.TryParse(placed[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out var id)) ReturnPiece(id, 0);

        if (enablePositionSaving && Prefs.hasKey(key + SavedBoardSuffix))
        {
            var entries = Prefs.getString(key + SavedBoardSuffix, "").Split('|');
            for (var i = 0; i < entries.Length - 1; i++)
            {
                var f = entries[i].Split('/');
                // The whole entry is checked before the board is touched, so a damaged one costs a
                // single piece and not the load. The id range matters because the id indexes
                // pieces below.
                if (f.Length < 5
                    || !int.TryParse(f[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var id) || id < 0 || id >= pieces.Length
                    || !TryParseSaved(f[1], out var x)
                    || !TryParseSaved(f[2], out var y)
                    || !TryParseSaved(f[3], out var z)
                    || !TryParseSaved(f[4], out var angle))
                {
                    Log.Debug("Skipping an unreadable saved piece: " + entries[i]);
                    continue;
                }
                currentPiece = id;
                var piece = pieces[id];
                piece.Disassemble();
                // The saved position is a world position, hence no local space here. MovePiece
                // also puts the id back into movedPieces.
                MovePiece(id, new Vector3(x, y, z), false, 0);
                if (randomizeRotation) piece.transform.LocalEulerZ = angle;
            }
        }
        // ProcessPuzzle picks up a piece only while currentPiece is negative, so the id left by
        // the loop has to be cleared.
        currentPiece = -1;
        // Not awaited: LoadProgress returns while the pieces still lie ungrouped, and the groups
        // appear after the delay.
        _ = ClampGroupsLater();
    }

    private async Task ClampGroupsLater()
    {
        // The joining reads movedPieces after the wait, so it works with the arrangement of that
        // moment and not with the one that was loaded. The wait is bound to this component's
        // Lifetime.
        await Wait.Seconds(0.1f, Lifetime);
        TryToClampAllGroups();
    }

    /// <summary>Rejoins the groups of a restored arrangement from where the pieces lie.</summary>
    public void TryToClampAllGroups()
    {
        if (!enablePiecesGroups) return;
        for (var i = 0; i < movedPieces.Count; i++)
        {
            var pi = pieces[movedPieces[i]];
            var gi = pi.gameObject.Parent?.GetComponent<PuzzlePieceGroup>();
            var bi = pi.Bounds;
            foreach (var j in movedPieces)
            {
                if (j == movedPieces[i]) continue;
                var pj = pieces[j];
                // Pieces already in the same group need no joining. A piece without a group has gi
                // null, so its neighbours under the root are still tested.
                if (gi is not null && pj.gameObject.Parent == gi.SceneObject) continue;
                if (Touch(bi, pj.Bounds)) overlappedPieces.Add(pj);
            }
            // Candidates are collected first and merged afterwards, so parents do not change while
            // neighbours are being sought. The shared list is then emptied for the next piece.
            foreach (var candidate in overlappedPieces) PuzzlePieceGroup.MergeGroupsOrPieces(pi, candidate, this);
            overlappedPieces.Clear();
        }
        // Joining changes parents, so the list of single pieces is rebuilt from scratch.
        CreateUngroupedPiecesList();
    }

    /// <summary>Back to the assembled state: everything home, nothing saved but an empty placed list.</summary>
    public void ResetProgress(string key)
    {
        // Comes first, since Update would otherwise go on stepping pieces away from the home
        // positions set below.
        StopAllMoves();
        Prefs.setString(key, "");
        Prefs.deleteKey(key + SavedBoardSuffix);
        state = PuzzleState.None;
        currentPiece = -1;
        currentObject = null;
        currentObjectTransform = null;
        currentGroup = null;
        ungroupedPieces.Clear();
        movedPieces.Clear();
        overlappedPieces.Clear();
        foreach (var p in pieces)
        {
            // startPosition is relative to the board's root, so a grouped piece must return to the
            // root before its local pose is set.
            p.gameObject.SetParent(SceneObject, keepWorldPose: true);
            p.transform.LocalPosition = p.startPosition;
            p.transform.LocalRotation = p.startRotation;
            p.Assemble();
        }
        // The emptied groups go too, so the assemble-anywhere test does not count them.
        foreach (var c in SceneObject.Children.ToArray())
            if (c.GetComponent<PuzzlePieceGroup>() is not null) SceneObject.DestroyImmediate(c);
    }

    // ---- background -------------------------------------------------------------------------------

    public SpriteRenderer? GenerateBackground(Texture2D? picture, bool adjustToPuzzle, bool centerAnchoring)
    {
        if (picture is null)
        {
            Log.Debug("There's no source image passed (or puzzle generated)");
            return null;
        }
        var bg = new SceneObject(picture.Name + "_background", SceneObject);
        // Prepare and SetAnchor recognise the background only as the first child, so it has to
        // lead the siblings; elsewhere it would be taken for a piece.
        bg.Transform.SetAsFirstSibling();
        var pivot = centerAnchoring ? new Vector2(0.5f, 0.5f) : new Vector2(0f, 1f);
        var renderer = bg.AddComponent<SpriteRenderer>();
        renderer.Sprite = new Sprite(picture, new RectF(0, 0, picture.Width, picture.Height), pivot, Sprite.DefaultPixelsPerUnit);
        // Below the pieces' shadows, so a shadow still shows over the faint picture.
        renderer.SortingOrder = -2;
        if (adjustToPuzzle)
        {
            bg.SetActive(true);
            var own = renderer.Bounds.Size;
            var s = bg.Transform.LocalScale;
            // Scales by wanted size over present size: a picture 4 units wide behind a board 8
            // wide doubles its x scale. An axis with zero size keeps its scale, which avoids a
            // division by zero.
            bg.Transform.LocalScale = new Vector3(
                own.X > 0 ? s.X * puzzleBounds.Size.X / own.X : s.X,
                own.Y > 0 ? s.Y * puzzleBounds.Size.Y / own.Y : s.Y, s.Z);
            bg.Transform.LocalPosition = new Vector3(0, 0, 0.2f);
        }
        bg.Tag = BackgroundTag;
        return renderer;
    }

    // ---- framing ----------------------------------------------------------------------------------

    public PuzzleAnchor SetAnchor(PuzzleAnchor anchor)
    {
        if (anchor == anchoring) return anchoring;
        var size = puzzleBounds.Size;
        // Zero size in both axes means the bounds have not been calculated, so there is no
        // distance to shift by.
        if (size.X == 0 && size.Y == 0)
        {
            Log.Debug("<b>PuzzleController: </b> <i> Can't set puzzle anchor</i>. Please ensure that you've called <i>Prepare</i> function heretofore.</br> Or just press 'RECALCULATE'");
            return anchoring;
        }
        // Moves the pieces by half the board while the root stays. For a board 4 wide and 2 high,
        // going to Center shifts by (-2, 1); going to another anchor shifts by (2, -1).
        var k = anchor == PuzzleAnchor.Center ? 0.5f : -0.5f;
        var delta = new Vector3(-k * size.X, k * size.Y, 0);
        foreach (var p in pieces) p.transform.Position += delta;
        var children = SceneObject.Children;
        if (children.Count > 0 && children[0].CompareTag(BackgroundTag)) children[0].Transform.Position += delta;
        anchoring = anchor;
        return anchoring;
    }

    /// <summary>
    /// Brings the board to the middle of the camera's view by moving the root; the camera itself
    /// stays and at most changes its size. A null camera means the main one.
    /// </summary>
    public void AlignWithCameraCenter(Camera? camera, bool centerAnchoring, bool changeCameraSize, float cameraSizeTuner)
    {
        camera ??= Camera.Main;
        if (camera is null)
        {
            Log.Debug("Please ensure that <i>_camera</i> exists");
            return;
        }
        var p = camera.ViewportToWorldPoint(new Vector3(0.5f, 0.5f, camera.NearClipPlane));
        if (centerAnchoring) thisTransform.Position = new Vector3(p.X, p.Y, 0);
        else thisTransform.Position = new Vector3(p.X - puzzleBounds.Center.X, p.Y - puzzleBounds.Center.Y, thisTransform.Position.Z);
        // Leaves room for the board plus a scatter area and its gap on both sides. Width 8, area 5
        // and gap 1 give (8 + 12) * 0.25 = 5, rounded up to a whole number before the tuner is
        // added.
        if (changeCameraSize)
            camera.OrthographicSize = MathF.Ceiling((puzzleBounds.Size.X + (horizontalAreasSize.X + horizontalAreaOffset.X) * 2) * 0.25f) + cameraSizeTuner;
    }

    /// <summary>Frames the camera so the picture fills the view's width, placed by the anchor.</summary>
    public void FitToScreen(Camera? camera, ScreenAnchor anchor)
    {
        if (anchor == ScreenAnchor.None) return;
        camera ??= Camera.Main;
        if (camera is null) return;
        var b = puzzleBounds;
        var ct = camera.Transform;
        // The width step below relies on the camera being centred on the board first.
        ct.Position = new Vector3(b.Center.X, b.Center.Y, ct.Position.Z);
        var vx = camera.WorldToViewportPoint(b.Max).X;
        // With the camera centred, the right edge lies at 0.5 plus half the board's share of the
        // width, so this equals size * (2 * vx - 1). At vx 0.75 the board fills half the view and
        // the size halves.
        camera.OrthographicSize += camera.OrthographicSize * (vx - 1) * 2;
        // Measured after the resize, because the new size changes where the lower edge appears.
        var vy = camera.WorldToViewportPoint(b.Min).Y;
        var f = anchor switch { ScreenAnchor.TopLeft => 1f, ScreenAnchor.Center => 0.5f, _ => 0f };
        // The lower edge sits at the view's middle when the board has no height; the division
        // below would then blow up.
        if (MathF.Abs(0.5f - vy) < 1e-6f) return;
        var pos = ct.Position;
        // For a board with its top at y 0, height 4 and vy 0.25, the camera starts at -2 in a view
        // 8 high. TopLeft moves it down by 2, so the tops meet; Center leaves it; BottomLeft moves
        // it up by 2, so the bottoms meet.
        ct.Position = pos with { Y = pos.Y - vy * (b.Center.Y - f * b.Min.Y) / (0.5f - vy) };
    }

    /// <summary>A saved number: invariant text first, then the device's own format of older saves.</summary>
    private static bool TryParseSaved(string text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value)
        || float.TryParse(text, NumberStyles.Float, CultureInfo.CurrentCulture, out value);
}
