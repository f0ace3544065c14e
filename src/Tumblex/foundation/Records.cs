namespace Pellix.Tumblex;

/// <summary>Snapshot of one brick: its index in the brick list the snapshot was taken from, and its world position.</summary>
public class TsfmPosition
{
    public int TsfmIndex;
    public Vec3 Position;
}

/// <summary>The bricks a strike blows apart and the bricks it leaves to drop.</summary>
public class DroppedCubes
{
    public List<SceneNode>? ExplodeCubes;
    public List<SceneNode>? FallCubes;
}

/// <summary>The same two sets as snapshot records.</summary>
public class DroppedTsfmPositions
{
    public List<TsfmPosition>? ExplodeCubes;
    public List<TsfmPosition>? FallCubes;
}

/// <summary>A run of consecutive occupied grid cells along one axis, both ends inclusive.</summary>
public class IndexRecorder
{
    public int StartIndex;
    public int EndIndex;
}

/// <summary>Whether any brick sits at one grid cell along the axis being scanned.</summary>
public class IndexExistence
{
    public int Index;
    public bool IsExistent;
}
