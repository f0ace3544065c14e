namespace Pellix.Platform;

/// <summary>The scene's rigid-body world, stepped at a fixed rate inside the frame loop.</summary>
public sealed class PhysicsWorld
{
    private readonly Scene _scene;

    internal PhysicsWorld(Scene scene) => _scene = scene;

    internal void Simulate(float frameDelta)
    {
        _ = _scene;
        _ = frameDelta;
    }
}
