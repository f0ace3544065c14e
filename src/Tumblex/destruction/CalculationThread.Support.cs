using System.Collections;
using System.Runtime.InteropServices;

namespace Pellix.Tumblex;

// The support analysis: which of the bricks left after a strike rest on nothing. It climbs the model
// storey by storey, then rescues what hangs below supported bricks; the gap scan adds whatever lies
// above an empty layer.
public sealed partial class CalculationThread
{
    // The neighbour offsets, in the order the searches test them: the four sides (left, right,
    // forward, back), then down for hanging bricks, then up for the seeds of a storey.
    private static readonly Vec3[] Offsets = [new(-1, 0, 0), new(1, 0, 0), new(0, 0, 1), new(0, 0, -1), new(0, -1, 0), new(0, 1, 0)];
    private const int Sides = 4;
    private const int Down = 4;
    private const int Up = 5;

    /// <summary>The records the storey analysis finds unsupported, storey by storey in list order. Sorts <paramref name="modelCubes"/> by height.</summary>
    internal static List<TsfmPosition> FindUnstickys2(List<TsfmPosition>? modelCubes) =>
        FindUnstickys2(modelCubes, null, removeReported: false);

    /// <summary>As above; stops early when <paramref name="context"/> asks, and can take the reported records out of the list.</summary>
    internal static List<TsfmPosition> FindUnstickys2(List<TsfmPosition>? modelCubes, WorkerContext? context, bool removeReported)
    {
        if (modelCubes is null || modelCubes.Count == 0 || context?.StopRequested == true)
            return [];
        var climb = new StoreyClimb(modelCubes, context);
        climb.ClimbAll();
        var unstickys = climb.Finish();
        if (removeReported)
            climb.RemoveReported();
        return unstickys;
    }

    /// <summary>
    /// The storey analysis spread over frames, for a frame task: it pauses after each odd storey and
    /// hands its result to <paramref name="OnResult"/>. Sorts <paramref name="modelCubes"/> (at least one
    /// record) by height at once.
    /// </summary>
    internal static IEnumerator FindUnstickys(List<TsfmPosition> modelCubes, Action<List<TsfmPosition>>? OnResult) =>
        ClimbByFrames(new StoreyClimb(modelCubes, null), OnResult);

    private static IEnumerator ClimbByFrames(StoreyClimb climb, Action<List<TsfmPosition>>? onResult)
    {
        for (var storey = 1; storey <= climb.Span; storey++)
        {
            climb.ClimbStorey(storey);
            if (storey % 2 == 1 && storey < climb.Span)
                yield return Wait.NextFrame;
        }
        onResult?.Invoke(climb.Finish());
    }

    /// <summary>The records above an empty layer, run by run in ascending height. Leaves <paramref name="cubes"/> as it is.</summary>
    internal static List<TsfmPosition> ScanY(List<TsfmPosition> cubes) => ScanY(cubes, null);

    /// <summary>As above; stops between runs when <paramref name="context"/> asks (what it found so far comes back).</summary>
    internal static List<TsfmPosition> ScanY(List<TsfmPosition> cubes, WorkerContext? context) => ScanY(cubes, context, say: true);

    /// <summary>As above without a log line: the bot weighs its strikes by the hundred, on many threads at once.</summary>
    internal static List<TsfmPosition> ScanYQuietly(List<TsfmPosition> cubes) => ScanY(cubes, null, say: false);

    private static List<TsfmPosition> ScanY(List<TsfmPosition> cubes, WorkerContext? context, bool say)
    {
        var floating = new List<TsfmPosition>();
        var copy = new List<TsfmPosition>(cubes);
        var runs = Slices(1, copy, out var positions);
        if (runs is null)
            return floating;
        // The copy is sorted by height now, so each run's records are one stretch of it.
        var at = 0;
        foreach (var run in runs)
        {
            if (context?.StopRequested == true)
                break;
            if (say)
                Say(context, Invariant($"y->start:{run.StartIndex}  end:{run.EndIndex}"));
            var from = at;
            while (at < positions.Length && BrickGrid.Cell(positions[at].Y) <= run.EndIndex)
                at++;
            if (at > from && BrickGrid.Cell(positions[from].Y) != 0)
                floating.AddRange(CollectionsMarshal.AsSpan(copy)[from..at]);
        }
        return floating;
    }

