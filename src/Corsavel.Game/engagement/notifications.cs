using Corsavel.Contract;
using Corsavel.Contract.Templates;
using Corsavel.Engine;
using Corsavel.Engine.Platform;
using Corsavel.Engine.UI;

namespace Corsavel.Game;

/// <summary>
/// The announcement relay: when the main screen is created it asks for the active announcement; a new one
/// becomes one desktop notification, scheduled a minute after the player leaves the game's window. A player
/// back within that minute withdraws it, and it waits for the next departure; so each announcement is shown once.
/// </summary>
public sealed class TestNotifications : Component
{
    public static readonly TimeSpan Delay = TimeSpan.FromMinutes(1);
    public const string FeatureTitle = "Corsavel", FeatureBody = "See a New Feature:Secret Clues area in your Treasure Box!";

    public int notifyAmount;
    public string responseData = "";

    private ILocalNotifications? scheduler => Runtime.Services.Get<ILocalNotifications>();

    public override void Awake()
    {
        scheduler?.Initialize();
        Runtime.FocusChanged += focusChanged;
        Runtime.Quitting += quitting;
    }

    public override void OnDestroy()
    {
        Runtime.FocusChanged -= focusChanged;
        Runtime.Quitting -= quitting;
    }

    // Asked once a player is aboard: nothing goes to the server before sign-in or while offline.
    public override void Start() => signedIn.then(this, askAnnouncement);

    private async void askAnnouncement()
    {
        var reply = await gameRequest.select(this, EngagementTemplates.ActiveAnnouncement.Compose());
        if (reply is null) return;
        var prefs = PreferenceStore.Current;
        if (reply == prefs.getString(engagementPrefs.PushNotification, "error70testNot")) return;
        prefs.setString(engagementPrefs.PushNotification, reply);
        // No active announcement is remembered too, but there is nothing to show for it.
        notifyAmount = Reply.IsNoResult(reply) ? 0 : 1;
    }

    private void focusChanged(bool focused)
    {
        if (!focused)
        {
            leaving();
            return;
        }
        scheduler?.Initialize();
        // Back before the minute was up: the announcement waits for the next departure.
        if (scheduler?.CancelScheduled() == true) notifyAmount = 1;
    }

    private void quitting()
    {
        leaving();
        scheduler?.DeliverScheduledNow();
    }

    private void leaving()
    {
        if (notifyAmount != 1) return;
        responseData = PreferenceStore.Current.getString(engagementPrefs.PushNotification, "error70testNot");
        var parts = responseData.Split(Reply.FieldSeparator);
        scheduler?.Schedule(new LocalNotification(parts[0], parts.Length > 1 ? parts[1] : ""), Delay);
        notifyAmount = 0;
    }

    /// <summary>A reminder of the secret clues, a minute from now.</summary>
    public void SendNotification() => scheduler?.Schedule(new LocalNotification(FeatureTitle, FeatureBody), Delay);
}

/// <summary>
/// The news label: asks for the featured news when its screen is created, shows it, and lights its marker
/// when the text differs from the one seen last time.
/// </summary>
public sealed class getNews : Component
{
    public SceneObject? notificationMarker;
    /// <summary>The news label (the one this component sits on when none is set).</summary>
    public Label? newsLabel;

    /// <summary>Raised with the featured texts, one per record, when they arrive.</summary>
    public event Action<string[]>? Arrived;

    public override void Start() => signedIn.then(this, askNews);

    private async void askNews()
    {
        var reply = await gameRequest.select(this, EngagementTemplates.FeaturedNews.Compose());
        if (reply is null) return;
        var prefs = PreferenceStore.Current;
        notificationMarker?.SetActive(reply != prefs.getString(engagementPrefs.News, "error"));
        var items = Reply.IsNoResult(reply) ? ["No news from the harbour today."] : Reply.Records(reply);
        if ((newsLabel ?? GetComponent<Label>()) is { } label) label.Text = items[0];
        prefs.setString(engagementPrefs.News, reply);
        Arrived?.Invoke(items);
    }
}

/// <summary>The in-game message window: shows the stored message once, then forgets it.</summary>
public sealed class notification : Component
{
    public SceneObject? notificationWindow;
    public Label? notificationText;
    public string notText = "";

    /// <summary>Leaves a message for the window's next opening.</summary>
    public static void leave(string message) => PreferenceStore.Current.setString(engagementPrefs.Notification, message);

    public override void OnEnable()
    {
        notificationWindow?.SetActive(true);
        notText = PreferenceStore.Current.getString(engagementPrefs.Notification, "nothing");
        if (notText == "nothing") disableWindow();
        else if (notificationText is not null) notificationText.Text = notText;
    }

    public void disableWindow()
    {
        notificationWindow?.SetActive(false);
        PreferenceStore.Current.setString(engagementPrefs.Notification, "nothing");
    }
}

/// <summary>Runs a request once the first stats record of the start has arrived (a player is signed in and the server answers).</summary>
internal static class signedIn
{
    public static void then(Component owner, Action ask)
    {
        var stats = owner.Runtime.FindRoot("Main Camera")?.GetComponent<statsSync>();
        if (stats is null || stats.statsApplied > 0)
        {
            ask();
            return;
        }
        void once()
        {
            stats.StatsApplied -= once;
            if (!owner.IsDestroyed) ask();
        }
        stats.StatsApplied += once;
    }
}
