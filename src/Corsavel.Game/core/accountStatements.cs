/*
 * Turns typed arguments into finished statement texts by filling named slots in the contract's
 * templates; nothing is sent from here.
 */
using Corsavel.Contract.Templates;

namespace Corsavel.Game;

/// <summary>The statements of the start-up and account screens, composed from the contract's templates.</summary>
internal static class accountStatements
{
    public static string updateInfo() => CoreTemplates.UpdateInfo.Compose();

    public static string keyValue(string key) => CoreTemplates.KeyServerVariable.Compose(("key", key));

    /// <summary>
    /// The device id fills the slot named "macAddress"; slot names here must match the template's
    /// own.
    /// </summary>
    public static string claimDevice(string deviceId, string username) =>
        CoreTemplates.ClaimDevice.Compose(("macAddress", deviceId), ("username", username));

    public static string saveAvatar(int avatar, string username) =>
        AccountTemplates.SaveAvatar.Compose(("avatar", avatar), ("username", username));
}
