/*
 * Runs one jigsaw board: it turns the root's children into pieces, scatters them, and handles
 * picking, dragging, turning, joining and snapping home. Prepare must run first, since piece ids
 * are indexes into the array it builds. DecomposePuzzle then makes pieces loose, and ProcessPuzzle
 * or ProcessTurn is called once per frame of play; both take hold of a piece through the current
 * fields and end in Drop, which joins neighbours or sends pieces home. MovePiece keeps
 * movedPieces, the list of loose ids, in step with where pieces are sent, while Update advances
 * the glides it started. The board counts as solved when movedPieces is empty or, if allowed, when
 * everything hangs together in one group.
 */
using System.Numerics;
using Corsavel.Engine;

namespace Corsavel.Game;

public enum PuzzleState { None = 0, DragPiece = 1, ReturnPiece = 2, DropPiece = 3, RotatePiece = 4, PuzzleAssembled = 5 }

/// <summary>
/// One jigsaw: the component on the board's root. It knows where every piece belongs, scatters them, and
/// runs the per-frame pick / drag / turn / drop with joining and snapping home, reporting a
/// <see cref="PuzzleState"/>. Saving, restoring and framing live in the other half of this class.
/// </summary>
public sealed partial class PuzzleController : Component
{
    public const string MainTag = "Puzzle_Main";
    public const string BackgroundTag = "Puzzle_Background";

    public bool enablePositionSaving = true;
    public bool enablePiecesGroups = true;
    /// <summary>
    /// Takes effect only together with enablePiecesGroups, because IsAssembled recognises this
    /// ending by a single remaining group.
    /// </summary>
    public bool assembleInAnyPlace;
    public bool randomizeRotation;
    public bool changeOnlyRotation;
    public bool fullyIn3D;
    public PuzzleAnchor anchoring = PuzzleAnchor.TopLeft;
    public bool decomposeToLeft = true, decomposeToRight = true, decomposeToTop, decomposeToBottom;
    public Vector3 horizontalAreasSize = new(5, 5, 5);
    public bool autoHorizontalAreaOffset = true;
    public Vector3 horizontalAreaOffset = new(1, 0, 1);
    public Vector3 verticalAreasSize = new(5, 5, 5);
    public bool autoVerticalAreaOffset = true;
    public Vector3 verticalAreaOffset = new(0, 1, 1);
    /// <summary>
    /// Seconds for a glide home after a drop. MovePiece also uses it when given a negative time,
    /// and scattering takes half of it.
    /// </summary>
    public float movementTime = 0.1f;
    /// <summary>
    /// Degrees per second for a smooth turn, but the size of one step when gradualRotation is set.
    /// It also scales the random turns of a scatter.
    /// </summary>
    public float rotationSpeed = 90f;
    public bool gradualRotation;
    /// <summary>
    /// Subtracted from z when a piece is taken and added again in Drop, so it must not change while
    /// a piece is held.
    /// </summary>
    public float dragOffsetZ = 2f;
    public float dragTiltSpeed = 2f;
    public float mobileDragOffsetY = 0.5f;
    public bool alternativeDragging;
    public float allowedDistance = 0.5f;
    public float allowedRotation = 10f;
    public bool invertedRules;
    /// <summary>A dropped piece or group lies on top of the others (drawn and picked first) [false].</summary>
    public bool bringToFront;

    public PuzzlePiece[] pieces = [];
    public Bounds puzzleBounds;
    public Material? pieceMaterial_assembled;
    public Transform thisTransform = null!;
    public PuzzleState state;
    /// <summary>
    /// Ids of the loose pieces, grouped ones included. The order matters: a later entry is picked
    /// before an earlier one.
    /// </summary>
    public List<int> movedPieces = new();
    /// <summary>
    /// The loose ids whose piece hangs directly under the root. Hints and reshuffles draw from it
    /// while groups are enabled.
    /// </summary>
    public List<int> ungroupedPieces = new();
    /// <summary>
    /// Scratch list for neighbours found during joining; its users empty it when they are done.
    /// </summary>
    public List<PuzzlePiece> overlappedPieces = new();
    public Vector2 pieceCenterOffset;
    public Vector2 oldPointerPosition;
    /// <summary>
    /// Index of the held piece, -1 when nothing is held. It is set and cleared together with the
    /// other current fields.
    /// </summary>
    public int currentPiece = -1;
    public Transform? currentObjectTransform;
    public PuzzlePieceGroup? currentGroup;
    public SceneObject? currentObject;
    /// <summary>
    /// Earliest time at which the next step of a gradual turn may happen.
    /// </summary>
    public float timeToRotate;
    public float grabTime;

