using Corsavel.Engine;
using Corsavel.Engine.Platform;
using Corsavel.Engine.Rendering;
using Corsavel.Engine.UI;
using static Corsavel.Game.accountLayout;

namespace Corsavel.Game;

/// <summary>"51_Panel_Settings": one scrolling list of the account card (avatar, name, Change Avatar), the two log-outs, and the other subsystems' sections.</summary>
internal static class settingsScreen
{
    public static void build(layoutContext ctx)
    {
        var p = kit.screen(ctx, SettingsPanel, "Settings");

        // One scrolling list from the title bar to the dock: the account card and the log-outs first, then the
        // sections the other subsystems add (audio, the machine's own, ...). It reaches into the right margin,
        // where its scroll bar runs beside the cards.
        var frame = kit.node(p, "Sections").fill(48, portraitScene.TopBarHeight + 190, 14, portraitScene.DockHeight + 24);
        var scroll = Ui.ScrollList(frame, "Scroll", spacing: 24, padding: new Padding(0, 0, 34, 24));
        scroll.SceneObject.rect().Fill();
        var sections = scroll.Content!.SceneObject;

        var card = kit.node(sections, "Account");
        card.AddComponent<LayoutElement>().PreferredHeight = 540;
        kit.card(card);
        kit.label(card, "Heading", "Your Account", 52, Theme.Ink, face: FontFace.Serif, bold: true).SceneObject.placeTop(30, 900, 70);
        var preview = kit.node(card, "Avatar").place(48, 130, 200, 200);
        var previewImg = preview.AddComponent<Image>();
        previewImg.PreserveAspect = true;
        var previewAvatar = preview.AddComponent<setAvatar>();
        previewAvatar.pictures = avatarPictures.Drawn(200);
        kit.label(card, "SignedInAs", "Signed in as", 32, Theme.Ink, Align.Left).SceneObject.place(290, 150, 640, 50);
        var name = kit.label(card, "Username", "", 48, Theme.Ink, Align.Left, FontFace.Serif, bold: true);
        name.RichText = false;
        name.WordWrap = false;
        name.Overflow = TextOverflow.Ellipsis;
        name.SceneObject.place(290, 205, 650, 70);
        p.AddComponent<showStoredText>().target = name;

        kit.button(card, "ChangeAvatar", "Change Avatar", () => ctx.nav.open(AvatarPanel), primary: false).SceneObject.placeTop(370, 880, 120);

        var settingsComponent = p.AddComponent<settings>();
        settingsComponent.menuControl = ctx.menus;
        // Logging out wipes the device's store (saved puzzles too): the player is asked first.
        void askFirst(string yes, string body, Action then) =>
            confirmDialog.Ask(ctx.canvas, "Log out?", body, yes, then);
        var leaving = kit.node(sections, "LogOut");
        leaving.AddComponent<LayoutElement>().PreferredHeight = 262;
        var logout = kit.button(leaving, "Logout", "Log Out", () => askFirst("Log Out",
            "This clears this device: yer settings, tips and saved puzzles go with it.", settingsComponent.logout), primary: false, colour: Theme.Error);
        logout.SceneObject.place(52, 26, 420, 130);
        var everywhere = kit.button(leaving, "LogoutEverywhere", "Log Out Everywhere", () => askFirst("Log Out Everywhere",
            "This clears this device and signs ye out on every other device too.", settingsComponent.logoutEverywhere), primary: false, colour: Theme.Error);
        everywhere.SceneObject.place(512, 26, 420, 130);
        kit.label(leaving, "LogoutNote", "Logging out clears this device: your settings, tips and saved puzzles too. Everywhere also signs out your other devices.", 30, Theme.Parchment)
            .SceneObject.placeTop(166, 880, 100);

        foreach (var (_, _, build) in GameScreens.SettingsSections())
        {
            try { build(ctx, sections); }
            catch (Exception e) { Log.Error($"a settings section failed to build: {e}"); }
        }
    }
}

/// <summary>Shows a stored preference text in a label each time its panel opens.</summary>
public sealed class showStoredText : Component
{
    public Label? target;
    public string key = corePrefs.Username;

    public override void OnEnable()
    {
        if (target is not null) target.Text = PreferenceStore.Current.getString(key, "");
    }
}
