using Pellix.Tools;

namespace Pellix.Tumblex;

/// <summary>Difficulty of the current big level: how fast the aim sweeps and how big a strike's box is.</summary>
public class LevelConfigs : Singleton<LevelConfigs>
{
    public float GetAimSpeedRate() => ModelLoader.Instance!.ModelBigLevelIndex switch
    {
        1 => 0.70f,
        2 => 0.74f,
        3 => 0.78f,
        4 => 0.82f,
        5 => 0.85f,
        6 => 0.88f,
        7 => 0.90f,
        8 => 0.92f,
        9 => 0.94f,
        10 => 0.96f,
        11 => 0.98f,
        12 => 1.00f,
        13 => 1.02f,
        _ => 1.04f,
    };

    public float GetCollideRangeRate() => CollideRangeRate(ModelLoader.Instance!.ModelBigLevelIndex);

    /// <summary>The strike box's scale for a big level (1-based): the first two get a larger box.</summary>
    public static float CollideRangeRate(int bigLevelIndex) => bigLevelIndex switch
    {
        1 or 2 => 2.0f,
        _ => 1.5f,
    };
}
