/*
 * Writes the header and then the clip's samples, repeated as asked, so all sizes are worked out
 * from the repeated length beforehand.
 */
using Chainmarch.Engine.Audio;

namespace Chainmarch.Tools.SoundPreview;

/// <summary>16-bit mono PCM WAV, enough for listening tools and sox.</summary>
static class Wav
{
    public static void Write(string path, AudioClip clip, int repeats = 1)
    {
        using var w = new BinaryWriter(File.Create(path));
        int frames = clip.Samples.Length * repeats;
        w.Write("RIFF"u8);
        // Counts the bytes after this field: 100 samples played twice give 36 + 400 = 436.
        w.Write(36 + frames * 2);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(clip.SampleRate);
        w.Write(clip.SampleRate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(frames * 2);
        for (int r = 0; r < repeats; r++)
            foreach (var s in clip.Samples)
                w.Write((short)Math.Round(Math.Clamp(s, -1f, 1f) * 32767f));
    }
}
