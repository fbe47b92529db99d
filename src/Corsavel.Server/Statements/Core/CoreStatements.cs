using Corsavel.Contract.Statements;
using Corsavel.Contract.Templates;
using Corsavel.Server.Scripts;
using static Corsavel.Server.Storage.DbTx;

namespace Corsavel.Server.Statements.Core;

/// <summary>A label's server-held value from keyVariables (shown on screens before sign-in too).</summary>
internal sealed class KeyServerVariableHandler : StatementHandler
{
    public override StatementTemplate Template => CoreTemplates.KeyServerVariable;

    public override bool AllowsAnonymous => true;

    public override string? Check(SqlValues values) => values.GetText("key").Length is 0 or > 64 ? "the key must have 1 to 64 characters" : null;

    public override Task<ScriptReply> RunAsync(StatementContext c) =>
        c.SelectAsync("SELECT `value` FROM `keyVariables` WHERE `name` = @k LIMIT 1", P("k", c.Values.GetText("key")));
}

/// <summary>The update instructions for a client below the lowest accepted version.</summary>
internal sealed class UpdateInfoHandler : StatementHandler
{
    public override StatementTemplate Template => CoreTemplates.UpdateInfo;

    public override bool AllowsAnonymous => true;

    public override Task<ScriptReply> RunAsync(StatementContext c) =>
        c.SelectAsync("SELECT `value` FROM `keyVariables` WHERE `name` = @k", P("k", Scripts.Core.GetStatsScript.UpdateInfoKey));
}

/// <summary>
/// A device claims an account that has no device yet. The claim is refused (no row changes) when the account
/// is already bound to another device, so a client cannot move an account by itself.
/// </summary>
internal sealed class ClaimDeviceHandler : StatementHandler
{
    public override StatementTemplate Template => CoreTemplates.ClaimDevice;

    public override bool Writes => true;

    public override string? Check(SqlValues values)
    {
        var mac = values.GetText("macAddress");
        if (mac.Length is 0 or > 128) return "a device identifier has 1 to 128 characters";
        if (mac is "unassigned" or "empty") return "not a device identifier";
        if (mac.Any(char.IsControl)) return "control characters in the device identifier";
        // It comes back in the stats record, which the separators would cut apart.
        return mac.Contains(Corsavel.Contract.Reply.RecordSeparator) || mac.Contains(Corsavel.Contract.Reply.FieldSeparator)
            ? "a separator in the device identifier" : null;
    }

    public override Task<ScriptReply> RunAsync(StatementContext c) =>
        c.ChangeAsync("UPDATE `users` SET `macAddress` = @m WHERE `id` = @id AND (`macAddress` IN ('unassigned', '', 'empty') OR `macAddress` = @m)",
            P("m", c.Values.GetText("macAddress")), P("id", c.Player!.UserId));
}
