/*
 * Computes which bricks a strike blows out and which then fall, in the plainest form, so that the
 * fast calculation can be compared with it. Strike picks the bricks the box reaches, splits off
 * those above it, and takes both groups out of the snapshot. FindUnstickys2 then finds bricks that
 * have lost their support storey by storey, and ScanY, built on CalcSlices, finds whole bands of
 * height cut off from the ground. Each stage works on what the one before left, so their order
 * matters, and so does list order, because callers compare results element by element.
 */
using System.Globalization;
using System.Numerics;
using Pellix.Platform;
using Pellix.Tumblex;

namespace Pellix.Tests.Destruction;

/// <summary>
/// The strike calculation written the plain way, step by step: list scans, recursive fills and
/// membership tests against the lists themselves. Slow on purpose; the fast calculation must give
/// exactly its lists, in its order.
/// </summary>
internal static class ListScanOracle
{
    private static readonly Vector3 Up = new(0, 1, 0);
    private static readonly Vector3 Down = new(0, -1, 0);
    private static readonly Vector3 Left = new(-1, 0, 0);
    private static readonly Vector3 Right = new(1, 0, 0);
    private static readonly Vector3 Forward = new(0, 0, 1);
    private static readonly Vector3 Back = new(0, 0, -1);

    /// <summary>
    /// Consumes the snapshot: bricks are removed from it and the remainder is re-sorted, so a
    /// caller needs a fresh list for each strike.
    /// </summary>
    public static (List<TsfmPosition> Explode, List<TsfmPosition> Fall) Strike(Vector3 centerPos, Vector3 collideBoxRange,
        List<TsfmPosition> snapshot)
    {
        var half = collideBoxRange / 2f;
        Vector3 min = centerPos - half, max = centerPos + half;
        Log.Info($"minPos:{F1(min)}maxPos:{F1(max)}");
        var explode = new List<TsfmPosition>();
        foreach (var c in snapshot)
            if (min.X <= c.Position.X && c.Position.X <= max.X && c.Position.Y >= min.Y && c.Position.Z <= max.Z)
                explode.Add(c);

        // Bricks above the box passed the test above, which sets no upper limit on height, and are
        // moved here from exploding to falling. They go through a list of their own because
        // removing from explode while enumerating it would throw.
        var upFall = new List<TsfmPosition>();
        foreach (var c in explode)
            if (c.Position.Y > max.Y)
                upFall.Add(c);
        foreach (var c in upFall)
            explode.Remove(c);

        foreach (var c in explode)
            snapshot.Remove(c);
        foreach (var c in upFall)
            snapshot.Remove(c);
        // These must leave the snapshot before ScanY runs. Otherwise they would be returned twice,
        // and could bridge a gap between a floating band and the ground.
        var unstickys = FindUnstickys2(snapshot);
        foreach (var c in unstickys)
            snapshot.Remove(c);
        var floating = ScanY(snapshot);
        Log.Info("fall2 count:" + floating.Count.ToString(CultureInfo.InvariantCulture));
        unstickys.AddRange(floating);
        unstickys.AddRange(upFall);
        return (explode, unstickys);
    }

    public static List<TsfmPosition> FindUnstickys2(List<TsfmPosition>? modelCubes)
    {
        if (modelCubes is null || modelCubes.Count == 0)
            return [];
        StableSort(modelCubes, new Comparers.TsfmPositionYComparer());
        var span = Level(modelCubes[^1].Position.Y - modelCubes[0].Position.Y);
        // Ground bricks seed the walk and are not part of the result. From here a storey means an
        // exact whole height, so a brick at 7.5 belongs to none and is left for ScanY.
        var preStoreyStickys = modelCubes.FindAll(c => c.Position.Y == 0f);
        var allstickys = new List<TsfmPosition>();
        var allUnstickys = new List<TsfmPosition>();
        for (var i = 1; i <= span; i++)
        {
            var storeyBricks = modelCubes.FindAll(c => c.Position.Y == (float)i);
            var storeyStickys = new List<TsfmPosition>();
            foreach (var p in preStoreyStickys)
            {
                // Find gives only the first record at that spot. A duplicate on the same spot
                // counts as held only if a sideways fill or the hanging pass below reaches it.
                var b = storeyBricks.Find(c => Coincide(c.Position, p.Position + Up));
                if (b is not null && !storeyStickys.Contains(b))
                {
                    storeyStickys.Add(b);
                    RecurFindStoreyStickyBricks(b, storeyBricks, storeyStickys);
                }
            }
            var unsupported = storeyBricks.FindAll(c => !storeyStickys.Contains(c));
            allstickys.AddRange(storeyStickys);
            allUnstickys.AddRange(unsupported);
            preStoreyStickys = storeyStickys;
        }
        if (allstickys.Count > 0)
            StableSort(allstickys, new Comparers.TsfmPositionYComparer());
        // Second pass: an unsupported brick directly under a held one hangs from it, and so does
        // what the fill reaches from there. With a pillar at x 0 and an arm at height 3 over x 1
        // and 2, a brick at (2, 2) is kept although nothing stands under it.
        var recordStickys = new List<TsfmPosition>();
        foreach (var s in allstickys)
        {
            var u = allUnstickys.Find(c => Coincide(c.Position, s.Position + Down));
            if (u is not null && !recordStickys.Contains(u))
            {
                recordStickys.Add(u);
                RecurFindStoreyDownStickyBricks(u, allUnstickys, recordStickys);
            }
        }
        var result = new List<TsfmPosition>();
        foreach (var u in allUnstickys)
            if (!recordStickys.Contains(u) && !result.Contains(u))
                result.Add(u);
        return result;
    }

