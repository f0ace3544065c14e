namespace Pellix.Tumblex.Test;

/// <summary>The benches' random pushes.</summary>
internal static class BenchRandom
{
    /// <summary>Uniform in the range, both ends included, whichever end is given first.</summary>
    public static float Between(float p, float q)
    {
        var (lo, hi) = p <= q ? (p, q) : (q, p);
        return lo + (hi - lo) * (Random.Shared.Next(0, int.MaxValue) / (float)(int.MaxValue - 1));
    }
}
