/*
 * Checks how AudioSource turns its settings into backend voices, how AudioSynth and AudioClip
 * supply samples, and how WavCodec writes and reads them. Source tests take a runtime from Setup,
 * change the source and look at the Voices of the NullAudioBackend; time moves only when they
 * advance the ManualClock and step a frame. The synthesis and codec tests need no runtime and work
 * on sample arrays directly, with Wav building the input files byte by byte.
 */
using System.Buffers.Binary;
using Corsavel.Engine.Audio;

namespace Corsavel.Engine.Tests.Audio;

public class AudioTests
{
    /// <summary>
    /// The runtime has to exist before a test creates its SceneObjects, which are built without
    /// naming one.
    /// </summary>
    private static (Runtime, NullAudioBackend, ManualClock) Setup()
    {
        var backend = new NullAudioBackend();
        var clock = new ManualClock();
        var rt = new Runtime(clock: clock, audio: backend);
        return (rt, backend, clock);
    }

    /// <summary>
    /// One channel at 1000 Hz makes the array length the duration in milliseconds: Clip(5) is 5000
    /// samples of silence.
    /// </summary>
    private static AudioClip Clip(float seconds) => new("beep", new float[(int)(seconds * 1000)], 1, 1000);

    [Fact]
    public void A_source_plays_on_awake_follows_its_settings_and_stops_when_disabled_hidden_or_destroyed()
    {
        var (rt, backend, clock) = Setup();
        var obj = new SceneObject("music");
        // Hidden while it is set up, so that the clip, volume and loop flag are in place when the
        // source wakes.
        obj.SetActive(false);
        var source = obj.AddComponent<AudioSource>();
        source.Clip = Clip(1);
        source.Volume = 0.5f;
        source.Loop = true;
        Assert.Empty(backend.Voices);
        obj.SetActive(true); // play on awake
        // The voice is kept for the asserts below, which show that later changes to the source
        // reach the voice already sounding.
        var voice = Assert.Single(backend.Voices).Value;
        Assert.Equal((0.5f, 1f, true), (voice.Volume, voice.Pitch, voice.Loop));

        source.Volume = 3; // clamped
        source.Pitch = 1.5f;
        Assert.Equal((1f, 1.5f), (voice.Volume, voice.Pitch));
        source.Mute = true;
        Assert.Equal(0f, voice.Volume);
        source.Mute = false;
        // Ten steps of 0.3 s go well past the one-second clip, so only looping can keep it
        // playing.
        for (var i = 0; i < 10; i++) { clock.Advance(0.3); rt.Step(); }
        Assert.True(source.IsPlaying); // looping

        source.Enabled = false;
        Assert.False(source.IsPlaying);
        Assert.Empty(backend.Voices);
        source.Play(); // a disabled source does not play
        Assert.Empty(backend.Voices);

        source.Enabled = true; // plays on enable again
        Assert.True(source.IsPlaying);
        obj.SetActive(false);
        Assert.Empty(backend.Voices);
        // Shown again first so that the destroy has an active source to silence.
        obj.SetActive(true);
        SceneObject.DestroyImmediate(obj);
        Assert.Empty(backend.Voices);
    }

    [Fact]
    public void A_clip_ends_after_its_length_at_its_pitch_and_one_shots_layer_until_stopped()
    {
        var (rt, backend, clock) = Setup();
        var source = new SceneObject("sfx").AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        // Also uses up the first frame, which counts no time, so that both 0.3 s steps below count
        // in full.
        rt.Step();
        Assert.Empty(backend.Voices);

        source.Clip = Clip(1);
        source.Pitch = 2; // twice as fast: half a second
        source.Play();
        source.Play(); // restarts: still one voice
        Assert.Single(backend.Voices);
        // 0.3 s lies inside the half second; the second step reaches 0.6 s and the voice has
        // ended.
        clock.Advance(0.3); rt.Step();
        Assert.True(source.IsPlaying);
        clock.Advance(0.3); rt.Step();
        Assert.False(source.IsPlaying);

        source.Pitch = 1;
        source.Volume = 0.8f;
        // A one-shot's own scale multiplies the source volume: 0.8 * 0.5 = 0.4, and without a
        // scale it stays 0.8. Both sound side by side, where Play would have restarted.
        source.PlayOneShot(Clip(5), 0.5f);
        source.PlayOneShot(Clip(5));
        Assert.Equal(new[] { 0.4f, 0.8f }, backend.Voices.Values.Select(v => v.Volume));
        Assert.True(source.IsPlaying);
        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Empty(backend.Voices);
    }

