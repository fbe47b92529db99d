using System.Runtime.InteropServices;
using Corsavel.Engine;
using Corsavel.Engine.Audio;
using Raylib_cs;

namespace Corsavel.Desktop.Audio;

/// <summary>
/// Plays clips through raylib's audio device. Each clip becomes one raylib sound (16-bit PCM) the first time
/// it plays; every voice is an alias of it with its own volume and pitch. A looping voice is restarted when
/// it reaches its end. Use <see cref="Create"/>: it falls back to <see cref="NullAudioBackend"/> when the
/// machine has no sound device.
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend, IDisposable
{
    private readonly List<ClipSound> _clips = new();
    private readonly Dictionary<int, Voice> _voices = new();
    private readonly Dictionary<int, Waiting> _waiting = new();
    private readonly List<int> _ready = new();
    private int _next = 1;
    private float _sinceSweep;

    private RaylibAudioBackend() { }

    public bool HasDevice => true;

    /// <summary>Opens the audio device; without one (or on any failure) the null backend stands in.</summary>
    public static IAudioBackend Create()
    {
        try
        {
            Raylib.InitAudioDevice();
            if (Raylib.IsAudioDeviceReady()) return new RaylibAudioBackend();
            Log.Warning("No audio device could be opened; the game runs without sound.");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or SEHException)
        {
            Log.Warning($"Audio is unavailable ({e.Message}); the game runs without sound.");
        }
        return new NullAudioBackend();
    }

    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        var id = _next++;
        // A clip still being made starts sounding from the first update after it is there.
        if (!clip.IsReady)
        {
            _waiting[id] = new Waiting(clip, volume, pitch, loop);
            return id;
        }
        Start(id, clip, volume, pitch, loop);
        return id;
    }

    private void Start(int id, AudioClip clip, float volume, float pitch, bool loop)
    {
        var base_ = SoundFor(clip);
        if (base_ is null) return; // nothing to play: the voice counts as finished at once
        var alias = Raylib.LoadSoundAlias(base_.Sound);
        Raylib.SetSoundVolume(alias, Math.Clamp(volume, 0, 1));
        Raylib.SetSoundPitch(alias, Math.Max(0.01f, pitch));
        Raylib.PlaySound(alias);
        _voices[id] = new Voice(alias, loop, base_);
        base_.Voices++;
    }

    public void Stop(int voice)
    {
        _waiting.Remove(voice);
        if (!_voices.Remove(voice, out var v)) return;
        Release(v);
    }

    public void SetVolume(int voice, float volume)
    {
        if (_waiting.TryGetValue(voice, out var w)) w.Volume = volume;
        if (_voices.TryGetValue(voice, out var v)) Raylib.SetSoundVolume(v.Sound, Math.Clamp(volume, 0, 1));
    }

    public void SetPitch(int voice, float pitch)
    {
        if (_waiting.TryGetValue(voice, out var w)) w.Pitch = pitch;
        if (_voices.TryGetValue(voice, out var v)) Raylib.SetSoundPitch(v.Sound, Math.Max(0.01f, pitch));
    }

    public bool IsPlaying(int voice) => _voices.ContainsKey(voice) || _waiting.ContainsKey(voice);

    public void Update(float deltaSeconds)
    {
        if (_waiting.Count > 0)
        {
            // Collected first: starting a voice changes the table being walked. No allocation while clips are made.
            _ready.Clear();
            foreach (var (id, w) in _waiting)
                if (w.Clip.IsReady) _ready.Add(id);
            foreach (var id in _ready)
            {
                var w = _waiting[id];
                _waiting.Remove(id);
                Start(id, w.Clip, w.Volume, w.Pitch, w.Loop);
            }
        }
        List<int>? finished = null;
        foreach (var (id, v) in _voices)
        {
            if (Raylib.IsSoundPlaying(v.Sound)) continue;
            if (v.Loop) Raylib.PlaySound(v.Sound);
            else (finished ??= new List<int>()).Add(id);
        }
        if (finished is not null)
            foreach (var id in finished) Stop(id);

        _sinceSweep += deltaSeconds;
        if (_sinceSweep > 5) { _sinceSweep = 0; SweepClips(); }
    }

    private void Release(Voice v)
    {
        Raylib.StopSound(v.Sound);
        Raylib.UnloadSoundAlias(v.Sound);
        v.Clip.Voices--;
    }

    /// <summary>The raylib sound of a clip, made on first use; null for an empty clip.</summary>
    private ClipSound? SoundFor(AudioClip clip)
    {
        foreach (var c in _clips)
            if (c.Owner.TryGetTarget(out var owner) && ReferenceEquals(owner, clip)) return c;
        if (clip.Samples.Length < clip.Channels) return null;
        var sound = LoadSound(clip);
        var entry = new ClipSound(new WeakReference<AudioClip>(clip), sound);
        _clips.Add(entry);
        return entry;
    }

    /// <summary>Converts float samples to 16-bit PCM and hands them to raylib, which copies them.</summary>
    private static unsafe Sound LoadSound(AudioClip clip)
    {
        var frames = clip.Samples.Length / clip.Channels;
        var count = frames * clip.Channels;
        var pcm = (short*)NativeMemory.Alloc((nuint)count, sizeof(short));
        try
        {
            var samples = clip.Samples;
            for (var i = 0; i < count; i++)
            {
                var s = samples[i];
                if (float.IsNaN(s)) s = 0;
                pcm[i] = (short)MathF.Round(Math.Clamp(s, -1f, 1f) * short.MaxValue);
            }
            var wave = new Wave
            {
                SampleCount = (uint)frames, // raylib reads this as the frame count
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = (uint)clip.Channels,
                Data = pcm,
            };
            return Raylib.LoadSoundFromWave(wave);
        }
        finally
        {
            NativeMemory.Free(pcm);
        }
    }

    /// <summary>Unloads the sounds of clips that the game dropped and that no voice plays any more.</summary>
    private void SweepClips()
    {
        for (var i = _clips.Count - 1; i >= 0; i--)
        {
            var c = _clips[i];
            if (c.Voices > 0 || c.Owner.TryGetTarget(out _)) continue;
            Raylib.UnloadSound(c.Sound);
            _clips.RemoveAt(i);
        }
    }

    public void Dispose()
    {
        _waiting.Clear();
        foreach (var v in _voices.Values) Release(v);
        _voices.Clear();
        foreach (var c in _clips) Raylib.UnloadSound(c.Sound);
        _clips.Clear();
        if (Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
    }

    private sealed class ClipSound(WeakReference<AudioClip> owner, Sound sound)
    {
        public WeakReference<AudioClip> Owner { get; } = owner;
        public Sound Sound { get; } = sound;
        public int Voices { get; set; }
    }

    private sealed record Voice(Sound Sound, bool Loop, ClipSound Clip);

    /// <summary>A voice asked for while its clip was still being made.</summary>
    private sealed class Waiting(AudioClip clip, float volume, float pitch, bool loop)
    {
        public AudioClip Clip { get; } = clip;
        public float Volume { get; set; } = volume;
        public float Pitch { get; set; } = pitch;
        public bool Loop { get; } = loop;
    }
}
