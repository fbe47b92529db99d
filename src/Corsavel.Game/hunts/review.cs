using Corsavel.Contract;
using Corsavel.Contract.Templates;
using Corsavel.Engine;
using Corsavel.Engine.Platform;
using Corsavel.Engine.UI;

namespace Corsavel.Game;

/// <summary>The review of a completed hunt: stars and ribbons picked, a comment, one row of reviews.</summary>
public sealed class submitReview : Component
{
    public const string RateFirst = "Rate the hunt to continue";

    public SceneObject? star1, star2, star3, star4, star5;
    public SceneObject? ribbon1, ribbon2, ribbon3, ribbon4, ribbon5;
    public string reviewNumber = "-1";
    public string difficultyNumber = "-1";
    public InputField? commentTextField;
    public string reviewText = "";
    public Label? errorText;
    public menus? menuController;
    public string sqlString = "";

    /// <summary>A new review each time the panel opens: nothing picked, no comment, no message.</summary>
    public override void OnEnable()
    {
        reviewNumber = difficultyNumber = "-1";
        foreach (var grey in new[] { star1, star2, star3, star4, star5, ribbon1, ribbon2, ribbon3, ribbon4, ribbon5 }) grey?.SetActive(true);
        if (commentTextField is not null) commentTextField.Text = "";
        if (errorText is not null) errorText.Text = "";
    }

    /// <summary>A star button's word: a grey star lights up to its place, a gold one lowers the rating to its place.</summary>
    public void starGone(string choice)
    {
        if (pick(choice, [star1, star2, star3, star4, star5]) is { } rating) reviewNumber = rating;
    }

    public void ribbonGone(string choice)
    {
        if (pick(choice, [ribbon1, ribbon2, ribbon3, ribbon4, ribbon5]) is { } rating) difficultyNumber = rating;
    }

    private static string? pick(string choice, SceneObject?[] grey)
    {
        (int rating, bool lightUp) = choice switch
        {
            "one" => (1, true),
            "two" => (2, true),
            "three" => (3, true),
            "four" => (4, true),
            "five" => (5, true),
            "goldOne" => (1, false),
            "goldTwo" => (2, false),
            "goldThree" => (3, false),
            "goldFour" => (4, false),
            _ => (0, false),
        };
        if (rating == 0)
        {
            Log.Info("No Choice");
            return null;
        }
        // Hiding grey items 1 to k lights k gold ones; a gold tap greys the places above it again.
        for (var i = 0; i < 5; i++)
        {
            if (lightUp && i < rating) grey[i]?.SetActive(false);
            if (!lightUp && i >= rating) grey[i]?.SetActive(true);
        }
        return rating.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void sendReview()
    {
        if (reviewNumber == "-1" || difficultyNumber == "-1")
        {
            if (errorText is not null) errorText.Text = RateFirst;
            return;
        }
        reviewText = commentTextField?.Text ?? "";
        var prefs = PreferenceStore.Current;
        sqlString = HuntTemplates.Review.Compose(
            ("stars", int.Parse(reviewNumber, System.Globalization.CultureInfo.InvariantCulture)),
            ("username", prefs.getString("username", "No Username")),
            ("huntID", prefs.getInt("currentHuntNumber", -999)),
            ("reviewText", reviewText),
            ("difficultyRating", int.Parse(difficultyNumber, System.Globalization.CultureInfo.InvariantCulture)));
        sqlRequest(Scripts.ExecuteSql, sqlString, "goHome");
    }

    public async void sqlRequest(string url, string sql, string flag)
    {
        var reply = await ServerRequest.Send(this, gameSettings.Current.serverBase + url, FormFields.Sql, sql);
        if (reply is null || flag != "goHome") return;
        goHome();
    }

    /// <summary>The way home after a review, and the back key's way when the player leaves without one.</summary>
    public void goHome()
    {
        var m = menuController ?? Runtime.FindRoot("Main Camera")?.GetComponent<menus>();
        m?.switchPanels("8_Panel_StageReady,0_Panel_HUD");
        m?.switchPanels("10_Panel_LastTreasureFound,PanelHolder");
    }
}

/// <summary>The story panel: shows the story of the hunt opened last.</summary>
public sealed class populateStoryText : Component
{
    public Label? storyText;
    public SceneObject? scroll;

    public override void OnEnable()
    {
        if (storyText is not null) storyText.Text = PreferenceStore.Current.getString("storyText", "noStoryText");
    }

    public void popUp() => scroll?.SetActive(true);
}

/// <summary>
/// The video panel. On the desktop a video is watched in the browser: the panel opens the stored link there
/// and waits with its exit button until the player comes back.
/// </summary>
public sealed class addScene : Component
{
    public SceneObject? everything;
    public Func<SceneObject, SceneObject>? youtubePanel;
    public SceneObject? parentObject;
    public SceneObject? exitButton;

