using Corsavel.Engine;
using Corsavel.Engine.Platform;

namespace Corsavel.Game;

/// <summary>
/// The picture list: one row per picture of the stored list, playable while the player's completed hunts
/// last, locked after that.
/// </summary>
public sealed class puzzleRowSpawn : Component
{
    public Template? thingToMake;
    public Template? thingToBlank;
    public SceneObject? parent;
    public string dataListName = RuntimeGeneration.ListKey;

    public PreferenceStore? preferences;
    private PreferenceStore Prefs => preferences ??= PreferenceStore.Current;

    private SceneObject Container => parent ?? SceneObject.Parent ?? SceneObject;

    public void multiSpawn()
    {
        var list = Prefs.getString(dataListName, "");
        var p = RecordCount(list);
        var completed = Prefs.getString(RuntimeGeneration.CompletedKey, "");
        // A count the server did not send as a number unlocks nothing.
        if (!int.TryParse(completed.Trim(), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var n)) n = 0;
        Log.Debug("completed hunts: " + n);
        for (var i = 0; i < p; i++)
        {
            if (n > 0)
            {
                spawn(thingToMake);
                n--;
            }
            else spawnBlank();
        }
        SceneObject.Transform.SetAsLastSibling();
    }

    /// <summary>
    /// Pictures in a stored list: one per record. The server's "no result" answer and an empty text hold
    /// none, and an empty piece after a trailing '|' is no picture either.
    /// </summary>
    public static int RecordCount(string list)
    {
        if (list.Length == 0 || Corsavel.Contract.Reply.IsNoResult(list)) return 0;
        var parts = list.Split('|');
        return parts[^1].Length == 0 ? parts.Length - 1 : parts.Length;
    }

    public SceneObject? spawn(Template? template) => template?.Instantiate(Container);

    public SceneObject? spawnBlank() => spawn(thingToBlank);

    /// <summary>Removes every row, keeping the spawner.</summary>
    public void clearStage()
    {
        foreach (var c in Container.Children.ToArray())
            if (c != SceneObject) SceneObject.Destroy(c);
    }
}
