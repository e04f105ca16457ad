using System.Buffers.Binary;
using Formrunner.Platform;

namespace Formrunner.Game.Audio.Synth;

/// <summary>16-bit PCM mono WAV at the engine rate: enough to listen to the clips outside the game.</summary>
internal static class WavFile
{
    public static byte[] Encode(float[] samples) => Wav.Encode(samples);

    public static void Write(string path, float[] samples) => File.WriteAllBytes(path, Encode(samples));

    /// <summary>Reads back a file written by <see cref="Encode"/> (canonical 44-byte header only).</summary>
    public static float[] Decode(byte[] wav)
    {
        var s = wav.AsSpan();
        if (!s[..4].SequenceEqual("RIFF"u8) || !s[8..12].SequenceEqual("WAVE"u8) || !s[36..40].SequenceEqual("data"u8))
            throw new FormatException("not a canonical PCM WAV file");
        int n = BinaryPrimitives.ReadInt32LittleEndian(s[40..]) / 2;
        var o = new float[n];
        for (int i = 0; i < n; i++) o[i] = BinaryPrimitives.ReadInt16LittleEndian(s[(44 + 2 * i)..]) / 32767f;
        return o;
    }
}
