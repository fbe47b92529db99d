/*
 * Drives the merchant pages of the portal over HTTP and checks the outcome in the replies, in the
 * database and through the game's own queries. MerchantAsync makes the usual starting point, a
 * signed-in merchant with one business; Coupon and Picture build the upload form, and ImageOfAsync
 * and QrOnPage read back what came of it. The tests sit in an abstract class and run through its
 * derived classes, against SQLite and MariaDB. Tests of one derived class share a server and its
 * database, so texts that are looked up later get a unique tail. Pages are read before multipart
 * posts because PortalBrowser sends the token it last saw.
 */
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using Corsavel.Server.Tests.Hunts;
using SkiaSharp;

namespace Corsavel.Server.Tests.Portal;

/// <summary>Merchants in the portal: only their own business, only clean pictures, requests to become one.</summary>
public abstract class MerchantPortalTests(ServerFixture fx)
{
    /// <summary>
    /// Goes the whole way to a working merchant: sign-up in the game, status, portal sign-in, first
    /// business. The caller owns the player and the browser and disposes of them; the returned id
    /// is that of the new business.
    /// </summary>
    private async Task<(Client Player, PortalBrowser Portal, long Business)> MerchantAsync()
    {
        var player = fx.NewClient();
        var name = await player.SignUpAsync();
        // The status is written straight into the user's row, which spares these tests the request
        // and an operator's approval. It has to come before the sign-in, because business.php
        // answers 403 to a player who is not a merchant.
        await fx.SetAsync(name, "`merchantStatus` = 'merchant'");
        var portal = new PortalBrowser(fx.Server);
        await portal.SignInAsync("business.php", name);
        var shop = "Shop " + ServerFixture.UniqueName("b");
        // Id 0 asks for a new business, while the id of a stored one asks to change it. The token
        // comes from the page that the sign-in ended on.
        var (status, _) = await portal.PostAsync("business.php", [("id", "0"), ("businessName", shop), ("address", "1 Quay"), ("latitude", "40.25"), ("longitude", "-111.66")]);
        Assert.Equal(HttpStatusCode.OK, status);
        // CountAsync hands back the number in the first column, so it serves to fetch an id as
        // well. That gives the right row only because the shop name is unique.
        var id = await fx.CountAsync("SELECT `id` FROM `businesses` WHERE `businessName` = @n", Storage.DbTx.P("n", shop));
        return (player, portal, id);
    }

    /// <summary>
    /// Encodes a plain one-colour bitmap, so the bytes are a real picture of known size. The
    /// default of 64 by 48 is what the coupon test expects to find again in the served copy.
    /// </summary>
    private static byte[] Picture(SKEncodedImageFormat format, int w = 64, int h = 48)
    {
        using var bmp = new SKBitmap(w, h);
        bmp.Erase(SKColors.Goldenrod);
        using var data = bmp.Encode(format, 90);
        return data.ToArray();
    }

    /// <summary>
    /// Fills in the coupon form with valid values, so a test changes only the field it is about. A
    /// couponId of 0 creates a coupon and another id edits that one. The poe value is a string so
    /// that out-of-range input such as 5000 can be sent as typed. PostMultipartAsync adds the token
    /// and disposes of the content with its request, so a form serves for one post.
    /// </summary>
    private static MultipartFormDataContent Coupon(long business, string text, byte[]? picture, string fileName = "c.png", string type = "image/png",
        long couponId = 0, bool featured = false, string poe = "25")
    {
        var m = new MultipartFormDataContent
        {
            { new StringContent(business.ToString(CultureInfo.InvariantCulture)), "businessId" }, { new StringContent(couponId.ToString(CultureInfo.InvariantCulture)), "couponId" },
            { new StringContent(text), "couponText" }, { new StringContent(poe), "poe" }, { new StringContent("1"), "uses" },
            { new StringContent("2026-01-01"), "startDate" }, { new StringContent("2027-12-31"), "endDate" },
        };
        // Browsers leave an unticked checkbox out of the form, so false is sent as no field rather
        // than as 0.
        if (featured) m.Add(new StringContent("1"), "featured");
        // With a null picture the part is missing altogether, which creates a coupon without a
        // picture or, on an edit, keeps the stored one.
        if (picture != null)
        {
            var file = new ByteArrayContent(picture);
            file.Headers.ContentType = new MediaTypeHeaderValue(type);
            m.Add(file, "picture", fileName);
        }
        return m;
    }

