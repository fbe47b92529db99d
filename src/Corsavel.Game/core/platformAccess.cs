/*
 * Looks up each service anew on every call, so one registered later is picked up. With none
 * registered, the network counts as reachable, the device id is "empty", permissions are neither
 * granted nor answered, and setPermission does nothing.
 */
using Corsavel.Engine;
using Corsavel.Engine.Platform;

namespace Corsavel.Game;

/// <summary>The platform services the shell asks, with the answers used when a service is not registered.</summary>
internal static class platformAccess
{
    public static bool isReachable(Runtime runtime) =>
        runtime.Services.Get<INetworkReachability>()?.IsReachable ?? true;

    public static string deviceId(Runtime runtime) =>
        runtime.Services.Get<IDeviceIdentifier>()?.DeviceId ?? "empty";

    public static bool permissionGranted(Runtime runtime, string permission) =>
        runtime.Services.Get<IPermissionStore>()?.IsGranted(permission) ?? false;

    /// <summary>
    /// Denied counts as answered too, so permissions.ask then reports false at once without opening
    /// its dialog.
    /// </summary>
    public static bool permissionAnswered(Runtime runtime, string permission) =>
        (runtime.Services.Get<IPermissionStore>()?.Get(permission) ?? PermissionState.Unknown) != PermissionState.Unknown;

    public static void setPermission(Runtime runtime, string permission, bool granted) =>
        runtime.Services.Get<IPermissionStore>()?.Set(permission, granted ? PermissionState.Granted : PermissionState.Denied);
}
