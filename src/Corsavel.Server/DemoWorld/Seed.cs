/*
 * Turns a JSON file into a World and writes it to the database. Parse passes the root to Read,
 * which checks the keys that tie landmarks, businesses, hunts and players together, so the insert
 * code can look them up without testing again. SeedIfEmptyAsync writes a whole world, moved to a
 * chosen centre, while ImportHuntsAsync adds just the businesses and hunts where the file puts
 * them; both go through InsertHuntsAsync inside one write transaction. OpenDemoMerchantAsync
 * changes a player row that must already exist, so it belongs after the seeding.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Corsavel.Server.Accounts;
using Corsavel.Server.Storage;
using Microsoft.Extensions.Logging;
using static Corsavel.Server.Storage.DbTx;

namespace Corsavel.Server.DemoWorld;

/// <summary>Reads seed and hunt files, fills an empty database with the demo world, and imports hunts.</summary>
public static partial class Seed
{
    /// <summary>
    /// LoadWorld joins this to the prefix "Corsavel.Server.DemoWorld." to find the embedded
    /// resource, so the name of the resource and this value have to change together.
    /// </summary>
    public const string BuiltInName = "demo-world.json";

    /// <summary>
    /// Seed and hunt files are written by hand, so comments and trailing commas are let through;
    /// the parser's default settings reject both.
    /// </summary>
    private static readonly JsonDocumentOptions JsonOptions = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    /// <summary>
    /// A letter, then up to 31 letters or digits: "legendary" matches, "semi-rare" does not because
    /// of the hyphen.
    /// </summary>
    [GeneratedRegex("^[A-Za-z][A-Za-z0-9]{0,31}$")]
    private static partial Regex Word();

    /// <summary>
    /// There is no dot or slash in the set, so a value carries neither an extension nor a folder:
    /// "harbor-1" matches, "harbor.png" does not.
    /// </summary>
    [GeneratedRegex("^[A-Za-z0-9][A-Za-z0-9_-]{0,60}$")]
    private static partial Regex PictureName();

    /// <summary>
    /// The two shapes are 10 and 19 characters long, and Date tells them apart by that length.
    /// </summary>
    [GeneratedRegex(@"^\d{4}-\d{2}-\d{2}( \d{2}:\d{2}:\d{2})?$")]
    private static partial Regex DateText();

    /// <summary>The built-in demo world, or the given seed file.</summary>
    public static World LoadWorld(string? seedFile)
    {
        // A blank path counts as no path, so an empty setting selects the built-in world instead
        // of failing on a file with no name.
        if (!string.IsNullOrWhiteSpace(seedFile)) return ParseFile(seedFile);
        using var s = typeof(Seed).Assembly.GetManifestResourceStream("Corsavel.Server.DemoWorld." + BuiltInName)
                      ?? throw new InvalidOperationException("the built-in demo world is missing from the assembly");
        using var r = new StreamReader(s);
        return Parse(r.ReadToEnd());
    }

    /// <summary>
    /// A file that is missing, locked or denied ends in a SeedException, the same type Parse throws
    /// for broken JSON, so a caller can handle both in one place. Other exceptions pass through
    /// unchanged.
    /// </summary>
    public static World ParseFile(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new SeedException("cannot read the file: " + ex.Message);
        }
        return Parse(text);
    }

    public static World Parse(string json)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, JsonOptions);
        }
        catch (JsonException ex)
        {
            var msg = ex.Message;
            var cut = msg.IndexOf(" LineNumber:", StringComparison.Ordinal);
            if (cut > 0) msg = msg[..cut];
            throw new SeedException($"line {(ex.LineNumber ?? 0) + 1}, column {(ex.BytePositionInLine ?? 0) + 1}: not valid JSON ({msg.Trim()})");
        }
        // The document is disposed as soon as Read returns and its elements cannot be read after
        // that, so Read has to put plain strings, numbers and flags into the World, never a Node.
        using (doc) return Read(new Node(doc.RootElement, ""));
    }

    /// <summary>
    /// The order of the sections matters: businesses refer to landmarks, hunts to both, and players
    /// to hunts, so each is read after the keys it is checked against. An absent optional section
    /// leaves what the new World holds by default.
    /// </summary>
    private static World Read(Node root)
    {
        root.Object();
        var w = new World();
        // This is the point the file's coordinates are laid out around; SeedIfEmptyAsync moves
        // everything by the difference between it and the requested centre.
        if (root.Maybe("centre") is { } c)
        {
            w.CentreLatitude = c.Get("latitude").Number(-89, 89);
            w.CentreLongitude = c.Get("longitude").Number(-180, 180);
        }
        if (root.Maybe("town") is { } t)
        {
            w.Town.City = t.Get("city").ReplyText(100);
            w.Town.State = t.Maybe("state")?.ReplyText(100, true) ?? "";
            w.Town.Zip = t.Maybe("zip")?.ReplyText(16, true) ?? "";
            w.Town.Country = t.Maybe("country")?.ReplyText(64, true) ?? "";
        }
        // Keys are compared exactly, so "Mill" and "mill" are two landmarks, and a reference must
        // use the same case as the key.
        var landmarks = new Dictionary<string, Landmark>(StringComparer.Ordinal);
        foreach (var n in root.Maybe("landmarks")?.Items() ?? [])
        {
            var key = n.Get("key").Text(64);
            if (landmarks.ContainsKey(key)) throw n.Get("key").Fault($"the key \"{key}\" is used twice");
            // Hints may be left out, since a landmark can serve just to place a business. If a
            // clue uses such a landmark, ReadHunt demands hints on the clue itself.
            var lm = new Landmark(key, n.Get("name").ReplyText(200), n.Get("latitude").Number(-89, 89), n.Get("longitude").Number(-180, 180),
                n.Maybe("hints") is { } h ? Hints(h) : []);
            landmarks[key] = lm;
            w.Landmarks.Add(lm);
        }
        var businessKeys = new HashSet<string>(StringComparer.Ordinal);
        foreach (var n in root.Maybe("businesses")?.Items() ?? [])
        {
            var key = n.Get("key").Text(64);
            if (!businessKeys.Add(key)) throw n.Get("key").Fault($"the key \"{key}\" is used twice");
            // The node is kept next to its text so that the fault is raised on the landmark field
            // rather than on the business as a whole.
            var lmNode = n.Get("landmark");
            var lm = lmNode.Text(64);
            if (!landmarks.ContainsKey(lm)) throw lmNode.Fault($"no landmark has the key \"{lm}\"");
            var code = n.Get("digitCode");
            // The code stays text, because a number would lose leading zeros: "00421" has to keep
            // its five digits.
            var codeText = code.Text(5);
            if (codeText.Length != 5 || !codeText.All(char.IsAsciiDigit)) throw code.Fault("a code of five digits was expected");
            var coupons = new List<Coupon>();
            foreach (var cn in n.Maybe("coupons")?.Items() ?? [])
            {
                var image = cn.Get("image");
                var imageName = image.Text(200);
                // Unlike a puzzle picture, a coupon picture is named with its extension, in lower
                // case: "coupon-bakery.png" passes, "coupon.bakery.png" and "img/bakery.png" do
                // not.
                if (!Regex.IsMatch(imageName, "^[A-Za-z0-9][A-Za-z0-9_-]*\\.(png|jpg)$")) throw image.Fault("a picture file name such as coupon-bakery.png was expected");
                coupons.Add(new Coupon(cn.Get("couponText").ReplyText(500), cn.Get("poe").Int(0, 100000), cn.Get("featured").Bool(),
                    Date(cn.Get("startDate")), Date(cn.Get("endDate")), cn.Get("uses").Int(1, 1000), imageName));
            }
            w.Businesses.Add(new Business(key, n.Get("businessName").ReplyText(200), n.Get("creator").ReplyText(64), lm,
                n.Maybe("address")?.ReplyText(300, true) ?? "", codeText, n.Get("qrCode").ReplyText(200), n.Maybe("adText")?.ReplyText(1000, true) ?? "", coupons));
        }
        foreach (var n in root.Maybe("hunts")?.Items() ?? []) w.Hunts.Add(ReadHunt(n, landmarks, businessKeys));
        foreach (var n in root.Maybe("treasureCodes")?.Items() ?? []) w.TreasureCodes.Add(n.ReplyText(32));
        if (root.Maybe("huntSettings") is { } hs) w.HuntSettings = new HuntSetting(hs.Get("name").ReplyText(100), Date(hs.Get("startDate")));
        foreach (var (name, v) in root.Maybe("keyVariables")?.Properties() ?? []) w.KeyVariables[name] = v.ReplyText(4000, true);
        if (root.Maybe("liveEvent") is { } le) w.LiveEvent = EventSeed.Read(le, Date);
        foreach (var n in root.Maybe("news")?.Items() ?? []) w.News.Add(new NewsItem(n.Get("newsText").ReplyText(2000), n.Get("featured").Bool()));
        foreach (var n in root.Maybe("notifications")?.Items() ?? [])
            w.Notifications.Add(new NotificationRow(n).Value);
        foreach (var (name, v) in root.Maybe("videos")?.Properties() ?? []) w.Videos[name] = v.ReplyText(300);
        foreach (var n in root.Maybe("puzzleImages")?.Items() ?? [])
        {
            var url = n.Get("url");
            var urlText = url.Text(60);
            if (!PictureName().IsMatch(urlText)) throw url.Fault("a picture name of letters, digits, - and _ was expected");
            // Without a seed of its own a picture gets its place in the list counted from one:
            // with two pictures already added, the third gets 3.
            w.PuzzleImages.Add(new PuzzlePicture(urlText, n.Get("title").ReplyText(100), n.Get("motif").Text(32), n.Maybe("seed")?.Int(0, int.MaxValue) ?? w.PuzzleImages.Count + 1));
        }
        // Completed hunts are given by name, so the hunts must have been read by now. The exact
        // comparison matches that of the id dictionary from InsertHuntsAsync, where
        // SeedIfEmptyAsync looks the same names up.
        var huntNames = w.Hunts.Select(h => h.Name).ToHashSet(StringComparer.Ordinal);
        foreach (var n in root.Maybe("players")?.Items() ?? [])
        {
            var done = new List<string>();
            foreach (var d in n.Maybe("completedHunts")?.Items() ?? [])
            {
                var hn = d.Text(200);
                if (!huntNames.Contains(hn)) throw d.Fault($"no hunt is named \"{hn}\"");
                done.Add(hn);
            }
            var username = n.Get("username");
            // A seeded player's name and email go through the check used for sign-ups; an answer
            // other than null is the text of the fault.
            var problem = AccountService.CheckSignUp(username.Text(AccountService.MaxUsername), "x", n.Get("email").Text(254));
            if (problem != null) throw n.Fault(problem);
            // Name and email were read with their length limits just above, so they are taken here
            // without one. An omitted merchantStatus becomes "0", which means
            // OpenDemoMerchantAsync will not match the player: it looks for 'merchant'.
            w.Players.Add(new Player(username.Text(), n.Get("email").Text(), n.Maybe("role")?.Text(32) ?? "player",
                n.Maybe("merchantStatus")?.Text(32) ?? "0", n.Get("dabloons").Int(0, 100_000_000), n.Get("gems").Int(0, 100_000_000),
                n.Get("level").Int(0, 1000), n.Get("experience").Int(0, 100_000_000), n.Get("trophies").Int(0, 100_000_000),
                n.Get("avatar").Int(0, 9), n.Maybe("poe")?.Int(0, 100_000_000) ?? 0, n.Maybe("items")?.ReplyText(1000, true) ?? "", done));
        }
        return w;
    }

    /// <summary>
    /// Value is filled in when the struct is constructed, so a missing or overlong field faults
    /// while the file is being read and not at a later use.
    /// </summary>
    private readonly struct NotificationRow(Node n)
    {
        public Notification Value { get; } = new(n.Get("title").ReplyText(200), n.Get("body").ReplyText(2000), n.Get("active").Bool());
    }

    /// <summary>
    /// Brings both accepted forms to one width: "2026-12-01" becomes "2026-12-01 00:00:00", and a
    /// value with a time is returned as it is. With equal widths, sorting the texts also sorts the
    /// times.
    /// </summary>
    private static string Date(Node n)
    {
        var s = n.Text(19);
        if (!DateText().IsMatch(s)) throw n.Fault("a date such as 2026-12-01 or 2026-12-01 18:00:00 was expected");
        return s.Length == 10 ? s + " 00:00:00" : s;
    }

    private static List<string> Hints(Node n)
    {
        // Hints are kept as the player reads them; a maker may write a comma as "<comma>", as the clue reply does.
        var hints = n.Items().Select(h => h.ReplyText(500).Replace("<comma>", ",", StringComparison.Ordinal)).ToList();
        // The number is fixed because InsertHuntsAsync fills the columns hint1 to hint5 from
        // positions 0 to 4; a shorter list would fail there, in the middle of the inserts.
        if (hints.Count != 5) throw n.Fault($"five hints were expected, found {hints.Count}");
        return hints;
    }

    /// <summary>
    /// Resolves the landmark of each clue into a name, a position and hints, so the finished Hunt
    /// no longer depends on landmark keys. Business keys are just checked here and stay keys, since
    /// their database ids do not exist yet.
    /// </summary>
    private static Hunt ReadHunt(Node n, Dictionary<string, Landmark> landmarks, HashSet<string> businesses)
    {
        var typeNode = n.Get("type");
        var type = typeNode.Text(32);
        if (!Word().IsMatch(type)) throw typeNode.Fault("a hunt type is one word, such as normal, rare, epic or legendary");
        var clues = new List<Clue>();
        var cluesNode = n.Get("clues");
        foreach (var cn in cluesNode.Items())
        {
            string name;
            double lat, lon;
            IReadOnlyList<string> hints;
            // A clue with a landmark takes name and position from it, and any it states itself are
            // not read. A clue without one must state them, and starts with no hints.
            if (cn.Maybe("landmark") is { } lmNode)
            {
                var key = lmNode.Text(64);
                if (!landmarks.TryGetValue(key, out var lm)) throw lmNode.Fault($"no landmark has the key \"{key}\"");
                (name, lat, lon, hints) = (lm.Name, lm.Latitude, lm.Longitude, lm.Hints);
            }
            else
            {
                (name, lat, lon, hints) = (cn.Get("name").ReplyText(200), cn.Get("latitude").Number(-89, 89), cn.Get("longitude").Number(-180, 180), []);
            }
            // Hints on the clue replace the landmark's as a whole set of five; they are not merged
            // one by one.
            if (cn.Maybe("hints") is { } h) hints = Hints(h);
            // Lists that came through Hints already hold five, so this catches the empty ones: a
            // landmark without hints, or a free place, when the clue brings none.
            if (hints.Count != 5) throw cn.Fault("five hints were expected (on the clue or on its landmark)");
            // Null stands for a clue with no business and is stored as a null businessId.
            string? business = null;
            if (cn.Maybe("business") is { } bn)
            {
                business = bn.Text(64);
                if (!businesses.Contains(business)) throw bn.Fault($"no business has the key \"{business}\"");
            }
            clues.Add(new Clue(name, lat, lon, hints, business, cn.Maybe("storyText")?.ReplyText(2000, true) ?? ""));
        }
        // InsertHuntsAsync uses the first clue's position as the position of the hunt, so an empty
        // list cannot be allowed through.
        if (clues.Count == 0) throw cluesNode.Fault("a hunt needs at least one clue");
        if (clues.Count > 100) throw cluesNode.Fault("a hunt has at most 100 clues");
        // Case does not matter and repeats collapse, so "Food" and "food" set the same flag. Words
        // other than the four tested below have no effect.
        var activities = (n.Maybe("activities")?.Items() ?? []).Select(a => a.Text(16)).ToHashSet(StringComparer.OrdinalIgnoreCase);
        // Omitted optional fields get fixed values, including the creation date, so reading one
        // file twice gives hunts with equal contents.
        return new Hunt(n.Get("name").ReplyText(200), n.Get("creator").ReplyText(64), type, n.Get("category").ReplyText(64, true),
            n.Get("prize").ReplyText(200, true), n.Maybe("description")?.ReplyText(2000, true) ?? "", n.Maybe("storyText")?.ReplyText(4000, true) ?? "",
            n.Maybe("videoUrl")?.ReplyText(300) ?? "none", n.Maybe("numberOfPeople")?.ReplyText(32) ?? "1-6",
            n.Maybe("timeToComplete")?.Number(0, 100) ?? 1, n.Maybe("priceToDoActivities")?.ReplyText(32) ?? "0",
            n.Maybe("difficulty")?.ReplyText(32) ?? "Medium",
            activities.Contains("nature"), activities.Contains("active"), activities.Contains("food"), activities.Contains("shopping"),
            n.Maybe("dateCreated") is { } dc ? Date(dc) : "2026-01-01 00:00:00", clues);
    }

    /// <summary>Distance in miles between two points (haversine).</summary>
    public static double Miles(double lat1, double lon1, double lat2, double lon2)
    {
        // The earth's radius in miles; it alone sets the unit of the result.
        const double R = 3958.8;
        double Rad(double d) => d * Math.PI / 180;
        var dLat = Rad(lat2 - lat1);
        var dLon = Rad(lon2 - lon1);
        // For two points one degree of latitude apart on the same longitude, the second term is 0
        // and a is about 0.0000762; the result is then about 69.1 miles.
        var a = Math.Sin(dLat / 2) * Math.Sin(dLat / 2) + Math.Cos(Rad(lat1)) * Math.Cos(Rad(lat2)) * Math.Sin(dLon / 2) * Math.Sin(dLon / 2);
        // Rounding can lift the root slightly above 1 for points on opposite sides of the earth,
        // and Asin would then return NaN; Min keeps it in range.
        return 2 * R * Math.Asin(Math.Min(1, Math.Sqrt(a)));
    }

    /// <summary>The length in miles of the way from stop to stop, in order (a hunt's total distance).</summary>
    public static double RouteMiles<T>(IReadOnlyList<T> stops, Func<T, (double Lat, double Lon)> at)
    {
        // Adds up the legs between neighbours, with no way back to the start: latitudes 40, 41 and
        // 43 on one longitude give about 69.1 + 138.2 = 207.3 miles. No stops or a single stop
        // give 0.
        double miles = 0;
        for (var i = 1; i < stops.Count; i++)
        {
            var (from, to) = (at(stops[i - 1]), at(stops[i]));
            miles += Miles(from.Lat, from.Lon, to.Lat, to.Lon);
        }
        return miles;
    }

    /// <summary>
    /// Two servers starting at once on one empty MySQL database must not both seed: the first takes this row lock
    /// in its seeding transaction, the second waits and then finds the seeded rows there. (A SQLite write
    /// transaction holds the database's one write lock from its start.)
    /// </summary>
    internal static async Task LockSeedingAsync(DbTx tx)
    {
        // FOR UPDATE is not SQLite syntax, hence the test. The fixed order with LIMIT 1 makes all
        // servers ask for the same row, and the lock lasts until the transaction ends, so the
        // caller must do its check and its inserts in this same transaction.
        if (tx.Dialect == SqlDialect.MySql)
            await tx.QueryAsync("SELECT `version` FROM `schemaVersion` ORDER BY `version` LIMIT 1 FOR UPDATE").ConfigureAwait(false);
    }

    /// <summary>Fills the database with the world when it holds no hunts yet; answers whether it did.</summary>
    public static async Task<bool> SeedIfEmptyAsync(Database db, World world, double centreLat, double centreLon, PasswordHasher hasher,
        Action<double>? progress, ILogger log, CancellationToken ct = default)
    {
        // The whole world is moved by one offset in degrees: with a world centre at latitude 40.0
        // and a requested 41.5, dLat is 1.5 and a landmark at 40.2 is stored at 41.7.
        var dLat = centreLat - world.CentreLatitude;
        var dLon = centreLon - world.CentreLongitude;
        return await db.InTransactionAsync(true, async tx =>
        {
            // Must come before the counts. Counting first would let two servers both see empty
            // tables and both seed.
            await LockSeedingAsync(tx);
            var hunts = Convert.ToInt64(await tx.ScalarAsync("SELECT COUNT(*) FROM `hunts`"), CultureInfo.InvariantCulture);
            var keys = Convert.ToInt64(await tx.ScalarAsync("SELECT COUNT(*) FROM `keyVariables`"), CultureInfo.InvariantCulture);
            // Rows in either table are enough to leave the database alone, so one that has key
            // variables but no hunts is not seeded.
            if (hunts > 0 || keys > 0) return false;
            log.LogInformation("seeding the demo world: {Hunts} hunts, {Players} players", world.Hunts.Count, world.Players.Count);
            progress?.Invoke(0);
            // Taken once, so that the accounts and the completed hunts of this run carry the same
            // time.
            var now = Clock.Format(DateTime.UtcNow);
            var userIds = new Dictionary<string, long>(StringComparer.OrdinalIgnoreCase);
            foreach (var p in world.Players)
            {
                // Demo players cannot log in: their password hash matches no password.
                userIds[p.Username] = await tx.InsertAsync(
                    "INSERT INTO `users` (`username`, `email`, `passwordHash`, `dabloons`, `gems`, `level`, `experience`, `progress`, `items`, " +
                    "`merchantStatus`, `role`, `trophies`, `macAddress`, `avatar`, `poe`, `dateCreated`) " +
                    "VALUES (@u, @e, '!', @d, @g, @l, @x, '', @i, @m, @r, @t, 'unassigned', @a, @p, @c)",
                    P("u", p.Username), P("e", p.Email), P("d", p.Dabloons), P("g", p.Gems), P("l", p.Level), P("x", p.Experience),
                    P("i", p.Items), P("m", p.MerchantStatus), P("r", p.Role), P("t", p.Trophies), P("a", p.Avatar), P("p", p.Poe), P("c", now));
            }
            // The players count for the first tenth of the progress and the hunts for the next
            // seven: with half of the hunts written, the caller sees 0.1 + 0.7 * 0.5 = 0.45.
            progress?.Invoke(0.1);
            var huntIds = await InsertHuntsAsync(tx, world, dLat, dLon, f => progress?.Invoke(0.1 + 0.7 * f));
            // The players need a second pass because completed hunts are stored by id, and those
            // ids exist only once the hunts have been inserted.
            foreach (var p in world.Players)
            {
                var progressText = "";
                foreach (var h in p.CompletedHunts)
                {
                    var id = huntIds[h];
                    // Each entry starts with its own comma, so the text does too: hunts 3 and 7
                    // give ",3-x_0,7-x_0".
                    progressText += "," + id.ToString(CultureInfo.InvariantCulture) + "-x_0";
                    await tx.ExecuteAsync("INSERT INTO `completedHunts` (`username`, `huntId`, `completedAt`, `score`) VALUES (@u, @h, @t, 100)",
                        P("u", p.Username), P("h", id), P("t", now));
                }
                // The account was inserted with an empty progress, so a player without completed
                // hunts needs no update.
                if (progressText.Length > 0)
                    await tx.ExecuteAsync("UPDATE `users` SET `progress` = @p WHERE `id` = @id", P("p", progressText), P("id", userIds[p.Username]));
            }
            foreach (var code in world.TreasureCodes)
                await tx.ExecuteAsync("INSERT INTO `treasureCodes` (`randCode`, `used`) VALUES (@c, 'No')", P("c", code));
            if (world.HuntSettings is { } hs)
                await tx.ExecuteAsync("INSERT INTO `huntSettings` (`name`, `startDate`, `currentHunt`) VALUES (@n, @s, 1)", P("n", hs.Name), P("s", hs.StartDate));
            foreach (var (k, v) in world.KeyVariables)
                await tx.ExecuteAsync("INSERT INTO `keyVariables` (`name`, `value`) VALUES (@n, @v)", P("n", k), P("v", v));
            foreach (var n in world.News)
                await tx.ExecuteAsync("INSERT INTO `news` (`newsText`, `featured`) VALUES (@t, @f)", P("t", n.NewsText), P("f", n.Featured ? "yes" : "no"));
            foreach (var n in world.Notifications)
                await tx.ExecuteAsync("INSERT INTO `notificationSystem` (`title`, `body`, `active`) VALUES (@t, @b, @a)", P("t", n.Title), P("b", n.Body), P("a", n.Active ? 1 : 0));
            foreach (var (k, v) in world.Videos)
                await tx.ExecuteAsync("INSERT INTO `videos` (`name`, `videoUrl`) VALUES (@n, @v)", P("n", k), P("v", v));
            // Counted from one by ++order, unlike the clues of a hunt, which start at zero.
            var order = 0;
            foreach (var p in world.PuzzleImages)
                await tx.ExecuteAsync("INSERT INTO `puzzleImages` (`url`, `puzzleOrder`) VALUES (@u, @o)", P("u", p.Url), P("o", ++order));
            // This still runs inside the transaction, so a caller sees 1 shortly before the
            // commit; the returned true is the sign that the work is done.
            progress?.Invoke(1);
            return true;
        }, ct).ConfigureAwait(false);
    }

    /// <summary>
    /// Gives the demo merchant a password, so that the merchant's tools can be tried: the configured one, or a
    /// random one that is printed once on the console (never logged, and never asked for again).
    /// </summary>
    public static async Task OpenDemoMerchantAsync(Database db, string merchant, string? password, PasswordHasher hasher, ILogger log)
    {
        // A blank name turns the demo login off and leaves the accounts untouched.
        if (string.IsNullOrWhiteSpace(merchant)) return;
        // Without a configured password each call makes a new random one and overwrites the stored
        // hash, so a password printed earlier stops working.
        var chosen = !string.IsNullOrEmpty(password);
        // Twelve random bytes give exactly 16 Base64 characters with no "=" padding; replacing +
        // and / leaves letters and digits, which are easy to copy from a console.
        var secret = chosen ? password! : Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(12))
            .Replace('+', 'x').Replace('/', 'y');
        // Hashed before the transaction opens, so the database's write lock is not held during the
        // computation.
        var hash = await hasher.HashAsync(secret).ConfigureAwait(false);
        // The merchantStatus condition keeps a mistyped setting from giving this password to an
        // ordinary player; such a name matches no row and ends in the warning below.
        var n = await db.InTransactionAsync(true, tx => tx.ExecuteAsync(
            "UPDATE `users` SET `passwordHash` = @h WHERE `username` = @u AND `merchantStatus` = 'merchant'", P("h", hash), P("u", merchant))).ConfigureAwait(false);
        if (n == 0)
        {
            log.LogWarning("the demo merchant {Merchant} is not a merchant of the demo world; nobody can log in as a merchant", merchant);
            return;
        }
        log.LogInformation("the demo merchant {Merchant} can log in{How}", merchant, chosen ? " with the configured password" : "; the password is printed on the console once");
        // Reached only after the update has matched a row, so no password is shown that opens
        // nothing.
        if (!chosen) Console.Out.WriteLine($"Demo merchant: log in as {merchant} with the password {secret} (shown only this once).");
    }

    /// <summary>Loads the hunts (and the businesses they use) of a hunt maker's file; answers the number of hunts.</summary>
    public static async Task<int> ImportHuntsAsync(Database db, World world)
    {
        if (world.Hunts.Count == 0) throw new SeedException("hunts: the file holds no hunt");
        return await db.InTransactionAsync(true, async tx =>
        {
            // The zero offsets keep the file's own coordinates. Players, news, key variables and
            // the other sections of the file are not written by an import; the town is, as columns
            // of each hunt.
            await InsertHuntsAsync(tx, world, 0, 0, null);
            return world.Hunts.Count;
        }).ConfigureAwait(false);
    }

    /// <summary>
    /// Writes the businesses first, since clue rows refer to them by id, then each hunt with its
    /// clues. The result maps hunt names to new ids, which the seeding needs for completed hunts.
    /// It opens no transaction of its own and relies on the caller's.
    /// </summary>
    private static async Task<Dictionary<string, long>> InsertHuntsAsync(DbTx tx, World world, double dLat, double dLon, Action<double>? progress)
    {
        var landmarks = world.Landmarks.ToDictionary(l => l.Key, StringComparer.Ordinal);
        var businessIds = new Dictionary<string, long>(StringComparer.Ordinal);
        foreach (var b in world.Businesses)
        {
            // A business has no coordinates of its own; it stands where its landmark does, moved
            // by the same offset as the clues.
            var lm = landmarks[b.Landmark];
            var id = await tx.InsertAsync(
                "INSERT INTO `businesses` (`businessName`, `creator`, `address`, `latitude`, `longitude`) VALUES (@n, @c, @a, @la, @lo)",
                P("n", b.BusinessName), P("c", b.Creator), P("a", b.Address), P("la", lm.Latitude + dLat), P("lo", lm.Longitude + dLon));
            businessIds[b.Key] = id;
            // One current code per merchant: a merchant with a second business keeps the first one's code.
            var hasCode = Convert.ToInt64(await tx.ScalarAsync("SELECT COUNT(*) FROM `digitCodes` WHERE `username` = @u", P("u", b.Creator)), CultureInfo.InvariantCulture) > 0;
            // The count runs in the same transaction, so it also sees codes added earlier in this
            // loop. For a merchant's second business, the digit code and QR code in the file are
            // therefore not stored.
            if (!hasCode)
            {
                await tx.ExecuteAsync("INSERT INTO `digitCodes` (`username`, `code`, `qrCode`) VALUES (@u, @c, @q)",
                    P("u", b.Creator), P("c", b.DigitCode), P("q", b.QrCode));
                // The merchant's code is a one-time code of the business: it serves once, then the merchant gets the next.
                await tx.ExecuteAsync("INSERT INTO `treasureCodes` (`randCode`, `used`, `businessId`) VALUES (@c, 'No', @b)",
                    P("c", b.DigitCode), P("b", id));
            }
            // An empty advertisement means the business gets no partner row.
            if (b.AdText.Length > 0)
                await tx.ExecuteAsync("INSERT INTO `partners` (`admin`, `adText`) VALUES (@u, @t)", P("u", b.Creator), P("t", b.AdText));
            foreach (var c in b.Coupons)
            {
                await tx.ExecuteAsync(
                    "INSERT INTO `coupons` (`businessId`, `couponText`, `poe`, `feature_coupon`, `couponStartDate`, `couponEndDate`, `coupon_uses`, `image`) " +
                    "VALUES (@b, @t, @p, @f, @s, @e, @u, @i)",
                    P("b", id), P("t", c.CouponText), P("p", c.Poe), P("f", c.Featured ? 1 : 0), P("s", c.StartDate), P("e", c.EndDate), P("u", c.Uses), P("i", c.Image));
            }
        }
        var huntIds = new Dictionary<string, long>(StringComparer.Ordinal);
        var done = 0;
        foreach (var h in world.Hunts)
        {
            var miles = RouteMiles(h.Clues, c => (c.Latitude, c.Longitude));
            // The hunt is placed at its first clue; ReadHunt guarantees that there is one.
            var first = h.Clues[0];
            var id = await tx.InsertAsync(
                "INSERT INTO `hunts` (`creator`, `name`, `prize`, `latitude`, `longitude`, `type`, `description`, `zip`, `city`, `state`, " +
                "`numberOfStops`, `step`, `category`, `totalDistance`, `timeToComplete`, `numberOfPeople`, `videoUrl`, `priceToDoActivities`, " +
                "`storyText`, `country`, `difficulty`, `nature`, `active`, `food`, `shopping`, `dateCreated`) VALUES " +
                "(@creator, @name, @prize, @lat, @lon, @type, @desc, @zip, @city, @state, @stops, -1, @cat, @dist, @time, @people, @video, " +
                "@price, @story, @country, @diff, @nature, @active, @food, @shopping, @created)",
                P("creator", h.Creator), P("name", h.Name), P("prize", h.Prize), P("lat", first.Latitude + dLat), P("lon", first.Longitude + dLon),
                P("type", h.Type), P("desc", h.Description), P("zip", world.Town.Zip), P("city", world.Town.City), P("state", world.Town.State),
                P("stops", h.Clues.Count), P("cat", h.Category), P("dist", Math.Round(miles, 1)), P("time", h.TimeToComplete),
                P("people", h.NumberOfPeople), P("video", h.VideoUrl), P("price", h.PriceToDoActivities), P("story", h.StoryText),
                P("country", world.Town.Country), P("diff", h.Difficulty), P("nature", h.Nature ? 1 : 0), P("active", h.Active ? 1 : 0),
                P("food", h.Food ? 1 : 0), P("shopping", h.Shopping ? 1 : 0), P("created", h.DateCreated));
            huntIds[h.Name] = id;
            // Clues are numbered from zero by order++, so a hunt with three clues has the orders
            // 0, 1 and 2.
            var order = 0;
            foreach (var c in h.Clues)
            {
                await tx.ExecuteAsync(
                    "INSERT INTO `clues` (`huntId`, `clueOrder`, `name`, `longitude`, `latitude`, `hint1`, `hint2`, `hint3`, `hint4`, `hint5`, `businessId`, `storyText`) " +
                    "VALUES (@h, @o, @n, @lo, @la, @h1, @h2, @h3, @h4, @h5, @b, @s)",
                    P("h", id), P("o", order++), P("n", c.Name), P("lo", c.Longitude + dLon), P("la", c.Latitude + dLat),
                    P("h1", c.Hints[0]), P("h2", c.Hints[1]), P("h3", c.Hints[2]), P("h4", c.Hints[3]), P("h5", c.Hints[4]),
                    P("b", c.Business != null ? businessIds[c.Business] : null), P("s", c.StoryText));
            }
            // The cast avoids integer division, which would report 0 until the last hunt: with
            // four hunts the caller gets 0.25, 0.5, 0.75 and 1. An import passes null and gets no
            // reports.
            progress?.Invoke(++done / (double)world.Hunts.Count);
        }
        return huntIds;
    }
}
