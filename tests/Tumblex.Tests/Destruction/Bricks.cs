using Pellix.Tumblex;

namespace Pellix.Tests.Destruction;

/// <summary>Small fixtures: brick positions written as (x, y, z) triples.</summary>
internal static class Bricks
{
    public static Vec3[] Positions(params float[] xyz) =>
        [.. Enumerable.Range(0, xyz.Length / 3).Select(i => new Vec3(xyz[3 * i], xyz[3 * i + 1], xyz[3 * i + 2]))];

    public static List<TsfmPosition> Records(params float[] xyz) => RandomModels.Snapshot([.. Positions(xyz)]);

    public static Vec3[] PositionsOf(IEnumerable<TsfmPosition> records) => [.. records.Select(r => r.Position)];

    /// <summary>One child node per position under a new parent in the host's scene.</summary>
    public static List<SceneNode> Nodes(HeadlessHost host, params float[] xyz)
    {
        var parent = host.Scene.CreateNode("model");
        return [.. Positions(xyz).Select((p, i) =>
        {
            var node = parent.CreateChild($"brick{i}");
            node.LocalPosition = p;
            return node;
        })];
    }

    /// <summary>Waits for a worker's job to end; a stuck worker fails the test instead of hanging it.</summary>
    public static void Join(Worker? worker) => Assert.True(worker?.Join(TimeSpan.FromSeconds(30)) ?? true, "worker did not end");
}
