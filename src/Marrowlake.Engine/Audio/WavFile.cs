/*
 * Converts between clips of float samples and the bytes of a 16-bit PCM WAV. Encode lays out a
 * fixed 44-byte header and then the samples, each scaled by ToPcm16; Write puts the same bytes in
 * a file. Decode walks the chunks until it meets the sample data and hands the shorts to
 * AudioClip.FromPcm16. The methods are static and keep nothing between calls.
 */
using System.Buffers.Binary;

namespace Marrowlake.Engine.Audio;

/// <summary>Writes clips as plain 16-bit PCM WAV, the format every player and checker reads.</summary>
public static class WavFile
{
    public static byte[] Encode(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var pcm = clip.Pcm.Span;
        // Above 1,073,741,823 samples the byte count no longer fits an int, so this throws instead
        // of wrapping round.
        int dataBytes = checked(pcm.Length * 2);
        var bytes = new byte[44 + dataBytes];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        // Counts what follows the first 8 bytes: the other 36 of the header plus the samples.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], (short)clip.channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], clip.frequency);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], clip.frequency * clip.channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], (short)(clip.channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        var data = s[44..];
        for (int i = 0; i < pcm.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(data[(i * 2)..], ToPcm16(pcm[i]));
        return bytes;
    }

    public static void Write(string path, AudioClip clip) => File.WriteAllBytes(path, Encode(clip));

    /// <summary>Reads back what <see cref="Encode"/> writes (16-bit PCM, mono or stereo).</summary>
    public static AudioClip Decode(string name, ReadOnlySpan<byte> wav)
    {
        if (wav.Length < 12 || !wav[..4].SequenceEqual("RIFF"u8) || !wav[8..12].SequenceEqual("WAVE"u8))
            throw new InvalidDataException("not a WAV file");
        int channels = 0, rate = 0, bits = 0;
        int pos = 12;
        while (pos + 8 <= wav.Length)
        {
            var id = wav.Slice(pos, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(wav[(pos + 4)..]);
            // The sum is done in long so that a size near int.MaxValue cannot wrap and slip past
            // the check.
            if (size < 0 || pos + 8 + (long)size > wav.Length) throw new InvalidDataException("WAV chunk runs past the end");
            var body = wav.Slice(pos + 8, size);
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || BinaryPrimitives.ReadInt16LittleEndian(body) != 1) throw new InvalidDataException("only PCM WAV is read");
                channels = BinaryPrimitives.ReadInt16LittleEndian(body[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                bits = BinaryPrimitives.ReadInt16LittleEndian(body[14..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                // bits stays 0 until a "fmt " chunk has been read, so data that comes before its
                // format is refused here too.
                if (bits != 16) throw new InvalidDataException("only 16-bit WAV is read");
                var shorts = new short[size / 2];
                for (int i = 0; i < shorts.Length; i++) shorts[i] = BinaryPrimitives.ReadInt16LittleEndian(body[(i * 2)..]);
                return AudioClip.FromPcm16(name, shorts, channels, rate);
            }
            // Chunk bodies are padded to an even length: a 5-byte body moves pos on by 8 + 5 + 1 =
            // 14.
            pos += 8 + size + (size & 1);
        }
        throw new InvalidDataException("WAV has no data chunk");
    }

    /// <summary>Same scale as reading back (÷ 32768), so a round trip is off by at most half a step.</summary>
    public static short ToPcm16(float v)
    {
        // 1.0 scales to 32768, one more than a short holds, and is clamped to 32767; -1.0 lands
        // exactly on -32768.
        float x = MathF.Round(v * 32768f);
        return (short)Math.Clamp(x, short.MinValue, short.MaxValue);
    }
}