    /// <summary>
    /// Looks the coupon up by its text, which must therefore be unique. The refusal tests take a
    /// null as proof that no row was stored. The first argument is false for the reads in this
    /// class and true for its one insert.
    /// </summary>
    private Task<object?> ImageOfAsync(string text) =>
        fx.Db.InTransactionAsync(false, tx => tx.ScalarAsync("SELECT `image` FROM `coupons` WHERE `couponText` = @t", Storage.DbTx.P("t", text)));

    /// <summary>
    /// Uploads a JPEG with a foreign tail under a misleading name and type, then fetches the stored
    /// picture as any visitor would and inspects its bytes.
    /// </summary>
    [Fact]
    public async Task A_coupon_picture_is_served_as_the_servers_own_clean_copy()
    {
        var (player, portal, business) = await MerchantAsync();
        using var _ = player;
        using var __ = portal;
        var text = "Free grog " + ServerFixture.UniqueName("c");
        // A real JPEG with a script glued on behind it: decoded and written again, the tail is gone.
        var sneaky = Picture(SKEncodedImageFormat.Jpeg).Concat("<script>alert(1)</script>"u8.ToArray()).ToArray();
        // PostMultipartAsync sends the last token but takes none from its reply, so the form's
        // page is read first.
        await portal.GetAsync("business.php");
        // The name x.html and the type text/html contradict the content. The upload is still
        // accepted, and the checks below find a .jpg name and image/jpeg, so neither claim is
        // carried over.
        var (status, _) = await portal.PostMultipartAsync("coupon.php", Coupon(business, text, sneaky, "x.html", "text/html"));
        Assert.Equal(HttpStatusCode.OK, status);
        var image = (string)(await ImageOfAsync(text))!;
        Assert.Matches("^upload-[0-9a-f]{24}\\.jpg$", image);
        // A plain client without the portal's cookies shows that the picture can be fetched
        // without signing in.
        using var get = new HttpClient();
        using var served = await get.GetAsync(new Uri(fx.Server.PortalBase, "corsavel/huntMaker/images/" + image));
        Assert.Equal("image/jpeg", served.Content.Headers.ContentType?.MediaType);
        var bytes = await served.Content.ReadAsByteArrayAsync();
        // Latin-1 turns each byte into one character, so the search covers the whole binary file
        // and no byte is lost to a decoding error.
        Assert.DoesNotContain("script", System.Text.Encoding.Latin1.GetString(bytes), StringComparison.Ordinal);
        using var decoded = SKBitmap.Decode(bytes);
        Assert.Equal((64, 48), (decoded.Width, decoded.Height));
        // The coupon is the game's own row: its list of the business's coupons names it.
        Assert.Equal(1, await fx.CountAsync("SELECT COUNT(*) FROM `coupons` WHERE `businessId` = @b AND `poe` = 25", Storage.DbTx.P("b", business)));
    }

    /// <summary>
    /// Three ways of not being an acceptable picture: no image at all, an image of a format that is
    /// not taken, and a PNG that breaks off. The first 20 bytes of a PNG still hold its full 8-byte
    /// signature, so a check of the opening bytes alone would let the last case through.
    /// </summary>
    public static TheoryData<string, byte[]> NotPictures => new()
    {
        { "text with a picture's name", "<html><script>alert(1)</script></html>"u8.ToArray() },
        { "a GIF", [.. "GIF89a"u8.ToArray(), 1, 0, 1, 0, 0, 0, 0, 0x2c, 0, 0, 0, 0, 1, 0, 1, 0, 0, 2, 2, 0x44, 1, 0, 0x3b] },
        { "a PNG cut short", Picture(SKEncodedImageFormat.Png)[..20] },
    };

