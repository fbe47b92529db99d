using Corsavel.Engine;
using Corsavel.Engine.UI;

namespace Corsavel.Game;

/// <summary>
/// Asks, once per device, whether Corsavel may use the location (at start) and the camera (when the QR scanner
/// first opens): a permission not yet granted and never answered is asked in the game's own dialog. Answers are kept.
/// </summary>
public sealed class permissions : Component
{
    public const string FineLocation = Engine.Platform.Permission.FineLocation;
    public const string Camera = Engine.Platform.Permission.Camera;

    public SceneObject? dialog;
    public Label? question;

    private readonly Queue<string> _toAsk = new();
    private readonly Dictionary<string, Action<bool>> _then = new(StringComparer.Ordinal);
    private string? _asking;

    public static string questionFor(string permission) => permission == Camera
        ? "Corsavel would like to use your camera to scan the merchants' QR codes. Allow it?"
        : "Corsavel would like to use your location to find the treasure near you. Allow it?";

    public override void Start()
    {
        if (!platformAccess.permissionGranted(Runtime, FineLocation) && !platformAccess.permissionAnswered(Runtime, FineLocation))
            _toAsk.Enqueue(FineLocation);
        askNext();
    }

    /// <summary>
    /// The answer for a permission, asked in the dialog when it was never given; <paramref name="then"/> hears
    /// whether it is granted (at once when the answer is known).
    /// </summary>
    public void ask(string permission, Action<bool> then)
    {
        if (platformAccess.permissionGranted(Runtime, permission) || platformAccess.permissionAnswered(Runtime, permission))
        {
            then(platformAccess.permissionGranted(Runtime, permission));
            return;
        }
        _then[permission] = then;
        if (_asking != permission && !_toAsk.Contains(permission)) _toAsk.Enqueue(permission);
        if (_asking is null) askNext();
    }

    /// <summary>Forgets the answers given and asks about the location and the camera again (the settings' button).</summary>
    public void askAgain()
    {
        Runtime.Services.Get<Engine.Platform.IPermissionStore>()?.Reset();
        foreach (var permission in new[] { FineLocation, Camera })
            if (_asking != permission && !_toAsk.Contains(permission)) _toAsk.Enqueue(permission);
        if (_asking is null) askNext();
    }

    /// <summary>The permission the dialog is asking about, or null when it is closed.</summary>
    public string? asking => _asking;

    public void allow() => answer(true);
    public void deny() => answer(false);

    private void answer(bool granted)
    {
        if (_asking is null) return;
        var answered = _asking;
        platformAccess.setPermission(Runtime, answered, granted);
        askNext();
        if (_then.Remove(answered, out var then)) then(granted);
    }

    private void askNext()
    {
        _asking = _toAsk.Count > 0 ? _toAsk.Dequeue() : null;
        if (_asking is not null && question is not null) question.Text = questionFor(_asking);
        dialog?.SetActive(_asking is not null);
    }
}
