using System.Numerics;
using Corsavel.Engine;

namespace Corsavel.Game;

/// <summary>The board's record of one piece: its object, its home pose, its size and its two looks.</summary>
public sealed class PuzzlePiece
{
    public Transform transform;
    public Vector3 startPosition;
    public Quaternion startRotation;
    public Vector3 targetPosition;
    public SpriteRenderer? renderer;
    public Vector3 size;
    public Material? materialAssembled;
    public Material? materialDefault;

    // The running animated move, stepped by the board once per frame.
    internal bool moving;
    private bool _moveLocal;
    private float _moveTime;
    private Vector3 _velocity;

    public PuzzlePiece(Transform transform, Material? assembledMaterial)
    {
        this.transform = transform;
        startPosition = transform.LocalPosition;
        startRotation = transform.LocalRotation;
        renderer = transform.SceneObject.GetComponent<SpriteRenderer>();
        size = renderer?.Bounds.Size ?? Vector3.Zero;
        materialAssembled = assembledMaterial;
        materialDefault = renderer?.SharedMaterial;
        _edge = transform.SceneObject.FindChild(transform.SceneObject.Name + PieceEdge.Suffix);
        _looseSprite = renderer?.Sprite;
    }

    private readonly SceneObject? _edge;
    private readonly Sprite? _looseSprite;
    private SceneObject? _firm;

    /// <summary>
    /// The look of a piece that lies flat in its place: its picture drawn a second time just above itself,
    /// which firms its soft outline and closes the hairline gap to its placed neighbours. It draws from the
    /// piece's own texture, so a board on one sheet still draws in one go.
    /// </summary>
    private void ShowFirm(bool shown)
    {
        if (!shown || _looseSprite is null || renderer is null)
        {
            _firm?.SetActive(false);
            return;
        }
        if (_firm is null)
        {
            _firm = new SceneObject(transform.SceneObject.Name + FirmSuffix, transform.SceneObject);
            _firm.Transform.LocalPosition = new Vector3(0, 0, -0.000005f);
            _firm.AddComponent<SpriteRenderer>().Sprite = _looseSprite;
        }
        var r = _firm.GetComponent<SpriteRenderer>()!;
        r.SharedMaterial = renderer.SharedMaterial;
        r.SortingOrder = renderer.SortingOrder;
        r.Color = renderer.Color;
        _firm.SetActive(true);
    }

    /// <summary>Name suffix of the object that firms a placed piece's outline.</summary>
    public const string FirmSuffix = "_Firm";

    /// <summary>World bounds of the piece's picture.</summary>
    public Bounds Bounds => renderer?.Bounds ?? new Bounds(transform.Position, Vector3.Zero);

    public SceneObject gameObject => transform.SceneObject;

    /// <summary>From the piece's position (the cell's top-left corner) to its visual centre.</summary>
    public Vector2 GetPieceCenterOffset()
    {
        var c = Bounds.Center;
        var p = transform.Position;
        return new Vector2(c.X - p.X, c.Y - p.Y);
    }

    /// <summary>Starts a smoothed move toward the target; the board steps it each frame.</summary>
    public void Move(Vector3 target, bool local, float movementTime)
    {
        targetPosition = target;
        _velocity = Vector3.Zero;
        _moveLocal = local;
        _moveTime = movementTime;
        moving = true;
    }

    /// <summary>One frame of the move; false once it has arrived.</summary>
    internal bool StepMove(float deltaTime)
    {
        if (!moving) return false;
        if (transform.SceneObject.IsDestroyed) { moving = false; return false; }
        var current = _moveLocal ? transform.LocalPosition : transform.Position;
        if (Vector3.DistanceSquared(current, targetPosition) > 0.01f)
        {
            var next = SmoothDamp(current, targetPosition, ref _velocity, _moveTime, deltaTime);
            if (_moveLocal) transform.LocalPosition = next; else transform.Position = next;
            return true;
        }
        if (_moveLocal) transform.LocalPosition = targetPosition; else transform.Position = targetPosition;
        moving = false;
        if (NearlyEqual(targetPosition, startPosition)) Assemble();
        return false;
    }

    internal void StopMove() => moving = false;

    /// <summary>Home look: no shadow, the assembled material.</summary>
    public void Assemble()
    {
        var shadow = FirstChild();
        if (shadow != _edge) shadow?.SetActive(false);
        _edge?.SetActive(false);
        if (renderer is not null && materialAssembled is not null)
        {
            renderer.SharedMaterial = materialAssembled;
            ShowFirm(materialAssembled.Flat);
        }
    }

    /// <summary>Loose look: shadow shown, the default material.</summary>
    public void Disassemble()
    {
        FirstChild()?.SetActive(true);
        _edge?.SetActive(true);
        if (renderer is not null && materialDefault is not null) renderer.SharedMaterial = materialDefault;
        ShowFirm(false);
    }

    private SceneObject? FirstChild() => transform.SceneObject.Children.Count > 0 ? transform.SceneObject.Children[0] : null;

    internal static bool NearlyEqual(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 1e-10f;

    /// <summary>Critically damped smoothing toward a target (the usual spring-damper approximation).</summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float deltaTime)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * deltaTime;
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * exp;
        var output = target + (change + temp) * exp;
        // Never overshoot the target.
        if (Vector3.Dot(target - current, output - target) > 0)
        {
            output = target;
            velocity = Vector3.Zero;
        }
        return output;
    }
}