    private Random _random = new();
    /// <summary>
    /// Pieces whose glide Update still has to advance. MovePiece checks before adding, so a piece
    /// is in here at most once and is not stepped twice per frame.
    /// </summary>
    private readonly List<PuzzlePiece> _animating = new();

    public override void Awake() => thisTransform = Transform;

    // ---- preparation ------------------------------------------------------------------------------

    public void Prepare()
    {
        // The inverted game frees single pieces where they lie, so joining is switched off for it.
        if (invertedRules) enablePiecesGroups = false;
        thisTransform = Transform;
        var children = SceneObject.Children;
        if (pieceMaterial_assembled is null && children.Count > 0)
            pieceMaterial_assembled = children[0].GetComponent<SpriteRenderer>()?.SharedMaterial;

        var list = new List<PuzzlePiece>();
        for (var i = 0; i < children.Count; i++)
        {
            // The background is no piece. Skipping it means ids follow the order of the remaining
            // children, and saves store these ids, so a changed child order would give saved ids
            // to other pieces.
            if (i == 0 && children[i].CompareTag(BackgroundTag)) continue;
            list.Add(new PuzzlePiece(children[i].Transform, pieceMaterial_assembled));
        }
        pieces = list.ToArray();
        if (pieces.Length == 0)
        {
            Log.Warning("The puzzle has no pieces to prepare: its object holds no piece.");
            return;
        }
        // Needs the finished pieces array, and scattering and framing need its result.
        CalculateBounds();
        // Piece 0 serves as the measure: the automatic gap between board and scatter area is half
        // its width or height. The z part set by hand is kept.
        var first = pieces[0].Bounds.Size;
        if (autoHorizontalAreaOffset) horizontalAreaOffset = new Vector3(first.X * 0.5f, 0, horizontalAreaOffset.Z);
        if (autoVerticalAreaOffset) verticalAreaOffset = new Vector3(0, first.Y * 0.5f, verticalAreaOffset.Z);
        SceneObject.Tag = MainTag;
    }

    public void CalculateBounds()
    {
        if (pieces.Length == 0) { puzzleBounds = default; return; }
        // Starts as a point inside the first piece, not as a default box, so that the world origin
        // does not get included in the bounds.
        var b = new Bounds(pieces[0].Bounds.Center, Vector3.Zero);
        foreach (var p in pieces) b.Encapsulate(p.Bounds);
        puzzleBounds = b;
    }

    /// <summary>For tests and tools: fixes the random source of scatters and hints.</summary>
    public void SetRandom(Random random) => _random = random;

    // ---- queries ----------------------------------------------------------------------------------

    public bool IsAssembled()
    {
        // Solved away from home: no single piece is left and all loose ones hang in one group.
        // movedPieces is still filled in that case.
        if (assembleInAnyPlace && enablePiecesGroups && ungroupedPieces.Count == 0 && CountGroups(SceneObject) == 1) return true;
        return movedPieces.Count == 0;
    }

    /// <summary>
    /// Counts through the whole hierarchy, so nested groups count too. Objects already marked as
    /// destroyed are passed over.
    /// </summary>
    private static int CountGroups(SceneObject o)
    {
        var n = 0;
        foreach (var c in o.Children)
        {
            if (c.IsDestroyed) continue;
            if (c.GetComponent<PuzzlePieceGroup>() is not null) n++;
            n += CountGroups(c);
        }
        return n;
    }

    /// <summary>
    /// Returns the id of the piece under the pointer, or -1. Both searches run backwards: among
    /// loose pieces the one moved last wins, otherwise the highest id.
    /// </summary>
    public int GetPointedPieceId(Vector3 pointer, bool onlyMoved)
    {
        if (onlyMoved)
        {
            for (var i = movedPieces.Count - 1; i >= 0; i--)
                if (Contains(pieces[movedPieces[i]], pointer)) return movedPieces[i];
            return -1;
        }
        for (var id = pieces.Length - 1; id >= 0; id--)
            if (Contains(pieces[id], pointer)) return id;
        return -1;
    }

    private static bool Contains(PuzzlePiece p, Vector3 pointer)
    {
        var b = p.Bounds;
        // The pointer takes on the depth of the box's own centre, so x and y alone decide.
        return b.Contains(new Vector3(pointer.X, pointer.Y, b.Center.Z));
    }

