namespace Pellix.Tumblex;

/// <summary>Opens one level at once, past the start screen: for level authors (the command line's level choice).</summary>
public class LevelOpener : Component
{
    internal int _levelIndex;

    protected override void Start()
    {
        if (Scene.FindFirst<StartView>() is { } start)
        {
            start._container.SetActive(false);
            start._hudTsfm.SetActive(true);
        }
        ModelPresenter.Instance!.StartGameAt(_levelIndex);
    }
}
