using System.Text;
using Corsavel.Engine;
using Corsavel.Engine.UI;

namespace Corsavel.Game;

/// <summary>One message of a dialog: its text ("&lt;br&gt;" breaks a line), how long it stays, who says it.</summary>
public sealed class DialogMessage
{
    public string text = "";
    /// <summary>Seconds before it moves on by itself; -1 or less waits for the button or a tap.</summary>
    public float delay = -1;
    public int characterId;
    public bool inverted;
    public UiEvent startAction = new();
}

/// <summary>
/// A window animation: the message window slides in and fades up when shown. Clips are named; the
/// inverted clip comes in from the other side.
/// </summary>
public sealed class WindowAnimation : Component
{
    public const string PopIn = "popIn", PopInInverted = "popInInverted";

    public string? clip = PopIn;
    public float length = 0.25f;
    /// <summary>Play position in seconds.</summary>
    public float time;

    public override void OnEnable() => time = 0;

    public override void Update()
    {
        time += Time.unscaledDeltaTime;
        Apply();
    }

    public void Apply()
    {
        var rt = GetComponent<RectTransform>();
        if (rt is null) return;
        var t = Math.Clamp(time / MathF.Max(length, 0.0001f), 0f, 1f);
        var ease = 1 - (1 - t) * (1 - t);
        var side = clip == PopInInverted ? 1f : -1f;
        rt.Translation = new System.Numerics.Vector2(side * 80 * (1 - ease), 0);
        rt.Opacity = ease;
    }
}

/// <summary>A scripted sequence of character messages (a story or a tutorial) that can pause the game.</summary>
public sealed class SimpleDialog : Component
{
    public SceneObject? messageWindow;
    public Image? messageCharacter;
    public Label? messageText;
    public SceneObject? backgroundPanel;
    public Button? nextButton;
    public string? defaultAnimation, invertedAnimation;
    public int lineLengthLimit;
    public bool pauseGame;
    public List<DialogMessage> messages = new();
    public Texture2D?[]? characters;
    public int currentMessage = -1;
    public float timeToNextMessage;
    public WindowAnimation? anim;

    private bool _over;
    private bool _lastInverted;

    public override void Start()
    {
        lineLengthLimit += 1;
        foreach (var m in messages) m.text = BreakLines(m.text, lineLengthLimit);

        anim = messageWindow?.GetComponent<WindowAnimation>();
        if (anim is not null)
        {
            if (defaultAnimation is not null) anim.clip = defaultAnimation;
            else defaultAnimation = anim.clip;
        }
        messageWindow?.SetActive(true);
        nextButton?.SceneObject.SetActive(true);
        backgroundPanel?.SetActive(true);
        if (pauseGame) Time.timeScale = 0;
        NextMessage();
    }

    /// <summary>
    /// "&lt;br&gt;" becomes a line break; lines are cut every limit - 1 characters (the limit counts the break
    /// itself), and a setting of 0 or 1 (a limit of 1 or 2 here) cuts nothing.
    /// </summary>
    public static string BreakLines(string text, int limit)
    {
        var s = new StringBuilder(text.Replace("<br>", "\n"));
        if (limit > 2)
            for (var j = 1; j <= s.Length / limit; j++) s.Insert(j * limit - 1, '\n');
        return s.ToString();
    }

    public bool IsOver => _over;

    public void NextMessage()
    {
        while (true)
        {
            currentMessage++;
            messageWindow?.SetActive(false);
            if (currentMessage >= messages.Count)
            {
                SkipDialog();
                return;
            }
            var m = messages[currentMessage];
            if (anim is not null && invertedAnimation is not null)
            {
                if (m.inverted) anim.clip = invertedAnimation;
                else if (_lastInverted && defaultAnimation is not null) anim.clip = defaultAnimation;
            }
            _lastInverted = m.inverted;
            if (characters is not null && m.characterId < characters.Length && messageCharacter is not null)
                messageCharacter.Texture = characters[m.characterId];
            if (messageText is not null) messageText.Text = m.text;
            timeToNextMessage = Time.time + m.delay;
            messageWindow?.SetActive(true);
            m.startAction.Invoke();
            if (pauseGame && anim is not null)
            {
                anim.time = 1;
                anim.Apply();
                if (m.delay == 0) continue;
            }
            return;
        }
    }

    public void GoToMessage(int index)
    {
        _over = false;
        currentMessage = index - 1;
        NextMessage();
    }

    public void SkipDialog()
    {
        _over = true;
        messageWindow?.SetActive(false);
        nextButton?.SceneObject.SetActive(false);
        backgroundPanel?.SetActive(false);
        Time.timeScale = 1;
    }

    public override void Update()
    {
        if (_over || currentMessage < 0 || currentMessage >= messages.Count) return;
        if (nextButton is null)
        {
            if (Runtime.Input.PointerReleased) NextMessage();
            return;
        }
        var m = messages[currentMessage];
        if (pauseGame || m.delay <= -1) return;
        if (Time.time >= timeToNextMessage) NextMessage();
    }
}
