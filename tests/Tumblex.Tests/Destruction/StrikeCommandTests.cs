/*
 * Runs the tools' strike command inside the test process and checks its exit code, the JSON it
 * prints and its error text. The constructor writes a shape list and one seven-brick shape to a
 * temporary assets folder, which Dispose removes. Run puts the command's name before the
 * arguments, and Positions turns a printed list into arrays, keeping its order for the comparison.
 */
using System.Text.Json;
using Pellix.Tumblex.Tools;

namespace Pellix.Tests.Destruction;

public sealed class StrikeCommandTests : IDisposable
{
    // Out of layer order on purpose: the bricks come in the order the game builds them.
    private const string Shape = "{\"Blocks\": [5,2,0, 0,3,0, 5,0,0, 6,2,0, 0,0,0, 2,1,0, 5,1,0], \"Size\": {\"x\": 7, \"y\": 4, \"z\": 1}}";
    private readonly string _assets = Directory.CreateTempSubdirectory("tumblex-strike-").FullName;

    /// <summary>
    /// The list also names "other", for which no file is written, so a run on "tower" must not
    /// depend on it.
    /// </summary>
    public StrikeCommandTests()
    {
        Directory.CreateDirectory(Path.Combine(_assets, "shapes"));
        File.WriteAllText(Path.Combine(_assets, "shapes", "_names.json"), "{\"ShapeNames\": [\"other\", \"tower\"]}");
        File.WriteAllText(Path.Combine(_assets, "shapes", "tower.json"), Shape);
    }

    public void Dispose() => Directory.Delete(_assets, recursive: true);

    private static (int Code, string Out, string Error) Run(params string[] args) => ToolConsole.Run(["strike", .. args]);

    private static float[][] Positions(JsonElement list) =>
        [.. list.EnumerateArray().Select(p => p.EnumerateArray().Select(c => c.GetSingle()).ToArray())];

    [Fact]
    public void A_strike_on_a_listed_shape_prints_both_sets_in_the_calculations_order()
    {
        // The box is a full size: 2,2,2 around (5, 0, 0) reaches one unit each way, taking y = 0
        // and 1 but not (5, 2, 0).
        var (code, output, _) = Run("tower", "--at", "5,0,0", "--box", "2,2,2", "--assets", _assets);

        Assert.Equal(0, code);
        using var json = JsonDocument.Parse(output);
        Assert.Equal([[5, 0, 0], [5, 1, 0]], Positions(json.RootElement.GetProperty("explode")));
        // Unsupported in its storey, then what lies above an empty layer, then what was above the box.
        Assert.Equal([[2, 1, 0], [0, 3, 0], [5, 2, 0], [6, 2, 0]], Positions(json.RootElement.GetProperty("fall")));
    }

    [Fact]
    public void A_shape_file_path_works_and_the_box_defaults_to_the_balls()
    {
        var (code, output, _) = Run(Path.Combine(_assets, "shapes", "tower.json"), "--at", "0,0,0");

        Assert.Equal(0, code);
        using var json = JsonDocument.Parse(output);
        // The default box (8, 16, 10) around (0, 0, 0) reaches x = 4; the column at x = 5 stands.
        Assert.Equal([[0, 0, 0], [2, 1, 0], [0, 3, 0]], Positions(json.RootElement.GetProperty("explode")));
        // (6, 2, 0) stays up because it touches the standing column at (5, 2, 0).
        Assert.Empty(Positions(json.RootElement.GetProperty("fall")));
    }

    /// <summary>
    /// Code 1 is for a well-formed request that names a missing brick or shape, code 2 for
    /// arguments that can't be read.
    /// </summary>
    [Theory]
    [InlineData(1, "no brick at (9, 9, 9)", "tower", "--at", "9,9,9")]
    [InlineData(1, "the shape list names no such shape", "castle", "--at", "0,0,0")]
    [InlineData(2, "--at takes X,Y,Z", "tower", "--at", "1,2")]
    [InlineData(2, "--box takes X,Y,Z", "tower", "--at", "0,0,0", "--box", "a,b,c")]
    [InlineData(2, "expected a shape and --at X,Y,Z", "tower")]
    public void Bad_requests_say_what_is_wrong_and_fail(int expectedCode, string message, params string[] args)
    {
        var (code, output, error) = Run([.. args, "--assets", _assets]);

        Assert.Equal(expectedCode, code);
        Assert.Contains(message, error);
        Assert.Empty(output);
    }
}
