using Pellix.Tools;

namespace Pellix.Tumblex;

/// <summary>The level controller: sets up each level, dispatches strikes and decides how a level goes on.</summary>
public partial class ModelPresenter : Singleton<ModelPresenter>
{
    public void StartGame() { }

    public void ExecLevel() { }

    public void ClearLevel() { }

    public void RetryLevel() { }

    public void NextSmallLevel() { }

    public void NextLevel() { }

    public void CheckFinish() { }
}
