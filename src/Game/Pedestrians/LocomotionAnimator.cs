using System.Numerics;

namespace CitySandbox.Game.Pedestrians;

/// <summary>Feeds the pedestrian's ground speed to its animation (stand, walk, run blend on "speed").</summary>
public sealed class LocomotionAnimator : GameComponent
{
    public const string SpeedParameter = "speed";
    public AnimationPlayer? animationPlayer;
    private Vector3 _last;
    private bool _has;
    public float Speed { get; private set; }

    public override void OnActivated() => _has = false;

    public override void OnLateFrame()
    {
        var p = Transform.Root.Position;
        float dt = GameTime.DeltaTime;
        if (_has && dt > 0f)
        {
            var d = p - _last;
            d.Y = 0f;
            float v = d.Length() / dt;
            // Smoothed, so a teleport or one odd frame does not jerk the legs.
            Speed += (MathF.Min(v, 8f) - Speed) * MathUtil.Clamp01(dt * 8f);
            animationPlayer?.SetAnimFloat(SpeedParameter, Speed);
        }
        _last = p;
        _has = true;
    }
}
