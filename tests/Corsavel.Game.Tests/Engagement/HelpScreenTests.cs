/*
 * Follows three forms of the help screens from the player's input to what leaves the game: the bug
 * report, the merchant request and the share panel. The first two type into a panel, tap its
 * button and compare both the posted field and the message shown, for good and bad replies.
 * Sharing is checked through the recorded clipboard and browser and through a real file in a
 * temporary folder. Each test waits for the stats before opening its panel, and waits for outcomes
 * that arrive some steps after the tap.
 */
using Corsavel.Contract;
using Corsavel.Contract.Statements;
using Corsavel.Engine;
using Corsavel.Engine.Input;
using Corsavel.Engine.Platform;
using static Corsavel.Game.Tests.PortraitHost;

namespace Corsavel.Game.Tests.Engagement;

/// <summary>The bug report form and the desktop's ways of sharing.</summary>
public sealed class HelpScreenTests
{
    /// <summary>
    /// Supplies a small picture of fixed size, so the sharing test can save a PNG without a
    /// rendered screen.
    /// </summary>
    private sealed class FixedScreen : IScreenCapture
    {
        public Texture2D? CaptureScreen() => new(4, 3);
    }

    /// <summary>
    /// The capture service is registered before the start, so it is there when the scene is built.
    /// bugReply is the server's answer to the report, where "1" means stored.
    /// </summary>
    private static PortraitHost Start(string bugReply = "1")
    {
        var h = new PortraitHost().SignedIn();
        h.Host.Services.Add<IScreenCapture>(new FixedScreen());
        h.Http.On(PortraitHost.ServerBase + "getStats.php").Reply(Stats());
        h.Http.On(PortraitHost.ServerBase + "executeSql.php").Reply(bugReply);
        h.Start();
        h.Host.WaitFor(() => !h.Shown("3_Panel_Info"), "the stats");
        return h;
    }

    /// <summary>
    /// Without a current hunt in the preferences the report carries -999 as its hunt number; with
    /// 41 stored it carries 41.
    /// </summary>
    [Theory]
    [InlineData(null, "1", -999L, sendBugInfo.Sent)]
    [InlineData(41, "1", 41L, sendBugInfo.Sent)]
    [InlineData(null, "error after sql select php", -999L, sendBugInfo.Refused)]
    public void A_bug_report_carries_the_hunt_and_says_sent_only_when_stored(int? hunt, string reply, long sentHunt, string shown)
    {
        var h = Start(reply);
        if (hunt is { } n) h.Prefs.setInt("currentHuntNumber", n);
        h.Menus.GetComponent<navigation>()!.open(helpScreens.BugPanel);
        h.Host.Step(2);
        h.Host.Type("Canvas_UI/" + helpScreens.BugPanel + "/Card/bugInput", "The map's <b>chart</b> froze");
        h.Host.PressKey(Key.Enter); // a new line of the report, not a send
        h.Host.Input.AddTypedText("after a find");
        h.Host.Step();
        // Checked before Send is tapped: if Enter submitted the form, a post would already be
        // here.
        Assert.Empty(h.Http.PostsTo(PortraitHost.ServerBase + "executeSql.php"));
        h.Host.Tap("Canvas_UI/" + helpScreens.BugPanel + "/Card/Send");
        h.Host.WaitFor(() => h.Text(helpScreens.BugPanel + "/Card/errorText") == shown, "the outcome");
        // The posted SQL is matched back to its template, so the values are compared as the player
        // typed them, with the apostrophe no longer escaped and the line break kept.
        var m = StatementCatalogue.Default.Match(h.OnlyPostTo(PortraitHost.ServerBase + "executeSql.php").Fields[0].Value, "executeSql.php")!;
        Assert.Equal(("sendBugInfo.submitBug", "CaptainAnne", sentHunt, "The map's <b>chart</b> froze\nafter a find"),
            (m.Template.Name, m.Values.GetText("username"), m.Values.GetInt("huntId"), m.Values.GetText("bugText")));
        // The input is emptied only after success; a refused report keeps its text, so the player
        // can send it again.
        Assert.Equal(reply == "1" ? "" : "The map's <b>chart</b> froze\nafter a find", h.Text(helpScreens.BugPanel + "/Card/bugInput"));
    }

