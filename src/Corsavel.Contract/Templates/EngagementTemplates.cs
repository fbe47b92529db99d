using Corsavel.Contract.Statements;

namespace Corsavel.Contract.Templates;

/// <summary>Statements of the announcements, the news and the bug report.</summary>
public static class EngagementTemplates
{
    /// <summary>
    /// Sent by <c>TestNotifications</c> (flag <c>getNotification</c>) to <c>selectSql.php</c> when the main
    /// screen is created: the active announcement as title '^' body. A fixed statement.
    /// </summary>
    public static readonly StatementTemplate ActiveAnnouncement = new(
        "TestNotifications.getNotification",
        Scripts.SelectSql,
        "select title,body from notificationSystem where active = 1;");

    /// <summary>Sent by <c>getNews</c> (flag <c>getNews</c>) to <c>selectSql.php</c>: the featured news texts. A fixed statement.</summary>
    public static readonly StatementTemplate FeaturedNews = new(
        "getNews.getNews",
        Scripts.SelectSql,
        "select newsText from news where featured = 'yes';");

    /// <summary>
    /// Sent by <c>sendBugInfo</c> (flag <c>submitBug</c>) to <c>executeSql.php</c>: one bug report with the hunt
    /// being played (-999 outside a hunt).
    /// </summary>
    public static readonly StatementTemplate BugReport = new(
        "sendBugInfo.submitBug",
        Scripts.ExecuteSql,
        "INSERT INTO bugInfo (username, huntId, bugText) VALUES ('{username}', {huntId:int}, '{bugText}')",
        actingPlayer: "username");
}
