using Corsavel.Contract;
using Corsavel.Engine;
using Corsavel.Engine.Platform;
using Corsavel.Engine.UI;

namespace Corsavel.Game;

/// <summary>
/// The loading panel's controller: hides the panel once the stats are in and this device may use the
/// account, shows a crucial news text until the player continues, shows the update instructions for an
/// outdated client, and refuses a device that the account is not bound to.
/// </summary>
public sealed class waitForDataToLoad : Component
{
    public SceneObject? panelToDisable;
    public Label? infoText;
    public SceneObject? disableButton;
    public SceneObject? criticalNews;
    /// <summary>A ribbon over the message that names what it is ("Update Needed", "One Device Only").</summary>
    public Label? ribbon;
    /// <summary>The statement of the last request sent (for diagnostics).</summary>
    public string lastStatement { get; private set; } = "";

    private static PreferenceStore prefs => PreferenceStore.Current;

    public const string OneDeviceMessageStart =
        "You can only use your Corsavel account on one device. Please use that device or create a new account. If you would like to migrate your account please email us at ";
    public const string OneDeviceMessageEnd =
        " using the email address we have on file for you. Please restart the app to return to login.";

    /// <summary>The one-device rule, then the loading panel goes away (or stays with the refusal).</summary>
    public void disablePanel()
    {
        var mac = prefs.getString(corePrefs.MacAddress, "empty");
        var device = platformAccess.deviceId(Runtime);
        if (mac == "unassigned" || mac == "empty")
        {
            prefs.setString(corePrefs.MacAddress, device);
            sqlRequest(Scripts.ExecuteSql, accountStatements.claimDevice(device, prefs.getString(corePrefs.Username, "error")), "executeCode");
            hideLoading();
        }
        else if (mac == device)
        {
            hideLoading();
        }
        else
        {
            if (infoText is not null) infoText.Text = OneDeviceMessageStart + gameSettings.Current.supportEmailAddress + OneDeviceMessageEnd;
            showRibbon("One Device Only");
            prefs.deleteAll();
            prefs.save();
        }
    }

    /// <summary>The client is too old: the loading panel shows the update instructions for good.</summary>
    public void forceUpdate() =>
        sqlRequest(Scripts.SelectSql, accountStatements.updateInfo(), "getUpdateInfo");

    /// <summary>Shows the stored crucial news with its continue button.</summary>
    public void showNews()
    {
        if (infoText is not null) infoText.Text = prefs.getString(corePrefs.CrucialNews, "Nada");
        disableButton?.SetActive(true);
        criticalNews?.SetActive(true);
    }

    private void showRibbon(string text)
    {
        if (ribbon is null) return;
        ribbon.Text = text;
        ribbon.SceneObject.Parent?.SetActive(true);
    }

    private void hideLoading()
    {
        disableButton?.SetActive(false);
        criticalNews?.SetActive(false);
        panelToDisable?.SetActive(false);
    }

    public async void sqlRequest(string url, string sql, string flag)
    {
        lastStatement = sql;
        var reply = await gameRequest.send(this, url, sql);
        if (reply is null) return;
        if (flag == "getUpdateInfo")
        {
            if (infoText is not null) infoText.Text = reply;
            showRibbon("Update Needed");
        }
    }
}
