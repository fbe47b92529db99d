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
/// A label that shows a server-held value of table keyVariables, asked once when the label is created, or,
/// for a label made before anyone signed in (the home screen's), once the player's first stats arrive. A key
/// the server does not hold, or no answer, leaves the label's own text.
/// </summary>
public sealed class keyServerVariables : Component
{
    public string key = "";

    public override void Start() => signedIn.then(this, showValue);

    private async void showValue()
    {
        var reply = await gameRequest.select(this, accountStatements.keyValue(key));
        if (reply is null || Reply.IsNoResult(reply) || GetComponent<Label>() is not { } label) return;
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
