/*
 * Builds the reveal card once with all three key pictures and hands them, two audio sources and
 * two clips to showKey. No key is chosen here: the key strip stores the tapped key's name and then
 * activates this panel.
 */
using Corsavel.Engine;
using Corsavel.Engine.Audio;
using Corsavel.Engine.Rendering;
using Corsavel.Engine.UI;
using static Corsavel.Game.huntsLayout;

namespace Corsavel.Game;

/// <summary>"46_Panel_KeyReveal": one jewel key shown large, with a fanfare and a sparkle while it is open.</summary>
internal static class keyRevealScreen
{
    public static void build(layoutContext ctx)
    {
        var p = kit.panel(ctx.canvas, KeyRevealPanel);
        kit.dim(p).RaycastTarget = true;
        var card = kit.node(p, "Card").placeTop(560, 900, 760);
        kit.card(card);
        kit.label(card, "Title", "A Jewel Key!", 72, Theme.Ink, face: FontFace.Serif, bold: true).SceneObject.placeTop(36, 840, 96);
        var reveal = p.AddComponent<showKey>();
        // Makes one picture and returns its object for a showKey field. All three get the same
        // place, so they overlap whenever more than one is active.
        SceneObject key(string art)
        {
            // The key lies in the upper half of its picture.
            var o = kit.icon(card, art, GameArt.Icon(art, 420)).SceneObject;
            o.placeTop(130, 420, 420);
            return o;
        }
        (reveal.saphireKey, reveal.emeraldKey, reveal.goldenKey) = (key("saphireKey"), key("emeraldKey"), key("goldenKey"));
        kit.label(card, "Body", "Every coupon you redeem during the event is a key. Three keys open the event's next clue.", 36, Theme.Ink)
            .SceneObject.placeTop(420, 820, 130);
        void close() => p.SetActive(false);
        kit.button(card, "Onward", "Onward!", close).SceneObject.placeTop(590, 560, 120);
        p.AddComponent<BackHandler>().OnBack.AddListener(close);
        // Each sound has its own source on its own child, so fanfare and sparkle can play at the
        // same time.
        reveal.single = kit.node(p, "Fanfare").AddComponent<AudioSource>();
        reveal.music = kit.node(p, "Sparkle").AddComponent<AudioSource>();
        // Keeps the sources from starting by themselves when the panel becomes active; playback
        // needs an explicit call.
        reveal.single.PlayOnAwake = reveal.music.PlayOnAwake = false;
        reveal.treasureFound = gameSounds.fanfare;
        reveal.treasureSparkle = gameSounds.sparkle;
    }
}