    /// <summary>
    /// The runs of consecutive occupied levels along an axis (0 x, 1 y, 2 z), ascending, both ends
    /// inclusive; absent for an empty list. Sorts <paramref name="cubes"/> along the axis.
    /// </summary>
    internal static List<IndexRecorder>? CalcSlices(int xyz, List<TsfmPosition> cubes) => Slices(xyz, cubes, out _);

    private static List<IndexRecorder>? Slices(int xyz, List<TsfmPosition> cubes, out Vec3[] positions)
    {
        positions = [];
        if (cubes.Count == 0)
            return null;
        if (xyz is < 0 or > 2)
            return [];
        positions = SortAlong(cubes, xyz);
        var runs = new List<IndexRecorder>();
        IndexRecorder? run = null;
        foreach (var p in positions)
        {
            var cell = BrickGrid.Cell(Coordinate(p, xyz));
            // Sorted, so a cell is the run's end or at most one past it when the run goes on.
            if (run is not null && cell <= run.EndIndex + 1)
            {
                run.EndIndex = cell;
                continue;
            }
            run = new IndexRecorder { StartIndex = cell, EndIndex = cell };
            runs.Add(run);
        }
        return runs;
    }

    /// <summary>
    /// Sorts <paramref name="cubes"/> in place by one coordinate, ascending as the record comparers
    /// order them. Equal coordinates keep their list order (the comparers leave that order open), so
    /// the results never depend on the sort's inner workings, and a radix sort does it in linear time.
    /// Returns the positions in their new order.
    /// </summary>
    private static Vec3[] SortAlong(List<TsfmPosition> cubes, int axis)
    {
        var records = CollectionsMarshal.AsSpan(cubes);
        var positions = new Vec3[records.Length];
        var keys = new uint[records.Length];
        var sorted = true;
        for (var i = 0; i < records.Length; i++)
        {
            positions[i] = records[i].Position;
            keys[i] = SortKey(Coordinate(positions[i], axis));
            sorted &= i == 0 || keys[i] >= keys[i - 1];
        }
        if (sorted)
            return positions;

        // Three stable counting passes of 11 bits each, from the lowest digit up.
        var order = new int[records.Length];
        var spare = new int[records.Length];
        for (var i = 0; i < order.Length; i++)
            order[i] = i;
        var counts = new int[RadixBuckets];
        for (var shift = 0; shift < 32; shift += RadixBits)
        {
            Array.Clear(counts);
            foreach (var key in keys)
                counts[(key >> shift) & (RadixBuckets - 1)]++;
            // A digit that all keys share moves nothing.
            if (counts[(keys[0] >> shift) & (RadixBuckets - 1)] == keys.Length)
                continue;
            for (int b = 0, total = 0; b < RadixBuckets; b++)
                (counts[b], total) = (total, total + counts[b]);
            foreach (var index in order)
                spare[counts[(keys[index] >> shift) & (RadixBuckets - 1)]++] = index;
            (order, spare) = (spare, order);
        }

        var before = records.ToArray();
        var unsorted = positions;
        positions = new Vec3[records.Length];
        for (var i = 0; i < order.Length; i++)
        {
            records[i] = before[order[i]];
            positions[i] = unsorted[order[i]];
        }
        return positions;
    }

    private static float Coordinate(Vec3 p, int axis) => axis == 0 ? p.X : axis == 1 ? p.Y : p.Z;

    private const int RadixBits = 11;
    private const int RadixBuckets = 1 << RadixBits;

