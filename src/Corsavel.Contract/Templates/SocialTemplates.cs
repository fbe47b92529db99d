using Corsavel.Contract.Statements;

namespace Corsavel.Contract.Templates;

/// <summary>Statements of the crew: friends and friend requests, profiles, rankings and the wager lists.</summary>
public static class SocialTemplates
{
    private const string FriendColumns =
        "SELECT username, ROW_NUMBER() OVER (ORDER BY trophies DESC) AS rank, experience, dabloons, gems, trophies FROM users ";

    /// <summary>
    /// Sent by <c>friendSpawn</c> and <c>friendInviteSpawn</c> (flag <c>setFriends</c>): the friend records of the
    /// players stored as <c>friend1</c> beside the player, ranked within the reply; at most 60.
    /// </summary>
    public static readonly StatementTemplate FriendsA = new(
        "friendSpawn.setFriends",
        Scripts.SelectSql,
        FriendColumns + "WHERE id IN (SELECT friend1 FROM friends WHERE friend2 = (SELECT id FROM users WHERE username = '{username}')) LIMIT 60",
        actingPlayer: "username");

    /// <summary>The other half (flag <c>setFriends2</c>): the players stored as <c>friend2</c> beside the player.</summary>
    public static readonly StatementTemplate FriendsB = new(
        "friendSpawn.setFriends2",
        Scripts.SelectSql,
        FriendColumns + "WHERE id IN (SELECT friend2 FROM friends WHERE friend1 = (SELECT id FROM users WHERE username = '{username}')) LIMIT 60",
        actingPlayer: "username");

    /// <summary>Sent by <c>requestSpawn</c> (flag <c>setRanks</c>): the players who asked the player to be friends; at most 30.</summary>
    public static readonly StatementTemplate Requests = new(
        "requestSpawn.setRanks",
        Scripts.SelectSql,
        FriendColumns + "WHERE id IN (SELECT requesterId FROM friendRequests WHERE userId = (SELECT id FROM users WHERE username = '{username}')) LIMIT 30",
        actingPlayer: "username");

    /// <summary>
    /// Sent by <c>friendSpawn</c> and <c>rankSpawn</c> (flag <c>myScore</c>): the player's trophies.
    /// </summary>
    public static readonly StatementTemplate MyScore = new(
        "rankSpawn.myScore",
        Scripts.SelectSql,
        "SELECT trophies FROM users WHERE username = '{username}'",
        actingPlayer: "username");

    /// <summary>
    /// Sent by <c>rankSpawn</c> (flag <c>myRank</c>): the player's place in the whole ranking (1 for the most
    /// trophies; among equal counts the earlier sign-up first, as the ranking lists them).
    /// </summary>
    public static readonly StatementTemplate MyRank = new(
        "rankSpawn.myRank",
        Scripts.SelectSql,
        "SELECT COUNT(*) + 1 FROM users WHERE trophies > (SELECT trophies FROM users WHERE username = '{username}')",
        actingPlayer: "username");

    /// <summary>Sent by <c>util</c> for <c>rankSpawn</c> (flag <c>setRanks</c>): the top twenty players. A fixed statement.</summary>
    public static readonly StatementTemplate Rankings = new(
        "util.setRanks",
        Scripts.SelectSql,
        "SELECT username, ROW_NUMBER() OVER( ORDER BY trophies DESC) AS rank, experience, dabloons,gems,trophies FROM users limit 20;");

    /// <summary>Sent by <c>addFriend</c> (flag <c>friendRequest</c>) to <c>executeSql.php</c>: asks the named player to be friends.</summary>
    public static readonly StatementTemplate FriendRequest = new(
        "addFriend.friendRequest",
        Scripts.ExecuteSql,
        "INSERT INTO friendRequests (userId, requesterId) SELECT a.id, b.id FROM users a, users b " +
        "WHERE a.username = '{friend}' AND b.username = '{username}'",
        actingPlayer: "username");

