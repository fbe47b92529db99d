using Corsavel.Server.Storage;
using static Corsavel.Server.Storage.DbTx;

namespace Corsavel.Server.Portal.Merchants;

/// <summary>
/// Requests to become a merchant, from the portal's page or the game's form: one waiting request per player
/// (a new one replaces the old), each in the audit log, for an operator to approve in the harbour office.
/// </summary>
internal static class MerchantRequests
{
    public static async Task FileAsync(DbTx tx, long userId, string username, string businessName, string address, string note, TimeProvider time)
    {
        var now = time.GetUtcNow().UtcDateTime;
        await tx.ExecuteAsync("DELETE FROM `merchantRequests` WHERE `userId` = @u AND `status` = 'waiting'", P("u", userId)).ConfigureAwait(false);
        await tx.ExecuteAsync("INSERT INTO `merchantRequests` (`userId`, `businessName`, `address`, `note`, `status`, `requestedAt`) VALUES (@u, @n, @a, @o, 'waiting', @t)",
            P("u", userId), P("n", businessName), P("a", address), P("o", note), P("t", Clock.Format(now))).ConfigureAwait(false);
        await PortalSession.AuditAsync(tx, username, "merchant request", businessName, now).ConfigureAwait(false);
    }
}
