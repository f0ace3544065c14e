using System.Reflection;
using Jitter2.Collision;

namespace Pellix.Platform;

/// <summary>
/// The physics engine's private members the platform reaches, each looked up once, as the first world is made. An
/// engine without one (a later version) logs one error line naming it and what stops working, and the game goes on
/// without that help. The Jitter2 line of Directory.Packages.props names them and the tests that guard them.
/// </summary>
internal static class EngineReach
{
    private const BindingFlags Private = BindingFlags.NonPublic | BindingFlags.Instance;

    private const string PairTableLoss =
        "the candidate-pair table is no longer resized between steps, so a growing or settling pile resizes it inside a step again (7-15 ms steps)";

    /// <summary><c>DynamicTree.potentialPairs</c>, the candidate-pair table.</summary>
    internal static readonly FieldInfo? PairTable =
        Found("DynamicTree.potentialPairs", typeof(DynamicTree).GetField("potentialPairs", Private), PairTableLoss);

    /// <summary><c>PairHashSet.Resize(int)</c>, the table's own resize; the engine has no public call to size it.</summary>
    internal static readonly MethodInfo? PairTableResize = PairTable is null ? null
        : Found("PairHashSet.Resize(int)", PairTable.FieldType.GetMethod("Resize", Private, [typeof(int)]), PairTableLoss);

    /// <summary>The member, or null after an error line naming it and what goes without it.</summary>
    internal static T? Found<T>(string member, T? found, string loss) where T : MemberInfo
    {
        if (found is null)
            Log.Error($"physics engine: no {member}; {loss}");
        return found;
    }
}
