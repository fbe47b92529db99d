using Corsavel.Contract;
using Corsavel.Engine;
using Corsavel.Engine.Platform;
using Corsavel.Engine.UI;

namespace Corsavel.Game;

/// <summary>
/// The sign-up and login panels. The password travels only in its own post to the account scripts; it is
/// never stored, logged or shown.
/// </summary>
public sealed class signUp : Component
{
    public menus? menuControl;
    /// <summary>The fields of both forms (each panel's signUp sends its own form and clears both passwords).</summary>
    public accountForms? forms;

    private InputField? signUpUsername => forms?.signUpUsername;
    private InputField? signUpPassword => forms?.signUpPassword;
    private InputField? signUpEmail => forms?.signUpEmail;
    private Toggle? inGameToggle => forms?.agreement;
    private Label? errorText => forms?.signUpError;
    private InputField? loginUsername => forms?.loginUsername;
    private InputField? loginPassword => forms?.loginPassword;
    private Label? loginErrorText => forms?.loginError;

    public const string AgreementMessage = "Please agree to User Agreement";
    /// <summary>Shown when an account request got no answer at all (the server is down or out of reach).</summary>
    public const string NoAnswerMessage = "We couldn't reach the ship's server. Check your connection and try again.";

    /// <summary>The sign-up button.</summary>
    public void sendCredentials()
    {
        // What the player typed is checked first (the server checks it again): a weak password is refused here
        // before the agreement box is asked about.
        if (PasswordRules.Check(signUpPassword?.Text ?? "") is { } weak)
        {
            if (errorText is not null) errorText.Text = weak;
            return;
        }
        if (inGameToggle is null || !inGameToggle.IsOn)
        {
            if (errorText is not null) errorText.Text = AgreementMessage;
            return;
        }
        Upload2(signUpUsername?.Text ?? "", signUpPassword?.Text ?? "", signUpEmail?.Text ?? "", Scripts.AddUser);
    }

    /// <summary>The login button.</summary>
    public void login() => Upload(loginUsername?.Text ?? "", loginPassword?.Text ?? "", Scripts.LoginUser);

    public async void Upload(string username, string password, string url)
    {
        var reply = await post(url, [new(FormFields.Username, username), new(FormFields.Password, password)]);
        if (reply is not null) handle(url, reply, username);
        else noAnswer(url);
    }

    public async void Upload2(string username, string password, string email, string url)
    {
        var reply = await post(url, [new(FormFields.Username, username), new(FormFields.Password, password), new(FormFields.Email, email)]);
        if (reply is not null) handle(url, reply, username);
        else noAnswer(url);
    }

    // A request that got no answer leaves the form as it was, so the player can send it again, and says so;
    // one dropped because its panel closed says nothing.
    private void noAnswer(string url)
    {
        if (Lifetime.IsCancellationRequested) return;
        Log.Info($"{url} got no answer");
        var target = url == Scripts.AddUser ? errorText : loginErrorText;
        if (target is not null) target.Text = NoAnswerMessage;
    }

    private Task<string?> post(string url, KeyValuePair<string, string>[] fields) =>
        ServerRequest.Send(this, gameSettings.Current.accountServerBase + url, fields, sensitive: true);

    private void handle(string url, string reply, string username)
    {
        if (url == Scripts.AddUser)
        {
            if (reply == "user created") enter(username, accountLayout.SignupPanel + ",PanelHolder");
            else if (errorText is not null) errorText.Text = reply;
        }
        else if (url == Scripts.LoginUser)
        {
            if (reply == "login validated") enter(username, accountLayout.LoginPanel + ",PanelHolder");
            else if (loginErrorText is not null) loginErrorText.Text = reply;
        }
    }

    private void enter(string username, string panels)
    {
        PreferenceStore.Current.setString(corePrefs.Username, username);
        PreferenceStore.Current.save();
        if (signUpPassword is not null) signUpPassword.Text = "";
        if (loginPassword is not null) loginPassword.Text = "";
        menuControl?.switchPanels(panels);
        // The first sync of a new sign-in runs behind the loading panel too, so the version gate, the crucial
        // news and the one-device rule are seen before the game.
        menuControl?.showLoadingPanel();
        menuControl?.setUsername(username);
        menuControl?.stats.setStats();
    }
}

/// <summary>
/// The fields of the sign-up and login forms, on "Main Camera": the two panels are built apart, and the
/// signUp of each reads both, since entering from either form clears both passwords.
/// </summary>
public sealed class accountForms : Component
{
    public InputField? signUpUsername, signUpPassword, signUpEmail;
    public Toggle? agreement;
    public Label? signUpError;
    public InputField? loginUsername, loginPassword;
    public Label? loginError;
}

/// <summary>The password-reset panel: asks the server to mail a reset link to the typed address.</summary>
public sealed class passwordReset : Component
{
    public InputField? forgotPassEmail;
    /// <summary>Where the panel tells the player to look for the mail once the server has the request.</summary>
    public Label? confirmation;
    public Color sentColour = Theme.SuccessInk;
    public Color refusedColour = Theme.Error;

    public const string MailSentMessage =
        "If that address is in our ship's log, a reset link is sailing to your inbox. Check your mail, matey!";
    public const string EmptyAddressMessage = "Please fill in your email address";

    // Each visit starts without the last visit's note.
    public override void OnEnable() => tell("", sentColour);

    public void resetPassword()
    {
        var email = forgotPassEmail?.Text ?? "";
        // An empty field would only earn the "mail is on its way" answer for an address nobody typed.
        if (string.IsNullOrWhiteSpace(email))
        {
            tell(EmptyAddressMessage, refusedColour);
            return;
        }
        tell("", sentColour);
        resetRequest(email);
    }

    public async void resetRequest(string email)
    {
        var reply = await ServerRequest.Send(this, gameSettings.Current.serverBase + Scripts.PasswordResetSendLink, FormFields.Email, email, sensitive: true);
        if (reply is not null) tell(MailSentMessage, sentColour);
        else if (!Lifetime.IsCancellationRequested)
        {
            Log.Info($"{Scripts.PasswordResetSendLink} got no answer");
            tell(signUp.NoAnswerMessage, refusedColour);
        }
    }

    private void tell(string text, Color colour)
    {
        if (confirmation is null) return;
        confirmation.Text = text;
        confirmation.Color = colour;
    }
}

/// <summary>
/// The settings panel's account part: logging out ends the session on the server (or every session of the
/// player, on all their devices), then wipes the device's store and starts afresh.
/// </summary>
public sealed class settings : Component
{
    /// <summary>How long a logout waits for the server before it wipes the device anyway.</summary>
    public float serverWaitSeconds = 5;

    public menus? menuControl;
    private bool _leaving;

    public void logout() => leave(Scripts.LogoutUser);

    public void logoutEverywhere() => leave(Scripts.LogoutEverywhere);

    private async void leave(string script)
    {
        if (_leaving) return;
        _leaving = true;
        var name = PreferenceStore.Current.getString(corePrefs.Username, "");
        if (name.Length > 0)
        {
            // Without an answer (no network), the device forgets the session all the same.
            var ended = ServerRequest.Send(this, gameSettings.Current.accountServerBase + script, FormFields.Username, name);
            await Task.WhenAny(ended, Wait.Seconds(serverWaitSeconds, Lifetime));
            if (Lifetime.IsCancellationRequested) return;
        }
        PreferenceStore.Current.deleteAll();
        PreferenceStore.Current.save();
        Runtime.SceneManager.LoadScene("portrait");
    }
}
