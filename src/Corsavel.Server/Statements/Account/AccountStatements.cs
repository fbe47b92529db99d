/*
 * Saves the avatar index a player picked, refusing values outside the range before the update and
 * taking the row's id from the context's player rather than from the statement's values.
 */
using Corsavel.Contract.Statements;
using Corsavel.Contract.Templates;
using Corsavel.Server.Scripts;
using static Corsavel.Server.Storage.DbTx;

namespace Corsavel.Server.Statements.Account;

/// <summary>Stores the chosen avatar index (0 to 9) in the player's row.</summary>
internal sealed class SaveAvatarHandler : StatementHandler
{
    public override StatementTemplate Template => AccountTemplates.SaveAvatar;

    public override bool Writes => true;

    /// <summary>
    /// Both ends are allowed: 9 passes, 10 is refused.
    /// </summary>
    public override string? Check(SqlValues values) => values.GetInt("avatar") is < 0 or > 9 ? "an avatar index lies between 0 and 9" : null;

    public override Task<ScriptReply> RunAsync(StatementContext c) =>
        c.ChangeAsync("UPDATE `users` SET `avatar` = @a WHERE `id` = @id", P("a", c.Values.GetInt("avatar")), P("id", c.Player!.UserId));
}
