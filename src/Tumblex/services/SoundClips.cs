namespace Pellix.Tumblex;

/// <summary>
/// The game's sound clips, synthesized at start-up. Each cue is a few layers — tones with partials and a pitch
/// glide, and noise bands — each shaped by an attack-and-decay envelope, mixed and normalised to a peak below full scale.
/// </summary>
internal static class SoundClips
{
    public const int SampleRate = 44_100;

    /// <summary>Peak of the loud cues: −1 dB of full scale, so rounding to 16 bits never clips.</summary>
    public const float FullPeak = 0.89f;

    /// <summary>The button click sits well under the aim click.</summary>
    public const float SoftPeak = 0.5f;

    // Fades at each layer's end keep a cut-off tail from clicking.
    private const float TailFade = 0.005f;

    /// <summary>Rises linearly over <see cref="Attack"/> seconds, then falls by e every 1/<see cref="Decay"/> seconds.</summary>
    public readonly record struct Envelope(float Attack, float Decay)
    {
        public float At(float t) => t < Attack ? t / Attack : MathF.Exp(-Decay * (t - Attack));
    }

    /// <summary>A partial of a tone: frequency as a multiple of the tone's, and its amplitude.</summary>
    public readonly record struct Partial(float Ratio, float Amplitude);

    /// <summary>One layer of a clip: adds itself into the mix.</summary>
    public delegate void Layer(float[] mix);

    public static AudioClip AimClick() => Render("aim-click", 0.08f, FullPeak,
        Tone(0, 0.08f, 1900, 1500, new Envelope(0.001f, 70), [new(1, 1), new(2.7f, 0.35f)]),
        Noise(0, 0.025f, 3000, 9000, new Envelope(0.0005f, 220), 0.6f, seed: 1));

    public static AudioClip Button() => Render("button", 0.1f, SoftPeak,
        Tone(0, 0.1f, 700, 560, new Envelope(0.003f, 45), [new(1, 1), new(2, 0.2f)]),
        Noise(0, 0.03f, 800, 2500, new Envelope(0.002f, 120), 0.25f, seed: 2));

    /// <summary>Metal links knocking: short inharmonic clinks, thick at first and thinning out, over a hiss.</summary>
    public static AudioClip Chain() => Render("chain", 0.7f, FullPeak,
        [.. Scatter(18, 0, 0.55f, seed: 3, (t, rnd) => Tone(t, 0.12f, 2200 + 1400 * rnd, 2200 + 1400 * rnd,
            new Envelope(0.0005f, 45), [new(1, 1), new(2.76f, 0.5f), new(5.4f, 0.25f)], 0.5f + 0.5f * rnd)),
         Noise(0, 0.7f, 3000, 10000, new Envelope(0.01f, 5), 0.15f, seed: 4)]);

    /// <summary>A low thump gliding down, a broad burst, and debris falling for a second.</summary>
    public static AudioClip Crash() => Render("crash", 1.4f, FullPeak,
        [Tone(0, 0.8f, 95, 40, new Envelope(0.002f, 6), [new(1, 1), new(2, 0.4f), new(3, 0.15f)], 1.2f),
         Noise(0, 1.0f, 150, 6000, new Envelope(0.002f, 5), 0.9f, seed: 5),
         .. Scatter(26, 0.08f, 1.2f, seed: 6, (t, rnd) => Noise(t, 0.06f, 800 + 2500 * rnd, 5000 + 3000 * rnd,
            new Envelope(0.001f, 70), 0.8f * (1 - 0.5f * rnd), seed: 100 + (int)(rnd * 1000)))]);

    /// <summary>Rushing air: a noise band sweeping up, swelling and fading.</summary>
    public static AudioClip Drop() => Render("drop", 0.8f, FullPeak,
        Noise(0, 0.8f, 250, 900, new Envelope(0.35f, 7), 1, seed: 7, endLowHz: 900, endHighHz: 3500));

    /// <summary>A dull low tone sagging in pitch, few partials.</summary>
    public static AudioClip Missed() => Render("missed", 0.5f, FullPeak,
        Tone(0, 0.5f, 210, 170, new Envelope(0.01f, 7), [new(1, 1), new(2, 0.25f), new(3, 0.08f)]));

    /// <summary>Four notes falling (G, E, C, low G), the last drooping.</summary>
    public static AudioClip Failure() => Render("failure", 1.6f, FullPeak,
        Note(0.0f, 0.3f, 392), Note(0.3f, 0.3f, 330), Note(0.6f, 0.3f, 262), Note(0.9f, 0.7f, 196, 175, decay: 5));

    /// <summary>Four brassy notes rising (C, E, G, high C), the last one held.</summary>
    public static AudioClip Success() => Render("success", 1.5f, FullPeak,
        Brass(0.0f, 0.18f, 523), Brass(0.18f, 0.18f, 659), Brass(0.36f, 0.18f, 784), Brass(0.54f, 0.96f, 1047, decay: 4));

    /// <summary>Two rockets whistling up, each ending in a bang with crackle.</summary>
    public static AudioClip Fireworks() => Render("fireworks", 2.6f, FullPeak,
        [.. Rocket(0, seed: 8), .. Rocket(1.0f, seed: 9)]);

    /// <summary>All nine cues, in the order of the sound players.</summary>
    public static IReadOnlyList<AudioClip> All() =>
        [AimClick(), Button(), Chain(), Crash(), Drop(), Missed(), Failure(), Success(), Fireworks()];

