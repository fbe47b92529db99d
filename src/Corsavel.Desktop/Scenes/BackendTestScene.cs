using System.Globalization;
using System.Numerics;
using Corsavel.Engine;
using Corsavel.Engine.Audio;
using Corsavel.Engine.Platform;
using Corsavel.Engine.Rendering;
using Theme = Corsavel.Engine.UI.Theme;

namespace Corsavel.Desktop.Scenes;

/// <summary>
/// <c>--scene backend-test</c>: one screen that calls every drawing operation of the renderer (shapes, strokes,
/// gradients, textures with both filters, rotation and mirroring, nested clips, every font face at several
/// sizes with measured boxes), plus the pointer and typed text, to check the desktop backend by eye.
/// </summary>
public static class BackendTestScene
{
    public const string Name = "backend-test";

    public static void Register(SceneManager scenes) => scenes.Register(Name, Build);

    public static void Build(Scene scene)
    {
        var root = SceneObject.CreateRoot("BackendTest", scene);
        root.AddComponent<BackendTestPanel>();
    }
}

/// <summary>Draws the backend test screen as a render pass, laid out on a 540 x 960 design scaled to the window.</summary>
public sealed class BackendTestPanel : Component, IRenderPass
{
    private static readonly Color DeepTop = Theme.DeepSea, DeepBottom = Theme.DeepSeaLight;
    private static readonly Color Parchment = Theme.Parchment, ParchmentBorder = Theme.ParchmentBorder;
    private static readonly Color Ink = Theme.Ink, Gold = Theme.Gold, Foam = Theme.SeaFoam;
    private static readonly Color Success = Theme.Success, Error = Theme.Error;

    private Texture2D _checker = null!;
    private Texture2D _badge = null!;
    private Texture2D _wave = null!;
    private Texture2D _halves = null!;
    private MaskTexture _mask = null!;
    private string _typed = "";
    /// <summary>
    /// Null until a capture succeeds, and Render leaves the thumbnail out while it is.
    /// </summary>
    private Texture2D? _capture;
    private float _angle;
    private Texture2D? _dropped;
    /// <summary>
    /// Handles of coin sounds still playing; Update prunes them, and Render shows the count.
    /// </summary>
    private readonly List<int> _voices = new();
    /// <summary>
    /// Handle of the looping tune, with 0 meaning that none is started.
    /// </summary>
    private int _music;
    private AudioClip? _coin, _loop;

    public int RenderOrder => 0;
    public bool IsRenderable => IsActiveAndEnabled;

