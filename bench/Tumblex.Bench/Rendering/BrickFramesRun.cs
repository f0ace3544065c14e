using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Pellix.Platform;
using Pellix.Bench.Physics;

namespace Pellix.Bench.Rendering;

/// <summary>
/// A measured run: whole window frames of 2,000 bricks drawn as the game draws them, moving (every brick
/// nudged each frame, so it is drawn on its own) against the same bricks standing (merged into one mesh of
/// their visible faces), with the empty scene as the baseline; short alternating rounds in one process, so a
/// busy machine weighs on every case alike. Needs a display: run under xvfb-run.
/// Run: dotnet run -c Release -- brick-frames [screenshot.png]
/// </summary>
internal static class BrickFramesRun
{
    private const int Rounds = 20;
    private const int WarmUps = 5;
    private const int Frames = 20;

    public static int Run(string[] args)
    {
        using var host = BenchWindow.Open();
        if (host is null)
            return 1;
        var scene = host.Scene;
        BenchWindow.Unpace(scene);
        var camera = scene.CreateNode("Camera");
        camera.Position = new Vector3(0, 16, -45);
        camera.Rotation = Rotations.LookRotation(new Vector3(0, 4, 0) - camera.Position);
        camera.AddComponent<Camera>();
        var material = new Material("Lit/DiffuseWithGradientColor");
        material.SetVector("_TopColor", new Vector4(0.9f, 0.6f, 0.3f, 1));
        material.SetVector("_BottomColor", new Vector4(0.5f, 0.3f, 0.2f, 1));
        material.SetFloat("_TopPosY", 10);
        material.SetFloat("_BottomPosY", 0);
        var model = scene.CreateNode("Model");
        var bricks = new List<SceneNode>();
        foreach (var p in BrickModel.Block(20, 10, 10))
        {
            var brick = model.CreateChild("Brick");
            brick.LocalPosition = p;
            brick.AddComponent<MeshRenderer>().Material = material;
            bricks.Add(brick);
        }

        var empty = new List<double>();
        var standing = new List<double>();
        var moving = new List<double>();
        for (var round = 0; round < Rounds; round++)
        {
            model.SetActive(false);
            Measure(host, empty, null);
            model.SetActive(true);
            // Still long enough to be merged again before the standing frames are timed.
            Measure(host, standing, null, BrickBatcher.RejoinAfterFrames);
            Measure(host, moving, bricks);
        }
        if (args is [var screenshot])
            host.Run(scene.Time.FrameCount + 1, screenshot);

        var baseline = Median(empty);
        var merged = Median(standing);
        var single = Median(moving);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{bricks.Count:N0} bricks, window frame median: moving {single:F2} ms, standing {merged:F2} ms, empty {baseline:F2} ms; "
            + $"moving / standing {single / merged:F2} (target at most 2), moving - empty {single - baseline:F2} ms, standing - empty {merged - baseline:F2} ms"));
        return 0;
    }

    /// <summary>Times frames; with <paramref name="nudged"/>, every brick moves a hair each frame (outside the timing).</summary>
    private static void Measure(WindowHost host, List<double> times, List<SceneNode>? nudged, int extraWarmUps = 0)
    {
        for (var i = 0; i < WarmUps + extraWarmUps + Frames; i++)
        {
            if (nudged is not null)
            {
                var offset = new Vector3(0, i % 2 == 0 ? 0.001f : -0.001f, 0);
                foreach (var brick in nudged)
                    brick.LocalPosition += offset;
            }
            var start = Stopwatch.GetTimestamp();
            host.Run(host.Scene.Time.FrameCount + 1);
            if (i >= WarmUps + extraWarmUps)
                times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }
}
