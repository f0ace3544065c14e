namespace Pellix.Tumblex;

/// <summary>How the autoplay bot chooses where to aim and how well it times its taps.</summary>
public enum AutoplaySkill
{
    /// <summary>The target whose ordinary strike brings down the most, tapped on time; never the perfect marker.</summary>
    Best,
    /// <summary><see cref="Best"/>, but the perfect marker whenever it is shown, tapped with a skilled player's timing error.</summary>
    Sharp,
    /// <summary>The brick seen nearest the middle of what stands, with a human's timing error.</summary>
    Casual,
    /// <summary>
    /// <see cref="Sharp"/>'s choice, the perfect marker whenever it is shown and otherwise the best target, but every tap
    /// carries a person's timing error.
    /// </summary>
    Human,
}

/// <summary>One level as the bot played it, from its set-up to its win or loss.</summary>
/// <param name="BallsUsed">Balls used in this small level (the ten of a big level serve all three).</param>
/// <param name="PerfectStrikes">Perfect strikes landed by an aim at the perfect marker.</param>
/// <param name="PerfectTries">Aims the bot took at the perfect marker.</param>
/// <param name="PerfectLucky">Perfect strikes landed by an aim at something else.</param>
public sealed record AutoplayLevel(int Index, string Name, int BallsUsed, int PerfectStrikes, int PerfectTries, int PerfectLucky, bool Won,
    int BricksLeft, int Frames);
