namespace Corsavel.Engine.Audio;

public enum Waveform
{
    Sine,
    Triangle,
    /// <summary>A sine with its second and third harmonics: round and bell-like.</summary>
    Bell,
    /// <summary>The first six harmonics of a saw: a soft brass.</summary>
    Brass,
    /// <summary>White noise, smoothed a little.</summary>
    Noise,
}

/// <summary>
/// Attack (rise to full), decay (fall toward <see cref="Sustain"/>), sustain level until the note's end, and
/// release (fall to silence after it), in seconds.
/// </summary>
public readonly record struct Envelope(float Attack, float Decay, float Sustain, float Release)
{
    public static readonly Envelope Pluck = new(0.003f, 0.25f, 0f, 0.05f);
    public static readonly Envelope Pad = new(0.35f, 0.5f, 0.7f, 0.6f);

    /// <summary>Level at <paramref name="t"/> seconds into a note that is held for <paramref name="held"/> seconds.</summary>
    public float Level(float t, float held)
    {
        if (t < 0) return 0;
        float level;
        if (t < Attack) level = t / Attack;
        else
        {
            var d = t - Attack;
            // Exponential fall: about 1 % of the way left after the decay time.
            level = Sustain + (1 - Sustain) * (Decay > 0 ? MathF.Exp(-4.6f * d / Decay) : 0);
        }
        if (t <= held) return level;
        var r = t - held;
        if (Release <= 0 || r >= Release) return 0;
        return Level(held, held) * (1 - r / Release);
    }
}

/// <summary>One note: when it starts, how long it is held, its pitch (Hz) and loudness, and an optional glide.</summary>
public readonly record struct Note(float Start, float Duration, float Frequency, float Volume = 1f, Waveform Wave = Waveform.Sine)
{
    /// <summary>Frequency reached at the end of the held part (a slide); 0 keeps <see cref="Frequency"/>.</summary>
    public float EndFrequency { get; init; }
    /// <summary>Vibrato depth as a fraction of the frequency (at 5 Hz).</summary>
    public float Vibrato { get; init; }
}

/// <summary>
/// Makes the game's sounds from code: notes with envelopes mixed into a clip. Everything is deterministic, so
/// the same call gives the same samples.
/// </summary>
public static class AudioSynth
{
    public const int SampleRate = 44100;

    /// <summary>Frequency of a note name such as "A4" (440 Hz), "C#5" or "Bb3".</summary>
    public static float NoteFrequency(string name)
    {
        if (string.IsNullOrEmpty(name)) throw new FormatException("empty note name");
        var semitone = char.ToUpperInvariant(name[0]) switch
        {
            'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, 'B' => 11,
            _ => throw new FormatException($"not a note: {name}"),
        };
        var i = 1;
        if (i < name.Length && name[i] == '#') { semitone++; i++; }
        else if (i < name.Length && name[i] == 'b') { semitone--; i++; }
        if (!int.TryParse(name.AsSpan(i), System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var octave))
            throw new FormatException($"not a note: {name}");
        var midi = 12 * (octave + 1) + semitone;
        return 440f * MathF.Pow(2f, (midi - 69) / 12f);
    }

    /// <summary>
    /// Mixes notes into a clip of <paramref name="length"/> seconds. With <paramref name="loop"/> what sounds
    /// past the end wraps to the start, so the clip repeats without a seam; otherwise it is cut with a short
    /// fade. The mix is scaled so that its loudest sample is at most <paramref name="peak"/>.
    /// </summary>
    public static AudioClip Render(string name, float length, IEnumerable<Note> notes, Envelope envelope, float peak = 0.8f, bool loop = false) =>
        new(name, RenderSamples(name, length, notes, envelope, peak, loop), 1, SampleRate);

    /// <summary>The same as <see cref="Render"/>, made on a worker thread (<see cref="AudioClip.Later"/>).</summary>
    public static AudioClip RenderLater(string name, float length, IReadOnlyList<Note> notes, Envelope envelope, float peak = 0.8f, bool loop = false) =>
        AudioClip.Later(name, Frames(length), 1, SampleRate, () => RenderSamples(name, length, notes, envelope, peak, loop));

