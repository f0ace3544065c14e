namespace Pellix.Platform;

/// <summary>A shader name with named colour, vector and float properties. Renderers share a material until one is copied.</summary>
public sealed class Material
{
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);

    public Material(string shaderName) => ShaderName = shaderName;

    public string ShaderName { get; }
    public string Name { get; set; } = "";

    /// <summary>The main colour, property "_Color".</summary>
    public Rgba Color
    {
        get => GetColor("_Color");
        set => SetColor("_Color", value);
    }

    public void SetColor(string name, Rgba color) => _vectors[name] = color.ToVector4();
    public Rgba GetColor(string name) => _vectors.TryGetValue(name, out var v) ? Rgba.FromVector4(v) : Rgba.White;
    public void SetVector(string name, Vector4 value) => _vectors[name] = value;
    public Vector4 GetVector(string name) => _vectors.GetValueOrDefault(name);
    public void SetFloat(string name, float value) => _floats[name] = value;
    public float GetFloat(string name) => _floats.GetValueOrDefault(name);
    public bool HasProperty(string name) => _vectors.ContainsKey(name) || _floats.ContainsKey(name);

    /// <summary>A copy with the same shader and property values; changing it leaves this one alone.</summary>
    public Material Copy()
    {
        var copy = new Material(ShaderName) { Name = Name };
        foreach (var (k, v) in _vectors)
            copy._vectors[k] = v;
        foreach (var (k, v) in _floats)
            copy._floats[k] = v;
        return copy;
    }
}