    public int GetPieceId(PuzzlePiece piece) => Array.IndexOf(pieces, piece);

    public PuzzlePiece? GetCurrentPiece() => currentPiece >= 0 && currentPiece < pieces.Length ? pieces[currentPiece] : null;

    public bool IsPieceInPlace(int id, float distance, float rotation) =>
        id >= 0 && id < pieces.Length && IsPieceInPlace(pieces[id], distance, rotation);

    public bool IsPieceInPlace(PuzzlePiece piece, float distance, float rotation)
    {
        // Worked out from the root at each call, so home moves along when the board is shifted,
        // turned or scaled.
        var home = thisTransform.TransformPoint(piece.startPosition);
        var pos = piece.transform.Position;
        bool close;
        if (fullyIn3D) close = Vector3.DistanceSquared(pos, home) < distance * distance;
        else close = new Vector2(pos.X - home.X, pos.Y - home.Y).Length() < distance;
        if (!close) return false;
        // Without turned pieces the position alone decides.
        if (!randomizeRotation) return true;
        return MathF.Abs(piece.transform.LocalRotation.Z - piece.startRotation.Z) * 57.29578f < rotation;
    }

    // ---- the frame step ---------------------------------------------------------------------------

    public override void Update()
    {
        if (_animating.Count == 0) return;
        var dt = Time.deltaTime;
        // Runs backwards so that removing a finished piece does not make the loop skip the next
        // one.
        for (var i = _animating.Count - 1; i >= 0; i--)
            if (!_animating[i].StepMove(dt)) _animating.RemoveAt(i);
    }

    /// <summary>One frame of play: pointer in world space, whether the drag button is held, twist in degrees.</summary>
    public PuzzleState ProcessPuzzle(Vector3 pointer, bool dragInput, float rotationDirection)
    {
        if (IsAssembled()) return PuzzleState.PuzzleAssembled;
        // Reset each frame, so DragPiece is reported in the frame of the grab, and later frames of
        // a quiet drag report None.
        state = PuzzleState.None;
        var input = dragInput || rotationDirection != 0;
        var now = Time.time;

        // A turn command can take hold of a piece as well as the drag button. Nothing is picked
        // while another piece is held.
        if (input && currentPiece < 0)
        {
            currentPiece = GetPointedPieceId(pointer, onlyMoved: true);
            if (currentPiece >= 0)
            {
                var piece = pieces[currentPiece];
                if (enablePiecesGroups)
                {
                    // With groups enabled, what gets carried is the object returned for the piece,
                    // which may be its group; currentPiece remains the piece that was pointed at.
                    currentObject = PuzzlePieceGroup.GetGroupObjectIfPossible(piece.gameObject);
                    currentGroup = currentObject.GetComponent<PuzzlePieceGroup>();
                }
                else
                {
                    currentObject = piece.gameObject;
                    currentGroup = null;
                }
                currentObjectTransform = currentObject.Transform;
                // The point where the piece was taken stays under the pointer, so short drags move it as far
                // as the pointer went (the piece does not jump to centre itself on the pointer).
                pieceCenterOffset = GrabOffset(pointer, currentObjectTransform);
                // Lower z is nearer the camera, so the piece is lifted above the others. Drop puts
                // the same amount back.
                if (!changeOnlyRotation) currentObjectTransform.Position -= new Vector3(0, 0, dragOffsetZ);
                state = PuzzleState.DragPiece;
                grabTime = now;
                oldPointerPosition = new Vector2(pointer.X, pointer.Y);
            }
        }

        if (currentPiece < 0 || currentObjectTransform is null) return state;
        var held = pieces[currentPiece];
        var t = currentObjectTransform;

        // Click to take, click to drop: during the first 0.1 seconds the piece counts as held,
        // after that the button's meaning is reversed. A button released by then keeps carrying,
        // and the next press lets go.
        if (alternativeDragging) input = now - grabTime < 0.1f || !input;

        var touches = RealTouchCount();
        // On touch the piece rides higher by a share of its height, so the finger does not cover
        // it. Without touch, a board that only allows turning makes the held piece turn for as
        // long as it is held.
        if (touches > 0) pointer.Y += held.Bounds.Size.Y * mobileDragOffsetY;
        else if (changeOnlyRotation) rotationDirection = 1;
        // Set from the pointer and the grab offset, not added up frame by frame, so no drift
        // builds up. Depth keeps its lifted value.
        if (!changeOnlyRotation)
            t.Position = new Vector3(pointer.X - pieceCenterOffset.X, pointer.Y - pieceCenterOffset.Y, t.Position.Z);

        // A gradual turn makes one full step at most every 0.25 seconds. A smooth one depends on
        // the frame time: speed 90 with direction 1 and a frame of 0.02 seconds turns 1.8 degrees.
        if (rotationDirection != 0 && randomizeRotation && (!gradualRotation || now > timeToRotate))
        {
            var degrees = gradualRotation ? MathF.Sign(rotationDirection) * rotationSpeed : rotationDirection * rotationSpeed * Time.deltaTime;
            TurnHeld(pointer, degrees);
            timeToRotate = now + 0.25f;
        }

        if (dragTiltSpeed > 0)
        {
            // Eases the x and y parts of the rotation towards the pointer's last movement, so the
            // piece leans while moving and levels out at rest. Moving up by 0.1 with speed 2 aims
            // at -0.2, and a frame of 0.02 seconds goes 2 percent of the way. Drop clears the
            // lean.
            var q = t.LocalRotation;
            var dt = Time.deltaTime;
            var tx = (oldPointerPosition.Y - pointer.Y) * dragTiltSpeed;
            var ty = (oldPointerPosition.X - pointer.X) * dragTiltSpeed;
            t.LocalRotation = new Quaternion(q.X + (tx - q.X) * dt, q.Y + (ty - q.Y) * dt, q.Z, q.W);
            oldPointerPosition = new Vector2(pointer.X, pointer.Y);
        }

        if (input) return state;
        return Drop(held, t);
    }

