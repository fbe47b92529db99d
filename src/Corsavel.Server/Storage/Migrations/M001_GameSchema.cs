/*
 * Declares the base tables of the database as one static list and turns that list into SQL for
 * whichever dialect is asked for. Migrator finds the class by reflection, creates it through its
 * parameterless constructor and, when step 1 is not yet recorded in schemaVersion, runs the
 * statements in list order and then records the step. Later migrations build on these tables: step
 * 153 drops loginFailures, and step 250 adds indexes to wager, users, friendRequests and
 * wagerRequest by their literal names. The list is therefore the starting point of the schema, not
 * its present state.
 */
namespace Corsavel.Server.Storage.Migrations;

/// <summary>
/// The game's tables with the columns the client's statements name, plus what the server keeps for itself
/// (password hashes, sessions, reset tokens, login failures, times of visits and redemptions).
/// </summary>
internal sealed class M001_GameSchema : IMigration
{
    /// <summary>
    /// Migrator sorts by this number, so 1 puts the step ahead of those that alter its tables. It
    /// is also the key stored in schemaVersion: under another number, a database that already holds
    /// these tables would count the step as pending and run it again. A second migration with the
    /// same number makes Discover throw.
    /// </summary>
    public int Version => 1;

    /// <summary>
    /// Goes to the log and into schemaVersion beside the version, but plays no part in deciding
    /// what is pending, so a new wording shows only in databases migrated afterwards.
    /// </summary>
    public string Name => "game tables, accounts and sessions";

