namespace Pellix.Platform;

/// <summary>
/// A background thread running one job that can be stopped. The job tests <see cref="WorkerContext.StopRequested"/>
/// between its steps and hands results over through <see cref="WorkerContext.TryDeliver"/>; once
/// <see cref="Stop"/> has returned, no further delivery happens. A job that throws is a crash (<see cref="CrashReporter"/>).
/// </summary>
public sealed class Worker
{
    private static int _running;
    private readonly Thread _thread;
    private readonly WorkerContext _context = new();

    private Worker(string name, Action<WorkerContext> job)
    {
        _thread = new Thread(() =>
        {
            try
            {
                job(_context);
            }
            catch (Exception e)
            {
                // A job that failed leaves its caller waiting for a result that never comes: the run cannot go on.
                CrashReporter.Report(e, $"worker \"{name}\"");
            }
            finally
            {
                Interlocked.Decrement(ref _running);
            }
        })
        {
            IsBackground = true,
            Name = name,
        };
    }

    public static Worker Start(string name, Action<WorkerContext> job)
    {
        var worker = new Worker(name, job);
        Interlocked.Increment(ref _running);
        worker._thread.Start();
        return worker;
    }

    public bool IsRunning => _thread.IsAlive;

    /// <summary>Workers of this process whose job has not ended yet.</summary>
    public static int RunningCount => Volatile.Read(ref _running);

    public bool StopRequested => _context.StopRequested;

    /// <summary>Asks the job to stop and waits only for a delivery already under way; never for the job itself.</summary>
    public void Stop() => _context.RequestStop();

    /// <summary>Waits for the job to end (tests and shutdown).</summary>
    public bool Join(TimeSpan timeout) => _thread.Join(timeout);
}

public sealed class WorkerContext
{
    private readonly object _gate = new();
    private volatile bool _stopRequested;

    public bool StopRequested => _stopRequested;

    /// <summary>Runs <paramref name="delivery"/> unless a stop was requested; a stop cannot slip in between.</summary>
    public bool TryDeliver(Action delivery)
    {
        lock (_gate)
        {
            if (_stopRequested)
                return false;
            delivery();
            return true;
        }
    }

    internal void RequestStop()
    {
        lock (_gate)
            _stopRequested = true;
    }
}
