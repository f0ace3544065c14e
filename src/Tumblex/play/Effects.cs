namespace Pellix.Tumblex;

/// <summary>The particle presets of the play flow: the fireworks of a won level and the dust of a strike.</summary>
public static class Effects
{
    private static readonly Material Sparks = new(ParticleEmitter.AdditiveShader) { Name = "Fireworks" };
    private static readonly Material Smoke = new(ParticleEmitter.AlphaShader) { Name = "Dust" };

    /// <summary>Three fountains of sparks around the model's foot, each bursting in its own colour and rhythm.</summary>
    public static void BuildFireworks(SceneNode fireworks)
    {
        Fountain(fireworks, "Gold", new Vec3(-4, 0, -3), new Rgba(1f, 0.8f, 0.25f), 0f);
        Fountain(fireworks, "Rose", new Vec3(0, 0, -5), new Rgba(1f, 0.35f, 0.6f), 0.35f);
        Fountain(fireworks, "Sky", new Vec3(4, 0, -3), new Rgba(0.35f, 0.8f, 1f), 0.7f);
    }

    /// <summary>The spread of the fountains up to which their bursts alone fill the view: a castle's, and every level smaller.</summary>
    private const float BurstsFillSpread = 9;
    private const int FountainParticles = 600;
    /// <summary>Sparks a second a fountain adds for each time its spread's square passes a castle's, and the room for them.</summary>
    private const float ExtraSparksPerSecond = 90;

    /// <summary>
    /// Sizes the fountains to the model, so the sparks climb about as high as it stands, whatever its size; past a
    /// castle's size they also spray more, so a giant's fireworks are as thick on the screen as a castle's.
    /// </summary>
    public static void FitFireworks(SceneNode fireworks, Vec3 modelSize)
    {
        var height = MathF.Max(6, MathF.Max(modelSize.Y, modelSize.X * 0.6f));
        var speed = MathF.Sqrt(2 * 9.81f * height * 1.1f);
        var spread = MathF.Max(modelSize.X, modelSize.Z) * 0.35f;
        var area = MathF.Max(1, spread / BurstsFillSpread) is var wider ? wider * wider : 1;
        var offsets = new[] { new Vec3(-1, 0, -0.6f), new Vec3(0, 0, -1), new Vec3(1, 0, -0.6f) };
        for (var i = 0; i < fireworks.Children.Count && i < offsets.Length; i++)
        {
            var fountain = fireworks.Children[i];
            fountain.LocalPosition = offsets[i] * spread;
            var emitter = fountain.GetComponent<ParticleEmitter>()!;
            emitter.Speed = new FloatRange(speed * 0.6f, speed);
            emitter.StartSize = new FloatRange(height * 0.018f, height * 0.03f);
            emitter.Lifetime = new FloatRange(1.4f, 2.4f);
            emitter.Drag = 0.1f;
            emitter.Rate = (area - 1) * ExtraSparksPerSecond;
            emitter.MaxParticles = (int)(FountainParticles * area);
        }
    }

    private static void Fountain(SceneNode parent, string name, Vec3 offset, Rgba color, float delay)
    {
        var node = parent.CreateChild(name);
        node.LocalPosition = offset;
        var emitter = node.AddComponent<ParticleEmitter>();
        emitter.Material = Sparks;
        emitter.Duration = 1.1f;
        emitter.AddBurst(delay, 70);
        emitter.AddBurst(delay + 0.15f, 40);
        emitter.Lifetime = new FloatRange(1.2f, 2f);
        emitter.Speed = new FloatRange(9, 20);
        emitter.Spread = 28;
        emitter.GravityScale = 1;
        emitter.Drag = 0.6f;
        emitter.StartSize = new FloatRange(0.25f, 0.45f);
        emitter.EndSizeFactor = 0.3f;
        emitter.StartColor = color;
        emitter.EndColor = color.WithAlpha(0);
        emitter.MaxParticles = FountainParticles;
    }

    /// <summary>A puff of dust that the strike sets off where the ball meets its brick.</summary>
    public static ParticleEmitter BuildDust(SceneNode dust)
    {
        var emitter = dust.AddComponent<ParticleEmitter>();
        emitter.Material = Smoke;
        emitter.PlayOnEnable = false;
        emitter.Loop = false;
        emitter.Lifetime = new FloatRange(0.7f, 1.4f);
        emitter.Speed = new FloatRange(2, 6);
        emitter.Spread = 180;
        emitter.StartRadius = 0.8f;
        emitter.Drag = 2.5f;
        emitter.GravityScale = -0.05f;
        emitter.StartSize = new FloatRange(0.6f, 1.2f);
        emitter.EndSizeFactor = 2.6f;
        emitter.StartColor = new Rgba(0.82f, 0.78f, 0.7f, 0.8f);
        emitter.EndColor = new Rgba(0.82f, 0.78f, 0.7f, 0);
        emitter.MaxParticles = 120;
        return emitter;
    }
}
