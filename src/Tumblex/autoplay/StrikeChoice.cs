namespace Pellix.Tumblex;

/// <summary>
/// What the best bot looks at before it aims: the bricks it can see, and what an ordinary strike at each would
/// bring down by the game's own strike calculation on a snapshot of the standing bricks.
/// </summary>
public static class StrikeChoice
{
    private const float RayLength = 1000;
    private const string BrickTag = "Brick";
    private static readonly LayerMask BuildingMask = LayerMask.Of("Building");
    /// <summary>Where the aim is aimed at a brick: the middle of its front face, on the camera's side.</summary>
    private static readonly Vec3 FrontFace = new(0, 0, -0.5f);

    /// <summary>
    /// The canvas point to aim at for the strike that brings down the most, among the bricks whose front face is
    /// seen inside <paramref name="reach"/> and outside <paramref name="avoid"/>; the winner is one whose
    /// neighbourhood of <paramref name="tolerance"/> canvas units shows the same brick, when one has. Null when no brick is seen.
    /// </summary>
    public static Vec2? Best(Scene scene, Camera camera, List<SceneNode> standing, Vec3 strikeBox, Vec2 canvasSize,
        Rect reach, Rect? avoid, float tolerance)
    {
        var records = new List<TsfmPosition>(standing.Count);
        var seen = new List<(int Index, Vec2 Canvas)>();
        for (var i = 0; i < standing.Count; i++)
        {
            var brick = standing[i];
            records.Add(new TsfmPosition { TsfmIndex = i, Position = brick.Position });
            var canvas = CanvasPoint(camera, brick.Position + FrontFace, canvasSize);
            if (!reach.Contains(canvas) || (avoid is { } marker && marker.Contains(canvas)))
                continue;
            if (Pick(scene, camera, canvas / canvasSize) == brick)
                seen.Add((i, canvas));
        }
        if (seen.Count == 0)
            return null;

        var felled = new int[seen.Count];
        // Each strike weighed makes arrays the size of the model, which on a giant go to the large-object heap: gigabytes
        // of them, which only a full collection frees. Held off while the giant is played, they piled up until the process
        // ran out of memory.
        var held = Scene.FullCollectionsHeld;
        Scene.HoldFullCollections(false);
        try
        {
            Parallel.For(0, seen.Count, k => felled[k] = Felled(records, records[seen[k].Index].Position, strikeBox));
        }
        finally
        {
            Scene.HoldFullCollections(held);
        }
        var order = Enumerable.Range(0, seen.Count).OrderByDescending(k => felled[k]).ThenBy(k => seen[k].Index).ToArray();
        foreach (var k in order)
            if (Steady(scene, camera, standing[seen[k].Index], seen[k].Canvas, canvasSize, tolerance))
                return seen[k].Canvas;
        return seen[order[0]].Canvas;
    }

    /// <summary>
    /// Where a player who aims at the model's middle puts the aim: the brick seen inside <paramref name="reach"/>
    /// nearest, on the canvas, to the middle of the standing bricks' front faces — that middle itself may be empty
    /// space between the model's parts. The middle when no brick is seen there; null when none stands.
    /// </summary>
    public static Vec2? Middle(Scene scene, Camera camera, List<SceneNode> standing, Vec2 canvasSize, Rect reach)
    {
        if (standing.Count == 0)
            return null;
        var points = new Vec2[standing.Count];
        var sum = Vec2.Zero;
        for (var i = 0; i < standing.Count; i++)
            sum += points[i] = CanvasPoint(camera, standing[i].Position + FrontFace, canvasSize);
        var middle = sum / standing.Count;
        var distances = new float[points.Length];
        var order = new int[points.Length];
        for (var i = 0; i < points.Length; i++)
            (distances[i], order[i]) = (Vec2.DistanceSquared(points[i], middle), i);
        Array.Sort(distances, order);
        foreach (var i in order)
            if (reach.Contains(points[i]) && Pick(scene, camera, points[i] / canvasSize) == standing[i])
                return points[i];
        return middle;
    }

    /// <summary>
    /// Bricks an ordinary strike at <paramref name="target"/> brings down: those in its box, then what loses its
    /// support and what floats among the rest.
    /// </summary>
    public static int Felled(List<TsfmPosition> standing, Vec3 target, Vec3 strikeBox)
    {
        var (min, max) = CalculationThread.StrikeBox(target, strikeBox);
        var felled = 0;
        var rest = new List<TsfmPosition>(standing.Count);
        foreach (var r in standing)
            if (CalculationThread.InExplodeRegion(r.Position, min, max))
                felled++;
            else
                rest.Add(r);
        felled += CalculationThread.FindUnstickys2(rest, null, removeReported: true).Count;
        felled += CalculationThread.ScanYQuietly(rest).Count;
        return felled;
    }

    /// <summary>The brick the game would take for an aim centred at <paramref name="viewport"/>: the hit of smallest z, if a brick.</summary>
    private static SceneNode? Pick(Scene scene, Camera camera, Vec2 viewport)
    {
        SceneNode? candidate = null;
        foreach (var hit in scene.Physics.RaycastAll(camera, viewport, RayLength, BuildingMask))
            if (candidate is null || hit.Node.Position.Z < candidate.Position.Z)
                candidate = hit.Node;
        return candidate is not null && candidate.Tag == BrickTag ? candidate : null;
    }

    private static bool Steady(Scene scene, Camera camera, SceneNode brick, Vec2 canvas, Vec2 canvasSize, float tolerance)
    {
        ReadOnlySpan<Vec2> offsets = [new(-1, 0), new(1, 0), new(0, -1), new(0, 1)];
        foreach (var offset in offsets)
            if (Pick(scene, camera, (canvas + offset * tolerance) / canvasSize) != brick)
                return false;
        return true;
    }

    private static Vec2 CanvasPoint(Camera camera, Vec3 world, Vec2 canvasSize)
    {
        var v = camera.WorldToViewportPoint(world);
        return new Vec2(v.X, v.Y) * canvasSize;
    }
}
