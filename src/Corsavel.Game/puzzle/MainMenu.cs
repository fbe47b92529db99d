/*
 * Runs a menu's two audio players and loads scenes. Start creates a missing player when there is a
 * clip for it, then LoadAudioActivity hands players, toggles and stored preferences to
 * AudioSwitch. The setters pass a change through AudioSwitch too, and the play methods do nothing
 * while their player is missing or disabled.
 */
using Corsavel.Engine;
using Corsavel.Engine.Audio;
using Corsavel.Engine.Platform;
using Corsavel.Engine.UI;

namespace Corsavel.Game;

/// <summary>The music, sound and scene-loading controls of a menu screen.</summary>
public sealed class MainMenu : Component
{
    public AudioSource? musicPlayer, soundPlayer;
    public AudioClip? musicMain, soundClick, soundDialog;
    public Toggle? musicToggleUI, soundToggleUI;

    public PreferenceStore? preferences;
    private PreferenceStore Prefs => preferences ??= PreferenceStore.Current;

    public override void Start()
    {
        if (soundPlayer is null && (soundClick ?? soundDialog) is not null)
        {
            soundPlayer = AddComponent<AudioSource>();
            soundPlayer.PlayOnAwake = false;
        }
        if (musicPlayer is null && musicMain is not null)
        {
            musicPlayer = AddComponent<AudioSource>();
            musicPlayer.PlayOnAwake = false;
            musicPlayer.Loop = true;
            PlayMusic(musicMain);
        }
        // Comes last so that players created just above get the stored switches as well.
        LoadAudioActivity();
    }

    public override void OnEnable()
    {
        // Back on the menu after a game: the switches may have changed there.
        if (musicPlayer is null && soundPlayer is null) return;
        LoadAudioActivity();
        // The pattern also fails on a null player, which happens when the menu has sounds but no
        // music. Music already playing is left alone rather than started over.
        if (musicPlayer is { Enabled: true, IsPlaying: false }) PlayMusic(musicMain);
    }

    public void LoadAudioActivity()
    {
        AudioSwitch.Load(Prefs, AudioSwitch.MusicKey, musicPlayer, musicToggleUI);
        AudioSwitch.Load(Prefs, AudioSwitch.SoundKey, soundPlayer, soundToggleUI);
    }

    public void SetMusicActive(bool on)
    {
        // Music starts only if Set returns true and the switch goes on; switching off is left to
        // Set.
        if (AudioSwitch.Set(Prefs, AudioSwitch.MusicKey, musicPlayer, musicToggleUI, on) && on) PlayMusic(musicMain);
    }

    public void SetSoundActive(bool on) => AudioSwitch.Set(Prefs, AudioSwitch.SoundKey, soundPlayer, soundToggleUI, on);

    public void PlayMusic(AudioClip? clip)
    {
        if (musicPlayer is null || !musicPlayer.Enabled || clip is null) return;
        musicPlayer.Clip = clip;
        musicPlayer.Play();
    }

    public void PlaySound(AudioClip? clip)
    {
        if (soundPlayer is null || !soundPlayer.Enabled || clip is null) return;
        soundPlayer.PlayOneShot(clip);
    }

    public void LoadLevel(int sceneNumber)
    {
        // The time scale is static, so a paused value could otherwise outlast this scene.
        Time.timeScale = 1;
        Runtime.SceneManager.LoadScene(sceneNumber);
    }
}
