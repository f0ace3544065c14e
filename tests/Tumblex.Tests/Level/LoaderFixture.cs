using System.Globalization;
using Pellix.Tumblex;

namespace Pellix.Tests.Level;

/// <summary>A model loader in a headless scene, reading level files from a temporary assets folder.</summary>
internal sealed class LoaderFixture : IDisposable
{
    private readonly FrameAction _frameAction;

    /// <param name="settingsJson">The settings file as an earlier run left it, if any.</param>
    /// <param name="withBrickTemplate">Whether the scene knows the brick template, as the game's does.</param>
    public LoaderFixture(string? settingsJson = null, bool withBrickTemplate = true)
    {
        Root = Directory.CreateTempSubdirectory("tumblex-level-").FullName;
        Directory.CreateDirectory(AssetsFolder);
        Directory.CreateDirectory(SettingsFolder);
        if (settingsJson is not null)
            File.WriteAllText(Path.Combine(SettingsFolder, Settings.FileName), settingsJson);
        Host = new HeadlessHost(new Settings(SettingsFolder), new Resources(AssetsFolder));
        if (withBrickTemplate)
            BrickTemplate.Register(Host.Scene);
        var node = Host.Scene.CreateNode("Loader");
        Loader = node.AddComponent<ModelLoader>();
        Loader._cubeMat = BaseMaterial;
        _frameAction = node.AddComponent<FrameAction>();
        Loader.OnModelCubes = cubes => Delivered.Add((Host.Scene.Time.FrameCount, cubes, cubes.Count));
        Loader.OnModelError = Errors.Add;
    }

    public string Root { get; }
    public string AssetsFolder => Path.Combine(Root, "assets");
    public string SettingsFolder => Path.Combine(Root, "config");
    public HeadlessHost Host { get; }
    public ModelLoader Loader { get; }
    public Material BaseMaterial { get; } = new("Lit/DiffuseWithGradientColor");

    /// <summary>Each OnModelCubes call: the frame it came in, the list, and its length at that moment.</summary>
    public List<(int Frame, List<SceneNode> Cubes, int Count)> Delivered { get; } = [];

    public List<string> Errors { get; } = [];

    /// <summary>The live bricks below "ModelParentGo".</summary>
    public SceneNode[] Bricks =>
        Host.Scene.Roots.SelectMany(Descendants).Where(n => n.Name == "ModelParentGo")
            .SelectMany(p => p.Children).Where(c => c.IsAlive()).ToArray();

    public void WriteFile(string relativePath, string text)
    {
        var path = Path.Combine(AssetsFolder, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    public void WriteNames(params string[] names) =>
        WriteFile("shapes/_names.json", "{\"ShapeNames\": [" + string.Join(", ", names.Select(n => $"\"{n}\"")) + "]}");

    public void WriteShape(string name, int[] blocks, Vec3 size = default, Vec3 center = default, Vec3 perfect = default) =>
        WriteFile($"shapes/{name}.json",
            $"{{\"Blocks\": [{string.Join(", ", blocks)}], \"Center\": {V(center)}, \"Size\": {V(size)}, \"Perfect\": {V(perfect)}}}");

    public void WriteColors(params (Vec3 Bottom, Vec3 Top)[] rows) =>
        WriteFile("Colors/Colors.json",
            "[" + string.Join(", ", rows.Select(r => $"{{\"Color0\": {V(r.Bottom)}, \"Color1\": {V(r.Top)}}}")) + "]");

    /// <summary>A list of <paramref name="count"/> one-brick levels and one colour row, read in.</summary>
    public void StartWithLevels(int count)
    {
        var names = Enumerable.Range(0, count).Select(i => "level" + i).ToArray();
        foreach (var name in names)
            WriteShape(name, [0, 0, 0]);
        WriteNames(names);
        WriteColors((new Vec3(10, 20, 30), new Vec3(200, 210, 220)));
        Start();
    }

    public void Start()
    {
        Loader.InitModelShape();
        Loader.InitModelColors();
    }

    /// <summary>Runs one frame and calls <paramref name="action"/> from inside it, in the Update phase.</summary>
    public void RunFrameCalling(Action action)
    {
        _frameAction.Pending = action;
        Host.RunFrame();
    }

    public void Dispose()
    {
        Host.Dispose();
        Directory.Delete(Root, recursive: true);
    }

    private static IEnumerable<SceneNode> Descendants(SceneNode node) => node.Children.SelectMany(Descendants).Prepend(node);

    private static string V(Vec3 v) => string.Create(CultureInfo.InvariantCulture, $"{{\"x\": {v.X}, \"y\": {v.Y}, \"z\": {v.Z}}}");

    private sealed class FrameAction : Component
    {
        public Action? Pending;

        protected override void Update()
        {
            var action = Pending;
            Pending = null;
            action?.Invoke();
        }
    }
}