    private static Vector2 GrabOffset(Vector3 pointer, Transform t) => new(pointer.X - t.Position.X, pointer.Y - t.Position.Y);

    /// <summary>
    /// Turns the held piece or group by exact degrees about the pointer, so the point where it was taken stays
    /// under it (the desktop's wheel, Q and E). Only boards with turned pieces turn; false when nothing turned.
    /// </summary>
    public bool TurnHeld(Vector3 pointer, float degrees)
    {
        if (!randomizeRotation || degrees == 0 || currentObjectTransform is not { } t) return false;
        t.RotateAround(new Vector3(pointer.X, pointer.Y, t.Position.Z), degrees);
        // Turning about the pointer shifts the object's position, so the offset is taken anew;
        // with the old one the next drag frame would make the piece jump.
        pieceCenterOffset = GrabOffset(pointer, t);
        state = PuzzleState.RotatePiece;
        return true;
    }

    // A right-drag that turns a piece like a knob about its centre; the angle of the pointer around it last frame.
    private float _knobAngle;
    /// <summary>
    /// True from the press to the release of a turning drag. It keeps ProcessTurn from turning or
    /// dropping a piece that ProcessPuzzle is carrying.
    /// </summary>
    private bool _knob;

    /// <summary>A piece is being turned with the secondary button.</summary>
    public bool IsTurning => _knob;

    /// <summary>
    /// One frame of turning with the secondary button (the desktop's right-drag): pressed on a loose piece it
    /// takes that piece (or its group) where it lies; moving the pointer around the piece's centre turns it;
    /// releasing drops it like a carried piece, turned to the nearest step when the board turns in steps.
    /// </summary>
    public PuzzleState ProcessTurn(Vector3 pointer, bool turnInput)
    {
        if (!randomizeRotation || IsAssembled()) return PuzzleState.None;
        state = PuzzleState.None;
        if (turnInput && currentPiece < 0)
        {
            var id = GetPointedPieceId(pointer, onlyMoved: true);
            if (id < 0) return state;
            currentPiece = id;
            currentObject = enablePiecesGroups ? PuzzlePieceGroup.GetGroupObjectIfPossible(pieces[id].gameObject) : pieces[id].gameObject;
            currentGroup = currentObject.GetComponent<PuzzlePieceGroup>();
            currentObjectTransform = currentObject.Transform;
            pieceCenterOffset = GrabOffset(pointer, currentObjectTransform);
            _knob = true;
            // The starting angle, so that the next frame turns by the pointer's movement since the
            // press and the piece does not jump on being taken.
            _knobAngle = KnobAngle(pointer);
            grabTime = Time.time;
            return state = PuzzleState.DragPiece;
        }
        if (!_knob || currentPiece < 0 || currentObjectTransform is not { } t) return state;
        var held = pieces[currentPiece];
        if (turnInput)
        {
            var angle = KnobAngle(pointer);
            // The pointer's angle jumps where it passes the left side: from 179 to -179 the plain
            // difference is -358 for a movement of 2 degrees. That is why it goes through
            // SignedAngle before turning anything.
            var delta = PuzzlePieceGroup.SignedAngle(angle - _knobAngle);
            _knobAngle = angle;
            if (delta != 0)
            {
                t.RotateAround(KnobCentre() with { Z = t.Position.Z }, delta);
                state = PuzzleState.RotatePiece;
            }
            return state;
        }
        _knob = false;
        if (gradualRotation && rotationSpeed > 0)
        {
            // The held piece's own angle picks the step, and the whole object turns by the
            // difference, so a group stays rigid. With steps of 90, an angle of 130 rounds to 90
            // and turns by -40.
            var z = held.transform.EulerZ;
            var stepped = MathF.Round(z / rotationSpeed) * rotationSpeed;
            t.RotateAround(KnobCentre() with { Z = t.Position.Z }, PuzzlePieceGroup.SignedAngle(stepped - z));
        }
        // The knob turned the piece where it lay: it is dropped there without the lift of a carried piece.
        t.Position -= new Vector3(0, 0, dragOffsetZ);
        return Drop(held, t);
    }