    /// <summary>Samples in a clip of <paramref name="length"/> seconds (at least one).</summary>
    public static int Frames(float length) => Math.Max(1, (int)(length * SampleRate));

    /// <summary>The samples <see cref="Render"/> puts in its clip.</summary>
    public static float[] RenderSamples(string name, float length, IEnumerable<Note> notes, Envelope envelope, float peak = 0.8f, bool loop = false)
    {
        var n = Frames(length);
        var buffer = new float[n];
        var seed = 2166136261u; // FNV-1a of the name: the same noise in every run
        foreach (var ch in name) seed = (seed ^ ch) * 16777619u;
        var noise = new NoiseSource(seed);
        foreach (var note in notes) AddNote(buffer, note, envelope, loop, ref noise);
        if (!loop)
        {
            var fade = Math.Min(n, SampleRate / 200); // 5 ms
            for (var i = 0; i < fade; i++) buffer[n - 1 - i] *= i / (float)fade;
        }
        Normalize(buffer, peak);
        return buffer;
    }

    /// <summary>A short, bright tick for buttons.</summary>
    public static AudioClip Click() => Render("click", 0.06f, new[]
    {
        new Note(0, 0.005f, 2200, 1f, Waveform.Sine) { EndFrequency = 1400 },
        new Note(0, 0.003f, 0, 0.25f, Waveform.Noise),
    }, new Envelope(0.001f, 0.03f, 0f, 0.02f), peak: 0.6f);

    /// <summary>Two quick rising bell notes: a coin or reward.</summary>
    public static AudioClip Coin() => Render("coin", 0.5f, new[]
    {
        new Note(0, 0.07f, NoteFrequency("B5"), 0.8f, Waveform.Bell),
        new Note(0.07f, 0.2f, NoteFrequency("E6"), 1f, Waveform.Bell),
    }, new Envelope(0.002f, 0.22f, 0.1f, 0.2f), peak: 0.7f);

    /// <summary>A wooden knock: a piece settling into its place.</summary>
    public static AudioClip Snap() => Render("snap", 0.15f, new[]
    {
        new Note(0, 0.01f, 330, 1f, Waveform.Sine) { EndFrequency = 160 },
        new Note(0, 0.004f, 0, 0.35f, Waveform.Noise),
    }, new Envelope(0.001f, 0.06f, 0f, 0.06f), peak: 0.7f);

    /// <summary>A rising brass call over a major chord: a win (made on a worker thread).</summary>
    public static AudioClip Fanfare()
    {
        var notes = new List<Note>();
        string[] run = { "C5", "E5", "G5" };
        for (var i = 0; i < run.Length; i++) notes.Add(new Note(i * 0.13f, 0.1f, NoteFrequency(run[i]), 0.8f, Waveform.Brass));
        notes.Add(new Note(0.39f, 0.75f, NoteFrequency("C6"), 1f, Waveform.Brass) { Vibrato = 0.006f });
        foreach (var c in new[] { "C4", "E4", "G4" })
            notes.Add(new Note(0.39f, 0.75f, NoteFrequency(c), 0.35f, Waveform.Brass));
        return RenderLater("fanfare", 1.6f, notes, new Envelope(0.02f, 0.3f, 0.75f, 0.4f), peak: 0.75f);
    }

