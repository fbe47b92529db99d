using System.Numerics;
using Corsavel.Engine;
using Corsavel.Engine.Platform;
using Corsavel.Engine.Rendering;
using Corsavel.Engine.UI;
using static Corsavel.Game.PuzzleScene;

namespace Corsavel.Game;

/// <summary>The pause, win and lose panels over the table.</summary>
internal static class EndPanel
{
    /// <summary>
    /// A panel over the table: a card with a title, a line and its buttons. With <paramref name="showBoard"/>
    /// the card sits low and the table stays bright, so the finished picture shows above it.
    /// </summary>
    internal static SceneObject Build(SceneObject ui, string name, bool showBoard, string title, string text, params (string Text, ButtonStyle Style, Action Click)[] buttons)
    {
        var dim = Ui.Image(ui, name, Theme.Shade with { A = showBoard ? 0.25f : 0.75f });
        var card = Ui.Card(dim.SceneObject, "Card");
        var shown = name == "Panel_Pause" ? buttons.Length - 1 : buttons.Length; // the pause panel shows one of its last two
        var height = 2 * Theme.CardPadding + 100 + 110 + shown * (Theme.ButtonHeight + Theme.Gap);
        // Low on the screen the card is as wide as the bottom bar it covers, so none of the bar's buttons peek out.
        if (showBoard) card.Rect().Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -28), new Vector2(1080 - 48, height));
        else card.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(920, height));
        var t = Ui.Label(card.SceneObject, "Title", title, Theme.TitleSize, Theme.Ink, Align.Center, FontFace.Serif);
        t.Bold = true;
        t.AutoSize = true;
        t.MaxSize = Theme.TitleSize;
        t.MinSize = Theme.HeadingSize;
        t.WordWrap = false;
        t.Sized(100);
        var body = Ui.Label(card.SceneObject, "Text", text, Theme.BodySize, Theme.Ink, Align.Center);
        body.WordWrap = true;
        body.Sized(110);
        foreach (var (label, style, click) in buttons)
            Ui.Button(card.SceneObject, label.Replace(" ", ""), label, click, style).Sized(Theme.ButtonHeight);
        dim.SceneObject.SetActive(false);
        return dim.SceneObject;
    }
}
