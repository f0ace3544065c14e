using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using JitterBody = Jitter2.Dynamics.RigidBody;

namespace Pellix.Platform;

// The first mass release in a process is several times slower than later ones: the engine's worker
// threads start, its code for thousands of new pairs and contacts is compiled, its tables grow
// (bench: released-bricks cold drop|blast, with and without warm).
public sealed partial class PhysicsWorld
{
    private const float WarmUpStep = 1f / 60;
    private bool _warmedUp;

    /// <summary>
    /// Once per world: drops a block of <paramref name="bricks"/> engine bodies far under the scene onto a
    /// ground of its own, steps it as the game steps and takes it out again. The engine's threads are
    /// running afterwards, its release code is compiled and its tables keep the size such a release needs.
    /// The scene's own bodies take no part. Call it while nothing moves: a level loading, a menu showing.
    /// A deterministic world steps it on one thread; its later replays stay the same.
    /// </summary>
    public void WarmUp(int bricks = 2000, int steps = 6)
    {
        if (_warmedUp || bricks <= 0)
            return;
        _warmedUp = true;
        var world = _world ??= CreateWorld();
        var origin = new Vec3(0, -10_000, 0);
        var ground = world.CreateRigidBody();
        ground.Position = origin - new Vec3(0, 0.5f, 0);
        ground.MotionType = MotionType.Static;
        ground.AddShape(new BoxShape(200, 1, 200));
        var side = (int)MathF.Ceiling(MathF.Sqrt(bricks / 10f));
        // Rows without the bricks' gap: each brick touches its row neighbours, so the engine's contact pool gets the
        // room a blown-apart pile of as many bricks needs.
        var pitch = 1 - BoxCollider.Skin;
        var block = new List<JitterBody>(bricks);
        for (var i = 0; i < bricks; i++)
        {
            var body = world.CreateRigidBody();
            body.Position = origin + new Vec3((i % side - side / 2) * pitch, i / (side * side), i / side % side - side / 2);
            body.MotionType = MotionType.Static;
            body.AddShape(new BoxShape(1 - BoxCollider.Skin));
            block.Add(body);
        }
        // A body built in the last step is put to sleep at the next one even when switched now: two standing steps
        // first, so the switched block falls.
        world.Step(WarmUpStep, false);
        world.Step(WarmUpStep, false);
        foreach (var body in block)
        {
            body.MotionType = MotionType.Dynamic;
            body.SetMassInertia(1);
            body.SetActivationState(true);
        }
        for (var i = 0; i < steps; i++)
            world.Step(WarmUpStep, !_deterministic);
        foreach (var body in block)
            world.Remove(body);
        world.Remove(ground);
    }
}
