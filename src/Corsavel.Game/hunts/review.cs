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
            ("username", prefs.getString(corePrefs.Username, "No Username")),
            ("huntID", prefs.getInt(huntPrefs.CurrentHuntNumber, -999)),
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
