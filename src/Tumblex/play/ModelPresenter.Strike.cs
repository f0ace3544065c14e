using Pellix.Tools;

namespace Pellix.Tumblex;

// What the controller does with an aim report: the perfect test, the brick search, the dispatch and the miss.
public partial class ModelPresenter
{
    private const string BrickTag = "Brick";

    private void OnAimedAtViewport(Vec2[] viewPoints)
    {
        IsPerfect = false;
        // Only the first point can be perfect, and its ray goes through the UI camera instead of
        // the level's.
        if (viewPoints.Length > 0 && _perfectCubeTsfm.IsAlive()
            && Scene.Physics.Raycast(UIPresenter.Instance!.UICamera, viewPoints[0], out _, RayLength, PerfectMask))
        {
            IsPerfect = true;
            AddBallCount();
            AimAtPerfect(_perfectCubeTsfm!);
            return;
        }
        for (var i = 0; i < viewPoints.Length; i++)
        {
            var hits = Scene.Physics.RaycastAll(_camera, viewPoints[i], RayLength, BuildingMask);
            SceneNode? candidate = null;
            // The lowest Z is the front, the side the aim marker stands on.
            foreach (var hit in hits)
                if (candidate is null || hit.Node.Position.Z < candidate.Position.Z)
                    candidate = hit.Node;
            // Only the front hit counts: when it is no brick, one behind it is not taken and the
            // next point is tried.
            if (candidate is null || candidate.Tag != BrickTag)
                continue;
            Log.Info("Target:" + candidate.Name);
            AddBallCount();
            AimAtFrontCube(candidate);
            return;
        }
        OnHitFaild();
    }

    private void AimAtFrontCube(SceneNode innerCube)
    {
        var p = innerCube.Position;
        var ui = UIPresenter.Instance!;
        ui.SetAimAt(AimMarkerPoint(p));
        ui.StopTargetView();
        var savedModelCubes = new List<SceneNode>(ModelCubes);
        var calculation = CalculationThread.Instance;
        // The last strike's worker stops before its lists are cleared, so the ball only ever sees this strike's.
        calculation.StopThread();
        ExplodeCubes = null;
        FallCubes = null;
        calculation.GetCubes(p, BallView.Instance!.CollideBoxRange, ModelCubes,
            explode => ExplodeCubes = calculation.GetTransforms(explode, savedModelCubes),
            fall => FallCubes = calculation.GetTransforms(fall, savedModelCubes));
        CameraPresenter.Instance!.Move2Boom(ChainPresenter.Instance!.DropBall);
        ChainPresenter.Instance!.SetChainPosWithBall(p, 0);
        BallView.Instance!.SetCVollideAvailable(true);
        _judged = false;
        AimedCube = innerCube;
    }

    private void AimAtPerfect(SceneNode perfectTsfm)
    {
        var p = perfectTsfm.Position;
        var ui = UIPresenter.Instance!;
        ui.SetAimAt(AimMarkerPoint(p));
        ui.StopTargetView();
        CalculationThread.Instance.StopThread();
        ExplodeCubes = null;
        FallCubes = null;
        CameraPresenter.Instance!.Move2Boom(() =>
        {
            ExplodeCubes = new List<SceneNode>(ModelCubes);
            FallCubes = [];
            ChainPresenter.Instance!.DropBall();
        });
        ChainPresenter.Instance!.SetChainPosWithBall(p, 0);
        BallView.Instance!.SetCVollideAvailable(true);
        _judged = false;
        AimedCube = perfectTsfm;
    }

    /// <summary>
    /// In front of the aimed brick, on the camera's side, and in front of every standing brick straight ahead of it:
    /// a perfect brick at the back of a ridge would otherwise hide the marker inside the brick before it.
    /// </summary>
    private Vec3 AimMarkerPoint(Vec3 aimed)
    {
        var front = aimed.Z;
        foreach (var cube in ModelCubes)
        {
            var p = cube.Position;
            if (p.Z < front && MathF.Abs(p.X - aimed.X) < 0.01f && MathF.Abs(p.Y - aimed.Y) < 0.01f)
                front = p.Z;
        }
        return new Vec3(aimed.X, aimed.Y, front) + AimMarkerOffset;
    }

    private void OnHitFaild()
    {
        AimedCube = null;
        // An earlier strike's worker must not refill the lists after they are cleared.
        CalculationThread.Instance.StopThread();
        ExplodeCubes = null;
        FallCubes = null;
        AddBallCount();
        var balls = BallPresenter.Instance!;
        // With 9 of 10 balls used before, this miss makes it 10 and the level is lost.
        if (balls.BallTotalCount - balls.BallUsedCount < 1)
        {
            balls.BallUsedCount = balls.BallTotalCount;
            CurrentGameState = GameState.Failure;
        }
        var ui = UIPresenter.Instance!;
        ui.AimNull(CurrentGameState == GameState.Failure ? ui.ShowFailure : ui.RestartTargetView);
    }

    private void AddBallCount()
    {
        var balls = BallPresenter.Instance!;
        balls.BallUsedCount += 1;
        UIPresenter.Instance!.SetBallLeftCount(balls.BallTotalCount - balls.BallUsedCount);
    }
}
