using System.Globalization;

namespace Pellix.Tumblex;

/// <summary>
/// The screen of a level that cannot be built: which level, what is wrong, and a button on to the next level,
/// so a broken level file never leaves the player on an endless build.
/// </summary>
public class LevelErrorView : Component
{
    internal UiText _messageText = null!;
    internal SceneNode _nextButton = null!;

    /// <summary>What the screen says now; empty while hidden.</summary>
    public string Message => Node.ActiveSelf ? _messageText.Text : "";

    protected override void Awake()
    {
        _nextButton.GetComponent<UiButton>()!.OnClick += () => ModelPresenter.Instance!.SkipBrokenLevel();
        Node.SetActive(false);
    }

    public void Show(string gameLevel, string shapeName, string error, bool canGoOn)
    {
        _messageText.Text = string.Create(CultureInfo.InvariantCulture,
            $"Level {gameLevel} (\"{shapeName}\") could not be built.\n\n{error}");
        _nextButton.SetActive(canGoOn);
        Node.SetActive(true);
    }

    public void Hide() => Node.SetActive(false);
}
