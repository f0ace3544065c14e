namespace Pellix.Tumblex;

/// <summary>The chain-link template: a steel oval ring, one unit long; links hang one unit apart.</summary>
public static class ChainLinkTemplate
{
    public const string Path = "Chain/ChainLink";

    private static readonly Rgba Steel = new(0.55f, 0.57f, 0.62f);

    public static void Register(Scene scene)
    {
        var material = new Material("Lit/Diffuse") { Color = Steel };
        scene.Templates.Register(Path, s =>
        {
            var link = s.CreateNode("ChainLink");
            link.AddComponent<MeshRenderer>().Mesh = MeshKind.ChainLink;
            link.GetComponent<MeshRenderer>()!.Material = material;
            return link;
        });
    }
}
