namespace Corsavel.Game;

/// <summary>The names of the preference keys of the news and the notices. Each read keeps its own default.</summary>
public static class engagementPrefs
{
    /// <summary>The push notice shown last, so the same one is not shown twice.</summary>
    public const string PushNotification = "pushNotification";
    /// <summary>The news seen last; a different one lights the news marker.</summary>
    public const string News = "news";
    /// <summary>A notice one screen leaves for the next to show ("nothing" once shown).</summary>
    public const string Notification = "notification";
}
