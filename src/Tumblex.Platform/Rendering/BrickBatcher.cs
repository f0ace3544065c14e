namespace Pellix.Platform;

/// <summary>
/// Sorts the cube renderers of each frame into standing ones, merged per material into meshes of their
/// visible faces, and moving ones, drawn instanced. The merged meshes are rebuilt only when the standing
/// set changes: a cube moves, leaves, changes material, or a moved one has held still long enough to rejoin.
/// </summary>
internal sealed class BrickBatcher
{
    /// <summary>Frames a cube that moved must hold still before it rejoins a merged mesh.</summary>
    public const int RejoinAfterFrames = 30;

    private readonly List<MeshRenderer> _standing = [];
    private int _mergedCount;

    /// <summary>Goes up with every rebuild of the merged meshes.</summary>
    public int Build { get; private set; }

    /// <summary>The merged faces of the standing cubes, per material, as of <see cref="Build"/>.</summary>
    public Dictionary<Material, List<BrickMesh.Chunk>> Merged { get; } = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// World matrices (row vectors) of this frame's moving cubes, per material. Their last column, unused by a
    /// placement, carries the cube's own colour: (r, g, b, 0), or (0, 0, 0, 1) where the gradient shows.
    /// </summary>
    public Dictionary<Material, List<Matrix4x4>> Moving { get; } = new(ReferenceEqualityComparer.Instance);

    /// <summary>Sorts this frame's opaque cube renderers; true when the merged meshes were rebuilt.</summary>
    public bool Update(List<MeshRenderer> cubes)
    {
        foreach (var list in Moving.Values)
            list.Clear();
        _standing.Clear();
        var changed = false;
        var stillMerged = 0;
        foreach (var r in cubes)
        {
            var version = r.Node.TransformVersion;
            if (r.SeenTransformVersion == -1)
                r.StillFrames = RejoinAfterFrames; // placed once and left alone: stands at once
            else if (version != r.SeenTransformVersion)
                r.StillFrames = 0;
            else if (r.StillFrames < RejoinAfterFrames)
                r.StillFrames++;
            r.SeenTransformVersion = version;

            var material = r.Material!;
            if (r.StillFrames >= RejoinAfterFrames)
            {
                _standing.Add(r);
                if (r.MergedBuild == Build && Build > 0 && ReferenceEquals(r.MergedMaterial, material) && r.MergedColor == r.OwnColor)
                    stillMerged++;
                else
                    changed = true;
            }
            else
            {
                if (!Moving.TryGetValue(material, out var list))
                    Moving[material] = list = [];
                list.Add(WithColor(r.Node.WorldMatrix, r.OwnColor));
            }
        }
        // Fewer merged cubes still standing than were built: some left, moved or were switched off.
        if (!changed && stillMerged == _mergedCount)
            return false;
        Rebuild();
        return true;
    }

    internal static Matrix4x4 WithColor(Matrix4x4 world, Rgba? own)
    {
        if (own is { } c)
            (world.M14, world.M24, world.M34, world.M44) = (c.R, c.G, c.B, 0);
        return world;
    }

    private void Rebuild()
    {
        Build++;
        Merged.Clear();
        var placed = new (Matrix4x4 World, BrickMesh.Int3? Cell, uint Color)[_standing.Count];
        var cells = new List<BrickMesh.Int3>(_standing.Count);
        for (var i = 0; i < _standing.Count; i++)
        {
            var world = _standing[i].Node.WorldMatrix;
            placed[i] = (world, BrickMesh.GridCell(world), BrickMesh.Pack(_standing[i].OwnColor));
            if (placed[i].Cell is { } cell)
                cells.Add(cell);
        }
        var occupied = new GridOccupancy(cells);
        var byMaterial = new Dictionary<Material, List<(Matrix4x4, BrickMesh.Int3?, uint)>>(ReferenceEqualityComparer.Instance);
        for (var i = 0; i < _standing.Count; i++)
        {
            var r = _standing[i];
            r.MergedBuild = Build;
            r.MergedMaterial = r.Material;
            r.MergedColor = r.OwnColor;
            if (!byMaterial.TryGetValue(r.Material!, out var list))
                byMaterial[r.Material!] = list = [];
            list.Add(placed[i]);
        }
        foreach (var (material, list) in byMaterial)
            Merged[material] = BrickMesh.Build(list, occupied);
        _mergedCount = _standing.Count;
        foreach (var empty in Moving.Where(kv => kv.Value.Count == 0).Select(kv => kv.Key).ToArray())
            Moving.Remove(empty);
    }
}
