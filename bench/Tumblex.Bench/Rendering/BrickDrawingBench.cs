using System.Numerics;
using BenchmarkDotNet.Attributes;
using Pellix.Platform;

namespace Pellix.Bench.Rendering;

/// <summary>
/// One window frame of a solid block of bricks sharing one gradient material: drawn batched (a merged
/// mesh of the visible faces) against one draw call per brick, and batched while a tenth of the bricks
/// move (drawn instanced). Needs a display: run under xvfb-run.
/// </summary>
[InProcess]
[WarmupCount(3)]
[IterationCount(30)]
[InvocationCount(16, 1)]
public class BrickDrawingBench
{
    private WindowHost _host = null!;
    private SceneNode[] _bricks = [];

    [Params(5_000, 20_000)]
    public int Bricks { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        if (!WindowHost.HasDisplay())
            throw new InvalidOperationException(WindowHost.NoDisplayMessage);
        _host = new WindowHost();
        var scene = _host.Scene;
        scene.Time.VSyncCount = 0;
        scene.Time.TargetFrameRate = 0;
        var side = (int)MathF.Ceiling(MathF.Cbrt(Bricks));
        var material = new Material("Lit/DiffuseWithGradientColor");
        material.SetVector("_TopColor", new Vector4(1f, 0.66f, 0.25f, 1));
        material.SetVector("_BottomColor", new Vector4(0.36f, 0.27f, 0.86f, 1));
        material.SetFloat("_TopPosY", side);
        _bricks = new SceneNode[Bricks];
        scene.Build(() =>
        {
            var model = scene.CreateNode("Model");
            for (var i = 0; i < Bricks; i++)
            {
                var brick = _bricks[i] = scene.CreateNode($"Brick_{i}", model);
                brick.LocalPosition = new Vector3(i % side, i / (side * side), i / side % side);
                brick.AddComponent<MeshRenderer>().Material = material;
            }
            var camera = scene.CreateNode("Camera");
            var centre = new Vector3(side / 2f, side / 2f, side / 2f);
            camera.Position = centre + new Vector3(-0.7f, 0.8f, -1.6f) * side * 1.4f;
            camera.Rotation = Rotations.LookRotation(centre - camera.Position);
            camera.AddComponent<Camera>();
        });
        Frame();
        _host.BatchCubes = false;
        Frame();
        var perBrick = _host.DrawCalls;
        _host.BatchCubes = true;
        Frame();
        Console.WriteLine($"// {Bricks} bricks: {_host.DrawCalls} draw calls batched, {perBrick} one per brick");
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public void OneDrawCallPerBrick()
    {
        _host.BatchCubes = false;
        Frame();
    }

    [Benchmark]
    public void Batched()
    {
        _host.BatchCubes = true;
        Frame();
    }

    /// <summary>The top tenth of the block rises a little every frame, as released bricks would move.</summary>
    [Benchmark]
    public void BatchedWithATenthMoving()
    {
        _host.BatchCubes = true;
        for (var i = Bricks - Bricks / 10; i < Bricks; i++)
            _bricks[i].LocalPosition += new Vector3(0, 0.001f, 0);
        Frame();
    }

    private void Frame() => _host.Run(_host.Scene.Time.FrameCount + 1);
}
