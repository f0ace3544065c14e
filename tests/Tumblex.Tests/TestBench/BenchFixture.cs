using System.Globalization;
using Pellix.Tumblex;
using Pellix.Tumblex.Test;

namespace Pellix.Tests.TestBench;

/// <summary>A bench scene in a headless host, reading its shapes from a temporary assets folder.</summary>
internal sealed class BenchFixture : IDisposable
{
    /// <param name="assetsFolder">Where the level files are; by default a fresh folder of the fixture's own.</param>
    public BenchFixture(string? assetsFolder = null)
    {
        Root = Directory.CreateTempSubdirectory("tumblex-bench-").FullName;
        AssetsFolder = assetsFolder ?? Path.Combine(Root, "assets");
        Directory.CreateDirectory(AssetsFolder);
        Host = new HeadlessHost(new Settings(Path.Combine(Root, "config")), new Resources(AssetsFolder));
    }

    public string Root { get; }
    public string AssetsFolder { get; }
    public HeadlessHost Host { get; }
    public Scene Scene => Host.Scene;
    public LoadJsons Loader => Scene.FindFirst<LoadJsons>()!;
    public TestUIPresenter Ui => Scene.FindFirst<TestUIPresenter>()!;

    /// <summary>The live bricks below "ModelParentGo".</summary>
    public SceneNode[] Bricks =>
        Scene.Roots.Where(n => n.Name == "ModelParentGo").SelectMany(p => p.Children).Where(c => c.IsAlive() && !c.DestroyPending).ToArray();

    public void WriteShape(string name, IEnumerable<(int X, int Y, int Z)> bricks)
    {
        var cells = bricks.ToList();
        var size = cells.Count == 0 ? Vec3.Zero
            : new Vec3(cells.Max(c => c.X) + 1, cells.Max(c => c.Y) + 1, cells.Max(c => c.Z) + 1);
        var blocks = string.Join(", ", cells.Select(c => $"{c.X}, {c.Y}, {c.Z}"));
        WriteFile($"shapes/{name}.json", $"{{\"Blocks\": [{blocks}], \"Center\": {V(size / 2)}, \"Size\": {V(size)}, \"Perfect\": {V(Vec3.Zero)}}}");
    }

    public void WriteNames(params string[] names) =>
        WriteFile("shapes/_names.json", "{\"ShapeNames\": [" + string.Join(", ", names.Select(n => $"\"{n}\"")) + "]}");

    public void WriteFile(string relativePath, string text)
    {
        var path = Path.Combine(AssetsFolder, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>A block of bricks, <paramref name="width"/> × <paramref name="height"/> × <paramref name="depth"/>, in y, x, z order.</summary>
    public static IEnumerable<(int, int, int)> Block(int width, int height, int depth) =>
        from y in Enumerable.Range(0, height)
        from x in Enumerable.Range(0, width)
        from z in Enumerable.Range(0, depth)
        select (x, y, z);

    /// <summary>Presses the primary pointer over a UI element in the next frame and runs that frame.</summary>
    public void Tap(Component element)
    {
        Host.PressNext(ViewportOf(element));
        Host.RunFrame();
    }

    public Vec2 ViewportOf(Component element) =>
        Scene.Input.ScreenToViewport(element.Node.GetComponent<UiRect>()!.ScreenRect.Center);

    /// <summary>Runs a frame, then frames until no model is being built.</summary>
    public void RunUntilBuilt()
    {
        Host.RunFrame();
        Assert.True(Host.RunUntil(() => !Loader.IsBuilding, 100), "the model build never ended");
    }

    public void Dispose()
    {
        Host.Dispose();
        Directory.Delete(Root, recursive: true);
    }

    private static string V(Vec3 v) => string.Create(CultureInfo.InvariantCulture, $"{{\"x\": {v.X}, \"y\": {v.Y}, \"z\": {v.Z}}}");
}
