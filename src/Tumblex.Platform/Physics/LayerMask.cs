using System.Collections.Concurrent;

namespace Pellix.Platform;

/// <summary>A set of named layers, for ray casts. Build one with <see cref="Of"/>.</summary>
public readonly record struct LayerMask(ulong Bits)
{
    /// <summary>Layer names get their bit on first use; 64 distinct names are enough for any scene of ours.</summary>
    public const int MaxLayers = 64;

    private static readonly ConcurrentDictionary<string, int> Indices = new();
    private static readonly object AssignLock = new();

    public static LayerMask Everything { get; } = new(ulong.MaxValue);

    public static LayerMask Of(params string[] layers)
    {
        ulong bits = 0;
        foreach (var layer in layers)
            bits |= 1UL << IndexOf(layer);
        return new LayerMask(bits);
    }

    public bool Contains(string layer) => Contains(IndexOf(layer));

    internal bool Contains(int index) => (Bits & (1UL << index)) != 0;

    internal static int IndexOf(string layer)
    {
        ArgumentNullException.ThrowIfNull(layer);
        if (Indices.TryGetValue(layer, out var index))
            return index;
        lock (AssignLock)
        {
            if (Indices.TryGetValue(layer, out index))
                return index;
            if (Indices.Count >= MaxLayers)
                throw new InvalidOperationException($"Layer '{layer}' is one name too many: at most {MaxLayers} layer names are supported.");
            index = Indices.Count;
            Indices[layer] = index;
            return index;
        }
    }
}
