using System.Globalization;
using System.Numerics;
using Corsavel.Engine;
using Corsavel.Engine.Input;
using Corsavel.Engine.Platform;
using Corsavel.Engine.Rendering;
using Corsavel.Engine.UI;

namespace Corsavel.Game;

/// <summary>The clue screen's map button: the hunt map scene in place of the main scene.</summary>
public sealed class addMap : Component
{
    public void addTheMap()
    {
        // Coming back resumes this hunt (every trip to the map, not only the first).
        var prefs = PreferenceStore.Current;
        if (prefs.getInt(huntPrefs.CurrentHuntNumber, -1) is var h and >= 0) prefs.setInt(huntPrefs.RerouteFlag, h);
        Runtime.SceneManager.LoadScene(huntMapScene.Name);
    }
}

/// <summary>The map scene's back button: the main scene again, which resumes the hunt.</summary>
public sealed class removeMap : Component
{
    public void DestroyAllObjects()
    {
        GetComponent<GoogleMapsMinimalDemo>()?.deactivateMap();
        Runtime.SceneManager.LoadScene(portraitScene.Name);
    }
}

/// <summary>
/// The hunt map: a map view centred on the player with their marker and a shaded rectangle around all the
/// clues of the hunt (never a clue itself).
/// </summary>
public sealed class GoogleMapsMinimalDemo : Component
{
    public IMapView? _map;
    public IMapMarker? currentLocationMarker;
    public IMapPolygon? huntBounds;
    public float longitude, latitude;
    public bool activeMap;
    public float maxLat, minLat, maxLong, minLong;
    public float bp = 0.005f;
    /// <summary>The toggle button's caption, and the note shown while the chart is put away.</summary>
    public Label? toggleCaption;
    public SceneObject? hiddenNote;

    public const string HideCaption = "Hide Chart", ShowCaption = "Show Chart";

    public override void Start()
    {
        activateMap();
        activeMap = true;
        showToggleState();
    }

    public override void OnDestroy() => deactivateMap();

    public void toggleMap()
    {
        if (activeMap)
        {
            deactivateMap();
            activeMap = false;
        }
        else
        {
            activateMap();
            activeMap = true;
        }
        showToggleState();
    }

    // The button says what it will do, and a put-away chart leaves a note rather than an empty sea.
    private void showToggleState()
    {
        if (toggleCaption is not null) toggleCaption.Text = activeMap ? HideCaption : ShowCaption;
        hiddenNote?.SetActive(!activeMap);
    }

    public void activateMap()
    {
        var prefs = PreferenceStore.Current;
        longitude = prefs.getFloat(huntPrefs.Longitude, 0);
        latitude = prefs.getFloat(huntPrefs.Latitude, 0);
        var factory = Runtime.Services.Get<IMapViewFactory>();
        maxLong = bound("maxLong");
        minLong = bound("minLong");
        maxLat = bound("maxLat");
        minLat = bound("minLat");
        if (factory is null) return;
        _map = factory.Create(new MapCamera(new GeoPoint(latitude, longitude), 12, 0, 0));
        var screen = Runtime.Renderer.ScreenSize;
        _map.Show(new RectF(0, 0, screen.X, screen.Y * 0.83f), OnMapReady);
    }

    /// <summary>The chart's zoom buttons (the wheel does the same over the map).</summary>
    public void zoomBy(int levels)
    {
        if (_map is OverlayMapView o) o.Zoom = Math.Clamp(o.Zoom + levels, 3, 19);
    }

    public void deactivateMap()
    {
        _map?.Dismiss();
        _map = null;
    }

    public void OnMapReady()
    {
        if (_map is null) return;
        currentLocationMarker = _map.AddMarker(new MarkerOptions(new GeoPoint(latitude, longitude), "Current Location", "markerIcon.png"));
        AddPolygon();
    }

    public void AddPolygon() => huntBounds = _map?.AddPolygon(createPolyOptions());

    public PolygonOptions createPolyOptions()
    {
        var m = bp;
        return new PolygonOptions(
            [
                new GeoPoint(maxLat + m, minLong - m), new GeoPoint(maxLat + m, maxLong + m),
                new GeoPoint(minLat - m, maxLong + m), new GeoPoint(minLat - m, minLong - m),
            ],
            new Color(0.5f, 0.5f, 0.5f, 0.2f), new Color(0.5f, 0, 0, 0.8f), 20, 2, Visible: true, Clickable: true, Geodesic: false, ZIndex: 1);
    }

