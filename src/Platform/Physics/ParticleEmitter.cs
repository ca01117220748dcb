using System.Numerics;

namespace CitySandbox.Platform.Physics;

/// <summary>
/// A small particle system: point particles shot along the object's forward axis within a cone, falling under
/// gravity. Each physics step a particle that crosses a collider dies there and the hit is reported through
/// OnParticleHit: to the hit object (with the emitter's object) and to the emitter's object (with the hit object).
/// </summary>
public sealed class ParticleEmitter : GameComponent
{
    public struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
    }

    /// <summary>Particles per second while playing.</summary>
    public float EmissionRate = 10f;
    public float Speed = 10f;
    /// <summary>Half angle of the emission cone in degrees.</summary>
    public float SpreadAngle = 5f;
    public float Lifetime = 2f;
    public float GravityScale = 1f;
    public int MaxParticles = 256;
    public bool PlayOnBegin = true;
    public bool SendCollisionMessages = true;
    public int CollidesWith = WorldPhysics.DefaultRaycastLayers;
    public Color Color = Color.White;

    private Particle[] _particles = [];
    private int _count;
    private float _emitDebt;

    public bool IsPlaying { get; private set; }
    public int ParticleCount => _count;
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);
    /// <summary>Hits reported since creation.</summary>
    public int HitCount { get; private set; }

    public override void OnBegin()
    {
        _count = 0; // a copy of a live emitter starts empty
        if (PlayOnBegin) Play();
    }

    public void Play() => IsPlaying = true;

    public void Stop() => IsPlaying = false;

    public void Clear() => _count = 0;

    /// <summary>Shoots <paramref name="count"/> particles at once.</summary>
    public void Emit(int count)
    {
        if (count <= 0) return;
        EnsureCapacity();
        var fwd = Transform.Forward;
        var pos = Transform.Position;
        for (int i = 0; i < count && _count < _particles.Length; i++)
        {
            var dir = Scatter(fwd);
            _particles[_count++] = new Particle { Position = pos, Velocity = dir * Speed, Age = 0f };
        }
    }

    public override void OnPhysicsStep()
    {
        float dt = GameTime.DeltaTime;
        if (IsPlaying && EmissionRate > 0f && float.IsFinite(EmissionRate))
        {
            _emitDebt += EmissionRate * dt;
            int n = (int)_emitDebt;
            _emitDebt -= n;
            Emit(n);
        }
        if (_count == 0) return;
        var g = WorldPhysics.Gravity * GravityScale;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            var from = p.Position;
            p.Velocity += g * dt;
            var to = from + p.Velocity * dt;
            bool dead = p.Age >= Lifetime;
            if (!dead && SendCollisionMessages &&
                WorldPhysics.Linecast(from, to, out var hit, CollidesWith, QueryTriggerInteraction.Ignore) &&
                hit.SceneObject is { } target && !target.Transform.IsChildOf(Transform.Root))
            {
                dead = true;
                HitCount++;
                PhysicsWorld.SendParticleHit(target, SceneObject);
                PhysicsWorld.SendParticleHit(SceneObject, target);
                if (destroyed) return;
                // A listener may have cleared (or shrunk) the particles: this one is gone already.
                if (i >= _count) break;
            }
            p.Position = to;
            if (dead)
            {
                _particles[i--] = _particles[--_count];
                if (i >= _count - 1 && _count == 0) break;
            }
        }
        if (DebugDraw.Enabled)
            for (int i = 0; i < _count; i++) DebugDraw.DrawRay(_particles[i].Position, _particles[i].Velocity * 0.02f, Color);
    }

    private void EnsureCapacity()
    {
        int cap = Math.Clamp(MaxParticles, 1, 100_000);
        if (_particles.Length != cap) Array.Resize(ref _particles, cap);
        if (_count > cap) _count = cap;
    }

    private Vector3 Scatter(Vector3 forward)
    {
        float spread = MathUtil.Clamp(SpreadAngle, 0f, 180f) * MathUtil.Deg2Rad;
        if (spread <= 0f) return forward;
        float yaw = GameRandom.Range(-spread, spread);
        float pitch = GameRandom.Range(-spread, spread);
        var q = Quaternion.CreateFromYawPitchRoll(yaw, pitch, 0f);
        return Vector3.Normalize(Vector3.Transform(forward, Transform.Rotation * q * Quaternion.Inverse(Transform.Rotation)));
    }
}
