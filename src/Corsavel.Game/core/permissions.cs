using Corsavel.Engine;
using Corsavel.Engine.UI;

namespace Corsavel.Game;

/// <summary>
/// Asks, once per device, whether Corsavel may use the location and the camera: each permission not yet
/// granted and never answered is asked in the game's own dialog, location first. Answers are kept.
/// </summary>
public sealed class permissions : Component
{
    public const string FineLocation = Engine.Platform.Permission.FineLocation;
    public const string Camera = Engine.Platform.Permission.Camera;

    public SceneObject? dialog;
    public Label? question;

    private readonly Queue<string> _toAsk = new();
    private string? _asking;

    public static string questionFor(string permission) => permission == Camera
        ? "Corsavel would like to use your camera to scan the merchants' QR codes. Allow it?"
        : "Corsavel would like to use your location to find the treasure near you. Allow it?";

    public override void Start()
    {
        foreach (var p in new[] { FineLocation, Camera })
            if (!platformAccess.permissionGranted(Runtime, p) && !platformAccess.permissionAnswered(Runtime, p))
                _toAsk.Enqueue(p);
        askNext();
    }

    /// <summary>The permission the dialog is asking about, or null when it is closed.</summary>
    public string? asking => _asking;

    public void allow() => answer(true);
    public void deny() => answer(false);

    private void answer(bool granted)
    {
        if (_asking is null) return;
        platformAccess.setPermission(Runtime, _asking, granted);
        askNext();
    }

    private void askNext()
    {
        _asking = _toAsk.Count > 0 ? _toAsk.Dequeue() : null;
        if (_asking is not null && question is not null) question.Text = questionFor(_asking);
        dialog?.SetActive(_asking is not null);
    }
}