    /// <summary>
    /// The middle of the single piece's box, or of the box around all members of the held group. It
    /// is worked out afresh at each call, because turning changes the boxes.
    /// </summary>
    private Vector3 KnobCentre()
    {
        if (currentGroup is null) return pieces[currentPiece].Bounds.Center;
        var b = currentGroup.puzzlePieces[0].Bounds;
        foreach (var m in currentGroup.puzzlePieces) b.Encapsulate(m.Bounds);
        return b.Center;
    }

    /// <summary>
    /// Pointer's direction from the centre in degrees, from -180 to 180: 0 lies to the right and 90
    /// above.
    /// </summary>
    private float KnobAngle(Vector3 pointer)
    {
        var c = KnobCentre();
        return MathF.Atan2(pointer.Y - c.Y, pointer.X - c.X) * 180f / MathF.PI;
    }

    /// <summary>Lets go of the held piece or group: it joins the neighbours it fits, or glides home when close enough.</summary>
    private PuzzleState Drop(PuzzlePiece held, Transform t)
    {
        // Removes the lean from dragging by clearing x and y; the turn about z stays.
        var rq = t.LocalRotation;
        t.LocalRotation = new Quaternion(0, 0, rq.Z, rq.W);
        // Undoes the lift before neighbours are tested, since Touch compares depth too when the
        // board is fully in 3D.
        if (!changeOnlyRotation) t.Position += new Vector3(0, 0, dragOffsetZ);
        // Reorders movedPieces, so it has to happen before the loop that walks that list.
        if (bringToFront) BringToFront(held, t);

        if (enablePiecesGroups)
        {
            foreach (var id in movedPieces)
            {
                if (id == currentPiece) continue;
                var other = pieces[id];
                // A held group is tested member by member, because its overall box would also
                // cover gaps where no piece lies. A neighbour touching several members is listed
                // once for each.
                if (currentGroup is not null)
                {
                    if (other.gameObject.Parent == currentGroup.SceneObject) continue;
                    var ob = other.Bounds;
                    foreach (var m in currentGroup.puzzlePieces)
                        if (Touch(m.Bounds, ob)) overlappedPieces.Add(other);
                }
                else if (Touch(held.Bounds, other.Bounds)) overlappedPieces.Add(other);
            }
            var joined = false;
            // The |= operator still evaluates the merge after an earlier success, so one drop can
            // join several neighbours.
            foreach (var candidate in overlappedPieces)
                joined |= PuzzlePieceGroup.MergeGroupsOrPieces(held, candidate, this);
            overlappedPieces.Clear();
            if (joined)
            {
                UpdateUngroupedPiecesList();
                state = PuzzleState.DropPiece;
            }
            // Joining may have put the held piece into a group, or its group into another.
            currentGroup = held.gameObject.Parent?.GetComponent<PuzzlePieceGroup>();
        }

        if (currentGroup is not null)
        {
            // Members keep their places relative to each other, so the first one can answer for
            // the whole group.
            var first = currentGroup.puzzlePieces[0];
            if (invertedRules || IsPieceInPlace(first, allowedDistance, allowedRotation))
            {
                var members = currentGroup.puzzlePieces.ToArray();
                // All members go back to the root before any is sent home, because ReturnPiece
                // moves in local space and startPosition is relative to the root. The array copy
                // keeps both loops independent of changes to the group's list.
                foreach (var m in members) m.gameObject.SetParent(SceneObject, keepWorldPose: true);
                foreach (var m in members)
                {
                    var id = GetPieceId(m);
                    // In the inverted game a drop merely takes the piece off the loose list and
                    // leaves it where it lies. Otherwise ReturnPiece moves it home, and MovePiece
                    // does the removal.
                    if (invertedRules) movedPieces.Remove(id);
                    else ReturnPiece(id, movementTime);
                }
                // Destroyed after the members have left it, so they do not go with it, and the
                // empty group is not counted by IsAssembled.
                SceneObject.DestroyImmediate(currentGroup.SceneObject);
                UpdateUngroupedPiecesList();
                state = PuzzleState.ReturnPiece;
            }
            else state = PuzzleState.DropPiece;
        }
        else if (invertedRules || IsPieceInPlace(held, allowedDistance, allowedRotation))
        {
            if (invertedRules) movedPieces.Remove(currentPiece);
            else ReturnPiece(currentPiece, movementTime);
            state = PuzzleState.ReturnPiece;
        }
        else state = PuzzleState.DropPiece;

        // Lets go at the very end, since the steps above still need the held id and group. The
        // cleared id allows the next pick.
        currentObject = null;
        currentObjectTransform = null;
        currentGroup = null;
        currentPiece = -1;
        return state;
    }

