/*
 * Logs the stored value of each key listed in pprefs, between two dashed lines, and copies the
 * hunt data list to a label if one is set. Awake splits the list once, so pprefs must be set
 * before then.
 */
using Corsavel.Engine;
using Corsavel.Engine.Platform;
using Corsavel.Engine.UI;

namespace Corsavel.Game;

/// <summary>A diagnostic dump of chosen preference keys to the log.</summary>
public sealed class displayPreferences : Component
{
    public string pprefs = "";
    public Label? errorDisplay;
    private string[] keys = [];

    public override void Awake() => keys = pprefs.Split(',');

    public void debugData()
    {
        var p = PreferenceStore.Current;
        Log.Info(new string('-', 18));
        foreach (var k in keys)
        {
            string value;
            // The type of a key is unknown, so string, int and float are tried in turn; getting
            // the default back means trying the next.
            if (p.getString(k, "error") is var s && s != "error") value = s;
            else if (p.getInt(k, -135354) is var i && i != -135354) value = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            else if (p.getFloat(k, -1.22212f) is var f && f != -1.22212f) value = f.ToString(System.Globalization.CultureInfo.InvariantCulture);
            else value = "???";
            Log.Info(k + ": " + value);
        }
        Log.Info(new string('-', 18));
        if (errorDisplay is not null) errorDisplay.Text = p.getString(huntPrefs.HuntDataList, "Error");
    }
}
