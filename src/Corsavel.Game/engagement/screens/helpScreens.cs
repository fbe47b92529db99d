/*
 * Builds the help menu with its five buttons, the bug report form, the merchant request form and
 * the share card. The menu only opens other panels, by name through ctx.nav or ctx.menus. The
 * forms and the share card lay out their controls at fixed offsets and pass inputs and labels to a
 * component on the same panel, which acts when a button is pressed. showInvitation refills the
 * share card's text whenever it is enabled.
 */
using Corsavel.Engine;
using Corsavel.Engine.Rendering;
using Corsavel.Engine.UI;

namespace Corsavel.Game;

/// <summary>"82_Panel_BugReport", "83_Panel_Share", "87_Panel_Help" and "88_Panel_MerchantRequest".</summary>
internal static class helpScreens
{
    /// <summary>
    /// Panels are opened by these names, and the leading digit matters too: homeOnly takes an
    /// active panel whose name starts with a digit, and which has an active child, as covering the
    /// home screen, and hides the news strip.
    /// </summary>
    public const string BugPanel = "82_Panel_BugReport";
    public const string SharePanel = "83_Panel_Share";
    public const string HelpPanel = "87_Panel_Help";
    public const string MerchantRequestPanel = "88_Panel_MerchantRequest";

    /// <summary>"87_Panel_Help": the way to the news, the tutorial, sharing, bug reports and the merchant request.</summary>
    public static void buildHelp(layoutContext ctx)
    {
        var p = kit.screen(ctx, HelpPanel, "Help & Share");
        (string Name, string Caption, Action Open)[] ways =
        [
            ("News", "Harbour News", () => ctx.nav.open(newsScreens.NewsPanel)),
            ("Tutorial", "Take the Tour", () =>
            {
                // Runs before the tutorial panel is switched on, so home() acts while this tap has
                // not yet shown the tutorial.
                ctx.nav.home(); // the tour shows the ship itself
                ctx.menus.enableDisablePanel(storyScreens.TutorialPanel, true);
            }),
            ("Share", "Share Corsavel", () => ctx.nav.open(SharePanel)),
            ("Bug", "Report a Bug", () => ctx.nav.open(BugPanel)),
            ("Merchant", "Become a Merchant", () => ctx.nav.open(MerchantRequestPanel)),
        ];
        // Buttons are 130 high at a step of 170, which leaves gaps of 40: the first starts at Top
        // + 200, the fifth at Top + 880. Only the first gets the primary look.
        for (var i = 0; i < ways.Length; i++)
            kit.button(p, ways[i].Name, ways[i].Caption, ways[i].Open, primary: i == 0)
                .SceneObject.placeTop(Top + 200 + i * 170, 880, 130);
    }

    /// <summary>
    /// Added to the offsets of whatever sits directly on a panel, to keep it below the top bar;
    /// offsets inside a card count from the card itself.
    /// </summary>
    private const float Top = portraitScene.TopBarHeight;

    public static void buildBugReport(layoutContext ctx)
    {
        var p = kit.screen(ctx, BugPanel, "Report a Bug");
        var card = kit.node(p, "Card").placeTop(Top + 180, 984, 1000);
        kit.card(card);
        kit.label(card, "Heading", "Spotted a leak in the hull?", 52, Theme.Ink, face: FontFace.Serif, bold: true).SceneObject.placeTop(30, 900, 70);
        kit.label(card, "Body", "Tell us what happened and what you expected. The hunt you are on is sent with it.", 34, Theme.Ink)
            .SceneObject.placeTop(110, 880, 100);
        var input = kit.input(card, "bugInput", "What went wrong, captain?");
        input.MultiLine = true; // Enter starts a new line; Ctrl+Enter sends
        input.FontSize = 36;
        // The limit comes from the sender's own constant, so the field and sendBugInfo keep to one
        // number.
        input.CharacterLimit = sendBugInfo.MaxLength;
        input.SceneObject.placeTop(240, 880, 420);
        var message = kit.label(card, "errorText", "", 36, Theme.Ink, bold: true);
        message.RichText = false;
        message.SceneObject.placeTop(690, 880, 110);
        // The input and label must be handed over here, since both the button and the field's
        // submit end in this component's sendBug.
        var bug = p.AddComponent<sendBugInfo>();
        bug.bugInput = input;
        bug.errorText = message;
        kit.button(card, "Send", "Send Report", bug.sendBug).SceneObject.placeTop(830, 640, 124);
        input.OnSubmit.AddListener(_ => bug.sendBug());
    }

