using System.Numerics;
using CitySandbox.Game.Damage;

namespace CitySandbox.Game.Content.TestDistrict;

/// <summary>
/// A punching and shooting target: flashes and rocks back on every hit, topples when its health runs out
/// and stands up again with full health a few seconds later.
/// </summary>
public sealed class TrainingDummy : GameComponent
{
    public static readonly Color HitColor = new(1f, 0.25f, 0.2f);

    public float FlashTime = 0.25f;
    /// <summary>Degrees the body rocks back per hit.</summary>
    public float HitTilt = 12f;
    public float TiltRecoveryRate = 6f;
    public float StandUpDelay = 3f;
    public float FallenTilt = 80f;

    /// <summary>The part that rocks and falls (the dummy's body on its base).</summary>
    public Transform? Body;
    public MeshRenderer? Skin;
    public int Hits;
    public bool IsDown;

    private Damageable? _damageable;
    private Color _baseColor;
    private float _flash;
    private float _tilt;
    private Vector3 _tiltAxis = Vector3.UnitX;
    private Action<Transform>? _onDamaged, _onDead;

    public override void OnBegin()
    {
        _damageable = GetComponent<Damageable>();
        if (Skin != null) _baseColor = Skin.Color;
        if (_damageable == null) { Log.Warning($"Training dummy {Name} has no Damageable"); return; }
        _onDamaged = _ => OnHit();
        _onDead = _ => FallDown();
        _damageable.damagedEvent.Connect(_onDamaged);
        _damageable.deadEvent.Connect(_onDead);
    }

    public override void OnRemoved()
    {
        if (_damageable == null) return;
        if (_onDamaged != null) _damageable.damagedEvent.Disconnect(_onDamaged);
        if (_onDead != null) _damageable.deadEvent.Disconnect(_onDead);
    }

    private void OnHit()
    {
        Hits++;
        _flash = FlashTime;
        if (!IsDown) _tilt = MathF.Min(_tilt + HitTilt, FallenTilt * 0.5f);
        // Rock away from the player when one is known, else backwards.
        var player = SceneObject.FindWithTag("Player");
        var away = player != null ? MathUtil.ProjectOnPlane(Transform.Position - player.Transform.Position, Vector3.UnitY) : Transform.Forward;
        var dir = MathUtil.SafeNormalize(away);
        if (dir != Vector3.Zero) _tiltAxis = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, dir));
    }

    private void FallDown()
    {
        IsDown = true;
        _tilt = FallenTilt;
        ScheduleCall(nameof(StandUp), StandUpDelay);
    }

    public void StandUp()
    {
        IsDown = false;
        _damageable?.ResetHealth();
    }

    public override void OnFrame()
    {
        float dt = GameTime.DeltaTime;
        if (!IsDown) _tilt = MathUtil.Blend(_tilt, 0f, TiltRecoveryRate, dt);
        if (Body != null) Body.Rotation = MathUtil.AngleAxis(_tilt, _tiltAxis) * Transform.Rotation;
        if (Skin != null)
        {
            _flash = MathF.Max(0f, _flash - dt);
            Skin.Color = Color.Lerp(_baseColor, HitColor, FlashTime > 0f ? _flash / FlashTime : 0f);
        }
    }
}
