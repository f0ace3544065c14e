namespace Pellix.Platform;

/// <summary>The built-in meshes.</summary>
public enum MeshKind
{
    Cube,
    Sphere,
    Quad,
    ChainLink,
}

/// <summary>Draws a built-in mesh at its node's placement with a material.</summary>
public sealed class MeshRenderer : Component
{
    public MeshKind Mesh { get; set; } = MeshKind.Cube;
    public Material? Material { get; set; }
}
