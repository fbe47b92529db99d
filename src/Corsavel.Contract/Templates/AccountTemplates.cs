using Corsavel.Contract.Statements;

namespace Corsavel.Contract.Templates;

/// <summary>Statements of the account and avatar screens.</summary>
public static class AccountTemplates
{
    /// <summary>
    /// Sent by <c>saveAvatarChoice</c> (flag <c>save</c>) to <c>executeSql.php</c>: stores the chosen avatar
    /// index (0 to 9) in the player's row.
    /// </summary>
    public static readonly StatementTemplate SaveAvatar = new(
        "saveAvatarChoice.save",
        Scripts.ExecuteSql,
        "UPDATE users SET avatar = {avatar:int} WHERE username = '{username}'",
        actingPlayer: "username");
}
