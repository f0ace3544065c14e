namespace Pellix.Tumblex;

/// <summary>The panel shown when the balls have run out, with the button that retries the big level.</summary>
public class FailureView : PanelView
{
    internal UiButton _retryBtn = null!;

    protected override UiButton Button => _retryBtn;

    protected override void Start()
    {
        _retryBtn.OnClick += OnRetryBtnClick;
        CloseFailure();
    }

    public void OpenFailure()
    {
        SoundPresenter.Instance?.PlayFailure();
        Open();
    }

    public void CloseFailure() => Close();

    private void OnRetryBtnClick()
    {
        SoundPresenter.Instance?.PlayBtn();
        ModelPresenter.Instance?.RetryLevel();
    }
}
