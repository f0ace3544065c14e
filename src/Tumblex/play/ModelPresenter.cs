using System.Collections;
using System.Globalization;
using Pellix.Tools;

namespace Pellix.Tumblex;

/// <summary>The level controller: sets up each level, dispatches strikes and decides how a level goes on.</summary>
public partial class ModelPresenter : Singleton<ModelPresenter>
{
    private const int BallsPerBigLevel = 10;
    private const float LateSeconds = 2;
    private const float RayLength = 1000;
    private const float PlatformY = -1.51f;
    /// <summary>The aim marker stands this far in front of its brick, on the camera's side.</summary>
    private static readonly Vec3 AimMarkerOffset = new(0, 0, -0.6f);
    /// <summary>Below this squared distance two points are the same place.</summary>
    private const float CoincideLimit = 9.99999944e-11f;
    private static readonly LayerMask PerfectMask = LayerMask.Of("Perfect");
    private static readonly LayerMask BuildingMask = LayerMask.Of("Building");

    /// <summary>
    /// How long, in real seconds, the level holds its judgement at the chain's return for a result the strike's worker
    /// is still working out; a result later still is carried out and judged when it comes.
    /// </summary>
    private const double LateResultPatience = 20;

    private FrameTask? _ctLateSuccess;
    private FrameTask? _ctLateFailure;
    private FrameTask? _ctJudgeWhenResultsIn;
    /// <summary>Whether the strike under way has been judged at the chain's return.</summary>
    private bool _judged;
    private SceneNode? _perfectCubeTsfm;
    private float _levelStartTime;

    /// <summary>The error screen of a level that cannot be built; set by the scene builder.</summary>
    internal LevelErrorView? _levelErrorView;

    protected override void Start()
    {
        UIPresenter.Instance!.OnAimedAtViewport = OnAimedAtViewport;
        _modelLoader.OnModelSizeCenter = OnModelSizeCenter;
        _modelLoader.OnModelCubes = OnModelCubes;
        _modelLoader.OnModelError = OnModelError;
        ChainPresenter.Instance!.OnRecycle += CheckFinish;
        _successFireworks.SetActive(false);
        // Before the first picture, so the start screen's preview never stalls on it: the engine and the brick
        // lists get the room of the largest level, so the first strike's mass release costs what later ones do and
        // no later level grows them.
        var largest = ModelLoader.CountLargestLevel(Scene.Resources);
        _modelLoader.ReserveBricks(largest);
        Scene.Physics.WarmUp(largest);
    }

    protected override void OnDestroy() => CalculationThread.Instance.StopThread();

    public void StartGame()
    {
        _modelLoader.InitModelShape();
        _modelLoader.InitModelColors();
        _modelLoader.ModelIndex = ModelLoader.SavedStartIndex(Scene.Settings, _modelLoader.ShapeNames!.Length);
        _modelLoader.InitModelBigLevelIndex();
        OptionView.Instance!.UpdateLevelDisplay(-1);
        ExecLevel();
    }

    /// <summary>
    /// Starts the game at any level, wrapped into the shape list like a saved index, without moving back to the first
    /// level of its big level: for level authors opening one level.
    /// </summary>
    public void StartGameAt(int levelIndex)
    {
        _modelLoader.InitModelShape();
        _modelLoader.InitModelColors();
        _modelLoader.ModelIndex = levelIndex;
        _modelLoader.InitModelBigLevelIndex();
        OptionView.Instance!.UpdateLevelDisplay(-1);
        ExecLevel();
    }

