namespace Pellix.Tumblex;

/// <summary>The start screen: the game's name over a preview of the level to come, and the start button.</summary>
public class StartView : Component
{
    internal SceneNode _container = null!;
    internal UiButton _startBtn = null!;

    /// <summary>The in-game display, shown once the game has started.</summary>
    internal SceneNode _hudTsfm = null!;

    protected override void Awake()
    {
        _container.SetActive(true);
        _startBtn.OnClick += OnStartBtnClick;
        _hudTsfm.SetActive(false);
    }

    protected override void Update()
    {
        var input = Scene.Input;
        if (_container.ActiveSelf && (TapKeys.IsConfirm(input) || input.IsKeyPressed(Key.Space)))
            _startBtn.Click();
    }

    private void OnStartBtnClick()
    {
        SoundPresenter.Instance?.PlayBtn();
        ModelPresenter.Instance?.StartGame();
        _container.SetActive(false);
        _hudTsfm.SetActive(true);
    }
}
