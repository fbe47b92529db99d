/*
 * Serves the merchant side of the portal: the business page, the coupon form and the request to
 * become a merchant. Map ties the paths to handlers; the GET handlers read the database and draw a
 * page. The save handlers check rights first, then the fields. A failed check draws the same form
 * again with the typed values, the messages and status 422, while a success writes in a
 * transaction and redirects to a GET page. Ownership rests on the `creator` column of `businesses`
 * matching the signed-in user's name, and coupons reach it through their business. The class holds
 * no state between requests.
 */
using System.Globalization;
using Corsavel.Server.Hosting;
using Corsavel.Server.Pictures;
using Corsavel.Server.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using static Corsavel.Server.Portal.PortalSession;
using static Corsavel.Server.Storage.DbTx;

namespace Corsavel.Server.Portal.Merchants;

/// <summary>Merchants: their business record and map place, their coupons with pictures, and who redeemed them; the request to become one.</summary>
internal static class MerchantPages
{
    /// <summary>
    /// Inclusive upper limits: 1000 pieces of eight and 100 uses still pass. SaveCouponAsync
    /// enforces them and puts them in its messages; MaxCouponText is also handed to the text field
    /// in CouponForm.
    /// </summary>
    public const int MaxCouponText = 500, MaxPoe = 1000, MaxUses = 100;

    /// <summary>
    /// The handlers capture `services` and get the user from PortalEndpoints. The two nulls passed
    /// to the page methods mean a first view: no problems to show and nothing typed to put back.
    /// </summary>
    public static void Map(WebApplication app, ServerServices services)
    {
        PortalEndpoints.Get(app, "business.php", http => PortalEndpoints.EntryAsync(http, services, "business.php", user => ShowAsync(http, services, user, null, null)));
        PortalEndpoints.Post(app, "business.php", http => PortalEndpoints.Signed(http, services, (f, user) => SaveBusinessAsync(http, services, user, f)));
        // Only this route passes a body limit of its own, because the coupon form is the one that
        // carries a picture.
        PortalEndpoints.Post(app, "coupon.php", http => PortalEndpoints.Signed(http, services, (f, user) => SaveCouponAsync(http, services, user, f),
            services.Options.MaxPictureUploadBytes));
        // NumberStyles.None takes digits alone, so a missing id, "-5" or " 5" gets the same
        // NotYours answer as a coupon of somebody else.
        PortalEndpoints.Get(app, "coupon.php", http => PortalEndpoints.SignedPage(http, services, user =>
            long.TryParse(http.Request.Query["id"], NumberStyles.None, CultureInfo.InvariantCulture, out var id)
                ? EditCouponAsync(http, services, user, id, null, null) : Task.FromResult(PortalEndpoints.NotYours(http, user))));
        PortalEndpoints.Post(app, "couponDelete.php", http => PortalEndpoints.Signed(http, services, (f, user) => DeleteCouponAsync(http, services, user, f)));
        PortalEndpoints.Get(app, "becomeAMerchant.php", http => PortalEndpoints.EntryAsync(http, services, "becomeAMerchant.php", user => RequestPageAsync(http, services, user, null, null)));
        PortalEndpoints.Post(app, "becomeAMerchant.php", http => PortalEndpoints.Signed(http, services, (f, user) => RequestAsync(http, services, user, f)));
    }

