using Corsavel.Engine;
using Corsavel.Engine.Audio;
using Corsavel.Engine.Platform;
using Corsavel.Engine.UI;

namespace Corsavel.Game;

/// <summary>
/// The game's scenes. <see cref="Register"/> registers the main scene "portrait" first (build index 0), then
/// every scene another subsystem added with <see cref="AddScene"/>, in the order added.
/// </summary>
public static class GameScenes
{
    private static readonly object Gate = new();
    private static readonly List<(string Name, Action<Scene> Build)> Extra = new();

    public static void AddScene(string name, Action<Scene> build)
    {
        lock (Gate)
        {
            Extra.RemoveAll(s => s.Name == name);
            Extra.Add((name, build));
        }
    }

    /// <summary>The names <see cref="Register"/> registers, in build order.</summary>
    public static IReadOnlyList<string> Names
    {
        get
        {
            lock (Gate) return [portraitScene.Name, .. Extra.Select(s => s.Name)];
        }
    }

    public static void Register(SceneManager scenes)
    {
        if (!scenes.RegisteredNames.Contains(portraitScene.Name)) scenes.Register(portraitScene.Name, portraitScene.build);
        List<(string Name, Action<Scene> Build)> extra;
        lock (Gate) extra = Extra.ToList();
        foreach (var (name, build) in extra)
            if (!scenes.RegisteredNames.Contains(name)) scenes.Register(name, build);
    }
}

/// <summary>Sets up the game's own services on a runtime whose platform services are already registered.</summary>
public static class GameServices
{
    public static void Setup(Runtime runtime, gameSettings settings)
    {
        runtime.Services.Add(settings);
        if (runtime.Services.Get<IPuzzleEntry>() is null) runtime.Services.Add<IPuzzleEntry>(new puzzleDoor(runtime));
        if (runtime.Services.Get<ISessionGuard>() is null) runtime.Services.Add<ISessionGuard>(new sessionGuard(runtime));
        var prefs = runtime.Services.Get<PreferenceStore>() ?? throw new InvalidOperationException("The platform services must be registered first.");
        // Every tap gives a click, at the effects volume the player set (full volume until one is set).
        var click = AudioSynth.Click();
        EventSystem.For(runtime).ClickSound = _ =>
            runtime.Audio.Play(click, Math.Clamp(prefs.getFloat(corePrefs.SoundVolume, 1f), 0f, 1f), 1f, false);
    }
}

/// <summary>
/// A session that ran out in mid-game: the main scene shows the login panel with the player's name filled in
/// (another scene first goes back to it, whose start-up path then does the same). Nothing is deleted.
/// </summary>
internal sealed class sessionGuard(Runtime runtime) : ISessionGuard
{
    public void SessionRefused()
    {
        if (PreferenceStore.Current.getString(corePrefs.Username, "noAccount") == "noAccount") return;
        if (runtime.FindObjectOfType<statsSync>() is { } sync) sync.sessionEnded();
        else runtime.SceneManager.LoadScene(portraitScene.Name);
    }
}

/// <summary>The main scene's way into the jigsaw puzzles.</summary>
internal sealed class puzzleDoor(Runtime runtime) : IPuzzleEntry
{
    public void openPuzzles() => PuzzleScene.OpenPuzzles(runtime);
}
