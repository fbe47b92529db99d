using System.Globalization;
using Corsavel.Server.Hosting;
using Corsavel.Server.Pictures;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using static Corsavel.Server.Portal.PortalSession;
using static Corsavel.Server.Storage.DbTx;

namespace Corsavel.Server.Portal.Merchants;

/// <summary>Merchants: their business record and map place, their coupons with pictures, and who redeemed them; the request to become one.</summary>
internal static class MerchantPages
{
    public const int MaxCouponText = 500, MaxPoe = 1000, MaxUses = 100;

    public static void Map(WebApplication app, ServerServices services)
    {
        PortalEndpoints.Get(app, "business.php", http => PortalEndpoints.EntryAsync(http, services, "business.php", user => ShowAsync(http, services, user, null, null)));
        PortalEndpoints.Post(app, "business.php", http => PortalEndpoints.Signed(http, services, (f, user) => SaveBusinessAsync(http, services, user, f)));
        PortalEndpoints.Post(app, "coupon.php", http => PortalEndpoints.Signed(http, services, (f, user) => SaveCouponAsync(http, services, user, f),
            services.Options.MaxPictureUploadBytes));
        PortalEndpoints.Get(app, "becomeAMerchant.php", http => PortalEndpoints.EntryAsync(http, services, "becomeAMerchant.php", user => RequestPageAsync(http, services, user, null, null)));
        PortalEndpoints.Post(app, "becomeAMerchant.php", http => PortalEndpoints.Signed(http, services, (f, user) => RequestAsync(http, services, user, f)));
    }