    /// <summary>
    /// Runs once per entry of NotPictures and expects a 422 that names the picture field, with no
    /// coupon stored.
    /// </summary>
    [Theory]
    [MemberData(nameof(NotPictures))]
    public async Task An_upload_that_is_not_a_JPEG_or_PNG_is_refused_next_to_its_field(string what, byte[] upload)
    {
        var (player, portal, business) = await MerchantAsync();
        using var _ = player;
        using var __ = portal;
        var text = "Refused " + ServerFixture.UniqueName("c");
        await portal.GetAsync("business.php");
        // Coupon's defaults claim c.png and image/png, so the refusal has to come from the bytes
        // themselves.
        var (status, html) = await portal.PostMultipartAsync("coupon.php", Coupon(business, text, upload));
        // Passing the case's description as the message tells which upload failed, which a bare
        // status comparison would not.
        Assert.True(status == HttpStatusCode.UnprocessableEntity, what);
        Assert.Contains("picture-problem", html, StringComparison.Ordinal);
        Assert.Null(await ImageOfAsync(text));
    }

    /// <summary>
    /// Expects a 413 with a readable reason and no stored coupon. PostMultipartAsync asks for a
    /// go-ahead before sending the body, so the server can answer without receiving all of it.
    /// </summary>
    [Fact]
    public async Task An_upload_over_the_limit_is_refused_without_being_read_whole()
    {
        var (player, portal, business) = await MerchantAsync();
        using var _ = player;
        using var __ = portal;
        var text = "Huge " + ServerFixture.UniqueName("c");
        await portal.GetAsync("business.php");
        // One mebibyte above the configured limit, so the test follows the option when its value
        // changes.
        var huge = new byte[(int)fx.Server.Services.Options.MaxPictureUploadBytes + 1024 * 1024];
        // A real PNG at the front keeps the content from looking wrong from its first bytes, which
        // leaves the size as the thing under test.
        Picture(SKEncodedImageFormat.Png).CopyTo(huge, 0);
        var (status, html) = await portal.PostMultipartAsync("coupon.php", Coupon(business, text, huge));
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, status);
        Assert.Contains("too large", html, StringComparison.Ordinal);
        Assert.Null(await ImageOfAsync(text));
    }

    /// <summary>
    /// Two merchants, each with a business of their own: the second is properly signed in and is
    /// refused only for what belongs to the first.
    /// </summary>
    [Fact]
    public async Task A_merchant_cannot_change_another_business_or_add_coupons_to_it()
    {
        var (p1, owner, business) = await MerchantAsync();
        var (p2, intruder, _) = await MerchantAsync();
        using var _1 = p1;
        using var _2 = p2;
        using var _3 = owner;
        using var _4 = intruder;
        var id = business.ToString(CultureInfo.InvariantCulture);
        await intruder.GetAsync("business.php");
        // The fields are valid in themselves and the id is that of the first merchant's business,
        // so the 403 answers the ownership.
        var (changed, _) = await intruder.PostAsync("business.php", [("id", id), ("businessName", "Taken over"), ("address", "x"), ("latitude", "1"), ("longitude", "1")]);
        Assert.Equal(HttpStatusCode.Forbidden, changed);
        var text = "Forged " + ServerFixture.UniqueName("c");
        // Reading their own page again picks up a current token before the next attempt.
        await intruder.GetAsync("business.php");
        var (coupon, _) = await intruder.PostMultipartAsync("coupon.php", Coupon(business, text, null));
        Assert.Equal(HttpStatusCode.Forbidden, coupon);
        Assert.Equal(0, await fx.CountAsync("SELECT COUNT(*) FROM `businesses` WHERE `businessName` = 'Taken over'"));
        Assert.Null(await ImageOfAsync(text));
        // And the intruder's page never shows the other business.
        var (_, page) = await intruder.GetAsync("business.php");
        // The coupon form names its business in this field, so its absence shows that the page
        // offers no form for the other's business.
        Assert.DoesNotContain($"name=\"businessId\" value=\"{id}\"", page, StringComparison.Ordinal);
    }

    /// <summary>The text of the QR code in the page's picture, read back as a player's camera would.</summary>
    private static string? QrOnPage(string html)
    {
        // The picture is embedded in the page as base64. The pattern stays inside one tag and
        // needs the id to stand before the src, so changing the order of these attributes in the
        // page breaks it.
        var m = System.Text.RegularExpressions.Regex.Match(html, "id=\"qr\"[^>]*src=\"data:image/png;base64,([^\"]+)\"");
        Assert.True(m.Success, "the page shows no QR code");
        // The reader below is told to expect RGBA bytes, while a decoded bitmap may hold its
        // channels in another order, so it is converted first.
        using var bmp = SKBitmap.Decode(Convert.FromBase64String(m.Groups[1].Value)).Copy(SKColorType.Rgba8888);
        var source = new ZXing.RGBLuminanceSource(bmp.Bytes, bmp.Width, bmp.Height, ZXing.RGBLuminanceSource.BitmapFormat.RGBA32);
        // Only QR codes are looked for. Decode gives null when it finds none, and the result is
        // then null, which the callers' checks on the prefix turn into a failure.
        return new ZXing.BarcodeReaderGeneric { Options = { PossibleFormats = [ZXing.BarcodeFormat.QR_CODE] } }.Decode(source)?.Text;
    }

    /// <summary>
    /// Follows the codes from the page into the game: both are read from the HTML as a merchant
    /// would see them and then sent through the game's own queries.
    /// </summary>
    [Fact]
    public async Task A_new_merchant_gets_a_QR_code_and_a_one_time_code_that_the_game_accepts_and_the_page_shows()
    {
        var (player, portal, business) = await MerchantAsync();
        using var _ = player;
        using var __ = portal;
        var (_, page) = await portal.GetAsync("business.php");
        // Without a match the group is an empty string, and the next check fails on it.
        var code = System.Text.RegularExpressions.Regex.Match(page, "id=\"one-time-code\">(\\d{5})<").Groups[1].Value;
        Assert.Matches("^\\d{5}$", code);
        var qr = QrOnPage(page);
        Assert.StartsWith("CORSAVEL-MERCHANT-", qr, StringComparison.Ordinal);
        // What the game's redemption reads: the code is an unused one-time code of this business, the QR text the merchant's.
        Assert.Equal(1, await fx.CountAsync("SELECT COUNT(*) FROM `treasureCodes` WHERE `randCode` = @c AND `used` = 'No' AND `businessId` = @b",
            Storage.DbTx.P("c", code), Storage.DbTx.P("b", business)));
        // For a valid code the game answers with the code itself; for the QR text any answer that
        // is not empty will do.
        Assert.Equal(code, (await player.SelectAsync(Contract.Templates.CouponTemplates.CheckOneTimeCode.Compose(("code", code)))).Text);
        Assert.NotEqual("", (await player.SelectAsync(Contract.Templates.CouponTemplates.CheckQrCode.Compose(("qrCode", qr!)))).Text);

        // A second business keeps the merchant's one pair of codes.
        await portal.PostAsync("business.php", [("id", "0"), ("businessName", "Second " + ServerFixture.UniqueName("b")), ("address", "2 Quay"), ("latitude", "40.26"), ("longitude", "-111.66")]);
        // The codes belong to the merchant, not to the business, so adding a second business must
        // leave both as they were.
        var (_, again) = await portal.GetAsync("business.php");
        Assert.Equal(qr, QrOnPage(again));
        Assert.Contains($"id=\"one-time-code\">{code}<", again, StringComparison.Ordinal);

        // Another merchant's page shows their own code, not the picture drawn for this one.
        var (other, otherPortal, _) = await MerchantAsync();
        using var ___ = other;
        using var ____ = otherPortal;
        var theirs = QrOnPage((await otherPortal.GetAsync("business.php")).Html);
        Assert.StartsWith("CORSAVEL-MERCHANT-", theirs, StringComparison.Ordinal);
        // Both texts share the prefix, so the difference has to lie in what follows it.
        Assert.NotEqual(qr, theirs);
    }

    /// <summary>
    /// Takes one coupon through its life: created, refused and accepted edits, attempts by another
    /// merchant, redemption, and a deletion that is refused where a fresh coupon's succeeds.
    /// </summary>
    [Fact]
    public async Task A_merchant_edits_features_and_deletes_coupons_but_a_redeemed_one_stays()
    {
        var (player, portal, business) = await MerchantAsync();
        using var _ = player;
        using var __ = portal;
        var text = "Half-price chowder " + ServerFixture.UniqueName("c");
        await portal.GetAsync("business.php");
        await portal.PostMultipartAsync("coupon.php", Coupon(business, text, Picture(SKEncodedImageFormat.Png)));
        var id = await fx.CountAsync("SELECT `id` FROM `coupons` WHERE `couponText` = @t", Storage.DbTx.P("t", text));
        var picture = await ImageOfAsync(text);

        // The edit page holds the stored values; a bad value is named next to its field and nothing changes.
        var (_, edit) = await portal.GetAsync($"coupon.php?id={id}");
        Assert.Contains(text, edit, StringComparison.Ordinal);
        Assert.Contains("value=\"2027-12-31\"", edit, StringComparison.Ordinal);
        // A poe of 5000 is outside what the form takes, while 25 and 40 are accepted.
        var (bad, refused) = await portal.PostMultipartAsync("coupon.php", Coupon(business, text, null, couponId: id, poe: "5000"));
        Assert.Equal(HttpStatusCode.UnprocessableEntity, bad);
        Assert.Contains("poe-problem", refused, StringComparison.Ordinal);
        // Opening the edit page again renews the token, which the refused multipart post did not
        // do.
        await portal.GetAsync($"coupon.php?id={id}");
        var changed = text + " and a roll";
        // No picture is sent with this edit, and the comparison below expects the stored image
        // name to be the one from before.
        var (ok, _) = await portal.PostMultipartAsync("coupon.php", Coupon(business, changed, null, couponId: id, featured: true, poe: "40"));
        Assert.Equal(HttpStatusCode.OK, ok);
        var row = await fx.Db.InTransactionAsync(false, tx => tx.QueryRowAsync("SELECT `couponText`, `poe`, `feature_coupon`, `image` FROM `coupons` WHERE `id` = @id", Storage.DbTx.P("id", id)));
        // Convert accepts whichever integer type the database driver returns, so the same
        // comparison holds on SQLite and MariaDB.
        Assert.Equal((changed, 40L, 1L, picture), ((string)row![0]!, Convert.ToInt64(row[1], CultureInfo.InvariantCulture), Convert.ToInt64(row[2], CultureInfo.InvariantCulture), row[3]));

        // Another merchant can neither open nor change nor delete it.
        var (p2, intruder, theirs) = await MerchantAsync();
        using var _p2 = p2;
        using var _in = intruder;
        Assert.Equal(HttpStatusCode.Forbidden, (await intruder.GetAsync($"coupon.php?id={id}")).Status);
        await intruder.GetAsync("business.php");
        // The intruder names their own business but the other merchant's coupon, so checking only
        // the posted businessId would not be enough to refuse this.
        Assert.Equal(HttpStatusCode.Forbidden, (await intruder.PostMultipartAsync("coupon.php", Coupon(theirs, "Stolen", null, couponId: id))).Status);
        Assert.Equal(HttpStatusCode.Forbidden, (await intruder.PostAsync("couponDelete.php", [("id", id.ToString(CultureInfo.InvariantCulture))])).Status);

        // Once redeemed, the coupon stays for the history; a fresh one is deleted.
        await fx.Db.InTransactionAsync(true, tx => tx.ExecuteAsync("INSERT INTO `couponsRedeemed` (`couponText`, `couponId`, `user`, `appVersion`, `visitTime`) VALUES (@t, @c, 'someone', '1', '2026-07-01 10:00:00')",
            Storage.DbTx.P("t", changed), Storage.DbTx.P("c", id)));
        await portal.GetAsync("business.php");
        Assert.Equal(HttpStatusCode.Conflict, (await portal.PostAsync("couponDelete.php", [("id", id.ToString(CultureInfo.InvariantCulture))])).Status);
        var fresh = "Fresh " + ServerFixture.UniqueName("c");
        await portal.GetAsync("business.php");
        await portal.PostMultipartAsync("coupon.php", Coupon(business, fresh, null));
        var freshId = await fx.CountAsync("SELECT `id` FROM `coupons` WHERE `couponText` = @t", Storage.DbTx.P("t", fresh));
        await portal.GetAsync("business.php");
        Assert.Equal(HttpStatusCode.OK, (await portal.PostAsync("couponDelete.php", [("id", freshId.ToString(CultureInfo.InvariantCulture))])).Status);
        // One coupon is left: the redeemed one, whose deletion got a 409. The fresh one is gone.
        Assert.Equal(1, await fx.CountAsync("SELECT COUNT(*) FROM `coupons` WHERE `businessId` = @b", Storage.DbTx.P("b", business)));
    }

    /// <summary>
    /// Tries the same bad names on the merchant's business form and on the request form, so the two
    /// cannot drift apart in their rule.
    /// </summary>
    [Fact]
    public async Task Both_business_forms_refuse_a_blank_or_overlong_name()
    {
        var (_, merchant, _) = await MerchantAsync();
        using var player = fx.NewClient();
        using var asker = new PortalBrowser(fx.Server);
        await asker.SignInAsync("becomeAMerchant.php", await player.SignUpAsync());
        // Three spaces count as blank, and 201 characters is one more than the longest name
        // allowed.
        foreach (var name in new[] { "   ", new string('r', 201) })
        {
            var (saved, savedHtml) = await merchant.PostAsync("business.php", [("id", "0"), ("businessName", name), ("address", "1 Quay"), ("latitude", "40.25"), ("longitude", "-111.66")]);
            var (asked, askedHtml) = await asker.PostAsync("becomeAMerchant.php", [("businessName", name), ("address", "2 Quay"), ("note", "")]);
            // Comparing both statuses at once makes a failure show which of the two forms let the
            // name through.
            Assert.Equal((HttpStatusCode.UnprocessableEntity, HttpStatusCode.UnprocessableEntity), (saved, asked));
            Assert.Contains("businessName-problem", savedHtml, StringComparison.Ordinal);
            Assert.Contains("businessName-problem", askedHtml, StringComparison.Ordinal);
        }
        // Exactly 200 characters must pass, which pins the limit from the other side.
        var (fits, _) = await asker.PostAsync("becomeAMerchant.php", [("businessName", new string('r', 200)), ("address", "2 Quay"), ("note", "")]);
        Assert.Equal(HttpStatusCode.OK, fits);
    }

    /// <summary>
    /// Walks through a request from the player's side: the merchant page stays shut, a faulty form
    /// comes back with what was typed, and a good one is stored as waiting.
    /// </summary>
    [Fact]
    public async Task A_player_asks_to_become_a_merchant_and_is_not_one_until_approved()
    {
        using var player = fx.NewClient();
        var name = await player.SignUpAsync();
        using var portal = new PortalBrowser(fx.Server);
        await portal.SignInAsync("becomeAMerchant.php", name);
        Assert.Equal(HttpStatusCode.Forbidden, (await portal.GetAsync("business.php")).Status);
        await portal.GetAsync("becomeAMerchant.php");
        // The empty address forces the form to be shown again, and this brings the typed name back
        // onto the page, where its markup must appear encoded.
        var (bad, html) = await portal.PostAsync("becomeAMerchant.php", [("businessName", "<b>Rum</b>"), ("address", ""), ("note", "")]);
        Assert.Equal(HttpStatusCode.UnprocessableEntity, bad);
        Assert.Contains("address-problem", html, StringComparison.Ordinal);
        Assert.Contains("&lt;b&gt;Rum&lt;/b&gt;", html, StringComparison.Ordinal);
        var (sent, done) = await portal.PostAsync("becomeAMerchant.php", [("businessName", "<b>Rum</b>"), ("address", "2 Quay"), ("note", "")]);
        Assert.Equal(HttpStatusCode.OK, sent);
        Assert.Contains("id=\"requested\"", done, StringComparison.Ordinal);
        Assert.DoesNotContain("<b>Rum", done, StringComparison.Ordinal);
        // Sending the request leaves the status at "0"; it is an operator's approval that turns it
        // into "merchant".
        Assert.Equal("0", await fx.Db.InTransactionAsync(false, tx => tx.ScalarAsync("SELECT `merchantStatus` FROM `users` WHERE `username` = @u", Storage.DbTx.P("u", name))));
        Assert.Equal(1, await fx.CountAsync("SELECT COUNT(*) FROM `merchantRequests` r JOIN `users` u ON u.`id` = r.`userId` WHERE u.`username` = @u AND r.`status` = 'waiting'", Storage.DbTx.P("u", name)));
    }
}

/// <summary>
/// Runs the inherited tests on SQLite. xUnit skips the abstract base, creates the fixture once for
/// this class and passes it to the constructor for each test.
/// </summary>
public sealed class MerchantPortalTestsOnSqlite(PortalSqliteServer fx) : MerchantPortalTests(fx), IClassFixture<PortalSqliteServer>;

/// <summary>
/// Runs the same tests on MariaDB, so SQL that only one of the two databases accepts shows up here.
/// </summary>
public sealed class MerchantPortalTestsOnMariaDb(PortalMySqlServer fx) : MerchantPortalTests(fx), IClassFixture<PortalMySqlServer>;