    public static TheoryData<string> Sounds => new() { "click", "coin", "snap", "fanfare", "music" };

    /// <summary>
    /// The last arm takes "music" and also any name without an arm of its own, so a sound added to
    /// Sounds needs an arm here or the music loop is tested in its place.
    /// </summary>
    private static AudioClip Make(string name) => name switch
    {
        "click" => AudioSynth.Click(),
        "coin" => AudioSynth.Coin(),
        "snap" => AudioSynth.Snap(),
        "fanfare" => AudioSynth.Fanfare(),
        _ => AudioSynth.MusicLoop(),
    };

    [Theory, MemberData(nameof(Sounds))]
    public void Synthesised_sounds_are_audible_in_range_and_start_and_end_without_a_click(string name)
    {
        var clip = Make(name);
        var s = clip.Samples;
        Assert.Equal(AudioSynth.SampleRate, clip.SampleRate);
        Assert.All(s, v => Assert.True(float.IsFinite(v) && MathF.Abs(v) <= 1f));
        // Root mean square over the whole clip, so a single loud sample in a long silence does not
        // pass as audible.
        var rms = MathF.Sqrt(s.Sum(v => v * v) / s.Length);
        Assert.True(rms > 0.01f, $"{name} is nearly silent: rms {rms}");
        Assert.True(MathF.Abs(s[0]) < 0.05f, $"{name} starts with a jump: {s[0]}");
        // A loop is joined end to start, so its last sample must meet its first; the other sounds
        // must fade to almost zero.
        if (name == "music")
        {
            Assert.InRange(clip.Length, 9.9f, 10.1f);
            Assert.True(MathF.Abs(s[^1] - s[0]) < 0.02f, $"loop seam jumps from {s[^1]} to {s[0]}");
        }
        else
        {
            Assert.True(MathF.Abs(s[^1]) < 0.01f, $"{name} ends with a jump: {s[^1]}");
            Assert.InRange(clip.Length, 0.03f, 2f);
        }
        Assert.Equal(s, Make(name).Samples); // deterministic
    }

    [Fact]
    public void A_clip_made_later_knows_its_length_at_once_and_waits_for_its_samples_only_when_they_are_read()
    {
        // Holds the sample factory back until go.Set, so the asserts before it run while no
        // samples can exist. Reading Samples earlier would block the test.
        using var go = new ManualResetEventSlim();
        // The count is per channel: 22050 frames at 44100 Hz last 0.5 s, and two channels make
        // 44100 samples.
        var clip = AudioClip.Later("later", 22050, 2, 44100, () => { go.Wait(); return new float[44100]; });
        Assert.Equal(0.5f, clip.Length);
        Assert.False(clip.IsReady);
        var backend = new NullAudioBackend();
        var voice = backend.Play(clip, 1, 1, false);
        backend.Update(0.25f);
        Assert.True(backend.IsPlaying(voice));
        go.Set();
        Assert.Equal(44100, clip.Samples.Length);
        Assert.True(clip.IsReady);

        // A factory that returns the wrong number of samples is reported when Samples is read, not
        // when the clip is made.
        var wrong = AudioClip.Later("short", 100, 1, 44100, () => new float[99]);
        Assert.Contains("99 samples", Assert.Throws<InvalidOperationException>(() => wrong.Samples).Message);
        Assert.Equal(AudioSynth.Render("same", 0.2f, new[] { new Note(0, 0.1f, 440) }, Envelope.Pluck).Samples,
            AudioSynth.RenderLater("same", 0.2f, new[] { new Note(0, 0.1f, 440) }, Envelope.Pluck).Samples);
    }

    /// <summary>
    /// Compared to one decimal place. A4 is 440 Hz and each semitone multiplies by the twelfth root
    /// of 2, so A#4 and Bb4, both one semitone up, give 466.16.
    /// </summary>
    [Theory]
    [InlineData("A4", 440f)]
    [InlineData("C4", 261.63f)]
    [InlineData("A#4", 466.16f)]
    [InlineData("Bb4", 466.16f)]
    [InlineData("E6", 1318.51f)]
    [InlineData("A2", 110f)]
    public void Note_names_give_equal_tempered_frequencies(string name, float hz) =>
        Assert.Equal(hz, AudioSynth.NoteFrequency(name), 1);