    private static float bound(string key) =>
        float.TryParse(PreferenceStore.Current.getString(key, "0.0f"), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 0;
}

/// <summary>
/// The walking map of the clue screen on the desktop: the town's map around the player, who walks by a click
/// on a place (at walking speed, faster with shift held) or steps with the arrow keys. The map follows the
/// player and never shows where a clue is.
/// </summary>
public sealed class walkingMap : Graphic, IPointerClickHandler
{
    /// <summary>Metres per arrow-key press.</summary>
    public float stepMetres = 8;
    public float zoom = 17;
    private RectF _lastRect;
    private float _lastScale = 1;
    private int _lastSecond = -1;

    /// <summary>How to walk; shown only while the position is one the player walks (not a real or fixed one).</summary>
    public SceneObject? walkTip;

    private SimulatedLocationService? walker => Runtime.Services.Get<ILocationService>() as SimulatedLocationService;

    public override void Update()
    {
        var canWalk = walker is { CanWalk: true };
        if (walkTip is { } tip && tip.ActiveSelf != canWalk) tip.SetActive(canWalk);
        if (walker is not { CanWalk: true } w) return;
        var input = Runtime.Input;
        // Hurrying is a run, about 20 km/h: the server takes a faster move between finds for a forged position.
        w.Hurry = input.Shift ? 4 : 1;
        // Arrow keys step, unless a text field has the keyboard.
        if (EventSystem.For(Runtime).Focused is InputField) return;
        if (input.GetKeyDown(Key.Up)) w.Step(stepMetres, 0);
        if (input.GetKeyDown(Key.Down)) w.Step(-stepMetres, 0);
        if (input.GetKeyDown(Key.Right)) w.Step(0, stepMetres);
        if (input.GetKeyDown(Key.Left)) w.Step(0, -stepMetres);
        // Keep the stored position fresh for the hunt list and the map scene, once a second.
        var second = (int)Runtime.Time.UnscaledTime;
        if (second != _lastSecond)
        {
            _lastSecond = second;
            PreferenceStore.Current.setFloat(huntPrefs.Latitude, (float)w.Latitude);
            PreferenceStore.Current.setFloat(huntPrefs.Longitude, (float)w.Longitude);
        }
    }

    public GeoPoint centre
    {
        get
        {
            var w = Runtime.Services.Get<ILocationService>();
            return w switch
            {
                SimulatedLocationService s => new GeoPoint(s.Latitude, s.Longitude),
                { Status: LocationServiceStatus.Running } r => new GeoPoint(r.LastData.Latitude, r.LastData.Longitude),
                _ => new GeoPoint(PreferenceStore.Current.getFloat(huntPrefs.Latitude, 40.25f), PreferenceStore.Current.getFloat(huntPrefs.Longitude, -111.663f)),
            };
        }
    }

    public override void Draw(UiDrawContext ctx, RectF rect)
    {
        _lastRect = rect;
        _lastScale = ctx.Scale;
        var screen = ctx.ToScreen(rect);
        var view = new MapViewport(screen, centre, zoomFor(ctx.Scale));
        var r = ctx.Renderer;
        r.PushClip(screen);
        if (Runtime.Services.Get<ITileSource>() is { } tiles) MapPainter.DrawTiles(r, view, tiles);
        else r.FillRect(screen, MapPainter.Paper);
        if (walker?.Destination is { } d)
        {
            var to = view.ToScreen(new GeoPoint(d.Latitude, d.Longitude));
            var from = view.ScreenCenter;
            var dir = to - from;
            var len = dir.Length();
            for (var s = 0f; s < len; s += 14 * ctx.Scale * 2)
                r.FillCircle(from + dir / len * s, 3 * ctx.Scale * 2, new Color(0.75f, 0.22f, 0.17f, 0.85f));
            r.DrawLine(to - new Vector2(8, 8) * ctx.Scale * 2, to + new Vector2(8, 8) * ctx.Scale * 2, 4 * ctx.Scale * 2, Theme.Error);
            r.DrawLine(to - new Vector2(8, -8) * ctx.Scale * 2, to + new Vector2(8, -8) * ctx.Scale * 2, 4 * ctx.Scale * 2, Theme.Error);
        }
        // The player: a gold coin with a dark rim.
        var c = view.ScreenCenter;
        var size = 16 * ctx.Scale * 2;
        r.FillCircle(c + new Vector2(2, 3) * ctx.Scale, size * 1.05f, new Color(0, 0, 0, 0.3f));
        r.FillCircle(c, size, Theme.Ink);
        r.FillCircle(c, size * 0.8f, Theme.Gold);
        r.FillCircle(c - new Vector2(size * 0.25f, size * 0.25f), size * 0.25f, new Color(1, 1, 1, 0.6f));
        r.StrokeRoundedRect(screen, 0, Math.Max(2, 4 * ctx.Scale), Theme.ParchmentBorder);
        r.PopClip();
    }