    /// <summary>Lays the dropped object nearest the camera and lists its pieces as the most recently moved.</summary>
    private void BringToFront(PuzzlePiece held, Transform dropped)
    {
        // Finds the lowest z among the loose pieces, starting from 0, and goes 0.001 beyond it:
        // with the nearest at -0.012 the dropped object lands at -0.013.
        var front = 0f;
        foreach (var id in movedPieces) front = MathF.Min(front, pieces[id].transform.Position.Z);
        var p = dropped.Position;
        dropped.Position = p with { Z = front - 0.001f };
        var group = dropped.SceneObject.GetComponent<PuzzlePieceGroup>();
        var members = group is not null ? group.puzzlePieces : [held];
        foreach (var m in members)
        {
            var id = GetPieceId(m);
            // Moving the id to the end makes picking agree with what is seen on top. An id that is
            // not loose is not added.
            if (movedPieces.Remove(id)) movedPieces.Add(id);
        }
    }

    /// <summary>
    /// Whether two pieces' boxes meet. Sprite boxes are flat and loose pieces lie at slightly different
    /// depths, so on a flat table only x and y count; fully in 3D the depth counts as well.
    /// </summary>
    internal bool Touch(Bounds a, Bounds b)
    {
        if (fullyIn3D) return a.Intersects(b);
        Vector3 amin = a.Min, amax = a.Max, bmin = b.Min, bmax = b.Max;
        // Edges that merely meet count as touching, which neighbouring pieces in exact position
        // need.
        return amin.X <= bmax.X && amax.X >= bmin.X && amin.Y <= bmax.Y && amax.Y >= bmin.Y;
    }

    /// <summary>
    /// Counts touches with a finger id other than 0; without a running engine there are none.
    /// </summary>
    private int RealTouchCount()
    {
        if (!Runtime.HasCurrent) return 0;
        var n = 0;
        foreach (var t in Runtime.Current.Input.Touches) if (t.FingerId != 0) n++;
        return n;
    }

    // ---- moving pieces ----------------------------------------------------------------------------

    public void MovePiece(int id, Vector3 target, bool useLocalSpace, float time)
    {
        if (id < 0 || id >= pieces.Length)
        {
            Log.Warning("<color=red>WARNING</color>: No suitable piece for returning (all in place or grouped)");
            return;
        }
        var piece = pieces[id];
        // Time selects the manner: 0 places at once, a positive value glides for that long, and a
        // negative one glides for movementTime.
        if (time != 0)
        {
            piece.Move(target, useLocalSpace, time < 0 ? movementTime : time);
            if (!_animating.Contains(piece)) _animating.Add(piece);
        }
        else
        {
            // A glide still under way has to end first, or Update would carry the piece off its
            // new place.
            piece.StopMove();
            _animating.Remove(piece);
            if (useLocalSpace) piece.transform.LocalPosition = target; else piece.transform.Position = target;
        }
        // The lists are updated when the move starts, not when it ends, so a board can count as
        // assembled while its last piece is still gliding.
        if (PuzzlePiece.NearlyEqual(target, piece.startPosition))
        {
            piece.Assemble();
            movedPieces.Remove(id);
            ungroupedPieces.Remove(id);
        }
        else if (!movedPieces.Contains(id)) movedPieces.Add(id);
    }

