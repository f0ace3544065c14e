namespace Pellix.Tumblex;

/// <summary>Outcome of the latest strike, read by the end-of-strike decision.</summary>
public enum GameState
{
    None = 0,
    Success = 1,
    Failure = 2,
    Retry = 3,
}
