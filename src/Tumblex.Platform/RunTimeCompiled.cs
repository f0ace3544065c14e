using System.Runtime.CompilerServices;

namespace Pellix.Platform;

internal static class RunTimeCompiled
{
    /// <summary>
    /// For the small, hot methods that multiply matrices and quaternions: compiled when first called, fully optimised,
    /// and never copied into ahead-of-time code. The published game's ahead-of-time compiler leaves the fused
    /// multiply-adds these operations are built on to a call per number (whether the processor has them is known only
    /// at run time), so its code for a matrix product took 20 times as long, a brick's world matrix 25 times.
    /// </summary>
    public const MethodImplOptions Options = MethodImplOptions.NoInlining | MethodImplOptions.AggressiveOptimization;
}