    /// <summary>Sends a piece home; id -1 picks a random loose piece (the hint).</summary>
    public void ReturnPiece(int id, float time)
    {
        if (id >= pieces.Length) return;
        if (id < 0)
        {
            // With groups enabled the hint draws from single pieces, so it does not pull a member
            // out of a group. With nothing to draw from, the call does nothing.
            var from = enablePiecesGroups ? ungroupedPieces : movedPieces;
            if (from.Count == 0) return;
            id = from[_random.Next(from.Count)];
        }
        var piece = pieces[id];
        // The rotation is set at once, while the position may still glide.
        if (randomizeRotation) piece.transform.LocalRotation = piece.startRotation;
        MovePiece(id, piece.startPosition, true, time);
    }

    public void ReturnCurrentPiece(float time)
    {
        if (currentPiece < 0 || currentPiece >= pieces.Length) return;
        var piece = pieces[currentPiece];
        MovePiece(currentPiece, piece.startPosition, true, time);
        if (randomizeRotation) piece.transform.LocalRotation = piece.startRotation;
    }

    public void ReturnAll(float time)
    {
        // Goes by id and not through movedPieces, because MovePiece removes entries from that list
        // on the way.
        for (var id = 0; id < pieces.Length; id++) MovePiece(id, pieces[id].startPosition, true, time);
    }

    public void SetPiecesActive(bool active)
    {
        // Piece 0 stands for all: if it already has the wanted state, the others are not looked
        // at.
        if (pieces.Length == 0 || pieces[0].gameObject.ActiveSelf == active) return;
        foreach (var p in pieces) p.gameObject.SetActive(active);
    }

    // ---- scattering -------------------------------------------------------------------------------

    public void DecomposePuzzle(bool allowForUnassembled, IReadOnlyCollection<int>? filter)
    {
        // An unfinished board is scattered only on request. A null filter means all pieces,
        // otherwise only the listed ids take part.
        if (!IsAssembled() && !allowForUnassembled) return;
        // Side numbers: 0 left, 1 right, 2 top, 3 bottom. Those below 2 use the horizontal area
        // and offset, the others the vertical ones.
        var sides = new List<int>(4);
        if (decomposeToLeft) sides.Add(0);
        if (decomposeToRight) sides.Add(1);
        if (decomposeToTop) sides.Add(2);
        if (decomposeToBottom) sides.Add(3);
        var only = filter is null ? null : new HashSet<int>(filter);

        // Pieces on such a board become loose without leaving their places, and at most they are
        // turned.
        if (changeOnlyRotation)
        {
            for (var id = 0; id < pieces.Length; id++)
            {
                if (only is not null && !only.Contains(id)) continue;
                movedPieces.Add(id);
                if (randomizeRotation) pieces[id].transform.RotateAround(pieces[id].Bounds.Center, rotationSpeed * RandomQuaternionZ());
            }
        }
        else if (sides.Count > 0)
        {
            var b = puzzleBounds;
            Vector3 HA = horizontalAreasSize, HO = horizontalAreaOffset, VA = verticalAreasSize, VO = verticalAreaOffset;
            for (var id = 0; id < pieces.Length; id++)
            {
                if (only is not null && !only.Contains(id)) continue;
                var piece = pieces[id];
                float w = piece.size.X, h = piece.size.Y;
                var side = sides[_random.Next(sides.Count)];
                // Gives each id its own depth, so overlapping pieces have a fixed order: id 0 lies
                // at -0.001 and id 9 at -0.010, nearer the camera.
                var z = -0.001f * (id + 1);
                if (fullyIn3D)
                {
                    var (A, O) = side < 2 ? (HA, HO) : (VA, VO);
                    z = Range(b.Center.Z - A.Z / 2 + O.Z, b.Center.Z + A.Z / 2 + O.Z);
                }
                float x, y;
                switch (side)
                {
                    case 0:
                        // With the board's left edge at 0, gap 1, area 5 and a piece 1 wide, x
                        // falls between -2 and -6; the width is taken off so the piece stays clear
                        // of the board. Range accepts its ends in either order.
                        x = Range(b.Min.X - HO.X - w, b.Min.X - HO.X - HA.X);
                        // The area is centred on the board's height, and half the piece's height
                        // is added: centre 0, area 5 and height 1 give y between 3 and -2.
                        y = Range(b.Center.Y + HO.Y + HA.Y / 2 + h / 2, b.Center.Y + HO.Y - HA.Y / 2 + h / 2);
                        break;
                    case 1:
                        x = Range(b.Max.X + HO.X, b.Max.X + HO.X + HA.X - w / 2);
                        y = Range(b.Center.Y + HO.Y + HA.Y / 2 + h / 2, b.Center.Y + HO.Y - HA.Y / 2 + h / 2);
                        break;
                    case 2:
                        x = Range(b.Center.X + VO.X - VA.X / 2, b.Center.X + VO.X + VA.X / 2 - w);
                        y = Range(b.Max.Y + VO.Y + h, b.Max.Y + VO.Y + VA.Y);
                        break;
                    default:
                        x = Range(b.Center.X + VO.X - VA.X / 2, b.Center.X + VO.X + VA.X / 2 - w);
                        y = Range(b.Min.Y - VO.Y, b.Min.Y - VO.Y - VA.Y + h);
                        break;
                }
                piece.Disassemble();
                MovePiece(id, new Vector3(x, y, z), false, movementTime * 0.5f);
                if (randomizeRotation)
                {
                    float degrees;
                    if (gradualRotation)
                    {
                        // Whole steps only: 90 gives 0, 90, 180 or 270. Both lower limits of 1
                        // guard the division and the random call, so a speed below 1 does not
                        // divide by zero and one above 360 yields no turn.
                        var r = Math.Max(1, (int)rotationSpeed);
                        degrees = rotationSpeed * _random.Next(0, Math.Max(1, 360 / r));
                    }
                    else degrees = rotationSpeed * RandomQuaternionZ();
                    piece.transform.RotateAround(piece.Bounds.Center, degrees);
                }
            }
        }
        // Built after the first scatter. A reshuffle leaves single pieces single, so a list that
        // is already filled is kept.
        if (enablePiecesGroups && ungroupedPieces.Count == 0) CreateUngroupedPiecesList();
    }

