/*
 * Builds the profile panel: an avatar, a name, six figures and a button for changing the avatar.
 * The build method creates the labels and hands them to a viewUserInfo component, which is given
 * the avatar component as well. The player to show is chosen through the ViewUser preference, and
 * an absent key means the player's own profile. A forgetOnHide component deletes that key when the
 * panel is hidden, so a choice lasts for one opening.
 */
using Corsavel.Engine;
using Corsavel.Engine.Platform;
using Corsavel.Engine.Rendering;
using Corsavel.Engine.UI;

namespace Corsavel.Game;

/// <summary>"62_Panel_Profile": a player's avatar and figures; the player's own profile offers the avatar picker.</summary>
internal static class profileScreen
{
    public static void build(layoutContext ctx)
    {
        var canvas = ctx.canvas;
        var p = kit.panel(canvas, crewScreens.ProfilePanel);
        kit.seaBackground(p);
        kit.titleBar(p, "Pirate Profile", () => crewScreens.nav(canvas)?.back());
        p.AddComponent<BackHandler>().OnBack.AddListener(() => crewScreens.nav(canvas)?.back());

        var card = kit.node(p, "Card").placeTop(crewScreens.Top + 190, 984, 1300);
        kit.card(card);
        var avatarFrame = kit.node(card, "Avatar").placeTop(40, 320, 320);
        var avatarImg = avatarFrame.AddComponent<Image>();
        avatarImg.PreserveAspect = true;
        var avatar = avatarFrame.AddComponent<setAvatar>();
        // The pictures are drawn at 320, the size of the frame, so they need no scaling.
        avatar.pictures = avatarPictures.Drawn(320);
        var view = card.AddComponent<viewUserInfo>();
        view.avatarSaver = avatar;
        view.username = kit.label(card, "username", "", 64, Theme.Ink, face: FontFace.Serif, bold: true);
        view.username.RichText = false;
        view.username.WordWrap = false;
        view.username.Overflow = TextOverflow.Ellipsis;
        view.username.SceneObject.placeTop(380, 900, 90);

        // The order fixes each figure's place in the grid, and the name ties its label to a field
        // of the view in the switch below.
        var figures = new (string Name, string Caption, string Icon)[]
        {
            ("gold", "Gold", "dabloons"), ("gems", "Gems", "gem"), ("bounty", "Bounty", "trophy"),
            ("huntsCompleted", "Hunts Completed", "dockHunts"), ("huntsCreated", "Hunts Created", "compass"), ("friends", "Crewmates", "dockCrew"),
        };
        for (var i = 0; i < figures.Length; i++)
        {
            var f = figures[i];
            // Two columns at 40 and 500, three rows at 500, 700 and 900. Hunts created, at index
            // 4, gets x = 40 + 0 * 460 = 40 and y = 500 + 2 * 200 = 900; that last row ends at
            // 1080, above the button at 1130.
            var cell = kit.node(card, "Figure_" + f.Name).place(40 + i % 2 * 460, 500 + i / 2 * 200, 444, 180);
            var img = cell.AddComponent<Image>();
            img.Shape = ImageShape.RoundedRect;
            img.Radius = 24;
            img.Color = new Color(0.23f, 0.15f, 0.07f, 0.08f);
            kit.icon(cell, "Icon", GameArt.Icon(f.Icon, 90)).SceneObject.place(20, 45, 90, 90);
            // The dash stands until the view writes a figure, so a value not yet known cannot be
            // taken for zero.
            var value = kit.label(cell, f.Name, "-", 56, Theme.Ink, Align.Left, bold: true);
            value.WordWrap = false;
            value.AutoSize = true;
            value.SceneObject.place(130, 20, 300, 80);
            kit.label(cell, "Caption", f.Caption, 32, Theme.Ink, Align.Left).SceneObject.place(130, 100, 300, 60);
            switch (f.Name)
            {
                case "gold": view.gold = value; break;
                case "gems": view.gems = value; break;
                case "bounty": view.bounty = value; break;
                case "huntsCompleted": view.huntsCompleted = value; break;
                case "huntsCreated": view.huntsCreated = value; break;
                // The default case takes "friends"; a new figure without a case of its own would
                // replace that label in the view.
                default: view.friends = value; break;
            }
        }
        var edit = kit.button(card, "Edit", "Change Avatar", () => crewScreens.nav(canvas)?.open(accountLayout.AvatarPanel), primary: false);
        edit.SceneObject.placeTop(1130, 660, 120);
        // The view gets the button's object so that it can offer the avatar picker on the player's
        // own profile only.
        view.editButton = edit.SceneObject;
        // The next opening without a chosen player (the avatar in the top bar) shows the player's own profile.
        p.AddComponent<forgetOnHide>().key = socialPrefs.ViewUser;
    }
}

/// <summary>Deletes a preference key when its object is hidden.</summary>
public sealed class forgetOnHide : Component
{
    public string key = "";

    /// <summary>
    /// Deleting on hiding rather than on showing keeps the key readable for as long as the panel is
    /// open. An empty key, the default, deletes nothing.
    /// </summary>
    public override void OnDisable()
    {
        if (key.Length > 0) PreferenceStore.Current.deleteKey(key);
    }
}
