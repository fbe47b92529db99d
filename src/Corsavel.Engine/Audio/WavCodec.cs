/*
 * Converts between WAV file bytes and float clips, in memory and without shared state. Decode
 * walks the RIFF chunks, takes the sample layout from the "fmt " chunk and the raw bytes from
 * "data", then scales each sample to float. It answers null for bytes it does not handle instead
 * of throwing. EncodePcm16 goes the other way, writing a fixed 44-byte header and then 16-bit
 * samples.
 */
using System.Buffers.Binary;

namespace Corsavel.Engine.Audio;

/// <summary>RIFF WAVE files: PCM of 8, 16, 24 or 32 bits and 32-bit float, any channel count, read into clips.</summary>
public static class WavCodec
{
    /// <summary>A clip from WAV bytes; null when they are not a WAV file this reader knows.</summary>
    public static AudioClip? Decode(ReadOnlySpan<byte> data, string name = "")
    {
        if (data.Length < 12 || !data[..4].SequenceEqual("RIFF"u8) || !data.Slice(8, 4).SequenceEqual("WAVE"u8)) return null;
        int format = 0, channels = 0, rate = 0, bits = 0;
        var pos = 12;
        ReadOnlySpan<byte> samples = default;
        var haveData = false;
        while (pos + 8 <= data.Length)
        {
            var id = data.Slice(pos, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(pos + 4, 4));
            pos += 8;
            // The size field may claim more bytes than remain, so it is cut to what is there; long
            // arithmetic keeps a size above int.MaxValue from turning negative.
            var available = Math.Min((long)size, data.Length - pos);
            var body = data.Slice(pos, (int)available);
            if (id.SequenceEqual("fmt "u8) && body.Length >= 16)
            {
                format = BinaryPrimitives.ReadUInt16LittleEndian(body);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
                rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(body[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
                // The sub-format starts at byte 24 and its first two bytes hold the plain format
                // code, hence the 26 byte minimum.
                if (format == 0xFFFE && body.Length >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(body[24..]); // extensible: sub-format
            }
            else if (id.SequenceEqual("data"u8))
            {
                samples = body; // a cut-off file keeps what arrived
                haveData = true;
                break;
            }
            // A chunk of 5 bytes moves the position by 6.
            pos += (int)available + (int)(size & 1); // chunks are padded to even sizes
        }
        // The walk ends at "data", so a "fmt " chunk placed after it is never read and channels is
        // still 0 here.
        if (!haveData || channels < 1 || rate < 1) return null;
        var pcm = format == 1 && bits is 8 or 16 or 24 or 32;
        var ieee = format == 3 && bits == 32;
        if (!pcm && !ieee) return null;

        var bytesPer = bits / 8;
        // Integer division drops an incomplete last frame: 11 bytes of 16-bit stereo give 2
        // frames.
        var frames = samples.Length / (bytesPer * channels);
        var result = new float[frames * channels];
        for (var i = 0; i < result.Length; i++)
        {
            var s = samples.Slice(i * bytesPer, bytesPer);
            // 8-bit samples are unsigned around 128, so 0 becomes -1. The 24-bit case shifts up
            // and back down to copy bit 23 into the sign: FF FF FF becomes -1, not 16777215.
            result[i] = ieee ? BinaryPrimitives.ReadSingleLittleEndian(s) : bits switch
            {
                8 => (s[0] - 128) / 128f,
                16 => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                24 => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
                _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
            };
        }
        return new AudioClip(name, result, channels, rate);
    }

    /// <summary>A 16-bit PCM WAV file of the clip (samples clamped to -1..1).</summary>
    public static byte[] EncodePcm16(AudioClip clip)
    {
        // Reading Samples waits here if the clip is still being made on a worker thread.
        var dataBytes = clip.Samples.Length * 2;
        var bytes = new byte[44 + dataBytes];
        var span = bytes.AsSpan();
        "RIFF"u8.CopyTo(span);
        // The RIFF size leaves out its own first 8 bytes: 44 - 8 = 36.
        BinaryPrimitives.WriteUInt32LittleEndian(span[4..], (uint)(36 + dataBytes));
        "WAVEfmt "u8.CopyTo(span[8..]);
        BinaryPrimitives.WriteUInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(span[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(span[22..], (ushort)clip.Channels);
        BinaryPrimitives.WriteUInt32LittleEndian(span[24..], (uint)clip.SampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(span[28..], (uint)(clip.SampleRate * clip.Channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(span[32..], (ushort)(clip.Channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(span[40..], (uint)dataBytes);
        for (var i = 0; i < clip.Samples.Length; i++)
        {
            // Clamping happens before the cast, which would otherwise wrap: 1.5 gives 49151,
            // stored as 32767.
            var v = (short)Math.Clamp((int)MathF.Round(clip.Samples[i] * 32767f), short.MinValue, short.MaxValue);
            BinaryPrimitives.WriteInt16LittleEndian(span[(44 + i * 2)..], v);
        }
        return bytes;
    }
}
