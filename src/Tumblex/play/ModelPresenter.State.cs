namespace Pellix.Tumblex;

public partial class ModelPresenter
{
    internal ModelLoader _modelLoader = null!;
    internal SceneNode _platformTsfm = null!;
    internal Camera _camera = null!;
    internal SceneNode _successFireworks = null!;

    /// <summary>The bricks still standing: after a build, the model builder's own list object.</summary>
    public List<SceneNode> ModelCubes = [];
    public int CurrentTotalCubeCount;
    public Vec3 ModelSize;
    public Vec3 ModelCenter;
    public Vec3 PerfectPoint;
    public GameState CurrentGameState;
    public SceneNode? AimedCube;

    // Written whole by the strike worker and read once by the main thread: Volatile keeps each
    // store and load a single ordered reference publish, so a reader sees a complete list or the old one.
    private List<SceneNode>? _explodeCubes;
    private List<SceneNode>? _fallCubes;

    public List<SceneNode>? ExplodeCubes
    {
        get => Volatile.Read(ref _explodeCubes);
        set => Volatile.Write(ref _explodeCubes, value);
    }

    public List<SceneNode>? FallCubes
    {
        get => Volatile.Read(ref _fallCubes);
        set => Volatile.Write(ref _fallCubes, value);
    }

    public bool IsPerfect;
    // The controller's private fields (late tasks, perfect brick, level start time) live with its operations.
}
