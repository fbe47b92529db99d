using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using Corsavel.Server.Tests.Hunts;
using SkiaSharp;

namespace Corsavel.Server.Tests.Portal;

/// <summary>Merchants in the portal: only their own business, only clean pictures, requests to become one.</summary>
public abstract class MerchantPortalTests(ServerFixture fx)
{
    private async Task<(Client Player, PortalBrowser Portal, long Business)> MerchantAsync()
    {
        var player = fx.NewClient();
        var name = await player.SignUpAsync();
        await fx.SetAsync(name, "`merchantStatus` = 'merchant'");
        var portal = new PortalBrowser(fx.Server);
        await portal.SignInAsync("business.php", name);
        var shop = "Shop " + ServerFixture.UniqueName("b");
        var (status, _) = await portal.PostAsync("business.php", [("id", "0"), ("businessName", shop), ("address", "1 Quay"), ("latitude", "40.25"), ("longitude", "-111.66")]);
        Assert.Equal(HttpStatusCode.OK, status);
        var id = await fx.CountAsync("SELECT `id` FROM `businesses` WHERE `businessName` = @n", Storage.DbTx.P("n", shop));
        return (player, portal, id);
    }

    private static byte[] Picture(SKEncodedImageFormat format, int w = 64, int h = 48)
    {
        using var bmp = new SKBitmap(w, h);
        bmp.Erase(SKColors.Goldenrod);
        using var data = bmp.Encode(format, 90);
        return data.ToArray();
    }

    private static MultipartFormDataContent Coupon(long business, string text, byte[]? picture, string fileName = "c.png", string type = "image/png")
    {
        var m = new MultipartFormDataContent
        {
            { new StringContent(business.ToString(CultureInfo.InvariantCulture)), "businessId" },
            { new StringContent(text), "couponText" }, { new StringContent("25"), "poe" }, { new StringContent("1"), "uses" },
            { new StringContent("2026-01-01"), "startDate" }, { new StringContent("2027-12-31"), "endDate" },
        };
        if (picture != null)
        {
            var file = new ByteArrayContent(picture);
            file.Headers.ContentType = new MediaTypeHeaderValue(type);
            m.Add(file, "picture", fileName);
        }
        return m;
    }

    private Task<object?> ImageOfAsync(string text) =>
        fx.Db.InTransactionAsync(false, tx => tx.ScalarAsync("SELECT `image` FROM `coupons` WHERE `couponText` = @t", Storage.DbTx.P("t", text)));

    [Fact]
    public async Task A_coupon_picture_is_served_as_the_servers_own_clean_copy()
    {
        var (player, portal, business) = await MerchantAsync();
        using var _ = player;
        using var __ = portal;
        var text = "Free grog " + ServerFixture.UniqueName("c");
        // A real JPEG with a script glued on behind it: decoded and written again, the tail is gone.
        var sneaky = Picture(SKEncodedImageFormat.Jpeg).Concat("<script>alert(1)</script>"u8.ToArray()).ToArray();
        await portal.GetAsync("business.php");
        var (status, _) = await portal.PostMultipartAsync("coupon.php", Coupon(business, text, sneaky, "x.html", "text/html"));
        Assert.Equal(HttpStatusCode.OK, status);
        var image = (string)(await ImageOfAsync(text))!;
        Assert.Matches("^upload-[0-9a-f]{24}\\.jpg$", image);
        using var get = new HttpClient();
        using var served = await get.GetAsync(new Uri(fx.Server.PortalBase, "corsavel/huntMaker/images/" + image));
        Assert.Equal("image/jpeg", served.Content.Headers.ContentType?.MediaType);
        var bytes = await served.Content.ReadAsByteArrayAsync();
        Assert.DoesNotContain("script", System.Text.Encoding.Latin1.GetString(bytes), StringComparison.Ordinal);
        using var decoded = SKBitmap.Decode(bytes);
        Assert.Equal((64, 48), (decoded.Width, decoded.Height));
        // The coupon is the game's own row: its list of the business's coupons names it.
        Assert.Equal(1, await fx.CountAsync("SELECT COUNT(*) FROM `coupons` WHERE `businessId` = @b AND `poe` = 25", Storage.DbTx.P("b", business)));
    }

    public static TheoryData<string, byte[]> NotPictures => new()
    {
        { "text with a picture's name", "<html><script>alert(1)</script></html>"u8.ToArray() },
        { "a GIF", [.. "GIF89a"u8.ToArray(), 1, 0, 1, 0, 0, 0, 0, 0x2c, 0, 0, 0, 0, 1, 0, 1, 0, 0, 2, 2, 0x44, 1, 0, 0x3b] },
        { "a PNG cut short", Picture(SKEncodedImageFormat.Png)[..20] },
    };