    // An unsigned key in the float's order; -0 and 0 are one key, as the comparers tie them.
    private static uint SortKey(float coordinate)
    {
        var bits = BitConverter.SingleToUInt32Bits(coordinate + 0f);
        return (bits & 0x8000_0000u) != 0 ? ~bits : bits | 0x8000_0000u;
    }

    /// <summary>
    /// One storey analysis over a list sorted by height. Records are known by their place in that
    /// list (a list holds each record once, as every snapshot does); a grid index answers every
    /// neighbour search, so the whole climb is linear in the records.
    /// </summary>
    private sealed class StoreyClimb
    {
        private const byte Ground = 1;
        private const byte Sticky = 2;
        private const byte Unsupported = 3;
        private const byte Rescued = 4;

        private readonly List<TsfmPosition> _cubes;
        private readonly WorkerContext? _context;
        private readonly CellIndex _cells;
        private readonly byte[] _state;
        // The storeys from 1 to the span that hold records, ascending: storey, first record, end.
        private readonly List<(int Storey, int Start, int End)> _storeys = [];
        private readonly List<int> _found = [];
        private int[] _stack = new int[64];
        private int _stackCount;
        private List<int> _preStoreyStickys = [];
        private int _preStorey;
        private int _nextStorey;

        public StoreyClimb(List<TsfmPosition> cubes, WorkerContext? context)
        {
            var positions = SortAlong(cubes, 1);
            _cubes = cubes;
            _context = context;
            _cells = new CellIndex(positions, Offsets);
            _state = new byte[positions.Length];
            Span = BrickGrid.Cell(positions[^1].Y - positions[0].Y);

            // Sorted by height, so each storey is one stretch of the list, in list order.
            for (var start = 0; start < positions.Length;)
            {
                var y = positions[start].Y;
                var end = start + 1;
                while (end < positions.Length && positions[end].Y == y)
                    end++;
                if (y == 0)
                {
                    for (var k = start; k < end; k++)
                    {
                        _state[k] = Ground;
                        _preStoreyStickys.Add(k);
                    }
                }
                else if (y >= 1 && y <= Span && y == MathF.Floor(y))
                    _storeys.Add(((int)y, start, end));
                start = end;
            }
        }

        /// <summary>The highest storey examined: the height range of the records, in cells.</summary>
        public int Span { get; }

        private bool Stopped => _context?.StopRequested == true;

        /// <summary>Every storey from 1 to the span; storeys without records are passed over, as they hold nothing.</summary>
        public void ClimbAll()
        {
            foreach (var storey in _storeys)
            {
                if (Stopped)
                    return;
                ClimbStorey(storey.Storey);
            }
        }

        /// <summary>
        /// Marks the records of <paramref name="storey"/> that stand on a supported record of the storey
        /// below, or join one sideways; the rest of the storey is unsupported. Storeys go upwards.
        /// </summary>
        public void ClimbStorey(int storey)
        {
            while (_nextStorey < _storeys.Count && _storeys[_nextStorey].Storey < storey)
                _nextStorey++;
            var (start, end) = _nextStorey < _storeys.Count && _storeys[_nextStorey].Storey == storey
                ? (_storeys[_nextStorey].Start, _storeys[_nextStorey].End)
                : (0, 0);
            float storeyY = storey;
            var storeyStickys = new List<int>();
            // A storey skipped over held nothing, so nothing above it has a seed.
            if (_preStorey == storey - 1 && start < end)
            {
                foreach (var p in _preStoreyStickys)
                {
                    var b = FirstInStorey(p, storeyY);
                    if (b >= 0 && _state[b] != Sticky)
                    {
                        _state[b] = Sticky;
                        storeyStickys.Add(b);
                        RecurFindStoreyStickyBricks(b, storeyY, storeyStickys);
                    }
                }
            }
            for (var k = start; k < end; k++)
                if (_state[k] != Sticky)
                    _state[k] = Unsupported;
            _preStoreyStickys = storeyStickys;
            _preStorey = storey;
        }

