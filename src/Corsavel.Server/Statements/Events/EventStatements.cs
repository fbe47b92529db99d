using Corsavel.Contract.Statements;
using Corsavel.Contract.Templates;
using Corsavel.Server.Scripts;
using Corsavel.Server.Storage;
using static Corsavel.Server.Storage.DbTx;

namespace Corsavel.Server.Statements.Events;

/// <summary>How many horde clues the player was granted on the server's current date.</summary>
internal sealed class HordeGrantsTodayHandler : StatementHandler
{
    public override StatementTemplate Template => EventTemplates.HordeGrantsToday;

    public override Task<ScriptReply> RunAsync(StatementContext c) =>
        c.SelectAsync("SELECT COUNT(`username`) FROM `hordeLimiter` WHERE `dateClueGranted` = @d AND `username` = @u",
            P("d", Clock.FormatDate(c.Services.Time.GetUtcNow().UtcDateTime)), P("u", c.Player!.Username));
}

/// <summary>The player's own current code (merchants have one; others get the no-result text).</summary>
internal sealed class CodeOfTheDayHandler : StatementHandler
{
    public override StatementTemplate Template => EventTemplates.CodeOfTheDay;

    public override Task<ScriptReply> RunAsync(StatementContext c) =>
        c.SelectAsync("SELECT `code` FROM `digitCodes` WHERE `username` = @u ORDER BY `id` DESC LIMIT 1", P("u", c.Player!.Username));
}