    private static Layer Note(float start, float length, float frequency, float? endFrequency = null, float decay = 5) =>
        Tone(start, length, frequency, endFrequency ?? frequency, new Envelope(0.01f, decay),
            [new(1, 1), new(3, 0.11f), new(5, 0.04f)]);

    private static Layer Brass(float start, float length, float frequency, float decay = 4) =>
        Tone(start, length, frequency, frequency, new Envelope(0.02f, decay),
            [new(1, 1), new(2, 0.6f), new(3, 0.4f), new(4, 0.25f), new(5, 0.15f)]);

    private static IEnumerable<Layer> Rocket(float start, int seed)
    {
        const float rise = 0.7f;
        yield return Tone(start, rise, 700, 2600, new Envelope(0.2f, 1), [new(1, 0.3f)]);
        yield return Noise(start, rise, 2000, 6000, new Envelope(0.3f, 1), 0.1f, seed);
        var bang = start + rise;
        // A bang high in the air: more crack than thump, unlike the crash on the ground.
        yield return Tone(bang, 0.5f, 60, 35, new Envelope(0.001f, 10), [new(1, 0.5f)]);
        yield return Noise(bang, 0.8f, 400, 9000, new Envelope(0.001f, 7), 1.5f, seed + 50);
        foreach (var crackle in Scatter(12, bang + 0.1f, bang + 0.8f, seed + 60, (t, rnd) =>
                     Noise(t, 0.03f, 3000, 10000, new Envelope(0.0005f, 150), 0.3f, seed + 70 + (int)(rnd * 1000))))
            yield return crackle;
    }

    /// <summary>
    /// A tone whose frequency glides exponentially from <paramref name="frequency"/> to <paramref name="endFrequency"/>
    /// over its length, made of the given partials.
    /// </summary>
    public static Layer Tone(float start, float length, float frequency, float endFrequency, Envelope envelope,
        Partial[] partials, float gain = 1) => mix =>
    {
        var (first, count) = Span(mix, start, length);
        var phase = 0.0;
        var glide = MathF.Log(endFrequency / frequency) / length;
        for (var i = 0; i < count; i++)
        {
            var t = (float)i / SampleRate;
            var value = 0f;
            foreach (var p in partials)
                value += p.Amplitude * MathF.Sin((float)(phase * p.Ratio));
            mix[first + i] += gain * value * envelope.At(t) * Fade(t, length);
            phase += 2 * Math.PI * frequency * MathF.Exp(glide * t) / SampleRate;
        }
    };

    /// <summary>
    /// White noise through a band of two-pole high- and low-pass filters; the band's edges glide linearly
    /// to the end values over the layer's length.
    /// </summary>
    public static Layer Noise(float start, float length, float lowHz, float highHz, Envelope envelope, float gain, int seed,
        float? endLowHz = null, float? endHighHz = null) => mix =>
    {
        var random = new Random(seed);
        var (first, count) = Span(mix, start, length);
        float lowState1 = 0, lowState2 = 0, highState1 = 0, highState2 = 0, previousIn = 0, previousMid = 0;
        for (var i = 0; i < count; i++)
        {
            var t = (float)i / SampleRate;
            var progress = t / length;
            var low = lowHz + ((endLowHz ?? lowHz) - lowHz) * progress;
            var high = highHz + ((endHighHz ?? highHz) - highHz) * progress;
            var input = (float)(random.NextDouble() * 2 - 1);
            // High-pass at the low edge (twice), then low-pass at the high edge (twice).
            var hp = Coefficient(low);
            highState1 = hp * (highState1 + input - previousIn);
            previousIn = input;
            highState2 = hp * (highState2 + highState1 - previousMid);
            previousMid = highState1;
            var lp = 1 - Coefficient(high);
            lowState1 += lp * (highState2 - lowState1);
            lowState2 += lp * (lowState1 - lowState2);
            mix[first + i] += gain * lowState2 * envelope.At(t) * Fade(t, length);
        }
    };

    /// <summary>
    /// <paramref name="count"/> layers at times spread from <paramref name="from"/> to <paramref name="to"/>, denser
    /// at first; each gets a random number from 0 to 1 to vary itself with.
    /// </summary>
    private static IEnumerable<Layer> Scatter(int count, float from, float to, int seed, Func<float, float, Layer> layer)
    {
        var random = new Random(seed);
        for (var i = 0; i < count; i++)
        {
            var spread = (i + (float)random.NextDouble()) / count;
            yield return layer(from + (to - from) * spread * spread, (float)random.NextDouble());
        }
    }

    /// <summary>Mixes the layers into a clip of <paramref name="seconds"/> and scales it to the given peak.</summary>
    public static AudioClip Render(string name, float seconds, float peak, params Layer[] layers)
    {
        var mix = new float[(int)(seconds * SampleRate)];
        foreach (var layer in layers)
            layer(mix);
        var loudest = 0f;
        foreach (var s in mix)
            loudest = MathF.Max(loudest, MathF.Abs(s));
        if (loudest > 0)
            for (var i = 0; i < mix.Length; i++)
                mix[i] *= peak / loudest;
        return AudioClip.FromSamples(name, mix, SampleRate);
    }

    // One-pole filter coefficient for a cut-off frequency.
    private static float Coefficient(float hz) => MathF.Exp(-2 * MathF.PI * hz / SampleRate);

    private static float Fade(float t, float length) => Math.Clamp((length - t) / TailFade, 0, 1);

    // The samples a layer covers, clipped to the mix.
    private static (int First, int Count) Span(float[] mix, float start, float length)
    {
        var first = Math.Min(mix.Length, (int)(start * SampleRate));
        return (first, Math.Min(mix.Length - first, (int)(length * SampleRate)));
    }
}
