using System.Net;
using Corsavel.Contract.Templates;
using Corsavel.Server.Portal.Operators;
using Corsavel.Server.Tests.Hunts;

namespace Corsavel.Server.Tests.Portal;

/// <summary>The harbour office: operators only, made by the server command, every change in the audit log.</summary>
public abstract class OperatorPortalTests(ServerFixture fx)
{
    private async Task<(Client Player, PortalBrowser Portal, string Name)> OperatorAsync()
    {
        var player = fx.NewClient();
        var name = await player.SignUpAsync();
        Assert.True(await OperatorAccounts.SetAsync(fx.Db, add: true, name));
        var portal = new PortalBrowser(fx.Server);
        var page = await portal.SignInAsync("adminLogin.php", name);
        Assert.Contains("Key values", page, StringComparison.Ordinal);
        return (player, portal, name);
    }

    private Task<long> AuditedAsync(string who, string action) =>
        fx.CountAsync("SELECT COUNT(*) FROM `portalAudit` WHERE `username` = @u AND `action` = @a", Storage.DbTx.P("u", who), Storage.DbTx.P("a", action));

    [Fact]
    public async Task A_player_who_is_not_an_operator_gets_neither_the_page_nor_its_changes()
    {
        using var player = fx.NewClient();
        var name = await player.SignUpAsync();
        using var portal = new PortalBrowser(fx.Server);
        await portal.SignInAsync("auth.php", name);
        Assert.Equal(HttpStatusCode.Forbidden, (await portal.GetAsync("adminLogin.php")).Status);
        var (status, _) = await portal.PostAsync("admin.php", [("action", "key"), ("name", "crucialNews"), ("value", "hijacked")]);
        Assert.Equal(HttpStatusCode.Forbidden, status);
        var (_, news) = await player.SelectAsync(CoreTemplates.KeyServerVariable.Compose(("key", "crucialNews")));
        Assert.NotEqual("hijacked", news);
        Assert.False(await OperatorAccounts.SetAsync(fx.Db, add: true, "nobody-" + ServerFixture.UniqueName()));
    }

    [Fact]
    public async Task An_operator_changes_the_crucial_news_and_the_game_reads_it_and_the_log_names_them()
    {
        var (player, portal, name) = await OperatorAsync();
        using var _ = player;
        using var __ = portal;
        var text = "Storm warning <b>tonight</b> " + ServerFixture.UniqueName("n");
        var (status, page) = await portal.PostAsync("admin.php", [("action", "key"), ("name", "crucialNews"), ("value", text)]);
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Contains("Storm warning &lt;b&gt;tonight&lt;/b&gt;", page, StringComparison.Ordinal);
        var (_, news) = await player.SelectAsync(CoreTemplates.KeyServerVariable.Compose(("key", "crucialNews")));
        Assert.Equal(text, news);
        Assert.Equal(1, await AuditedAsync(name, "key value"));
        // Only the keys the game reads.
        var (refused, _) = await portal.PostAsync("admin.php", [("action", "key"), ("name", "passwordPepper"), ("value", "x")]);
        Assert.Equal(HttpStatusCode.UnprocessableEntity, refused);

        await portal.PostAsync("admin.php", [("action", "announce"), ("title", "Ahoy"), ("body", "Double gems " + text)]);
        await portal.PostAsync("admin.php", [("action", "announce"), ("title", "Ahoy again"), ("body", "Triple gems")]);
        Assert.Equal(1, await fx.CountAsync("SELECT COUNT(*) FROM `notificationSystem` WHERE `active` <> 0"));
    }

    [Fact]
    public async Task An_approved_request_makes_a_merchant_and_a_blocked_player_cannot_log_in()
    {
        var (op, portal, name) = await OperatorAsync();
        using var _ = op;
        using var __ = portal;
        using var asker = fx.NewClient();
        var askerName = await asker.SignUpAsync();
        using var askerPortal = new PortalBrowser(fx.Server);
        await askerPortal.SignInAsync("becomeAMerchant.php", askerName);
        await askerPortal.PostAsync("becomeAMerchant.php", [("businessName", "Rum Cellar"), ("address", "3 Quay"), ("note", "")]);
        var request = await fx.CountAsync("SELECT r.`id` FROM `merchantRequests` r JOIN `users` u ON u.`id` = r.`userId` WHERE u.`username` = @u", Storage.DbTx.P("u", askerName));
        await portal.GetAsync("adminLogin.php");
        await portal.PostAsync("admin.php", [("action", "approve"), ("id", request.ToString(System.Globalization.CultureInfo.InvariantCulture))]);
        Assert.Equal("merchant", (await asker.StatsAsync())[6]);
        Assert.Equal(HttpStatusCode.OK, (await askerPortal.GetAsync("business.php")).Status);
        // Approved once only.
        var (again, _) = await portal.PostAsync("admin.php", [("action", "approve"), ("id", request.ToString(System.Globalization.CultureInfo.InvariantCulture))]);
        Assert.Equal(HttpStatusCode.UnprocessableEntity, again);

        await portal.PostAsync("admin.php", [("action", "block"), ("username", askerName)]);
        Assert.Equal(1, await AuditedAsync(name, "player blocked"));
        // Their open portal session is gone: the page asks for a sign-in again.
        var (_, after) = await askerPortal.GetAsync("business.php");
        Assert.Contains("name=\"password\"", after, StringComparison.Ordinal);
        using var fresh = new PortalBrowser(fx.Server);
        await fresh.GetAsync("auth.php?code=&username=" + askerName);
        var (refused, html) = await fresh.PostAsync("signIn", [("page", "auth.php"), ("code", ""), ("username", askerName), ("password", Client.Password)]);
        Assert.Equal(HttpStatusCode.Unauthorized, refused);
        Assert.Contains("blocked", html, StringComparison.Ordinal);
    }
}

public sealed class OperatorPortalTestsOnSqlite(PortalSqliteServer fx) : OperatorPortalTests(fx), IClassFixture<PortalSqliteServer>;

public sealed class OperatorPortalTestsOnMariaDb(PortalMySqlServer fx) : OperatorPortalTests(fx), IClassFixture<PortalMySqlServer>;
