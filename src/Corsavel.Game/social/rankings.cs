using Corsavel.Contract;
using Corsavel.Contract.Templates;
using Corsavel.Engine;
using Corsavel.Engine.Platform;
using Corsavel.Engine.UI;

namespace Corsavel.Game;

/// <summary>The trophy tiers: the badge's colour by tier and its division icon within the tier.</summary>
public static class rankBadge
{
    /// <summary>The tint of a badge (opaque); a negative count falls in the first tier.</summary>
    public static Color tint(int trophies) => trophies switch
    {
        < 200 => rgb(168, 129, 74),
        < 400 => rgb(174, 174, 174),
        < 700 => rgb(212, 163, 65),
        < 1100 => rgb(228, 234, 246),
        _ => rgb(98, 255, 243),
    };

    private static Color rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f, 1);

    /// <summary>The division within the tier, 4 the lowest and 1 the highest; 0 from 1100 on (the template's own icon).</summary>
    public static int division(int trophies)
    {
        if (trophies >= 1100) return 0;
        var (start, width) = trophies switch
        {
            < 200 => (0, 50),
            < 400 => (200, 50),
            < 700 => (400, 50),
            _ => (700, 100),
        };
        // 400 to 699 has uneven divisions: 50, 50, 100, 100.
        if (start == 400) return trophies < 450 ? 4 : trophies < 500 ? 3 : trophies < 600 ? 2 : 1;
        return 4 - Math.Clamp((Math.Max(trophies, start) - start) / width, 0, 3);
    }
}

/// <summary>
/// A rank row: user name, rank and trophies of the leading record of its list key, the badge tinted and given
/// its division icon, and for a wager's participants the points.
/// </summary>
public sealed class populateRankInfo : Component
{
    public int rankNumber;
    public string rankData = "";
    public Label? username, dabloons, gems, points, rank, rankName, trophies;
    public int trophyAmount;
    public Image? myImage;
    public Texture2D? division4, division3, division2, division1;
    public string dataListName = "none";

    public override void Awake()
    {
        var key = dataListName == "none" ? socialPrefs.RankDataList : dataListName;
        var prefs = PreferenceStore.Current;
        rankData = prefs.getString(key, "Error");
        var bar = rankData.IndexOf('|');
        var record = bar < 0 ? rankData : rankData[..bar];
        var f = Reply.Fields(record);
        if (dataListName == socialPrefs.ParticipantDataList && f.Length > 6) set(points, f[6]);
        if (f.Length > 0) set(username, f[0]);
        if (f.Length > 1) set(rank, f[1]);
        if (f.Length > 5) set(trophies, f[5]);
        if (bar >= 0) prefs.setString(key, rankData[(bar + 1)..]);
        if (f.Length > 5 && statsRecord.IsInteger(f[5], out var t))
        {
            trophyAmount = t;
            changeColor();
            changeImage();
        }
    }

    private static void set(Label? l, string text)
    {
        if (l is not null) l.Text = text;
    }

    public void changeColor()
    {
        if (myImage is not null) myImage.Color = rankBadge.tint(trophyAmount);
    }

    public void changeImage()
    {
        if (myImage is null) return;
        var icon = rankBadge.division(trophyAmount) switch
        {
            4 => division4,
            3 => division3,
            2 => division2,
            1 => division1,
            _ => null,
        };
        if (icon is not null) myImage.Texture = icon;
    }
}

/// <summary>Makes rows from a list key: one row template per record under the parent, the spawner moved last.</summary>
public abstract class rankListBase : Component
{
    public Func<SceneObject, SceneObject>? rankObject;
    public SceneObject? parent;
    public bool populated;

    /// <summary>The child of <see cref="parent"/> that <see cref="clearStage"/> keeps.</summary>
    protected abstract string keepName { get; }

    protected void makeRows(string key)
    {
        var text = PreferenceStore.Current.getString(key, "");
        if (Reply.IsNoResult(text) || text.Length == 0 || rankObject is null || parent is null) return;
        var n = text.Split('|').Length;
        for (var i = 0; i < n; i++) rankObject(parent);
        SceneObject.SiblingIndex = int.MaxValue;
    }

    /// <summary>
    /// Empties the list and has it load again when it is next shown (a list that is hidden would drop its own
    /// request, so it cannot refresh while out of sight).
    /// </summary>
    public void reloadOnShow()
    {
        clearStage();
        populated = false;
    }

    public void clearStage()
    {
        if (parent is null) return;
        foreach (var child in parent.Children.ToList())
            if (child.Name != keepName) spawnHunts.gone(child);
    }
}

/// <summary>
/// The rankings screen: the player's name, place and trophies above the top twenty. It fills once after the
/// first stats sync and refreshes the player's own count after every one.
/// </summary>
public sealed class rankSpawn : rankListBase, IRankingList
{
    public util? utilControl;
    public Label? myScoreText, usernameRankText, myRankText;

    protected override string keepName => "spawner";

    public void PopulateRanks()
    {
        if (populated) return;
        utilControl ??= Runtime.FindRoot("Main Camera")?.GetComponent<util>();
        if (utilControl is null) return;
        if (usernameRankText is not null) usernameRankText.Text = PreferenceStore.Current.getString(corePrefs.Username, "");
        sendMyScore();
        utilControl.sqlRequest(Scripts.SelectSql, SocialTemplates.Rankings.Compose(), "setRanks");
        populated = true;
    }

    public void updateMyTrophies() => sendMyScore();

    private void sendMyScore()
    {
        var me = PreferenceStore.Current.getString(corePrefs.Username, "Error");
        utilControl?.sqlRequest(Scripts.SelectSql, SocialTemplates.MyScore.Compose(("username", me)), "myScore");
        utilControl?.sqlRequest(Scripts.SelectSql, SocialTemplates.MyRank.Compose(("username", me)), "myRank");
    }

    /// <summary>Pulls the list again (the screen's refresh).</summary>
    public void refreshList()
    {
        clearStage();
        populated = false;
        PopulateRanks();
    }

    /// <summary>Told the player's trophies when they arrive (the screen tints the player's own badge).</summary>
    public Action<int>? scoreShown;

    public void myScore(string text)
    {
        if (myScoreText is not null) myScoreText.Text = text;
        if (statsRecord.IsInteger(text, out var t)) scoreShown?.Invoke(t);
    }

    public void myRank(string text)
    {
        if (myRankText is not null && statsRecord.IsInteger(text, out _)) myRankText.Text = "#" + text;
    }

    public void multiSpawn() => makeRows(socialPrefs.RankDataList);

    void IRankingList.populateOnce() => PopulateRanks();

    void IRankingList.refreshMyScore() => updateMyTrophies();
}

/// <summary>The request script of the rankings on "Main Camera": its replies go to the spawner named "rankSpawner".</summary>
public sealed class util : Component
{
    public rankSpawn? rankEngine;

    public async void sqlRequest(string url, string sql, string flag)
    {
        var reply = await gameRequest.send(this, url, sql);
        if (reply is null) return;
        rankEngine = Runtime.AllObjects().FirstOrDefault(o => o.Name == "rankSpawner")?.GetComponent<rankSpawn>() ?? rankEngine;
        switch (flag)
        {
            case "myScore":
                rankEngine?.myScore(reply);
                break;
            case "myRank":
                rankEngine?.myRank(reply);
                break;
            case "setRanks":
                PreferenceStore.Current.setString(socialPrefs.RankDataList, reply);
                rankEngine?.multiSpawn();
                break;
        }
    }
}
