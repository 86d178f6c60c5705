/*
 * Builds a WAV file in memory from a clip: one array is sized for header and samples, the header
 * fields go in at fixed little-endian offsets, and the samples follow as 16-bit integers.
 */
using System.Buffers.Binary;

namespace Pourway.Platform.Services;

/// <summary>Writes clips as 16-bit PCM mono WAV files (the plain 44-byte header), which every audio library can load.</summary>
public static class WavEncoder
{
    /// <summary>Size of the RIFF/fmt/data header in bytes.</summary>
    public const int HeaderSize = 44;

    /// <summary>The complete WAV file for <paramref name="clip"/>.</summary>
    public static byte[] Encode(SoundClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        const short channels = 1;
        const short bitsPerSample = 16;
        const short blockAlign = channels * bitsPerSample / 8;

        ReadOnlySpan<float> samples = clip.Samples;
        // Two bytes per sample, so 100 samples give 200 data bytes and a 244-byte file; an empty
        // clip gives the header alone.
        int dataSize = samples.Length * blockAlign;
        byte[] wav = new byte[HeaderSize + dataSize];
        Span<byte> span = wav;

        "RIFF"u8.CopyTo(span);
        // The RIFF size leaves out its own tag and this field, 8 bytes in all, hence 44 - 8 = 36.
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + dataSize);
        "WAVE"u8.CopyTo(span[8..]);
        "fmt "u8.CopyTo(span[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], channels);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], clip.SampleRate);
        // Bytes per second: 44100 Hz gives 88200.
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], clip.SampleRate * blockAlign);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], blockAlign);
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], bitsPerSample);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataSize);

        for (int i = 0; i < samples.Length; i++)
        {
            // Scaling by 32767 keeps both ends within a short: 1 becomes 32767 and -1 becomes
            // -32767, so -32768 is never written.
            short pcm = (short)Math.Round(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue);
            BinaryPrimitives.WriteInt16LittleEndian(span[(HeaderSize + i * 2)..], pcm);
        }
        return wav;
    }
}
