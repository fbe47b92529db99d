using Corsavel.Engine;
using Corsavel.Engine.Rendering;
using Corsavel.Engine.UI;
using static Corsavel.Game.accountLayout;

namespace Corsavel.Game;

/// <summary>"52_Panel_Avatar": the avatar picker, a big picture with its name, the arrows, a strip of all ten, and Save.</summary>
internal static class avatarScreen
{
    /// <summary>The avatar names as the picker shows them.</summary>
    public static readonly string[] AvatarCaptions =
        ["Pirate", "Pirate Girl", "Thief", "Thief Man", "Knight", "Necromancer", "Necromancer Girl", "Viking", "Viking Girl", "Samurai"];

    public static void build(layoutContext ctx)
    {
        // The stage card and Save stack under the title bar; in the card, the picture, its name and the strip.
        var p = kit.screen(ctx, AvatarPanel, "Choose Your Avatar").asColumn(0, new Padding(0, portraitScene.TopBarHeight + 190, 0, 0));

        var card = kit.node(p, "Stage").atLeast(984, 980).asColumn(0, new Padding(0, 50, 0, 60));
        kit.card(card);
        var big = kit.node(card, "avatar").sized(560, 560);
        var bigImg = big.AddComponent<Image>();
        bigImg.PreserveAspect = true;
        kit.gap(card, 20);
        var caption = kit.label(card, "Caption", "", 60, Theme.Ink, face: FontFace.Serif, bold: true);
        caption.SceneObject.atLeast(900, 90);

        var picker = p.AddComponent<changeAvatar>();
        picker.pictures = avatarPictures.Drawn(560);
        picker.avatar = big;

        var prev = kit.button(card, "Previous", "", picker.previousAvatar);
        prev.SceneObject.place(40, 250, 130, 160).outsideLayout();
        kit.icon(prev.SceneObject, "Arrow", GameArt.Icon("arrowLeft", 80)).SceneObject.fill(25, 40, 25, 40);
        prev.SceneObject.FindChild("Arrow")!.GetComponent<Image>()!.Color = Theme.Ink;
        var next = kit.button(card, "Next", "", picker.nextAvatar);
        next.SceneObject.place(984 - 170, 250, 130, 160).outsideLayout();
        kit.icon(next.SceneObject, "Arrow", GameArt.Icon("arrowRight", 80)).SceneObject.fill(25, 40, 25, 40);
        next.SceneObject.FindChild("Arrow")!.GetComponent<Image>()!.Color = Theme.Ink;

        // A strip of all ten, to jump straight to one; the one shown wears a gold ring.
        var rings = new List<SceneObject>();
        kit.gap(card, 30);
        var strip = kit.node(card, "Strip").sized(920, 170);
        for (var i = 0; i < 10; i++)
        {
            var index = i;
            var ring = kit.node(strip, "Ring" + i).place(i * 92 - 5, 35, 96, 96);
            var ringImg = ring.AddComponent<Image>();
            ringImg.Shape = ImageShape.Ellipse;
            ringImg.Color = Theme.Gold;
            ringImg.RaycastTarget = false;
            rings.Add(ring);
            var thumb = kit.node(strip, "Thumb" + i).place(i * 92, 40, 86, 86);
            var img = thumb.AddComponent<Image>();
            img.Texture = GameArt.Avatar(i, 86);
            img.PreserveAspect = true;
            thumb.AddComponent<Button>().OnClick.AddListener(() => { picker.choice = index; picker.setImage(); });
        }

        var saver = p.AddComponent<saveAvatarChoice>();
        saver.Saved += () => ctx.nav.toaster?.show("Avatar saved. Lookin' sharp, captain!");
        kit.gap(p, 30);
        kit.button(p, "Save", "Save", () => { picker.keep(); saver.save(); }).SceneObject.sized(880, 130);

        picker.Changed += i =>
        {
            caption.Text = AvatarCaptions[i];
            for (var r = 0; r < rings.Count; r++) rings[r].SetActive(r == i);
        };
        // The HUD avatar and the settings preview follow the picker at once.
        p.AddComponent<avatarFollowers>().picker = picker;
    }
}

/// <summary>Makes every other avatar image of the scene follow the picker's choice.</summary>
public sealed class avatarFollowers : Component
{
    public changeAvatar? picker;

    public override void Awake()
    {
        if (picker is not null) picker.Changed += follow;
    }

    private void follow(int index)
    {
        foreach (var o in Runtime.AllObjects())
            if (o.GetComponent<setAvatar>() is { } a) a.setImage(index);
    }
}
