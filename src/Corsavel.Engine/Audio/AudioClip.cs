namespace Corsavel.Engine.Audio;

/// <summary>A sound held as interleaved float PCM samples in -1..1.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int channels, int sampleRate)
    {
        if (channels < 1) throw new ArgumentOutOfRangeException(nameof(channels));
        if (sampleRate < 1) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        Name = name;
        Samples = samples;
        Channels = channels;
        SampleRate = sampleRate;
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int Channels { get; }
    public int SampleRate { get; }
    public float Length => Samples.Length / (float)(Channels * SampleRate);
}

/// <summary>Plays nothing; voices "end" after their clip's length unless looping.</summary>
public sealed class NullAudioBackend : IAudioBackend
{
    private readonly Dictionary<int, (float Remaining, bool Loop)> _voices = new();
    private readonly List<int> _ids = new();
    private int _next = 1;

    public bool HasDevice => false;

    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        var id = _next++;
        _voices[id] = (clip.Length / Math.Max(0.01f, pitch), loop);
        return id;
    }

    public void Stop(int voice) => _voices.Remove(voice);
    public void SetVolume(int voice, float volume) { }
    public void SetPitch(int voice, float pitch) { }
    public bool IsPlaying(int voice) => _voices.ContainsKey(voice);

    public void Update(float deltaSeconds)
    {
        if (_voices.Count == 0) return;
        _ids.Clear();
        foreach (var id in _voices.Keys) _ids.Add(id);
        foreach (var id in _ids)
        {
            var v = _voices[id];
            if (v.Loop) continue;
            var left = v.Remaining - deltaSeconds;
            if (left <= 0) _voices.Remove(id); else _voices[id] = (left, false);
        }
    }
}