    [Theory]
    [MemberData(nameof(NotPictures))]
    public async Task An_upload_that_is_not_a_JPEG_or_PNG_is_refused_next_to_its_field(string what, byte[] upload)
    {
        var (player, portal, business) = await MerchantAsync();
        using var _ = player;
        using var __ = portal;
        var text = "Refused " + ServerFixture.UniqueName("c");
        await portal.GetAsync("business.php");
        var (status, html) = await portal.PostMultipartAsync("coupon.php", Coupon(business, text, upload));
        Assert.True(status == HttpStatusCode.UnprocessableEntity, what);
        Assert.Contains("picture-problem", html, StringComparison.Ordinal);
        Assert.Null(await ImageOfAsync(text));
    }

    [Fact]
    public async Task An_upload_over_the_limit_is_refused_without_being_read_whole()
    {
        var (player, portal, business) = await MerchantAsync();
        using var _ = player;
        using var __ = portal;
        var text = "Huge " + ServerFixture.UniqueName("c");
        await portal.GetAsync("business.php");
        var huge = new byte[(int)fx.Server.Services.Options.MaxPictureUploadBytes + 1024 * 1024];
        Picture(SKEncodedImageFormat.Png).CopyTo(huge, 0);
        var (status, html) = await portal.PostMultipartAsync("coupon.php", Coupon(business, text, huge));
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, status);
        Assert.Contains("too large", html, StringComparison.Ordinal);
        Assert.Null(await ImageOfAsync(text));
    }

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
        var (changed, _) = await intruder.PostAsync("business.php", [("id", id), ("businessName", "Taken over"), ("address", "x"), ("latitude", "1"), ("longitude", "1")]);
        Assert.Equal(HttpStatusCode.Forbidden, changed);
        var text = "Forged " + ServerFixture.UniqueName("c");
        await intruder.GetAsync("business.php");
        var (coupon, _) = await intruder.PostMultipartAsync("coupon.php", Coupon(business, text, null));
        Assert.Equal(HttpStatusCode.Forbidden, coupon);
        Assert.Equal(0, await fx.CountAsync("SELECT COUNT(*) FROM `businesses` WHERE `businessName` = 'Taken over'"));
        Assert.Null(await ImageOfAsync(text));
        // And the intruder's page never shows the other business.
        var (_, page) = await intruder.GetAsync("business.php");
        Assert.DoesNotContain($"name=\"businessId\" value=\"{id}\"", page, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_player_asks_to_become_a_merchant_and_is_not_one_until_approved()
    {
        using var player = fx.NewClient();
        var name = await player.SignUpAsync();
        using var portal = new PortalBrowser(fx.Server);
        await portal.SignInAsync("becomeAMerchant.php", name);
        Assert.Equal(HttpStatusCode.Forbidden, (await portal.GetAsync("business.php")).Status);
        await portal.GetAsync("becomeAMerchant.php");
        var (bad, html) = await portal.PostAsync("becomeAMerchant.php", [("businessName", "<b>Rum</b>"), ("address", ""), ("note", "")]);
        Assert.Equal(HttpStatusCode.UnprocessableEntity, bad);
        Assert.Contains("address-problem", html, StringComparison.Ordinal);
        Assert.Contains("&lt;b&gt;Rum&lt;/b&gt;", html, StringComparison.Ordinal);
        var (sent, done) = await portal.PostAsync("becomeAMerchant.php", [("businessName", "<b>Rum</b>"), ("address", "2 Quay"), ("note", "")]);
        Assert.Equal(HttpStatusCode.OK, sent);
        Assert.Contains("id=\"requested\"", done, StringComparison.Ordinal);
        Assert.DoesNotContain("<b>Rum", done, StringComparison.Ordinal);
        Assert.Equal("0", await fx.Db.InTransactionAsync(false, tx => tx.ScalarAsync("SELECT `merchantStatus` FROM `users` WHERE `username` = @u", Storage.DbTx.P("u", name))));
        Assert.Equal(1, await fx.CountAsync("SELECT COUNT(*) FROM `merchantRequests` r JOIN `users` u ON u.`id` = r.`userId` WHERE u.`username` = @u AND r.`status` = 'waiting'", Storage.DbTx.P("u", name)));
    }
}

public sealed class MerchantPortalTestsOnSqlite(PortalSqliteServer fx) : MerchantPortalTests(fx), IClassFixture<PortalSqliteServer>;

public sealed class MerchantPortalTestsOnMariaDb(PortalMySqlServer fx) : MerchantPortalTests(fx), IClassFixture<PortalMySqlServer>;
