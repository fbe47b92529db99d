using Corsavel.Contract;
using Corsavel.Engine;
using Corsavel.Engine.Platform;
using Corsavel.Engine.UI;

namespace Corsavel.Game;

/// <summary>On the no-internet panel: as soon as the network is back, runs the stats sync and hides the panel.</summary>
public sealed class internetChecker : Component
{
    public menus? menuControl;

    public override void Update()
    {
        if (!platformAccess.isReachable(Runtime)) return;
        menuControl?.stats.setStats();
        SceneObject.SetActive(false);
    }
}

/// <summary>
/// A label that shows a server-held value of table keyVariables, asked when the label is created. A label
/// made before anyone signed in (the home screen's) asks again each time the player's stats arrive until it
/// has its value; until then, and for a key the server does not hold, the label keeps its own text.
/// </summary>
public sealed class keyServerVariables : Component
{
    public string key = "";

    private menus? _menus;
    private bool _answered;

    public override void Start()
    {
        _menus = Runtime.FindRoot("Main Camera")?.GetComponent<menus>();
        if (_menus is not null) _menus.stats.StatsApplied += ask;
        ask();
    }

    public override void OnDestroy()
    {
        if (_menus is not null) _menus.stats.StatsApplied -= ask;
    }

    private void ask()
    {
        if (!_answered) sqlRequest(Scripts.SelectSql, accountStatements.keyValue(key), "getKeyValue");
    }

    public async void sqlRequest(string url, string sql, string flag)
    {
        var reply = await ServerRequest.Send(this, gameSettings.Current.serverBase + url, FormFields.Sql, sql);
        // No answer, or none yet (no session, a key not held): the label keeps its own text.
        if (reply is null || Reply.IsNoResult(reply) || flag != "getKeyValue" || GetComponent<Label>() is not { } label) return;
        _answered = true;
        if (_menus is not null) _menus.stats.StatsApplied -= ask;
        label.Text = reply;
    }
}

/// <summary>Shows <see cref="errorPanel"/> while the stored hunt list says that no hunt was found.</summary>
public sealed class errorCheck : Component
{
    public SceneObject? errorPanel;

    public override void OnEnable() =>
        errorPanel?.SetActive(PreferenceStore.Current.getString(huntPrefs.HuntDataList, "Error").Contains("Hunt Not Found", StringComparison.Ordinal));
}

/// <summary>A button's key setter: "key|value" stores the value as text; the value "publicVar" stores the text of <see cref="publicVar"/>.</summary>
public sealed class assignPlayerPref : Component
{
    public Label? publicVar;

    public void makeAssignment(string keyValuePiped)
    {
        var parts = keyValuePiped.Split('|');
        if (parts.Length < 2) return;
        var value = parts[1] == "publicVar" ? publicVar?.Text ?? "" : parts[1];
        PreferenceStore.Current.setString(parts[0], value);
    }
}

/// <summary>Empties the key named by <see cref="varToClear"/> when created and whenever a button asks.</summary>
public sealed class clearPlayerPref : Component
{
    public string varToClear = "";

    public override void Start() => deleteThisPlayerPref();

    public void deleteThisPlayerPref()
    {
        if (varToClear.Length > 0) PreferenceStore.Current.setString(varToClear, "");
    }
}