    /// <summary>
    /// An edit here reaches new databases only, because one that has recorded version 1 skips the
    /// step; a change for existing databases needs a migration with a higher version. Time columns
    /// are declared with 19, the length of Clock's "yyyy-MM-dd HH:mm:ss", and dateClueGranted with
    /// 10, the length of "yyyy-MM-dd".
    /// </summary>
    public static IReadOnlyList<TableDef> Tables { get; } =
    [
        new TableDef("users").Id()
            .Text("username", 64).Text("email", 254).Text("passwordHash", 200)
            .Int("dabloons").Int("gems").Int("level", 1).Int("experience")
            .LongText("progress").LongText("items").Text("merchantStatus", 32, "0").Text("role", 32, "player")
            .Int("trophies").Text("macAddress", 128, "unassigned").Int("avatar").Int("poe")
            .Text("dateCreated", 19)
            .Unique("username").Index("email"),

        // One row per hunt: the stored fields of the hunt record (the hunt scripts add the computed ones).
        new TableDef("hunts").Id()
            .Text("creator", 64).Text("name", 200).Text("prize", 200).Real("latitude").Real("longitude")
            .Text("type", 32, "normal").LongText("description").Text("zip", 16).Text("city", 100).Text("state", 100)
            .Int("numberOfStops").Int("step", -1).Text("category", 64).Real("totalDistance").Real("timeToComplete")
            .Text("numberOfPeople", 32).Text("videoUrl", 300, "none").Text("priceToDoActivities", 32, "0")
            .LongText("storyText").Text("country", 64).Text("difficulty", 32)
            .Int("nature").Int("active").Int("food").Int("shopping").Text("dateCreated", 19)
            .Index("type").Index("city").Index("name"),

        // Hint texts are stored as the player reads them, commas included; the clue reply writes a comma
        // inside a hint as "<comma>".
        new TableDef("clues").Id()
            .Int("huntId").Int("clueOrder").Text("name", 200).Real("longitude").Real("latitude")
            .LongText("hint1").LongText("hint2").LongText("hint3").LongText("hint4").LongText("hint5")
            .IntNull("businessId").LongText("storyText")
            .Index("huntId", "clueOrder"),

        new TableDef("completedHunts").Id().Text("username", 64).Int("huntId").Text("completedAt", 19).Int("score")
            .Index("username"),
        new TableDef("visits").Id().Text("username", 64).Int("locationId").Text("visitTime", 19)
            .Index("username", "visitTime"),
        new TableDef("hintpurchase").Id().Text("hint", 32).Text("username", 64).Text("purchasedAt", 19)
            .Index("username", "hint"),
        new TableDef("huntSettings").Id().Text("name", 100).Text("startDate", 19).Int("currentHunt"),
        new TableDef("hordeLimiter").Id().Text("username", 64).Text("dateClueGranted", 10).Index("username"),
        new TableDef("reviews").Id().Int("stars").Text("username", 64).Int("huntID").LongText("reviewText")
            .Int("difficultyRating").Text("reviewTime", 19).Index("huntID"),
        new TableDef("videos").Id().Text("name", 64).Text("videoUrl", 300).Unique("name"),
        new TableDef("keyVariables").Id().Text("name", 64).LongText("value").Unique("name"),
        new TableDef("puzzleImages").Id().Text("url", 100).Int("puzzleOrder").Index("puzzleOrder"),
        new TableDef("businesses").Id().Text("businessName", 200).Text("creator", 64).LongText("address")
            .Real("latitude").Real("longitude").Index("businessName"),
        new TableDef("coupons").Id().Int("businessId").LongText("couponText").Int("poe").Int("feature_coupon")
            .Text("couponStartDate", 19).Text("couponEndDate", 19).Int("coupon_uses", 1).Text("image", 200)
            .Index("businessId"),
        new TableDef("couponsRedeemed").Id().LongText("couponText").Int("couponId").Text("user", 64)
            .Text("appVersion", 32).Text("visitTime", 19).Index("user", "couponId"),
        new TableDef("locationsDiscovered").Id().Int("businessId").Int("userId").Text("discoveredAt", 19)
            .Index("userId"),
        new TableDef("digitCodes").Id().Text("username", 64).Text("code", 16).Text("qrCode", 200)
            .Index("username").Index("qrCode"),
        new TableDef("treasureCodes").Id().Text("randCode", 32).Text("used", 8, "No").IntNull("businessId")
            .Index("randCode"),
        new TableDef("partners").Id().Text("admin", 64).LongText("adText").Index("admin"),
        new TableDef("friends").Id().Int("friend1").Int("friend2").Index("friend1").Index("friend2"),
        new TableDef("friendRequests").Id().Int("userId").Int("requesterId").Index("userId"),
        new TableDef("wager").Id().Text("deadline", 19).Int("doubloons").Int("gems").Int("bounty")
            .Int("paidOut").Int("questNumber").Int("creatorId").Text("createdAt", 19),
        new TableDef("wagerRequest").Id().Int("wagerId").Int("userId").Text("status", 32, "pending").Int("points")
            .Index("userId").Index("wagerId"),
        new TableDef("notificationSystem").Id().Text("title", 200).LongText("body").Int("active"),
        new TableDef("news").Id().LongText("newsText").Text("featured", 8, "no"),
        new TableDef("bugInfo").Id().Text("username", 64).Int("huntId").LongText("bugText").Text("reportedAt", 19),

        // The server's own tables.
        new TableDef("sessions").Id().Text("tokenHash", 64).Int("userId").Text("createdAt", 19)
            .Text("lastSeen", 19).Text("expiresAt", 19).Unique("tokenHash").Index("userId"),
        new TableDef("loginFailures").Id().Int("userId").Text("failedAt", 19).Index("userId", "failedAt"),
        new TableDef("passwordResets").Id().Text("tokenHash", 64).Int("userId").Text("createdAt", 19)
            .Text("expiresAt", 19).TextNull("usedAt", 19).Unique("tokenHash").Index("userId"),
    ];

    /// <summary>
    /// Evaluated lazily: Migrator runs each statement before it asks for the next, and inserts the
    /// version row after the last. If one fails, SQLite rolls the whole step back, while MySQL
    /// keeps the tables created so far with version 1 still unrecorded, so the next start begins
    /// again at users.
    /// </summary>
    public IEnumerable<string> Statements(SqlDialect dialect) => Tables.SelectMany(t => t.CreateStatements(dialect));
}
