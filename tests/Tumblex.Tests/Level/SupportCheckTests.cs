using Pellix.Tumblex.Tools;

namespace Pellix.Tests.Level;

/// <summary>The level check's use of the game's support analysis, with the gap scan after the storey climb.</summary>
public class SupportCheckTests
{
    private static Cell[] C(params int[] xyz) =>
        Enumerable.Range(0, xyz.Length / 3).Select(k => new Cell(xyz[3 * k], xyz[3 * k + 1], xyz[3 * k + 2])).ToArray();

    public static TheoryData<string, int[], int[]> Models => new()
    {
        { "a brick above a gap", [0, 0, 0, 0, 2, 0], [0, 2, 0] },
        {
            "hanging chain with a brick beside its lowest link",
            [0, 0, 0, 0, 1, 0, 0, 2, 0, 0, 3, 0, 0, 4, 0, 1, 4, 0, 2, 4, 0, 2, 3, 0, 2, 2, 0, 3, 2, 0], []
        },
        { "a loose brick in the first storey", [0, 0, 0, 5, 1, 0], [5, 1, 0] },
        // The hanging pass never climbs: resting only on a hanging brick is no support.
        {
            "a brick on top of a hanging one",
            [0, 0, 0, 0, 1, 0, 0, 2, 0, 0, 3, 0, 1, 3, 0, 2, 3, 0, 2, 2, 0, 2, 1, 0, 3, 1, 0, 4, 1, 0, 4, 2, 0], [4, 2, 0]
        },
        // The storey climb never reaches the top of a model that floats; the gap scan does.
        { "nothing on the ground", [0, 2, 0, 0, 3, 0, 0, 4, 0], [0, 2, 0, 0, 3, 0, 0, 4, 0] },
        { "a repeated brick counts once", [0, 0, 0, 4, 1, 0, 4, 1, 0], [4, 1, 0] },
    };

    [Theory]
    [MemberData(nameof(Models))]
    public void Bricks_without_support_are_found(string model, int[] bricks, int[] unsupported)
    {
        _ = model;
        Assert.Equal(C(unsupported), SupportCheck.FindUnsupported(C(bricks)));
    }
}
