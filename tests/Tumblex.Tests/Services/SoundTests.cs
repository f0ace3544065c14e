/*
 * Checks the generated sounds and the component that plays them. SoundClipTests measures the
 * samples themselves: length, peak, loudness, fading, likeness between clips and sameness between
 * renders. For likeness it turns each clip into a unit vector of band levels, through Fft and
 * BandSpectrum, and compares the vectors with Dot. SoundPresenterTests builds the presenter in a
 * headless host, gives cues and compares the host's audio events in their exact order.
 */
using Pellix.Tumblex;

namespace Pellix.Tests.Services;

public sealed class SoundClipTests
{
    /// <summary>
    /// Rendered once and shared by the tests of this class, which only read it.
    /// </summary>
    private static readonly IReadOnlyList<AudioClip> Clips = SoundClips.All();

    private static AudioClip Clip(string name) => Clips.Single(c => c.Name == name);

    private static float Peak(AudioClip clip) => clip.Samples.Max(MathF.Abs);

    /// <summary>
    /// Root of the mean square, a measure of loudness over the whole clip, where Peak sees only the
    /// one largest sample.
    /// </summary>
    private static float Rms(AudioClip clip) => MathF.Sqrt(clip.Samples.Average(s => s * s));

    // Lengths as designed; peaks normalised under full scale (the button softer); RMS: audible, not a square wave.
    [Theory]
    [InlineData("aim-click", 0.08f, SoundClips.FullPeak, 0.03f, 0.25f)]
    [InlineData("button", 0.1f, SoundClips.SoftPeak, 0.02f, 0.15f)]
    [InlineData("chain", 0.7f, SoundClips.FullPeak, 0.03f, 0.25f)]
    [InlineData("crash", 1.4f, SoundClips.FullPeak, 0.05f, 0.3f)]
    [InlineData("drop", 0.8f, SoundClips.FullPeak, 0.05f, 0.4f)]
    [InlineData("missed", 0.5f, SoundClips.FullPeak, 0.1f, 0.45f)]
    [InlineData("failure", 1.6f, SoundClips.FullPeak, 0.1f, 0.45f)]
    [InlineData("success", 1.5f, SoundClips.FullPeak, 0.1f, 0.45f)]
    [InlineData("fireworks", 2.6f, SoundClips.FullPeak, 0.05f, 0.35f)]
    public void Each_clip_has_its_length_a_peak_below_full_scale_and_an_audible_level(string name, float seconds, float peak,
        float minRms, float maxRms)
    {
        var clip = Clip(name);

        Assert.Equal(SoundClips.SampleRate, clip.SampleRate);
        Assert.Equal(seconds, clip.Length, 0.001f);
        Assert.All(clip.Samples, s => Assert.True(float.IsFinite(s)));
        Assert.Equal(peak, Peak(clip), 0.0001f);
        Assert.InRange(Rms(clip), minRms, maxRms);
        // No click at the end: the last 5 ms have died away.
        var tail = clip.Samples.Skip(clip.Samples.Count - SoundClips.SampleRate / 200).Max(MathF.Abs);
        // The limit goes with the clip's own peak, so a softer clip must end more quietly too: a
        // peak of 0.5 allows less than 0.025.
        Assert.True(tail < 0.05f * peak, $"{name} ends at {tail:F3}");
    }

    [Fact]
    public void No_two_clips_are_near_copies_of_each_other()
    {
        var spectra = Clips.Select(BandSpectrum).ToArray();
        var failures = new List<string>();
        // Starting b after a compares each pair once and no clip with itself. Failures are
        // collected so that one run names all the pairs that are too close.
        for (var a = 0; a < Clips.Count; a++)
            for (var b = a + 1; b < Clips.Count; b++)
            {
                var similarity = Dot(spectra[a], spectra[b]);
                if (similarity > 0.95f)
                    failures.Add($"{Clips[a].Name} ~ {Clips[b].Name}: {similarity:F3}");
            }
        Assert.Empty(failures);
        // The measure does see a near-copy: the drop's whoosh made from other noise, a little louder at the end.
        var otherDrop = SoundClips.Render("drop-again", 0.8f, 0.7f, SoundClips.Noise(0, 0.8f, 250, 900,
            new SoundClips.Envelope(0.4f, 6), 1, seed: 99, endLowHz: 900, endHighHz: 3500));
        // Guards the test itself: a measure that gave low values for everything would pass the
        // check above but fail here.
        Assert.True(Dot(BandSpectrum(Clip("drop")), BandSpectrum(otherDrop)) > 0.95f);
    }

