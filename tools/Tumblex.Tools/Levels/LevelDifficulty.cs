namespace Pellix.Tumblex.Tools;

/// <summary>What the perfect brick offers: where it is, how big its marker shows, and how long it lasts.</summary>
/// <param name="MarkerPixels">The brick's edge on screen at the start camera, in pixels of the 540 × 960 window.</param>
/// <param name="StandsThrough">How many of the greedy player's strikes it stands through untouched.</param>
public sealed record PerfectReport(Cell At, bool Found, float MarkerPixels, int StandsThrough);

/// <summary>One level's difficulty under ordinary strikes (the perfect strike is reported apart).</summary>
/// <param name="Targets">Bricks the aim can pick at the start: the front-most brick under some point of the view.</param>
/// <param name="OneStrikeShare">Share of those targets whose single strike wins the level.</param>
/// <param name="BestFelledShare">Share of the bricks that the best single strike fells.</param>
/// <param name="GreedyStrikes">Strikes to win when each one goes to the target that fells the most.</param>
/// <param name="FirstStrike">The greedy player's first target (none when there is no target).</param>
/// <param name="CarelessStrikes">Mean strikes (misses included) of a player aiming near the middle of what stands.</param>
/// <param name="Fill">Share of the start camera's 540 × 960 view that the bricks cover.</param>
public sealed record DifficultyReport(int Bricks, int Targets, double OneStrikeShare, double BestFelledShare,
    int GreedyStrikes, Cell? FirstStrike, double? CarelessStrikes, PerfectReport Perfect, double Fill);

/// <summary>
/// Plays a level with ordinary strikes through the game's own strike calculation. Targets are the
/// bricks the aim can pick from the start view: the camera is placed as the game places it, rays go
/// through a grid of viewport points two pixels apart, and each ray's target is the first standing
/// brick it meets (along these rays z only grows, so that is the brick of smallest z under the point).
/// The perfect brick is never an ordinary target while it stands: aiming at it is the perfect strike.
/// </summary>
public static class LevelDifficulty
{
    /// <summary>A level is won when fewer than this share of its bricks remain.</summary>
    public const double WinShare = 0.05;

    /// <summary>Strikes after which a player is taken to have given up.</summary>
    public const int MaxStrikes = 30;

    public const int CarelessRuns = 8;
    public static readonly Vec3 BaseBox = new(8, 16, 10);

    // The game's window and camera.
    public const int ScreenWidth = 540;
    public const int ScreenHeight = 960;
    public const float VerticalFov = 60f;
    private const float SampleStep = 2f;
    private const int MaxDraws = 10;

    /// <summary>The strike box of the level at <paramref name="levelIndex"/> in play order.</summary>
    public static Vec3 StrikeBox(int levelIndex) => BaseBox * LevelConfigs.CollideRangeRate(levelIndex / 3 + 1);

    public static DifficultyReport Analyze(IReadOnlyList<Cell> bricks, Cell perfect, Vec3 box, int? carelessSeed)
    {
        var level = new Level(bricks, perfect, box);
        var standing = new bool[bricks.Count];
        Array.Fill(standing, true);
        var total = bricks.Count;

        var first = level.Targets(standing);
        var firstResults = level.StrikeAll(standing, first);
        var win = 0;
        var best = 0;
        foreach (var felled in firstResults)
        {
            if (total - felled.Count < WinShare * total)
                win++;
            best = Math.Max(best, felled.Count);
        }

        // The greedy player: each strike at the target that fells the most; the first is already known.
        var greedy = 0;
        var perfectStands = 0;
        Cell? firstStrike = null;
        var targets = first;
        var results = firstResults;
        while (Left(standing) >= WinShare * total && greedy < MaxStrikes && targets.Count > 0)
        {
            var pick = 0;
            for (var i = 1; i < results.Length; i++)
                if (results[i].Count > results[pick].Count)
                    pick = i;
            foreach (var b in results[pick])
                standing[b] = false;
            firstStrike ??= bricks[targets[pick]];
            greedy++;
            if (level.PerfectIndex >= 0 && standing[level.PerfectIndex])
                perfectStands = greedy;
            if (Left(standing) < WinShare * total)
                break;
            targets = level.Targets(standing);
            results = level.StrikeAll(standing, targets);
        }
        if (Left(standing) >= WinShare * total)
            greedy = MaxStrikes;

        double? careless = null;
        if (carelessSeed is { } seed)
        {
            var sum = 0;
            for (var run = 0; run < CarelessRuns; run++)
                sum += level.Careless(new Random(seed + run));
            careless = (double)sum / CarelessRuns;
        }

        var marker = new PerfectReport(perfect, level.PerfectIndex >= 0,
            level.PerfectIndex >= 0 ? level.EdgePixels(bricks[level.PerfectIndex]) : 0, perfectStands);
        return new DifficultyReport(total, first.Count, total == 0 ? 0 : (double)win / first.Count,
            total == 0 ? 0 : (double)best / total, greedy, firstStrike, careless, marker, level.Fill());
    }

