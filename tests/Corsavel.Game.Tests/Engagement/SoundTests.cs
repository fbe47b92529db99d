/*
 * Checks the volumes of the portrait scene's music, ocean and effects and of the map's music.
 * Start brings up a signed-in host with an answer for getStats.php, Settings reaches the component
 * that holds the audio sources, and Slider finds a slider on the settings panel. Stored volumes
 * live in the preferences of one host, so the test of a next start builds a second host and writes
 * the keys itself before starting it.
 */
using Corsavel.Engine;
using Corsavel.Engine.Audio;
using Corsavel.Engine.UI;
using static Corsavel.Game.Tests.PortraitHost;

namespace Corsavel.Game.Tests.Engagement;

/// <summary>The volumes of music, ocean and effects: defaults, the sliders, what is stored, the map, mute.</summary>
public sealed class SoundTests
{
    /// <summary>
    /// A host passed in keeps the preferences the test has put there; without one, a new signed-in
    /// host starts on the defaults.
    /// </summary>
    private static PortraitHost Start(PortraitHost? h = null)
    {
        h ??= new PortraitHost().SignedIn();
        h.Http.On(PortraitHost.ServerBase + "getStats.php").Reply(Stats());
        return h.Start();
    }

    private static generalSettings Settings(PortraitHost h) => h.Menus.SceneObject.GetComponent<generalSettings>()!;

    /// <summary>
    /// Obj finds hidden objects too, so a slider can be moved while the settings panel is closed.
    /// </summary>
    private static Slider Slider(PortraitHost h, string name) => h.Obj(accountLayout.SettingsPanel + "/Sections/Scroll/Content/Sound/" + name).GetComponent<Slider>()!;

    [Fact]
    public void A_first_start_plays_music_at_a_tenth_effects_at_a_twentieth_and_the_map_at_four_fifths()
    {
        var h = Start();
        var s = Settings(h);
        Assert.Equal((0.1f, 0.05f, 0.05f, 0.35f), (s.audioSrc!.Volume, s.audioSfx1!.Volume, s.audioSfx2!.Volume, s.audioSrcOcean!.Volume));
        Assert.True(s.audioSrc.IsPlaying && s.audioSrcOcean.IsPlaying);
        h.Host.Scenes.LoadScene(huntMapScene.Name);
        h.Host.Step(3);
        Assert.Equal(0.8f, h.Host.Runtime.FindRoot("MapMusic")!.GetComponent<AudioSource>()!.Volume);
    }

    [Fact]
    public void The_sliders_apply_at_once_are_stored_and_rule_the_next_start_and_the_map()
    {
        var h = Start();
        var s = Settings(h);
        Slider(h, "MusicSlider").Value = 0.5f;
        Slider(h, "EffectsSlider").Value = 0.3f;
        // The effects slider moves the ocean as well: 0.3 reaches both effects sources and the
        // ocean. That lasts for this run only, as the next start below shows with the ocean back
        // at 0.35.
        Assert.Equal((0.5f, 0.3f, 0.3f, 0.3f), (s.audioSrc!.Volume, s.audioSfx1!.Volume, s.audioSfx2!.Volume, s.audioSrcOcean!.Volume));
        // The fallback of -1 differs from both expected values, so a key that was not written
        // fails the check.
        Assert.Equal((0.5f, 0.3f), (h.Prefs.getFloat("musicVolume", -1), h.Prefs.getFloat("soundVolume", -1)));

        // The next start: music and effects as stored, the ocean back at its own volume; the map's music too.
        var next = new PortraitHost().SignedIn();
        next.Prefs.setFloat("musicVolume", 0.5f);
        next.Prefs.setFloat("soundVolume", 0.3f);
        var t = Settings(Start(next));
        Assert.Equal((0.5f, 0.3f, 0.35f), (t.audioSrc!.Volume, t.audioSfx1!.Volume, t.audioSrcOcean!.Volume));
        next.Host.Scenes.LoadScene(huntMapScene.Name);
        next.Host.Step(3);
        Assert.Equal(0.5f, next.Host.Runtime.FindRoot("MapMusic")!.GetComponent<AudioSource>()!.Volume);
        // The settings panel shows the stored values.
        next.Host.Scenes.LoadScene(portraitScene.Name);
        next.Host.Step(3);
        next.Menus.GetComponent<navigation>()!.open(accountLayout.SettingsPanel);
        next.Host.Step(2);
        Assert.Equal((0.5f, 0.3f), (Slider(next, "MusicSlider").Value, Slider(next, "EffectsSlider").Value));
    }

    [Fact]
    public void A_second_shared_player_made_by_a_reload_destroys_itself_and_the_first_plays_on()
    {
        var h = Start();
        var first = audioControl.instanceFor(h.Host.Runtime)!;
        h.Host.Scenes.LoadScene(huntMapScene.Name);
        h.Host.Step(2);
        h.Host.Scenes.LoadScene(portraitScene.Name);
        h.Host.Step(2);
        // Stands for the player a reloaded scene would bring; the steps after it give the extra
        // one time to meet the first and destroy itself.
        var extra = SceneObject.CreateRoot("audioControl", h.Host.Scenes.ActiveScene);
        extra.AddComponent<audioControl>();
        h.Host.Step(2);
        Assert.True(extra.IsDestroyed);
        Assert.Same(first, audioControl.instanceFor(h.Host.Runtime));
        first.PlaySingle(AudioSynth.Coin());
        Assert.True(first.efxSource!.IsPlaying);
    }

    [Fact]
    public void A_mute_leaves_one_sound_until_hidden_and_activate_everything_sets_every_source_to_full()
    {
        var h = Start();
        var s = Settings(h);
        var solo = kit.node(h.Obj(""), "Solo");
        // Hidden while the component is added and dontMute is set, so that when the object is
        // shown the mute already knows which source to spare.
        solo.SetActive(false);
        var mute = solo.AddComponent<muteControl>();
        mute.dontMute = s.audioSrcOcean;
        solo.SetActive(true);
        h.Host.Step();
        // The spared source is not left at its 0.35 but raised to full.
        Assert.Equal((0f, 0f, 1f), (s.audioSrc!.Volume, s.audioSfx1!.Volume, s.audioSrcOcean!.Volume));
        solo.SetActive(false);
        // Hiding the mute sets the sources to 1; it does not bring back the 0.1 and 0.05 they had
        // before.
        Assert.Equal((1f, 1f, 1f), (s.audioSrc.Volume, s.audioSfx1.Volume, s.audioSrcOcean.Volume));
        // Shown again, so the call below must leave the sources at full even with the mute's
        // object active.
        solo.SetActive(true);
        var all = kit.node(h.Obj(""), "All").AddComponent<activateEverything>();
        all.activateTheEverything();
        Assert.All(h.Host.Runtime.AllObjects().SelectMany(o => o.GetComponents<AudioSource>()), a => Assert.Equal(1f, a.Volume));
    }
}