    [Fact]
    public void Clips_are_the_same_every_start()
    {
        var again = SoundClips.All();
        // The samples must be equal exactly, without tolerance, so noise in a clip has to come
        // from a fixed seed.
        Assert.All(Clips.Zip(again), pair => Assert.Equal(pair.First.Samples, pair.Second.Samples));
    }

    /// <summary>
    /// For two unit vectors this is the cosine of the angle between them. Band levels are not
    /// negative, so it runs from 0, nothing shared, to 1, the same shape.
    /// </summary>
    private static float Dot(float[] a, float[] b) => a.Zip(b, (x, y) => x * y).Sum();

    /// <summary>The clip's energy in 24 bands of a third of an octave or so from 60 Hz to 16 kHz, as a unit vector.</summary>
    private static float[] BandSpectrum(AudioClip clip)
    {
        // Fft needs a power of two here.
        const int size = 2048;
        const int bands = 24;
        var energy = new double[bands];
        var frame = new Complex[size];
        for (var start = 0; start < clip.Samples.Count; start += size / 2)
        {
            for (var i = 0; i < size; i++)
            {
                // A Hann window, which fades the frame to zero at its edges so that the cut does
                // not smear energy over the bands. Frames overlap by half, and there two
                // neighbouring windows add up to 1.
                var window = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / size);
                // Past the clip's end the frame is filled with zeros. The array is reused, so each
                // place must be written or the last transform's output would stay in it.
                frame[i] = start + i < clip.Samples.Count ? clip.Samples[start + i] * window : 0;
            }
            Fft(frame);
            // Bin 0 is the constant part and has no logarithm; the upper half only mirrors the
            // lower for real samples.
            for (var k = 1; k < size / 2; k++)
            {
                var hz = (double)k * clip.SampleRate / size;
                // Bands are equally wide on a logarithmic scale: 1000 Hz gives 12.09 and so band
                // 12. The cast cuts toward zero, so 50 Hz, at -0.78, still counts in band 0.
                var band = (int)(bands * Math.Log(hz / 60) / Math.Log(16_000.0 / 60));
                if (band >= 0 && band < bands)
                    energy[band] += frame[k].Magnitude * frame[k].Magnitude;
            }
        }
        // Levels in decibels above the quietest band that counts, so a shape and not one loud band decides.
        var top = energy.Max();
        // The loudest band gets 40, one with a hundredth of its energy 20, and one 40 dB or more
        // below it 0. Dividing by the top makes the clip's volume drop out, and the 1e-30 keeps an
        // empty band from giving the logarithm of zero.
        var levels = energy.Select(e => (float)Math.Max(0, 10 * Math.Log10(Math.Max(e, 1e-30) / top) + 40)).ToArray();
        var length = MathF.Sqrt(levels.Sum(l => l * l));
        return [.. levels.Select(l => l / length)];
    }

    /// <summary>
    /// In-place radix-2 Fourier transform, without scaling. The length must be a power of two.
    /// </summary>
    private static void Fft(Complex[] data)
    {
        var n = data.Length;
        // Puts the data in bit-reversed order, which the passes below need. j counts up from the
        // highest bit while i counts from the lowest: with n = 8, i = 1 gives j = 4 and i = 3
        // gives j = 6.
        for (int i = 1, j = 0; i < n; i++)
        {
            var bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1)
                j ^= bit;
            j ^= bit;
            // Swaps each pair only once; a second swap would undo the first.
            if (i < j)
                (data[i], data[j]) = (data[j], data[i]);
        }
        // Each pass joins two neighbouring transforms of half the length into one, until a single
        // one covers the array.
        for (var length = 2; length <= n; length <<= 1)
        {
            var step = Complex.FromPolarCoordinates(1, -2 * Math.PI / length);
            for (var i = 0; i < n; i += length)
            {
                var w = Complex.One;
                for (var k = 0; k < length / 2; k++)
                {
                    // Kept aside because data[i + k] is overwritten before the difference is
                    // taken.
                    var u = data[i + k];
                    var v = data[i + k + length / 2] * w;
                    data[i + k] = u + v;
                    data[i + k + length / 2] = u - v;
                    w *= step;
                }
            }
        }
    }
}

