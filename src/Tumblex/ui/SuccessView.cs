namespace Pellix.Tumblex;

/// <summary>The panel shown when a big level is complete, with the button to the next one.</summary>
public class SuccessView : PanelView
{
    internal UiButton _nextBtn = null!;

    protected override UiButton Button => _nextBtn;

    protected override void Start()
    {
        _nextBtn.OnClick += OnNextBtnClick;
        CloseSuccess();
    }

    public void OpenSuccess()
    {
        SoundPresenter.Instance?.PlaySuccess();
        Open();
    }

    public void CloseSuccess() => Close();

    private void OnNextBtnClick()
    {
        var sound = SoundPresenter.Instance;
        sound?.PlayBtn();
        sound?.StopFireworks();
        ModelPresenter.Instance?.NextLevel();
    }
}