    private static async Task<IResult> ShowAsync(HttpContext http, ServerServices services, PortalUser user, Dictionary<string, string>? problems, IFormCollection? typed, int status = 200)
    {
        if (!user.IsMerchant)
            return PortalPage.Show(http, "Merchants", Html.Of($"""
                <div class="card"><p>Only merchants keep a business here.</p><a class="button" href="{PortalPage.Base}becomeAMerchant.php">Become a merchant</a></div>
                """), user, 403);
        var (businesses, coupons, redeemed) = await services.Database.InTransactionAsync(false, async tx => (
            await tx.QueryAsync("SELECT `id`, `businessName`, `address`, `latitude`, `longitude` FROM `businesses` WHERE `creator` = @u ORDER BY `id`", P("u", user.Name)).ConfigureAwait(false),
            await tx.QueryAsync("SELECT k.`id`, k.`businessId`, k.`couponText`, k.`poe`, k.`couponStartDate`, k.`couponEndDate`, k.`coupon_uses`, k.`image` " +
                "FROM `coupons` k JOIN `businesses` b ON b.`id` = k.`businessId` WHERE b.`creator` = @u ORDER BY k.`id`", P("u", user.Name)).ConfigureAwait(false),
            await tx.QueryAsync("SELECT r.`visitTime`, r.`user`, r.`couponText` FROM `couponsRedeemed` r JOIN `coupons` k ON k.`id` = r.`couponId` " +
                "JOIN `businesses` b ON b.`id` = k.`businessId` WHERE b.`creator` = @u ORDER BY r.`visitTime` DESC, r.`id` DESC LIMIT 200", P("u", user.Name)).ConfigureAwait(false))).ConfigureAwait(false);
        var p = problems ?? [];
        string V(string key, object? stored) => typed != null && typed["id"] == Convert.ToString(stored, CultureInfo.InvariantCulture) ? typed[key].ToString() : "";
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
            var mine = coupons.Where(c => L(c[1]) == id).Select(c => Html.Of($"""
                <tr><td>{(c[7] is string img && img.Length > 0 ? Html.Of($"<img class=\"coupon\" alt=\"\" src=\"{PortalPage.Base}images/{img}\">") : Html.Empty)}</td>
                <td>{c[2]}</td><td>{L(c[3])} pieces of eight</td><td>{c[4]} to {c[5]}</td><td>{L(c[6])} per player</td></tr>
                """));
            var edited = typed != null && typed["id"] == id.ToString(CultureInfo.InvariantCulture);
            return Html.Of($"""
                <div class="card"><h2>{b[1]}</h2>
                {BusinessForm(id, edited ? typed!["businessName"].ToString() : (string)b[1]!, edited ? typed!["address"].ToString() : (string?)b[2] ?? "",
                    edited ? typed!["latitude"].ToString() : Convert.ToString(b[3], CultureInfo.InvariantCulture)!, edited ? typed!["longitude"].ToString() : Convert.ToString(b[4], CultureInfo.InvariantCulture)!)}
                <h3>Coupons</h3><table>{mine}</table>
                <form method="post" action="{PortalPage.Base}coupon.php" enctype="multipart/form-data">{PortalPage.Csrf(http)}
                <input type="hidden" name="businessId" value="{id}">
                {PortalPage.Field("Coupon text", "couponText", V("couponText", id), p, "textarea", MaxCouponText)}
                <div class="row">{PortalPage.Field("Pieces of eight", "poe", V("poe", id), p, "number", 5)}{PortalPage.Field("Uses per player", "uses", V("uses", id) is { Length: > 0 } u ? u : "1", p, "number", 3)}</div>
                <div class="row">{PortalPage.Field("First day", "startDate", V("startDate", id), p, "date", 10)}{PortalPage.Field("Last day", "endDate", V("endDate", id), p, "date", 10)}</div>
                <label for="picture">Picture (JPEG or PNG, at most {services.Options.MaxPictureUploadBytes / (1024 * 1024)} MB)</label>
                <input id="picture" name="picture" type="file" accept="image/jpeg,image/png">{(p.TryGetValue("picture", out var pp) ? Html.Of($"<p class=\"problem\" id=\"picture-problem\">{pp}</p>") : Html.Empty)}
                <button type="submit">Add coupon</button></form></div>
                """);
        });
        var history = redeemed.Count == 0 ? Html.Of($"<p>No coupon redeemed yet.</p>")
            : Html.Of($"<table><tr><th>When</th><th>Player</th><th>Coupon</th></tr>{redeemed.Select(r => Html.Of($"<tr><td>{r[0]}</td><td>{r[1]}</td><td>{r[2]}</td></tr>"))}</table>");
        var newOne = typed != null && typed["id"] == "0";
        return PortalPage.Show(http, "Merchants", Html.Of($"""
            {cards}
            <div class="card"><h2>Open a business</h2>{BusinessForm(0, newOne ? typed!["businessName"].ToString() : "", newOne ? typed!["address"].ToString() : "",
                newOne ? typed!["latitude"].ToString() : "", newOne ? typed!["longitude"].ToString() : "")}</div>
            <div class="card"><h2>Redeemed coupons</h2>{history}</div>
            """), user, status);
    }

    private static async Task<IResult> SaveBusinessAsync(HttpContext http, ServerServices services, PortalUser user, IFormCollection f)
    {
        if (!user.IsMerchant) return PortalEndpoints.NotYours(http, user);
        var id = long.TryParse(f["id"], NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : -1;
        var name = f["businessName"].ToString().Trim();
        var address = f["address"].ToString().Trim();
        var problems = new Dictionary<string, string>(StringComparer.Ordinal);
        if (name.Length is 0 or > 200) problems["businessName"] = "A business name of 1 to 200 characters.";
        if (address.Length > 500) problems["address"] = "At most 500 characters.";
        var lat = Makers.HuntForm.Number(f["latitude"].ToString());
        var lon = Makers.HuntForm.Number(f["longitude"].ToString());
        if (lat is not (>= -90 and <= 90)) problems["latitude"] = "Latitude: a number from -90 to 90.";
        if (lon is not (>= -180 and <= 180)) problems["longitude"] = "Longitude: a number from -180 to 180.";
        if (id < 0) return PortalEndpoints.NotYours(http, user);
        if (problems.Count > 0) return await ShowAsync(http, services, user, problems, f, 422).ConfigureAwait(false);
        var ok = await services.Database.InTransactionAsync(true, async tx =>
        {
            if (id == 0)
                id = await tx.InsertAsync("INSERT INTO `businesses` (`businessName`, `creator`, `address`, `latitude`, `longitude`) VALUES (@n, @c, @a, @la, @lo)",
                    P("n", name), P("c", user.Name), P("a", address), P("la", lat), P("lo", lon)).ConfigureAwait(false);
            else if (await tx.ExecuteAsync("UPDATE `businesses` SET `businessName` = @n, `address` = @a, `latitude` = @la, `longitude` = @lo WHERE `id` = @id AND `creator` = @c",
                         P("n", name), P("a", address), P("la", lat), P("lo", lon), P("id", id), P("c", user.Name)).ConfigureAwait(false) == 0)
                return false;
            await AuditAsync(tx, user, "business saved", $"business {id}: {name}", services.Time).ConfigureAwait(false);
            return true;
        }).ConfigureAwait(false);
        return ok ? Results.Redirect(PortalPage.Base + "business.php") : PortalEndpoints.NotYours(http, user);
    }

    private static async Task<IResult> SaveCouponAsync(HttpContext http, ServerServices services, PortalUser user, IFormCollection f)
    {
        if (!user.IsMerchant || !long.TryParse(f["businessId"], NumberStyles.None, CultureInfo.InvariantCulture, out var businessId)) return PortalEndpoints.NotYours(http, user);
        var owner = await services.Database.InTransactionAsync(false, tx => tx.ScalarAsync("SELECT `creator` FROM `businesses` WHERE `id` = @id", P("id", businessId))).ConfigureAwait(false);
        if (!string.Equals(owner as string, user.Name, StringComparison.Ordinal)) return PortalEndpoints.NotYours(http, user);
        var typed = new FormCollection(new Dictionary<string, Microsoft.Extensions.Primitives.StringValues>(f.Select(kv => kv), StringComparer.Ordinal) { ["id"] = businessId.ToString(CultureInfo.InvariantCulture) });
        var text = f["couponText"].ToString().Trim();
        var problems = new Dictionary<string, string>(StringComparer.Ordinal);
        if (text.Length is 0 or > MaxCouponText) problems["couponText"] = $"Say what the coupon gives, in at most {MaxCouponText} characters.";
        if (!int.TryParse(f["poe"], NumberStyles.None, CultureInfo.InvariantCulture, out var poe) || poe > MaxPoe) problems["poe"] = $"Pieces of eight: a whole number from 0 to {MaxPoe}.";
        if (!int.TryParse(f["uses"], NumberStyles.None, CultureInfo.InvariantCulture, out var uses) || uses is < 1 or > MaxUses) problems["uses"] = $"Uses: from 1 to {MaxUses}.";
        var start = Day(f["startDate"]);
        var end = Day(f["endDate"]);
        if (start == null) problems["startDate"] = "Pick the first day.";
        if (end == null) problems["endDate"] = "Pick the last day.";
        else if (start != null && string.CompareOrdinal(end, start) < 0) problems["endDate"] = "The last day comes after the first.";
        string? image = null;
        if (f.Files["picture"] is { Length: > 0 } file)
        {
            if (file.Length > services.Options.MaxPictureUploadBytes) problems["picture"] = $"At most {services.Options.MaxPictureUploadBytes / (1024 * 1024)} MB.";
            else if (problems.Count == 0)
            {
                await using var s = file.OpenReadStream();
                var (name, problem) = UploadedPicture.Save(s, services.HuntMakerImagesFolder);
                if (problem != null) problems["picture"] = problem;
                image = name;
            }
        }
        if (problems.Count > 0) return await ShowAsync(http, services, user, problems, typed, 422).ConfigureAwait(false);
        await services.Database.InTransactionAsync(true, async tx =>
        {
            var id = await tx.InsertAsync("INSERT INTO `coupons` (`businessId`, `couponText`, `poe`, `feature_coupon`, `couponStartDate`, `couponEndDate`, `coupon_uses`, `image`) " +
                "VALUES (@b, @t, @p, 0, @s, @e, @u, @i)", P("b", businessId), P("t", text), P("p", poe), P("s", start), P("e", end), P("u", uses), P("i", image ?? "")).ConfigureAwait(false);
            await AuditAsync(tx, user, "coupon added", $"coupon {id} of business {businessId}", services.Time).ConfigureAwait(false);
        }).ConfigureAwait(false);
        return Results.Redirect(PortalPage.Base + "business.php");
    }

    private static string? Day(string? s) =>
        DateTime.TryParseExact(s, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var d) ? d.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) : null;

    private static async Task<IResult> RequestPageAsync(HttpContext http, ServerServices services, PortalUser user, Dictionary<string, string>? problems, IFormCollection? typed, int status = 200)
    {
        if (user.IsMerchant) return PortalPage.Show(http, "Become a merchant", Html.Of($"<div class=\"card\"><p>You are a merchant already.</p><a class=\"button\" href=\"{PortalPage.Base}business.php\">My business</a></div>"), user);
        var waiting = await services.Database.InTransactionAsync(false, tx => tx.ScalarAsync(
            "SELECT `businessName` FROM `merchantRequests` WHERE `userId` = @u AND `status` = 'waiting' ORDER BY `id` DESC LIMIT 1", P("u", user.Id))).ConfigureAwait(false);
        if (waiting != null && problems == null)
            return PortalPage.Show(http, "Become a merchant", Html.Of($"<div class=\"card\"><p class=\"done\" id=\"requested\">Your request for {waiting} is with the harbour office. You will be a merchant once they approve it.</p></div>"), user);
        var p = problems ?? [];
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
        if (user.IsMerchant) return await RequestPageAsync(http, services, user, null, null).ConfigureAwait(false);
        var name = f["businessName"].ToString().Trim();
        var address = f["address"].ToString().Trim();
        var note = f["note"].ToString().Trim();
        var problems = new Dictionary<string, string>(StringComparer.Ordinal);
        if (name.Length is 0 or > 200) problems["businessName"] = "A business name of 1 to 200 characters.";
        if (address.Length is 0 or > 500) problems["address"] = "Where players find you, in at most 500 characters.";
        if (note.Length > 1000) problems["note"] = "At most 1000 characters.";
        if (problems.Count > 0) return await RequestPageAsync(http, services, user, problems, f, 422).ConfigureAwait(false);
        await services.Database.InTransactionAsync(true, async tx =>
        {
            await MerchantRequests.FileAsync(tx, user.Id, user.Name, name, address, note, services.Time).ConfigureAwait(false);
        }).ConfigureAwait(false);
        return Results.Redirect(PortalPage.Base + "becomeAMerchant.php");
    }
}