public sealed class SoundPresenterTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly SoundPresenter _sounds;

    public SoundPresenterTests()
    {
        // Goes through a local because a readonly field cannot be assigned inside a lambda.
        SoundPresenter sounds = null!;
        _host.Scene.Build(() => sounds = GameScene.BuildSounds(_host.Scene.CreateNode("SoundPresenter")));
        _sounds = sounds;
        _host.RunFrame();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Evaluated anew at each use, so a test can look before and after a cue.
    /// </summary>
    private IEnumerable<(string Player, string Clip, AudioAction Action)> Events =>
        _host.Audio.Events.Select(e => (e.Player, e.Clip, e.Action));

    /// <summary>
    /// Method, audio player and clip, whose names need not match: PlaySuccess uses the player
    /// "Goal". PlayDrop is absent because it drives two players and has its own test.
    /// </summary>
    public static TheoryData<string, string, string> Cues => new()
    {
        { nameof(SoundPresenter.PlayClick), "AimClick", "aim-click" },
        { nameof(SoundPresenter.PlayBtn), "Button", "button" },
        { nameof(SoundPresenter.PlayCrash), "Crash", "crash" },
        { nameof(SoundPresenter.PlayMissed), "Missed", "missed" },
        { nameof(SoundPresenter.PlayFailure), "Failure", "failure" },
        { nameof(SoundPresenter.PlaySuccess), "Goal", "success" },
        { nameof(SoundPresenter.PlayFireworks), "Rocket", "fireworks" },
    };

    [Theory]
    [MemberData(nameof(Cues))]
    public void A_cue_plays_its_own_clip_and_a_second_one_at_once_restarts_it_from_the_beginning(string cue, string player, string clip)
    {
        var play = typeof(SoundPresenter).GetMethod(cue)!;

        play.Invoke(_sounds, null);
        _host.RunFrame();
        play.Invoke(_sounds, null);

        // The Stop shows that the second cue cut off a clip still playing; the first cue found
        // silence and so has none.
        Assert.Equal([(player, clip, AudioAction.Play), (player, clip, AudioAction.Stop), (player, clip, AudioAction.Play)], Events);
    }

    [Fact]
    public void The_drop_starts_the_chain_and_the_whoosh_together_each_from_its_beginning()
    {
        _sounds.PlayDrop();
        _host.RunFrame();
        _sounds.PlayDrop();

        // Both players stop before either starts again, with the chain first each time.
        Assert.Equal([
            ("Chain", "chain", AudioAction.Play), ("Drop", "drop", AudioAction.Play),
            ("Chain", "chain", AudioAction.Stop), ("Drop", "drop", AudioAction.Stop),
            ("Chain", "chain", AudioAction.Play), ("Drop", "drop", AudioAction.Play),
        ], Events);
    }

    [Fact]
    public void Stopping_the_fireworks_silences_them_and_does_nothing_when_they_are_quiet()
    {
        _sounds.StopFireworks();
        Assert.Empty(Events);

        _sounds.PlayFireworks();
        _sounds.StopFireworks();
        // A repeated stop finds the player quiet and adds no event.
        _sounds.StopFireworks();

        Assert.Equal([("Rocket", "fireworks", AudioAction.Play), ("Rocket", "fireworks", AudioAction.Stop)], Events);
    }
}
