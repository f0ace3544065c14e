namespace Pellix.Platform;

/// <summary>
/// Where one frame's time went, in seconds: the physics engine's steps; the game's code (starts, updates, contact
/// and trigger callbacks, frame tasks, tweens); and the rest of the frame (input, drawing, destruction).
/// </summary>
public readonly record struct FramePhases(double Physics, double Logic, double Total)
{
    public double Other => Total - Physics - Logic;
}
