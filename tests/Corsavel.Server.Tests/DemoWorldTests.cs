/*
 * Checks the demo world from its seed file to the rows and pictures made from it. DemoWorldTests
 * queries the seeded database, once on SQLite and once on MariaDB, through two subclasses.
 * SeedFileTests covers parsing, seeding around another centre and importing a hunt file through
 * the program's entry point, on a database of its own. PictureTests draws the pictures and
 * measures their pixels, and the last class checks the length of a route. Tests that write files
 * use a new temporary folder and delete it in a finally block.
 */
using System.Globalization;
using Corsavel.Server.DemoWorld;
using Corsavel.Server.Pictures;
using Corsavel.Server.Storage;
using Microsoft.Extensions.Logging.Abstractions;
using SkiaSharp;

namespace Corsavel.Server.Tests;

/// <summary>The seeded demo world, as the database holds it.</summary>
public abstract class DemoWorldTests(ServerFixture fx)
{
    /// <summary>
    /// Reads in a transaction opened for reading. A row is an array in the order of the selected
    /// columns, so changing a SELECT list also changes the indexes its test uses.
    /// </summary>
    private Task<List<object?[]>> Rows(string sql) => fx.Db.InTransactionAsync(false, tx => tx.QueryAsync(sql));

    /// <summary>
    /// Column values arrive as objects whose number type can differ between the databases, so they
    /// are converted and not cast.
    /// </summary>
    private static double D(object? v) => Convert.ToDouble(v, CultureInfo.InvariantCulture);

    [Fact]
    public async Task Hunts_of_every_tier_have_three_to_eight_clues_within_walking_distance()
    {
        var hunts = await Rows("SELECT `id`, `type`, `numberOfStops`, `step`, `storyText` FROM `hunts`");
        Assert.True(hunts.Count >= 8);
        var types = hunts.Select(h => (string)h[1]!).ToHashSet();
        Assert.Superset(new HashSet<string> { "normal", "rare", "epic", "legendary" }, types);
        // The order by hunt and clueOrder matters, because the distances below are taken between
        // neighbours in this list.
        var clues = await Rows("SELECT `huntId`, `clueOrder`, `latitude`, `longitude`, `hint1`, `hint2`, `hint3`, `hint4`, `hint5` FROM `clues` ORDER BY `huntId`, `clueOrder`");
        foreach (var h in hunts)
        {
            // Both ids are converted first: comparing the boxed objects with == would compare
            // references and match nothing. Where keeps the clue order from the query.
            var mine = clues.Where(c => Convert.ToInt64(c[0]) == Convert.ToInt64(h[0])).ToList();
            Assert.InRange(mine.Count, 3, 8);
            Assert.Equal(mine.Count, Convert.ToInt32(h[2]));
            Assert.Equal(-1L, Convert.ToInt64(h[3]));
            Assert.NotEmpty((string)h[4]!);
            // Starts at 1 because a leg needs a clue before it; each leg may be at most 0.75 miles
            // long.
            for (var i = 1; i < mine.Count; i++)
                Assert.InRange(Seed.Miles(D(mine[i - 1][2]), D(mine[i - 1][3]), D(mine[i][2]), D(mine[i][3])), 0, 0.75);
            // The slice from index 4 holds the five hints, since the four columns before it are
            // the hunt, the order and the position.
            Assert.All(mine, c => Assert.All(c[4..], hint => Assert.False(string.IsNullOrWhiteSpace((string?)hint))));
        }
        Assert.Contains(clues, c => c[4..].Any(hint => ((string)hint!).Contains(',')));
        // The town lies around the default centre.
        Assert.All(clues, c => Assert.True(Math.Abs(D(c[2]) - 40.25) < 0.02 && Math.Abs(D(c[3]) + 111.663) < 0.02));
    }