    /// <summary>Sent by <c>respondFriendRequest</c> (flag <c>addFriend</c>) to <c>executeSql.php</c>: the friendship of an accepted request.</summary>
    public static readonly StatementTemplate AcceptFriend = new(
        "respondFriendRequest.addFriend",
        Scripts.ExecuteSql,
        "INSERT INTO friends (friend1, friend2) SELECT a.id, b.id FROM users a, users b " +
        "WHERE a.username = '{username}' AND b.username = '{friend}'",
        actingPlayer: "username");

    /// <summary>Sent by <c>respondFriendRequest</c> (flag <c>deleteRequest</c>) to <c>executeSql.php</c>: the answered request goes.</summary>
    public static readonly StatementTemplate DeleteRequest = new(
        "respondFriendRequest.deleteRequest",
        Scripts.ExecuteSql,
        "DELETE FROM friendRequests WHERE userId = (SELECT id FROM users WHERE username = '{username}') " +
        "AND requesterId = (SELECT id FROM users WHERE username = '{friend}')",
        actingPlayer: "username");

    /// <summary>
    /// Sent by <c>viewUserInfo</c> (flag <c>populateUserStats</c>): gold, gems, bounty, hunts completed, hunts
    /// created, friends and avatar of any player.
    /// </summary>
    public static readonly StatementTemplate UserStats = new(
        "viewUserInfo.populateUserStats",
        Scripts.SelectSql,
        "SELECT u.dabloons, u.gems, u.trophies, (SELECT COUNT(*) FROM completedHunts c WHERE c.username = '{viewUser}'), " +
        "(SELECT COUNT(*) FROM hunts h WHERE h.creator = '{viewUser}'), " +
        "(SELECT COUNT(*) FROM friends f WHERE f.friend1 = u.id OR f.friend2 = u.id), u.avatar FROM users u WHERE u.username = '{viewUser}'");

    /// <summary>
    /// Sent by <c>wagerSpawn</c> (flag <c>getCurrentWagers</c>) to <c>selectSqlWagerCheck.php</c> when the list
    /// opens and to <c>selectSql.php</c> on a refresh: the player's wager records that are neither rejected nor archived.
    /// </summary>
    public static readonly StatementTemplate Wagers = new(
        "wagerSpawn.getCurrentWagers",
        Scripts.SelectSqlWagerCheck,
        "SELECT w.deadline, h.name, w.doubloons, w.gems, w.bounty, w.paidOut, r.status, h.id, w.id FROM wagerRequest r " +
        "JOIN wager w ON w.id = r.wagerId JOIN hunts h ON h.id = w.questNumber " +
        "WHERE r.userId = (SELECT id FROM users WHERE username = '{username}') AND r.status <> 'rejected' AND r.status <> 'archive' " +
        "ORDER BY w.id DESC LIMIT 20",
        actingPlayer: "username")
    {
        AlsoPostedTo = [Scripts.SelectSql],
    };

    /// <summary>Sent by <c>respondWager</c> (flag <c>rejectWagerRequest</c>) to <c>executeSql.php</c>.</summary>
    public static readonly StatementTemplate RejectWager = new(
        "respondWager.rejectWagerRequest",
        Scripts.ExecuteSql,
        "UPDATE wagerRequest SET status = 'rejected' WHERE wagerId = {wagerId:int} AND userId = (SELECT id FROM users WHERE username = '{username}')",
        actingPlayer: "username");

    /// <summary>Sent by <c>respondWager</c> (flag <c>archiveWagerRequest</c>) to <c>executeSql.php</c>.</summary>
    public static readonly StatementTemplate ArchiveWager = new(
        "respondWager.archiveWagerRequest",
        Scripts.ExecuteSql,
        "UPDATE wagerRequest SET status = 'archive' WHERE wagerId = {wagerId:int} AND userId = (SELECT id FROM users WHERE username = '{username}')",
        actingPlayer: "username");
}
