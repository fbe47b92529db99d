namespace Corsavel.Engine.Audio;

/// <summary>A sound held as interleaved float PCM samples in -1..1.</summary>
public sealed class AudioClip
{
    private float[]? _samples;
    private readonly Task<float[]>? _making;
    private readonly int _count;

    public AudioClip(string name, float[] samples, int channels, int sampleRate)
    {
        if (channels < 1) throw new ArgumentOutOfRangeException(nameof(channels));
        if (sampleRate < 1) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        Name = name;
        _samples = samples;
        _count = samples.Length;
        Channels = channels;
        SampleRate = sampleRate;
    }

    private AudioClip(string name, int frames, int channels, int sampleRate, Func<float[]> make)
    {
        if (channels < 1) throw new ArgumentOutOfRangeException(nameof(channels));
        if (sampleRate < 1) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (frames < 0) throw new ArgumentOutOfRangeException(nameof(frames));
        Name = name;
        _count = frames * channels;
        Channels = channels;
        SampleRate = sampleRate;
        _making = Task.Run(() =>
        {
            var samples = make();
            if (samples.Length != frames * channels)
                throw new InvalidOperationException($"the clip {name} came out with {samples.Length} samples instead of {frames * channels}");
            return samples;
        });
    }

    /// <summary>
    /// A clip whose samples are made on a worker thread, starting now: music that takes a while to make does not
    /// hold up the screen that plays it. Its length is known at once; <see cref="Samples"/> waits for the rest.
    /// </summary>
    public static AudioClip Later(string name, int frames, int channels, int sampleRate, Func<float[]> make) =>
        new(name, frames, channels, sampleRate, make ?? throw new ArgumentNullException(nameof(make)));

    public string Name { get; }
    /// <summary>The samples (a clip made <see cref="Later"/> waits for them here).</summary>
    public float[] Samples => _samples ??= _making!.GetAwaiter().GetResult();
    /// <summary>The samples are there: reading <see cref="Samples"/> does not wait.</summary>
    public bool IsReady => _samples is not null || _making!.IsCompleted;
    public int Channels { get; }
    public int SampleRate { get; }
    public float Length => _count / (float)(Channels * SampleRate);
}

/// <summary>
/// Plays nothing, but keeps every voice as a device would: a voice ends once its clip has run through at its
/// pitch (unless looping). Tests read what would be sounding through <see cref="Voices"/>.
/// </summary>
public sealed class NullAudioBackend : IAudioBackend
{
    public sealed class Voice
    {
        internal Voice(AudioClip clip, float volume, float pitch, bool loop) { Clip = clip; Volume = volume; Pitch = pitch; Loop = loop; }
        public AudioClip Clip { get; }
        public float Volume { get; internal set; }
        public float Pitch { get; internal set; }
        public bool Loop { get; }
        /// <summary>Seconds of the clip played so far.</summary>
        public float Position { get; internal set; }
    }

    private readonly Dictionary<int, Voice> _voices = new();
    private readonly List<int> _finished = new();
    private int _next = 1;

    public bool HasDevice => false;
    /// <summary>The voices sounding now, by handle.</summary>
    public IReadOnlyDictionary<int, Voice> Voices => _voices;

    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var id = _next++;
        _voices[id] = new Voice(clip, volume, pitch, loop);
        return id;
    }

    public void Stop(int voice) => _voices.Remove(voice);

    public void SetVolume(int voice, float volume)
    {
        if (_voices.TryGetValue(voice, out var v)) v.Volume = volume;
    }

    public void SetPitch(int voice, float pitch)
    {
        if (_voices.TryGetValue(voice, out var v)) v.Pitch = pitch;
    }

    public bool IsPlaying(int voice) => _voices.ContainsKey(voice);

    public void Update(float deltaSeconds)
    {
        if (_voices.Count == 0) return;
        foreach (var (id, v) in _voices)
        {
            v.Position += deltaSeconds * Math.Max(0.01f, v.Pitch);
            if (v.Loop) { if (v.Clip.Length > 0) v.Position %= v.Clip.Length; }
            else if (v.Position >= v.Clip.Length) _finished.Add(id);
        }
        foreach (var id in _finished) _voices.Remove(id);
        _finished.Clear();
    }
}
