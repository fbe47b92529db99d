/*
 * Builds a modal scroll whose text is loaded by populateStoryText each time the panel is enabled.
 * The hunt card's Story button stores the tale under huntPrefs.StoryText and then activates the
 * panel.
 */
using Corsavel.Engine;
using Corsavel.Engine.Platform;
using Corsavel.Engine.Rendering;
using Corsavel.Engine.UI;
using static Corsavel.Game.huntsLayout;

namespace Corsavel.Game;

/// <summary>"7_Panel_Story": the scroll with the tale of the hunt opened last.</summary>
internal static class storyScreen
{
    public static void build(layoutContext ctx)
    {
        var p = kit.panel(ctx.canvas, StoryPanel);
        kit.dim(p).RaycastTarget = true;
        // The height is fixed, and the content nearly fills it: 30 + 120 + 86 + 24 + 520 + 26 +
        // 120 = 926 of 960. Anything added must take its room from another part.
        var scroll = kit.node(p, "Scroll").placeTop(Top + 260, 940, 960).asColumn(0, new Padding(0, 30, 0, 0));
        kit.card(scroll);
        var s = p.AddComponent<populateStoryText>();
        s.scroll = scroll;
        var glyph = kit.node(scroll, "Glyph").sized(120, 120).AddComponent<huntGlyph>();
        glyph.kind = glyphKind.Scroll;
        glyph.Color = Theme.Parchment;
        kit.label(scroll, "Title", "The Tale", 64, Theme.Ink, face: FontFace.Serif, bold: true).SceneObject.sized(860, 86);
        kit.gap(scroll, 24);
        s.storyText = kit.label(scroll, "storyText", "", 38, Theme.Ink, Align.TopLeft);
        s.storyText.AutoSize = true;
        s.storyText.SceneObject.sized(860, 520); // the tale shrinks to fit its part of the scroll
        kit.gap(scroll, 26);
        void close() => p.SetActive(false);
        kit.button(scroll, "Close", "Close the Scroll", close).SceneObject.sized(560, 120);
        p.AddComponent<BackHandler>().OnBack.AddListener(close);
    }
}

/// <summary>The story panel: shows the story of the hunt opened last.</summary>
public sealed class populateStoryText : Component
{
    /// <summary>
    /// Assigned by build only after the component is added, so it can still be null when OnEnable
    /// runs; hence the check there.
    /// </summary>
    public Label? storyText;
    public SceneObject? scroll;

    public override void OnEnable()
    {
        // Read on enabling only, so a tale stored while the panel is open appears at the next
        // opening. The default "noStoryText" would be shown as it stands.
        if (storyText is not null) storyText.Text = PreferenceStore.Current.getString(huntPrefs.StoryText, "noStoryText");
    }

    /// <summary>
    /// Activates only the inner scroll, not the panel holding it, and does nothing while scroll is
    /// null.
    /// </summary>
    public void popUp() => scroll?.SetActive(true);
}
