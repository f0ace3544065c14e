namespace Pellix.Platform.Tests;

/// <summary>Compares vectors component by component within a tolerance.</summary>
public sealed class Vec3Tolerance(float tolerance) : IEqualityComparer<Vec3>
{
    public bool Equals(Vec3 a, Vec3 b) => Vec3.Distance(a, b) <= tolerance;

    public int GetHashCode(Vec3 v) => 0;
}
