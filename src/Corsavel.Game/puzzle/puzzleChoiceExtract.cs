/*
 * Hands out picture names from a '|'-separated list in the preferences: Awake takes the first name
 * off the list and puts it in the label, and startPuzzle later passes that label's text to the
 * RuntimeGeneration on the main camera.
 */
using Corsavel.Engine;
using Corsavel.Engine.Platform;
using Corsavel.Engine.UI;

namespace Corsavel.Game;

/// <summary>A playable picture row: takes the next picture name off the list key and starts it when tapped.</summary>
public sealed class puzzleChoiceExtract : Component
{
    public Label? textInfo;
    public string dataListName = RuntimeGeneration.ListKey;
    public string listData = "";
    public RuntimeGeneration? otherScript;

    public PreferenceStore? preferences;
    private PreferenceStore Prefs => preferences ??= PreferenceStore.Current;

    public override void Awake()
    {
        listData = Prefs.getString(dataListName, "Error");
        var bar = listData.IndexOf('|');
        var record = bar >= 0 ? listData[..bar] : listData;
        // Storing the shortened list is what moves the next row on to the next name; a last name
        // without '|' is left in place.
        if (bar >= 0) Prefs.setString(dataListName, listData[(bar + 1)..]);
        if (textInfo is not null) textInfo.Text = record;
        otherScript = Runtime.FindRoot("Main Camera")?.GetComponent<RuntimeGeneration>();
    }

    public void startPuzzle()
    {
        if (textInfo is null || otherScript is null) return;
        otherScript.GeneratePuzzle(textInfo.Text);
    }
}
