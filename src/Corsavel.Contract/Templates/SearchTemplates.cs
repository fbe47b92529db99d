using Corsavel.Contract.Statements;

namespace Corsavel.Contract.Templates;

/// <summary>
/// Statements of the hunt search panel (<c>huntSearch</c>, flag <c>setSearchResults</c>, to <c>selectSql.php</c>).
/// The text is a prefix: a '%' or '_' the player types still acts as a wildcard.
/// </summary>
public static class SearchTemplates
{
    /// <summary>Cities with public hunts whose name begins with the text: city '^' state.</summary>
    public static readonly StatementTemplate Cities = new(
        "huntSearch.setSearchResults.city",
        Scripts.SelectSql,
        "SELECT DISTINCT city, state FROM hunts WHERE city LIKE '{text}%' AND step = -1");

    /// <summary>Public hunts whose name begins with the text, leaving out those the player completed: name '^' id.</summary>
    public static readonly StatementTemplate Names = new(
        "huntSearch.setSearchResults.name",
        Scripts.SelectSql,
        "SELECT name, id FROM hunts WHERE name LIKE '{text}%' AND step = -1 AND id NOT IN " +
        "(SELECT huntId FROM completedHunts WHERE username = '{username}')",
        actingPlayer: "username");

    /// <summary>Hunts the player completed whose name begins with the text: name '^' id.</summary>
    public static readonly StatementTemplate CompletedByName = new(
        "huntSearch.setSearchResults.completed",
        Scripts.SelectSql,
        "SELECT name, id FROM hunts WHERE name LIKE '{text}%' AND id IN " +
        "(SELECT huntId FROM completedHunts WHERE username = '{username}')",
        actingPlayer: "username");

    /// <summary>Every hunt the player completed (the completed mode with no text): name '^' id.</summary>
    public static readonly StatementTemplate Completed = new(
        "huntSearch.setSearchResults.allCompleted",
        Scripts.SelectSql,
        "SELECT name, id FROM hunts WHERE id IN (SELECT huntId FROM completedHunts WHERE username = '{username}')",
        actingPlayer: "username");
}
