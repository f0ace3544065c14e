namespace Pellix.Platform;

/// <summary>
/// Plays <see cref="AnimationClip"/>s on its node and the node's descendants, one at a time, started by
/// named triggers. A clip advances in game time (it follows the time scale) from the frame after its
/// trigger; a trigger fired again restarts its clip from the beginning. Deactivating, disabling or
/// destroying the node stops the clip where it is.
/// </summary>
public sealed class AnimationController : Component
{
    private readonly Dictionary<string, AnimationClip> _clips = new(StringComparer.Ordinal);
    private readonly List<Binding> _bindings = [];
    private double _startTime;

    /// <summary>The clip playing now, or null.</summary>
    public AnimationClip? CurrentClip { get; private set; }

    public bool IsPlaying => CurrentClip is not null;

    /// <summary>Seconds into the current clip (within one loop); 0 when nothing plays.</summary>
    public float ClipTime { get; private set; }

    /// <summary>Binds <paramref name="clip"/> to a trigger name; a later binding of the same name replaces it.</summary>
    public void AddClip(string trigger, AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(trigger);
        ArgumentNullException.ThrowIfNull(clip);
        _clips[trigger] = clip;
    }

    /// <summary>
    /// Starts the clip bound to <paramref name="trigger"/> from its beginning; its first key is applied at once.
    /// A name bound to no clip is logged and changes nothing; so does a trigger while the controller is not active.
    /// </summary>
    public void SetTrigger(string trigger)
    {
        if (!_clips.TryGetValue(trigger, out var clip))
        {
            Log.Error($"animation controller on \"{Node.Name}\" has no trigger \"{trigger}\"");
            return;
        }
        if (!IsActiveAndEnabled)
            return;
        Bind(clip);
        CurrentClip = clip;
        _startTime = Time.GameTimePrecise;
        ClipTime = 0;
        Apply(0);
    }

    /// <summary>Stops the current clip where it is.</summary>
    public void Stop()
    {
        CurrentClip = null;
        ClipTime = 0;
        _bindings.Clear();
    }

    protected override void Update()
    {
        if (CurrentClip is not { } clip)
            return;
        var time = (float)(Time.GameTimePrecise - _startTime);
        if (time >= clip.Length)
        {
            if (!clip.Loop || clip.Length <= 0)
            {
                Apply(clip.Length);
                Stop();
                return;
            }
            time %= clip.Length;
        }
        ClipTime = time;
        Apply(time);
    }

    protected override void OnDisable() => Stop();

    private void Apply(float time)
    {
        foreach (var b in _bindings)
        {
            var v = b.Track.Evaluate(time);
            switch (b.Track.Property)
            {
                case AnimatedProperty.Position:
                    b.Node.LocalPosition = new Vec3(v.X, v.Y, v.Z);
                    break;
                case AnimatedProperty.Scale:
                    b.Node.LocalScale = new Vec3(v.X, v.Y, v.Z);
                    break;
                case AnimatedProperty.Rotation:
                    b.Node.LocalRotation = new Quaternion(v.X, v.Y, v.Z, v.W);
                    break;
                case AnimatedProperty.Color:
                    b.SetColor!(Rgba.FromVector4(v));
                    break;
                case AnimatedProperty.Alpha:
                    b.SetColor!(b.GetColor!() with { A = v.X });
                    break;
            }
        }
    }

    /// <summary>Finds each track's node (and colour) once per start, so playing costs no look-ups.</summary>
    private void Bind(AnimationClip clip)
    {
        _bindings.Clear();
        foreach (var track in clip.Tracks)
        {
            var node = Find(track.Path);
            if (node is null)
            {
                Log.Error($"animation \"{clip.Name}\" on \"{Node.Name}\": no node \"{track.Path}\"");
                continue;
            }
            if (track.Property is not (AnimatedProperty.Color or AnimatedProperty.Alpha))
            {
                _bindings.Add(new Binding(track, node, null, null));
                continue;
            }
            if (ColorOf(node) is not var (get, set))
            {
                Log.Error($"animation \"{clip.Name}\" on \"{Node.Name}\": \"{node.Name}\" shows nothing with a colour");
                continue;
            }
            _bindings.Add(new Binding(track, node, get, set));
        }
    }

    private SceneNode? Find(string path)
    {
        SceneNode? node = Node;
        if (path.Length == 0)
            return node;
        foreach (var name in path.Split('/'))
            if ((node = node!.FindChild(name)) is null)
                return null;
        return node;
    }

    private static (Func<Rgba>, Action<Rgba>)? ColorOf(SceneNode node)
    {
        if (node.GetComponent<UiText>() is { } uiText)
            return (() => uiText.Color, c => uiText.Color = c);
        if (node.GetComponent<UiImage>() is { } image)
            return (() => image.Color, c => image.Color = c);
        if (node.GetComponent<SpriteRenderer>() is { } sprite)
            return (() => sprite.Tint, c => sprite.Tint = c);
        if (node.GetComponent<WorldText>() is { } text)
            return (() => text.Color, c => text.Color = c);
        if (node.GetComponent<MeshRenderer>() is { } renderer)
            return (() => renderer.InstanceMaterial.Color, c => renderer.InstanceMaterial.Color = c);
        return null;
    }

    private readonly record struct Binding(AnimationTrack Track, SceneNode Node, Func<Rgba>? GetColor, Action<Rgba>? SetColor);
}
