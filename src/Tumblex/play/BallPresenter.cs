using Pellix.Tools;

namespace Pellix.Tumblex;

/// <summary>The balls of a big level: ten serve all three of its small levels.</summary>
public class BallPresenter : Singleton<BallPresenter>
{
    public int BallUsedCount;
    public int BallTotalCount;
    internal BallView? _ballView;

    /// <summary>Balls left; no lower bound, so it reads negative when more were used than the total.</summary>
    public int BallLeftCount => BallTotalCount - BallUsedCount;

    public void ResetCount() => BallUsedCount = 0;

    /// <summary>A big level always has ten balls; the model's size does not enter.</summary>
    public void SetBallTotalCount(int sizeX, int sizeZ) => BallTotalCount = 10;
}
