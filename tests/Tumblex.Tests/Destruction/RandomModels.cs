using System.Numerics;
using Pellix.Tumblex;

namespace Pellix.Tests.Destruction;

/// <summary>Brick models for checking and timing the strike calculation: the shapes levels have, and the awkward cases.</summary>
public static class RandomModels
{
    public enum Shape { Towers, Bridges, Overhangs, HangingChains, PorousBlock }

    /// <summary>A model of the given shape, roughly <paramref name="extent"/> bricks across, with the awkward cases mixed in at random.</summary>
    public static List<Vector3> Make(Shape shape, Random rng, int extent)
    {
        var bricks = shape switch
        {
            Shape.Towers => Towers(rng, extent),
            Shape.Bridges => Bridges(rng, extent),
            Shape.Overhangs => Overhangs(rng, extent),
            Shape.HangingChains => HangingChains(rng, extent),
            _ => Porous(rng, extent, extent, extent, 0.2 + 0.3 * rng.NextDouble()),
        };
        Roughen(bricks, rng);
        return bricks;
    }

    /// <summary>A level-like block of about <paramref name="count"/> bricks: a box with a few holes, grounded at 0.</summary>
    public static List<Vector3> Block(int count, int seed)
    {
        var rng = new Random(seed);
        const double holes = 0.1;
        var side = (int)Math.Ceiling(Math.Cbrt(count / (1 - holes)));
        var bricks = Porous(rng, side, side, side, holes);
        Shuffle(bricks, rng);
        return bricks.Count > count ? bricks.GetRange(0, count) : bricks;
    }

    /// <summary>
    /// A tree of about <paramref name="count"/> bricks: a crown with a tenth of its cells empty on a
    /// trunk three bricks thick. A strike at <paramref name="trunk"/> cuts the trunk, and most of the
    /// crown is left to fall.
    /// </summary>
    public static List<Vector3> Tree(int count, int seed, out Vector3 trunk)
    {
        var rng = new Random(seed);
        var side = (int)Math.Ceiling(Math.Cbrt(count / 0.6));
        var height = Math.Max(4, side / 2);
        var crown = Porous(rng, side, Math.Max(1, (count - 9 * height) / (int)(0.9 * side * side)), side, 0.1);
        var bricks = new List<Vector3>();
        var middle = side / 2;
        for (var y = 0; y < height; y++)
            for (var x = middle - 1; x <= middle + 1; x++)
                for (var z = middle - 1; z <= middle + 1; z++)
                    bricks.Add(new Vector3(x, y, z));
        bricks.AddRange(crown.Select(p => p + new Vector3(0, height, 0)));
        Shuffle(bricks, rng);
        trunk = new Vector3(middle, height / 2, middle - 1);
        return bricks;
    }

    public static List<TsfmPosition> Snapshot(List<Vector3> bricks)
    {
        var records = new List<TsfmPosition>(bricks.Count);
        for (var i = 0; i < bricks.Count; i++)
            records.Add(new TsfmPosition { TsfmIndex = i, Position = bricks[i] });
        return records;
    }

    private static List<Vector3> Towers(Random rng, int extent)
    {
        var bricks = new List<Vector3>();
        for (var x = 0; x < extent; x++)
            for (var z = 0; z < extent; z++)
            {
                if (rng.NextDouble() < 0.4)
                    continue;
                // Some towers start in the air, some have a gap.
                var bottom = rng.NextDouble() < 0.15 ? rng.Next(1, 4) : 0;
                var top = bottom + rng.Next(1, 2 * extent);
                var gap = rng.NextDouble() < 0.2 ? rng.Next(bottom, top) : -1;
                for (var y = bottom; y < top; y++)
                    if (y != gap)
                        bricks.Add(new Vector3(x, y, z));
            }
        return bricks;
    }

    private static List<Vector3> Bridges(Random rng, int extent)
    {
        var bricks = new List<Vector3>();
        for (var z = 0; z < extent; z += rng.Next(1, 3))
        {
            var height = rng.Next(1, extent);
            var span = rng.Next(2, extent + 2);
            var x0 = rng.Next(0, extent);
            foreach (var pillarX in new[] { x0, x0 + span })
                for (var y = 0; y < height; y++)
                    if (rng.NextDouble() > 0.08)
                        bricks.Add(new Vector3(pillarX, y, z));
            for (var x = x0; x <= x0 + span; x++)
                if (rng.NextDouble() > 0.05)
                    bricks.Add(new Vector3(x, height, z));
        }
        return bricks;
    }