    /// <summary>
    /// A quiet loop of four bars (C, A minor, F, G at 96 beats a minute, ten seconds): soft chords, a round
    /// bass and a plucked tune. It repeats without a seam. Made on a worker thread.
    /// </summary>
    public static AudioClip MusicLoop()
    {
        const float beat = 60f / 96f;
        const float bar = 4 * beat;
        string[][] chords = { new[] { "C4", "E4", "G4" }, new[] { "A3", "C4", "E4" }, new[] { "F3", "A3", "C4" }, new[] { "G3", "B3", "D4" } };
        string[] bass = { "C3", "A2", "F2", "G2" };
        string[][] tune =
        {
            new[] { "E5", "G5", "A5", "G5" }, new[] { "E5", "C5", "D5", "E5" },
            new[] { "C5", "A4", "C5", "D5" }, new[] { "D5", "B4", "G4", "B4" },
        };
        var notes = new List<Note>();
        for (var b = 0; b < 4; b++)
        {
            var t0 = b * bar;
            foreach (var c in chords[b]) notes.Add(new Note(t0, bar * 0.9f, NoteFrequency(c), 0.22f, Waveform.Sine) { Vibrato = 0.002f });
            notes.Add(new Note(t0, beat * 1.5f, NoteFrequency(bass[b]), 0.5f, Waveform.Triangle));
            notes.Add(new Note(t0 + 2 * beat, beat * 1.5f, NoteFrequency(bass[b]), 0.4f, Waveform.Triangle));
            for (var k = 0; k < 4; k++)
                notes.Add(new Note(t0 + k * beat + (k % 2) * beat * 0.5f, beat * 0.4f, NoteFrequency(tune[b][k]), 0.3f, Waveform.Bell));
        }
        // The chords and bass swell; the tune is plucked: render both envelopes and mix.
        return AudioClip.Later("music", Frames(4 * bar), 1, SampleRate, () =>
        {
            var pads = RenderSamples("pads", 4 * bar, notes.Where(n => n.Wave != Waveform.Bell), Envelope.Pad, 1f, loop: true);
            var plucks = RenderSamples("plucks", 4 * bar, notes.Where(n => n.Wave == Waveform.Bell), Envelope.Pluck, 1f, loop: true);
            var mix = new float[pads.Length];
            for (var i = 0; i < mix.Length; i++) mix[i] = pads[i] * 0.7f + plucks[i] * 0.45f;
            Normalize(mix, 0.5f);
            return mix;
        });
    }

    private static void AddNote(float[] buffer, Note note, Envelope env, bool loop, ref NoiseSource noise)
    {
        var start = (int)(note.Start * SampleRate);
        var total = (int)((note.Duration + env.Release) * SampleRate);
        var phase = 0.0;
        var smooth = 0f;
        for (var i = 0; i < total; i++)
        {
            var t = i / (float)SampleRate;
            var level = env.Level(t, note.Duration) * note.Volume;
            var idx = start + i;
            if (idx >= buffer.Length)
            {
                if (!loop) break;
                idx %= buffer.Length;
            }
            var f = note.Frequency;
            if (note.EndFrequency > 0) f += (note.EndFrequency - note.Frequency) * MathF.Min(1f, t / MathF.Max(note.Duration, 1e-4f));
            if (note.Vibrato > 0) f *= 1 + note.Vibrato * MathF.Sin(2 * MathF.PI * 5 * t);
            phase += f / SampleRate;
            phase -= Math.Floor(phase);
            var p = (float)phase;
            float s;
            switch (note.Wave)
            {
                case Waveform.Triangle: s = 4 * MathF.Abs(p - 0.5f) - 1; break;
                case Waveform.Bell:
                    s = (MathF.Sin(2 * MathF.PI * p) + 0.4f * MathF.Sin(4 * MathF.PI * p) + 0.15f * MathF.Sin(6 * MathF.PI * p)) / 1.55f;
                    break;
                case Waveform.Brass:
                    s = 0;
                    for (var h = 1; h <= 6; h++) s += MathF.Sin(2 * MathF.PI * p * h) / h;
                    s /= 2.45f;
                    break;
                case Waveform.Noise:
                    smooth += (noise.Next() - smooth) * 0.5f;
                    s = smooth;
                    break;
                default: s = MathF.Sin(2 * MathF.PI * p); break;
            }
            buffer[idx] += s * level;
        }
    }

    private static void Normalize(float[] buffer, float peak)
    {
        var max = 0f;
        foreach (var s in buffer) max = MathF.Max(max, MathF.Abs(s));
        if (max <= peak || max == 0) return;
        var k = peak / max;
        for (var i = 0; i < buffer.Length; i++) buffer[i] *= k;
    }

    private struct NoiseSource(uint seed)
    {
        private uint _state = seed == 0 ? 1u : seed;

        /// <summary>-1..1.</summary>
        public float Next()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            return _state / (float)uint.MaxValue * 2f - 1f;
        }
    }
}
