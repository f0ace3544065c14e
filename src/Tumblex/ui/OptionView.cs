using Pellix.Tools;

/// <summary>The in-game display: retry button, balls left, current and next big level, progress bar.</summary>
public class OptionView : Singleton<OptionView>
{
    public void SetBallLeftCountText(int leftCount) { }

    public void UpdateLevelDisplay(int completeModelIndex = -1) { }
}
