using System.Numerics;
using Corsavel.Engine;
using Corsavel.Engine.Rendering;
using Corsavel.Engine.UI;

namespace Corsavel.Game;

/// <summary>
/// "Are ye sure?" before a step that loses or leaves something (logging out, leaving a hunt or a board in
/// progress): a card over a canvas with the question, the step's own button and a way to stay. Escape, or the
/// stay button, closes it without doing anything. One dialog per canvas, made the first time it is asked for.
/// </summary>
public sealed class confirmDialog : Component
{
    public const string ObjectName = "ConfirmDialog";
    public const string StayText = "Stay";

    private Label? _title, _body;
    private Button? _yes, _stay;
    private Action? _onYes, _onStay;

    /// <summary>
    /// Asks on <paramref name="canvas"/>; <paramref name="onYes"/> runs only when the player confirms,
    /// <paramref name="onStay"/> when they stay (the stay button or Escape).
    /// </summary>
    public static confirmDialog Ask(SceneObject canvas, string title, string body, string yes, Action onYes, Action? onStay = null)
    {
        var dialog = canvas.FindChild(ObjectName)?.GetComponent<confirmDialog>() ?? Build(canvas);
        dialog.Show(title, body, yes, onYes, onStay);
        return dialog;
    }

    private static confirmDialog Build(SceneObject canvas)
    {
        var dim = Ui.Image(canvas, ObjectName, Theme.Shade with { A = 0.7f });
        dim.Rect().Fill();
        dim.RaycastTarget = true; // nothing behind it takes a tap while it asks
        var d = dim.SceneObject.AddComponent<confirmDialog>();
        var card = Ui.Card(dim.SceneObject, "Card");
        card.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 2 * Theme.CardPadding + 100 + 170 + 2 * (Theme.ButtonHeight + Theme.Gap)));
        d._title = Ui.Label(card.SceneObject, "Title", "", Theme.TitleSize - 8, Theme.Ink, Align.Center, FontFace.Serif);
        d._title.Bold = true;
        d._title.Sized(100);
        d._body = Ui.Label(card.SceneObject, "Text", "", Theme.BodySize, Theme.Ink, Align.Center);
        d._body.WordWrap = true;
        d._body.Sized(170);
        d._yes = Ui.Button(card.SceneObject, "Yes", "", () => d.Answer(true), ButtonStyle.Danger);
        d._yes.Sized(Theme.ButtonHeight);
        d._stay = Ui.Button(card.SceneObject, "Stay", StayText, () => d.Answer(false), ButtonStyle.Secondary);
        d._stay.Sized(Theme.ButtonHeight);
        dim.SceneObject.AddComponent<BackHandler>().OnBack.AddListener(() => d.Answer(false));
        dim.SceneObject.SetActive(false);
        return d;
    }

    private void Show(string title, string body, string yes, Action onYes, Action? onStay)
    {
        if (_title is not null) _title.Text = title;
        if (_body is not null) _body.Text = body;
        if (_yes is not null && Ui.LabelOf(_yes) is { } y) y.Text = yes;
        _onYes = onYes;
        _onStay = onStay;
        SceneObject.Transform.SetAsLastSibling();
        SceneObject.SetActive(true);
    }

    private void Answer(bool yes)
    {
        var then = yes ? _onYes : _onStay;
        _onYes = _onStay = null;
        SceneObject.SetActive(false);
        then?.Invoke();
    }
}
