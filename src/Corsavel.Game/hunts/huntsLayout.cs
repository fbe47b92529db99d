using System.Runtime.CompilerServices;
using Corsavel.Engine;
using Corsavel.Engine.Audio;
using Corsavel.Engine.Platform;

namespace Corsavel.Game;

/// <summary>
/// The hunt screens of the main scene, one file each under hunts/screens/: the hunt-type menu, the stage
/// with its cards, the clue screen with the walking map, the clue-found and hunt-complete panels with the
/// review, the story scroll and the video note; the hunt controllers on "Main Camera" and the map scene "tfMap".
/// </summary>
public static class huntsLayout
{
    public const string HuntsPanel = "21_Panel_Hunts";
    public const string StagePanel = "6_Panel_Stage";
    public const string CluePanel = "8_Panel_StageReady";
    public const string FoundPanel = "9_Panel_Complete";
    public const string CompletePanel = "10_Panel_LastTreasureFound";
    public const string StoryPanel = "7_Panel_Story";
    public const string VideoPanel = "7_Panel_Video";
    public const string SearchPanel = "31_Panel_Search";
    public const string KeyRevealPanel = "46_Panel_KeyReveal";

    internal const float Top = portraitScene.TopBarHeight;
    internal const float Bottom = 1920 - portraitScene.DockHeight;

    /// <summary>The colours of the rare and epic tiers, and of what is still locked.</summary>
    internal static readonly Color Sapphire = Color.Hex("#2F6FD6"), Emerald = Color.Hex("#1FA36A"), Grey = Color.Hex("#9A8F80");

    private static int _registered;

    [ModuleInitializer]
    internal static void register()
    {
        if (Interlocked.Exchange(ref _registered, 1) == 1) return;
        GameScreens.AddSetup("hunts", addControllers);
        GameScreens.AddPanel(HuntsPanel, huntMenuScreen.build, 20);
        GameScreens.AddPanel(StagePanel, stageScreen.build, 21);
        GameScreens.AddPanel(CluePanel, clueScreen.build, 22);
        GameScreens.AddPanel(FoundPanel, foundScreen.build, 23);
        GameScreens.AddPanel(CompletePanel, completeScreen.build, 24);
        GameScreens.AddPanel(StoryPanel, storyScreen.build, 25);
        GameScreens.AddPanel(VideoPanel, videoNoteScreen.build, 26);
        GameScreens.AddPanel(SearchPanel, searchScreen.build, 27);
        GameScreens.AddPanel(KeyRevealPanel, keyRevealScreen.build, 28);
        GameScreens.SetDockTarget("Hunts", HuntsPanel);
        GameScenes.AddScene(huntMapScene.Name, huntMapScene.build);
    }

    // ---- controllers ------------------------------------------------------------------------------

    /// <summary>The hunt controllers on "Main Camera", wired to each other once per scene before the panels are built.</summary>
    private static void addControllers(layoutContext ctx)
    {
        var (camera, m) = (ctx.camera, ctx.menus);
        // With a location service the hunt list is asked for from the player's position.
        m.computerMode = ctx.runtime.Services.Get<ILocationService>() is null;
        var clue = camera.AddComponent<nextClue>();
        var g = camera.AddComponent<gps>();
        var util = camera.AddComponent<utilities>();
        var hints = camera.AddComponent<hintCheck>();
        camera.AddComponent<backToClues>();
        var audio = camera.AddComponent<AudioSource>();
        audio.PlayOnAwake = false;
        clue.mainEngine = m;
        clue.gpsHandler = g;
        clue.utilControl = util;
        clue.hintChecker = hints;
        g.canvasParent = ctx.canvas;
        g.clueControl = clue;
        g.menuControl = m;
        g.utilControl = util;
        util.mainEngine = m;
        util.hintChecker = hints;
        util.gpsControl = g;
        util.audioSource = audio;
        util.audioClip = AudioSynth.Coin();
        hints.util = util;
        camera.AddComponent<addMap>();
    }
}
