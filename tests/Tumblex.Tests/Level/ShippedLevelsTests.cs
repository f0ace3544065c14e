/*
 * Holds the levels to three things: the level check finds no fault in them, a fresh build of the
 * sources gives the committed files, and the game's loader can build each one. The rebuild goes to
 * a temporary folder, so the repository is only read. The loader test runs one ModelLoader in a
 * headless host through the whole list and takes its results from two callbacks.
 */
using Pellix.Tumblex;
using Pellix.Tumblex.Tools;

namespace Pellix.Tests.Level;

/// <summary>The game's own levels, as they are copied beside the executable.</summary>
public class ShippedLevelsTests
{
    private static readonly string Assets = Path.Combine(AppContext.BaseDirectory, "assets");

    [Fact]
    public void The_shipped_levels_pass_the_check()
    {
        var check = LevelCheck.Run(Assets);
        Assert.Empty(check.Faults);
        // Whole big levels of three, and a colour row for each level.
        Assert.True(check.LevelCount >= 36 && check.LevelCount % 3 == 0 && check.ColorRowCount == check.LevelCount,
            $"{check.LevelCount} levels, {check.ColorRowCount} colour rows");
    }

    [Fact]
    public void The_shipped_level_files_are_the_ones_the_sources_build()
    {
        var repository = AppContext.BaseDirectory;
        // Climbs from the test's output folder to the one with the solution file. GetDirectoryName
        // gives null above the root, which ends the search with an exception instead of an endless
        // loop.
        while (!File.Exists(Path.Combine(repository, "Tumblex.slnx")))
            repository = Path.GetDirectoryName(repository) ?? throw new InvalidOperationException("repository not found");
        var built = Directory.CreateTempSubdirectory("tumblex-built-").FullName;
        try
        {
            Assert.Equal(0, LevelsCommand.Build(Path.Combine(repository, "levels"), built));
            var committed = Path.Combine(repository, "src", "Tumblex", "assets");
            foreach (var file in Directory.GetFiles(built, "*.json", SearchOption.AllDirectories))
            {
                var relative = Path.GetRelativePath(built, file);
                // Compared as bytes, so a difference in formatting or line ends counts too.
                Assert.True(File.ReadAllBytes(file).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(committed, relative))),
                    $"{relative} is out of date: run levels build");
            }
            // The loop only goes from built files to committed ones. Equal counts also catch a
            // committed shape that no source builds any more.
            Assert.Equal(Directory.GetFiles(Path.Combine(built, "shapes")).Length, Directory.GetFiles(Path.Combine(committed, "shapes")).Length);
        }
        finally
        {
            Directory.Delete(built, recursive: true);
        }
    }

    [Fact]
    public void Every_shipped_level_builds_in_the_game_with_its_perfect_brick()
    {
        using var folder = new TempFolder("tumblex-shipped-");
        using var host = new HeadlessHost(new Settings(folder.Path));
        BrickTemplate.Register(host.Scene);
        var loader = host.Scene.CreateNode("Loader").AddComponent<ModelLoader>();
        loader._cubeMat = new Material("Lit/DiffuseWithGradientColor");
        Vec3 perfect = default;
        List<SceneNode>? delivered = null;
        // Both callbacks must be in place before the first CreateModel, as the loop below reads
        // nothing but what they store.
        loader.OnModelSizeCenter = (_, _, p) => perfect = p;
        loader.OnModelCubes = cubes => delivered = cubes;

        // Started before the lists are read, so an error logged there fails the test as well.
        using var log = Log.StartCapture();
        loader.InitModelShape();
        loader.InitModelColors();
        for (var i = 0; i < loader.ShapeNames!.Length; i++)
        {
            // Without this reset, RunUntil would be satisfied at once by the previous level's
            // bricks.
            delivered = null;
            loader.ClearModel();
            loader.ModelIndex = i;
            loader.CreateModel();
            // A giant waits on other threads (its file parsed, the collection between levels): frames in real time.
            Assert.True(host.RunUntil(() => delivered is not null, TimeSpan.FromSeconds(30)), loader.ShapeNames[i]);
            var blocks = host.Scene.Resources.LoadJson<JsonData>("shapes/" + loader.ShapeNames[i]).Blocks!;
            Assert.Equal(blocks.Length / 3, delivered!.Count);
            // A squared distance below 1e-10 means within 0.00001 units, which allows for float
            // rounding but not for a neighbouring brick.
            Assert.Contains(delivered, b => Vec3.DistanceSquared(b.Position, perfect) < 1e-10f);
        }
        Assert.DoesNotContain(log.Lines, l => l.Level == Log.Level.Error);
    }
}
