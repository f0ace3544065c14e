namespace Pellix.Tumblex;

/// <summary>Sets off a puff of dust where the ball strikes.</summary>
public class StrikeDust : Component
{
    private const int PuffCount = 60;

    internal ParticleEmitter _emitter = null!;

    protected override void Start() => BallView.Instance!.OnCollideBrick += OnCollideBrick;

    private void OnCollideBrick(SceneNode brick)
    {
        Node.Position = brick.Position;
        _emitter.Emit(PuffCount);
    }
}
