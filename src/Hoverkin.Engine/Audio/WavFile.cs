/*
 * Converts 16-bit mono samples to and from WAV bytes behind a fixed 44-byte header. Encoding
 * builds the whole file in memory before it is handed on for writing; decoding accepts that same
 * layout and reports a mismatch by its return value. Both use little-endian calls, so the bytes
 * don't depend on the machine.
 */
using System.Buffers.Binary;
using Hoverkin.Engine.Storage;

namespace Hoverkin.Engine.Audio;

/// <summary>Writes and reads 16-bit mono PCM WAV files.</summary>
public static class WavFile
{
    private const int HeaderBytes = 44;

    public static byte[] Encode(ReadOnlySpan<short> samples, int sampleRate)
    {
        var bytes = new byte[HeaderBytes + samples.Length * 2];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        // RIFF counts the bytes after this field: the header less its first 8, plus the data.
        // Three samples give 36 + 6 = 42 in a 50-byte file.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + samples.Length * 2);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], sampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], samples.Length * 2);
        for (int i = 0; i < samples.Length; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(s[(HeaderBytes + i * 2)..], samples[i]);
        }

        return bytes;
    }

    /// <summary>Writes the file atomically (temporary file, then rename).</summary>
    public static void Write(string path, ReadOnlySpan<short> samples, int sampleRate) =>
        AtomicFile.WriteAllBytes(path, Encode(samples, sampleRate));

    /// <summary>Samples and rate of a 16-bit mono PCM file written by <see cref="Encode"/>; false for anything else.</summary>
    public static bool TryDecode(ReadOnlySpan<byte> bytes, out short[] samples, out int sampleRate)
    {
        samples = Array.Empty<short>();
        sampleRate = 0;
        // The length test comes first because the slices after it would throw on shorter input.
        // "data" must sit at offset 36, so a file with another chunk before it is refused.
        if (bytes.Length < HeaderBytes || !bytes[..4].SequenceEqual("RIFF"u8) || !bytes[8..12].SequenceEqual("WAVE"u8)
            || BinaryPrimitives.ReadInt16LittleEndian(bytes[20..]) != 1 || BinaryPrimitives.ReadInt16LittleEndian(bytes[22..]) != 1
            || BinaryPrimitives.ReadInt16LittleEndian(bytes[34..]) != 16 || !bytes[36..40].SequenceEqual("data"u8))
        {
            return false;
        }

        sampleRate = BinaryPrimitives.ReadInt32LittleEndian(bytes[24..]);
        // The smaller of declared and present size wins, so a truncated file yields what it holds,
        // and halving drops an odd last byte: 10 declared but 5 present gives 2 samples.
        int length = Math.Min(BinaryPrimitives.ReadInt32LittleEndian(bytes[40..]), bytes.Length - HeaderBytes) / 2;
        samples = new short[Math.Max(0, length)];
        for (int i = 0; i < samples.Length; i++)
        {
            samples[i] = BinaryPrimitives.ReadInt16LittleEndian(bytes[(HeaderBytes + i * 2)..]);
        }

        return true;
    }
}
