using Corsavel.Engine;
using Corsavel.Engine.Rendering;
using Corsavel.Engine.UI;

namespace Corsavel.Game;

/// <summary>
/// A game server that the app starts itself and that may still be getting ready (preparing its database,
/// seeding the demo world). Registered with the runtime's services while it starts; read from any thread.
/// </summary>
public interface IServerBoot
{
    bool IsReady { get; }
    /// <summary>What the server is doing, for the player ("seeding the demo world").</summary>
    string Stage { get; }
    /// <summary>How far that step is, 0 to 1.</summary>
    float Fraction { get; }
    /// <summary>Why the server could not start, or null.</summary>
    string? Failure { get; }
}

/// <summary>Waiting for the app's own server, for whatever needs it before it sends its first request.</summary>
public static class ownServer
{
    /// <summary>
    /// Returns once the app's own server is up (at once when there is none, or it is up already), or with
    /// <paramref name="orFailure"/> once it could not start; false when <paramref name="owner"/> went first.
    /// </summary>
    public static async Task<bool> waitFor(Component owner, bool orFailure = false)
    {
        if (owner.Runtime.Services.Get<IServerBoot>() is not { IsReady: false } boot) return true;
        try { await Wait.Until(() => boot.IsReady || (orFailure && boot.Failure is not null), owner.Lifetime); }
        catch (OperationCanceledException) { return false; }
        return true;
    }
}

/// <summary>
/// The overlay over the whole portrait scene while the app's own server gets ready: the step, a progress bar,
/// or the reason it failed. It hides itself once the server is ready.
/// </summary>
public sealed class serverBootView : Component
{
    public IServerBoot? boot;
    public Label? stage;
    public RectTransform? bar;
    public float barWidth = 800;

    public override void Update()
    {
        if (boot is null || boot.IsReady)
        {
            SceneObject.SetActive(false);
            return;
        }
        if (stage is not null)
            stage.Text = boot.Failure is { } failure
                ? "The game server could not start: " + failure
                : char.ToUpperInvariant(boot.Stage.FirstOrDefault(' ')) + boot.Stage[Math.Min(1, boot.Stage.Length)..] + "...";
        if (bar is not null)
        {
            var w = barWidth * Math.Clamp(boot.Fraction, 0.02f, 1f);
            bar.SizeDelta = new System.Numerics.Vector2(w, bar.SizeDelta.Y);
        }
    }

    internal static void build(layoutContext ctx)
    {
        if (ctx.menus.Runtime.Services.Get<IServerBoot>() is not { IsReady: false } boot) return;
        var p = kit.panel(ctx.canvas, "BootOverlay", active: true);
        kit.seaBackground(p);
        kit.label(p, "Title", "Corsavel", 120, Theme.Gold, face: FontFace.Serif, bold: true).SceneObject.placeTop(420, 984, 150);
        kit.icon(p, "Ship", GameArt.Icon("dockShop", 300)).SceneObject.placeTop(620, 300, 300);
        var heading = kit.label(p, "Heading", "Setting up your world", 52, Theme.Parchment, face: FontFace.Serif, bold: true);
        heading.SceneObject.placeTop(1000, 984, 80);
        var stage = kit.label(p, "Stage", "", 36, Theme.Parchment);
        stage.SceneObject.placeTop(1100, 900, 160);
        var track = kit.node(p, "Track").placeTop(1300, 800, 36);
        var trackImg = track.AddComponent<Image>();
        trackImg.Shape = ImageShape.Pill;
        trackImg.Color = Theme.DeepSea;
        trackImg.OutlineColor = Theme.GoldPressed;
        trackImg.OutlineWidth = 3;
        var fill = kit.node(track, "Fill").place(0, 0, 16, 36);
        var fillImg = fill.AddComponent<Image>();
        fillImg.Shape = ImageShape.Pill;
        fillImg.Color = Theme.Gold;
        var view = p.AddComponent<serverBootView>();
        view.boot = boot;
        view.stage = stage;
        view.bar = fill.rect();
        view.barWidth = 800;
    }
}
