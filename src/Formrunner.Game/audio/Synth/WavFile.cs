/*
 * Samples between -1 and 1 are turned into a complete WAV image in memory, which can be written to
 * disk or read back. Encode and Decode share the fixed 44-byte header layout and the scale of
 * 32767, so a change to either must be made in both.
 */
using System.Buffers.Binary;
using Formrunner.Platform;

namespace Formrunner.Game.Audio.Synth;

/// <summary>16-bit PCM mono WAV at the engine rate: enough to listen to the clips outside the game.</summary>
internal static class WavFile
{
    public static byte[] Encode(float[] samples)
    {
        int dataBytes = samples.Length * 2;
        var b = new byte[44 + dataBytes];
        var s = b.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out its own first 8 bytes: three samples give 6 data bytes, a
        // 50-byte file and 42 here.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);                          // PCM
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1);                          // mono
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], AudioClip.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], AudioClip.SampleRate * 2);   // bytes per second
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2);                          // block align
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);                         // bits
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        for (int i = 0; i < samples.Length; i++)
        {
            // Out-of-range samples are clipped, since the cast could not hold them: 1.5 becomes
            // 32767 and -1 becomes -32767.
            float x = Math.Clamp(samples[i], -1f, 1f);
            short v = (short)Math.Round(x * 32767f);
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + 2 * i)..], v);
        }
        return b;
    }

    public static void Write(string path, float[] samples) => File.WriteAllBytes(path, Encode(samples));

    /// <summary>Reads back a file written by <see cref="Encode"/> (canonical 44-byte header only).</summary>
    public static float[] Decode(byte[] wav)
    {
        var s = wav.AsSpan();
        // Only the three markers are checked, not the rate or bit depth. Input under 40 bytes
        // fails in the slicing, with a range exception instead of this one.
        if (!s[..4].SequenceEqual("RIFF"u8) || !s[8..12].SequenceEqual("WAVE"u8) || !s[36..40].SequenceEqual("data"u8))
            throw new FormatException("not a canonical PCM WAV file");
        // The count comes from the header, so a file cut short throws while its samples are read.
        int n = BinaryPrimitives.ReadInt32LittleEndian(s[40..]) / 2;
        var o = new float[n];
        for (int i = 0; i < n; i++) o[i] = BinaryPrimitives.ReadInt16LittleEndian(s[(44 + 2 * i)..]) / 32767f;
        return o;
    }
}
