/*
 * Shows a note while a hunt's video plays in the browser. The build step wires the panel once and
 * hands the component a builder, so no note exists until a video is opened. A request by name
 * either asks the game server for the link or goes straight to the one in the preferences; both
 * paths end in the same opening step, which reads the link from there.
 */
using Corsavel.Contract;
using Corsavel.Contract.Templates;
using Corsavel.Engine;
using Corsavel.Engine.Platform;
using Corsavel.Engine.Rendering;
using Corsavel.Engine.UI;
using static Corsavel.Game.huntsLayout;

namespace Corsavel.Game;

/// <summary>"7_Panel_Video": the note shown while a hunt's video plays in the browser.</summary>
internal static class videoNoteScreen
{
    public static void build(layoutContext ctx)
    {
        var p = kit.panel(ctx.canvas, VideoPanel, active: true);
        var scene = p.AddComponent<addScene>();
        scene.parentObject = p;
        // Runs at each opening, so every note is a new child of the panel; closing destroys the
        // note and leaves the panel in place for the next.
        scene.youtubePanel = parent =>
        {
            var note = kit.node(parent, "VideoNote").fill();
            kit.dim(note).RaycastTarget = true;
            var card = kit.node(note, "Card").placeTop(640, 900, 520).asColumn(0, new Padding(0, 30, 0, 0));
            kit.card(card);
            var film = kit.node(card, "Film").sized(130, 130).AddComponent<huntGlyph>();
            film.kind = glyphKind.Film;
            film.Color = Theme.Gold;
            kit.gap(card, 10);
            kit.label(card, "Body", "The video is playing in your browser. Come back aboard when it ends.", 38, Theme.Ink).SceneObject.atLeast(820, 160);
            kit.gap(card, 30);
            void close() => SceneObject.Destroy(note);
            kit.button(card, "Exit", "Back to the Hunt", close).SceneObject.sized(600, 120);
            note.AddComponent<BackHandler>().OnBack.AddListener(close);
            return note;
        };
    }
}

/// <summary>
/// The video panel. On the desktop a video is watched in the browser: the panel opens the stored link there
/// and waits with its exit button until the player comes back.
/// </summary>
public sealed class addScene : Component
{
    public SceneObject? everything;
    public Func<SceneObject, SceneObject>? youtubePanel;
    public SceneObject? parentObject;
    public SceneObject? exitButton;

    /// <summary>
    /// The three named videos have their link looked up first; any other name is not used itself
    /// and plays whatever link is already stored.
    /// </summary>
    public void addTheScene(string sceneName)
    {
        if (sceneName is "creationTutorial" or "huntsTutorial" or "openingStory")
        {
            askVideo(HuntTemplates.VideoUrl.Compose(("name", sceneName)));
            return;
        }
        open();
    }

    public SceneObject? spawn(Func<SceneObject, SceneObject>? spawnObject) =>
        spawnObject is null || parentObject is null ? null : spawnObject(parentObject);

    /// <summary>
    /// The link must be stored before this runs. The note appears whatever the link is, but only
    /// http or https reaches the browser: an empty link shows the note alone.
    /// </summary>
    private void open()
    {
        everything?.SetActive(false);
        exitButton?.SetActive(true);
        spawn(youtubePanel);
        var url = PreferenceStore.Current.getString(huntPrefs.YoutubeUrl, "");
        if (url.StartsWith("https://", StringComparison.OrdinalIgnoreCase) || url.StartsWith("http://", StringComparison.OrdinalIgnoreCase))
            Runtime.Services.Get<IBrowser>()?.OpenUrl(url);
    }

    private async void askVideo(string sql)
    {
        var reply = await gameRequest.select(this, sql);
        // Without an answer the old link stays stored and no note opens.
        if (reply is null) return;
        PreferenceStore.Current.setString(huntPrefs.YoutubeUrl, reply);
        open();
    }
}
