using Pellix.Tools;

namespace Pellix.Tumblex;

/// <summary>The ball on its chain: built per level, swung onto the target, shaken and lifted after a strike.</summary>
public class ChainPresenter : Singleton<ChainPresenter>
{
    /// <summary>Raised when the ball has been lifted after a strike; every subscriber is kept, in order.</summary>
    public Action? OnRecycle;

    public void CreateChain(int length, Vec3 centerPos) { }

    public void SetChainPosWithBall(Vec3 pos, float yAddition = 0) { }

    public void DropBall() { }

    public void StopAll() { }
}
