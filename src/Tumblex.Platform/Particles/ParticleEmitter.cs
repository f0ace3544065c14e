namespace Pellix.Platform;

/// <summary>
/// Emits and moves small camera-facing particles from its node: bursts and a steady rate over cycles of
/// <see cref="Duration"/>, each particle with its own lifetime, speed and direction within a cone, pulled by
/// gravity and slowed by drag, its colour and size changing over its life. Particles live in the world
/// (they stay behind when the node moves) or in the node's space. Enabling the component (activating its
/// node) starts it when <see cref="PlayOnEnable"/> is set; disabling it stops it and clears its particles.
/// Particles move in game time, in the frame's Update; the window draws every emitter sharing a material in
/// one batch, and the headless host simulates them without drawing.
/// </summary>
public sealed class ParticleEmitter : Component
{
    /// <summary>Shader name of particles blended by their alpha (smoke, dust).</summary>
    public const string AlphaShader = "Particles/Alpha";

    /// <summary>Shader name of particles that add their light to what is behind them (sparks, fireworks).</summary>
    public const string AdditiveShader = "Particles/Additive";

    /// <summary>The material particles share when none is set: untinted, blended by alpha.</summary>
    public static readonly Material DefaultMaterial = new(AlphaShader) { Name = "Default-Particle" };

    private readonly Random _random = new();
    private readonly List<ParticleBurst> _bursts = [];
    private Particle[] _particles = [];
    private int _maxParticles = 1000;
    private double _cycleTime;
    private double _rateDebt;

    /// <summary>Particles alive now.</summary>
    public int ParticleCount { get; private set; }

    /// <summary>Whether the emitter is still emitting (its particles may outlive it).</summary>
    public bool IsEmitting { get; private set; }

    /// <summary>Starts emitting when the component is enabled.</summary>
    public bool PlayOnEnable { get; set; } = true;

    /// <summary>Seconds of one emission cycle; bursts repeat each cycle while <see cref="Loop"/> is set.</summary>
    public float Duration { get; set; } = 1f;

    public bool Loop { get; set; } = true;

    /// <summary>Particles per second while emitting.</summary>
    public float Rate { get; set; }

    /// <summary>Bursts of each cycle; see <see cref="AddBurst"/>.</summary>
    public IReadOnlyList<ParticleBurst> Bursts => _bursts;

