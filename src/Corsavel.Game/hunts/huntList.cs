using Corsavel.Contract;
using Corsavel.Contract.Templates;
using Corsavel.Engine;
using Corsavel.Engine.Platform;
using Corsavel.Engine.UI;

namespace Corsavel.Game;

/// <summary>Asks for hunt lists and turns the reply into cards (the <c>setHuntList</c> step of <c>menus</c>).</summary>
public static class huntList
{
    /// <summary>
    /// <paramref name="dataList"/> is the hunt type and the script joined by ',': clears the stage, then posts
    /// type, longitude, latitude and username as the field "info".
    /// </summary>
    public static async void setHuntList(menus m, string dataList)
    {
        var comma = dataList.IndexOf(',');
        if (comma < 0) return;
        var stage = m.panel("6_Panel_Stage");
        stage?.GetComponent<clearStage>()?.clearStageGo();
        var prefs = PreferenceStore.Current;
        double lat, lon;
        if (m.computerMode)
        {
            (lat, lon) = (40.25, -111.663);
        }
        else
        {
            lat = prefs.getFloat(huntPrefs.Latitude, -1);
            lon = prefs.getFloat(huntPrefs.Longitude, -1);
        }
        var info = new FindLocalHuntsInfo(dataList[..comma], lon, lat, prefs.getString(corePrefs.Username, "error at 110 no username")).Compose();
        var script = dataList[(comma + 1)..];
        if (await m.post(FormFields.Info, info, script) is { } reply && script == Scripts.FindLocalHunts) huntsArrived(m, reply);
    }

    /// <summary>The findLocalHunts.php branch: store the reply, one card per record.</summary>
    public static void huntsArrived(menus m, string reply)
    {
        PreferenceStore.Current.setString(huntPrefs.HuntDataList, reply);
        var spawner = m.panel("6_Panel_Stage")?.GetComponentInChildren<spawnHunts>(includeInactive: true);
        if (spawner is null) return;
        // "No hunt found" is no hunt: the stage shows its empty-list note, never a card that leads nowhere.
        if (reply.Contains(Reply.HuntNotFound, StringComparison.Ordinal))
        {
            spawner.nothingFound();
            return;
        }
        var n = reply.Split('|').Length;
        for (var i = 0; i < n; i++) spawner.spawn();
    }

    /// <summary>Takes the leading record off a list key (the list pattern): the text before the first '|', or the whole text.</summary>
    public static string takeRecord(string key, string fallback)
    {
        var prefs = PreferenceStore.Current;
        var text = prefs.getString(key, fallback);
        var bar = text.IndexOf('|');
        if (bar < 0) return text;
        prefs.setString(key, text[(bar + 1)..]);
        return text[..bar];
    }
}
