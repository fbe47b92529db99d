using System.Numerics;
using Corsavel.Engine.Rendering;

namespace Corsavel.Engine.Platform;

/// <summary>A place in decimal degrees.</summary>
public readonly record struct GeoPoint(double Latitude, double Longitude);

/// <summary>Where a map looks: target, zoom level (0 the whole world, 19 a street corner), tilt and bearing in degrees.</summary>
public readonly record struct MapCamera(GeoPoint Target, float Zoom, float Tilt = 0, float Bearing = 0);

/// <summary>A marker: position, title and the name of its picture.</summary>
public sealed record MarkerOptions(GeoPoint Position, string Title, string ImageAsset);

/// <summary>A polygon with the options a map view takes (joint type 2 is round).</summary>
public sealed record PolygonOptions(
    IReadOnlyList<GeoPoint> Points,
    Color FillColor,
    Color StrokeColor,
    float StrokeWidth,
    int StrokeJointType,
    bool Visible,
    bool Clickable,
    bool Geodesic,
    int ZIndex);

public interface IMapMarker
{
    MarkerOptions Options { get; }

    void Remove();
}

public interface IMapPolygon
{
    PolygonOptions Options { get; }

    void Remove();
}

/// <summary>
/// A map view drawn over the game's screen: created with a camera, shown in a screen rectangle with a
/// ready callback, dismissed; markers and polygons are added once it is ready.
/// </summary>
public interface IMapView
{
    MapCamera Camera { get; }

    /// <summary>Whether the view is on screen.</summary>
    bool IsShown { get; }

    /// <summary>The window rectangle it is shown in.</summary>
    RectF ScreenRect { get; }

    IReadOnlyList<IMapMarker> Markers { get; }

    IReadOnlyList<IMapPolygon> Polygons { get; }

    /// <summary>Shows the view in <paramref name="screenRect"/> (window pixels); <paramref name="onReady"/> runs once it can take markers.</summary>
    void Show(RectF screenRect, Action onReady);

    void Dismiss();

    IMapMarker AddMarker(MarkerOptions options);

    IMapPolygon AddPolygon(PolygonOptions options);
}

/// <summary>Creates map views; registered with the runtime's services.</summary>
public interface IMapViewFactory
{
    IMapView Create(MapCamera camera);
}

/// <summary>
/// The map view of the desktop: a slippy map of tiles from an <see cref="ITileSource"/>, drawn by a render
/// pass above the game's canvas. The player pans it by dragging and zooms with the wheel; the view becomes
/// ready on the first frame it is drawn.
/// </summary>
public sealed class OverlayMapView : IMapView, IRenderPass
{
    private readonly Runtime _runtime;
    private readonly ITileSource _tiles;
    private readonly List<IMapMarker> _markers = [];
    private readonly List<IMapPolygon> _polygons = [];
    private Action? _onReady;
    private bool _hooked;

    public OverlayMapView(Runtime runtime, ITileSource tiles, MapCamera camera)
    {
        _runtime = runtime;
        _tiles = tiles;
        Camera = camera;
        Center = camera.Target;
        Zoom = camera.Zoom;
    }

    public MapCamera Camera { get; }

    /// <summary>Where the view looks now (the player may have panned or zoomed).</summary>
    public GeoPoint Center { get; set; }

    public float Zoom { get; set; }

    public bool IsShown { get; private set; }

    public RectF ScreenRect { get; private set; }

    public IReadOnlyList<IMapMarker> Markers => _markers;

    public IReadOnlyList<IMapPolygon> Polygons => _polygons;

    public int RenderOrder => 10_000;

    public bool IsRenderable => IsShown;

    public void Show(RectF screenRect, Action onReady)
    {
        ScreenRect = screenRect;
        _onReady = onReady;
        IsShown = true;
        _runtime.AddRenderPass(this);
        if (!_hooked)
        {
            _hooked = true;
            _runtime.PreUpdate += HandleInput;
        }
    }

    public void Dismiss()
    {
        IsShown = false;
        _onReady = null;
        _runtime.RemoveRenderPass(this);
        if (_hooked)
        {
            _hooked = false;
            _runtime.PreUpdate -= HandleInput;
        }
    }

    public IMapMarker AddMarker(MarkerOptions options)
    {
        var m = new Marker(options, _markers);
        _markers.Add(m);
        return m;
    }

    public IMapPolygon AddPolygon(PolygonOptions options)
    {
        var p = new Polygon(options, _polygons);
        _polygons.Add(p);
        return p;
    }

    public void Render(IRenderer renderer)
    {
        var view = new MapViewport(ScreenRect, Center, Zoom);
        MapPainter.DrawTiles(renderer, view, _tiles);
        foreach (var p in _polygons.Select(x => x.Options).Where(o => o.Visible).OrderBy(o => o.ZIndex))
        {
            MapPainter.DrawPolygon(renderer, view, p);
        }
        foreach (var m in _markers)
        {
            MapPainter.DrawMarker(renderer, view, m.Options.Position, m.Options.Title);
        }
        MapPainter.DrawAttribution(renderer, view, _tiles.Attribution);
        if (_onReady is { } ready)
        {
            _onReady = null;
            _runtime.SynchronizationContext.Post(_ => ready(), null);
        }
    }

    private void HandleInput()
    {
        var input = _runtime.Input;
        if (!IsShown || !ScreenRect.Contains(input.PointerPosition))
        {
            return;
        }
        if (input.PointerDown && !input.PointerPressed && input.PointerDelta != Vector2.Zero)
        {
            var view = new MapViewport(ScreenRect, Center, Zoom);
            Center = view.ToGeo(view.ScreenCenter - input.PointerDelta);
        }
        if (input.Wheel != 0)
        {
            Zoom = Math.Clamp(Zoom + Math.Sign(input.Wheel), 3, 19);
        }
    }

    private sealed class Marker(MarkerOptions options, List<IMapMarker> owner) : IMapMarker
    {
        public MarkerOptions Options => options;

        public void Remove() => owner.Remove(this);
    }

    private sealed class Polygon(PolygonOptions options, List<IMapPolygon> owner) : IMapPolygon
    {
        public PolygonOptions Options => options;

        public void Remove() => owner.Remove(this);
    }
}

/// <summary>Creates <see cref="OverlayMapView"/>s over one tile source.</summary>
public sealed class OverlayMapViewFactory(Runtime runtime, ITileSource tiles) : IMapViewFactory
{
    public IMapView Create(MapCamera camera) => new OverlayMapView(runtime, tiles, camera);
}
