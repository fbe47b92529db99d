using Corsavel.Contract.Statements;

namespace Corsavel.Contract.Templates;

/// <summary>Statements of the hunt road: videos, progress, hints, finds, rewards, the map bounds and reviews.</summary>
public static class HuntTemplates
{
    /// <summary>
    /// Sent by <c>addScene</c> (flag <c>goVideo</c>) to <c>selectSql.php</c>: the link of one of the three
    /// tutorial videos ("creationTutorial", "huntsTutorial", "openingStory").
    /// </summary>
    public static readonly StatementTemplate VideoUrl = new(
        "addScene.goVideo",
        Scripts.SelectSql,
        "select videoUrl from videos where name = '{name}';");

    /// <summary>
    /// Sent by <c>nextClue</c> through <c>utilities</c> (flag <c>setStats</c>) to <c>executeSql.php</c> when a
    /// hunt is started for the first time: the old progress text followed by the new entry ",H-0_0".
    /// </summary>
    public static readonly StatementTemplate StartHuntProgress = new(
        "nextClue.setStats",
        Scripts.ExecuteSql,
        "UPDATE users SET progress = '{progress}' WHERE username = '{username}'",
        actingPlayer: "username");

    /// <summary>
    /// Sent by <c>hintCheck</c> (purpose SELECT) to <c>selectSql.php</c>: the player's purchase of one hint,
    /// by its request id "H-N_i"; no row means the hint is not owned yet.
    /// </summary>
    public static readonly StatementTemplate HintOwned = new(
        "hintCheck.SELECT",
        Scripts.SelectSql,
        "SELECT * FROM hintpurchase WHERE username = '{username}' AND hint = '{hint}'",
        actingPlayer: "username");

    /// <summary>Sent by <c>hintCheck</c> (purpose UPDATE) to <c>executeSql.php</c>: records a bought hint.</summary>
    public static readonly StatementTemplate RecordHint = new(
        "hintCheck.UPDATE",
        Scripts.ExecuteSql,
        "INSERT INTO hintpurchase (hint, username) VALUES ('{hint}', '{username}')",
        actingPlayer: "username");

    /// <summary>
    /// Sent by <c>clueUnlock</c> (flag <c>checkHints</c>) to <c>selectSql.php</c>: how many hints of the current
    /// clue the player owns. The pattern is "H-N", an escaped underscore, and one single-character wildcard.
    /// </summary>
    public static readonly StatementTemplate CountHints = new(
        "clueUnlock.checkHints",
        Scripts.SelectSql,
        @"SELECT COUNT(hint) FROM hintpurchase WHERE username = '{username}' AND hint LIKE '{clue}\__'",
        actingPlayer: "username");

    /// <summary>
    /// Sent by <c>utilities</c> (flag <c>hintPurchaseCheck</c>) to <c>selectSql.php</c>: the player's dabloons
    /// before a hint is charged. The shop's dabloon purchases ask with the same statement.
    /// </summary>
    public static readonly StatementTemplate DabloonBalance = new(
        "utilities.hintPurchaseCheck",
        Scripts.SelectSql,
        "SELECT dabloons FROM users WHERE username = '{username}'",
        actingPlayer: "username");

    /// <summary>
    /// Sent by <c>utilities</c> (flag <c>setStats</c>) to <c>executeSql.php</c>: charges the price of a hint
    /// (100, 300 with a small boat, 500 with a large boat).
    /// </summary>
    public static readonly StatementTemplate ChargeHint = new(
        "utilities.setStats.hint",
        Scripts.ExecuteSql,
        "UPDATE users SET dabloons = dabloons - {price:int} WHERE username = '{username}'",
        actingPlayer: "username");

    /// <summary>
    /// Sent by <c>gps</c> through <c>utilities</c> (flag <c>doNothing</c>) to <c>executeSql.php</c>: the visit of
    /// the clue just found; the clue id travels as a bare number.
    /// </summary>
    public static readonly StatementTemplate RecordVisit = new(
        "gps.visit",
        Scripts.ExecuteSql,
        "INSERT INTO visits (username, locationId) VALUES ('{username}', {locationId:int})",
        actingPlayer: "username");

    /// <summary>
    /// Sent by <c>gps</c> (flag <c>insertCompletedHuntRow</c>) to <c>selectSql.php</c> when the last clue is
    /// found; it returns no row, so the expected reply is the no-result text.
    /// </summary>
    public static readonly StatementTemplate CompleteHunt = new(
        "gps.insertCompletedHuntRow",
        Scripts.SelectSql,
        "INSERT INTO completedHunts (username, huntId) VALUES ('{username}', {huntId:int})",
        actingPlayer: "username");

    /// <summary>
    /// Sent by <c>gps</c> (flag <c>setStats</c>) to <c>executeSql.php</c>: the reward of a clue found before the
    /// last one, with the progress entry of the hunt advanced.
    /// </summary>
    public static readonly StatementTemplate ClueReward = new(
        "gps.setStats.clue",
        Scripts.ExecuteSql,
        "UPDATE users SET dabloons = dabloons + {dabloons:int}, experience = experience + {experience:int}, " +
        "trophies = trophies + {trophies:int}, progress = '{progress}' WHERE username = '{username}'",
        actingPlayer: "username");

    /// <summary>
    /// Sent by <c>gps</c> (flag <c>setStats</c>) to <c>executeSql.php</c>: the reward of the last clue, with the
    /// hunt's progress entry marked complete.
    /// </summary>
    public static readonly StatementTemplate HuntReward = new(
        "gps.setStats.hunt",
        Scripts.ExecuteSql,
        "UPDATE users SET dabloons = dabloons + {dabloons:int}, experience = experience + {experience:int}, " +
        "gems = gems + {gems:int}, trophies = trophies + {trophies:int}, progress = '{progress}' WHERE username = '{username}'",
        actingPlayer: "username");

    /// <summary>
    /// Sent by <c>menus</c> through <c>utilities</c> (flag <c>getBoundaries</c>) to <c>selectSql.php</c>: the
    /// largest and smallest longitude and latitude of the hunt's clues, in that order.
    /// </summary>
    public static readonly StatementTemplate Boundaries = new(
        "utilities.getBoundaries",
        Scripts.SelectSql,
        "SELECT MAX(longitude) AS locData FROM clues WHERE id IN ({ids:ids}) " +
        "UNION ALL SELECT MIN(longitude) FROM clues WHERE id IN ({ids:ids}) " +
        "UNION ALL SELECT MAX(latitude) FROM clues WHERE id IN ({ids:ids}) " +
        "UNION ALL SELECT MIN(latitude) FROM clues WHERE id IN ({ids:ids})");

    /// <summary>Sent by <c>submitReview</c> (flag <c>goHome</c>) to <c>executeSql.php</c>: one review of a completed hunt.</summary>
    public static readonly StatementTemplate Review = new(
        "submitReview.goHome",
        Scripts.ExecuteSql,
        "INSERT INTO reviews (stars, username, huntID, reviewText, difficultyRating) " +
        "VALUES ({stars:int}, '{username}', {huntID:int}, '{reviewText}', {difficultyRating:int})",
        actingPlayer: "username");
}
