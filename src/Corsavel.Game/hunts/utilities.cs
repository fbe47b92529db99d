using Corsavel.Contract;
using Corsavel.Contract.Templates;
using Corsavel.Engine;
using Corsavel.Engine.Audio;
using Corsavel.Engine.Platform;

namespace Corsavel.Game;

/// <summary>
/// The shared utility object of the main screen: its request routine with the reply branches "setStats",
/// "hintPurchaseCheck", "getBoundaries" and "doNothing", the hint purchase and the hunt-list buttons. The
/// shop's purchase steps are in shop/shopPurchases.cs.
/// </summary>
public sealed partial class utilities : Component
{
    public menus? mainEngine;
    public hintCheck? hintChecker;
    public gps? gpsControl;
    public AudioSource? audioSource;
    public AudioClip? audioClip;

    private static PreferenceStore prefs => PreferenceStore.Current;

    /// <summary>The type of the hunt list last shown, so that back from a hunt returns to it.</summary>
    public string? lastListType;

    /// <summary>A hunt-list button: the stage, and the list of that type.</summary>
    public void setHuntAction(string status)
    {
        if (mainEngine is null) return;
        lastListType = status;
        mainEngine.switchPanels("21_Panel_Hunts,6_Panel_Stage");
        if (mainEngine.panel("6_Panel_Stage")?.Find("TitleBar/Title")?.GetComponent<Engine.UI.Label>() is { } title) title.Text = stageScreen.titleFor(status);
        huntList.setHuntList(mainEngine, status + "," + Scripts.FindLocalHunts);
    }

    /// <summary>Prices the hint (by boat) and asks for the balance.</summary>
    public void hintPurchaseBegin()
    {
        prefs.setInt(huntPrefs.ItemCost, HuntRules.HintPrice(prefs.getString(corePrefs.Items, "error")));
        sqlRequest(Scripts.SelectSql, HuntTemplates.DabloonBalance.Compose(("username", prefs.getString(corePrefs.Username, "Error"))), "hintPurchaseCheck");
    }

    /// <summary>Asks for the bounding box of the hunt's clues (the map's shaded rectangle).</summary>
    public void getBoundaries(string clueIds)
    {
        var ids = new List<long>();
        foreach (var piece in clueIds.Split(','))
        {
            if (!statsRecord.IsInteger(piece, out var id)) return;
            ids.Add(id);
        }
        if (ids.Count == 0) return;
        sqlRequest(Scripts.SelectSql, HuntTemplates.Boundaries.Compose(("ids", ids)), "getBoundaries");
    }

    public void playSound()
    {
        if (audioSource is null) return;
        if (audioClip is not null) audioSource.Clip = audioClip;
        audioSource.Play();
    }

    public async void sqlRequest(string url, string sql, string flag)
    {
        var reply = await gameRequest.send(this, url, sql);
        if (reply is null) return;
        switch (flag)
        {
            case "setStats":
                mainEngine?.stats.setStats();
                break;
            case "hintPurchaseCheck":
                if (!statsRecord.IsInteger(reply.Trim(), out var balance) || balance < prefs.getInt(huntPrefs.ItemCost, 9999999)) return;
                // The server charges the hint as it records the purchase: one post, so neither lands alone.
                hintChecker?.hintUpdate();
                playSound();
                break;
            case "getBoundaries":
                var rows = reply.Split('|');
                if (rows.Length < 4) return;
                prefs.setString(huntPrefs.MaxLong, rows[0]);
                prefs.setString(huntPrefs.MinLong, rows[1]);
                prefs.setString(huntPrefs.MaxLat, rows[2]);
                prefs.setString(huntPrefs.MinLat, rows[3]);
                break;
        }
    }
}