    [Fact]
    public void Rendered_notes_sound_at_their_pitch_and_bad_names_are_refused()
    {
        var clip = AudioSynth.Render("tone", 1f, new[] { new Note(0, 1f, 440) }, new Envelope(0.01f, 0, 1, 0));
        // Counts only the upward crossings, one per cycle, so one second at 440 Hz gives about
        // 440. The range allows for the cycles cut off at the two ends.
        var crossings = 0;
        for (var i = 1; i < clip.Samples.Length; i++)
            if (clip.Samples[i - 1] < 0 && clip.Samples[i] >= 0) crossings++;
        Assert.InRange(crossings, 437, 441);
        // H is no note letter here, and C lacks its octave.
        Assert.Throws<FormatException>(() => AudioSynth.NoteFrequency("H2"));
        Assert.Throws<FormatException>(() => AudioSynth.NoteFrequency("C"));
    }

    [Fact]
    public void Wav_round_trips_16_bit_and_reads_other_sample_formats()
    {
        var clip = new AudioClip("st", new[] { 0f, 0.5f, -0.5f, 1f, -1f, 0.25f }, 2, 22050);
        var back = WavCodec.Decode(WavCodec.EncodePcm16(clip))!;
        Assert.Equal((2, 22050, 6), (back.Channels, back.SampleRate, back.Samples.Length));
        // A 16-bit step is about 0.00003, so rounding to three decimals hides the loss from
        // quantising.
        for (var i = 0; i < 6; i++) Assert.Equal(clip.Samples[i], back.Samples[i], 3);

        // 8-bit samples are unsigned around 128: 0 gives -128/128 = -1, and 255 gives 127/128.
        Assert.Equal(new[] { -1f, 0f, 127 / 128f }, WavCodec.Decode(Wav(1, 8, new byte[] { 0, 128, 255 }))!.Samples);
        // 24-bit samples are signed and little-endian: 00 00 40 is 0x400000, and 4194304 / 8388608
        // = 0.5.
        Assert.Equal(new[] { -1f, 0.5f }, WavCodec.Decode(Wav(1, 24, new byte[] { 0, 0, 0x80, 0, 0, 0x40 }))!.Samples);
        var floats = new byte[8];
        BinaryPrimitives.WriteSingleLittleEndian(floats, 0.75f);
        BinaryPrimitives.WriteSingleLittleEndian(floats.AsSpan(4), -0.125f);
        // Format tag 3 marks IEEE floats; tag 1, used above, marks integer PCM.
        Assert.Equal(new[] { 0.75f, -0.125f }, WavCodec.Decode(Wav(3, 32, floats))!.Samples);

        // Input the decoder cannot read gives null, not an exception.
        Assert.Null(WavCodec.Decode("RIFF....WAVEjunk"u8));
        Assert.Null(WavCodec.Decode(new byte[3]));
        Assert.Null(WavCodec.Decode(Wav(1, 12, new byte[6]))); // no such sample size
    }

    /// <summary>A mono 8 kHz WAV with an odd-sized chunk before the samples, as tagging tools write.</summary>
    private static byte[] Wav(ushort format, ushort bits, byte[] data)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(0); w.Write("WAVE"u8);
        // BinaryWriter picks the field width from the argument type, so the ushort casts are
        // needed for the two-byte fields. At 24 bits the byte rate is 24000 and the block size 3.
        w.Write("fmt "u8); w.Write(16); w.Write(format); w.Write((ushort)1); w.Write(8000); w.Write(8000 * bits / 8); w.Write((ushort)(bits / 8)); w.Write(bits);
        // A reader that skipped only the 3 stated bytes would land on the padding byte and miss
        // the data chunk.
        w.Write("LIST"u8); w.Write(3); w.Write(new byte[] { 1, 2, 3, 0 }); // odd size, padded
        w.Write("data"u8); w.Write(data.Length); w.Write(data);
        return ms.ToArray();
    }
}