    /// <summary>The merchant request form, reached from Help & Share and from the merchant menu of a player who is not one yet.</summary>
    public static void buildMerchantRequest(layoutContext ctx)
    {
        var p = kit.screen(ctx, MerchantRequestPanel, "Become a Merchant");
        var card = kit.node(p, "Card").placeTop(Top + 160, 984, 1320);
        kit.card(card);
        kit.label(card, "Heading", "Trade with the Crews", 52, Theme.Ink, face: FontFace.Serif, bold: true).SceneObject.placeTop(30, 900, 70);
        kit.label(card, "Body", "Run a shop in town? Tell the harbour office about it. Once they approve it you can offer coupons to the crews who visit.",
            34, Theme.Ink).SceneObject.placeTop(110, 880, 150);
        var form = p.AddComponent<imageHandler>();
        form.menuControl = ctx.menus;
        // Adds one captioned field and returns it for the form to read. The caption takes 50 from
        // y and the input 116 from y + 56, so a row ends at y + 172; with rows 200 apart, 28 stays
        // free. The last row, at 690, ends at 862, above the error text at 900.
        InputField field(string name, string caption, string placeholder, float y, ContentType type, int limit)
        {
            kit.label(card, name + "Caption", caption, 34, Theme.Ink, Align.Left, bold: true).SceneObject.placeTop(y, 840, 50);
            var f = kit.input(card, name, placeholder, type);
            f.CharacterLimit = limit;
            f.SceneObject.placeTop(y + 56, 840, 116);
            return f;
        }
        // The form's member names don't match their contents: imageSize takes the business name,
        // pixelDensity the phone number and colorRange the postal code, while getImages is the
        // submit action.
        form.imageSize = field("imageSize", "Business name", "The name over your door", 290, ContentType.Standard, 200);
        form.pixelDensity = field("pixelDensity", "Phone number", "Digits only", 490, ContentType.Digits, 20);
        form.colorRange = field("colorRange", "Postal code", "Digits only", 690, ContentType.Digits, 10);
        // Submitting from the last field does the same as the button; the first two fields get no
        // such listener here.
        form.colorRange.OnSubmit.AddListener(_ => form.getImages());
        form.errorText = kit.label(card, "errorText", "", 36, Theme.Ink, bold: true);
        form.errorText.RichText = false; // the server's wording, shown as it comes
        form.errorText.SceneObject.placeTop(900, 880, 110);
        kit.button(card, "Submit", "Send Request", form.getImages).SceneObject.placeTop(1040, 640, 124);
        var links = p.AddComponent<openUrl>();
        kit.link(card, "Portal", "Or ask in the Business Portal", links.becomeAMerchant).SceneObject.placeTop(1200, 700, 80);
    }

    public static void buildShare(layoutContext ctx)
    {
        var p = kit.screen(ctx, SharePanel, "Share Corsavel");
        var share = p.AddComponent<shareLink>();
        var card = kit.node(p, "Card").placeTop(Top + 180, 984, 1000);
        kit.card(card);
        kit.label(card, "Heading", "Recruit Your Crew", 56, Theme.Ink, face: FontFace.Serif, bold: true).SceneObject.placeTop(30, 900, 80);
        // Starts empty, because showInvitation writes the text when the panel is enabled.
        var invite = kit.label(card, "Invitation", "", 36, Theme.Ink);
        invite.RichText = false;
        invite.SceneObject.placeTop(130, 860, 140);
        p.AddComponent<showInvitation>().bind(share, invite);
        kit.button(card, "Copy", "Copy the Invitation", share.ClickShare).SceneObject.placeTop(300, 760, 124);
        kit.button(card, "Mail", "E-mail a Friend", share.mailDraft, primary: false).SceneObject.placeTop(450, 760, 124);
        kit.button(card, "Picture", "Save a Picture of the Game", share.saveScreenshot, primary: false).SceneObject.placeTop(600, 760, 124);
        var outcome = kit.label(card, "Outcome", "", 34, Theme.Ink, bold: true);
        outcome.RichText = false;
        outcome.SceneObject.placeTop(760, 880, 160);
        // Each result replaces the one before, so the label holds only the latest outcome of the
        // three buttons.
        share.Done += text => outcome.Text = text;
    }
}

/// <summary>Shows the invitation text on the share panel each time it opens.</summary>
public sealed class showInvitation : Component
{
    private shareLink? _share;
    private Label? _label;

    public void bind(shareLink share, Label label) => (_share, _label) = (share, label);

    /// <summary>
    /// Reads the invitation afresh on each enable, so a change since the last opening is shown. If
    /// enabled before bind has run, both fields are null and nothing is written.
    /// </summary>
    public override void OnEnable()
    {
        if (_share is not null && _label is not null) _label.Text = _share.invitation;
    }
}
