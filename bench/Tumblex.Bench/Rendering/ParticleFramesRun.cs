using System.Diagnostics;
using System.Numerics;
using Pellix.Platform;

namespace Pellix.Bench.Rendering;

/// <summary>
/// A measured run: whole window frames (update, draw, present) with 5,000 live particles in view against
/// empty frames of the same scene, in many short alternating rounds of one process (so a busy machine weighs on every case alike). A third case turns the camera
/// away from the particles: they are still updated, written and sent to the GPU, but cover no pixels, which
/// tells our own cost from the software rasteriser's fill. Needs a display: run under xvfb-run.
/// Run: dotnet run -c Release -- particles [screenshot.png]
/// </summary>
internal static class ParticleFramesRun
{
    private const int Particles = 5_000;
    private const int Rounds = 30;
    private const int WarmUps = 5;
    private const int Frames = 24;

    public static int Run(string[] args)
    {
        using var host = BenchWindow.Open();
        if (host is null)
            return 1;
        var scene = host.Scene;
        BenchWindow.Unpace(scene);
        var camera = scene.CreateNode("Camera");
        camera.Position = new Vector3(0, 3, -12);
        var towards = Rotations.LookRotation(new Vector3(0, 3, 0) - camera.Position);
        var away = Rotations.LookRotation(camera.Position - new Vector3(0, 3, 0));
        camera.AddComponent<Camera>();
        var node = scene.CreateNode("Fireworks");
        node.Position = new Vector3(0, 1, 0);
        node.SetActive(false);
        ParticleEmitter emitter = null!;
        scene.Build(() =>
        {
            emitter = node.AddComponent<ParticleEmitter>();
            emitter.PlayOnEnable = false;
            emitter.MaxParticles = Particles;
            emitter.Lifetime = 1e6f; // all of them stay alive and keep moving
            emitter.Speed = new FloatRange(0.5f, 2f);
            emitter.Spread = 180;
            emitter.StartRadius = 2;
            emitter.GravityScale = 0.01f;
            emitter.Drag = 0.2f;
            emitter.StartSize = new FloatRange(0.05f, 0.12f);
            emitter.StartColor = new Rgba(1, 0.8f, 0.3f);
            emitter.EndColor = new Rgba(1, 0.3f, 0.1f);
            emitter.Material = new Material(ParticleEmitter.AdditiveShader);
        });

        var empty = new List<double>();
        var full = new List<double>();
        var outOfView = new List<double>();
        var drawCalls = 0;
        for (var round = 0; round < Rounds; round++)
        {
            camera.Rotation = towards;
            node.SetActive(false);
            Measure(host, empty);
            node.SetActive(true);
            emitter.Emit(Particles);
            Measure(host, full);
            drawCalls = host.DrawCalls;
            camera.Rotation = away;
            Measure(host, outOfView);
            camera.Rotation = towards;
            if (emitter.ParticleCount != Particles)
                throw new InvalidOperationException($"{emitter.ParticleCount} particles alive, {Particles} expected");
        }
        if (args is [var screenshot])
            host.Run(scene.Time.FrameCount + 1, screenshot);

        var baseline = Median(empty);
        var withParticles = Median(full);
        var unseen = Median(outOfView);
        Console.WriteLine($"{Particles:N0} live particles, window frame: median {withParticles:F3} ms against {baseline:F3} ms empty, "
            + $"{withParticles - baseline:+0.000;-0.000} ms (ratio {withParticles / baseline:F2}; target under 1 ms more), "
            + $"{drawCalls} draw call(s); out of view {unseen - baseline:+0.000;-0.000} ms (ratio {unseen / baseline:F2})");
        return 0;
    }

    private static void Measure(WindowHost host, List<double> times)
    {
        for (var i = 0; i < WarmUps + Frames; i++)
        {
            var start = Stopwatch.GetTimestamp();
            host.Run(host.Scene.Time.FrameCount + 1);
            if (i >= WarmUps)
                times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }
}