    private static void RecurFindStoreyStickyBricks(TsfmPosition brick, List<TsfmPosition> storeyBricks, List<TsfmPosition> storeyStickys)
    {
        var near = storeyBricks.FindAll(c =>
            Coincide(c.Position, brick.Position + Left) || Coincide(c.Position, brick.Position + Right)
            || Coincide(c.Position, brick.Position + Forward) || Coincide(c.Position, brick.Position + Back));
        // The neighbours were gathered before the recursion, which may have added some of them
        // meanwhile, so each is checked again here. The check also ends the recursion on closed
        // rings.
        foreach (var n in near)
        {
            if (!storeyStickys.Contains(n))
            {
                storeyStickys.Add(n);
                RecurFindStoreyStickyBricks(n, storeyBricks, storeyStickys);
            }
        }
    }

    /// <summary>
    /// Spreads sideways and down but not up. If hanging bricks run along height 2 from x 2 to x 4,
    /// a loose brick at (4, 3) on the last of them is not reached and falls.
    /// </summary>
    private static void RecurFindStoreyDownStickyBricks(TsfmPosition sticky, List<TsfmPosition> unstickys, List<TsfmPosition> recordStickys)
    {
        var near = unstickys.FindAll(c =>
            Coincide(c.Position, sticky.Position + Left) || Coincide(c.Position, sticky.Position + Right)
            || Coincide(c.Position, sticky.Position + Forward) || Coincide(c.Position, sticky.Position + Back)
            || Coincide(c.Position, sticky.Position + Down));
        foreach (var n in near)
        {
            if (!recordStickys.Contains(n))
            {
                recordStickys.Add(n);
                RecurFindStoreyDownStickyBricks(n, unstickys, recordStickys);
            }
        }
    }

    public static List<TsfmPosition> ScanY(List<TsfmPosition> cubes)
    {
        var result = new List<TsfmPosition>();
        // CalcSlices sorts what it is given and the loop below removes from it; the copy keeps the
        // caller's list intact.
        var copy = new List<TsfmPosition>(cubes);
        var runs = CalcSlices(1, copy);
        if (runs is null || runs.Count == 0)
            return result;
        foreach (var run in runs)
        {
            Log.Info($"y->start:{run.StartIndex.ToString(CultureInfo.InvariantCulture)}  end:{run.EndIndex.ToString(CultureInfo.InvariantCulture)}");
            var collected = new List<TsfmPosition>();
            for (var j = run.StartIndex; j <= run.EndIndex; j++)
            {
                var level = copy.FindAll(c => Level(c.Position.Y) == j);
                foreach (var c in level)
                    copy.Remove(c);
                collected.AddRange(level);
            }
            // Levels are collected from the lowest up, so the first brick tells where the run
            // starts. With bricks on levels 0, 1, 3 and 4, run 0 to 1 stays and run 3 to 4 falls.
            if (collected.Count > 0 && Level(collected[0].Position.Y) != 0)
                result.AddRange(collected);
        }
        return result;
    }

    /// <summary>
    /// Returns null for an empty list, and an empty result with the list unsorted for an axis other
    /// than 0, 1 or 2.
    /// </summary>
    public static List<IndexRecorder>? CalcSlices(int xyz, List<TsfmPosition> cubes)
    {
        if (cubes.Count == 0)
            return null;
        switch (xyz)
        {
            case 0: StableSort(cubes, new Comparers.TsfmPositionXComparer()); break;
            case 1: StableSort(cubes, new Comparers.TsfmPositionYComparer()); break;
            case 2: StableSort(cubes, new Comparers.TsfmPositionZComparer()); break;
            default: return [];
        }
        int lo = Level(cubes[0].Position[xyz]), hi = Level(cubes[^1].Position[xyz]);
        var existence = new List<IndexExistence>();
        for (var l = lo; l <= hi; l++)
            existence.Add(new IndexExistence { Index = l, IsExistent = cubes.Exists(c => Level(c.Position[xyz]) == l) });

        var runs = new List<IndexRecorder>();
        IndexRecorder? open = null;
        for (var k = 0; k < existence.Count; k++)
        {
            if (!existence[k].IsExistent)
                continue;
            // Levels 0, 1 and 3 give the runs 0 to 1 and 3 to 3. A lone level opens and closes its
            // run in the same pass, so the two tests must not exclude each other.
            if (k == 0 || !existence[k - 1].IsExistent)
                open = new IndexRecorder { StartIndex = existence[k].Index };
            if (k == existence.Count - 1 || !existence[k + 1].IsExistent)
            {
                open!.EndIndex = existence[k].Index;
                runs.Add(open);
            }
        }
        return runs;
    }

    // The comparers leave the order of ties open; the calculation keeps ties in list order.
    private static void StableSort(List<TsfmPosition> list, IComparer<TsfmPosition> comparer)
    {
        // OrderBy is stable where List.Sort is not. It is also lazy, so ToList has to run before
        // the list is cleared.
        var sorted = list.OrderBy(c => c, comparer).ToList();
        list.Clear();
        list.AddRange(sorted);
    }

    private static bool Coincide(Vector3 a, Vector3 b)
    {
        var dx = a.X - b.X;
        var dy = a.Y - b.Y;
        var dz = a.Z - b.Z;
        // Compares squared distance, with a limit of about 1e-5 units: bricks 9e-6 apart coincide,
        // bricks 1.2e-5 apart do not.
        return dx * dx + dy * dy + dz * dz < 9.99999944e-11f;
    }

    /// <summary>
    /// Halves go to the even level: 0.5 becomes 0, 7.5 becomes 8.
    /// </summary>
    private static int Level(float v) => (int)MathF.Round(v, MidpointRounding.ToEven);

    private static string F1(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:F1}, {v.Y:F1}, {v.Z:F1})");
}
