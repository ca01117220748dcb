using System.Numerics;

namespace CitySandbox.Platform.Effects;

/// <summary>How a particle is blended over the scene.</summary>
public enum ParticleBlend { Alpha, Additive }

/// <summary>What a particle looks like on screen.</summary>
public enum ParticleShape
{
    /// <summary>A soft round billboard facing the camera (fire, smoke, flash).</summary>
    Puff,
    /// <summary>A small lit box that tumbles (debris).</summary>
    Chunk,
}

/// <summary>
/// Visual particles simulated on the game's frame clock: fire, smoke, flashes and debris. Each particle
/// rises or falls, drags, grows from <see cref="StartSize"/> to <see cref="EndSize"/>, fades in and out and
/// may flicker. The random draws come from the effect's own generator, seeded from the run's seed and the
/// order effects start in, so a run repeats exactly without touching the game's random stream. The host
/// draws <see cref="Active"/> effects; nothing here needs a window.
/// </summary>
public sealed class ParticleEffect : GameComponent
{
    public struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        public float Life;
        /// <summary>Random in [0, 1): phase of flicker and spin, size variation.</summary>
        public float Seed;
        /// <summary>Rotation in the view plane (puffs) or about a tumbling axis (chunks), radians.</summary>
        public float Spin;
        public float SpinSpeed;
        public float Scale;
    }

    private static readonly List<ParticleEffect> s_active = new();
    private static int s_started;

    /// <summary>Effects on active objects with particles to draw or to make.</summary>
    public static ActiveList<ParticleEffect> Active => new(s_active);

    [RuntimeReset]
    internal static void ResetRegistry() { s_active.Clear(); s_started = 0; }

    // ---- look and motion ----
    /// <summary>Particles per second while playing.</summary>
    public float EmissionRate = 20f;
    /// <summary>Particles emitted at once when the effect begins.</summary>
    public int Burst;
    public bool PlayOnBegin = true;
    public float Lifetime = 1.5f;
    /// <summary>Each particle lives between (1 - jitter) and (1 + jitter) times <see cref="Lifetime"/>.</summary>
    public float LifetimeJitter = 0.25f;
    /// <summary>Start velocity in world space, metres per second.</summary>
    public Vector3 Velocity = new(0f, 1.5f, 0f);
    /// <summary>Random extra start velocity on each axis, up to plus or minus this.</summary>
    public Vector3 VelocityJitter = new(0.3f, 0.3f, 0.3f);
    /// <summary>Particles start within this radius of the object (a flat disc unless <see cref="SphereSpawn"/>).</summary>
    public float SpawnRadius = 0.3f;
    public bool SphereSpawn;
    public float StartSize = 0.4f;
    public float EndSize = 1.2f;
    /// <summary>Random size variation, 0 to 1.</summary>
    public float SizeJitter = 0.25f;
    public Color StartColor = new(1f, 0.6f, 0.2f, 1f);
    public Color EndColor = new(0.3f, 0.3f, 0.3f, 0f);
    /// <summary>Fraction of a particle's life spent fading in.</summary>
    public float FadeIn = 0.1f;
    /// <summary>Flicker of brightness and size, 0 (steady) to 1.</summary>
    public float Flicker;
    /// <summary>Downward acceleration in metres per second squared (negative: buoyant, rises faster).</summary>
    public float Gravity;
    /// <summary>Share of velocity lost per second.</summary>
    public float Drag = 0.5f;
    /// <summary>Chunks bounce on this height (the ground under the effect); -infinity for none.</summary>
    public float FloorY = float.NegativeInfinity;
    /// <summary>On begin, <see cref="FloorY"/> becomes the top of the ground or walls under the effect (one ray).</summary>
    public bool FindFloor;
    public float Bounciness = 0.35f;
    public float MaxSpin = 2f;
    public ParticleBlend Blend = ParticleBlend.Alpha;
    public ParticleShape Shape = ParticleShape.Puff;
    public int MaxParticles = 96;
    /// <summary>The object is removed once it stopped emitting and its last particle died.</summary>
    public bool DestroyWhenDone;

    // ---- light it casts on its surroundings (flashes, fire) ----
    public Color LightColor = new(1f, 0.6f, 0.25f);
    /// <summary>Strength of the light at the start of the effect; it fades over <see cref="LightDuration"/> seconds.</summary>
    public float LightIntensity;
    public float LightRadius = 12f;
    /// <summary>Seconds the light takes to fade out; 0 keeps it steady while playing.</summary>
    public float LightDuration;

    private Particle[] _particles = [];
    private int _count;
    private float _emitDebt;
    private float _time;
    private uint _rng = 1;
    private bool _seeded;

    public bool IsPlaying { get; private set; }
    public int ParticleCount => _count;
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);
    /// <summary>Seconds since the effect began.</summary>
    public float Time => _time;

    public override void OnActivated() { if (!s_active.Contains(this)) s_active.Add(this); }
    public override void OnDeactivated() { s_active.Remove(this); _count = 0; }
    public override void OnRemoved() => s_active.Remove(this);

    public override void OnBegin()
    {
        Seed();
        _count = 0;
        _time = 0f;
        if (FindFloor)
        {
            var p = Transform.Position;
            const int ground = (1 << Layers.Default) | (1 << Layers.Terrain) | (1 << Layers.Walls);
            FloorY = WorldPhysics.Raycast(p + new Vector3(0f, 0.5f, 0f), -Vector3.UnitY, out var hit, 60f, ground, QueryTriggerInteraction.Ignore)
                ? hit.Point.Y : p.Y - 0.5f;
        }
        if (Burst > 0) Emit(Burst);
        if (PlayOnBegin) IsPlaying = true;
    }

    public void Play() { Seed(); IsPlaying = true; }
    public void Stop() => IsPlaying = false;

    private void Seed()
    {
        if (_seeded) return;
        _seeded = true;
        // One stream per effect, decided by the run's seed and how many effects started before it.
        uint h = unchecked((uint)GameRandom.CurrentSeed * 0x9E3779B1u ^ (uint)(++s_started) * 0x85EBCA77u);
        h ^= h >> 15; h *= 0x2C1B3C6Du; h ^= h >> 12;
        _rng = h == 0 ? 1u : h;
    }

    /// <summary>Uniform in [0, 1).</summary>
    private float Next()
    {
        // xorshift32
        uint x = _rng;
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        _rng = x;
        return (x >> 8) * (1f / 16777216f);
    }

    private float Signed() => Next() * 2f - 1f;

    /// <summary>Makes <paramref name="count"/> particles now (up to <see cref="MaxParticles"/> alive).</summary>
    public void Emit(int count)
    {
        if (count <= 0) return;
        Seed();
        int cap = Math.Clamp(MaxParticles, 1, 10_000);
        if (_particles.Length != cap) { Array.Resize(ref _particles, cap); _count = Math.Min(_count, cap); }
        var origin = Transform.Position;
        for (int i = 0; i < count && _count < cap; i++)
        {
            Vector3 offset;
            if (SphereSpawn)
            {
                var d = new Vector3(Signed(), Signed(), Signed());
                offset = d.LengthSquared() > 1e-6f ? Vector3.Normalize(d) * (SpawnRadius * MathF.Sqrt(Next())) : Vector3.Zero;
            }
            else
            {
                float a = Next() * MathF.Tau, r = SpawnRadius * MathF.Sqrt(Next());
                offset = new Vector3(MathF.Cos(a) * r, 0f, MathF.Sin(a) * r);
            }
            var jitter = new Vector3(Signed() * VelocityJitter.X, Signed() * VelocityJitter.Y, Signed() * VelocityJitter.Z);
            float life = MathF.Max(0.02f, Lifetime * (1f + Signed() * MathUtil.Clamp01(LifetimeJitter)));
            float seed = Next();
            _particles[_count++] = new Particle
            {
                Position = origin + offset,
                Velocity = Velocity + jitter,
                Life = life,
                Seed = seed,
                Spin = seed * MathF.Tau,
                SpinSpeed = Signed() * MaxSpin,
                Scale = 1f + Signed() * MathUtil.Clamp01(SizeJitter),
            };
        }
    }

    public override void OnFrame() => Step(GameTime.DeltaTime);

    /// <summary>Advances every particle by <paramref name="dt"/> seconds and emits new ones while playing.</summary>
    public void Step(float dt)
    {
        if (!(dt > 0f) || !float.IsFinite(dt)) return;
        _time += dt;
        if (IsPlaying && EmissionRate > 0f && float.IsFinite(EmissionRate))
        {
            _emitDebt += EmissionRate * dt;
            int n = (int)_emitDebt;
            _emitDebt -= n;
            Emit(n);
        }
        float keep = MathF.Max(0f, 1f - MathF.Max(0f, Drag) * dt);
        var fall = new Vector3(0f, -Gravity * dt, 0f);
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                _particles[i--] = _particles[--_count];
                continue;
            }
            p.Velocity = (p.Velocity + fall) * keep;
            p.Position += p.Velocity * dt;
            p.Spin += p.SpinSpeed * dt;
            if (p.Position.Y < FloorY && p.Velocity.Y < 0f)
            {
                // A chunk hits the ground: it bounces lower each time and slides to a stop.
                p.Position.Y = FloorY;
                p.Velocity = new Vector3(p.Velocity.X * 0.6f, -p.Velocity.Y * Bounciness, p.Velocity.Z * 0.6f);
                p.SpinSpeed *= 0.6f;
            }
        }
        // Done: nothing left to make or to draw, and its light has faded.
        if (DestroyWhenDone && !IsPlaying && _count == 0 && (LightIntensity <= 0f || LightDuration <= 0f || _time >= LightDuration))
            SceneObject.Destroy(SceneObject);
    }

    /// <summary>A particle's colour (alpha included) and size now, flicker applied.</summary>
    public (Color Color, float Size) Look(in Particle p)
    {
        float u = p.Life > 0f ? MathUtil.Clamp01(p.Age / p.Life) : 1f;
        var c = Color.Lerp(StartColor, EndColor, u);
        float fadeIn = FadeIn > 0f ? MathUtil.Clamp01(u / FadeIn) : 1f;
        float size = (StartSize + (EndSize - StartSize) * (1f - (1f - u) * (1f - u))) * p.Scale;
        if (Flicker > 0f)
        {
            // Two unrelated waves per particle: a living flame rather than a pulse.
            float w = MathF.Sin(p.Age * 31f + p.Seed * 57f) * 0.6f + MathF.Sin(p.Age * 17f + p.Seed * 23f) * 0.4f;
            float f = 1f + w * MathUtil.Clamp01(Flicker) * 0.35f;
            c = new Color(c.R * f, c.G * f, c.B * f, c.A);
            size *= 1f + w * MathUtil.Clamp01(Flicker) * 0.15f;
        }
        return (c with { A = MathUtil.Clamp01(c.A * fadeIn) }, MathF.Max(0f, size));
    }

    /// <summary>The light this effect throws now (zero when none).</summary>
    public float LightNow
    {
        get
        {
            if (LightIntensity <= 0f || !IsActiveAndEnabled) return 0f;
            if (LightDuration <= 0f) return IsPlaying ? LightIntensity : 0f;
            float u = MathUtil.Clamp01(_time / LightDuration);
            return LightIntensity * (1f - u) * (1f - u);
        }
    }
}
