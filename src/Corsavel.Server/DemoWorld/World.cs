/*
 * Holds a demo world in memory between reading its file and filling the database. Seed.LoadWorld
 * supplies a World, and the server's start-up passes that one object to the seeding steps and to
 * DemoPictures. Its lists and dictionaries start empty and are filled in place; the entries are
 * mostly records, set once when built. Nothing here checks the values.
 */
namespace Corsavel.Server.DemoWorld;

/// <summary>A world as read from a seed or hunt maker's file (see demo-world.json for the format).</summary>
public sealed class World
{
    /// <summary>
    /// This centre stands unless whoever builds the world sets another one.
    /// </summary>
    public double CentreLatitude { get; set; } = 40.25;
    public double CentreLongitude { get; set; } = -111.663;
    public Town Town { get; set; } = new();
    public List<Landmark> Landmarks { get; } = [];
    public List<Business> Businesses { get; } = [];
    public List<Hunt> Hunts { get; } = [];
    public List<string> TreasureCodes { get; } = [];
    /// <summary>
    /// Null until set, unlike the lists, so readers must allow for a world without it. The same
    /// goes for LiveEvent.
    /// </summary>
    public HuntSetting? HuntSettings { get; set; }
    /// <summary>
    /// Ordinal comparison makes the keys case-sensitive: "Map" and "map" are two entries. Videos
    /// compares the same way.
    /// </summary>
    public Dictionary<string, string> KeyVariables { get; } = new(StringComparer.Ordinal);
    public List<NewsItem> News { get; } = [];
    public List<Notification> Notifications { get; } = [];
    public Dictionary<string, string> Videos { get; } = new(StringComparer.Ordinal);
    public List<PuzzlePicture> PuzzleImages { get; } = [];
    public List<Player> Players { get; } = [];
    public LiveEventSeed? LiveEvent { get; set; }
}

public sealed class Town
{
    public string City { get; set; } = "";
    public string State { get; set; } = "";
    public string Zip { get; set; } = "";
    public string Country { get; set; } = "";
}

/// <summary>
/// Record equality compares lists by reference, so two Landmarks with the same values but separate
/// Hints lists are unequal. This also holds for Business, Clue, Hunt and Player.
/// </summary>
public sealed record Landmark(string Key, string Name, double Latitude, double Longitude, IReadOnlyList<string> Hints);

public sealed record Coupon(string CouponText, int Poe, bool Featured, string StartDate, string EndDate, int Uses, string Image);

public sealed record Business(string Key, string BusinessName, string Creator, string Landmark, string Address,
    string DigitCode, string QrCode, string AdText, IReadOnlyList<Coupon> Coupons);

/// <summary>
/// Business is null for a clue that has none.
/// </summary>
public sealed record Clue(string Name, double Latitude, double Longitude, IReadOnlyList<string> Hints, string? Business, string StoryText);

public sealed record Hunt(string Name, string Creator, string Type, string Category, string Prize, string Description,
    string StoryText, string VideoUrl, string NumberOfPeople, double TimeToComplete, string PriceToDoActivities,
    string Difficulty, bool Nature, bool Active, bool Food, bool Shopping, string DateCreated, IReadOnlyList<Clue> Clues);

public sealed record HuntSetting(string Name, string StartDate);

public sealed record NewsItem(string NewsText, bool Featured);

public sealed record Notification(string Title, string Body, bool Active);

/// <summary>A jigsaw picture: its name (jigsaw/NAME.JPG), a title and the motif it is drawn with.</summary>
public sealed record PuzzlePicture(string Url, string Title, string Motif, int Seed);

public sealed record Player(string Username, string Email, string Role, string MerchantStatus, int Dabloons, int Gems,
    int Level, int Experience, int Trophies, int Avatar, int Poe, string Items, IReadOnlyList<string> CompletedHunts);
