/*
 * Holds a mono sound as float samples and encodes it as WAV bytes, the form in which the sound
 * device loads it. Both factories, one for given samples and one for a synthesised tone, end in
 * the private constructor, which keeps the array it is handed. Length also decides when a player
 * that does not loop counts as finished.
 */
using System.Buffers.Binary;

namespace Pellix.Platform;

/// <summary>A mono sound made of PCM samples from −1 to 1.</summary>
public sealed class AudioClip
{
    private AudioClip(string name, float[] samples, int sampleRate)
    {
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }
    public IReadOnlyList<float> Samples { get; }
    public int SampleRate { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => (float)Samples.Count / SampleRate;

    public static AudioClip FromSamples(string name, float[] samples, int sampleRate = 44_100)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        // Cloned so that later writes to the caller's array cannot change the clip; Tone hands
        // over its own array uncopied.
        return new AudioClip(name, (float[])samples.Clone(), sampleRate);
    }

    /// <summary>A sine tone that fades out exponentially: a click, a beep or a chime, depending on its numbers.</summary>
    public static AudioClip Tone(string name, float frequency, float seconds, float decayPerSecond = 8f, int sampleRate = 44_100)
    {
        var samples = new float[(int)(seconds * sampleRate)];
        for (var i = 0; i < samples.Length; i++)
        {
            var t = (float)i / sampleRate;
            // With the default decay of 8, the amplitude at 0.25 s is e^-2, about 0.14.
            samples[i] = MathF.Sin(2 * MathF.PI * frequency * t) * MathF.Exp(-decayPerSecond * t);
        }
        return new AudioClip(name, samples, sampleRate);
    }

    /// <summary>The clip as a 16-bit mono WAV file.</summary>
    public byte[] ToWav()
    {
        var data = Samples.Count * 2;
        var wav = new byte[44 + data];
        var s = wav.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out its first 8 bytes: 44 + data - 8.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + data);
        "WAVEfmt "u8.CopyTo(s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1); // mono
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], SampleRate);
        // Bytes per second, at 2 per sample: 44,100 Hz gives 88,200.
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], SampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], data);
        // Clamping before scaling keeps the cast within 16 bits: 1.5 becomes 32767, and -1 becomes
        // -32767.
        for (var i = 0; i < Samples.Count; i++)
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], (short)MathF.Round(Math.Clamp(Samples[i], -1f, 1f) * short.MaxValue));
        return wav;
    }
}
