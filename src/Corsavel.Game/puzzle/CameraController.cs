using System.Numerics;
using Corsavel.Engine;
using Corsavel.Engine.UI;

namespace Corsavel.Game;

/// <summary>
/// Pans and zooms the orthographic puzzle camera when no piece is held: drag on the empty table, pinch or
/// the mouse wheel, and a double tap that toggles a zoomed-in view. Pan and zoom stay within limits
/// around where the camera started.
/// </summary>
public sealed class CameraController : Component
{
    public Camera? controlledCamera;
    public float zoomSpeed = 1f;
    /// <summary>Orthographic size range relative to <see cref="initialZoom"/>: x the largest offset, y the smallest.</summary>
    public Vector2 zoomLimits = new(3, -3);
    public bool doubleClickZooming = true;
    public bool disableZooming, disablePanning;
    public Vector2 panLimits = new(10, 8);
    /// <summary>Size change per wheel notch, in orthographic units.</summary>
    public float wheelZoomStep = 0.5f;
    public Transform? cameraTransform;
    public float initialZoom;
    public Vector3 initialPosition;
    public Vector3 deltaPosition;
    public Vector3 oldPointerPosition = NotSet;
    public float doubleClickMaxDelay = 0.3f;
    public float doubleClickDelay;
    public bool inMovement;

    private static readonly Vector3 NotSet = new(0, 0, 1);
    private bool _initialised;

    public override void Start() => ReInit();

    /// <summary>Finds the camera and takes its present size and position as the start of the limits.</summary>
    public void ReInit()
    {
        if (controlledCamera is null)
        {
            controlledCamera = GetComponent<Camera>();
            if (controlledCamera is null)
            {
                controlledCamera = Camera.Main;
                if (controlledCamera is null)
                {
                    Log.Error("We can't find any camera in scene - please add it");
                    return;
                }
                Log.Warning("There's no <i>camera</i> attached/assigned for <b>CameraController<b> component of " + Name + ". We'll use first found Main Camera.");
            }
        }
        cameraTransform = controlledCamera.Transform;
        initialZoom = controlledCamera.OrthographicSize;
        initialPosition = cameraTransform.Position;
        _initialised = true;
    }

    public bool IsCameraMoved() => inMovement;

    public void ReturnCamera(bool resetZoom)
    {
        if (controlledCamera is null || cameraTransform is null) return;
        cameraTransform.Position = initialPosition;
        if (resetZoom) controlledCamera.OrthographicSize = initialZoom;
    }

    public void SetInitialZoom(float size) => initialZoom = size;
    public void SetInitialPosition(Vector3 position) => initialPosition = position;

    public override void LateUpdate()
    {
        if (!_initialised) ReInit();
        var cam = controlledCamera;
        if (cam is null || cameraTransform is null) return;
        var input = Runtime.Input;
        var touches = 0;
        foreach (var t in input.Touches) if (t.FingerId != 0) touches++;
        var events = EventSystem.For(Runtime);

        if (!disablePanning && touches < 2)
        {
            inMovement = false;
            var pointer = input.PointerPosition;
            if (input.PointerPressed || oldPointerPosition == NotSet) oldPointerPosition = cam.ScreenToWorldPoint(pointer);
            // A press that began on a button, slider or panel belongs to the UI, not to the table.
            if (input.PointerDown && !events.PressBeganOverWidget)
            {
                inMovement = true;
                var delta = oldPointerPosition - cam.ScreenToWorldPoint(pointer);
                if (MathF.Abs(delta.X) > 0.001f || MathF.Abs(delta.Y) > 0.001f)
                {
                    var p = cameraTransform.Position;
                    cameraTransform.Position = ClampToLimits(new Vector3(p.X + delta.X, p.Y + delta.Y, p.Z));
                    oldPointerPosition = cam.ScreenToWorldPoint(pointer);
                }
            }
        }

        if (disableZooming) return;
        if (touches >= 2)
        {
            oldPointerPosition = NotSet;
            var pair = input.Touches.Where(t => t.FingerId != 0).Take(2).ToArray();
            var previous = Vector2.Distance(pair[0].Position - pair[0].DeltaPosition, pair[1].Position - pair[1].DeltaPosition);
            var current = Vector2.Distance(pair[0].Position, pair[1].Position);
            cam.OrthographicSize += (previous - current) * zoomSpeed / 100f;
        }
        if (input.Wheel != 0 && !events.IsPointerOverWidget())
        {
            // The wheel zooms about the point under the pointer, which stays where it is.
            var before = cam.ScreenToWorldPoint(input.PointerPosition);
            cam.OrthographicSize = ClampSize(cam.OrthographicSize - input.Wheel * wheelZoomStep * zoomSpeed);
            var after = cam.ScreenToWorldPoint(input.PointerPosition);
            var p = cameraTransform.Position;
            cameraTransform.Position = ClampToLimits(new Vector3(p.X + before.X - after.X, p.Y + before.Y - after.Y, p.Z));
        }
        if (doubleClickZooming && input.PointerReleased && Time.timeScale > 0 && !events.IsPointerOverWidget())
        {
            var now = Time.time;
            if (now >= doubleClickDelay) doubleClickDelay = now + doubleClickMaxDelay;
            else
            {
                if (cam.OrthographicSize >= initialZoom)
                {
                    var target = cam.ScreenToWorldPoint(input.PointerPosition);
                    cameraTransform.Position = ClampToLimits(new Vector3(target.X, target.Y, cameraTransform.Position.Z));
                    cam.OrthographicSize = initialZoom + zoomLimits.Y;
                }
                else cam.OrthographicSize = initialZoom;
                doubleClickDelay = 0;
            }
        }
        cam.OrthographicSize = ClampSize(cam.OrthographicSize);
    }

    private float ClampSize(float size)
    {
        // The smallest size never reaches zero, whatever the limits say.
        var min = MathF.Max(initialZoom + zoomLimits.Y, initialZoom * 0.05f);
        return Math.Clamp(size, min, MathF.Max(min, initialZoom + zoomLimits.X));
    }

    private Vector3 ClampToLimits(Vector3 p) => new(
        Math.Clamp(p.X, initialPosition.X - panLimits.X, initialPosition.X + panLimits.X),
        Math.Clamp(p.Y, initialPosition.Y - panLimits.Y, initialPosition.Y + panLimits.Y),
        p.Z);
}
