namespace Pellix.Platform;

/// <summary>
/// An animation made in code: tracks of keyed values over time, each on the controller's node or on a
/// descendant named by a path of child names ("Panel/Text"; "" is the controller's own node). Between two
/// keys a value moves with the later key's easing; before the first key it holds the first, after the last
/// the last. Keys chain: <c>clip.Scale(0, Vec3.Zero).Scale(0.3f, Vec3.One, Ease.OutBack)</c>.
/// </summary>
public sealed class AnimationClip(string name)
{
    private readonly List<AnimationTrack> _tracks = [];

    public string Name { get; } = name;

    /// <summary>Starts again from the beginning when it ends, until stopped or triggered anew.</summary>
    public bool Loop { get; set; }

    /// <summary>Seconds up to the last key of any track.</summary>
    public float Length { get; private set; }

    internal IReadOnlyList<AnimationTrack> Tracks => _tracks;

    /// <summary>A key of the node's local position. On a UI rectangle the layout places the node; animate its scale or colour instead.</summary>
    public AnimationClip Position(float time, Vec3 value, Ease ease = Ease.Linear, string path = "") =>
        Key(path, AnimatedProperty.Position, time, new Vector4(value, 0), ease);

    /// <summary>A key of the node's local scale.</summary>
    public AnimationClip Scale(float time, Vec3 value, Ease ease = Ease.Linear, string path = "") =>
        Key(path, AnimatedProperty.Scale, time, new Vector4(value, 0), ease);

    /// <summary>A key of the node's local rotation; rotations between keys take the shortest arc.</summary>
    public AnimationClip Rotation(float time, Quaternion value, Ease ease = Ease.Linear, string path = "") =>
        Key(path, AnimatedProperty.Rotation, time, new Vector4(value.X, value.Y, value.Z, value.W), ease);

    /// <summary>
    /// A key of the colour of what the node shows: its UI text or image, sprite tint, world text, or its mesh
    /// renderer's own copy of its material (first found in that order).
    /// </summary>
    public AnimationClip Color(float time, Rgba value, Ease ease = Ease.Linear, string path = "") =>
        Key(path, AnimatedProperty.Color, time, value.ToVector4(), ease);

    /// <summary>A key of only the alpha of that colour; it applies after a colour track of the same node.</summary>
    public AnimationClip Alpha(float time, float value, Ease ease = Ease.Linear, string path = "") =>
        Key(path, AnimatedProperty.Alpha, time, new Vector4(value, 0, 0, 0), ease);

    private AnimationClip Key(string path, AnimatedProperty property, float time, Vector4 value, Ease ease)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!(time >= 0) || float.IsInfinity(time))
            throw new ArgumentOutOfRangeException(nameof(time), time, "A key's time must be 0 or more and finite.");
        var index = _tracks.FindIndex(t => t.Path == path && t.Property == property);
        if (index < 0)
        {
            // Kept in property order, so colour is applied before alpha.
            index = _tracks.FindLastIndex(t => t.Property <= property) + 1;
            _tracks.Insert(index, new AnimationTrack(path, property));
        }
        _tracks[index].Add(time, value, ease);
        Length = MathF.Max(Length, time);
        return this;
    }
}

internal enum AnimatedProperty { Position, Scale, Rotation, Color, Alpha }

internal sealed class AnimationTrack(string path, AnimatedProperty property)
{
    private readonly List<(float Time, Vector4 Value, Ease Ease)> _keys = [];

    public string Path { get; } = path;
    public AnimatedProperty Property { get; } = property;

    public void Add(float time, Vector4 value, Ease ease)
    {
        var i = 0;
        while (i < _keys.Count && _keys[i].Time < time)
            i++;
        if (i < _keys.Count && _keys[i].Time == time)
            _keys[i] = (time, value, ease);
        else
            _keys.Insert(i, (time, value, ease));
    }

    public Vector4 Evaluate(float time)
    {
        if (time <= _keys[0].Time)
            return _keys[0].Value;
        for (var i = 1; i < _keys.Count; i++)
        {
            var (t1, v1, ease) = _keys[i];
            if (time >= t1)
                continue;
            var (t0, v0, _) = _keys[i - 1];
            var p = Easing.Evaluate(ease, (time - t0) / (t1 - t0));
            if (Property != AnimatedProperty.Rotation)
                return Vector4.Lerp(v0, v1, p);
            var q = Quaternion.Slerp(new Quaternion(v0.X, v0.Y, v0.Z, v0.W), new Quaternion(v1.X, v1.Y, v1.Z, v1.W), p);
            return new Vector4(q.X, q.Y, q.Z, q.W);
        }
        return _keys[^1].Value;
    }
}
