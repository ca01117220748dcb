using System.Numerics;

namespace CitySandbox.Game.Vehicles.Models;

/// <summary>
/// Tells a crash from everything else a fast vehicle meets, by the speed a hit takes off along the heading
/// the vehicle had just before it. A wall or a heavy body takes off most of it within a step or two (with or
/// without a reported contact: swept collision may stop a car short of the wall); a kerb, a ramp, a landing,
/// a scrape along a wall or the turn of a loop take off a little per step. The heading is judged on the
/// ground plane, so a nose-down landing loses only its fall; a vehicle pointing straight up or down uses its
/// own forward axis.
/// </summary>
public struct ImpactModel
{
    /// <summary>Below this length of the forward axis on the ground plane the vehicle has no heading to judge by.</summary>
    public const float MinHeading = 0.3f;

    private Vector3 _velocity, _axis;
    private float _speed, _olderSpeed, _lastDrop, _pendingDrop;

    /// <summary>The axis a hit is judged along: the heading on the ground plane, or the forward axis itself.</summary>
    public static Vector3 AxisOf(Vector3 forward)
    {
        var flat = new Vector3(forward.X, 0f, forward.Z);
        float len = flat.Length();
        return len > MinHeading ? flat / len : forward;
    }

    /// <summary>
    /// Whether <paramref name="velocity"/> (now) ends a crash: going faster than <paramref name="limit"/>
    /// along the heading a step or two ago and at least <paramref name="drop"/> slower along it since.
    /// </summary>
    public bool IsHardCrash(Vector3 velocity, float limit, float drop)
    {
        if (!MathUtil.IsFinite(velocity)) return false;
        float lost = Vector3.Dot(_velocity - velocity, _axis);
        _pendingDrop = lost;
        if (_speed > limit && lost >= drop) return true;
        return _olderSpeed > limit && _lastDrop + lost >= drop;
    }

    /// <summary>Forgets the speed it had: the vehicle was put somewhere by hand and stopped, which is no hit.</summary>
    public void Forget() => this = default;

    /// <summary>Remembers the velocity the vehicle leaves this step with (after the speed cap, which is no hit).</summary>
    public void Remember(Vector3 velocity, Vector3 forward)
    {
        if (!MathUtil.IsFinite(velocity)) velocity = Vector3.Zero;
        _olderSpeed = _speed;
        _lastDrop = _pendingDrop;
        _pendingDrop = 0f;
        _velocity = velocity;
        _axis = AxisOf(forward);
        _speed = Vector3.Dot(velocity, _axis);
    }
}
