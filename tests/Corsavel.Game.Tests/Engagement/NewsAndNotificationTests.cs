/*
 * Tests what the game remembers about announcements, news and messages between starts. A scripted
 * server supplies the texts, and the preferences hold what has been handled, so a text seen once
 * stays quiet until the server sends another. Announcements go out when the game loses focus or
 * quits, not when they arrive, which is why the tests change the focus to set them off. A restart
 * is played by a new host that takes over the stored keys from the one before.
 */
using Corsavel.Contract;
using Corsavel.Engine.Platform;
using static Corsavel.Game.Tests.PortraitHost;

namespace Corsavel.Game.Tests.Engagement;

/// <summary>The announcement relay, the news marker and the message window, on a scripted server.</summary>
public sealed class NewsAndNotificationTests
{
    /// <summary>
    /// The caret divides the title from the body.
    /// </summary>
    private const string Announcement = "The horde is here^Pirates at the Stone Quay!";

    private static PortraitHost Start(string announcement = Announcement, string news = "Horde news|Legendary hunt", PortraitHost? h = null)
    {
        h ??= new PortraitHost().SignedIn();
        // One rule answers every request by looking at it: the stats by the address, the
        // announcement and the news by a table name in the SQL, and anything else with no result.
        // The order matters, since the first match wins.
        h.Http.On(_ => true).Answer(r => HttpReply.Answer(200, r.Url.EndsWith("getStats.php", StringComparison.Ordinal) ? Stats()
            : r.Field("sql") is { } sql && sql.Contains("notificationSystem", StringComparison.Ordinal) ? announcement
            : r.Field("sql") is { } s2 && s2.Contains("from news", StringComparison.Ordinal) ? news : Reply.NoResult));
        h.Start();
        h.Host.WaitFor(() => !h.Shown("3_Panel_Info"), "the stats");
        h.Host.Step(3);
        return h;
    }

    /// <summary>The same device started again: a new scene over the same preferences.</summary>
    private static PortraitHost Again(PortraitHost before, string announcement = Announcement, string news = "Horde news|Legendary hunt")
    {
        // Only keys that exist are copied, so a key never written stays absent on the new host
        // instead of turning into an empty string.
        var h = new PortraitHost().SignedIn();
        foreach (var k in new[] { "pushNotification", "news", "notification" })
            if (before.Prefs.hasKey(k)) h.Prefs.setString(k, before.Prefs.getString(k, ""));
        return Start(announcement, news, h);
    }

    [Fact]
    public void An_announcement_is_scheduled_a_minute_after_leaving_once_over_two_starts()
    {
        var h = Start();
        var n = h.Platform.Notifications;
        // Being fetched is not enough to schedule the announcement; it waits for the player to
        // leave.
        Assert.Empty(n.Scheduled);
        h.Host.Runtime.SetFocus(false);
        var (note, delay) = Assert.Single(n.Scheduled);
        Assert.Equal((new LocalNotification("The horde is here", "Pirates at the Stone Quay!"), TimeSpan.FromMinutes(1)), (note, delay));
        h.Host.Runtime.SetFocus(true);   // back within the minute: withdrawn, and due again at the next departure
        Assert.Empty(n.Scheduled);
        h.Host.Runtime.SetFocus(false);
        Assert.Single(n.Scheduled);
        // Once delivered, the announcement is spent: another return and departure schedule
        // nothing, and the count of deliveries stays at one.
        n.DeliverScheduledNow();
        h.Host.Runtime.SetFocus(true);
        h.Host.Runtime.SetFocus(false);
        Assert.Single(n.Delivered);
        Assert.Empty(n.Scheduled);

        // The same text after a restart counts as already announced, because its key came along in
        // the preferences. A different text is scheduled again and replaces the stored one in
        // full, caret included.
        var second = Again(h);
        second.Host.Runtime.SetFocus(false);
        Assert.Empty(second.Platform.Notifications.Scheduled);

        var changed = Again(second, "New tides^The ferry runs at night now.");
        changed.Host.Runtime.SetFocus(false);
        Assert.Equal("New tides", Assert.Single(changed.Platform.Notifications.Scheduled).Notification.Title);
        Assert.Equal("New tides^The ferry runs at night now.", changed.Prefs.getString("pushNotification", ""));
    }

    /// <summary>
    /// Without a caret the whole reply becomes the title and the body is empty, not null.
    /// </summary>
    [Theory]
    [InlineData(Reply.NoResult, 0)]
    [InlineData("Title only", 1)]
    public void No_announcement_shows_nothing_and_one_without_a_body_does_not_fail(string reply, int shown)
    {
        var h = Start(reply);
        h.Host.Runtime.SetFocus(false);
        Assert.Equal(shown, h.Platform.Notifications.Scheduled.Count);
        if (shown == 1) Assert.Equal(new LocalNotification("Title only", ""), h.Platform.Notifications.Scheduled[0].Notification);
    }

    [Fact]
    public void Closing_the_game_sends_what_is_due_at_once()
    {
        var h = Start();
        // The focus was never lost here, so nothing was scheduled beforehand; quitting delivers
        // directly, without the minute's delay.
        h.Host.Runtime.NotifyQuitting();
        Assert.Equal("The horde is here", Assert.Single(h.Platform.Notifications.Delivered).Title);
    }

    [Fact]
    public void The_news_marker_lights_for_news_not_seen_and_not_at_the_next_start()
    {
        var h = Start();
        // Of the reply "Horde news|Legendary hunt" the strip first shows the part before the bar.
        h.Host.WaitFor(() => h.Text("80_Panel_NewsStrip/Strip/newsText") == "Horde news", "the news");
        Assert.True(h.Host.IsActive("Canvas_UI/80_Panel_NewsStrip/Strip/notificationMarker"));
        Assert.Equal("Horde news", h.Text("80_Panel_NewsStrip/Strip/newsText"));
        // The stored news equals the server's, so the marker stays dark although the text is shown
        // again. The third host gets other news, and the marker lights once more.
        var again = Again(h);
        again.Host.WaitFor(() => again.Text("80_Panel_NewsStrip/Strip/newsText") == "Horde news", "the news again");
        Assert.False(again.Host.IsActive("Canvas_UI/80_Panel_NewsStrip/Strip/notificationMarker"));
        var changed = Again(again, news: "Fresh news");
        changed.Host.WaitFor(() => changed.Text("80_Panel_NewsStrip/Strip/newsText") == "Fresh news", "the fresh news");
        Assert.True(changed.Host.IsActive("Canvas_UI/80_Panel_NewsStrip/Strip/notificationMarker"));
    }

    [Fact]
    public void A_stored_message_is_shown_once_and_markup_stays_plain_text()
    {
        var h = new PortraitHost().SignedIn();
        // The message has to be stored before the start, which then opens the window by itself.
        h.Prefs.setString("notification", "<color=red>Ahoy</color> from the crew");
        Start(h: h);
        Assert.True(h.Shown("85_Panel_Message"));
        Assert.Equal("<color=red>Ahoy</color> from the crew", h.Text("85_Panel_Message/Window/Card/notificationText"));
        h.Host.Tap("Canvas_UI/85_Panel_Message/Window/Card/Close");
        h.Host.Step(2);
        Assert.False(h.Shown("85_Panel_Message"));
        // Closing stores the word "nothing" rather than removing the key. With that value the
        // panel closes itself again even when it is opened on purpose, as the last lines check.
        Assert.Equal("nothing", h.Prefs.getString("notification", ""));
        h.Menus.enableDisablePanel("85_Panel_Message", true);
        h.Host.Step(2);
        Assert.False(h.Shown("85_Panel_Message"));
    }
}