        /// <summary>
        /// The hanging pass, then the records left unsupported in list order (which is storey by storey).
        /// A record hangs when it lies right below a supported one of storey 1 or higher, or joins such a
        /// record sideways or from below. The rescued set is the closure of its seeds, so the order in
        /// which supported records are visited cannot change it.
        /// </summary>
        public List<TsfmPosition> Finish()
        {
            for (var s = 0; s < _state.Length; s++)
            {
                if (_state[s] != Sticky)
                    continue;
                if (Stopped)
                    break;
                var u = FirstUnsupported(s);
                if (u >= 0 && _state[u] != Rescued)
                {
                    _state[u] = Rescued;
                    RecurFindStoreyDownStickyBricks(u);
                }
            }
            var unstickys = new List<TsfmPosition>();
            for (var i = 0; i < _state.Length; i++)
                if (_state[i] == Unsupported)
                    unstickys.Add(_cubes[i]);
            return unstickys;
        }

        /// <summary>Takes the records <see cref="Finish"/> reported out of the list, keeping the order of the rest.</summary>
        public void RemoveReported()
        {
            var cubes = CollectionsMarshal.AsSpan(_cubes);
            var kept = 0;
            for (var i = 0; i < cubes.Length; i++)
                if (_state[i] != Unsupported)
                    cubes[kept++] = cubes[i];
            CollectionsMarshal.SetCount(_cubes, kept);
        }

        // The seed searches take the first match in list order, as a list scan would.
        private int FirstInStorey(int below, float storeyY)
        {
            _found.Clear();
            _cells.FindNext(below, Up, _found);
            foreach (var e in _found)
                if (_cells[e].Y == storeyY)
                    return e;
            return -1;
        }

        private int FirstUnsupported(int above)
        {
            _found.Clear();
            _cells.FindNext(above, Down, _found);
            foreach (var e in _found)
                if (_state[e] is Unsupported or Rescued)
                    return e;
            return -1;
        }

        // Depth-first fill within the storey. Each record's neighbours are pushed in reverse list order
        // and tested when popped — exactly when a recursive fill would test them — so the marked records
        // come in the recursion's order, without its depth.
        private void RecurFindStoreyStickyBricks(int brick, float storeyY, List<int> storeyStickys)
        {
            PushNeighbours(brick, Sides, storeyY, hanging: false);
            while (_stackCount > 0)
            {
                var n = _stack[--_stackCount];
                if (_state[n] == Sticky)
                    continue;
                _state[n] = Sticky;
                storeyStickys.Add(n);
                PushNeighbours(n, Sides, storeyY, hanging: false);
            }
        }

        // The same fill among the unsupported records, sideways and downwards only.
        private void RecurFindStoreyDownStickyBricks(int sticky)
        {
            PushNeighbours(sticky, Sides + 1, 0, hanging: true);
            while (_stackCount > 0)
            {
                var n = _stack[--_stackCount];
                if (_state[n] == Rescued)
                    continue;
                _state[n] = Rescued;
                PushNeighbours(n, Sides + 1, 0, hanging: true);
            }
        }

        // Neighbours within the storey at height storeyY, or among the unsupported records when hanging.
        // Records already marked are left out: marks are never taken back, so the pop would skip them.
        // A record found twice (near a cell border, or where coordinates are too large for a unit step
        // to change them) lies next to itself once sorted, so its second pop is skipped too.
        private void PushNeighbours(int brick, int offsets, float storeyY, bool hanging)
        {
            _found.Clear();
            _cells.FindAround(brick, offsets, _found);
            var found = CollectionsMarshal.AsSpan(_found);
            CellIndex.Sort(found);
            if (_stack.Length < _stackCount + found.Length)
                Array.Resize(ref _stack, Math.Max(2 * _stack.Length, _stackCount + found.Length));
            for (var i = found.Length - 1; i >= 0; i--)
            {
                var n = found[i];
                var wanted = hanging
                    ? _state[n] == Unsupported
                    : _cells[n].Y == storeyY && _state[n] != Sticky;
                if (wanted)
                    _stack[_stackCount++] = n;
            }
        }
    }
}
