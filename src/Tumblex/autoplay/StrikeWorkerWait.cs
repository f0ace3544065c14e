using System.Collections;

namespace Pellix.Tumblex;

/// <summary>
/// For headless runs, which play as fast as the machine allows: waits at the end of every frame for the strike's
/// worker to end, so its lists arrive in the frame after the aim however busy the machine is. Frames that outran
/// a slow worker would move the contact, and every time after it, from run to run.
/// </summary>
public sealed class StrikeWorkerWait : Component
{
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(1);

    public static void Add(Scene scene) => scene.CreateNode(nameof(StrikeWorkerWait)).AddComponent<StrikeWorkerWait>();

    protected override void Start() => StartTask(IEWaitForWorker());

    private static IEnumerator IEWaitForWorker()
    {
        while (true)
        {
            yield return Wait.EndOfFrame;
            if (CalculationThread.Instance.RunningWorker is { } worker && !worker.Join(Patience))
                Log.Error($"the strike's worker did not end within {Patience.TotalSeconds:F0} s");
        }
    }
}