    private static int Left(bool[] standing)
    {
        var n = 0;
        foreach (var s in standing)
            if (s)
                n++;
        return n;
    }

    /// <summary>A level's bricks, its start camera and the aim rays through it.</summary>
    private sealed class Level
    {
        private readonly IReadOnlyList<Cell> _bricks;
        private readonly Vec3 _box;
        private readonly Vec3 _camera, _forward, _right, _up;
        private readonly float _tanHalf, _aspect;
        // For each aim ray of the grid (columns × rows), the bricks it passes, nearest first.
        private readonly int[] _rayStart;
        private readonly int[] _rayBricks;
        private readonly int _columns, _rows;
        private readonly float _left, _bottom;

        public Level(IReadOnlyList<Cell> bricks, Cell perfect, Vec3 box)
        {
            _bricks = bricks;
            _box = box;
            PerfectIndex = -1;
            for (var i = 0; i < bricks.Count; i++)
                if (bricks[i] == perfect)
                    PerfectIndex = i;
            var size = bricks.Count == 0 ? Vec3.One
                : new Vec3(bricks.Max(b => b.X) + 1, bricks.Max(b => b.Y) + 1, bricks.Max(b => b.Z) + 1);
            var center = size / 2;
            _aspect = (float)ScreenWidth / ScreenHeight;
            _tanHalf = MathF.Tan(VerticalFov * StartCamera.DegToRad / 2);
            _camera = StartCamera.Position(center, VerticalFov, StartCamera.HorizontalFov(VerticalFov, _aspect));
            _forward = Vec3.Normalize(center - _camera);
            _right = Vec3.Normalize(Vec3.Cross(Vec3.UnitY, _forward));
            _up = Vec3.Cross(_forward, _right);

            // The aim grid covers the model's bounding box on screen.
            float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
            for (var corner = 0; corner < 8; corner++)
            {
                var p = new Vec3((corner & 1) == 0 ? -0.5f : size.X - 0.5f, (corner & 2) == 0 ? -0.5f : size.Y - 0.5f,
                    (corner & 4) == 0 ? -0.5f : size.Z - 0.5f);
                var s = ToScreen(p);
                (minX, maxX, minY, maxY) = (MathF.Min(minX, s.X), MathF.Max(maxX, s.X), MathF.Min(minY, s.Y), MathF.Max(maxY, s.Y));
            }
            _left = MathF.Max(0, minX);
            _bottom = MathF.Max(0, minY);
            _columns = Math.Max(0, (int)((MathF.Min(ScreenWidth, maxX) - _left) / SampleStep) + 1);
            _rows = Math.Max(0, (int)((MathF.Min(ScreenHeight, maxY) - _bottom) / SampleStep) + 1);

            var grid = new Dictionary<Cell, int>(bricks.Count);
            for (var i = 0; i < bricks.Count; i++)
                grid.TryAdd(bricks[i], i);
            _rayStart = new int[_columns * _rows + 1];
            var passed = new List<int>();
            for (var r = 0; r < _rows; r++)
                for (var c = 0; c < _columns; c++)
                {
                    _rayStart[r * _columns + c] = passed.Count;
                    Trace(Ray(_left + c * SampleStep, _bottom + r * SampleStep), size, grid, passed);
                }
            _rayStart[^1] = passed.Count;
            _rayBricks = [.. passed];
        }

        public int PerfectIndex { get; }

