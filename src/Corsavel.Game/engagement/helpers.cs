using Corsavel.Contract;
using Corsavel.Contract.Templates;
using Corsavel.Engine;
using Corsavel.Engine.Platform;
using Corsavel.Engine.Rendering;
using Corsavel.Engine.UI;

namespace Corsavel.Game;

/// <summary>The bug report form: the report goes to the server with the hunt being played (-999 outside a hunt).</summary>
public sealed class sendBugInfo : Component
{
    public const string Sent = "Bug Report Sent.";
    public const string Refused = "The report could not be sent: write a few words, at most 4000 characters, and try again.";
    public const int MaxLength = 4000;

    public InputField? bugInput;
    public Label? errorText;

    public void sendBug()
    {
        var prefs = PreferenceStore.Current;
        var sqlString = EngagementTemplates.BugReport.Compose(("username", prefs.getString(corePrefs.Username, "No Username")),
            ("huntId", prefs.getInt(huntPrefs.CurrentHuntNumber, -999)), ("bugText", bugInput?.Text ?? ""));
        send(sqlString);
    }

    private async void send(string sql)
    {
        var reply = await gameRequest.execute(this, sql);
        if (reply is null || errorText is null) return;
        // Only a stored report is reported as sent; a refused one keeps the text for another try.
        var ok = reply == "1";
        errorText.Text = ok ? Sent : Refused;
        errorText.Color = ok ? Theme.SuccessInk : Theme.Error;
        if (ok && bugInput is not null) bugInput.Text = "";
    }
}

/// <summary>
/// Sharing the desktop way: the invitation with the download page on the clipboard, a picture of the game in
/// the pictures folder, and an e-mail draft in the mail program.
/// </summary>
public sealed class shareLink : Component
{
    public string baseText = "Ahoy Matey! Join me on Corsavel!";
    public string appleLink = "https://apps.apple.com/app/corsavel";
    public string androidLink = "https://play.google.com/store/apps/details?id=com.corsavel";

    /// <summary>What the last step did, for the screen to say.</summary>
    public event Action<string>? Done;

    public string invitation => baseText + " " + gameSettings.Current.portalBase + "#downloads";

    public void ClickShare()
    {
        Runtime.Services.Get<IClipboard>()?.SetText(invitation);
        Done?.Invoke("The invitation is on your clipboard: paste it to your crew!");
    }

    /// <summary>Saves a picture of the screen as it is now under the pictures folder, once the frame is drawn.</summary>
    public async void saveScreenshot()
    {
        try { await Wait.EndOfFrame(Lifetime); }
        catch (OperationCanceledException) { return; }
        var picture = Runtime.Services.Get<IScreenCapture>()?.CaptureScreen();
        if (picture is null)
        {
            Done?.Invoke("No picture could be taken of this screen.");
            return;
        }
        var folder = Path.Combine(PicturesFolder.Resolve(), "Corsavel");
        var file = Path.Combine(folder, "corsavel-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture) + ".png");
        try
        {
            Directory.CreateDirectory(folder);
            File.WriteAllBytes(file, ImageCodec.EncodeToPng(picture)); // one picture, on the player's tap
            Log.Info($"screenshot saved to {file}");
            Done?.Invoke("Picture saved in " + folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"the screenshot could not be saved: {e.Message}");
            Done?.Invoke("The picture could not be saved: " + e.Message);
        }
    }

    /// <summary>Opens an e-mail draft with the invitation in the desktop's mail program.</summary>
    public void mailDraft()
    {
        var url = "mailto:?subject=" + Uri.EscapeDataString("Join me on Corsavel") + "&body=" + Uri.EscapeDataString(invitation);
        var opened = Runtime.Services.Get<IBrowser>()?.OpenUrl(url) ?? false;
        Done?.Invoke(opened ? "Your mail program has the invitation ready." : "No mail program answered: the invitation is on your clipboard instead.");
        if (!opened) Runtime.Services.Get<IClipboard>()?.SetText(invitation);
    }
}

/// <summary>
/// The merchant request form: the business name, its phone number and postal code go to the server, the two
/// numbers scrambled digit by digit; an operator approves the request in the harbour office.
/// </summary>
public sealed class imageHandler : Component
{
    public const string Incomplete = "Complete All Fields With Valid Data.";
    public const string Submitted = "Merchant Request Submitted";

    public menus? menuControl;
    /// <summary>The business name.</summary>
    public InputField? imageSize;
    /// <summary>The phone number.</summary>
    public InputField? pixelDensity;
    /// <summary>The postal code.</summary>
    public InputField? colorRange;
    public Label? errorText;

    public void getImages()
    {
        string text(InputField? f) => f?.Text ?? "";
        if (text(imageSize).Length < MerchantRequest.MinFieldLength || text(pixelDensity).Length < MerchantRequest.MinFieldLength
            || text(colorRange).Length < MerchantRequest.MinFieldLength)
        {
            show(Incomplete, Theme.Error);
            return;
        }
        var sqlCode = new MerchantRequest(text(imageSize), transformImage(text(pixelDensity)), transformImage(text(colorRange)),
            PreferenceStore.Current.getString(corePrefs.Username, "error")).Compose();
        send(sqlCode);
    }

    public static string transformImage(string text) => MerchantRequest.Scramble(text);

    private async void send(string sql)
    {
        var reply = await gameRequest.send(this, Scripts.GetImage, sql);
        if (reply is null) return; // a network error leaves the form as it is
        if (reply == Reply.ImageRequestAccepted) show(Submitted, Theme.SuccessInk);
        else show(reply, Theme.Error);
    }

    private void show(string text, Color colour)
    {
        if (errorText is null) return;
        errorText.Text = text;
        errorText.Color = colour;
    }
}
