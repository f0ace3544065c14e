using Jitter2;

namespace Pellix.Platform;

// The engine keeps its candidate pairs in one table that doubles once it is half full. In a growing pile that
// happens inside a step, on all threads at once: every thread waits while one copies the table (7 ms for 33,000
// pairs, 14 ms for 66,000, against 0.6 and 1.2 ms done alone). As a pile settles, the engine halves the table
// inside a step once it is an eighth full, to half full, its own grow line: the same step's next pairs double
// it again (11-15 ms in the step where a perfect strike's pile quiets down). So the table is resized between
// steps on both sides, with room between the lines. The engine has no call to size the table: its private
// resize method is reached through EngineReach. Bench: released-bricks for the growth, strike-frames for the perfect
// strike's settling pile.
public sealed partial class PhysicsWorld
{
    /// <summary>Past this share of its slots the table is doubled between steps, before the engine would do it mid-step.</summary>
    internal const float PairTableGrowAt = 0.4f;

    /// <summary>Under this share the table is halved between steps, a little before the engine would do it mid-step.</summary>
    internal const float PairTableShrinkAt = 1.25f / 8;

    /// <summary>The engine's smallest table.</summary>
    private const int PairHashSetMinimum = 16384;

    /// <summary>The resize method of the current world's table.</summary>
    private Action<int>? _resizePairTable;

    /// <summary>The engine's candidate-pair table: its slots and the pairs in it.</summary>
    internal (int Slots, int Pairs) PairTable => _world is null ? (0, 0) : _world.DynamicTree.HashSetInfo;

    private static Action<int>? FindPairTableResize(World world) =>
        EngineReach.PairTableResize?.CreateDelegate<Action<int>>(EngineReach.PairTable!.GetValue(world.DynamicTree));

    private void ResizePairTableAhead(World world)
    {
        var (slots, pairs) = world.DynamicTree.HashSetInfo;
        if (pairs > slots * PairTableGrowAt)
            _resizePairTable?.Invoke(slots * 2);
        else if (slots > PairHashSetMinimum && pairs < slots * PairTableShrinkAt)
            _resizePairTable?.Invoke(slots / 2);
    }
}
