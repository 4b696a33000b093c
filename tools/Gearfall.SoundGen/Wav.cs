/*
 * Writes a 44-byte header and then the samples, relying on BinaryWriter's little-endian order and
 * replacing any file already at the path.
 */
namespace Gearfall.SoundGen;

/// <summary>16-bit mono PCM WAV files.</summary>
internal static class Wav
{
    public static long Write(string path, float[] samples, int rate)
    {
        int dataBytes = samples.Length * 2;
        using var s = File.Create(path);
        using var w = new BinaryWriter(s);
        w.Write("RIFF"u8);
        // The RIFF size leaves out its first 8 bytes: 44 - 8 = 36.
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1); // PCM
        w.Write((short)1); // mono
        w.Write(rate);
        w.Write(rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        // Clamping first turns 1.5 into 32767 instead of overflowing the short.
        foreach (var v in samples) w.Write((short)Math.Round(Math.Clamp(v, -1f, 1f) * 32767f));
        return 44 + dataBytes;
    }
}