    private static List<Vector3> Overhangs(Random rng, int extent)
    {
        var bricks = new List<Vector3>();
        for (var z = 0; z < extent; z += rng.Next(1, 3))
        {
            var x0 = rng.Next(0, extent);
            var height = rng.Next(1, extent + 1);
            for (var y = 0; y <= height; y++)
                bricks.Add(new Vector3(x0, y, z));
            var arm = rng.Next(1, extent);
            var dir = rng.Next(2) == 0 ? -1 : 1;
            for (var a = 1; a <= arm; a++)
            {
                bricks.Add(new Vector3(x0 + dir * a, height, z));
                // Bricks hanging under the arm, sometimes a short hanging column.
                if (rng.NextDouble() < 0.3)
                    for (var y = height - 1; y >= Math.Max(0, height - rng.Next(1, 4)); y--)
                        bricks.Add(new Vector3(x0 + dir * a, y, z));
            }
            // Something resting on the arm, and loose bricks beside nothing.
            if (rng.NextDouble() < 0.5)
                bricks.Add(new Vector3(x0 + dir * arm, height + 1, z));
            if (rng.NextDouble() < 0.3)
                bricks.Add(new Vector3(x0 + dir * (arm + 2), rng.Next(1, height + 2), z));
        }
        return bricks;
    }

    private static List<Vector3> HangingChains(Random rng, int extent)
    {
        var bricks = new List<Vector3>();
        for (var z = 0; z < extent; z += 2)
        {
            var height = rng.Next(3, extent + 4);
            for (var y = 0; y <= height; y++)
                bricks.Add(new Vector3(0, y, z));
            var arm = rng.Next(1, extent);
            for (var x = 1; x <= arm; x++)
                bricks.Add(new Vector3(x, height, z));
            // A chain wandering down and sideways from the arm's end; a brick on top of a link now and then.
            var p = new Vector3(arm, height - 1, z);
            while (p.Y > 0 && rng.NextDouble() > 0.1)
            {
                bricks.Add(p);
                if (rng.NextDouble() < 0.15)
                    bricks.Add(p + new Vector3(rng.Next(2) == 0 ? 1 : -1, 1, 0));
                p += rng.Next(3) switch
                {
                    0 => new Vector3(0, -1, 0),
                    1 => new Vector3(1, 0, 0),
                    _ => new Vector3(0, 0, rng.Next(2) == 0 ? 1 : -1),
                };
            }
        }
        return bricks;
    }

    private static List<Vector3> Porous(Random rng, int w, int h, int d, double holes)
    {
        var bricks = new List<Vector3>(w * h * d);
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
                for (var z = 0; z < d; z++)
                    if (rng.NextDouble() >= holes)
                        bricks.Add(new Vector3(x, y, z));
        return bricks;
    }

    // Duplicates, a lift off the ground, bricks between whole heights, models off the whole grid and
    // bricks a hair from their place (inside and outside the coincidence distance); then any order.
    private static void Roughen(List<Vector3> bricks, Random rng)
    {
        if (bricks.Count == 0)
            return;
        if (rng.NextDouble() < 0.4)
            for (int i = 0, n = bricks.Count / 20 + 1; i < n; i++)
                bricks.Add(bricks[rng.Next(bricks.Count)]);
        // Lifted off the ground, or partly sunk below it.
        if (rng.NextDouble() < 0.3)
            Move(bricks, new Vector3(0, rng.Next(2) == 0 ? rng.Next(1, 3) : -rng.Next(1, 3), 0));
        if (rng.NextDouble() < 0.3)
            for (int i = 0, n = bricks.Count / 30 + 1; i < n; i++)
            {
                var k = rng.Next(bricks.Count);
                bricks[k] += new Vector3(0, rng.Next(2) == 0 ? 0.5f : 0.3f, 0);
            }
        switch (rng.Next(4))
        {
            case 0:
                Move(bricks, new Vector3(0.5f, 0, 0.5f));
                break;
            case 1:
                Move(bricks, new Vector3((float)rng.NextDouble() * 100 - 50, 0, (float)rng.NextDouble() * 100 - 50));
                break;
        }
        if (rng.NextDouble() < 0.3)
            for (int i = 0, n = bricks.Count / 10 + 1; i < n; i++)
            {
                var k = rng.Next(bricks.Count);
                var hair = rng.Next(4) switch { 0 => 5e-6f, 1 => -9e-6f, 2 => 1.2e-5f, _ => 3e-5f };
                bricks[k] += rng.Next(2) == 0 ? new Vector3(hair, 0, 0) : new Vector3(0, 0, hair);
            }
        Shuffle(bricks, rng);
    }

    private static void Move(List<Vector3> bricks, Vector3 by)
    {
        for (var i = 0; i < bricks.Count; i++)
            bricks[i] += by;
    }

    private static void Shuffle(List<Vector3> bricks, Random rng)
    {
        for (var i = bricks.Count - 1; i > 0; i--)
        {
            var j = rng.Next(i + 1);
            (bricks[i], bricks[j]) = (bricks[j], bricks[i]);
        }
    }
}