    public void ExecLevel()
    {
        ClearLevel();
        var configs = LevelConfigs.Instance!;
        var speedRate = configs.GetAimSpeedRate();
        var collideRangeRate = configs.GetCollideRangeRate();
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"ModelIndex->{_modelLoader.ModelIndex}  speedRate->{speedRate}  collideRangeRate->{collideRangeRate}"));
        TargetView.Instance!.SetSpeedRate_Duration(speedRate);
        BallView.Instance!.SetCollideBoxRange(collideRangeRate);
        AnalyticsStart();
        _modelLoader.CreateModel();
    }

    public void ClearLevel()
    {
        AimedCube = null;
        if (_ctJudgeWhenResultsIn is not null)
            StopTask(_ctJudgeWhenResultsIn);
        _judged = false;
        _perfectCubeTsfm = null;
        // The worker goes first, so no result of the old strike can land after the lists are cleared.
        CalculationThread.Instance.StopThread();
        ExplodeCubes = null;
        FallCubes = null;
        _successFireworks.SetActive(false);
        _levelErrorView?.Hide();
        UIPresenter.Instance!.StopAll();
        CameraPresenter.Instance!.StopAll();
        ChainPresenter.Instance!.StopAll();
        _modelLoader.ClearModel();
        SoundPresenter.Instance!.StopFireworks();
        BallView.Instance!.Reset();
        SetBallCount();
        IsPerfect = false;
        TargetView.Instance!.IsPerfectAvailable = true;
        CurrentGameState = GameState.None;
        // Between levels nothing moves: the one moment a full collection costs the player nothing. It runs once the
        // old bricks' bodies have left the physics engine too, while the next level builds.
        Scene.ReclaimMemory();
    }

    public void RetryLevel()
    {
        AnalyticsFinish("failed");
        if (_ctLateFailure is not null)
        {
            StopTask(_ctLateFailure);
            _ctLateFailure = null;
        }
        if (_ctLateSuccess is not null)
        {
            StopTask(_ctLateSuccess);
            _ctLateSuccess = null;
        }
        SoundPresenter.Instance!.StopFireworks();
        BallPresenter.Instance!.BallUsedCount = 0;
        _modelLoader.SetBaseIndex();
        Log.Info("RetryLevel ModelIndex->" + _modelLoader.ModelIndex.ToString(CultureInfo.InvariantCulture));
        _modelLoader.InitModelBigLevelIndex();
        OptionView.Instance!.UpdateLevelDisplay(-1);
        ExecLevel();
    }

    public void NextSmallLevel()
    {
        OptionView.Instance!.UpdateLevelDisplay(_modelLoader.ModelIndex);
        AnalyticsFinish("success");
        _modelLoader.ModelIndex = _modelLoader.ModelIndex + 1;
        ExecLevel();
    }

    public void NextLevel()
    {
        OptionView.Instance!.UpdateLevelDisplay(-1);
        BallPresenter.Instance!.BallUsedCount = 0;
        AnalyticsFinish("success");
        _modelLoader.ModelIndex = _modelLoader.ModelIndex + 1;
        ExecLevel();
    }

    /// <summary>The error screen's button: the level that could not be built is passed over for the next one.</summary>
    public void SkipBrokenLevel()
    {
        _modelLoader.ModelIndex = _modelLoader.ModelIndex + 1;
        _modelLoader.InitModelBigLevelIndex();
        OptionView.Instance!.UpdateLevelDisplay(-1);
        ExecLevel();
    }

    /// <summary>The level's judgement at the chain's return: after the strike's own, and after its results, while they come.</summary>
    public void CheckFinish()
    {
        if (BallView.Instance!.AwaitsResults)
            _ctJudgeWhenResultsIn = StartTask(IEJudgeWhenResultsIn());
        else
            Judge();
    }

    private IEnumerator IEJudgeWhenResultsIn()
    {
        var ball = BallView.Instance!;
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        while (ball.AwaitsResults && System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalSeconds < LateResultPatience)
            yield return Wait.NextFrame;
        if (ball.AwaitsResults)
            Log.Error($"ModelPresenter: the strike's worker has not handed over its lists {LateResultPatience:F0} s after the chain's return; the level goes on, and takes them when they come");
        Judge();
    }

    /// <summary>
    /// A result that came after the level was judged has been carried out: a level whose bricks are gone is won, even
    /// one judged lost or whose aim has come back.
    /// </summary>
    internal void JudgeLateResult()
    {
        if (!_judged || CurrentGameState != GameState.Success)
            return;
        if (_ctLateFailure is not null)
        {
            StopTask(_ctLateFailure);
            _ctLateFailure = null;
        }
        UIPresenter.Instance!.StopTargetView();
        UIPresenter.Instance!.HideComplete();
        Judge();
    }

    private void Judge()
    {
        _judged = true;
        switch (CurrentGameState)
        {
            case GameState.Failure:
                Log.Info("Failure");
                _ctLateFailure = StartTask(IELateFailure());
                break;
            case GameState.Success:
                SoundPresenter.Instance!.PlayFireworks();
                _successFireworks.SetActive(true);
                Log.Info("Success");
                var idx = _modelLoader.ModelIndex;
                _modelLoader.SaveModelIndex(idx);
                _ctLateSuccess = StartTask(idx % 3 == 2 ? IELateShowSuccess() : IELateNextSmallLevel());
                break;
            default:
                UIPresenter.Instance!.StartTargetView();
                break;
        }
    }

    private void SetBallCount()
    {
        var balls = BallPresenter.Instance!;
        balls.BallTotalCount = BallsPerBigLevel;
        UIPresenter.Instance!.SetBallLeftCount(balls.BallTotalCount - balls.BallUsedCount);
    }

    private void OnModelSizeCenter(Vec3 size, Vec3 center, Vec3 perfect)
    {
        ModelSize = size;
        ModelCenter = size * 0.5f;
        PerfectPoint = perfect;
        _successFireworks.Position = new Vec3(ModelCenter.X, 0, ModelCenter.Z);
        Effects.FitFireworks(_successFireworks, size);
        SetCameraAndChain();
    }

    private void SetCameraAndChain()
    {
        var camera = CameraPresenter.Instance!;
        camera.InitCenterZDistance(ModelCenter);
        camera.SetCameraRot();
        camera.CameraEntranceMove2Start();
        var w = camera.GetScreenWidth();
        _platformTsfm.Position = new Vec3(ModelCenter.X, PlatformY, ModelCenter.Z);
        _platformTsfm.LocalScale = new Vec3(w, 2, w);
        var h = camera.GetScreenMovedHeight(ModelCenter);
        var length = (int)MathF.Round(h + ModelCenter.Y, MidpointRounding.ToEven);
        ChainPresenter.Instance!.CreateChain(length, ModelCenter);
    }

    private void OnModelCubes(List<SceneNode> cubes)
    {
        ModelCubes = cubes;
        CurrentTotalCubeCount = cubes.Count;
        // While the level loads, not in the frame of its first strike.
        CalculationThread.Instance.ReserveSnapshot(cubes.Count);
        OnLoadComplete();
    }

    private void OnLoadComplete()
    {
        SceneNode? perfectCube = null;
        foreach (var cube in ModelCubes)
            if (Vec3.DistanceSquared(cube.Position, PerfectPoint) < CoincideLimit)
            {
                perfectCube = cube;
                break;
            }
        if (perfectCube is not null)
        {
            _perfectCubeTsfm = perfectCube;
            perfectCube.AddComponent<PerfectCubeView>();
            Log.Info("PerfectCube->" + perfectCube.Name);
        }
        else
        {
            // An old level's brick must never stand in for this level's perfect point.
            _perfectCubeTsfm = null;
            TargetView.Instance!.IsPerfectAvailable = false;
            Log.Error("no brick stands on the perfect point " + PerfectPoint + "; this level has no perfect strike");
        }
        var balls = BallPresenter.Instance!;
        if (balls.BallLeftCount <= 0)
        {
            // The last ball won the previous small level: nothing is left to play this one with.
            balls.BallUsedCount = balls.BallTotalCount;
            CurrentGameState = GameState.Failure;
            UIPresenter.Instance!.SetBallLeftCount(0);
            Log.Info("Failure");
            UIPresenter.Instance!.ShowFailure();
            return;
        }
        UIPresenter.Instance!.StartTargetView();
        TargetView.Instance!.ShowPerfectAim();
    }

    /// <summary>A level that cannot be built shows what went wrong and a way on, instead of building for ever.</summary>
    private void OnModelError(string message)
    {
        var names = _modelLoader.ShapeNames;
        var index = _modelLoader.ModelIndex;
        var name = names is { Length: > 0 } ? names[index] : "(no levels)";
        Log.Error($"level {GameLevel()} \"{name}\" cannot be built: {message}");
        _levelErrorView?.Show(GameLevel(), name, message, canGoOn: names is { Length: > 1 });
    }

    private IEnumerator IELateFailure()
    {
        yield return Wait.Seconds(LateSeconds);
        UIPresenter.Instance!.ShowFailure();
    }

    private IEnumerator IELateNextSmallLevel()
    {
        OptionView.Instance!.UpdateLevelDisplay(_modelLoader.ModelIndex);
        yield return Wait.Seconds(LateSeconds);
        Log.Info("Next Small Level");
        NextSmallLevel();
    }

    private IEnumerator IELateShowSuccess()
    {
        OptionView.Instance!.UpdateLevelDisplay(_modelLoader.ModelIndex);
        _modelLoader.ModelBigLevelIndex += 1;
        yield return Wait.Seconds(LateSeconds);
        UIPresenter.Instance!.ShowSuccess();
    }

    private void AnalyticsStart()
    {
        _levelStartTime = Time.GameTime;
        SDKManager.Instance!.AnalyticsStart(GameLevel());
    }

    private void AnalyticsFinish(string status) =>
        SDKManager.Instance!.AnalyticsFinish(status, Time.GameTime - _levelStartTime, GameLevel());

    /// <summary>The stage as analytics and players read it: big level, then small level ("11", "23", "112").</summary>
    private string GameLevel()
    {
        var index = _modelLoader.ModelIndex;
        return string.Create(CultureInfo.InvariantCulture, $"{index / 3 + 1}{index % 3 + 1}");
    }
}
