using System.Runtime.CompilerServices;
using Corsavel.Engine;
using Corsavel.Engine.Audio;

namespace Corsavel.Game;

/// <summary>
/// The engagement layer joins the main scene: the sound of the harbour (music, ocean, effects) with its
/// settings section, and the panels of news, messages, bug reports, sharing, the tutorial, merchant requests
/// and the opening story.
/// </summary>
public static class engagementScreens
{
    private static int _registered;

#pragma warning disable CA2255 // the engagement screens join the main scene as soon as the game's code is loaded
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void register()
    {
        if (Interlocked.Exchange(ref _registered, 1) == 1) return;
        GameScreens.AddSetup("sound", setupSound);
        GameScreens.AddSetup("announcements", ctx => ctx.camera.AddComponent<TestNotifications>());
        GameScreens.AddPanel(newsScreens.StripPanel, newsScreens.buildStrip, 80);
        GameScreens.AddPanel(newsScreens.NewsPanel, newsScreens.buildNews, 81);
        GameScreens.AddPanel(newsScreens.MessagePanel, newsScreens.buildMessage, 620); // over the heads-up display
        GameScreens.AddPanel(storyScreens.TutorialPanel, storyScreens.buildTutorial, 610);
        GameScreens.AddPanel(storyScreens.StoryPanel, storyScreens.buildStory, 750);   // over the sign-up panel
        GameScreens.AddPanel(helpScreens.BugPanel, helpScreens.buildBugReport, 82);
        GameScreens.AddPanel(helpScreens.SharePanel, helpScreens.buildShare, 83);
        GameScreens.AddPanel(helpScreens.HelpPanel, helpScreens.buildHelp, 87);
        GameScreens.AddPanel(helpScreens.MerchantRequestPanel, helpScreens.buildMerchantRequest, 88);
        GameScreens.AddMoreEntry(new moreEntry("Help & Share", "compass", m => m.GetComponent<navigation>()?.open(helpScreens.HelpPanel), 40));
        GameScreens.AddSettingsSection("Sound", soundSection.build, 10);
    }

    /// <summary>On "Main Camera": the harbour tune and the ocean, looping, and the volumes that the sliders set.</summary>
    private static void setupSound(layoutContext ctx)
    {
        var shared = audioControl.ensure(ctx.camera.Scene);
        var music = ctx.camera.AddComponent<AudioSource>();
        music.Clip = gameSounds.harbourTune;
        music.Loop = true;
        var ocean = ctx.camera.AddComponent<AudioSource>();
        ocean.Clip = gameSounds.ocean;
        ocean.Loop = true;
        ocean.Volume = 0.35f; // its own volume, until the effects slider is moved
        var settings = ctx.camera.AddComponent<generalSettings>();
        settings.audioSrc = music;
        settings.audioSrcOcean = ocean;
        settings.audioSfx1 = shared.efxSource;
        settings.audioSfx2 = shared.musicSource;
    }
}
