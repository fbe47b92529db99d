using Corsavel.Server.Storage;
using static Corsavel.Server.Storage.DbTx;

namespace Corsavel.Server.Accounts;

/// <summary>The table of name keys and skeletons: written with each new account, and filled in for older ones at start.</summary>
public static class UserNameIndex
{
    public static Task AddAsync(DbTx tx, long userId, string username) =>
        tx.ExecuteAsync("INSERT INTO `userNames` (`userId`, `keyHash`, `skeletonHash`) VALUES (@u, @k, @s)",
            P("u", userId), P("k", UserNames.Hash(UserNames.Key(username))), P("s", UserNames.Hash(UserNames.Skeleton(username))));

    /// <summary>
    /// Adds the players that have no entry yet (from before the table, the demo world, an import). Two older
    /// names with one key keep their accounts: the later one gets a key of its own that no typed name can have.
    /// </summary>
    public static Task BackfillAsync(Database db) => db.InTransactionAsync(true, async tx =>
    {
        // Several servers may start on one database at once and fill in the same players: the first insert wins.
        var insert = db.Dialect == SqlDialect.MySql ? "INSERT IGNORE" : "INSERT OR IGNORE";
        var missing = await tx.QueryAsync(
            "SELECT u.`id`, u.`username` FROM `users` u LEFT JOIN `userNames` n ON n.`userId` = u.`id` WHERE n.`id` IS NULL ORDER BY u.`id`");
        foreach (var row in missing)
        {
            var id = Id(row[0]);
            var name = (string)row[1]!;
            var key = UserNames.Hash(UserNames.Key(name));
            if (await tx.ScalarAsync("SELECT `id` FROM `userNames` WHERE `keyHash` = @k", P("k", key)) != null)
                key = UserNames.Hash("\u0000account " + id.ToString(System.Globalization.CultureInfo.InvariantCulture));
            await tx.ExecuteAsync(insert + " INTO `userNames` (`userId`, `keyHash`, `skeletonHash`) VALUES (@u, @k, @s)",
                P("u", id), P("k", key), P("s", UserNames.Hash(UserNames.Skeleton(name))));
        }
    });

    private static long Id(object? v) => Convert.ToInt64(v, System.Globalization.CultureInfo.InvariantCulture);
}
