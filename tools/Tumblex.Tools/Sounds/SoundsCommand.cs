/*
 * Run validates the arguments before it touches the disk, then writes and reports one clip at a
 * time, with Describe measuring the samples for the printed line. Faults go to the error stream
 * and set the exit code: 2 for bad arguments, 1 for a failed write.
 */
using System.Globalization;

namespace Pellix.Tumblex.Tools;

/// <summary>"sounds export DIR" writes the game's synthesized sound clips as WAV files, to listen to them.</summary>
public static class SoundsCommand
{
    public const string Usage = "sounds export DIR   write the game's nine sound clips to DIR as WAV files, with length, peak and RMS";

    public static int Run(string[] args)
    {
        if (args is not ["export", var folder])
        {
            Console.Error.WriteLine("expected: " + Usage);
            return 2;
        }
        if (folder.Length == 0)
        {
            Console.Error.WriteLine("sounds export \"\": the folder name is empty");
            return 2;
        }
        // The first failure ends the whole export; files already written stay, and their lines are
        // already printed.
        try
        {
            Directory.CreateDirectory(folder);
            foreach (var clip in SoundClips.All())
            {
                // Replaces a file of the same name from an earlier export.
                File.WriteAllBytes(Path.Combine(folder, clip.Name + ".wav"), clip.ToWav());
                Console.WriteLine(Describe(clip));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Console.Error.WriteLine($"cannot write the clips to \"{folder}\": {e.Message}");
            return 1;
        }
        return 0;
    }

    /// <summary>Name, length in seconds, peak and RMS in dB of full scale.</summary>
    internal static string Describe(AudioClip clip)
    {
        var peak = 0f;
        var sum = 0.0;
        foreach (var s in clip.Samples)
        {
            // The absolute value lets negative swings count too.
            peak = MathF.Max(peak, MathF.Abs(s));
            sum += s * s;
        }
        var rms = Math.Sqrt(sum / clip.Samples.Count);
        // Full scale is 1.0, so a peak of 0.5 prints as -6.0 dBFS; silence gives negative
        // infinity.
        return string.Create(CultureInfo.InvariantCulture,
            $"{clip.Name + ".wav",-15} {clip.Length,6:F3} s  peak {peak:F3} ({20 * Math.Log10(peak),5:F1} dBFS)  rms {rms:F3} ({20 * Math.Log10(rms),5:F1} dBFS)");
    }
}
