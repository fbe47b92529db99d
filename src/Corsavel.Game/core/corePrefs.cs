namespace Corsavel.Game;

/// <summary>The names of the preference keys of the account and the stats the game mirrors from the server. Each read keeps its own default.</summary>
public static class corePrefs
{
    /// <summary>The signed-in player's name; "noAccount" (the usual default) while nobody is signed in.</summary>
    public const string Username = "username";
    /// <summary>The avatar picture's index.</summary>
    public const string AvatarChoice = "avatarChoice";
    /// <summary>The owned items, each between stars ("*rare*", "largeBoat", ...).</summary>
    public const string Items = "items";
    /// <summary>The device the account is bound to ("unassigned" before the first claim).</summary>
    public const string MacAddress = "macAddress";
    /// <summary>The last crucial news shown.</summary>
    public const string CrucialNews = "crucialNews";
    /// <summary>The hunt progress record.</summary>
    public const string Progress = "progress";
    /// <summary>The client version that last applied the stats.</summary>
    public const string VersionControl = "versionControl";
    /// <summary>The account's number.</summary>
    public const string UserId = "userId";
    /// <summary>The trophy count.</summary>
    public const string Trophies = "trophies";
    /// <summary>The account's role.</summary>
    public const string Role = "role";
    /// <summary>The merchant status.</summary>
    public const string MerchantStatus = "merchantStatus";
    /// <summary>The pieces of eight.</summary>
    public const string PoeAmount = "poeAmount";
    /// <summary>The music volume, 0 to 1 (each player's own default until set).</summary>
    public const string MusicVolume = "musicVolume";
    /// <summary>The effects volume, 0 to 1 (full volume until set).</summary>
    public const string SoundVolume = "soundVolume";
}
