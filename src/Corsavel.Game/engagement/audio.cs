using Corsavel.Engine;
using Corsavel.Engine.Audio;
using Corsavel.Engine.Platform;

namespace Corsavel.Game;

/// <summary>
/// The shared sound player for effects and jingles. One lives for the whole run (it survives scene loads); a
/// second one, made when a scene is built again, destroys itself. Screens reach it as <see cref="instanceFor"/>.
/// </summary>
public sealed class audioControl : Component
{
    public AudioSource? efxSource, musicSource;
    public float lowPitchRange = 0.95f, highPitchRange = 1.05f;
    public Random random = Random.Shared;

    /// <summary>The run's sound player, or null before the first main scene.</summary>
    public static audioControl? instanceFor(Runtime runtime) => runtime.Services.Get<audioControl>() is { IsDestroyed: false } a ? a : null;

    public override void Awake()
    {
        if (instanceFor(Runtime) is { } other && other != this)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        Runtime.Services.Add(this);
        SceneObject.DontDestroyOnLoad(SceneObject);
    }

    /// <summary>Makes the run's player if there is none yet: an object with an effects source and a music source.</summary>
    public static audioControl ensure(Scene scene)
    {
        if (instanceFor(scene.Runtime) is { } a) return a;
        var o = SceneObject.CreateRoot("audioControl", scene);
        var efx = o.AddComponent<AudioSource>();
        efx.PlayOnAwake = false;
        var music = o.AddComponent<AudioSource>();
        music.PlayOnAwake = false;
        var c = o.AddComponent<audioControl>();
        c.efxSource = efx;
        c.musicSource = music;
        scene.Runtime.Services.Add(c); // at once: the screens built with this scene take its sources
        return c;
    }

    public void PlaySingle(AudioClip clip) => play(efxSource, clip);

    public void PlayMusic(AudioClip clip) => play(musicSource, clip);

    public void RandomizeSfx(params AudioClip[] clips)
    {
        if (clips.Length == 0 || efxSource is null) return;
        var clip = clips[random.Next(clips.Length)];
        efxSource.Pitch = lowPitchRange + (float)random.NextDouble() * (highPitchRange - lowPitchRange);
        play(efxSource, clip);
    }

    private static void play(AudioSource? source, AudioClip clip)
    {
        if (source is null) return;
        source.Clip = clip;
        source.Play();
    }
}

/// <summary>
/// The volumes of the main scene: applied from the stored values once when created, and from the settings
/// panel's sliders as they move (which store them). The ocean keeps its own volume until the effects slider moves.
/// </summary>
public sealed class generalSettings : Component
{
    public AudioSource? audioSrc, audioSrcOcean, audioSfx1, audioSfx2;
    public float musicVolume = 0.1f, sfxVolume = 0.05f;

    private static PreferenceStore prefs => PreferenceStore.Current;

    /// <summary>The music volume in use: the stored one, else the default.</summary>
    public float storedMusicVolume => prefs.getFloat(corePrefs.MusicVolume, musicVolume);

    public float storedSfxVolume => prefs.getFloat(corePrefs.SoundVolume, sfxVolume);

    public override void Awake() => apply();

    /// <summary>Sets the sources to the stored volumes (or the defaults); the ocean keeps its own.</summary>
    public void apply()
    {
        var sfx = storedSfxVolume;
        if (audioSfx2 is not null) audioSfx2.Volume = sfx;
        if (audioSfx1 is not null) audioSfx1.Volume = sfx;
        if (audioSrc is not null) audioSrc.Volume = storedMusicVolume;
    }

    public void SetVolume(float volume)
    {
        if (audioSrc is not null) audioSrc.Volume = volume;
        prefs.setFloat(corePrefs.MusicVolume, volume);
    }

    public void setSfxVolume(float volume)
    {
        foreach (var s in new[] { audioSrcOcean, audioSfx1, audioSfx2 })
            if (s is not null) s.Volume = volume;
        prefs.setFloat(corePrefs.SoundVolume, volume);
    }
}

/// <summary>The hunt map's music: the stored music volume, else its own (0.8).</summary>
public sealed class mapMusic : Component
{
    public AudioSource? audioSrc;
    public float musicVolume = 0.8f;

    public override void Awake()
    {
        if (audioSrc is not null)
            audioSrc.Volume = PreferenceStore.Current.getFloat(corePrefs.MusicVolume, musicVolume);
    }

    /// <summary>Puts the harbour tune, looping at the map's volume, into a scene.</summary>
    public static mapMusic addTo(Scene scene)
    {
        var o = SceneObject.CreateRoot("MapMusic", scene);
        o.SetActive(false);
        var src = o.AddComponent<AudioSource>();
        src.Clip = gameSounds.harbourTune;
        src.Loop = true;
        var m = o.AddComponent<mapMusic>();
        m.audioSrc = src;
        o.SetActive(true);
        return m;
    }
}

/// <summary>
/// While its object is shown, silences every sound source of the scene but <see cref="dontMute"/>; hiding it
/// brings every source back to full volume (the screen that hides it sets its own levels after).
/// </summary>
public sealed class muteControl : Component
{
    public AudioSource? dontMute;
    private bool _muted;

    public override void OnEnable()
    {
        setAll(0);
        if (dontMute is not null) dontMute.Volume = 1;
        _muted = true;
    }

    public override void OnDisable()
    {
        if (!_muted) return;
        _muted = false;
        setAll(1);
    }

    private void setAll(float volume)
    {
        foreach (var o in Runtime.AllObjects())
            foreach (var s in o.GetComponents<AudioSource>())
                s.Volume = volume;
    }
}

/// <summary>A one-clip player for buttons.</summary>
public sealed class audio : Component
{
    public AudioSource? audioSource;
    public AudioClip? audioClip;

    public void playClip()
    {
        if (audioSource is null || audioClip is null) return;
        audioSource.Clip = audioClip;
        audioSource.Play();
    }
}
