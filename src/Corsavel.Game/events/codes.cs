using Corsavel.Contract;
using Corsavel.Contract.Templates;
using Corsavel.Engine;
using Corsavel.Engine.Audio;
using Corsavel.Engine.Platform;
using Corsavel.Engine.UI;

namespace Corsavel.Game;

/// <summary>Shows the player's own current code, asked once when the screen is created.</summary>
public sealed class codeOfTheDay : Component
{
    public const string NoCode = "No code of your own yet: merchants get one with their shop.";

    public Label? codeText;

    public override void Start() =>
        showCode(EventTemplates.CodeOfTheDay.Compose(("username", PreferenceStore.Current.getString(corePrefs.Username, "error"))));

    private async void showCode(string sql)
    {
        var reply = await gameRequest.select(this, sql);
        if (reply is null || codeText is null) return;
        // A player without a code of their own is told so rather than shown the server's no-result text.
        var none = Reply.IsNoResult(reply);
        codeText.Text = none ? NoCode : reply;
        codeText.MaxSize = none ? 38 : 72;
        codeText.Face = none ? Corsavel.Engine.Rendering.FontFace.Sans : Corsavel.Engine.Rendering.FontFace.Serif;
    }
}

/// <summary>
/// The code redemption screen: sends the typed code with the player's name; the server's answer is shown as
/// it comes, in the success colour for "code redeemed" and in red otherwise.
/// </summary>
public sealed class redeemCode : Component
{
    public const string TooShort = "Complete All Fields With Valid Data.";

    public InputField? codeField;
    public Label? errorText;
    public SceneObject? panel1;
    public menus? menuControl;
    public string sqlCode = "";
    public AudioSource? audioSource;
    public AudioClip? audioClip;
    public float r = 0, g = 0.8f, b = 0.3f, a = 1;

    public override void OnEnable() => panel1?.SetActive(true);

    public void redemption()
    {
        var code = codeField?.Text ?? "";
        if (code.Length < 3)
        {
            show(TooShort, error: true);
            return;
        }
        sqlCode = new RedeemCodeRequest(PreferenceStore.Current.getString(corePrefs.Username, "error"), code).Compose();
        redeem(sqlCode);
    }

    private async void redeem(string data)
    {
        var reply = await ServerRequest.SendShowingFailure(this, gameSettings.Current.serverBase + Scripts.RedeemACode, FormFields.Sql, data);
        if (reply is null) return;
        if (reply.IsNetworkFailure)
        {
            show("Error While Sending: " + reply.Error, error: true);
            return;
        }
        var ok = reply.Text == Reply.CodeRedeemed;
        show(reply.Text, error: !ok);
        if (!ok) return;
        playClip();
        if (codeField is not null) codeField.Text = "";
        notification.leave("Your code was redeemed, captain! Any clue it unlocked waits in your Gift Card Clues.");
        menuControl?.stats.setStats(); // the code's dabloons reach the heads-up display
    }

    public void playClip()
    {
        if (audioSource is null || audioClip is null) return;
        audioSource.Clip = audioClip;
        audioSource.Play();
    }

    private void show(string text, bool error)
    {
        if (errorText is null) return;
        errorText.Text = text;
        errorText.Color = error ? new Color(1, 0, 0, a) : new Color(r, g, b, a);
    }
}