    /// <summary>
    /// Linear between the two ends, so a may be larger than b.
    /// </summary>
    private float Range(float a, float b) => a + (b - a) * (float)_random.NextDouble();

    /// <summary>The z part of a uniformly random rotation.</summary>
    private float RandomQuaternionZ()
    {
        // The root is below 1 and the cosine lies between -1 and 1, so callers get a turn of at
        // most rotationSpeed degrees either way.
        double u1 = _random.NextDouble(), u2 = _random.NextDouble();
        return (float)(Math.Sqrt(u1) * Math.Cos(2 * Math.PI * u2));
    }

    /// <summary>Scatters the loose pieces again; placed pieces and groups stay.</summary>
    public void ShufflePuzzle() => DecomposePuzzle(true, enablePiecesGroups ? ungroupedPieces.ToArray() : movedPieces.ToArray());

    public void ChangeHorizontalAreasSize(Vector3 size)
    {
        horizontalAreasSize = size;
        // The automatic gap is half of piece 0's width, as in Prepare, and the z part is kept.
        if (autoHorizontalAreaOffset && pieces.Length > 0)
            horizontalAreaOffset = new Vector3(pieces[0].size.X * 0.5f, 0, horizontalAreaOffset.Z);
        ShufflePuzzle();
    }

    /// <summary>Starts the inverted game: every piece counts as loose, none moves.</summary>
    public void NonrandomPuzzle()
    {
        // Starts from an assembled board, where the loose list is normally empty, because the loop
        // adds ids without checking for duplicates.
        if (!IsAssembled()) return;
        invertedRules = true;
        for (var id = 0; id < pieces.Length; id++)
        {
            movedPieces.Add(id);
            ungroupedPieces.Add(id);
        }
    }

    public void CreateUngroupedPiecesList()
    {
        // Rebuilds the list from movedPieces: a piece whose parent is the root is single, while
        // one in a group has the group as its parent.
        ungroupedPieces.Clear();
        foreach (var id in movedPieces)
            if (pieces[id].gameObject.Parent == SceneObject) ungroupedPieces.Add(id);
    }

    /// <summary>
    /// Removes pieces that have left the root but adds none, unlike the full rebuild above.
    /// </summary>
    public void UpdateUngroupedPiecesList() => ungroupedPieces.RemoveAll(id => pieces[id].gameObject.Parent != SceneObject);

    /// <summary>Stops every animated move of this board.</summary>
    internal void StopAllMoves()
    {
        // Ends the glides without finishing them, so callers have to set the final positions
        // themselves.
        foreach (var p in _animating) p.StopMove();
        _animating.Clear();
    }

    internal bool IsAnimating => _animating.Count > 0;
}
