using System.Numerics;

namespace Pourway.Platform.Drawing;

/// <summary>
/// A burst of small round particles thrown out from the node's world position when played; they fly,
/// fall, shrink and fade over their lifetime in game time. The colour is <see cref="StartColor"/>.
/// </summary>
public sealed class ParticleBurst : Component
{
    internal struct Particle
    {
        public Vector2 Position;
        public Vector2 Velocity;
        public float Age;
        public float Life;
        public float Size;
        public float Spin;
    }

    // room for two bursts at once, made when the burst is set up rather than when it first plays
    private Particle[] _particles = new Particle[28];
    private int _count = 14;
    private int _alive;
    private Random _random = new(7);

    public Color StartColor { get; set; } = Color.White;

    public int Count
    {
        get => _count;
        set
        {
            _count = Math.Max(0, value);
            if (_particles.Length < 2 * _count) Array.Resize(ref _particles, 2 * _count);
        }
    }

    /// <summary>World units per second of the fastest particle.</summary>
    public float Speed { get; set; } = 4f;

    public float Lifetime { get; set; } = 0.6f;

    /// <summary>Particle diameter at birth, world units.</summary>
    public float ParticleSize { get; set; } = 0.22f;

    public float Gravity { get; set; } = -9f;

    /// <summary>Draw the particles as squares instead of circles.</summary>
    public bool Squares { get; set; }

    public int SortingOrder { get; set; } = 50;

    /// <summary>How many times <see cref="Play"/> was called.</summary>
    public int PlayCount { get; private set; }

    public int AliveCount => _alive;

    public bool IsPlaying => _alive > 0;

    internal ReadOnlySpan<Particle> Alive => _particles.AsSpan(0, _alive);

    public void Seed(int seed) => _random = new Random(seed);

    public void Play()
    {
        PlayCount++;
        var origin = Node.Position;
        if (_particles.Length < _alive + Count) Array.Resize(ref _particles, _alive + Count);
        for (var i = 0; i < Count; i++)
        {
            var angle = (float)(_random.NextDouble() * Math.PI * 2);
            var speed = Speed * (0.35f + 0.65f * (float)_random.NextDouble());
            _particles[_alive++] = new Particle
            {
                Position = origin,
                Velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed,
                Life = Lifetime * (0.7f + 0.3f * (float)_random.NextDouble()),
                Size = ParticleSize * (0.6f + 0.4f * (float)_random.NextDouble()),
                Spin = (float)_random.NextDouble() * 360f,
            };
        }
    }

    public void Clear() => _alive = 0;

    protected internal override double SecondsUntilDue => _alive > 0 ? 0 : double.PositiveInfinity;

    protected internal override void LateUpdate()
    {
        if (_alive == 0) return;
        var dt = Node.Engine.Time.DeltaTime;
        var i = 0;
        while (i < _alive)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                _particles[i] = _particles[--_alive];
                continue;
            }
            p.Velocity.Y += Gravity * dt;
            p.Velocity *= MathF.Max(0f, 1f - 1.5f * dt);
            p.Position += p.Velocity * dt;
            p.Spin += 240f * dt;
            i++;
        }
    }
}
