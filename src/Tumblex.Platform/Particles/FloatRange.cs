namespace Pellix.Platform;

/// <summary>A value picked uniformly between <see cref="Min"/> and <see cref="Max"/>, both included; either order.</summary>
public readonly record struct FloatRange(float Min, float Max)
{
    /// <summary>Always the one value.</summary>
    public FloatRange(float value) : this(value, value) { }

    public static implicit operator FloatRange(float value) => new(value);

    public float Pick(Random random) => Min + (Max - Min) * random.NextSingle();
}

/// <summary>A number of particles emitted at once, <see cref="Time"/> seconds into each cycle of the emitter.</summary>
public readonly record struct ParticleBurst(float Time, int Count);
