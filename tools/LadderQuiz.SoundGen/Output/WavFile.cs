/*
 * Builds a whole WAV file in memory, a 44-byte header followed by two bytes per sample, then
 * writes it in one go. Write creates the target folder if the path names one and leaves the bytes
 * to Encode. The numbers are little-endian, as RIFF requires.
 */
using System.Buffers.Binary;
using LadderQuiz.SoundGen.Dsp;

namespace LadderQuiz.SoundGen.Output;

/// <summary>Writes canonical RIFF/WAVE files: PCM, 16-bit, mono, at the generator's rate.</summary>
public static class WavFile
{
    private const int HeaderBytes = 44;

    public static void Write(string path, Signal signal)
    {
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }

        File.WriteAllBytes(path, Encode(signal));
    }

    public static byte[] Encode(Signal signal)
    {
        var dataBytes = signal.Length * 2;
        var bytes = new byte[HeaderBytes + dataBytes];
        var span = bytes.AsSpan();
        "RIFF"u8.CopyTo(span);
        // Counts the bytes after this field: 1000 samples give 2000 data bytes, so 2036 here in a
        // 2044-byte file.
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], HeaderBytes - 8 + dataBytes);
        "WAVE"u8.CopyTo(span[8..]);
        "fmt "u8.CopyTo(span[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], 1); // mono
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], Signal.Rate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], Signal.Rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataBytes);
        for (var i = 0; i < signal.Length; i++)
        {
            // Full scale is symmetric: 1.0 becomes 32767 and -1.0 becomes -32767, and louder
            // samples clip there instead of wrapping in the cast.
            var q = (short)Math.Clamp(Math.Round(signal.Samples[i] * short.MaxValue), short.MinValue + 1, short.MaxValue);
            BinaryPrimitives.WriteInt16LittleEndian(span[(HeaderBytes + i * 2)..], q);
        }

        return bytes;
    }
}
