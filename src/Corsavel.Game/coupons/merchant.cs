using Corsavel.Contract;
using Corsavel.Contract.Templates;
using Corsavel.Engine;
using Corsavel.Engine.Platform;
using Corsavel.Engine.UI;

namespace Corsavel.Game;

/// <summary>The merchant menu's controls for a merchant account or for everyone else, set after every stats sync.</summary>
public sealed class merchantText : Component, IMerchantMenu
{
    public SceneObject? ChangeAdText, BecomeAMerchant, showCode, redeemACode, showQR;
    public string merchantStatus = "";
    /// <summary>The line that says what the menu is for, for a merchant or for a player.</summary>
    public Label? heading;

    public void setMerchantMenu() => changeMerchantMenu();

    public override void OnEnable() => changeMerchantMenu();

    public void changeMerchantMenu()
    {
        merchantStatus = PreferenceStore.Current.getString(corePrefs.MerchantStatus, "No Status Set");
        var merchant = merchantStatus == "merchant";
        // Every control is shown again first: another account may have signed in since the last sync.
        foreach (var c in new[] { ChangeAdText, BecomeAMerchant, showCode, redeemACode, showQR }) c?.SetActive(true);
        if (merchant)
        {
            BecomeAMerchant?.SetActive(false);
            redeemACode?.SetActive(false);
        }
        else
        {
            ChangeAdText?.SetActive(false);
            showCode?.SetActive(false);
            showQR?.SetActive(false);
        }
        if (heading is not null)
            heading.Text = merchant
                ? "Your shop on the treasure map: your QR code, your offer and your pieces of eight."
                : "Run a shop in town? Put it on the treasure map and send hunters your way.";
    }
}

/// <summary>
/// The merchant's own QR code (what players scan at the counter) and one-time code (what they may type instead);
/// the code changes each time a player uses it, so it is asked for again every few seconds while shown.
/// </summary>
public sealed class createTransaction : Component
{
    public string code = "";
    public int sizer = 256;
    public Texture2D? myQR;
    public Image? qrButton;
    /// <summary>The merchant's current one-time code.</summary>
    public Label? codeText;
    public float refreshSeconds = 5;

    public override async void OnEnable()
    {
        var user = PreferenceStore.Current.getString(corePrefs.Username, "error");
        sqlRequest(CouponTemplates.OwnQrCode.Compose(("username", user)), "populateCode");
        while (true)
        {
            sqlRequest(EventTemplates.CodeOfTheDay.Compose(("username", user)), "codeOfTheDay");
            try { await Wait.Seconds(refreshSeconds, Lifetime); }
            catch (OperationCanceledException) { return; }
        }
    }

    public async void sqlRequest(string sql, string flag)
    {
        var reply = await gameRequest.select(this, sql);
        if (reply is null) return;
        if (flag == "populateCode")
        {
            code = reply;
            genQr();
        }
        else if (flag == "codeOfTheDay" && codeText is not null) codeText.Text = reply;
    }

    public void genQr()
    {
        sizer = 256;
        myQR = QrCodec.Texture(code, sizer);
        if (qrButton is not null) qrButton.Texture = myQR;
    }
}

/// <summary>The merchant's advertisement text: read once into the field, saved without ';'.</summary>
public sealed class downloadCurrentAd : Component
{
    public string adText = "", sqlString = "";
    public InputField? adTextField;
    public Label? status;

    private static string user => PreferenceStore.Current.getString(corePrefs.Username, "No Username");

    public override void OnEnable()
    {
        if (status is not null) status.Text = "";
        sqlRequest(Scripts.SelectSql, CouponTemplates.OwnAdvertisement.Compose(("username", user)), "download");
    }

    public async void sqlRequest(string script, string sql, string flag)
    {
        sqlString = sql;
        var reply = await gameRequest.send(this, script, sql);
        if (reply is null) return;
        if (flag == "download" && adTextField is not null) adTextField.Text = Reply.IsNoResult(reply) ? "" : reply;
        else if (flag == "none" && status is not null)
            status.Text = reply == "1" ? "Saved! Hunters see it above your coupons." : "Only a merchant with a shop can change its advertisement.";
    }

    public void saveText()
    {
        adText = (adTextField?.Text ?? "").Replace(";", "", StringComparison.Ordinal);
        if (adTextField is not null) adTextField.Text = adText;
        sqlRequest(Scripts.ExecuteSql, CouponTemplates.SaveAdvertisement.Compose(("adText", adText), ("username", user)), "none");
    }
}

/// <summary>Cashes in the player's pieces of eight: showing its panel sets them to 0 on the server at once.</summary>
public sealed class zeroOutPOE : Component
{
    public displayPOE? poeDisplay;
    public menus? menuControl;
    public string sql = "";

    public override void OnEnable()
    {
        menuControl ??= couponsLayout.menusOf(SceneObject);
        sql = CouponTemplates.ResetPiecesOfEight.Compose(("username", PreferenceStore.Current.getString(corePrefs.Username, "error")));
        sqlRequest();
    }

    public async void sqlRequest()
    {
        var reply = await gameRequest.execute(this, sql);
        if (reply is null || Reply.IsNoResult(reply)) return;
        menuControl?.stats.setStats();
        updateGUI();
    }

    public void updateGUI() => poeDisplay?.setZero();
}

/// <summary>A label that shows the player's pieces of eight as the last stats sync left them.</summary>
public sealed class displayPOE : Component
{
    public override void OnEnable() => getPOE();

    public void getPOE()
    {
        if (GetComponent<Label>() is { } l) l.Text = PreferenceStore.Current.getString(corePrefs.PoeAmount, "err");
    }

    public void setZero()
    {
        if (GetComponent<Label>() is { } l) l.Text = "0";
    }
}

/// <summary>The web portal's pages, opened in the desktop's browser with the portal's access code and the player's name.</summary>
public sealed class openUrl : Component
{
    private static string user => PreferenceStore.Current.getString(corePrefs.Username, "e");

    /// <summary>The portal address of a page with its query ("code" first, each value percent-encoded).</summary>
    public static string portalLink(string page, string userKey)
    {
        var s = gameSettings.Current;
        return s.portalBase + "corsavel/huntMaker/" + page + "?code=" + Uri.EscapeDataString(s.portalAccessCode) + "&" + userKey + "=" + Uri.EscapeDataString(user);
    }

    public void huntAuth() => Open(PreferenceStore.Current.getString(corePrefs.Role, "none") == "admin"
        ? portalLink("adminLogin.php", "username")
        : portalLink("auth.php", "user"));

    public void merchantAuth() => Open(portalLink("business.php", "username"));

    public void becomeAMerchant() => Open(portalLink("becomeAMerchant.php", "username"));

    public void Open(string url)
    {
        var opened = Runtime.Services.Get<IBrowser>()?.OpenUrl(url) ?? false;
        couponsLayout.navigationOf(SceneObject)?.toaster?.show(opened ? "Opening the portal in your browser..." : "The browser could not be opened.");
    }
}