    // A whole zoom level, so that tiles are drawn pixel for pixel: about 17 on a window half the canvas wide.
    private float zoomFor(float canvasScale) => MathF.Round(zoom + MathF.Log2(Math.Max(0.25f, canvasScale * 2)));

    /// <summary>A click on the map walks the player there.</summary>
    public void OnPointerClick(PointerEventData e) => walkToCanvasPoint(e.Position);

    public void walkToCanvasPoint(Vector2 canvasPoint)
    {
        if (walker is not { CanWalk: true } w || _lastRect.Width <= 0) return;
        // Canvas units map to window pixels by the canvas scale; the map's zoom was chosen for that scale.
        var scale = _lastScale;
        var rect = new RectF(_lastRect.X * scale, _lastRect.Y * scale, _lastRect.Width * scale, _lastRect.Height * scale);
        var view = new MapViewport(rect, centre, zoomFor(scale));
        var target = view.ToGeo(canvasPoint * scale);
        w.WalkTo(target.Latitude, target.Longitude);
    }
}

/// <summary>The hunt map scene "tfMap": the map view over a sea backdrop, a toggle and a way back.</summary>
public static class huntMapScene
{
    public const string Name = "tfMap";

    public static void build(Scene scene)
    {
        var canvasRoot = SceneObject.CreateRoot(portraitScene.CanvasName, scene);
        canvasRoot.AddComponent<RectTransform>();
        canvasRoot.AddComponent<Canvas>();
        kit.seaBackground(canvasRoot);

        mapMusic.addTo(scene);
        var controller = SceneObject.CreateRoot("MapController", scene);
        var demo = controller.AddComponent<GoogleMapsMinimalDemo>();
        var remove = controller.AddComponent<removeMap>();

        // The bottom sixth below the map view: the legend and the buttons.
        var bar = kit.node(canvasRoot, "MapBar");
        bar.rect().BottomBand(0, 1920 * 0.17f);
        var img = bar.AddComponent<Image>();
        img.Color = Theme.Wood;
        img.GradientBottom = Color.Hex("#24150A");
        kit.label(bar, "Legend", "The shaded sea chart holds every clue of your hunt.", 34, Theme.Parchment)
            .SceneObject.placeTop(18, 984, 90);
        kit.button(bar, "Back", "Back to Clues", remove.DestroyAllObjects, fontSize: 40).SceneObject.placeTop(120, 460, 130, -250);
        kit.button(bar, "ZoomOut", "-", () => demo.zoomBy(-1), primary: false, fontSize: 60).SceneObject.placeTop(120, 130, 130, 70);
        kit.button(bar, "ZoomIn", "+", () => demo.zoomBy(1), primary: false, fontSize: 60).SceneObject.placeTop(120, 130, 130, 220);
        var toggle = kit.button(bar, "Toggle", GoogleMapsMinimalDemo.HideCaption, demo.toggleMap, primary: false, fontSize: 34);
        toggle.SceneObject.placeTop(120, 175, 130, 392);
        demo.toggleCaption = toggle.SceneObject.FindChild("Text")?.GetComponent<Label>();
        var note = kit.label(canvasRoot, "ChartPutAway", "The chart is rolled up. Tap Show Chart to spread it out again.", 44, Theme.Parchment);
        note.SceneObject.placeTop(700, 860, 260);
        note.SceneObject.SetActive(false);
        demo.hiddenNote = note.SceneObject;
        var back = bar.AddComponent<backKey>();
        back.onBack = remove.DestroyAllObjects;
    }
}

/// <summary>Escape does what the back button does.</summary>
public sealed class backKey : Component
{
    public Action? onBack;

    public override void Update()
    {
        if (Runtime.Input.GetKeyDown(Key.Escape)) onBack?.Invoke();
    }
}
