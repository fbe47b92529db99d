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
    public const string Thanks = "Thank ye for the review, captain! Home we sail.";
    public const string Refused = "This review could not be recorded: each completed hunt takes one review.";
    /// <summary>How long the thank-you shows before the way home.</summary>
    public const float ThanksSeconds = 1.5f;

    private bool _sent;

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
        tell("", Theme.Error);
        _sent = false;
    }

    private void tell(string text, Color colour)
    {
        if (errorText is null) return;
        errorText.Text = text;
        errorText.Color = colour;
    }

    // Once both ratings are picked, the request to rate goes.
    private void picked()
    {
        if (reviewNumber != "-1" && difficultyNumber != "-1" && errorText?.Text == RateFirst) tell("", Theme.Error);
    }

    /// <summary>A star button's word: a grey star lights up to its place, a gold one lowers the rating to its place.</summary>
    public void starGone(string choice)
    {
        if (pick(choice, [star1, star2, star3, star4, star5]) is { } rating) reviewNumber = rating;
        picked();
    }

    public void ribbonGone(string choice)
    {
        if (pick(choice, [ribbon1, ribbon2, ribbon3, ribbon4, ribbon5]) is { } rating) difficultyNumber = rating;
        picked();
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
        if (_sent) return; // on its way, or thanked for already
        if (reviewNumber == "-1" || difficultyNumber == "-1")
        {
            tell(RateFirst, Theme.Error);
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
        send(sqlString);
    }

    private async void send(string sql)
    {
        _sent = true;
        var lifetime = Lifetime;
        var reply = await gameRequest.execute(this, sql);
        if (lifetime.IsCancellationRequested) return;
        // Only a recorded review is thanked for; a refusal or a lost request says so and leaves the review to send again.
        if (reply is null || !WireNumber.TryParseLong(reply.Trim(), out var rows) || rows < 1)
        {
            _sent = false;
            tell(reply is null ? signUp.NoAnswerMessage : Refused, Theme.Error);
            return;
        }
        tell(Thanks, Theme.SuccessInk);
        try { await Wait.Seconds(ThanksSeconds, lifetime); }
        catch (OperationCanceledException) { return; }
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