    public void addTheScene(string sceneName)
    {
        if (sceneName is "creationTutorial" or "huntsTutorial" or "openingStory")
        {
            sqlRequest(Scripts.SelectSql, HuntTemplates.VideoUrl.Compose(("name", sceneName)), "goVideo");
            return;
        }
        open();
    }

    public SceneObject? spawn(Func<SceneObject, SceneObject>? spawnObject) =>
        spawnObject is null || parentObject is null ? null : spawnObject(parentObject);

    private void open()
    {
        everything?.SetActive(false);
        exitButton?.SetActive(true);
        spawn(youtubePanel);
        var url = PreferenceStore.Current.getString("youtubeUrl", "");
        if (url.StartsWith("https://", StringComparison.OrdinalIgnoreCase) || url.StartsWith("http://", StringComparison.OrdinalIgnoreCase))
            Runtime.Services.Get<IBrowser>()?.OpenUrl(url);
    }

    public async void sqlRequest(string url, string sql, string flag)
    {
        var reply = await ServerRequest.Send(this, gameSettings.Current.serverBase + url, FormFields.Sql, sql);
        if (reply is null || flag != "goVideo") return;
        PreferenceStore.Current.setString("youtubeUrl", reply);
        open();
    }
}

// ---- the small components of buttons and panels -------------------------------------------------

public sealed class activateObject : Component
{
    public SceneObject? activateThisObject;
    public void activate() => activateThisObject?.SetActive(true);
}

public sealed class deactivateObject : Component
{
    public SceneObject? deactivateThisObject;
    public void deactivate() => deactivateThisObject?.SetActive(false);
}

public sealed class disable : Component
{
    public SceneObject? disableMe;
    public void disableThis() => disableMe?.SetActive(false);
}

/// <summary>Shows <see cref="panelObject"/> whenever its own object becomes active.</summary>
public sealed class enableWindow : Component
{
    public SceneObject? panelObject;
    public override void OnEnable() => panelObject?.SetActive(true);
}

public sealed class toggleVisScript : Component
{
    public void toggleVis() => SceneObject.SetActive(!SceneObject.ActiveSelf);
}

/// <summary>Hides the first and shows the second of two panel names joined by '|', children of "Canvas_UI".</summary>
public sealed class switchPanels : Component
{
    public SceneObject? daddy;

    public void disableEnablePanel(string data)
    {
        var names = data.Split('|');
        if (names.Length < 2) return;
        var root = SceneObject;
        while (root.Parent is { } p) root = p;
        daddy = root.Name == portraitScene.CanvasName ? root : root.FindChild(portraitScene.CanvasName);
        daddy?.FindChild(names[0])?.SetActive(false);
        daddy?.FindChild(names[1])?.SetActive(true);
    }
}

/// <summary>Undoes the video panel: sound back, the interface shown, a list cleared, itself hidden.</summary>
public sealed class activateEverything : Component
{
    public SceneObject? everything;
    public clearStage? clearMe;

    public void activateTheEverything()
    {
        foreach (var o in Runtime.AllObjects())
            if (o.GetComponent<Engine.Audio.AudioSource>() is { } a) a.Volume = 1;
        everything?.SetActive(true);
        clearMe?.clearStageGo();
        SceneObject.SetActive(false);
    }
}

public sealed class destroyAtTime : Component
{
    public int Seconds = 10;
    public override void Awake() => SceneObject.Destroy(SceneObject, Seconds);
}

/// <summary>A tip that can be dismissed for good: its key is its own object's name.</summary>
public sealed class infoDestroy : Component
{
    public override void Awake()
    {
        if (PreferenceStore.Current.getString(SceneObject.Name, "errortip") == "off") SceneObject.Destroy(SceneObject);
    }

    public void turnOff()
    {
        PreferenceStore.Current.setString(SceneObject.Name, "off");
        SceneObject.Destroy(SceneObject);
    }
}

public sealed class loadScene : Component
{
    public void LoadLevel(int levelId) => Runtime.SceneManager.LoadScene(levelId);
}

public sealed class removeScene : Component
{
    public void removeTheScene()
    {
        if (Runtime.SceneManager.IsRegistered("youtube")) Runtime.SceneManager.UnloadScene("youtube");
    }
}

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
            if (p.getString(k, "error") is var s && s != "error") value = s;
            else if (p.getInt(k, -135354) is var i && i != -135354) value = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            else if (p.getFloat(k, -1.22212f) is var f && f != -1.22212f) value = f.ToString(System.Globalization.CultureInfo.InvariantCulture);
            else value = "???";
            Log.Info(k + ": " + value);
        }
        Log.Info(new string('-', 18));
        if (errorDisplay is not null) errorDisplay.Text = p.getString("huntDataList", "Error");
    }
}

/// <summary>Fits its panel to the screen's safe area (the whole window on the desktop).</summary>
public sealed class canvasHelper : Component
{
    public RectTransform? rectTransform;

    public override void Awake()
    {
        rectTransform = GetComponent<RectTransform>();
        rectTransform?.Fill();
    }
}
