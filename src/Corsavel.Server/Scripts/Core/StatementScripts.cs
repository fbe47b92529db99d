using Corsavel.Contract.Statements;
using Corsavel.Server.Statements;
using Microsoft.Extensions.Logging;

namespace Corsavel.Server.Scripts.Core;

/// <summary>
/// A script that receives one SQL statement in the field <c>sql</c>. The text is never executed: it is matched
/// to a contract template, its values are checked, and the template's handler runs the server's own
/// statement. Anything else is answered with the no-result text and one log line, and changes nothing.
/// </summary>
internal abstract class StatementScript : IScript
{
    public abstract string Path { get; }

    // The session is checked per template, since a few public reads are allowed before sign-in.
    public bool NeedsSession => false;

    public async Task<ScriptReply> HandleAsync(ScriptRequest request)
    {
        var log = request.Services.Log;
        var sql = request.Field(Corsavel.Contract.FormFields.Sql);
        var match = StatementCatalogue.Default.Match(sql, Path);
        if (match == null)
        {
            request.Services.Metrics.StatementRefused("no_template");
            log.LogWarning("{Script}: refused a statement that fits no template: {Statement}", Path, Shorten(sql));
            return ScriptReply.NoResult;
        }
        var handler = StatementHandlers.For(match.Template);
        if (handler == null)
        {
            log.LogWarning("{Script}: template {Template} has no handler on this server", Path, match.Template.Name);
            return ScriptReply.NoResult;
        }
        if (request.Session == null && !handler.AllowsAnonymous)
        {
            request.Services.Metrics.StatementRefused("no_session");
            log.LogWarning("{Script}: refused {Template}, no valid session", Path, match.Template.Name);
            return ScriptReply.Forbidden;
        }
        if (!handler.ActsForSessionPlayer(match, request.Session))
        {
            request.Services.Metrics.StatementRefused("other_player");
            log.LogWarning("{Script}: refused {Template}, it acts for another player than the session's", Path, match.Template.Name);
            return ScriptReply.Forbidden;
        }
        if (handler.Check(match.Values) is { } problem)
        {
            request.Services.Metrics.StatementRefused("bad_values");
            log.LogWarning("{Script}: refused {Template}: {Problem}", Path, match.Template.Name, problem);
            return ScriptReply.NoResult;
        }
        var tx = await request.TransactionAsync(handler.Writes).ConfigureAwait(false);
        try
        {
            return await handler.RunAsync(new StatementContext(match, request.Session, tx, request.Services, Path)).ConfigureAwait(false);
        }
        catch (System.Data.Common.DbException ex) when (!Storage.Database.IsUnavailable(ex) && !Storage.Database.IsConflict(ex))
        {
            request.Services.Metrics.DatabaseError("error");
            log.LogError("{Script}: {Template} failed: {Error}", Path, match.Template.Name, ex.Message);
            return ScriptReply.NoResult;
        }
    }

    /// <summary>A statement for the log: one line, at most 300 characters, with no control or format characters.</summary>
    internal static string Shorten(string sql)
    {
        var cut = sql.Length <= 300 ? sql : sql[..300];
        var sb = new System.Text.StringBuilder(cut.Length + 3);
        foreach (var ch in cut)
        {
            var odd = char.IsControl(ch) || char.GetUnicodeCategory(ch) is System.Globalization.UnicodeCategory.Format
                or System.Globalization.UnicodeCategory.LineSeparator or System.Globalization.UnicodeCategory.ParagraphSeparator;
            if (!odd) sb.Append(ch);
            else if (sb.Length > 0 && sb[^1] != ' ') sb.Append(' ');
        }
        return cut.Length < sql.Length ? sb.Append("...").ToString() : sb.ToString();
    }
}

internal sealed class SelectSqlScript : StatementScript
{
    public override string Path => Corsavel.Contract.Scripts.SelectSql;
}

internal sealed class ExecuteSqlScript : StatementScript
{
    public override string Path => Corsavel.Contract.Scripts.ExecuteSql;
}

internal sealed class SelectSqlWagerCheckScript : StatementScript
{
    public override string Path => Corsavel.Contract.Scripts.SelectSqlWagerCheck;
}
