using Corsavel.Engine;
using Corsavel.Engine.Platform;
using Corsavel.Engine.Rendering;
using Corsavel.Engine.UI;
using static Corsavel.Game.accountLayout;

namespace Corsavel.Game;

/// <summary>"51_Panel_Settings": the account card (avatar, name, Change Avatar), the two log-outs, and below them the other subsystems' sections in a scrolling list.</summary>
internal static class settingsScreen
{
    public static void build(layoutContext ctx)
    {
        var p = kit.screen(ctx, SettingsPanel, "Settings");

        var card = kit.node(p, "Account").placeTop(portraitScene.TopBarHeight + 190, 984, 540);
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
        var logout = kit.button(p, "Logout", "Log Out", () => askFirst("Log Out",
            "This clears this device: yer settings, tips and saved puzzles go with it.", settingsComponent.logout), primary: false, colour: Theme.Error);
        logout.SceneObject.place(100, portraitScene.TopBarHeight + 780, 420, 130);
        var everywhere = kit.button(p, "LogoutEverywhere", "Log Out Everywhere", () => askFirst("Log Out Everywhere",
            "This clears this device and signs ye out on every other device too.", settingsComponent.logoutEverywhere), primary: false, colour: Theme.Error);
        everywhere.SceneObject.place(560, portraitScene.TopBarHeight + 780, 420, 130);
        kit.label(p, "LogoutNote", "Logging out clears this device: your settings, tips and saved puzzles too. Everywhere also signs out your other devices.", 30, Theme.Parchment)
            .SceneObject.placeTop(portraitScene.TopBarHeight + 920, 880, 100);

        // Sections the other subsystems add (audio, the machine's own, ...), stacked below in a scrolling list.
        // The list reaches into the right margin, where its scroll bar runs beside the cards.
        var frame = kit.node(p, "Sections").fill(48, portraitScene.TopBarHeight + 1040, 14, portraitScene.DockHeight + 24);
        var scroll = Ui.ScrollList(frame, "Scroll", spacing: 24, padding: new Padding(0, 0, 34, 24));
        scroll.SceneObject.rect().Fill();
        var sections = scroll.Content!.SceneObject;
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
