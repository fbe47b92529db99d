using Corsavel.Engine.Platform;

namespace Corsavel.Desktop.Platform;

/// <summary>The desktop's ways of reaching the player outside the window: notifications over the session D-Bus.</summary>
public static class EngagementServices
{
    public static void Install(DesktopApp app)
    {
        var sender = new DBusNotificationSender();
        app.Runtime.Services.Add<ILocalNotifications>(new TimedNotifications(sender));
    }
}
