using Pellix.Tools;

namespace Pellix.Tumblex;

/// <summary>The ball: notices the contact with its brick and carries out the strike.</summary>
public class BallView : Singleton<BallView>
{
    public Vec3 CollideBoxRange = new(8, 16, 10);
    private readonly Vec3 _collideBoxRange = new(8, 16, 10);
    private bool _isCollideAvailable = true;

    /// <summary>Raised at an accepted contact with the brick touched; every subscriber is kept, in order.</summary>
    public Action<SceneNode>? OnCollideBrick;

    public void SetCollideBoxRange(float rate) => CollideBoxRange = _collideBoxRange * rate;

    public void SetCVollideAvailable(bool isAvailable) => _isCollideAvailable = isAvailable;

    public void Reset() { }
}
