namespace Pellix.Tumblex;

/// <summary>A chunk's ear for contacts: something hard that is not the blast's own debris breaks it.</summary>
public class BrickChunk : Component
{
    private const string DebrisLayer = "Building2";
    /// <summary>A chunk blown off the platform or the bricks under it is not landing on them.</summary>
    private const float LaunchSeconds = 0.25f;

    internal bool Breaking;
    private float _madeAt;

    // A spare chunk's ear is switched on as it flies.
    protected override void OnEnable() => _madeAt = Time.GameTime;

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.Node.Layer != DebrisLayer && Time.GameTime - _madeAt >= LaunchSeconds)
            BlastChunks.Instance!.Break(Node);
    }
}