    /// <summary>
    /// Five characters is the least each field may have: Salty, 55501 and 90210 just pass, and each
    /// of the last three rows shortens one field to four. Any reply other than "1" is shown to the
    /// player word for word.
    /// </summary>
    [Theory]
    [InlineData("Salty", "55501", "90210", "1", imageHandler.Submitted)]
    [InlineData("Salty's Chandlery", "0412345678", "90210", "You are a merchant already.", "You are a merchant already.")]
    [InlineData("Salty's Chandlery", "0412345678", "90210", null, "")]       // no network: nothing shown
    [InlineData("Salt", "55501", "90210", null, imageHandler.Incomplete)]  // four characters never leave the game
    [InlineData("Salty", "5550", "90210", null, imageHandler.Incomplete)]
    [InlineData("Salty", "55501", "9021", null, imageHandler.Incomplete)]
    public void The_merchant_request_sends_its_three_fields_only_when_each_has_five_characters(string name, string phone, string postal, string? reply, string shown)
    {
        var h = new PortraitHost().SignedIn();
        h.Http.On(PortraitHost.ServerBase + "getStats.php").Reply(Stats());
        var rule = h.Http.On(PortraitHost.ServerBase + "getImage.php");
        // A null reply makes the request fail. In the incomplete rows this rule is never reached,
        // as the count of posts below confirms.
        if (reply is null) rule.Fail(); else rule.Reply(reply);
        h.Start();
        h.Host.WaitFor(() => !h.Shown("3_Panel_Info"), "the stats");
        h.Menus.GetComponent<navigation>()!.open(helpScreens.MerchantRequestPanel);
        h.Host.Step(2);
        const string card = "Canvas_UI/" + helpScreens.MerchantRequestPanel + "/Card/";
        h.Host.Type(card + "imageSize", name);
        h.Host.Type(card + "pixelDensity", phone);
        h.Host.Type(card + "colorRange", postal);
        h.Host.Tap(card + "Submit");
        h.Host.Step(5);
        var sent = h.Http.PostsTo(PortraitHost.ServerBase + "getImage.php").ToList();
        var complete = name.Length >= 5 && phone.Length >= 5 && postal.Length >= 5;
        Assert.Equal(complete ? 1 : 0, sent.Count);
        // The name goes out as typed, while phone and postal code are scrambled first. Building
        // the expected text with the contract's own type ties the game to the format it defines.
        if (complete)
            Assert.Equal(new MerchantRequest(name, MerchantRequest.Scramble(phone), MerchantRequest.Scramble(postal), "CaptainAnne").Compose(),
                sent[0].Fields[0].Value);
        h.Host.WaitFor(() => h.Text(helpScreens.MerchantRequestPanel + "/Card/errorText") == shown, "the outcome");
        // The form keeps the name whatever the outcome, even after a request that was accepted.
        Assert.Equal(name, h.Text(helpScreens.MerchantRequestPanel + "/Card/imageSize"));
    }

    [Fact]
    public void Sharing_puts_the_invitation_on_the_clipboard_drafts_a_mail_and_saves_a_picture_in_the_pictures_folder()
    {
        var pictures = Directory.CreateTempSubdirectory("corsavel-pictures-").FullName;
        // The variable belongs to the whole process, so the finally block removes it again and
        // deletes the folder even when a check fails.
        Environment.SetEnvironmentVariable("XDG_PICTURES_DIR", pictures);
        try
        {
            var h = Start();
            h.Menus.GetComponent<navigation>()!.open(helpScreens.SharePanel);
            h.Host.Step(2);
            const string invitation = "Ahoy Matey! Join me on Corsavel! http://127.0.0.1:5080/#downloads";
            h.Host.Tap("Canvas_UI/" + helpScreens.SharePanel + "/Card/Copy");
            Assert.Equal(invitation, h.Platform.Clipboard.GetText());
            h.Host.Tap("Canvas_UI/" + helpScreens.SharePanel + "/Card/Mail");
            var mail = Assert.Single(h.Platform.Browser.Opened);
            // Subject and body are percent-encoded, a space as %20 and the exclamation mark as
            // %21; a plus sign for a space would fail.
            Assert.StartsWith("mailto:?subject=Join%20me%20on%20Corsavel&body=Ahoy%20Matey%21", mail, StringComparison.Ordinal);
            h.Host.Tap("Canvas_UI/" + helpScreens.SharePanel + "/Card/Picture");
            // The file appears some time after the tap, and the folder may not exist yet, so it is
            // tested first: GetFiles throws on a missing directory.
            h.Host.WaitFor(() => Directory.Exists(Path.Combine(pictures, "Corsavel")) && Directory.GetFiles(Path.Combine(pictures, "Corsavel"), "*.png").Length == 1, "the picture");
            var png = File.ReadAllBytes(Directory.GetFiles(Path.Combine(pictures, "Corsavel"))[0]);
            // These four bytes open the PNG signature, so the file is really encoded as PNG and
            // not merely named so.
            Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], png[..4]);
            h.Host.WaitFor(() => h.Text(helpScreens.SharePanel + "/Card/Outcome").StartsWith("Picture saved in", StringComparison.Ordinal), "the note");
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_PICTURES_DIR", null);
            Directory.Delete(pictures, true);
        }
    }
}