    [Fact]
    public async Task Businesses_at_clues_offer_featured_coupons_and_their_merchants_have_codes()
    {
        // The inner join leaves out clues without a business, and DISTINCT lists a business once
        // even if several clues use it.
        var atClues = await Rows("SELECT DISTINCT c.`businessId`, b.`creator` FROM `clues` c JOIN `businesses` b ON b.`id` = c.`businessId`");
        Assert.NotEmpty(atClues);
        foreach (var r in atClues)
        {
            // Exactly one featured coupon is required, so a second one fails the test just as a
            // missing one does. The id is converted to a number before it goes into the SQL text.
            Assert.Equal(1, (await Rows($"SELECT `id` FROM `coupons` WHERE `feature_coupon` = 1 AND `businessId` = {Convert.ToInt64(r[0])}")).Count);
            // The code belongs to the business's creator and is looked up by username. A merchant
            // without a code gives no row, and the test then fails at the next line.
            var code = await fx.Db.InTransactionAsync(false, tx => tx.QueryRowAsync("SELECT `code`, `qrCode` FROM `digitCodes` WHERE `username` = @u", DbTx.P("u", r[1])));
            // The code is compared as text, so one with leading zeros still has to show five
            // digits.
            Assert.Matches("^[0-9]{5}$", (string)code![0]!);
        }
    }

    [Fact]
    public async Task The_world_has_its_settings_news_videos_pictures_codes_and_players()
    {
        // ToDictionary throws on a repeated key, so this also requires the setting names to be
        // unique.
        var keys = (await Rows("SELECT `name`, `value` FROM `keyVariables`")).ToDictionary(r => (string)r[0]!, r => (string)r[1]!);
        Assert.Equal("1", keys["lowestVersion"]);
        Assert.NotEmpty(keys["updateInfo"]);
        Assert.NotEmpty(keys["crucialNews"]);
        Assert.Single(await Rows("SELECT `startDate` FROM `huntSettings` WHERE `currentHunt` = 1"));
        Assert.NotEmpty(await Rows("SELECT `newsText` FROM `news` WHERE `featured` = 'yes'"));
        Assert.Single(await Rows("SELECT `title`, `body` FROM `notificationSystem` WHERE `active` = 1"));
        Assert.Equal(3, (await Rows("SELECT `videoUrl` FROM `videos` WHERE `name` IN ('creationTutorial', 'huntsTutorial', 'openingStory')")).Count);
        Assert.True((await Rows("SELECT `url` FROM `puzzleImages` ORDER BY `puzzleOrder`")).Count >= 8);
        Assert.True((await Rows("SELECT `randCode` FROM `treasureCodes` WHERE `used` = 'No'")).Count >= 5);
        // The demo players are found by their e-mail domain. Accounts that other tests sign up in
        // the same database use another domain and do not disturb the exact count of 12.
        var players = await Rows("SELECT `trophies`, `progress` FROM `users` WHERE `email` LIKE '%@demo.corsavel.invalid'");
        Assert.Equal(12, players.Count);
        Assert.True(players.Select(p => Convert.ToInt64(p[0])).Distinct().Count() >= 10);
        Assert.Contains(players, p => ((string)p[1]!).Contains("-x_0"));
    }

    [Fact]
    public async Task Demo_players_cannot_be_logged_into()
    {
        using var c = fx.NewClient();
        // (On a database kept between runs the account may be locked by earlier runs: either refusal will do.)
        var (_, text) = await c.PostAsync("loginUser.php", ("username", "CaptainMoss"), ("password", "!"));
        Assert.NotEqual("login validated", text);
        // The refusal must not leave a session cookie behind, whichever message came back.
        Assert.Empty(c.Cookies.GetAllCookies());
    }
}

public sealed class DemoWorldTestsOnSqlite(SqliteServer fx) : DemoWorldTests(fx);

public sealed class DemoWorldTestsOnMariaDb(MySqlServer fx) : DemoWorldTests(fx);

public sealed class SeedFileTests
{
    /// <summary>
    /// A valid landmark with the key "a" and five hints. It is a constant so that it can be joined
    /// into the attribute arguments below, which must be constants.
    /// </summary>
    private const string Landmark = """{ "key": "a", "name": "A", "latitude": 1, "longitude": 2, "hints": ["1","2","3","4","5"] }""";