    /// <summary>
    /// Draws the whole business page, both for a plain view and after a failed save of a business
    /// or a new coupon. The page holds several forms but `typed` is a single post, so its `id` or
    /// `businessId` decides which form gets the typed values back.
    /// </summary>
    private static async Task<IResult> ShowAsync(HttpContext http, ServerServices services, PortalUser user, Dictionary<string, string>? problems, IFormCollection? typed, int status = 200)
    {
        if (!user.IsMerchant)
            return PortalPage.Show(http, "Merchants", Html.Of($"""
                <div class="card"><p>Only merchants keep a business here.</p><a class="button" href="{PortalPage.Base}becomeAMerchant.php">Become a merchant</a></div>
                """), user, 403);
        // One transaction reads all four parts of the page. The code below addresses columns by
        // position (c[1] is the business, c[7] the image, c[8] the featured flag), so a change to
        // a SELECT list must be carried into those indexes. Redemptions are joined through
        // `coupons`, so a redemption whose coupon row is gone would drop out of the history; the
        // list stops at the newest 200.
        var (businesses, coupons, redeemed, codes) = await services.Database.InTransactionAsync(false, async tx => (
            await tx.QueryAsync("SELECT `id`, `businessName`, `address`, `latitude`, `longitude` FROM `businesses` WHERE `creator` = @u ORDER BY `id`", P("u", user.Name)).ConfigureAwait(false),
            await tx.QueryAsync("SELECT k.`id`, k.`businessId`, k.`couponText`, k.`poe`, k.`couponStartDate`, k.`couponEndDate`, k.`coupon_uses`, k.`image`, k.`feature_coupon` " +
                "FROM `coupons` k JOIN `businesses` b ON b.`id` = k.`businessId` WHERE b.`creator` = @u ORDER BY k.`id`", P("u", user.Name)).ConfigureAwait(false),
            await tx.QueryAsync("SELECT r.`visitTime`, r.`user`, r.`couponText` FROM `couponsRedeemed` r JOIN `coupons` k ON k.`id` = r.`couponId` " +
                "JOIN `businesses` b ON b.`id` = k.`businessId` WHERE b.`creator` = @u ORDER BY r.`visitTime` DESC, r.`id` DESC LIMIT 200", P("u", user.Name)).ConfigureAwait(false),
            await MerchantCodes.OfAsync(tx, user.Name).ConfigureAwait(false))).ConfigureAwait(false);
        var p = problems ?? [];
        // The hidden id tells SaveBusinessAsync what to do: 0 inserts a new business, a larger
        // number updates that one. Coordinates come in as text so that a mistyped value can be
        // shown again as it was entered.
        Html BusinessForm(long id, string name, string address, string lat, string lon) => Html.Of($"""
            <form method="post" action="{PortalPage.Base}business.php">{PortalPage.Csrf(http)}<input type="hidden" name="id" value="{id}">
            {PortalPage.Field("Business name", "businessName", name, p)}
            {PortalPage.Field("Address", "address", address, p, "textarea", 500)}
            <div class="row">{PortalPage.Field("Latitude", "latitude", lat, p, max: 24)}{PortalPage.Field("Longitude", "longitude", lon, p, max: 24)}</div>
            <button type="submit">Save business</button></form>
            """);
        var cards = businesses.Select(b =>
        {
            var id = L(b[0]);
            // The coupons of all the merchant's businesses came from one query; this picks out
            // those of the current card. An empty image name leaves the picture cell blank.
            var mine = coupons.Where(c => L(c[1]) == id).Select(c => Html.Of($"""
                <tr id="coupon-{L(c[0])}"><td>{(c[7] is string img && img.Length > 0 ? Html.Of($"<img class=\"coupon\" alt=\"\" src=\"{PortalPage.Base}images/{img}\">") : Html.Empty)}</td>
                <td>{c[2]}{(L(c[8]) != 0 ? Html.Of($" <span class=\"tag\">shown at clues</span>") : Html.Empty)}</td><td>{L(c[3])} pieces of eight</td><td>{c[4]} to {c[5]}</td><td>{L(c[6])} per player</td>
                <td><a href="{PortalPage.Base}coupon.php?id={L(c[0])}">Edit</a>
                <form method="post" action="{PortalPage.Base}couponDelete.php">{PortalPage.Csrf(http)}<input type="hidden" name="id" value="{L(c[0])}"><button class="secondary" type="submit">Delete</button></form></td></tr>
                """));
            // After a failed save of business 7 the post holds id=7, so card 7 shows the typed
            // values and the other cards their stored ones. A coupon post has no `id` field and
            // therefore matches no card here.
            var edited = typed != null && typed["id"] == id.ToString(CultureInfo.InvariantCulture);
            // The same choice for the new-coupon forms, by `businessId`, which the business form
            // doesn't send. The other cards get a blank coupon form and an empty problem list, so
            // messages about one coupon don't appear under another business.
            var couponTyped = typed != null && typed["businessId"] == id.ToString(CultureInfo.InvariantCulture) ? typed : null;
            // Stored coordinates are written with the invariant culture, which keeps a decimal
            // point whatever the server's locale is.
            return Html.Of($"""
                <div class="card"><h2>{b[1]}</h2>
                {BusinessForm(id, edited ? typed!["businessName"].ToString() : (string)b[1]!, edited ? typed!["address"].ToString() : (string?)b[2] ?? "",
                    edited ? typed!["latitude"].ToString() : Convert.ToString(b[3], CultureInfo.InvariantCulture)!, edited ? typed!["longitude"].ToString() : Convert.ToString(b[4], CultureInfo.InvariantCulture)!)}
                <h3>Coupons</h3><table>{mine}</table>
                <h3>A new coupon</h3>{CouponForm(http, services, id, 0, couponTyped == null ? null : CouponValues.From(couponTyped), couponTyped == null ? [] : p)}</div>
                """);
        });
        var history = redeemed.Count == 0 ? Html.Of($"<p>No coupon redeemed yet.</p>")
            : Html.Of($"<table><tr><th>When</th><th>Player</th><th>Coupon</th></tr>{redeemed.Select(r => Html.Of($"<tr><td>{r[0]}</td><td>{r[1]}</td><td>{r[2]}</td></tr>"))}</table>");
        // A merchant without a business has no codes row, and the card is left out. The QR picture
        // is embedded in the page as base64, so the browser makes no second request for it and the
        // secret text needs no address of its own.
        var codeCard = codes is not { } c ? Html.Empty : Html.Of($"""
            <div class="card" id="codes"><h2>Your codes at the counter</h2><div class="row">
            <div><img class="qr" id="qr" alt="The QR code players scan at your counter" src="data:image/png;base64,{MerchantCodes.QrPngBase64(c.Qr)}"></div>
            <div><p>Players scan this QR code, or type your one-time code, to redeem a coupon at your counter.</p>
            <p>One-time code: <b class="code" id="one-time-code">{c.Code}</b></p><p>It serves once; the next one shows here (and in the game's merchant menu) as soon as a player has used it.</p></div></div></div>
            """);
        // The "Open a business" form posts id 0, so its typed values return only when that form
        // was the one that failed.
        var newOne = typed != null && typed["id"] == "0";
        return PortalPage.Show(http, "Merchants", Html.Of($"""
            {cards}{codeCard}
            <div class="card"><h2>Open a business</h2>{BusinessForm(0, newOne ? typed!["businessName"].ToString() : "", newOne ? typed!["address"].ToString() : "",
                newOne ? typed!["latitude"].ToString() : "", newOne ? typed!["longitude"].ToString() : "")}</div>
            <div class="card"><h2>Redeemed coupons</h2>{history}</div>
            """), user, status);
    }

