/*
 * Builds the help window once and plays its messages from the start whenever it is shown. Build
 * lays out the widgets, gives DialogStarter a function that makes a SimpleDialog wired to them,
 * and returns the root switched off. Switching the root on runs DialogStarter.OnEnable, which
 * drops the previous dialog and calls that function; Update then watches for the end and switches
 * the root off. Successive dialogs share the widgets, while the dialog component and its messages
 * are new each time.
 */
using System.Numerics;
using Corsavel.Engine;
using Corsavel.Engine.Platform;
using Corsavel.Engine.Rendering;
using Corsavel.Engine.UI;
using static Corsavel.Game.PuzzleScene;

namespace Corsavel.Game;

/// <summary>"Dialog": the pirate and the parrot explaining the game, one message at a time.</summary>
internal static class HelpDialog
{
    /// <summary>Who speaks in the help dialog, by character index.</summary>
    public static readonly string[] Speakers = ["Cap'n Corsa", "Polly the Parrot"];

    internal static SceneObject Build(SceneObject ui)
    {
        var dialogRoot = Ui.Element(ui, "Dialog").SceneObject;
        var dim = Ui.Image(dialogRoot, "Dim", Theme.Shade with { A = 0.6f });
        var window = Ui.Image(dialogRoot, "Window", Theme.Parchment, Theme.CardRadius);
        window.OutlineColor = Theme.ParchmentBorder;
        window.OutlineWidth = 4;
        window.Shadow = true;
        window.Rect().Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -300), new Vector2(984, 560));
        window.AddComponent<WindowAnimation>();
        var face = Ui.Element(window.SceneObject, "Character").Place(new Vector2(0, 0), new Vector2(0, 0), new Vector2(32, 32), new Vector2(200, 200));
        var faceImage = face.AddComponent<Image>();
        faceImage.PreserveAspect = true;
        faceImage.RaycastTarget = false;
        var speaker = Ui.Label(window.SceneObject, "Speaker", "Cap'n Corsa", Theme.BodySize, Theme.Ink, Align.Left, FontFace.Serif);
        speaker.Bold = true;
        speaker.Rect().Place(new Vector2(0, 0), new Vector2(0, 0), new Vector2(256, 40), new Vector2(680, 60));
        var text = Ui.Label(window.SceneObject, "Text", "", Theme.BodySize, Theme.Ink, Align.TopLeft);
        text.WordWrap = true;
        text.Rect().Fill(256, 110, 40, 170);
        // The click action is null here because the dialog it has to advance does not exist yet;
        // the build function below attaches it.
        var next = Ui.Button(dialogRoot, "Next", "Aye!", null, ButtonStyle.Primary);
        next.Rect().Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(300, -330), new Vector2(300, Theme.ButtonHeight));

        var dialog = dialogRoot.AddComponent<DialogStarter>();
        dialog.build = () =>
        {
            var d = dialogRoot.AddComponent<SimpleDialog>();
            d.messageWindow = window.SceneObject;
            d.messageCharacter = faceImage;
            d.messageText = text;
            d.backgroundPanel = dim.SceneObject;
            d.nextButton = next;
            d.defaultAnimation = WindowAnimation.PopIn;
            d.invertedAnimation = WindowAnimation.PopInInverted;
            d.characters = [PuzzleArt.Captain, PuzzleArt.Parrot];
            d.messages =
            [
                new DialogMessage { text = "Ahoy, matey! Every hunt ye finish unlocks one more treasure map to piece together.", characterId = 0 },
                new DialogMessage { text = "Pick a map, choose yer rows and columns, and I'll tear it into jigsaw pieces. Arr!", characterId = 0 },
                new DialogMessage { text = "Squawk! Drag the pieces onto the faint map. Drop one near its home and it snaps into place!", characterId = 1, inverted = true },
                new DialogMessage { text = "Pieces that fit join up and sail together. Stuck? A hint sends one piece home.", characterId = 0 },
                new DialogMessage { text = "Drag the empty table to look about, roll the wheel to zoom, and double click to take a closer look. Fair winds!", characterId = 1, inverted = true },
            ];
            foreach (var m in d.messages)
            {
                // Clamping keeps the name lookup inside the array: with two speakers, an id of 5
                // gives index 1 and -1 gives index 0.
                var who = Speakers[Math.Clamp(m.characterId, 0, Speakers.Length - 1)];
                // SimpleDialog is given no speaker label, so the name is changed through the start
                // action of the message.
                m.startAction.AddListener(() => speaker.Text = who);
            }
            // The button outlives each dialog. Without this, a second showing would leave the old
            // dialog's NextMessage attached beside the new one.
            next.OnClick.RemoveAllListeners();
            next.OnClick.AddListener(d.NextMessage);
            return d;
        };
        // Escape sees the dialog off, like its last "Aye!" (and leaves the screen behind it where it is).
        dialogRoot.AddComponent<BackHandler>().OnBack.AddListener(() => dialog.Current?.SkipDialog());
        dialogRoot.SetActive(false);
        return dialogRoot;
    }
}

/// <summary>Starts the help dialog afresh each time its object is shown, and hides the object when it ends.</summary>
internal sealed class DialogStarter : Component
{
    /// <summary>
    /// Must be set before the object is shown; while it is null no dialog starts, and Update has
    /// nothing that would hide the object.
    /// </summary>
    public Func<SimpleDialog>? build;
    private SimpleDialog? _dialog;

    /// <summary>The dialog now running, if any.</summary>
    public SimpleDialog? Current => _dialog;

    public override void OnEnable()
    {
        if (_dialog is not null) SceneObject.Destroy(_dialog);
        _dialog = build?.Invoke();
    }

    public override void Update()
    {
        // The finished dialog stays referenced after hiding, and the next OnEnable destroys it
        // before building another.
        if (_dialog is { IsOver: true }) SceneObject.SetActive(false);
    }
}
