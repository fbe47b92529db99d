/*
 * Drives the merchant panels through a scripted server and a recording browser, from the stats
 * reply to what the player sees or sends. The merchant status in that reply decides which controls
 * the menu shows, and the role decides where its hunt link leads. Server replies and settings have
 * to be in place before the step that uses them: the stats before the start, the advertisement
 * before its panel opens. The scene then needs a few steps after each opening or tap before its
 * result can be checked.
 */
using Corsavel.Engine.Platform;
using Corsavel.Engine.UI;

namespace Corsavel.Game.Tests.Coupons;

/// <summary>The merchant menu, its portal links and the advertisement text, on the scripted server.</summary>
public sealed class MerchantScreenTests
{
    /// <summary>
    /// The default name holds a space and an apostrophe, so it exercises both percent encoding in
    /// links and quote doubling in SQL. The menu opens two steps after the start, once the scripted
    /// stats have had time to arrive.
    /// </summary>
    private static PortraitHost Started(string merchant, string role, string user = "Bess O'Baker")
    {
        var p = new PortraitHost().SignedIn(user);
        p.Http.On("getStats.php").Reply(PortraitHost.Stats(merchant: merchant, role: role, poe: "45"));
        p.Start();
        p.Host.Step(2);
        p.Host.Runtime.FindRoot("Main Camera")!.GetComponent<navigation>()!.open("60_Panel_Merchant");
        p.Host.Step(2);
        return p;
    }

    /// <summary>
    /// Both lists are checked for each status, so a control that shows for everyone fails one of
    /// the two rows.
    /// </summary>
    [Theory]
    [InlineData("merchant", new[] { "showQR", "showCode", "ChangeAdText" }, new[] { "BecomeAMerchant", "redeemACode" })]
    [InlineData("No Status Set", new[] { "BecomeAMerchant", "redeemACode" }, new[] { "showQR", "showCode", "ChangeAdText" })]
    public void The_merchant_menu_offers_a_merchant_the_shop_tools_and_anyone_else_the_way_to_become_one(string status, string[] shown, string[] hidden)
    {
        var p = Started(status, "none");
        Assert.All(shown, c => Assert.True(p.Shown("60_Panel_Merchant/List/" + c), c));
        Assert.All(hidden, c => Assert.False(p.Shown("60_Panel_Merchant/List/" + c), c));
        Assert.Equal("45", p.Text("60_Panel_Merchant/List/PiecesOfEight/poeAmount"));
    }

    /// <summary>
    /// The same huntAuth button leads an admin to adminLogin.php and others to auth.php, which
    /// names its parameter user instead of username. A taps value may list several controls split
    /// by a space, pressed in that order.
    /// </summary>
    [Theory]
    [InlineData("admin", "60_Panel_Merchant/List/huntAuth", "adminLogin.php?code=C%26D%3D1&username=Bess%20O%27Baker")]
    [InlineData("none", "60_Panel_Merchant/List/huntAuth", "auth.php?code=C%26D%3D1&user=Bess%20O%27Baker")]
    [InlineData("none", "60_Panel_Merchant/List/merchantAuth", "business.php?code=C%26D%3D1&username=Bess%20O%27Baker")]
    // Become a Merchant opens the game's own request form, which also leads to the portal's.
    [InlineData("none", "60_Panel_Merchant/List/BecomeAMerchant 88_Panel_MerchantRequest/Card/Portal", "becomeAMerchant.php?code=C%26D%3D1&username=Bess%20O%27Baker")]
    public void Portal_links_carry_the_access_code_first_and_the_players_name_percent_encoded(string role, string taps, string page)
    {
        var p = new PortraitHost().SignedIn("Bess O'Baker");
        // The access code contains & and = on purpose: unencoded they would split the query,
        // whereas C&D=1 must arrive as C%26D%3D1.
        p.Host.Runtime.Services.Add(new gameSettings { serverBase = PortraitHost.ServerBase, portalBase = "https://portal.test/", portalAccessCode = "C&D=1" });
        p.Http.On("getStats.php").Reply(PortraitHost.Stats(merchant: "No Status Set", role: role));
        p.Start();
        p.Host.Step(2);
        p.Host.Runtime.FindRoot("Main Camera")!.GetComponent<navigation>()!.open("60_Panel_Merchant");
        p.Host.Step(2);
        foreach (var control in taps.Split(' '))
        {
            p.Host.Tap("Canvas_UI/" + control);
            p.Host.Step(2);
        }
        // Single also proves that the whole chain of taps opened one page, so the step through the
        // request form opens none by itself.
        Assert.Equal("https://portal.test/corsavel/huntMaker/" + page, Assert.Single(p.Platform.Browser.Opened));
    }

    [Fact]
    public void The_advertisement_is_saved_without_semicolons_and_shown_to_players_as_plain_text()
    {
        var p = Started("merchant", "none");
        // The rule matches only if the apostrophe in the name is doubled; otherwise the field
        // would not receive this text.
        p.Http.On("selectSql.php", "sql", s => s.Contains("FROM partners WHERE admin = 'Bess O''Baker'", StringComparison.Ordinal)).Reply("<b>Fresh</b> bread");
        p.Http.On("executeSql.php").Reply("1");
        p.Host.Runtime.FindRoot("Main Camera")!.GetComponent<navigation>()!.open("62_Panel_AdText");
        p.Host.Step(3);
        var field = p.Obj("62_Panel_AdText/Card/adTextField").GetComponent<InputField>()!;
        Assert.Equal("<b>Fresh</b> bread", field.Text);
        field.Text = "Buns; rolls; and loaves";
        p.Host.Tap("Canvas_UI/62_Panel_AdText/Card/Save");
        p.Host.Step(3);
        // The semicolons vanish and the spaces after them stay. The statement must be the sole
        // field of a single post, so a double save would fail here too.
        Assert.Equal("UPDATE partners SET adText = 'Buns rolls and loaves' WHERE admin = 'Bess O''Baker'",
            Assert.Single(p.Http.PostsTo("executeSql.php")).Fields.Single().Value);
        Assert.StartsWith("Saved!", p.Text("62_Panel_AdText/Card/status"));

        // On the player's side the merchant's text is never read as markup.
        p.Prefs.setString("selectedBusiness", "5");
        p.Prefs.setString("selectedBusinessName", "Crumb <i>&</i> Anchor");
        // The player's query finds the partner through a subselect, which keeps this rule apart
        // from the earlier one on the same page.
        p.Http.On("selectSql.php", "sql", s => s.Contains("FROM partners WHERE admin = (SELECT", StringComparison.Ordinal)).Reply("<color=red>Sale</color>");
        p.Host.Runtime.FindRoot("Main Camera")!.GetComponent<navigation>()!.open("26_Panel_CouponListBusiness");
        p.Host.Step(3);
        Assert.Equal("<color=red>Sale</color>", p.Text("26_Panel_CouponListBusiness/Business/advertisement"));
        Assert.Equal("Crumb <i>&</i> Anchor", p.Text("26_Panel_CouponListBusiness/Business/businessNameText"));
    }
}