    /// <summary>
    /// The expected part of a message gives the place as a path, such as hunts[0].clues[0].landmark
    /// for a clue that asks for "b" when only "a" exists. A clue's own hints count even if its
    /// landmark has five. The hunt of type "two words" also has no clues, yet the message must name
    /// its type.
    /// </summary>
    [Theory]
    [InlineData("{ \"hunts\": [ }", "line 1, column")]
    [InlineData("{ \"landmarks\": [" + Landmark + "], \"hunts\": [ { \"name\": \"H\", \"creator\": \"c\", \"type\": \"rare\", \"category\": \"x\", \"prize\": \"p\", \"clues\": [ { \"landmark\": \"b\" } ] } ] }", "hunts[0].clues[0].landmark: no landmark has the key \"b\"")]
    [InlineData("{ \"landmarks\": [" + Landmark + "], \"hunts\": [ { \"name\": \"H\", \"creator\": \"c\", \"type\": \"rare\", \"category\": \"x\", \"prize\": \"p\", \"clues\": [ { \"landmark\": \"a\", \"hints\": [\"only one\"] } ] } ] }", "hunts[0].clues[0].hints: five hints were expected, found 1")]
    [InlineData("{ \"hunts\": [ { \"name\": \"H\", \"creator\": \"c\", \"type\": \"two words\", \"category\": \"x\", \"prize\": \"p\", \"clues\": [] } ] }", "hunts[0].type:")]
    [InlineData("{ \"hunts\": [ { \"name\": \"H\", \"creator\": \"c\", \"type\": \"epic\", \"category\": \"x\", \"prize\": \"p\", \"clues\": [] } ] }", "hunts[0].clues: a hunt needs at least one clue")]
    [InlineData("{ \"hunts\": [ { \"creator\": \"c\" } ] }", "hunts[0].type: missing")]
    [InlineData("{ \"landmarks\": [ { \"key\": \"a\", \"name\": \"A|B\", \"latitude\": 1, \"longitude\": 2 } ] }", "landmarks[0].name: may not contain |")]
    [InlineData("{ \"landmarks\": [ { \"key\": \"a\", \"name\": \"A\", \"latitude\": 100, \"longitude\": 2 } ] }", "landmarks[0].latitude: must lie between")]
    [InlineData("[1, 2]", "the file: an object")]
    public void A_malformed_file_is_refused_with_a_message_naming_the_place(string json, string expected)
    {
        // Parsing alone has to fail, before any database is involved.
        var ex = Assert.Throws<SeedException>(() => Seed.Parse(json));
        Assert.Contains(expected, ex.Message);
    }

    [Fact]
    public void The_built_in_world_reads_cleanly()
    {
        // Null selects the built-in world and not a file given by path.
        var w = Seed.LoadWorld(null);
        Assert.True(w.Hunts.Count >= 8);
        Assert.Equal(12, w.Players.Count);
        Assert.All(w.Hunts, h => Assert.All(h.Clues, c => Assert.Equal(5, c.Hints.Count)));
    }

