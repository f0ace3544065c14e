using System.Numerics;
using BenchmarkDotNet.Attributes;
using Pellix.Platform;

namespace Pellix.Bench.Rendering;

/// <summary>
/// CPU cost of sorting a frame's cubes (nothing changed) and of rebuilding the merged meshes after one
/// brick left, for a solid block and for a model of isolated bricks (nothing to hide or join).
/// </summary>
[ShortRunJob]
public class MergedMeshBench
{
    private HeadlessHost _host = null!;
    private List<MeshRenderer> _cubes = [];
    private readonly BrickBatcher _batcher = new();
    private bool _withLast;

    [Params(5_000, 20_000)]
    public int Bricks { get; set; }

    [Params(1, 2)]
    public int Spacing { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(new Settings(Path.Combine(Path.GetTempPath(), "tumblex-bench")));
        var material = new Material("Lit/DiffuseWithGradientColor");
        var model = _host.Scene.CreateNode("Model");
        var side = (int)MathF.Ceiling(MathF.Cbrt(Bricks));
        for (var i = 0; i < Bricks; i++)
        {
            var r = _host.Scene.CreateNode($"Brick_{i}", model).AddComponent<MeshRenderer>();
            r.Node.LocalPosition = new Vector3(i % side, i / (side * side), i / side % side) * Spacing;
            r.Material = material;
            _cubes.Add(r);
        }
        _batcher.Update(_cubes);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public bool Unchanged() => _batcher.Update(_cubes);

    /// <summary>Alternately without and with the last brick: every call rebuilds.</summary>
    [Benchmark]
    public bool RebuildAfterABrickLeft()
    {
        _withLast = !_withLast;
        return _batcher.Update(_withLast ? _cubes : _cubes[..^1]);
    }
}
