/*
 * Builds a strip with two tap areas: the text on the left opens the live event, and three key
 * slots fill the right. The lock objects are handed to updateKeyLockData, and each slot's handler
 * looks at its own lock's active state. An active lock gives a toast; an inactive one stores the
 * key's name and opens the reveal panel. The lock's visibility is thus the only state that decides
 * what a tap does.
 */
using Corsavel.Engine;
using Corsavel.Engine.Platform;
using Corsavel.Engine.Rendering;
using Corsavel.Engine.UI;
using static Corsavel.Game.huntsLayout;

namespace Corsavel.Game;

/// <summary>The key-progress strip of the hunt menu: the count of the current set and the three keys under their locks.</summary>
internal static class keyProgress
{
    /// <summary>
    /// Name is both the prefix of the node names and the value stored for the tapped key, so
    /// changing its spelling changes stored data. The order must match the lock assignment at the
    /// end of build.
    /// </summary>
    private static readonly (string Name, string Art)[] Keys = [("saphire", "saphireKey"), ("emerald", "emeraldKey"), ("golden", "goldenKey")];

    /// <summary>Adds the strip to a panel's column.</summary>
    public static updateKeyLockData build(SceneObject panel)
    {
        var strip = kit.node(panel, "KeyProgress").sized(984, 160);
        kit.card(strip);
        var keys = strip.AddComponent<updateKeyLockData>();
        keys.progressObject = strip;
        // The text side of the strip leads to the live event and its clue lists.
        var toEvent = kit.node(strip, "EventClues").place(0, 0, 500, 160);
        // The transparent image gives the button an area to hit without covering the caption drawn
        // there.
        toEvent.AddComponent<Image>().Color = Color.Clear;
        toEvent.AddComponent<Button>().OnClick.AddListener(() =>
            panel.Runtime.FindRoot("Main Camera")?.GetComponent<navigation>()?.open(eventScreens.LiveEventPanel));
        kit.label(strip, "Caption", "Live event keys: tap for its clues", 28, Theme.Ink with { A = 0.7f }, Align.Left).SceneObject.place(32, 22, 460, 40);
        keys.keyProgressText = kit.label(strip, "keyProgressText", "Next Clue: 0/3 Keys Found", 40, Theme.Ink, Align.Left, FontFace.Serif, bold: true);
        keys.keyProgressText.WordWrap = false;
        keys.keyProgressText.AutoSize = true;
        keys.keyProgressText.SceneObject.place(32, 66, 460, 70);
        var locks = new SceneObject[3];
        for (var i = 0; i < Keys.Length; i++)
        {
            var (name, art) = Keys[i];
            // Slots start at x 520, 670 and 820 and are 128 wide, so the last ends at 948 of 984
            // and none reaches into the event area, which ends at 500.
            var slot = kit.node(strip, name + "Key").place(520 + i * 150, 16, 128, 128);
            var plate = slot.AddComponent<Image>();
            plate.Shape = ImageShape.RoundedRect;
            plate.Radius = 24;
            plate.Color = new Color(0.23f, 0.15f, 0.07f, 0.1f);
            kit.icon(slot, "Key", GameArt.Icon(art, 112)).SceneObject.fill(8, 8, 8, 8);
            var lk = kit.node(slot, name + "Lock").fill();
            var cover = lk.AddComponent<Image>();
            cover.Shape = ImageShape.RoundedRect;
            cover.Radius = 24;
            cover.Color = new Color(0.16f, 0.1f, 0.05f, 0.72f);
            // The cover lies over the whole slot, so it must let taps through to the slot's button
            // beneath.
            cover.RaycastTarget = false;
            kit.icon(lk, "Padlock", GameArt.Icon("padlock", 72)).SceneObject.fill(28, 24, 28, 32);
            locks[i] = lk;
            var locked = lk;
            slot.AddComponent<Button>().OnClick.AddListener(() =>
            {
                // Read at tap time, so a lock switched off after the strip was built takes effect
                // at once.
                if (locked.ActiveSelf)
                {
                    panel.Runtime.FindRoot("Main Camera")?.GetComponent<navigation>()?.toaster?.show("Redeem coupons at the hunts' shops to find this key.");
                    return;
                }
                // Stored before the panel is activated, so a component that reads it on enabling
                // finds the key just tapped.
                PreferenceStore.Current.setString(huntPrefs.CurrentJewelKey, name);
                panel.Runtime.FindRoot(portraitScene.CanvasName)?.FindChild(KeyRevealPanel)?.SetActive(true);
            });
        }
        (keys.saphireLock, keys.emeraldLock, keys.goldenLock) = (locks[0], locks[1], locks[2]);
        return keys;
    }
}
