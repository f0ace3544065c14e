namespace Pellix.Tumblex;

/// <summary>
/// A chunk's ear for contacts: the ground under the model breaks it. On the standing bricks it stays whole: broken on
/// a giant's ledges, a strike's chunks were a thousand bricks awake there for seconds (the clocktower's ordinary
/// strike, 7 ms frames against 1.5 ms).
/// </summary>
public class BrickChunk : Component
{
    /// <summary>A chunk blown off the platform is not landing on it.</summary>
    private const float LaunchSeconds = 0.25f;

    internal bool Breaking;
    private float _madeAt;

    // A spare chunk's ear is switched on as it flies.
    protected override void OnEnable() => _madeAt = Time.GameTime;

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.Node.Layer == GameScene.PlatformLayer && Time.GameTime - _madeAt >= LaunchSeconds)
            BlastChunks.Instance!.Break(Node);
    }
}
