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
    private Sprite? _flatSprite;

    /// <summary>
    /// The picture of a piece that lies flat in its place: its soft outline drawn firmer, so it closes the
    /// hairline gap to its placed neighbours.
    /// </summary>
    private Sprite? FlatSprite()
    {
        if (_flatSprite is not null || _looseSprite is null) return _flatSprite;
        var src = _looseSprite.Texture;
        var tex = new Texture2D(src.Width, src.Height) { Name = src.Name, WrapMode = src.WrapMode };
        var px = src.GetPixels32();
        for (var i = 0; i < px.Length; i++)
        {
            var a = px[i].A;
            if (a is > 0 and < 255) px[i] = px[i] with { A = (byte)Math.Min(255, a * 2) };
        }
        tex.SetPixels32(px);
        tex.Apply();
        _flatSprite = new Sprite(tex, _looseSprite.Rect, _looseSprite.Pivot, _looseSprite.PixelsPerUnit);
        return _flatSprite;
    }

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
            if (materialAssembled.Flat && FlatSprite() is { } flat) renderer.Sprite = flat;
        }
    }

    /// <summary>Loose look: shadow shown, the default material.</summary>
    public void Disassemble()
    {
        FirstChild()?.SetActive(true);
        _edge?.SetActive(true);
        if (renderer is not null && materialDefault is not null) renderer.SharedMaterial = materialDefault;
        if (renderer is not null && _looseSprite is not null) renderer.Sprite = _looseSprite;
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
