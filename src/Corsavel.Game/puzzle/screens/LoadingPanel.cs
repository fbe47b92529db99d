using System.Numerics;
using Corsavel.Engine;
using Corsavel.Engine.Platform;
using Corsavel.Engine.Rendering;
using Corsavel.Engine.UI;
using static Corsavel.Game.PuzzleScene;

namespace Corsavel.Game;

/// <summary>"Loading": the notice over the table while a picture comes aboard.</summary>
internal static class LoadingPanel
{
    /// <summary>
    /// The notice shown while a picture comes aboard: a bobbing piece and a line; when the picture cannot be
    /// fetched it says so. Its button leads back to the maps either way.
    /// </summary>
    internal static SceneObject Build(SceneObject ui, RuntimeGeneration rg, PuzzleGenerator_Runtime generator)
    {
        var dim = Ui.Image(ui, "Loading", Theme.Shade with { A = 0.7f });
        var card = Ui.Card(dim.SceneObject, "Card");
        card.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(860, 470));
        card.ChildAlignment = Align.Center;
        var icon = Ui.Element(card.SceneObject, "Icon").Sized(120);
        var img = icon.AddComponent<Image>();
        img.Texture = PuzzleArt.PieceIcon;
        img.PreserveAspect = true;
        icon.AddComponent<Spinner>();
        var l = Ui.Label(card.SceneObject, "Text", LoadingNotice.Loading, Theme.BodySize, Theme.Ink, Align.Center);
        l.WordWrap = true;
        l.Sized(100);
        var back = Ui.Button(card.SceneObject, "Back", "Back to the maps", null, ButtonStyle.Parchment).Sized(Theme.ButtonHeight);
        back.OnClick.AddListener(() =>
        {
            dim.SceneObject.SetActive(false);
            rg.selectPanel?.SetActive(true);
        });
        var notice = dim.AddComponent<LoadingNotice>();
        notice.text = l;
        notice.generator = generator;
        dim.SceneObject.SetActive(false);
        return dim.SceneObject;
    }
}

/// <summary>Keeps the loading line in step with the download (it follows its changes): waiting, or the picture could not be fetched.</summary>
internal sealed class LoadingNotice : listeningComponent
{
    public const string Loading = "Hoistin' the pieces aboard...";
    public const string Failed = "Arr, that map blew overboard! Check yer connection and try again.";

    public Label? text;
    public PuzzleGenerator_Runtime? generator;

    protected override bool subscribe(bool on)
    {
        if (generator is null) return false;
        if (on) generator.DownloadChanged += refresh;
        else generator.DownloadChanged -= refresh;
        return true;
    }

    protected override void refresh()
    {
        if (text is null || generator is null) return;
        var wanted = generator.lastError is null ? Loading : Failed;
        if (text.Text != wanted) text.Text = wanted;
    }
}
