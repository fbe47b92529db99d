using Corsavel.Contract;
using Corsavel.Engine;
using Corsavel.Engine.Platform;

namespace Corsavel.Game;

/// <summary>
/// A screen's statement to the game server: posted for its owner (so it is dropped with it), answered with the
/// reply, or null when no answer came.
/// </summary>
internal static class gameRequest
{
    public static Task<string?> select(Component owner, string sql) => send(owner, Scripts.SelectSql, sql);

    public static Task<string?> execute(Component owner, string sql) => send(owner, Scripts.ExecuteSql, sql);

    public static Task<string?> send(Component owner, string script, string sql) =>
        ServerRequest.Send(owner, gameSettings.Current.serverBase + script, FormFields.Sql, sql);
}
