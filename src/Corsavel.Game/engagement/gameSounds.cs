using Corsavel.Engine.Audio;

namespace Corsavel.Game;

/// <summary>
/// The main scene's own sounds, made by code on a worker thread the first time they are asked for: the harbour
/// tune, the ocean's rolling waves, the fanfare and the sparkle of a treasure found, shared by the screens that
/// play them.
/// </summary>
public static class gameSounds
{
    private const int rate = AudioSynth.SampleRate;
    private const float oceanLength = 12f;
    private const float eighth = 60f / 200f, bar = 6 * eighth;

    private static readonly Lazy<AudioClip> _ocean = new(() => AudioClip.Later("ocean", (int)(oceanLength * rate), 1, rate, makeOcean)),
        _tune = new(() => AudioClip.Later("harbourTune", AudioSynth.Frames(8 * bar), 1, rate, makeTune)),
        _fanfare = new(AudioSynth.Fanfare), _sparkle = new(AudioSynth.MusicLoop);

    public static AudioClip ocean => _ocean.Value;
    public static AudioClip harbourTune => _tune.Value;
    public static AudioClip fanfare => _fanfare.Value;
    public static AudioClip sparkle => _sparkle.Value;

    /// <summary>Twelve seconds of surf: filtered noise that swells with two waves and loops without a seam.</summary>
    private static float[] makeOcean()
    {
        const float fade = 0.5f;
        int n = (int)(oceanLength * rate), f = (int)(fade * rate);
        var raw = new float[n + f];
        uint state = 0x9E3779B9;
        float low = 0, lower = 0;
        for (var i = 0; i < raw.Length; i++)
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            var white = state / (float)uint.MaxValue * 2f - 1f;
            var t = i / (float)rate;
            // Each wave rises slowly and breaks: a swell of six seconds, brighter as it peaks.
            var phase = t / 6f % 1f;
            var swell = phase < 0.7f ? MathF.Pow(phase / 0.7f, 2) : MathF.Pow(1 - (phase - 0.7f) / 0.3f, 0.6f);
            var cutoff = 0.015f + 0.06f * swell;
            low += (white - low) * cutoff;
            lower += (low - lower) * 0.08f;
            raw[i] = (lower * 2.2f + low * 0.6f) * (0.25f + 0.75f * swell);
        }
        var samples = new float[n];
        for (var i = 0; i < n; i++) samples[i] = raw[i];
        // The start is blended with what follows the end, so the loop's seam cannot be heard.
        for (var i = 0; i < f; i++)
        {
            var w = i / (float)f;
            samples[i] = raw[i] * w + raw[n + i] * (1 - w);
        }
        normalize(samples, 0.6f);
        return samples;
    }

    /// <summary>
    /// A lilting tune in D minor at 6/8, eight bars (about 14 seconds): a bell melody over a plucked bass and
    /// soft chords, looped.
    /// </summary>
    private static float[] makeTune()
    {
        string[][] chords = [["D4", "F4", "A4"], ["C4", "E4", "G4"], ["D4", "F4", "A4"], ["A3", "C#4", "E4"],
                             ["Bb3", "D4", "F4"], ["C4", "E4", "G4"], ["A3", "C#4", "E4"], ["D4", "F4", "A4"]];
        string[] bass = ["D3", "C3", "D3", "A2", "Bb2", "C3", "A2", "D3"];
        // Each bar: six eighths, "-" holds the note before.
        string[][] tune =
        [
            ["A4", "-", "D5", "D5", "E5", "F5"], ["E5", "-", "C5", "C5", "D5", "E5"],
            ["F5", "E5", "D5", "A4", "-", "F4"], ["E4", "-", "-", "A4", "-", "-"],
            ["D5", "-", "F5", "F5", "E5", "D5"], ["C5", "-", "E5", "E5", "D5", "C5"],
            ["A4", "B4", "C#5", "E5", "-", "C#5"], ["D5", "-", "-", "-", "-", "-"],
        ];
        var pads = new List<Note>();
        var plucks = new List<Note>();
        for (var b = 0; b < 8; b++)
        {
            var t0 = b * bar;
            foreach (var c in chords[b]) pads.Add(new Note(t0, bar * 0.95f, AudioSynth.NoteFrequency(c), 0.16f, Waveform.Sine) { Vibrato = 0.002f });
            plucks.Add(new Note(t0, eighth * 2, AudioSynth.NoteFrequency(bass[b]), 0.55f, Waveform.Triangle));
            plucks.Add(new Note(t0 + 3 * eighth, eighth * 2, AudioSynth.NoteFrequency(bass[b]), 0.4f, Waveform.Triangle));
            for (var k = 0; k < 6; k++)
            {
                if (tune[b][k] == "-") continue;
                var held = 1;
                while (k + held < 6 && tune[b][k + held] == "-") held++;
                plucks.Add(new Note(t0 + k * eighth, eighth * held * 0.9f, AudioSynth.NoteFrequency(tune[b][k]), 0.32f, Waveform.Bell));
            }
        }
        var soft = AudioSynth.RenderSamples("tunePads", 8 * bar, pads, Envelope.Pad, peak: 1f, loop: true);
        var bright = AudioSynth.RenderSamples("tunePlucks", 8 * bar, plucks, new Envelope(0.004f, 0.35f, 0.15f, 0.1f), peak: 1f, loop: true);
        var mix = new float[soft.Length];
        for (var i = 0; i < mix.Length; i++) mix[i] = soft[i] * 0.6f + bright[i] * 0.5f;
        normalize(mix, 0.5f);
        return mix;
    }

    private static void normalize(float[] buffer, float peak)
    {
        var max = 0f;
        foreach (var s in buffer) max = MathF.Max(max, MathF.Abs(s));
        if (max == 0) return;
        var k = peak / max;
        for (var i = 0; i < buffer.Length; i++) buffer[i] *= k;
    }
}
