namespace Pellix.Tumblex;

/// <summary>One hook per game phase for a visual state-machine graph; the level flow does not depend on them.</summary>
public class GameFSMController : Component
{
    public void Init() => Log.Info("Game Init");

    public void GameStart() { }

    public void CreateModel() { }

    public void MoveStartCamera() { }

    public void CheckBallLeft() { }

    public void AimAt() { }

    public void Missed() { }

    public void AimAtModel() { }

    public void AimAtPerfect() { }

    public void MoveExplodeCamera() { }

    public void CalculateBoom() { }

    public void DropBall() { }

    public void ExecExplode() { }

    public void CheckBrickFinished() { }

    public void RecycleBall() { }

    public void MoveOriginCamera() { }

    public void Fireworks() { }

    public void Success() { }

    public void Fail() { }

    public void RetryLevel() { }

    public void NextLevel() { }

    public void ClearLevel() { }
}