        /// <summary>The ordinary targets: the first standing brick of each ray, the perfect brick left out.</summary>
        public List<int> Targets(bool[] standing)
        {
            var seen = new bool[standing.Length];
            var targets = new List<int>();
            for (var ray = 0; ray + 1 < _rayStart.Length; ray++)
                if (FirstStanding(ray, standing) is var b and >= 0 && b != PerfectIndex && !seen[b])
                {
                    seen[b] = true;
                    targets.Add(b);
                }
            targets.Sort();
            return targets;
        }

        /// <summary>What a strike at each target fells, by the game's calculation over the standing bricks.</summary>
        public List<int>[] StrikeAll(bool[] standing, List<int> targets)
        {
            var records = new List<TsfmPosition>();
            for (var i = 0; i < standing.Length; i++)
                if (standing[i])
                    records.Add(new TsfmPosition { TsfmIndex = i, Position = Position(_bricks[i]) });
            var results = new List<int>[targets.Count];
            Parallel.For(0, targets.Count, t => results[t] = Strike(records, targets[t]));
            return results;
        }

        // The explode region (its high bricks fall, but they go all the same), then what the support
        // analysis and the gap scan drop from the rest.
        private List<int> Strike(List<TsfmPosition> records, int target)
        {
            var (min, max) = CalculationThread.StrikeBox(Position(_bricks[target]), _box);
            var felled = new List<int>();
            var rest = new List<TsfmPosition>(records.Count);
            foreach (var r in records)
                if (CalculationThread.InExplodeRegion(r.Position, min, max))
                    felled.Add(r.TsfmIndex);
                else
                    rest.Add(r);
            foreach (var r in CalculationThread.FindUnstickys2(rest, null, removeReported: true))
                felled.Add(r.TsfmIndex);
            foreach (var r in CalculationThread.ScanY(rest))
                felled.Add(r.TsfmIndex);
            return felled;
        }

        /// <summary>
        /// Strikes until won (misses count) aiming at the screen point of what stands, spread by a normal
        /// draw of a quarter of its extent on screen; a draw onto the perfect brick is drawn again, up to
        /// <see cref="MaxDraws"/> times, then counts as a miss.
        /// </summary>
        public int Careless(Random random)
        {
            var standing = new bool[_bricks.Count];
            Array.Fill(standing, true);
            var total = _bricks.Count;
            var left = total;
            var strikes = 0;
            while (left >= WinShare * total && strikes < MaxStrikes)
            {
                var sum = Vec3.Zero;
                float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
                for (var i = 0; i < total; i++)
                    if (standing[i])
                    {
                        var s = ToScreen(Position(_bricks[i]));
                        sum += new Vec3(s, 0);
                        (minX, maxX, minY, maxY) = (MathF.Min(minX, s.X), MathF.Max(maxX, s.X), MathF.Min(minY, s.Y), MathF.Max(maxY, s.Y));
                    }
                var middle = sum / left;
                int target;
                var draws = 0;
                do
                {
                    var x = middle.X + Normal(random) * (maxX - minX) / 4;
                    var y = middle.Y + Normal(random) * (maxY - minY) / 4;
                    var column = (int)MathF.Round((x - _left) / SampleStep);
                    var row = (int)MathF.Round((y - _bottom) / SampleStep);
                    target = column < 0 || row < 0 || column >= _columns || row >= _rows ? -1 : FirstStanding(row * _columns + column, standing);
                } while (target >= 0 && target == PerfectIndex && ++draws < MaxDraws);
                if (target == PerfectIndex)
                    target = -1;
                strikes++;
                if (target < 0)
                    continue;
                var records = new List<TsfmPosition>();
                for (var i = 0; i < total; i++)
                    if (standing[i])
                        records.Add(new TsfmPosition { TsfmIndex = i, Position = Position(_bricks[i]) });
                foreach (var b in Strike(records, target))
                {
                    standing[b] = false;
                    left--;
                }
            }
            return strikes;
        }

        /// <summary>Share of the screen whose aim rays meet a brick: each ray stands for a square of the sample step.</summary>
        public double Fill()
        {
            var covered = 0;
            for (var ray = 0; ray + 1 < _rayStart.Length; ray++)
                if (_rayStart[ray + 1] > _rayStart[ray])
                    covered++;
            return Math.Min(1, covered * SampleStep * SampleStep / (ScreenWidth * ScreenHeight));
        }