    /// <summary>The form's business name, trimmed; an empty or overlong one is noted in <paramref name="problems"/>.</summary>
    private static string BusinessName(IFormCollection f, Dictionary<string, string> problems)
    {
        // The length counts after trimming: a name of blanks has length 0 and is refused, 200
        // characters pass and 201 don't. The name is returned even when it was refused, so callers
        // must look at `problems` before storing it.
        var name = f["businessName"].ToString().Trim();
        if (name.Length is 0 or > 200) problems["businessName"] = "A business name of 1 to 200 characters.";
        return name;
    }

    /// <summary>
    /// Opens a business or changes one, depending on the posted id. A refused id or a business of
    /// another merchant ends in NotYours, a bad field in the page with messages.
    /// </summary>
    private static async Task<IResult> SaveBusinessAsync(HttpContext http, ServerServices services, PortalUser user, IFormCollection f)
    {
        if (!user.IsMerchant) return PortalEndpoints.NotYours(http, user);
        // -1 marks a missing or unreadable id. It can't be posted, since NumberStyles.None refuses
        // a sign, and it must stay distinct from 0, which would open a new business.
        var id = long.TryParse(f["id"], NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : -1;
        var problems = new Dictionary<string, string>(StringComparer.Ordinal);
        var name = BusinessName(f, problems);
        var address = f["address"].ToString().Trim();
        if (address.Length > 500) problems["address"] = "At most 500 characters.";
        var lat = Makers.HuntForm.Number(f["latitude"].ToString());
        var lon = Makers.HuntForm.Number(f["longitude"].ToString());
        // The negated pattern is also true for null, because null matches no range, so text that
        // gave no number is refused together with 90.5. The bounds themselves, -90 and 90, pass.
        if (lat is not (>= -90 and <= 90)) problems["latitude"] = "Latitude: a number from -90 to 90.";
        if (lon is not (>= -180 and <= 180)) problems["longitude"] = "Longitude: a number from -180 to 180.";
        // Tested before the field problems, so a post without a usable id isn't answered with a
        // form to correct.
        if (id < 0) return PortalEndpoints.NotYours(http, user);
        if (problems.Count > 0) return await ShowAsync(http, services, user, problems, f, 422).ConfigureAwait(false);
        var ok = await services.Database.InTransactionAsync(true, async tx =>
        {
            // For an existing business the UPDATE itself checks ownership: it matches both id and
            // creator, and a result of 0 rows returns false, which becomes NotYours after the
            // transaction.
            if (id == 0)
            {
                // The name stored as creator is what the ownership checks compare with later. The
                // new key replaces the 0 in `id`, so the codes and the audit entry below refer to
                // the real business.
                id = await tx.InsertAsync("INSERT INTO `businesses` (`businessName`, `creator`, `address`, `latitude`, `longitude`) VALUES (@n, @c, @a, @la, @lo)",
                    P("n", name), P("c", user.Name), P("a", address), P("la", lat), P("lo", lon)).ConfigureAwait(false);
                // Must follow the insert, since a first one-time code is issued for this business
                // id. For a merchant who has a codes row already it changes nothing, so a second
                // business keeps the QR text on the counter valid.
                await MerchantCodes.EnsureAsync(tx, user.Name, id).ConfigureAwait(false);
            }
            else if (await tx.ExecuteAsync("UPDATE `businesses` SET `businessName` = @n, `address` = @a, `latitude` = @la, `longitude` = @lo WHERE `id` = @id AND `creator` = @c",
                         P("n", name), P("a", address), P("la", lat), P("lo", lon), P("id", id), P("c", user.Name)).ConfigureAwait(false) == 0)
                return false;
            // Written in the same transaction as the change, for a new and a changed business
            // alike; the refused update has returned before this point.
            await AuditAsync(tx, user, "business saved", $"business {id}: {name}", services.Time).ConfigureAwait(false);
            return true;
        }).ConfigureAwait(false);
        // Redirecting after the save means that reloading the page repeats a GET and doesn't open
        // the business a second time.
        return ok ? Results.Redirect(PortalPage.Base + "business.php") : PortalEndpoints.NotYours(http, user);
    }

    /// <summary>A coupon as the form carries it (all text, as typed).</summary>
    private sealed record CouponValues(string Text, string Poe, string Uses, string Start, string End, bool Featured)
    {
        /// <summary>
        /// A browser leaves an unticked checkbox out of the post, so a missing `featured` reads as
        /// false. Other missing fields become empty text.
        /// </summary>
        public static CouponValues From(IFormCollection f) =>
            new(f["couponText"].ToString(), f["poe"].ToString(), f["uses"].ToString(), f["startDate"].ToString(), f["endDate"].ToString(), f["featured"] == "1");
    }

    /// <summary>
    /// One form for adding (couponId 0, under a business card) and editing. Null values give blank
    /// fields, but uses starts at "1", also when the typed text was empty. The multipart encoding
    /// is needed for the file to be sent. A browser can't be given back a chosen file, so after a
    /// failed save the picture must be picked again.
    /// </summary>
    private static Html CouponForm(HttpContext http, ServerServices services, long businessId, long couponId, CouponValues? v, IReadOnlyDictionary<string, string> p) => Html.Of($"""
        <form method="post" action="{PortalPage.Base}coupon.php" enctype="multipart/form-data">{PortalPage.Csrf(http)}
        <input type="hidden" name="businessId" value="{businessId}"><input type="hidden" name="couponId" value="{couponId}">
        {PortalPage.Field("Coupon text", "couponText", v?.Text, p, "textarea", MaxCouponText)}
        <div class="row">{PortalPage.Field("Pieces of eight", "poe", v?.Poe, p, "number", 5)}{PortalPage.Field("Uses per player", "uses", v?.Uses is { Length: > 0 } u ? u : "1", p, "number", 3)}</div>
        <div class="row">{PortalPage.Field("First day", "startDate", v?.Start, p, "date", 10)}{PortalPage.Field("Last day", "endDate", v?.End, p, "date", 10)}</div>
        <label><input type="checkbox" id="featured" name="featured" value="1"{(v?.Featured == true ? Html.Of($" checked") : Html.Empty)}> Show it to players who find a hunt clue at this business</label>
        <label for="picture">Picture (JPEG or PNG, at most {services.Options.MaxPictureUploadBytes / (1024 * 1024)} MB){(couponId == 0 ? "" : "; leave empty to keep the one it has")}</label>
        <input id="picture" name="picture" type="file" accept="image/jpeg,image/png">{(p.TryGetValue("picture", out var pp) ? Html.Of($"<p class=\"problem\" id=\"picture-problem\">{pp}</p>") : Html.Empty)}
        <button type="submit">{(couponId == 0 ? "Add coupon" : "Save coupon")}</button></form>
        """);

    /// <summary>The coupon, when it belongs to a business of the merchant: its business and values.</summary>
    private static Task<(long BusinessId, string BusinessName, CouponValues Values, string Image)?> OwnCouponAsync(ServerServices services, PortalUser user, long couponId) =>
        services.Database.InTransactionAsync(false, async tx =>
        {
            // The creator condition gives null for a coupon of another merchant just as for one
            // that doesn't exist, so callers can't tell the two apart. The column order is tied to
            // the indexes used two statements below.
            var r = await tx.QueryRowAsync("SELECT k.`businessId`, b.`businessName`, k.`couponText`, k.`poe`, k.`coupon_uses`, k.`couponStartDate`, k.`couponEndDate`, k.`feature_coupon`, k.`image` " +
                "FROM `coupons` k JOIN `businesses` b ON b.`id` = k.`businessId` WHERE k.`id` = @id AND b.`creator` = @u", P("id", couponId), P("u", user.Name)).ConfigureAwait(false);
            // Turns any column into form text, with null as empty. It dereferences `r`, so it may
            // only be called once the row is known to exist.
            string S(int i) => Convert.ToString(r![i], CultureInfo.InvariantCulture) ?? "";
            // Dates go through the same Clock.ParseDay as posted ones, so the form gets the text
            // that SaveCouponAsync would store. A stored date it can't read is shown as it is
            // instead of being lost.
            return r == null ? ((long, string, CouponValues, string)?)null : (L(r[0]), S(1), new CouponValues(S(2), S(3), S(4), Clock.ParseDay(S(5)) ?? S(5), Clock.ParseDay(S(6)) ?? S(6), L(r[7]) != 0), S(8));
        });

    /// <summary>
    /// Shows the stored coupon on a first view, or the typed values and messages after a failed
    /// save.
    /// </summary>
    private static async Task<IResult> EditCouponAsync(HttpContext http, ServerServices services, PortalUser user, long couponId, CouponValues? typed, IReadOnlyDictionary<string, string>? problems, int status = 200)
    {
        // The lookup is both the ownership check and the source of the business name and current
        // picture, so it runs again even when SaveCouponAsync has already checked the coupon.
        if (!user.IsMerchant || await OwnCouponAsync(services, user, couponId).ConfigureAwait(false) is not { } own) return PortalEndpoints.NotYours(http, user);
        var banner = problems is { Count: > 0 } ? Html.Of($"<p class=\"problem\" id=\"form-problem\">Some values need a look: see the messages below.</p>") : Html.Empty;
        // Typed values replace the stored ones as a whole, not field by field, so a field the
        // merchant emptied stays empty. The picture shown is still the stored one.
        return PortalPage.Show(http, "Edit coupon", Html.Of($"""
            <div class="card"><h2>A coupon of {own.BusinessName}</h2>{banner}
            {(own.Image.Length > 0 ? Html.Of($"<img class=\"coupon\" id=\"current-picture\" alt=\"The coupon's picture\" src=\"{PortalPage.Base}images/{own.Image}\">") : Html.Empty)}{CouponForm(http, services, own.BusinessId, couponId, typed ?? own.Values, problems ?? new Dictionary<string, string>())}
            <p><a href="{PortalPage.Base}business.php">Back to my business</a></p></div>
            """), user, status);
    }

    /// <summary>
    /// Adds or changes a coupon. The order matters: rights first, then the fields, then the
    /// picture, which is written to disk, and the database last.
    /// </summary>
    private static async Task<IResult> SaveCouponAsync(HttpContext http, ServerServices services, PortalUser user, IFormCollection f)
    {
        if (!user.IsMerchant || !long.TryParse(f["businessId"], NumberStyles.None, CultureInfo.InvariantCulture, out var businessId)) return PortalEndpoints.NotYours(http, user);
        // A missing or unreadable coupon id counts as 0, which means a new coupon.
        var couponId = long.TryParse(f["couponId"], NumberStyles.None, CultureInfo.InvariantCulture, out var cid) ? cid : 0;
        var owner = await services.Database.InTransactionAsync(false, tx => tx.ScalarAsync("SELECT `creator` FROM `businesses` WHERE `id` = @id", P("id", businessId))).ConfigureAwait(false);
        // A business that doesn't exist gives a null owner, which fails this comparison too. The
        // comparison is exact, including upper and lower case.
        if (!string.Equals(owner as string, user.Name, StringComparison.Ordinal)) return PortalEndpoints.NotYours(http, user);
        // The coupon must belong to the posted business, not merely to the merchant: with
        // businesses 3 and 4, a coupon of 4 posted with businessId 3 is refused, so an edit can't
        // mix the two. A coupon not found gives null, which differs from any id and is refused as
        // well.
        if (couponId != 0 && (await OwnCouponAsync(services, user, couponId).ConfigureAwait(false))?.BusinessId != businessId) return PortalEndpoints.NotYours(http, user);
        var text = f["couponText"].ToString().Trim();
        var problems = new Dictionary<string, string>(StringComparer.Ordinal);
        if (text.Length is 0 or > MaxCouponText) problems["couponText"] = $"Say what the coupon gives, in at most {MaxCouponText} characters.";
        // No test for negative numbers is needed, as a sign already fails the parse, and so do
        // "1.5", empty text and a number too large for an int.
        if (!int.TryParse(f["poe"], NumberStyles.None, CultureInfo.InvariantCulture, out var poe) || poe > MaxPoe) problems["poe"] = $"Pieces of eight: a whole number from 0 to {MaxPoe}.";
        if (!int.TryParse(f["uses"], NumberStyles.None, CultureInfo.InvariantCulture, out var uses) || uses is < 1 or > MaxUses) problems["uses"] = $"Uses: from 1 to {MaxUses}.";
        var start = Clock.ParseDay(f["startDate"]);
        var end = Clock.ParseDay(f["endDate"]);
        if (start == null) problems["startDate"] = "Pick the first day.";
        // Order is checked only when both days were read. The ordinal comparison relies on
        // ParseDay giving text that sorts by date; equal days pass, so a coupon may run for a
        // single day.
        if (end == null) problems["endDate"] = "Pick the last day.";
        else if (start != null && string.CompareOrdinal(end, start) < 0) problems["endDate"] = "The last day comes after the first.";
        // Null means that no new picture came: an insert then stores an empty name, and an update
        // leaves the column out.
        string? image = null;
        // A file input left empty can arrive as a file of length 0, which counts as no picture.
        if (f.Files["picture"] is { Length: > 0 } file)
        {
            if (file.Length > services.Options.MaxPictureUploadBytes) problems["picture"] = $"At most {services.Options.MaxPictureUploadBytes / (1024 * 1024)} MB.";
            else if (problems.Count == 0)
            {
                // Reached only when the other fields have passed, so a form rejected for its text
                // or dates leaves no picture behind in the folder.
                await using var s = file.OpenReadStream();
                var (name, problem) = UploadedPicture.Save(s, services.HuntMakerImagesFolder);
                // A problem here still stops the save below, so a name that comes with it never
                // reaches the database.
                if (problem != null) problems["picture"] = problem;
                image = name;
            }
        }
        // A new coupon goes back to the business page, where its `businessId` finds the right
        // card; an existing one goes back to its own edit page.
        if (problems.Count > 0)
            return couponId == 0 ? await ShowAsync(http, services, user, problems, f, 422).ConfigureAwait(false)
                : await EditCouponAsync(http, services, user, couponId, CouponValues.From(f), problems, 422).ConfigureAwait(false);
        var featured = f["featured"] == "1" ? 1 : 0;
        await services.Database.InTransactionAsync(true, async tx =>
        {
            if (couponId == 0)
            {
                var id = await tx.InsertAsync("INSERT INTO `coupons` (`businessId`, `couponText`, `poe`, `feature_coupon`, `couponStartDate`, `couponEndDate`, `coupon_uses`, `image`) " +
                    "VALUES (@b, @t, @p, @f, @s, @e, @u, @i)", P("b", businessId), P("t", text), P("p", poe), P("f", featured), P("s", start), P("e", end), P("u", uses), P("i", image ?? "")).ConfigureAwait(false);
                await AuditAsync(tx, user, "coupon added", $"coupon {id} of business {businessId}", services.Time).ConfigureAwait(false);
                // Leaves only the transaction's lambda; the redirect at the end still follows.
                return;
            }
            // A picture is replaced only by a new one.
            await tx.ExecuteAsync("UPDATE `coupons` SET `couponText` = @t, `poe` = @p, `feature_coupon` = @f, `couponStartDate` = @s, `couponEndDate` = @e, `coupon_uses` = @u" +
                (image == null ? "" : ", `image` = @i") + " WHERE `id` = @id AND `businessId` = @b",
                P("t", text), P("p", poe), P("f", featured), P("s", start), P("e", end), P("u", uses), P("i", image ?? ""), P("id", couponId), P("b", businessId)).ConfigureAwait(false);
            await AuditAsync(tx, user, "coupon changed", $"coupon {couponId} of business {businessId}", services.Time).ConfigureAwait(false);
        }).ConfigureAwait(false);
        return Results.Redirect(PortalPage.Base + "business.php");
    }

    /// <summary>
    /// Deletes a coupon nobody has redeemed. A redeemed one stays, so the merchant's history and the players'
    /// treasure boxes keep what it was; it can be ended by its last day instead.
    /// </summary>
    private static async Task<IResult> DeleteCouponAsync(HttpContext http, ServerServices services, PortalUser user, IFormCollection f)
    {
        if (!user.IsMerchant || !long.TryParse(f["id"], NumberStyles.None, CultureInfo.InvariantCulture, out var id)) return PortalEndpoints.NotYours(http, user);
        // The lambda reports its outcome as a word, turned into a response once the transaction is
        // over. Despite its wording, "mine" stands for a coupon that is not this merchant's or
        // doesn't exist.
        var outcome = await services.Database.InTransactionAsync(true, async tx =>
        {
            var own = await tx.ScalarAsync("SELECT k.`id` FROM `coupons` k JOIN `businesses` b ON b.`id` = k.`businessId` WHERE k.`id` = @id AND b.`creator` = @u",
                P("id", id), P("u", user.Name)).ConfigureAwait(false);
            if (own == null) return "mine";
            if (L(await tx.ScalarAsync("SELECT COUNT(*) FROM `couponsRedeemed` WHERE `couponId` = @id", P("id", id)).ConfigureAwait(false)) > 0) return "redeemed";
            // Deletes by id alone, so it depends on the ownership and redemption checks made just
            // above in the same transaction.
            await tx.ExecuteAsync("DELETE FROM `coupons` WHERE `id` = @id", P("id", id)).ConfigureAwait(false);
            await AuditAsync(tx, user, "coupon deleted", $"coupon {id}", services.Time).ConfigureAwait(false);
            return "ok";
        }).ConfigureAwait(false);
        return outcome switch
        {
            "mine" => PortalEndpoints.NotYours(http, user),
            "redeemed" => PortalPage.Message(http, "Merchants", "Players have redeemed this coupon, so it stays in your history. To stop it, edit it and set its last day to today.", user, 409),
            _ => Results.Redirect(PortalPage.Base + "business.php"),
        };
    }

    /// <summary>
    /// Shows one of three things: a note for someone who is a merchant already, the request that is
    /// waiting, or the form. The redirect after sending a request comes here too, so its
    /// confirmation is read from the database.
    /// </summary>
    private static async Task<IResult> RequestPageAsync(HttpContext http, ServerServices services, PortalUser user, Dictionary<string, string>? problems, IFormCollection? typed, int status = 200)
    {
        if (user.IsMerchant) return PortalPage.Show(http, "Become a merchant", Html.Of($"<div class=\"card\"><p>You are a merchant already.</p><a class=\"button\" href=\"{PortalPage.Base}business.php\">My business</a></div>"), user);
        var waiting = await services.Database.InTransactionAsync(false, tx => tx.ScalarAsync(
            "SELECT `businessName` FROM `merchantRequests` WHERE `userId` = @u AND `status` = 'waiting' ORDER BY `id` DESC LIMIT 1", P("u", user.Id))).ConfigureAwait(false);
        // The waiting note gives way when there are problems; otherwise someone who sends a faulty
        // second request would see the note and not the messages about it.
        if (waiting != null && problems == null)
            return PortalPage.Show(http, "Become a merchant", Html.Of($"<div class=\"card\"><p class=\"done\" id=\"requested\">Your request for {waiting} is with the harbour office. You will be a merchant once they approve it.</p></div>"), user);
        var p = problems ?? [];
        // On a first view `typed` is null and the fields receive null.
        return PortalPage.Show(http, "Become a merchant", Html.Of($"""
            <div class="card"><h2>Trade with the crews</h2><p>Tell the harbour office about your business. Once they approve it you can add coupons for the players who visit.</p>
            <form method="post" action="{PortalPage.Base}becomeAMerchant.php">{PortalPage.Csrf(http)}
            {PortalPage.Field("Business name", "businessName", typed?["businessName"], p)}
            {PortalPage.Field("Address", "address", typed?["address"], p, "textarea", 500)}
            {PortalPage.Field("Anything else the office should know", "note", typed?["note"], p, "textarea", 1000)}
            <button type="submit">Send request</button></form></div>
            """), user, status);
    }

    private static async Task<IResult> RequestAsync(HttpContext http, ServerServices services, PortalUser user, IFormCollection f)
    {
        // A merchant who posts the form anyway gets the note for merchants, and nothing is filed.
        if (user.IsMerchant) return await RequestPageAsync(http, services, user, null, null).ConfigureAwait(false);
        var problems = new Dictionary<string, string>(StringComparer.Ordinal);
        var name = BusinessName(f, problems);
        var address = f["address"].ToString().Trim();
        var note = f["note"].ToString().Trim();
        // The address is required here, while SaveBusinessAsync accepts an empty one.
        if (address.Length is 0 or > 500) problems["address"] = "Where players find you, in at most 500 characters.";
        if (note.Length > 1000) problems["note"] = "At most 1000 characters.";
        if (problems.Count > 0) return await RequestPageAsync(http, services, user, problems, f, 422).ConfigureAwait(false);
        await services.Database.InTransactionAsync(true, async tx =>
        {
            // Takes the user's id as well as the name; the waiting request is looked up by
            // `userId` in RequestPageAsync.
            await MerchantRequests.FileAsync(tx, user.Id, user.Name, name, address, note, services.Time).ConfigureAwait(false);
        }).ConfigureAwait(false);
        return Results.Redirect(PortalPage.Base + "becomeAMerchant.php");
    }
}