    [Fact]
    public async Task Seeding_moves_the_town_to_another_centre_and_import_adds_a_makers_hunts()
    {
        // The random name keeps test runs that happen at the same time out of each other's
        // folders.
        var dir = Path.Combine(Path.GetTempPath(), "corsavel-server-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var dbPath = Path.Combine(dir, "w.db");
            var db = new Database(DatabaseTarget.Sqlite(dbPath));
            // The tables must exist before seeding, so the migration comes first.
            await Migrator.MigrateAsync(db, NullLogger.Instance);
            var world = Seed.LoadWorld(null);
            // The first call fills the empty database and returns true. The second finds it
            // filled, changes nothing and returns false.
            Assert.True(await Seed.SeedIfEmptyAsync(db, world, 51.5, -0.12, new Accounts.PasswordHasher(1000), null, NullLogger.Instance));
            Assert.False(await Seed.SeedIfEmptyAsync(db, world, 51.5, -0.12, new Accounts.PasswordHasher(1000), null, NullLogger.Instance));
            // Counts the clues outside a box of 0.02 degrees around the new centre, and none may
            // be there. The centre's longitude is -0.12, so subtracting it becomes + 0.12.
            var far = await db.InTransactionAsync(false, tx => tx.ScalarAsync("SELECT COUNT(*) FROM `clues` WHERE ABS(`latitude` - 51.5) > 0.02 OR ABS(`longitude` + 0.12) > 0.02"));
            Assert.Equal(0L, Convert.ToInt64(far));

            var file = Path.Combine(dir, "maker.json");
            await File.WriteAllTextAsync(file, """
                { "landmarks": [ { "key": "a", "name": "Old Well", "latitude": 51.5, "longitude": -0.12, "hints": ["Deep","Wet","Round","Stone","Bucket, rope"] } ],
                  "hunts": [ { "name": "Well Hunt", "creator": "Maker", "type": "normal", "category": "Family", "prize": "A coin",
                               "clues": [ { "landmark": "a" }, { "name": "Gate", "latitude": 51.501, "longitude": -0.121, "hints": ["1","2","3","4","5"] }, { "landmark": "a" } ] } ] }
                """);
            // Goes through the program's entry point with the same database file, so the
            // arguments, the reading and the exit code are tested together.
            Assert.Equal(0, await Program.Main(["import", file, "--db", "sqlite:" + dbPath]));
            var stops = await db.InTransactionAsync(false, tx => tx.ScalarAsync("SELECT `numberOfStops` FROM `hunts` WHERE `name` = 'Well Hunt'"));
            // The well is used by two of the three clues and counts each time, so the hunt has 3
            // stops although it visits two places.
            Assert.Equal(3L, Convert.ToInt64(stops));

            // The file is overwritten with a hunt that lacks its other fields. The import must
            // return 1 and leave no row of it behind.
            await File.WriteAllTextAsync(file, "{ \"hunts\": [ { \"name\": \"Broken\" } ] }");
            Assert.Equal(1, await Program.Main(["import", file, "--db", "sqlite:" + dbPath]));
            Assert.Equal(0L, Convert.ToInt64(await db.InTransactionAsync(false, tx => tx.ScalarAsync("SELECT COUNT(*) FROM `hunts` WHERE `name` = 'Broken'"))));
        }
        finally
        {
            // Pooled connections keep the database file open after use, and on Windows an open
            // file would make the deletion below fail.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(dir, true);
        }
    }
}