        /// <summary>A unit's length on screen at the brick's depth from the start camera, in pixels.</summary>
        public float EdgePixels(Cell brick) =>
            ScreenHeight / 2f / (_tanHalf * Vec3.Dot(Position(brick) - _camera, _forward));

        private int FirstStanding(int ray, bool[] standing)
        {
            for (var k = _rayStart[ray]; k < _rayStart[ray + 1]; k++)
                if (standing[_rayBricks[k]])
                    return _rayBricks[k];
            return -1;
        }

        private Vec2 ToScreen(Vec3 world)
        {
            var d = world - _camera;
            var depth = Vec3.Dot(d, _forward);
            var x = Vec3.Dot(d, _right) / (depth * _tanHalf * _aspect);
            var y = Vec3.Dot(d, _up) / (depth * _tanHalf);
            return new Vec2((x + 1) / 2 * ScreenWidth, (y + 1) / 2 * ScreenHeight);
        }

        private Vec3 Ray(float screenX, float screenY)
        {
            var x = screenX / ScreenWidth * 2 - 1;
            var y = screenY / ScreenHeight * 2 - 1;
            return Vec3.Normalize(_forward + _right * (x * _tanHalf * _aspect) + _up * (y * _tanHalf));
        }

        // Walks the grid cells along the ray (cell k spans k - 0.5 to k + 0.5), nearest first, and
        // appends the bricks met.
        private void Trace(Vec3 direction, Vec3 size, Dictionary<Cell, int> grid, List<int> passed)
        {
            var origin = _camera + new Vec3(0.5f);
            float enter = 0, exit = float.MaxValue;
            for (var axis = 0; axis < 3; axis++)
            {
                var o = origin[axis];
                var d = direction[axis];
                if (MathF.Abs(d) < 1e-9f)
                {
                    if (o < 0 || o > size[axis])
                        return;
                    continue;
                }
                var t0 = (0 - o) / d;
                var t1 = (size[axis] - o) / d;
                if (t0 > t1)
                    (t0, t1) = (t1, t0);
                enter = MathF.Max(enter, t0);
                exit = MathF.Min(exit, t1);
            }
            if (enter >= exit)
                return;
            var p = origin + direction * (enter + 1e-4f);
            int x = Math.Clamp((int)MathF.Floor(p.X), 0, (int)size.X - 1);
            int y = Math.Clamp((int)MathF.Floor(p.Y), 0, (int)size.Y - 1);
            int z = Math.Clamp((int)MathF.Floor(p.Z), 0, (int)size.Z - 1);
            int stepX = Math.Sign(direction.X), stepY = Math.Sign(direction.Y), stepZ = Math.Sign(direction.Z);
            float Next(float pos, int cell, float dir) => dir > 0 ? (cell + 1 - pos) / dir : dir < 0 ? (cell - pos) / dir : float.MaxValue;
            float tx = Next(p.X, x, direction.X), ty = Next(p.Y, y, direction.Y), tz = Next(p.Z, z, direction.Z);
            float dx = stepX == 0 ? float.MaxValue : 1 / MathF.Abs(direction.X);
            float dy = stepY == 0 ? float.MaxValue : 1 / MathF.Abs(direction.Y);
            float dz = stepZ == 0 ? float.MaxValue : 1 / MathF.Abs(direction.Z);
            while (x >= 0 && y >= 0 && z >= 0 && x < size.X && y < size.Y && z < size.Z)
            {
                if (grid.TryGetValue(new Cell(x, y, z), out var b))
                    passed.Add(b);
                if (tx <= ty && tx <= tz)
                {
                    x += stepX;
                    tx += dx;
                }
                else if (ty <= tz)
                {
                    y += stepY;
                    ty += dy;
                }
                else
                {
                    z += stepZ;
                    tz += dz;
                }
            }
        }

        private static Vec3 Position(Cell c) => new(c.X, c.Y, c.Z);

        private static float Normal(Random random) =>
            MathF.Sqrt(-2 * MathF.Log(1 - random.NextSingle())) * MathF.Cos(2 * MathF.PI * random.NextSingle());
    }
}
