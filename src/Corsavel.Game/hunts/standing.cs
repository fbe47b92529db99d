using System.Globalization;
using Corsavel.Contract;
using Corsavel.Contract.Templates;
using Corsavel.Engine;
using Corsavel.Engine.Audio;
using Corsavel.Engine.Platform;
using Corsavel.Engine.UI;

namespace Corsavel.Game;

/// <summary>
/// The key-progress display: how many jewel keys of the current set (coupons redeemed since the event
/// started, in threes) are found, with the locks over the found keys taken down. Asked each time it opens.
/// </summary>
public sealed class updateKeyLockData : Component
{
    public SceneObject? saphireLock, emeraldLock, goldenLock, progressObject;
    public Label? keyProgressText;
    public string sql = "";
    public string resultMod = "0";

    public override void OnEnable()
    {
        var prefs = PreferenceStore.Current;
        if (prefs.getString(eventPrefs.LiveBoard, "error") == "1")
        {
            progressObject?.SetActive(false);
            return;
        }
        sql = StandingTemplates.CountKeys.Compose(("username", prefs.getString(corePrefs.Username, "error")));
        askCount(sql);
        progressObject?.SetActive(true);
        foreach (var l in new[] { saphireLock, emeraldLock, goldenLock }) l?.SetActive(true);
    }

    private async void askCount(string statement)
    {
        var reply = await gameRequest.select(this, statement);
        if (reply is null)
        {
            Log.Info("Error While Sending: no answer from the game server");
            return;
        }
        if (Reply.IsNoResult(reply))
        {
            show(0);
            return;
        }
        if (statsRecord.IsInteger(reply.Trim(), out var n)) show((int)(n % 3));
    }

    private void show(int n)
    {
        resultMod = n.ToString(CultureInfo.InvariantCulture);
        if (keyProgressText is not null) keyProgressText.Text = "Next Clue: " + resultMod + "/3 Keys Found";
        saphireLock?.SetActive(n < 1);
        emeraldLock?.SetActive(n < 2);
        goldenLock?.SetActive(true);
    }
}

/// <summary>The key reveal: one jewel key with a fanfare, the one stored under "currentJewelKey".</summary>
public sealed class showKey : Component
{
    public SceneObject? saphireKey, emeraldKey, goldenKey;
    public AudioClip? treasureFound, treasureSparkle;
    public AudioSource? single, music;

    public override void OnEnable()
    {
        if (single is not null && treasureFound is not null)
        {
            single.Clip = treasureFound;
            single.Loop = false;
            single.Play();
        }
        if (music is not null && treasureSparkle is not null)
        {
            music.Clip = treasureSparkle;
            music.Loop = true;
            music.Play();
        }
        var key = PreferenceStore.Current.getString(huntPrefs.CurrentJewelKey, "error");
        if (key is not ("saphire" or "emerald" or "golden")) return;
        saphireKey?.SetActive(key == "saphire");
        emeraldKey?.SetActive(key == "emerald");
        goldenKey?.SetActive(key == "golden");
    }

    public override void OnDisable() => music?.Stop();
}

/// <summary>The trophy badge: a division picture and a tier tint chosen from the player's trophy count.</summary>
public sealed class trophyLevel : Component
{
    public int trophyAmount;
    public Image? myImage;
    public Texture2D? division4, division3, division2, division1;

    private menus? _menus;

    /// <summary>The division (4 lowest, 1 highest) of a trophy count: steps of 50 within each band of 200; from 750 up, division 1.</summary>
    public static int divisionFor(int trophies) => trophies >= 750 ? 1 : 4 - Math.Clamp(trophies, 0, 749) % 200 / 50;

    /// <summary>The tier tint of a trophy count, as 8-bit red, green, blue, alpha.</summary>
    public static Color32 tintFor(int trophies) => trophies switch
    {
        < 200 => new Color32(168, 129, 74, 255),
        < 400 => new Color32(174, 174, 174, 255),
        < 600 => new Color32(212, 163, 65, 255),
        < 800 => new Color32(228, 234, 246, 255),
        _ => new Color32(98, 255, 243, 255),
    };

    public override void Awake()
    {
        _menus = Runtime.FindRoot("Main Camera")?.GetComponent<menus>();
        if (_menus is not null) _menus.stats.StatsApplied += refresh;
    }

    public override void OnDestroy()
    {
        if (_menus is not null) _menus.stats.StatsApplied -= refresh;
    }

    // The stats record carries the trophy count, so the badge follows each stats sync without a request of its own.
    private void refresh() => show(PreferenceStore.Current.getInt(corePrefs.Trophies, 0));

    /// <summary>Makes a picture the trophy badge: the division pictures drawn at its size, tinted by tier.</summary>
    internal static trophyLevel attach(Image picture, int shownSize)
    {
        var t = picture.SceneObject.AddComponent<trophyLevel>();
        t.myImage = picture;
        (t.division1, t.division2, t.division3, t.division4) = (GameArt.Icon("division1", shownSize), GameArt.Icon("division2", shownSize),
            GameArt.Icon("division3", shownSize), GameArt.Icon("division4", shownSize));
        return t;
    }

    public void show(int trophies)
    {
        trophyAmount = trophies;
        if (myImage is null) return;
        myImage.Texture = divisionFor(trophies) switch { 1 => division1, 2 => division2, 3 => division3, _ => division4 } ?? myImage.Texture;
        var c = tintFor(trophies);
        myImage.Color = new Color(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
    }
}

/// <summary>Hides the object that carries it once the player has more trophies than <see cref="trophies"/>.</summary>
public sealed class trophyCheck : Component
{
    public int trophies;

    public void checkTrophies()
    {
        if (trophies < PreferenceStore.Current.getInt(corePrefs.Trophies, 0)) SceneObject.SetActive(false);
    }
}

/// <summary>Copies the text of another stats label into the label that carries it.</summary>
public sealed class updateStats : Component
{
    public Label? objectToCopy;

    public void updateStatsCall()
    {
        if (GetComponent<Label>() is { } mine && objectToCopy is not null) mine.Text = objectToCopy.Text;
    }
}
