/*
 * Checks the completed-hunt count and the puzzle picture list through a test client, writing rows
 * straight into the fixture's database between requests. The abstract class holds the tests; the
 * sealed classes at the end run them on SQLite and MariaDB by handing over their fixture. The
 * reordering test changes a shared row, so it must put that row back even when an assertion fails.
 */
using System.Net;
using Corsavel.Contract;
using Contract = Corsavel.Contract;
using Corsavel.Contract.Templates;
using Corsavel.Server.Storage;

namespace Corsavel.Server.Tests.Puzzle;

/// <summary>The puzzle scene's two requests and its pictures, on each database.</summary>
public abstract class PuzzleScriptTests(ServerFixture fx)
{
    [Fact]
    public async Task The_completed_hunt_count_is_the_signed_in_players_own()
    {
        using var c = fx.NewClient();
        var name = await c.SignUpAsync();
        // A new account counts zero, so the 2 further down can only come from the rows inserted in
        // between.
        Assert.Equal((HttpStatusCode.OK, "0"), await c.PostAsync(Contract.Scripts.GetCompletedHuntsNumber, (FormFields.Sql, name)));
        await fx.Db.InTransactionAsync(true, async tx =>
        {
            for (var i = 1; i <= 2; i++)
                await tx.ExecuteAsync("INSERT INTO `completedHunts` (`username`, `huntId`, `completedAt`, `score`) VALUES (@u, @h, '2026-12-01 10:00:00', 100)",
                    DbTx.P("u", name), DbTx.P("h", i));
        });
        Assert.Equal((HttpStatusCode.OK, "2"), await c.PostAsync(Contract.Scripts.GetCompletedHuntsNumber, (FormFields.Sql, name)));

        // Another player's count, or any count without a session, is refused.
        Assert.Equal(HttpStatusCode.Forbidden, (await c.PostAsync(Contract.Scripts.GetCompletedHuntsNumber, (FormFields.Sql, "CaptainMoss"))).Status);
        // This client never signed up and so has no session; it asks for a name that exists, which
        // leaves the missing session as the reason for the refusal.
        using var stranger = fx.NewClient();
        Assert.Equal(HttpStatusCode.Forbidden, (await stranger.PostAsync(Contract.Scripts.GetCompletedHuntsNumber, (FormFields.Sql, name))).Status);
    }

    [Fact]
    public async Task The_picture_list_is_public_and_in_the_servers_order()
    {
        using var c = fx.NewClient();
        var (status, text) = await c.SelectAsync(PuzzleTemplates.PuzzleImages.Compose());
        Assert.Equal(HttpStatusCode.OK, status);
        var names = text.Split('|');
        Assert.True(names.Length >= 7, text);
        Assert.Equal("harbour", names[0]);
        // Distinct names let the update below pick its picture by `url` and make the comparison by
        // position unambiguous.
        Assert.Equal(names.Length, names.Distinct().Count());

        // A picture moved to the front of the order is listed first.
        await fx.Db.InTransactionAsync(true, tx => tx.ExecuteAsync("UPDATE `puzzleImages` SET `puzzleOrder` = -1 WHERE `url` = @u", DbTx.P("u", names[^1])));
        try
        {
            var again = (await c.SelectAsync(PuzzleTemplates.PuzzleImages.Compose())).Text.Split('|');
            // With pictures a, b, c and c set to -1, the list must read c, a, b: the others keep
            // their order among themselves.
            Assert.Equal([names[^1], .. names[..^1]], again);
        }
        finally
        {
            // The old order value was not read beforehand, so the row gets the list's length, 7
            // for seven pictures; that is last as long as the other rows hold smaller values.
            await fx.Db.InTransactionAsync(true, tx => tx.ExecuteAsync("UPDATE `puzzleImages` SET `puzzleOrder` = @o WHERE `url` = @u",
                DbTx.P("o", names.Length), DbTx.P("u", names[^1])));
        }
    }
}

public sealed class PuzzleScriptTestsOnSqlite(SqliteServer fx) : PuzzleScriptTests(fx);

public sealed class PuzzleScriptTestsOnMariaDb(MySqlServer fx) : PuzzleScriptTests(fx);
