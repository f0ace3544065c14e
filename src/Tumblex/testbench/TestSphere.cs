namespace Pellix.Tumblex.Test;

/// <summary>A sphere pushed about with the keys A, D, W and S: a force every physics step while a key is held.</summary>
public class TestSphere : Component
{
    internal RigidBody player1RB = null!;
    internal float speed = 20;

    protected override void FixedUpdate()
    {
        var input = Scene.Input;
        if (input.IsKeyDown(Key.A))
            player1RB.AddForce(-Vec3.UnitX * speed);
        if (input.IsKeyDown(Key.D))
            player1RB.AddForce(Vec3.UnitX * speed);
        if (input.IsKeyDown(Key.W))
            player1RB.AddForce(Vec3.UnitZ * speed);
        if (input.IsKeyDown(Key.S))
            player1RB.AddForce(-Vec3.UnitZ * speed);
    }
}
