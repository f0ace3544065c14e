/*
 * Creates the shared GPU objects once, in the constructor, and hands them out by key: programs by
 * shader name and instancing flag, meshes and sprites by kind. To draw, ProgramFor picks a
 * Program, Apply writes a material's values to its uniforms, and its Raylib material goes with the
 * mesh. The static Upload methods turn shape data or brick chunks into Raylib meshes that belong
 * to the caller; the constructor keeps its own in the mesh table. Dispose releases the tables'
 * contents, and the font only if it was loaded here.
 */
using System.Runtime.InteropServices;
using Raylib_cs;
using RlMaterial = Raylib_cs.Material;

namespace Pellix.Platform;

/// <summary>What drawing needs on the GPU: shader programs, the built-in meshes, sprite textures and the font. Made after the window opened.</summary>
internal sealed unsafe class GpuResources : IDisposable
{
    /// <summary>Font files tried in order; relative ones below the usual font folders.</summary>
    private static readonly string[] FontFiles =
    [
        Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "DejaVuSans.ttf"),
        "truetype/dejavu/DejaVuSans.ttf", "dejavu-sans-fonts/DejaVuSans.ttf", "dejavu/DejaVuSans.ttf", "TTF/DejaVuSans.ttf",
    ];

    private static readonly string[] FontFolders = ["/usr/share/fonts", "/usr/local/share/fonts"];

    private readonly Dictionary<(string Name, bool Instanced), Program> _programs = [];
    private readonly Dictionary<MeshKind, Mesh> _meshes = [];
    private readonly Dictionary<SpriteKind, Texture2D> _sprites = [];
    /// <summary>
    /// Shader names already reported, so that an unknown one is logged once and not at each lookup.
    /// </summary>
    private readonly HashSet<string> _unknownShaders = [];
    /// <summary>
    /// False when Font is Raylib's built-in font, which belongs to Raylib and must not be unloaded
    /// in Dispose.
    /// </summary>
    private readonly bool _ownsFont;

    public GpuResources()
    {
        // Three names, each plain and instanced, make six programs; ProgramFor maps other names to
        // Lit, so its lookup finds an entry.
        foreach (var name in new[] { Shaders.Gradient, Shaders.Lit, Shaders.Unlit })
            foreach (var instanced in new[] { false, true })
                _programs[(name, instanced)] = new Program(name, instanced);

        _meshes[MeshKind.Cube] = Upload(MeshShapes.Cube());
        _meshes[MeshKind.Sphere] = Raylib.GenMeshSphere(0.5f, 16, 24);
        _meshes[MeshKind.Quad] = Upload(MeshShapes.Quad());
        _meshes[MeshKind.ChainLink] = Upload(MeshShapes.ChainLink());

        // Goes through the whole enum, so a new SpriteKind gets a texture without a change here.
        foreach (var kind in Enum.GetValues<SpriteKind>())
            _sprites[kind] = SpriteTexture(kind);

        var fontPath = FindFont();
        if (fontPath is not null)
        {
            // Code points 32 to 255, which is 224 of them: ASCII from the space on, and Latin-1.
            // Characters beyond these get no glyph in the loaded font.
            var codepoints = Enumerable.Range(32, 224).ToArray();
            Font = Raylib.LoadFontEx(fontPath, 64, codepoints, codepoints.Length);
            // Raylib can answer a failed load with its default font, which is valid too, so the
            // texture ids are compared to tell the two apart.
            _ownsFont = Raylib.IsFontValid(Font) && Font.Texture.Id != Raylib.GetFontDefault().Texture.Id;
        }
        if (_ownsFont)
        {
            // Trilinear filtering blends between mipmap levels, so these are generated first. The
            // call updates the texture struct it is given, so the changed copy is stored back into
            // Font.
            var texture = Font.Texture;
            Raylib.GenTextureMipmaps(ref texture);
            Font.Texture = texture;
            Raylib.SetTextureFilter(Font.Texture, TextureFilter.Trilinear);
        }
        else
        {
            Log.Info("no TrueType font found; text uses the built-in font");
            Font = Raylib.GetFontDefault();
        }
    }

    public Font Font;

    public Mesh Mesh(MeshKind kind) => _meshes[kind];

    public Texture2D Sprite(SpriteKind kind) => _sprites[kind];

    /// <summary>The program for a material's shader name; names without a built-in shader draw lit in their colour.</summary>
    public Program ProgramFor(Material material, bool instanced)
    {
        var name = material.ShaderName;
        if (name is not (Shaders.Gradient or Shaders.Lit or Shaders.Unlit))
        {
            if (_unknownShaders.Add(name))
                Log.Info($"no shader \"{name}\"; drawing it as \"{Shaders.Lit}\"");
            name = Shaders.Lit;
        }
        return _programs[(name, instanced)];
    }

    /// <summary>
    /// Positions hold three floats per vertex and indices three per triangle: 12 floats and 6
    /// indices make 4 vertices and 2 triangles. The arrays are copied because the mesh keeps
    /// pointers to them until it is unloaded.
    /// </summary>
    public static Mesh Upload(MeshShapes.Data data)
    {
        var mesh = new Mesh { VertexCount = data.Positions.Length / 3, TriangleCount = data.Indices.Length / 3 };
        mesh.Vertices = Copy(data.Positions);
        mesh.Normals = Copy(data.Normals);
        // Edge coordinates travel in the tangent slot, which also has four floats per vertex.
        // Without them the pointer stays null and no tangents are uploaded.
        if (data.EdgeCoords is not null)
            mesh.Tangents = Copy<float>(data.EdgeCoords);
        mesh.Indices = Copy(data.Indices);
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>
    /// Each rectangle has 4 vertices and 2 triangles. A full chunk of 16,383 rectangles has 65,532
    /// vertices, which 16-bit indices can still address.
    /// </summary>
    public static Mesh Upload(BrickMesh.Chunk chunk)
    {
        var mesh = new Mesh { VertexCount = chunk.VertexCount, TriangleCount = chunk.FaceCount * 2 };
        mesh.Vertices = Copy(chunk.Positions);
        mesh.Normals = Copy(chunk.Normals);
        mesh.Tangents = Copy(chunk.EdgeCoords);
        mesh.Colors = Copy(chunk.Colors);
        mesh.Indices = Copy(chunk.Indices);
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    // Raylib frees a mesh's arrays itself when it is unloaded, so they come from its allocator.
    private static T* Copy<T>(ReadOnlySpan<T> source) where T : unmanaged
    {
        var target = (T*)Raylib.MemAlloc((uint)(source.Length * sizeof(T)));
        source.CopyTo(new Span<T>(target, source.Length));
        return target;
    }

    /// <summary>
    /// File order outranks folder order: a relative name is tried in each folder before the next
    /// name gets its turn. Null means that none exists, and the constructor then falls back to the
    /// built-in font.
    /// </summary>
    private static string? FindFont()
    {
        foreach (var file in FontFiles)
        {
            if (Path.IsPathRooted(file))
            {
                if (File.Exists(file))
                    return file;
                continue;
            }
            foreach (var folder in FontFolders)
                if (File.Exists(Path.Combine(folder, file)))
                    return Path.Combine(folder, file);
        }
        return null;
    }

    /// <summary>
    /// Pixels are white with the coverage in alpha, so a tint colour sets the sprite's colour.
    /// Adding 0.5 samples each pixel at its centre.
    /// </summary>
    private static Texture2D SpriteTexture(SpriteKind kind)
    {
        const int size = 128;
        var pixels = new Color[size * size];
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
                pixels[y * size + x] = new Color(255, 255, 255, (int)(255 * SpriteCoverage(kind, x + 0.5f, y + 0.5f, size)));
        // The image points straight into the managed array, so the array stays pinned until the
        // upload and must not be passed to UnloadImage, which would free it as native memory.
        var handle = GCHandle.Alloc(pixels, GCHandleType.Pinned);
        try
        {
            var image = new Image
            {
                Data = (void*)handle.AddrOfPinnedObject(), Width = size, Height = size, Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            var texture = Raylib.LoadTextureFromImage(image);
            Raylib.GenTextureMipmaps(ref texture);
            Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
            return texture;
        }
        finally
        {
            handle.Free();
        }
    }

    /// <summary>How much of the pixel centred at (x, y) the shape covers, with a one-pixel soft edge.</summary>
    internal static float SpriteCoverage(SpriteKind kind, float x, float y, int size)
    {
        var half = size / 2f;
        float distance; // signed distance to the edge, negative inside
        switch (kind)
        {
            // The radius is one pixel short of the half size, so the soft edge fits inside the
            // texture: 63 for a size of 128.
            case SpriteKind.Circle:
                distance = Vec2.Distance(new Vec2(x, y), new Vec2(half)) - (half - 1);
                break;
            case SpriteKind.Ring:
                // The band's middle line lies half a thickness inside the circle's edge, so both
                // shapes share an outer radius. For size 128 the band is about 9.1 wide and runs
                // from about 53.9 to 63.
                var thickness = half / 7;
                var middle = half - 1 - thickness / 2;
                distance = MathF.Abs(Vec2.Distance(new Vec2(x, y), new Vec2(half)) - middle) - thickness / 2;
                break;
            case SpriteKind.Rounded:
                // q is how far the point lies beyond an inner box that is the shape shrunk by the
                // corner radius. For size 128 the radius is 32 and the box's half side 31; at
                // (127, 64) q is (32, -31), so the distance is 32 + 0 - 32 = 0, right on the edge.
                var radius = size / 4f;
                var q = Vec2.Abs(new Vec2(x, y) - new Vec2(half)) - new Vec2(half - 1 - radius);
                distance = Vec2.Max(q, Vec2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - radius;
                break;
            // Kinds without a case of their own fill the whole square.
            default:
                return 1;
        }
        // Half a pixel inside the edge gives 1, on the edge 0.5, half a pixel outside 0.
        return Math.Clamp(0.5f - distance, 0, 1);
    }

    /// <summary>
    /// The unload calls free GPU objects, so this has to run while the window's graphics context
    /// still exists.
    /// </summary>
    public void Dispose()
    {
        foreach (var program in _programs.Values)
            program.Dispose();
        foreach (var mesh in _meshes.Values)
            Raylib.UnloadMesh(mesh);
        foreach (var texture in _sprites.Values)
            Raylib.UnloadTexture(texture);
        if (_ownsFont)
            Raylib.UnloadFont(Font);
    }

    /// <summary>A compiled shader with its uniform locations and a Raylib material to draw meshes with.</summary>
    internal sealed class Program : IDisposable
    {
        /// <summary>
        /// Uniform locations; -1 marks a uniform that this shader lacks, and writes to it are
        /// skipped.
        /// </summary>
        private readonly int _color, _topColor, _bottomColor, _topY, _bottomY, _useColor, _toLight, _lit;

        public Program(string name, bool instanced)
        {
            Name = name;
            var shader = Raylib.LoadShaderFromMemory(Shaders.Vertex(name, instanced), Shaders.Fragment(name));
            // Raylib's instanced drawing reads the location of the per-instance matrices from this
            // slot, so it must name the vertex attribute here and not a uniform.
            if (instanced)
                shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
            _color = Raylib.GetShaderLocation(shader, "_Color");
            _topColor = Raylib.GetShaderLocation(shader, "_TopColor");
            _bottomColor = Raylib.GetShaderLocation(shader, "_BottomColor");
            _topY = Raylib.GetShaderLocation(shader, "_TopPosY");
            _bottomY = Raylib.GetShaderLocation(shader, "_BottomPosY");
            _useColor = Raylib.GetShaderLocation(shader, "_UseColor");
            _toLight = Raylib.GetShaderLocation(shader, "toLight");
            _lit = Raylib.GetShaderLocation(shader, "lit");
            Material = Raylib.LoadMaterialDefault();
            Material.Shader = shader;
        }

        public string Name { get; }
        public RlMaterial Material;

        /// <summary>Loads a material's properties into the program's uniforms; a cube's own colour takes the gradient's place.</summary>
        public void Apply(Material material, Rgba? own = null)
        {
            var shader = Material.Shader;
            // A "_Color" set on the material wins over the cube's own colour. With neither,
            // GetColor's result is still sent, but "_UseColor" is then 0.
            Set(_color, (material.HasProperty("_Color") || own is null ? material.GetColor("_Color") : own.Value).ToVector4());
            Set(_topColor, material.GetVector("_TopColor"));
            Set(_bottomColor, material.GetVector("_BottomColor"));
            Set(_topY, material.GetFloat("_TopPosY"));
            Set(_bottomY, material.GetFloat("_BottomPosY"));
            // The test benches flag single bricks by giving them a plain colour.
            Set(_useColor, material.HasProperty("_Color") || own is not null ? 1f : 0f);
            Set(_lit, Name == Shaders.Unlit ? 0f : 1f);
            if (_toLight >= 0)
                Raylib.SetShaderValue(shader, _toLight, Shaders.ToLight, ShaderUniformDataType.Vec3);
        }

        private void Set(int location, Vector4 value)
        {
            if (location >= 0)
                Raylib.SetShaderValue(Material.Shader, location, value, ShaderUniformDataType.Vec4);
        }

        private void Set(int location, float value)
        {
            if (location >= 0)
                Raylib.SetShaderValue(Material.Shader, location, value, ShaderUniformDataType.Float);
        }

        public void Dispose()
        {
            // Unloading the material also unloads its shader.
            Raylib.UnloadMaterial(Material);
        }
    }
}