    public override void Awake()
    {
        _checker = new Texture2D(8, 8) { FilterMode = FilterMode.Point, Name = "checker" };
        for (var y = 0; y < 8; y++)
            for (var x = 0; x < 8; x++)
                _checker.SetPixel(x, y, (x + y) % 2 == 0 ? Gold : Ink);
        // Row 0 is the bottom: mark the bottom-left corner red so a flip would show.
        _checker.SetPixel(0, 0, Error);
        _checker.Apply();

        _badge = new Texture2D(64, 64) { Name = "badge" };
        for (var y = 0; y < 64; y++)
            for (var x = 0; x < 64; x++)
            {
                var d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(32, 32));
                var a = Math.Clamp(30 - d, 0, 1);
                // Green at the top of the picture (high rows), foam at the bottom.
                _badge.SetPixel(x, y, a <= 0 ? Color.Clear : Color.Lerp(Foam, Success, y / 63f).WithAlpha(a));
            }
        _badge.Apply();
        // A picture red on its left half and gold on its right, seen through a mask that covers its top half
        // (row 0 is the bottom); the mask's light is full on its left half, so a shaded draw is white there and black on the right.
        _halves = new Texture2D(16, 16) { Name = "halves" };
        _mask = new MaskTexture(16, 16) { Name = "halves mask" };
        for (var y = 0; y < 16; y++)
            for (var x = 0; x < 16; x++)
            {
                _halves.SetPixel(x, y, x < 8 ? Error : Gold);
                var i = MaskTexture.BytesPerPixel * (x + 16 * y);
                var cover = y >= 8 ? (byte)255 : (byte)0;
                (_mask.Bytes[i], _mask.Bytes[i + 1]) = (x < 8 ? cover : (byte)0, cover);
            }
        _halves.Apply();
        _mask.Apply();
        _wave = new Texture2D(64, 8) { Name = "wave" };
    }

    public override void OnEnable() => Runtime.AddRenderPass(this);
    public override void OnDisable() => Runtime.RemoveRenderPass(this);

    public override void Update()
    {
        // Scaling by frame time makes the angle grow by 45 per second at any frame rate.
        _angle += Runtime.Time.DeltaTime * 45;
        // A texture rewritten every frame (uploaded again after each Apply) and one dropped every frame
        // (its GPU copy is unloaded once the collector has taken it).
        var phase = (float)Runtime.Time.Time * 4;
        for (var x = 0; x < _wave.Width; x++)
        {
            // The height swings between 0.5 and 7.5, so the bottom row is always foam and a crest
            // fills all 8 rows.
            var h = 4 + 3.5f * MathF.Sin(phase + x * 0.3f);
            for (var y = 0; y < _wave.Height; y++) _wave.SetPixel(x, y, y < h ? Foam : Color.Clear);
        }
        _wave.Apply();
        // Replaced on every 30th frame; the previous texture then loses this reference and can be
        // collected.
        if (Runtime.Time.FrameCount % 30 == 0) _dropped = new Texture2D(2, 2);
        // Collected now and then on purpose, so the GPU copies of dropped textures can be seen going away.
        if (Runtime.Time.FrameCount % 200 == 0) GC.Collect();
        var typed = Runtime.Input.TypedText;
        // Keeps the last 24 characters: 20 held plus 10 new make 30, so the slice starts at 6.
        // Shorter text starts at 0.
        if (typed.Length > 0) _typed = (_typed + typed)[Math.Max(0, _typed.Length + typed.Length - 24)..];
        // The length test matters because cutting a character from an empty string would throw.
        if (Runtime.Input.GetKeyDown(Engine.Input.Key.Backspace) && _typed.Length > 0) _typed = _typed[..^1];
        // Only raises a flag, so the rest of this Update still runs.
        if (Runtime.Input.GetKeyDown(Engine.Input.Key.Escape)) Runtime.QuitRequested = true;
        // Ctrl+C / Ctrl+V go through the clipboard service; F2 reads the screen back and shows it small.
        var input = Runtime.Input;
        var clipboard = Runtime.Services.Get<IClipboard>();
        if (input.Control && input.GetKeyDown(Engine.Input.Key.C)) clipboard?.SetText(_typed);
        if (input.Control && input.GetKeyDown(Engine.Input.Key.V) && clipboard is not null) _typed += clipboard.GetText();
        // The task is not awaited, so Update carries on and the picture turns up in _capture
        // later.
        if (input.GetKeyDown(Engine.Input.Key.F2)) _ = CaptureAtEndOfFrame();
        // Space plays a coin sound, M starts or stops a looping tune.
        var audio = Runtime.Audio;
        // The clip is synthesised on the first press and reused after that, while each press adds
        // a voice handle of its own.
        if (input.GetKeyDown(Engine.Input.Key.Space)) _voices.Add(audio.Play(_coin ??= AudioSynth.Coin(), 0.8f, 1, false));
        if (input.GetKeyDown(Engine.Input.Key.M))
        {
            // Clearing the handle is what lets the next press of M start the tune again.
            if (_music != 0) { audio.Stop(_music); _music = 0; }
            else _music = audio.Play(_loop ??= AudioSynth.MusicLoop(), 0.5f, 1, true);
        }
        // Finished sounds are found by polling; without this the list would grow with each press
        // and the count on screen would be wrong.
        _voices.RemoveAll(v => !audio.IsPlaying(v));
    }

    private async Task CaptureAtEndOfFrame()
    {
        // Waiting for the end of the frame lets the capture hold the finished picture instead of a
        // partly drawn one.
        await Wait.EndOfFrame(Lifetime);
        // Without a capture service this stores null, which also removes an earlier thumbnail.
        _capture = Runtime.Services.Get<IScreenCapture>()?.CaptureScreen();
    }

    public void Render(IRenderer r)
    {
        var screen = r.ScreenSize;
        var s = MathF.Min(screen.X / 540f, screen.Y / 960f);
        var off = new Vector2((screen.X - 540 * s) / 2, (screen.Y - 960 * s) / 2);
        RectF R(float x, float y, float w, float h) => new(off.X + x * s, off.Y + y * s, w * s, h * s);
        Vector2 P(float x, float y) => new(off.X + x * s, off.Y + y * s);

        r.FillRect(new RectF(0, 0, screen.X, screen.Y), Color.Hex("#06192B"));
        r.FillGradient(R(0, 0, 540, 960), DeepTop, DeepBottom);

        // Title with every face.
        r.DrawText("Corsavel backend test", FontFace.SerifBold, 34 * s, P(24, 16), Gold);
        var faces = new[] { FontFace.Sans, FontFace.SansBold, FontFace.SansItalic, FontFace.SansBoldItalic, FontFace.Serif, FontFace.SerifBold };
        var y = 66f;
        foreach (var face in faces)
        {
            var text = $"{face}: Ahoy! Déjà vu — €12,50 → ★ ✓";
            var size = 17 * s;
            var m = r.MeasureText(text, face, size);
            r.FillRect(new RectF(P(24, y).X, P(24, y).Y, m.X, m.Y), Color.White.WithAlpha(0.08f));
            r.DrawText(text, face, size, P(24, y), Color.White);
            y += 24;
        }

        // A parchment card with its border, text at the house sizes, and a gold button.
        var card = R(24, 218, 492, 250);
        r.FillRoundedRect(card with { Y = card.Y + 4 * s }, 12 * s, Color.Black.WithAlpha(0.25f));
        r.FillRoundedRect(card, 12 * s, Parchment);
        r.StrokeRoundedRect(card, 12 * s, 1.5f * s, ParchmentBorder);
        r.DrawText("Treasure of the Lost Isle", FontFace.Serif, 26 * s, P(40, 232), Ink);
        r.DrawText("Body 20: Follow the clues along the harbour.", FontFace.Sans, 20 * s, P(40, 272), Ink);
        r.DrawText("Small 16: 3 clues · 2 km · 45 min", FontFace.Sans, 16 * s, P(40, 302), Ink.WithAlpha(0.8f));
        r.DrawText("Tiny 14: ½ ¼ ¾ © ® ° ± µ ¶ ß æ ø å ñ ü", FontFace.Sans, 14 * s, P(40, 326), Ink);
        r.DrawText("Αλέξανδρος · Дмитрий · مريم الحسيني · 王小明 · נועה (12) · 🦜🏴‍☠️ fi", FontFace.Sans, 14 * s, P(40, 344), Ink);

        var button = R(40, 360, 220, 60);
        r.FillRoundedRect(button with { Y = button.Y + 3 * s }, 14 * s, Color.Black.WithAlpha(0.3f));
        r.FillRoundedRect(button, 14 * s, Gold);
        r.DrawLine(P(54, 361), P(246, 361), 1 * s, Color.White.WithAlpha(0.5f));
        var label = "Set sail";
        var lm = r.MeasureText(label, FontFace.SansBold, 24 * s);
        r.DrawText(label, FontFace.SansBold, 24 * s, new Vector2(button.Center.X - lm.X / 2, button.Center.Y - lm.Y / 2), Ink);

        var second = R(280, 360, 220, 60);
        r.FillRoundedRect(second, 30 * s, Foam);
        r.StrokeRoundedRect(second, 30 * s, 3 * s, Color.White);
        var l2 = "Pill + ring";
        var m2 = r.MeasureText(l2, FontFace.Sans, 22 * s);
        r.DrawText(l2, FontFace.Sans, 22 * s, new Vector2(second.Center.X - m2.X / 2, second.Center.Y - m2.Y / 2), Color.White);

        // Shapes: circles, rings, lines, triangles, a concave star.
        r.FillCircle(P(60, 520), 28 * s, Gold);
        r.StrokeCircle(P(60, 520), 26 * s, 4 * s, Ink);
        r.FillCircle(P(130, 520), 8 * s, Success);
        r.FillCircle(P(160, 520), 3 * s, Error);
        r.StrokeCircle(P(210, 520), 26 * s, 1 * s, Color.White);
        for (var i = 0; i < 6; i++)
        {
            var a = i * MathF.PI / 12;
            r.DrawLine(P(260, 548), P(260 + 60 * MathF.Cos(a), 548 - 60 * MathF.Sin(a)), (0.5f + i * 0.7f) * s, Color.White);
        }
        r.FillTriangle(P(340, 492), P(380, 550), P(300, 550), Error);
        Span<Vector2> star = stackalloc Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            var a = -MathF.PI / 2 + i * MathF.PI / 5;
            var rad = (i % 2 == 0 ? 32 : 13) * s;
            star[i] = P(450, 522) + new Vector2(MathF.Cos(a), MathF.Sin(a)) * rad;
        }
        r.FillPolygon(star, Gold);

        // Textures: point-filtered checker (red corner at the bottom left), scaled badge, rotated and mirrored.
        r.DrawTexture(_checker, new RectF(0, 0, 8, 8), R(24, 580, 96, 96), Vector2.Zero, 0, Color.White);
        r.DrawTexture(_badge, new RectF(0, 0, 64, 64), R(136, 580, 96, 96), Vector2.Zero, 0, Color.White);
        r.DrawTexture(_badge, new RectF(0, 0, 64, 64), R(248, 604, 48, 48), Vector2.Zero, 0, Color.White);
        r.DrawTexture(_badge, new RectF(0, 0, 64, 64), R(306, 616, 24, 24), Vector2.Zero, 0, Color.White);
        r.DrawTexture(_checker, new RectF(0, 0, 8, 8), R(348, 592, 72, 72), new Vector2(36 * s, 36 * s), _angle, Color.White);
        r.DrawTexture(_checker, new RectF(0, 0, -8, 8), R(436, 592, 72, 72), Vector2.Zero, 0, Color.White.WithAlpha(0.7f));

        // Through a mask: the picture's colours where it covers, the mask's own light when shaded.
        r.DrawMasked(_halves, new RectF(0, 0, 16, 16), _mask, new RectF(0, 0, 16, 16), MaskShading.Picture, R(350, 690, 64, 64), Vector2.Zero, 0, Color.White);
        r.DrawMasked(_halves, new RectF(0, 0, 16, 16), _mask, new RectF(0, 0, 16, 16), MaskShading.Shade, R(430, 690, 64, 64), Vector2.Zero, 0, Color.White);

        // Nested clips: the outer clip cuts the text, the inner one cuts again.
        var outer = R(24, 700, 240, 80);
        r.StrokeRoundedRect(outer, 0, 1, Color.White.WithAlpha(0.5f));
        r.PushClip(outer);
        r.FillGradient(R(0, 690, 540, 100), Foam, DeepTop);
        r.DrawText("Clipped text runs past the edge of its box", FontFace.Sans, 22 * s, P(34, 712), Color.White);
        var inner = R(120, 740, 200, 30);
        r.PushClip(inner);
        r.FillRect(R(0, 700, 540, 80), Gold.WithAlpha(0.6f));
        r.DrawText("inner clip", FontFace.SansBold, 20 * s, P(124, 742), Ink);
        r.PopClip();
        r.DrawText("back to outer", FontFace.SansItalic, 16 * s, P(34, 752), Color.White);
        r.PopClip();
        r.DrawText("no clip", FontFace.Sans, 16 * s, P(280, 752), Color.White);

        // Big and small text, typed text, the pointer.
        r.DrawText("72 Big", FontFace.SerifBold, 72 * s, P(24, 790), Color.White);
        r.DrawText("Typed: " + _typed + "|", FontFace.Sans, 18 * s, P(280, 800), Color.White);
        var input = Runtime.Input;
        r.DrawText(string.Create(CultureInfo.InvariantCulture, $"Pointer {input.PointerPosition.X:0},{input.PointerPosition.Y:0} {(input.PointerDown ? "down" : "up")}"),
            FontFace.Sans, 14 * s, P(280, 830), Color.White.WithAlpha(0.8f));
        r.DrawText(string.Create(CultureInfo.InvariantCulture, $"{screen.X:0} x {screen.Y:0}  frame {Runtime.Time.FrameCount}"), FontFace.Sans, 14 * s, P(280, 852), Color.White.WithAlpha(0.8f));
        r.DrawTexture(_wave, new RectF(0, 0, _wave.Width, _wave.Height), R(24, 890, 240, 30), Vector2.Zero, 0, Color.White);
        if (_dropped is not null) r.DrawTexture(_dropped, new RectF(0, 0, 2, 2), R(270, 905, 4, 4), Vector2.Zero, 0, Color.White);
        r.DrawText($"audio {(Runtime.Audio.HasDevice ? "device" : "none")}, {_voices.Count} sounds{(_music != 0 && Runtime.Audio.IsPlaying(_music) ? ", music" : "")}",
            FontFace.Sans, 14 * s, P(280, 896), Color.White.WithAlpha(0.8f));
        if (r is Rendering.RaylibRenderer raylib)
            r.DrawText($"GPU textures {raylib.Textures.Count}, font atlases {raylib.Fonts.LoadedAtlases.Count()}", FontFace.Sans, 14 * s,
                P(280, 874), Color.White.WithAlpha(0.8f));
        if (_capture is { } shot)
        {
            var thumb = R(440, 800, 76, 76 * shot.Height / (float)shot.Width);
            r.DrawTexture(shot, new RectF(0, 0, shot.Width, shot.Height), thumb, Vector2.Zero, 0, Color.White);
            r.StrokeRoundedRect(thumb, 0, 1, Gold);
        }
        r.FillCircle(input.PointerPosition, (input.PointerDown ? 10 : 6) * s, Gold.WithAlpha(0.8f));
    }
}
