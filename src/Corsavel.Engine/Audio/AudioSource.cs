namespace Corsavel.Engine.Audio;

/// <summary>
/// Plays a clip through the runtime's audio backend. With <see cref="PlayOnAwake"/> it starts each time it
/// becomes active and enabled; disabling it, hiding its object or destroying it stops it, and a disabled
/// source does not play. Volume and pitch changes reach a playing voice at once.
/// </summary>
public sealed class AudioSource : Component
{
    private float _volume = 1f;
    private float _pitch = 1f;
    private int _voice;
    private readonly List<int> _oneShots = new();

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    public bool PlayOnAwake { get; set; } = true;
    /// <summary>Silences the source without stopping it.</summary>
    public bool Mute
    {
        get => _mute;
        set { _mute = value; PushVolume(); }
    }
    private bool _mute;

    /// <summary>0..1 (clamped).</summary>
    public float Volume
    {
        get => _volume;
        set { _volume = Math.Clamp(value, 0f, 1f); PushVolume(); }
    }

    /// <summary>Playback speed and pitch factor, 1 for as recorded (clamped to -3..3; below 0.01 in size counts as 0.01).</summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            _pitch = Math.Clamp(value, -3f, 3f);
            if (_voice != 0) Backend.SetPitch(_voice, EffectivePitch);
        }
    }

    /// <summary>Whether the clip (or a one-shot) is still sounding.</summary>
    public bool IsPlaying
    {
        get
        {
            if (_voice != 0 && Backend.IsPlaying(_voice)) return true;
            foreach (var v in _oneShots) if (Backend.IsPlaying(v)) return true;
            return false;
        }
    }

    private IAudioBackend Backend => Runtime.Audio;
    private float EffectiveVolume => _mute ? 0f : _volume;
    private float EffectivePitch => MathF.Max(0.01f, MathF.Abs(_pitch));

    /// <summary>Starts the clip from its beginning (restarting it if it plays).</summary>
    public void Play()
    {
        if (!IsActiveAndEnabled)
        {
            Log.Debug($"{SceneObject?.Path}: a disabled audio source does not play");
            return;
        }
        StopVoice();
        if (Clip is null) return;
        _voice = Backend.Play(Clip, EffectiveVolume, EffectivePitch, Loop);
    }

    /// <summary>Plays a clip once on top of what plays, at this source's volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!IsActiveAndEnabled) return;
        _oneShots.RemoveAll(v => !Backend.IsPlaying(v));
        _oneShots.Add(Backend.Play(clip, EffectiveVolume * Math.Clamp(volumeScale, 0f, 1f), EffectivePitch, false));
    }

    /// <summary>Stops the clip and any one-shots.</summary>
    public void Stop()
    {
        StopVoice();
        foreach (var v in _oneShots) Backend.Stop(v);
        _oneShots.Clear();
    }

    public override void OnEnable()
    {
        if (PlayOnAwake && Clip is not null) Play();
    }

    /// <summary>Also runs before a destroy of an enabled source, so destroying it stops it too.</summary>
    public override void OnDisable() => Stop();

    private void StopVoice()
    {
        if (_voice != 0) Backend.Stop(_voice);
        _voice = 0;
    }

    private void PushVolume()
    {
        if (SceneObject is null) return;
        if (_voice != 0) Backend.SetVolume(_voice, EffectiveVolume);
    }
}
