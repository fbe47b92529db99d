using Corsavel.Contract.Statements;
using Corsavel.Contract.Templates;
using Corsavel.Server.Scripts;
using Corsavel.Server.Scripts.Hunts;
using Corsavel.Server.Storage;
using static Corsavel.Server.Storage.DbTx;

namespace Corsavel.Server.Statements.Hunts;

/// <summary>
/// What a search may cost: the text is a prefix of at most <see cref="MaxTextLength"/> characters whose '%'
/// and '_' still match anything, the searched columns are indexed, and at most <see cref="MaxResults"/> rows
/// come back in name order, so that '%' alone reads no further than the first page of the index.
/// </summary>
internal static class HuntSearch
{
    public const int MaxResults = 50;
    public const int MaxTextLength = 64;

    /// <summary>'!' escapes within the pattern, so the player's own '!' and backslash match themselves.</summary>
    public const string Escape = " ESCAPE '!'";

    public static string Pattern(string text) => text.Replace("!", "!!", StringComparison.Ordinal) + "%";

    public static string? CheckText(SqlValues values) =>
        values.GetText("text").Length > MaxTextLength ? $"search texts have at most {MaxTextLength} characters" : null;

    /// <summary>Rows of two fields, each cleaned of the reply's separators.</summary>
    public static async Task<ScriptReply> RowsAsync(StatementContext c, string sql, params DbParam[] ps)
    {
        var rows = await c.Tx.QueryAsync(sql, ps).ConfigureAwait(false);
        if (rows.Count == 0) return ScriptReply.NoResult;
        return ScriptReply.Ok(string.Join('|', rows.Select(r => FindLocalHuntsScript.Field(r[0]) + "^" + FindLocalHuntsScript.Field(r[1]))));
    }

    public const string Completed = "(SELECT `huntId` FROM `completedHunts` WHERE `username` = @u)";
}

internal sealed class SearchCitiesHandler : StatementHandler
{
    public override StatementTemplate Template => SearchTemplates.Cities;

    public override string? Check(SqlValues values) => HuntSearch.CheckText(values);

    public override Task<ScriptReply> RunAsync(StatementContext c) =>
        HuntSearch.RowsAsync(c,
            "SELECT DISTINCT `city`, `state` FROM `hunts` WHERE `city` LIKE @p" + HuntSearch.Escape + " AND `step` = -1 " +
            "ORDER BY `city`, `state` LIMIT " + HuntSearch.MaxResults,
            P("p", HuntSearch.Pattern(c.Values.GetText("text"))));
}

internal sealed class SearchNamesHandler : StatementHandler
{
    public override StatementTemplate Template => SearchTemplates.Names;

    public override string? Check(SqlValues values) => HuntSearch.CheckText(values);

    public override async Task<ScriptReply> RunAsync(StatementContext c)
    {
        // Hunts of a tier the player does not own are not found by name either.
        var items = (await HuntData.PlayerAsync(c.Tx, c.Player!.UserId).ConfigureAwait(false))?.Items ?? "";
        var closed = HuntAccess.Tiers.Where(t => !HuntAccess.IsOpen(t, items)).ToList();
        var notClosed = closed.Count == 0 ? "" : " AND `type` NOT IN (" + string.Join(", ", closed.Select((_, i) => "@t" + i)) + ")";
        return await HuntSearch.RowsAsync(c,
            "SELECT `name`, `id` FROM `hunts` WHERE `name` LIKE @p" + HuntSearch.Escape + " AND `step` = -1" + notClosed + " AND `id` NOT IN " +
            HuntSearch.Completed + " ORDER BY `name`, `id` LIMIT " + HuntSearch.MaxResults,
            [P("p", HuntSearch.Pattern(c.Values.GetText("text"))), P("u", c.Player.Username), .. closed.Select((t, i) => P("t" + i, t))]).ConfigureAwait(false);
    }
}

internal sealed class SearchCompletedByNameHandler : StatementHandler
{
    public override StatementTemplate Template => SearchTemplates.CompletedByName;

    public override string? Check(SqlValues values) => HuntSearch.CheckText(values);

    public override Task<ScriptReply> RunAsync(StatementContext c) =>
        HuntSearch.RowsAsync(c,
            "SELECT `name`, `id` FROM `hunts` WHERE `name` LIKE @p" + HuntSearch.Escape + " AND `id` IN " + HuntSearch.Completed +
            " ORDER BY `name`, `id` LIMIT " + HuntSearch.MaxResults,
            P("p", HuntSearch.Pattern(c.Values.GetText("text"))), P("u", c.Player!.Username));
}

internal sealed class SearchCompletedHandler : StatementHandler
{
    public override StatementTemplate Template => SearchTemplates.Completed;

    public override Task<ScriptReply> RunAsync(StatementContext c) =>
        HuntSearch.RowsAsync(c,
            "SELECT `name`, `id` FROM `hunts` WHERE `id` IN " + HuntSearch.Completed + " ORDER BY `name`, `id` LIMIT " + HuntSearch.MaxResults,
            P("u", c.Player!.Username));
}
