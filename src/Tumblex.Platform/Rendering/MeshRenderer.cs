namespace Pellix.Platform;

/// <summary>The built-in meshes. Quad: 1 × 1 in the local xy plane, facing −z. ChainLink: an oval ring in the
/// local xy plane, 0.5 wide and 1 long along y, wire 0.1 thick.</summary>
public enum MeshKind
{
    Cube,
    Sphere,
    Quad,
    ChainLink,
}

/// <summary>
/// Draws a built-in mesh at its node's placement with a material. Renderers share a material until
/// <see cref="InstanceMaterial"/> gives one its own copy. Cubes sharing a material are drawn in batches.
/// </summary>
public sealed class MeshRenderer : Component
{
    private Material? _material;
    private bool _ownsMaterial;

    public MeshKind Mesh { get; set; } = MeshKind.Cube;

    public Material? Material
    {
        get => _material;
        set
        {
            _material = value;
            _ownsMaterial = false;
        }
    }

    /// <summary>This renderer's own copy of its material, made on first use; changing it changes only this renderer.</summary>
    public Material InstanceMaterial
    {
        get
        {
            if (!_ownsMaterial)
            {
                _material = _material?.Copy() ?? new Material(Shaders.Lit);
                _ownsMaterial = true;
            }
            return _material!;
        }
    }

    /// <summary>
    /// A colour of this cube's own, drawn in place of its gradient material's gradient (light and brick borders
    /// as before); null shows the gradient. Cubes sharing a material still merge into one mesh, each in its colour.
    /// </summary>
    public Rgba? OwnColor { get; set; }

    // Batching state, kept by the drawing code: the placement last seen, how many frames it has held
    // still, and the merged mesh (build number and material) that holds this cube's faces.
    internal int SeenTransformVersion = -1;
    internal int StillFrames;
    internal int MergedBuild;
    internal Material? MergedMaterial;
    internal Rgba? MergedColor;
}