public sealed class PictureTests
{
    [Fact]
    public void Jigsaw_pictures_are_large_jpegs_that_differ_from_each_other()
    {
        var world = Seed.LoadWorld(null);
        var dir = Path.Combine(Path.GetTempPath(), "corsavel-server-tests", Guid.NewGuid().ToString("N"));
        try
        {
            PictureMaker.EnsurePictures(world, Path.Combine(dir, "jigsaw"), Path.Combine(dir, "images"), null, NullLogger.Instance);
            var means = new List<(double R, double G, double B)>();
            // Each picture is reduced to its mean red, green and blue, which the pairwise
            // comparison after this loop works on.
            foreach (var p in world.PuzzleImages)
            {
                using var bmp = SKBitmap.Decode(Path.Combine(dir, "jigsaw", p.Url + ".JPG"));
                Assert.True(bmp.Width >= 1600 && bmp.Height >= 1200, p.Url);
                double r = 0, g = 0, b = 0;
                var n = 0;
                // Reads one pixel in 37 each way: for 1600 x 1200 that is 44 x 33 = 1452 samples
                // instead of 1.92 million. The inner loop counts them in n.
                for (var y = 0; y < bmp.Height; y += 37)
                    for (var x = 0; x < bmp.Width; x += 37, n++)
                    {
                        var c = bmp.GetPixel(x, y);
                        (r, g, b) = (r + c.Red, g + c.Green, b + c.Blue);
                    }
                means.Add((r / n, g / n, b / n));
            }
            for (var i = 0; i < means.Count; i++)
                for (var j = i + 1; j < means.Count; j++)
                {
                    // Adds up the differences of the three means. Two pictures that differ by 2 in
                    // each colour reach 6, which is still too close, as the sum must be greater
                    // than 6.
                    var d = Math.Abs(means[i].R - means[j].R) + Math.Abs(means[i].G - means[j].G) + Math.Abs(means[i].B - means[j].B);
                    Assert.True(d > 6, $"{world.PuzzleImages[i].Url} and {world.PuzzleImages[j].Url} look alike");
                }
            Assert.All(world.Businesses.SelectMany(b => b.Coupons), c => Assert.True(File.Exists(Path.Combine(dir, "images", c.Image))));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Follows one folder through requests and a full drawing: a missing picture, one left by an
    /// older version, a name that is no demo picture, and finally the rest.
    /// </summary>
    [Fact]
    public async Task A_picture_asked_for_is_drawn_then_and_once_and_an_old_painting_is_drawn_again()
    {
        var world = Seed.LoadWorld(null);
        var dir = Path.Combine(Path.GetTempPath(), "corsavel-server-tests", Guid.NewGuid().ToString("N"));
        try
        {
            string jigsaw = Path.Combine(dir, "jigsaw"), images = Path.Combine(dir, "images");
            var first = Path.Combine(jigsaw, world.PuzzleImages[0].Url + ".JPG");
            var second = Path.Combine(jigsaw, world.PuzzleImages[1].Url + ".JPG");
            Directory.CreateDirectory(jigsaw);
            // The second picture exists but is plain text, and the version file below names an
            // older version. A mere check that the file exists would leave it as it is.
            File.WriteAllText(second, "an older painting");
            File.WriteAllText(Path.Combine(jigsaw, "paintings.version"), "town-0");

            var pictures = new DemoPictures(world, jigsaw, images, NullLogger.Instance);
            // Eight requests for one missing picture run at the same time, and each must complete
            // with the file ready to be read.
            await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => pictures.WhenDrawnAsync(first)));
            using (var bmp = SKBitmap.Decode(first)) Assert.Equal(PictureMaker.JigsawWidth, bmp.Width);
            // Only what was asked for is drawn; a name that is not a demo picture is not waited for.
            Assert.Equal(new[] { Path.GetFileName(first), Path.GetFileName(second), "paintings.version" }.Order(), Directory.GetFiles(jigsaw).Select(Path.GetFileName).Order());
            Assert.True(pictures.WhenDrawnAsync(Path.Combine(jigsaw, "upload.JPG")).IsCompletedSuccessfully);

            // Remembered before the remaining pictures are drawn, so that the comparison after
            // DrawAll shows whether the first one was written again.
            var written = File.GetLastWriteTimeUtc(first);
            await pictures.WhenDrawnAsync(second);
            // Decode gives null for a file it cannot read as a picture, so a bitmap here means
            // that the text was replaced.
            using (var bmp = SKBitmap.Decode(second)) Assert.NotNull(bmp); // the older painter's file was drawn again
            pictures.DrawAll();
            Assert.Equal(written, File.GetLastWriteTimeUtc(first)); // drawn once in this run
            Assert.All(world.PuzzleImages, p => Assert.True(File.Exists(Path.Combine(jigsaw, p.Url + ".JPG"))));
            Assert.Equal(PictureMaker.PaintingsVersion, File.ReadAllText(Path.Combine(jigsaw, "paintings.version")));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// A large board must stay solvable: cut into 20 x 20, nearly every piece of every picture shows detail of its
    /// own (its brightness varies inside it), and no two pieces of a picture look alike.
    /// </summary>
    [Fact]
    public void Every_piece_of_a_large_cut_shows_detail_and_none_looks_like_another()
    {
        var world = Seed.LoadWorld(null);
        const int cut = 20;
        // Assert.All goes through every picture and reports the failures together, so one run
        // shows which of them need work.
        Assert.All(world.PuzzleImages, p =>
        {
            // The picture is compressed to JPEG and read back before it is measured, so that
            // detail lost in compression does not count as detail.
            using var painted = PictureMaker.DrawJigsaw(p);
            using var jpeg = painted.Encode(SKEncodedImageFormat.Jpeg, 90);
            using var bmp = SKBitmap.Decode(jpeg);
            // Whole-number division gives 80 x 60 pixels a piece for a 1600 x 1200 picture. Pixels
            // left over at the right and bottom edges are not measured.
            var (pw, ph) = (bmp.Width / cut, bmp.Height / cut);
            var flat = new List<string>();
            var thumbs = new List<(int Piece, double[] Thumb)>();
            for (var py = 0; py < cut; py++)
                for (var px = 0; px < cut; px++)
                {
                    double sum = 0, sq = 0;
                    // A miniature has 16 columns, 12 rows and 3 colours, so 576 numbers.
                    var thumb = new double[16 * 12 * 3];
                    for (var y = 0; y < ph; y++)
                        for (var x = 0; x < pw; x++)
                        {
                            var c = bmp.GetPixel(px * pw + x, py * ph + y);
                            // Weights the colours by how bright they look. The weights add up to
                            // 1, so the result stays between 0 and 255.
                            var l = 0.2126 * c.Red + 0.7152 * c.Green + 0.0722 * c.Blue;
                            sum += l;
                            sq += l * l;
                            // Finds the pixel's cell and then its first colour. In an 80 x 60
                            // piece, x = 79 and y = 59 give row 11 and column 15, cell 191 and
                            // index 573. Multiplying before dividing matters, since y / ph alone
                            // would be 0.
                            var t = ((y * 12 / ph) * 16 + x * 16 / pw) * 3;
                            thumb[t] += c.Red;
                            thumb[t + 1] += c.Green;
                            thumb[t + 2] += c.Blue;
                        }
                    var n = pw * ph;
                    // The standard deviation from the mean of the squares and the square of the
                    // mean. Rounding can push their difference slightly below zero, where the root
                    // would be NaN, so it is held at 0.
                    var sd = Math.Sqrt(Math.Max(0, sq / n - (sum / n) * (sum / n)));
                    // A piece that is half 0 and half 24 in brightness has a deviation of 12 and
                    // just passes.
                    if (sd < 12) flat.Add($"({px},{py}) {sd:0.0}");
                    // Turns sums into means: 80 x 60 = 4800 pixels over 192 cells are 25 for each
                    // cell. The double 192.0 keeps the division from being cut to a whole number.
                    for (var i = 0; i < thumb.Length; i++) thumb[i] /= n / 192.0;
                    // Pieces are numbered row by row, so column 3 of row 2 is piece 43.
                    thumbs.Add((py * cut + px, thumb));
                }
            // Five percent of the 400 pieces, which is 20, may be nearly flat. The message lists
            // at most 12 of them.
            Assert.True(flat.Count <= cut * cut * 5 / 100, $"{p.Url}: {flat.Count} of {cut * cut} pieces are nearly flat: {string.Join(", ", flat.Take(12))}");
            // Two pieces look alike when their 16 x 12 miniatures (5 x 5 pixel cells, the size of a brush stroke) differ
            // by less than 6 of 255 on average.
            var closest = double.MaxValue;
            var pair = (0, 0);
            // Compares each pair once, which is 79,800 comparisons for 400 pieces.
            for (var i = 0; i < thumbs.Count; i++)
                for (var j = i + 1; j < thumbs.Count; j++)
                {
                    double d = 0;
                    for (var k = 0; k < thumbs[i].Thumb.Length; k++) d += Math.Abs(thumbs[i].Thumb[k] - thumbs[j].Thumb[k]);
                    d /= thumbs[i].Thumb.Length;
                    // The smallest difference and its two pieces are replaced together, so the
                    // message names the pair that the number belongs to.
                    if (d < closest) (closest, pair) = (d, (thumbs[i].Piece, thumbs[j].Piece));
                }
            Assert.True(closest >= 6, $"{p.Url}: pieces {pair.Item1} and {pair.Item2} look alike ({closest:0.0} of 255 apart)");
        });
    }
}

public sealed class RouteMilesTests
{
    /// <summary>Pairs of latitude and longitude; a degree along the equator is 69.09 miles.</summary>
    [Theory]
    [InlineData(new double[0], 0)]
    [InlineData(new[] { 0.0, 0 }, 0)]
    [InlineData(new[] { 0.0, 0, 0, 1, 0, 2 }, 138.19)]
    // There and back: every leg counts, not only the first stop to the last.
    [InlineData(new[] { 0.0, 0, 0, 1, 0, 0 }, 138.19)]
    public void A_route_is_as_long_as_its_legs_together(double[] latLon, double miles)
    {
        // Takes the numbers two at a time as stops. An empty array gives no stops and two numbers
        // give one; neither has a leg, so both routes are 0 miles long.
        var stops = latLon.Chunk(2).ToList();
        // The selector tells RouteMiles where a stop keeps its latitude and longitude. The results
        // are compared to two decimals, so the 138.19 of two legs is rounded once, at the end.
        Assert.Equal(miles, Seed.RouteMiles(stops, s => (s[0], s[1])), 2);
    }
}