    /// <summary>Particles beyond this many alive are not emitted.</summary>
    public int MaxParticles
    {
        get => _maxParticles;
        set => _maxParticles = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "Max particles must be 0 or more.");
    }

    /// <summary>Seconds each particle lives.</summary>
    public FloatRange Lifetime { get; set; } = 1f;

    /// <summary>Start speed, units per second.</summary>
    public FloatRange Speed { get; set; } = 5f;

    /// <summary>The middle of the cone particles start along, in the node's space.</summary>
    public Vec3 Direction { get; set; } = Vec3.UnitY;

    /// <summary>Half-angle of that cone in degrees: 0 straight along <see cref="Direction"/>, 180 every way.</summary>
    public float Spread { get; set; } = 25f;

    /// <summary>Particles start this far from the node's origin at most, in a random direction.</summary>
    public float StartRadius { get; set; }

    /// <summary>Share of the scene's gravity that pulls the particles.</summary>
    public float GravityScale { get; set; }

    /// <summary>Share of its speed a particle loses per second (0 none).</summary>
    public float Drag { get; set; }

    /// <summary>Edge length of a particle when it starts, in world units.</summary>
    public FloatRange StartSize { get; set; } = 0.2f;

    /// <summary>A particle's size at the end of its life, as a share of its start size.</summary>
    public float EndSizeFactor { get; set; } = 1f;

    /// <summary>Colour at the start of a particle's life; it blends to <see cref="EndColor"/> by the end.</summary>
    public Rgba StartColor { get; set; } = Rgba.White;

    public Rgba EndColor { get; set; } = Rgba.White.WithAlpha(0);

    /// <summary>True: particles stay where they were emitted when the node moves. False: they move with it.</summary>
    public bool WorldSpace { get; set; } = true;

    /// <summary>
    /// Tints every particle by its "_Color"; emitters sharing one material are drawn together. Shader
    /// <see cref="AdditiveShader"/> adds light (for sparks and fireworks), any other blends by alpha.
    /// </summary>
    public Material Material { get; set; } = DefaultMaterial;

    internal ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, ParticleCount);

    /// <summary>Adds a burst of <paramref name="count"/> particles, <paramref name="time"/> seconds into each cycle.</summary>
    public void AddBurst(float time, int count)
    {
        if (!(time >= 0) || count < 0)
            throw new ArgumentOutOfRangeException(nameof(time), "A burst needs a time and a count of 0 or more.");
        _bursts.Add(new ParticleBurst(time, count));
    }

    /// <summary>Starts emitting from the beginning of a cycle; particles alive stay.</summary>
    public void Play()
    {
        IsEmitting = true;
        _cycleTime = 0;
        _rateDebt = 0;
    }

    /// <summary>Stops emitting; particles alive live out their lives, unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        IsEmitting = false;
        if (clear)
            ParticleCount = 0;
    }

    /// <summary>Emits <paramref name="count"/> particles now, as far as <see cref="MaxParticles"/> allows.</summary>
    public void Emit(int count)
    {
        if (count <= 0)
            return;
        var wanted = Math.Min(ParticleCount + count, _maxParticles);
        if (_particles.Length < wanted)
            Array.Resize(ref _particles, Math.Min(_maxParticles, Math.Max(wanted, _particles.Length * 2)));
        var world = Node.WorldMatrix;
        var rotation = Node.Rotation;
        var direction = Direction.LengthSquared() > 0 ? Vec3.Normalize(Direction) : Vec3.UnitY;
        for (var i = ParticleCount; i < wanted; i++)
        {
            var offset = StartRadius > 0 ? RandomUnit() * (StartRadius * MathF.Cbrt(_random.NextSingle())) : Vec3.Zero;
            var velocity = InCone(direction) * Speed.Pick(_random);
            ref var p = ref _particles[i];
            p.Position = WorldSpace ? Vec3.Transform(offset, world) : offset;
            p.Velocity = WorldSpace ? Vec3.Transform(velocity, rotation) : velocity;
            p.Age = 0;
            p.Lifetime = MathF.Max(Lifetime.Pick(_random), 1e-4f);
            p.Size = StartSize.Pick(_random);
        }
        ParticleCount = wanted;
    }

    protected override void OnEnable()
    {
        Scene.Emitters.Add(this);
        if (PlayOnEnable)
            Play();
    }

    protected override void OnDisable()
    {
        Scene.Emitters.Remove(this);
        Stop(clear: true);
    }

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        if (dt <= 0)
            return;
        Move(dt);
        if (IsEmitting)
            EmitFor(dt);
    }

    private void Move(float dt)
    {
        var gravity = Scene.Physics.Gravity * GravityScale;
        if (!WorldSpace && gravity != Vec3.Zero)
            gravity = Vec3.Transform(gravity, Quaternion.Inverse(Node.Rotation));
        var keep = MathF.Max(0, 1 - Drag * dt);
        var count = ParticleCount;
        for (var i = 0; i < count;)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                // The last particle takes the dead one's place.
                p = _particles[--count];
                continue;
            }
            p.Velocity = (p.Velocity + gravity * dt) * keep;
            p.Position += p.Velocity * dt;
            i++;
        }
        ParticleCount = count;
    }

    private void EmitFor(float dt)
    {
        var duration = Math.Max(Duration, 1e-4f);
        var from = _cycleTime;
        var to = from + dt;
        // A long frame may cross the end of more than one cycle; each cycle's bursts fire once.
        while (true)
        {
            var end = Math.Min(to, duration);
            foreach (var burst in _bursts)
                if (burst.Time >= from && burst.Time < end)
                    Emit(burst.Count);
            _rateDebt += Rate * (end - from);
            if (to < duration)
                break;
            if (!Loop)
            {
                IsEmitting = false;
                break;
            }
            from = 0;
            to -= duration;
        }
        _cycleTime = to;
        var due = (int)_rateDebt;
        _rateDebt -= due;
        Emit(due);
    }

    private Vec3 InCone(Vec3 axis)
    {
        var cosMax = MathF.Cos(Rotations.ToRadians(Math.Clamp(Spread, 0, 180)));
        var cos = 1 - _random.NextSingle() * (1 - cosMax);
        var sin = MathF.Sqrt(MathF.Max(0, 1 - cos * cos));
        var phi = _random.NextSingle() * 2 * MathF.PI;
        var side = MathF.Abs(axis.Y) < 0.99f ? Vec3.Normalize(Vec3.Cross(axis, Vec3.UnitY)) : Vec3.UnitX;
        var other = Vec3.Cross(axis, side);
        return axis * cos + (side * MathF.Cos(phi) + other * MathF.Sin(phi)) * sin;
    }

    private Vec3 RandomUnit()
    {
        var z = _random.NextSingle() * 2 - 1;
        var phi = _random.NextSingle() * 2 * MathF.PI;
        var r = MathF.Sqrt(1 - z * z);
        return new Vec3(r * MathF.Cos(phi), r * MathF.Sin(phi), z);
    }

    /// <summary>Where a particle is drawn, in world units.</summary>
    internal Vec3 WorldPosition(in Particle p) => WorldSpace ? p.Position : Vec3.Transform(p.Position, Node.WorldMatrix);

    internal Rgba ColorOf(in Particle p) => Rgba.Lerp(StartColor, EndColor, p.Age / p.Lifetime);

    internal float SizeOf(in Particle p) => p.Size * (1 + (EndSizeFactor - 1) * (p.Age / p.Lifetime));

    internal struct Particle
    {
        public Vec3 Position;
        public Vec3 Velocity;
        public float Age;
        public float Lifetime;
        public float Size;
    }
}
