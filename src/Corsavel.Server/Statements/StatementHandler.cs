using System.Reflection;
using Corsavel.Contract.Statements;
using Corsavel.Server.Accounts;
using Corsavel.Server.Hosting;
using Corsavel.Server.Scripts;
using Corsavel.Server.Storage;

namespace Corsavel.Server.Statements;

/// <summary>
/// The server's own answer to one statement template of the contract: it checks the values read out of the
/// client's text and runs its own parameterised statement. Each subsystem keeps its handlers in its own
/// folder (Statements/Core, Statements/Account, Statements/Hunts, ...); they are found by reflection.
/// </summary>
public abstract class StatementHandler
{
    /// <summary>The contract template this handler answers.</summary>
    public abstract StatementTemplate Template { get; }

    /// <summary>Whether the statement changes rows (the request's transaction is then a write transaction).</summary>
    public virtual bool Writes => false;

    /// <summary>
    /// Whether the statement may be sent without a session. Only for reads of public content that the game
    /// shows before anyone has signed in; never for a template that names an acting player.
    /// </summary>
    public virtual bool AllowsAnonymous => false;

    /// <summary>
    /// Whether the statement acts only for the signed-in player. The default compares the template's acting
    /// player with the session; handlers whose statements name the player some other way (by user id) add
    /// their own test.
    /// </summary>
    public virtual bool ActsForSessionPlayer(StatementMatch match, PlayerSession? session) =>
        match.ActingPlayer is not { } name || (session != null && session.IsPlayer(name));

    /// <summary>Checks the values; answers why they are refused, or null when they are fine.</summary>
    public virtual string? Check(SqlValues values) => null;

    /// <summary>Runs the statement and answers the reply.</summary>
    public abstract Task<ScriptReply> RunAsync(StatementContext context);
}

/// <summary>What a handler gets: the values, the player, and the request's transaction.</summary>
public sealed class StatementContext
{
    internal StatementContext(StatementMatch match, PlayerSession? player, DbTx tx, ServerServices services, string script)
    {
        Match = match;
        Player = player;
        Tx = tx;
        Services = services;
        Script = script;
    }

    public StatementMatch Match { get; }

    public SqlValues Values => Match.Values;

    /// <summary>The signed-in player (null only for handlers that allow anonymous use).</summary>
    public PlayerSession? Player { get; }

    public DbTx Tx { get; }

    public SqlDialect Dialect => Tx.Dialect;

    public ServerServices Services { get; }

    /// <summary>The script the statement was posted to.</summary>
    public string Script { get; }

    /// <summary>Runs a query and answers its rows as reply text (the no-result text when there are none).</summary>
    public async Task<ScriptReply> SelectAsync(string sql, params DbParam[] ps)
    {
        var rows = await Tx.QueryAsync(sql, ps).ConfigureAwait(false);
        return rows.Count == 0 ? ScriptReply.NoResult : ScriptReply.Ok(ReplyText.Rows(rows));
    }

    /// <summary>Runs a change and answers the number of rows it touched.</summary>
    public async Task<ScriptReply> ChangeAsync(string sql, params DbParam[] ps)
    {
        var n = await Tx.ExecuteAsync(sql, ps).ConfigureAwait(false);
        return ScriptReply.Ok(Corsavel.Contract.WireNumber.Format(n));
    }

    /// <summary>A change that answers with the no-result text and is kept (an INSERT sent to selectSql.php).</summary>
    public static ScriptReply KeptWithoutRows { get; } = new(200, ScriptReply.NoResultText, true);
}

/// <summary>Every handler of the assembly, by template name; checked against the contract at start.</summary>
public static class StatementHandlers
{
    private static readonly Lazy<IReadOnlyDictionary<string, StatementHandler>> All = new(() => Discover(typeof(StatementHandlers).Assembly));

    public static IReadOnlyDictionary<string, StatementHandler> ByTemplate => All.Value;

    public static StatementHandler? For(StatementTemplate template) => ByTemplate.GetValueOrDefault(template.Name);

    public static IReadOnlyDictionary<string, StatementHandler> Discover(Assembly assembly)
    {
        var map = new Dictionary<string, StatementHandler>(StringComparer.Ordinal);
        foreach (var t in assembly.GetTypes().Where(t => !t.IsAbstract && typeof(StatementHandler).IsAssignableFrom(t)))
        {
            var h = (StatementHandler)Activator.CreateInstance(t, nonPublic: true)!;
            var known = StatementCatalogue.Default.Find(h.Template.Name);
            if (!ReferenceEquals(known, h.Template))
                throw new InvalidOperationException($"{t.Name} answers {h.Template.Name}, which is not a template of the contract");
            if (!map.TryAdd(h.Template.Name, h))
                throw new InvalidOperationException($"two handlers answer {h.Template.Name}");
            if (h.AllowsAnonymous && (h.Writes || h.Template.ActingPlayer != null))
                throw new InvalidOperationException($"{t.Name}: only reads that act for nobody may allow anonymous use");
        }
        return map;
    }
}
