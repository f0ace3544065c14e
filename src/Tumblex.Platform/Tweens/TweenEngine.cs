namespace Pellix.Platform;

/// <summary>Runs the scene's tweens once per frame, after the frame tasks.</summary>
public sealed class TweenEngine
{
    private readonly Scene _scene;
    private List<TweenHandle> _active = [];
    private List<TweenHandle> _next = [];
    private readonly List<TweenHandle> _completed = [];

    internal TweenEngine(Scene scene) => _scene = scene;

    /// <summary>Advance tweens by the smoothed frame time instead of the raw one.</summary>
    public bool UseSmoothDeltaTime { get; set; }

    public int ActiveCount => _active.Count(t => t.IsActive);

    /// <summary>Tweens any value through a getter and a setter; the start value is read when the tween starts.</summary>
    public TweenHandle To<T>(Func<T> getter, Action<T> setter, T end, float duration,
        Func<T, T, float, T> lerp, Func<T, T> snap)
    {
        var start = default(T)!;
        var handle = new TweenHandle(duration,
            () => start = getter(),
            (t, snapping) =>
            {
                var value = lerp(start, end, t);
                setter(snapping ? snap(value) : value);
            });
        _active.Add(handle);
        return handle;
    }

    public TweenHandle Float(Func<float> getter, Action<float> setter, float end, float duration) =>
        To(getter, setter, end, duration, static (a, b, t) => a + (b - a) * t, MathF.Round);

    public TweenHandle Vector2(Func<Vec2> getter, Action<Vec2> setter, Vec2 end, float duration) =>
        To(getter, setter, end, duration, Vec2.Lerp, static v => new Vec2(MathF.Round(v.X), MathF.Round(v.Y)));

    public TweenHandle Vector3(Func<Vec3> getter, Action<Vec3> setter, Vec3 end, float duration) =>
        To(getter, setter, end, duration, static (a, b, t) => a + (b - a) * t, Snap);

    /// <summary>Rotations go along the shortest arc.</summary>
    public TweenHandle Rotation(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion end, float duration) =>
        To(getter, setter, end, duration, Quaternion.Slerp, static q => q);

    public TweenHandle Color(Func<Rgba> getter, Action<Rgba> setter, Rgba end, float duration) =>
        To(getter, setter, end, duration, Rgba.Lerp, static c => c);

    public TweenHandle Int(Func<int> getter, Action<int> setter, int end, float duration) =>
        To(getter, setter, end, duration, static (a, b, t) => (int)MathF.Round(a + (b - a) * t), static v => v);

    /// <summary>A throw-away integer tween from 0 to 1, used only for its completion.</summary>
    public TweenHandle Timer(float duration)
    {
        var value = 0;
        return Int(() => value, v => value = v, 1, duration).SetEase(Ease.Linear);
    }

    internal void Advance()
    {
        var time = _scene.Time;
        var scaled = UseSmoothDeltaTime ? time.SmoothDeltaTime : time.DeltaTime;
        var unscaled = UseSmoothDeltaTime && time.TimeScale > 0 ? time.SmoothDeltaTime / time.TimeScale : time.UnscaledDeltaTime;

        // Tweens created during this pass (by completions) start next frame.
        var current = _active;
        _active = _next;
        foreach (var tween in current)
        {
            if (tween.Advance(tween.IgnoreTimeScale ? unscaled : scaled))
                _completed.Add(tween);
            else if (tween.IsActive)
                _active.Add(tween);
        }
        current.Clear();
        _next = current;

        // Completions in creation order, after every tween has moved.
        foreach (var tween in _completed)
            tween.RunCompletion();
        _completed.Clear();
    }

    private static Vec3 Snap(Vec3 v) => new(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z));
}

/// <summary>Tweens of a node's placement; each is bound to the node and dies with it.</summary>
public static class NodeTweens
{
    public static TweenHandle TweenPosition(this SceneNode node, Vec3 to, float duration) =>
        node.Scene.Tweens.Vector3(() => node.Position, v => node.Position = v, to, duration).SetTarget(node);

    public static TweenHandle TweenLocalPosition(this SceneNode node, Vec3 to, float duration) =>
        node.Scene.Tweens.Vector3(() => node.LocalPosition, v => node.LocalPosition = v, to, duration).SetTarget(node);

    public static TweenHandle TweenRotation(this SceneNode node, Quaternion to, float duration) =>
        node.Scene.Tweens.Rotation(() => node.Rotation, q => node.Rotation = q, to, duration).SetTarget(node);

    public static TweenHandle TweenLocalRotation(this SceneNode node, Quaternion to, float duration) =>
        node.Scene.Tweens.Rotation(() => node.LocalRotation, q => node.LocalRotation = q, to, duration).SetTarget(node);

    public static TweenHandle TweenScale(this SceneNode node, Vec3 to, float duration) =>
        node.Scene.Tweens.Vector3(() => node.LocalScale, v => node.LocalScale = v, to, duration).SetTarget(node);
}
