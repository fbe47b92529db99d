using Corsavel.Contract.Statements;

namespace Corsavel.Contract.Templates;

/// <summary>Statements of the live events and the codes screens.</summary>
public static class EventTemplates
{
    /// <summary>
    /// Sent by <c>getNewHordeClue</c> (flag <c>checkLimitHorde</c>) to <c>selectSql.php</c> each time the horde
    /// clue panel opens: how many horde clues the player was granted on the server's current date.
    /// </summary>
    public static readonly StatementTemplate HordeGrantsToday = new(
        "getNewHordeClue.checkLimitHorde",
        Scripts.SelectSql,
        "SELECT COUNT(username) FROM hordeLimiter WHERE dateClueGranted = CURDATE() AND username = '{username}'",
        actingPlayer: "username");

    /// <summary>Sent by <c>codeOfTheDay</c> (flag <c>populateCode</c>) to <c>selectSql.php</c>: the player's own current code.</summary>
    public static readonly StatementTemplate CodeOfTheDay = new(
        "codeOfTheDay.populateCode",
        Scripts.SelectSql,
        "SELECT code FROM digitCodes WHERE username = '{username}'",
        actingPlayer: "username");
}
