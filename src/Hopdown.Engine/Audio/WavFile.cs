/*
 * Builds a whole WAV file in memory, a 44-byte header followed by the samples, and writes it in
 * one go. The file and the fingerprint both convert through ToPcm, so a change to its rounding
 * alters both.
 */
using System.Buffers.Binary;

namespace Hopdown.Engine.Audio;

/// <summary>Writes mono 16-bit PCM WAV files (for listening to the sound bank outside the game).</summary>
public static class WavFile
{
    public static void Write(string path, ReadOnlySpan<float> samples, int sampleRate = AudioSystem.SAMPLE_RATE)
    {
        int dataBytes = samples.Length * 2;
        var bytes = new byte[44 + dataBytes];
        var b = bytes.AsSpan();
        "RIFF"u8.CopyTo(b);
        // The RIFF size leaves out its own first 8 bytes: 44 - 8 = 36.
        BinaryPrimitives.WriteInt32LittleEndian(b[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(b[8..]);
        "fmt "u8.CopyTo(b[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(b[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(b[20..], 1);          // PCM
        BinaryPrimitives.WriteInt16LittleEndian(b[22..], 1);          // mono
        BinaryPrimitives.WriteInt32LittleEndian(b[24..], sampleRate);
        // Bytes per second, then bytes per sample frame: one channel of 2 bytes.
        BinaryPrimitives.WriteInt32LittleEndian(b[28..], sampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(b[34..], 16);
        "data"u8.CopyTo(b[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(b[40..], dataBytes);
        for (int i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(b[(44 + 2 * i)..], ToPcm(samples[i]));
        // The full path gives a bare file name a folder too.
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>
    /// Scaling by 32767 keeps both signs even: -1 becomes -32767, and anything beyond ±1 is clipped
    /// first.
    /// </summary>
    public static short ToPcm(float s) => (short)MathF.Round(Math.Clamp(s, -1f, 1f) * 32767f);

    /// <summary>A stable fingerprint of samples as 16-bit PCM (FNV-1a, 64 bit), for golden tests.</summary>
    public static ulong Hash(ReadOnlySpan<float> samples)
    {
        ulong h = 14695981039346656037UL;
        foreach (var s in samples)
        {
            ushort v = (ushort)ToPcm(s);
            // Low byte first, as in the file's data; sample rate and header do not count.
            h = (h ^ (byte)v) * 1099511628211UL;
            h = (h ^ (byte)(v >> 8)) * 1099511628211UL;
        }
        return h;
    }
}
