/*
 * Builds the controls around the puzzle board and returns their root object. Build makes a top and
 * a bottom band and wires the buttons to the controller or the scene's helpers. Whatever must
 * change later is stored elsewhere: the timer, hint count and two audio toggles in the controller,
 * the shuffle button in the runtime object. AudioSwitch only draws a switch; Build places its box
 * and adds the listener afterwards.
 */
using System.Numerics;
using Corsavel.Engine;
using Corsavel.Engine.Platform;
using Corsavel.Engine.Rendering;
using Corsavel.Engine.UI;
using static Corsavel.Game.PuzzleScene;

namespace Corsavel.Game;

/// <summary>The heads-up controls over the board: back, timer and hints on top; shuffle, pause, help, music and sound below.</summary>
internal static class PuzzleHud
{
    internal static SceneObject Build(SceneObject ui, GameController gc, RuntimeGeneration rg)
    {
        var hud = Ui.Element(ui, "HUD").SceneObject;

        var top = Ui.Element(hud, "TopBar").TopBand(0, 200);
        var topBg = top.AddComponent<Image>();
        topBg.Color = Theme.Shade;
        topBg.GradientBottom = Theme.Shade with { A = 0.15f };
        topBg.RaycastTarget = true;

        var back = Ui.BackButton(top.SceneObject, "Back", null);
        back.Rect().Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(Theme.SafeMargin, 0), new Vector2(Theme.ButtonHeight, Theme.ButtonHeight));
        // ShowList is passed on as a callback, so LeaveBoard decides when the list replaces the
        // board.
        back.OnClick.AddListener(() => LeaveBoard(ui, gc, () => ShowList(rg, gc, hud)));

        var timer = Ui.Pill(top.SceneObject, "Timer", "0:00", Theme.Gold, ShapeKind.Star, 280);
        // Pill hands back the inner label, so the pill itself has to be reached through the
        // label's parent before it can be placed.
        timer.SceneObject.Parent!.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(280, Theme.PillHeight + 8));
        gc.timerCounterUI = timer;

        var hint = Ui.Button(top.SceneObject, "HintButton", "Hint", () => gc.ShowHint(), ButtonStyle.Primary, Theme.SmallSize + 4);
        hint.Rect().Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-Theme.SafeMargin, 0), new Vector2(260, Theme.ButtonHeight));
        // The 90 units kept free beside the text are the badge's room: 76 wide plus its 14 offset
        // from the edge.
        Ui.LabelOf(hint)!.Rect().Fill(24, 8, 90, 8);
        var badge = Ui.Image(hint.SceneObject, "Badge", Theme.Error);
        badge.Shape = ImageShape.Ellipse;
        badge.OutlineColor = Color.White;
        badge.OutlineWidth = 4;
        badge.RaycastTarget = false;
        badge.Rect().Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-14, 0), new Vector2(76, 76));
        var count = Ui.Label(hint.SceneObject, "hintCounter", "3", Theme.SmallSize, Color.White, Align.Center);
        count.Bold = true;
        // Same anchors, offset and size as the badge, so the number stays centred on it; move both
        // together.
        count.Rect().Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-14, 0), new Vector2(76, 76));
        gc.hintCounterUI = count;

        var bottom = Ui.Element(hud, "BottomBar").BottomBand(0, 230);
        var bottomBg = bottom.AddComponent<Image>();
        bottomBg.Color = Theme.Shade with { A = 0.15f };
        bottomBg.GradientBottom = Theme.Shade;
        // Three buttons and two switches across the bar, 1000 canvas units in all.
        float x = 40;
        // Places a control at the running x and then advances x by its width plus a gap of 12, so
        // the order of the calls is the order on the bar. The five controls start at 40, 288, 520,
        // 712 and 888, and the last ends at 1052.
        RectTransform Slot(Component c, float width)
        {
            var rt = c.Rect().Place(new Vector2(0, 0), new Vector2(0, 0), new Vector2(x, 34), new Vector2(width, 136));
            x += width + 12;
            return rt;
        }
        var shuffle = Ui.Button(bottom.SceneObject, "Shuffle", "Shuffle", null, ButtonStyle.Secondary, Theme.SmallSize + 2);
        Slot(shuffle, 236);
        rg.shuffleButton = shuffle;
        Slot(Ui.Button(bottom.SceneObject, "Pause", "Pause", () => gc.Pause(), ButtonStyle.Secondary, Theme.SmallSize + 2), 220);
        // The dialog is looked up at each tap, so it need not exist while the bar is being built;
        // without one the tap does nothing.
        Slot(Ui.Button(bottom.SceneObject, "Help", "Help", () => ui.FindChild("Dialog")?.SetActive(true), ButtonStyle.Parchment, Theme.SmallSize + 2), 180);

        var music = AudioSwitch(bottom.SceneObject, "MusicToggle", "Music", out var musicBox);
        // The box goes into the slot, not the toggle, because the switch and its label are
        // children of the box.
        Slot(musicBox, 164);
        music.OnValueChanged.AddListener(on => gc.SetMusicActive(on));
        gc.musicToggleUI = music;
        var sound = AudioSwitch(bottom.SceneObject, "SoundToggle", "Sound", out var soundBox);
        Slot(soundBox, 164);
        sound.OnValueChanged.AddListener(on => gc.SetSoundActive(on));
        gc.soundToggleUI = sound;
        return hud;
    }

    /// <summary>A switch with its name under it, on a dark rounded box; returns the switch.</summary>
    private static Toggle AudioSwitch(SceneObject parent, string name, string text, out Image box)
    {
        box = Ui.Image(parent, name, Theme.Shade, Theme.ButtonRadius);
        box.OutlineColor = Theme.SeaFoam with { A = 0.7f };
        box.OutlineWidth = 2;
        box.RaycastTarget = false;
        var sw = Ui.Element(box.SceneObject, "Switch").Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 14), new Vector2(94, 70));
        var t = sw.AddComponent<Toggle>();
        t.Style = ToggleStyle.Switch;
        t.BoxSize = 52;
        // Starts on without notifying, so building the bar does not count as the player's choice.
        t.SetIsOn(true, notify: false);
        var l = Ui.Label(box.SceneObject, "Label", text, Theme.MinTextSize, Theme.Foam, Align.Center);
        // The inset of 84 is the switch's offset of 14 plus its height of 70, which keeps the name
        // clear of the switch.
        l.Rect().Fill(4, 84, 4, 6);
        return t;
    }
}
