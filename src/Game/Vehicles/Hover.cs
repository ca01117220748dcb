using System.Numerics;

namespace CitySandbox.Game.Vehicles;

/// <summary>
/// The hover vehicle's drive: a spring-like lift from a ray straight down keeps the body floating above
/// whatever is under it (ground, ramps, water), the throttle pushes it along its nose, steering turns it in
/// place, and the jump button kicks it upward with a cool-down. The <see cref="Vehicle"/> beside it is the
/// seat and the on/off state; its wheel model does not run for this type.
/// </summary>
public sealed class Hover : GameComponent
{
    public float hoverForce = 10f;
    public float offHoverHeight = 2f;
    public float onHoverHeight = 4f;
    public float forwardForce = 100f;
    public float rotationSpeed = 5f;
    public float jumpForce = 500000f;
    public float jumpReadyWait = 4f;
    public Rigidbody? rb;
    public Vehicle? _vehicleController;
    public bool isJumpReady = true;

    /// <summary>What the lift ray meets: every solid layer, and the water surfaces (volumes on the water layer).</summary>
    public const int SolidMask = ~0;
    public static readonly int WaterMask = LayerMask.Of(Layers.Water);

    /// <summary>The distance to the surface under the body on the last physics step, or null over a gap.</summary>
    public float? GroundDistance { get; private set; }

    public override void OnBegin()
    {
        rb = GetComponent<Rigidbody>();
        _vehicleController = GetComponent<Vehicle>();
    }

    private bool IsOn => IsAlive(_vehicleController) && _vehicleController.IsOn;

    public override void OnFrame()
    {
        // The jump button of whoever drives; the on-screen button calls Jump directly.
        if (IsOn && GameRuntime.Current?.Input.GetButtonDown(InputButton.JumpButton) == true) Jump();
    }

    public override void OnPhysicsStep()
    {
        if (!IsAlive(rb)) return;
        float h = IsOn ? onHoverHeight : offHoverHeight;
        var origin = Transform.Position;
        GroundDistance = SurfaceBelow(origin, h);
        if (GroundDistance is float d && h > 0f)
            rb.AddForce(Vector3.UnitY * ((h - d) / h * hoverForce), ForceMode.Acceleration);
        if (!IsOn) return;
        var input = GameRuntime.Current?.Input;
        if (input == null) return;
        float dt = GameTime.FixedDeltaTime;
        rb.AddForce(Transform.Forward * (forwardForce * input.GetAxis(InputAxis.MoveVertical) * dt));
        float turn = input.GetAxis(InputAxis.MoveHorizontal) * rotationSpeed * dt;
        if (turn != 0f) rb.MoveRotation(rb.Rotation * MathUtil.Euler(0f, turn, 0f));
    }

    /// <summary>The nearer of the solid surface and the water surface straight below, within <paramref name="length"/>.</summary>
    private static float? SurfaceBelow(Vector3 origin, float length)
    {
        if (!(length > 0f)) return null;
        float? best = null;
        if (WorldPhysics.Raycast(origin, -Vector3.UnitY, out var solid, length, SolidMask, QueryTriggerInteraction.Ignore))
            best = solid.Distance;
        if (WorldPhysics.Raycast(origin, -Vector3.UnitY, out var water, length, WaterMask, QueryTriggerInteraction.Collide)
            && (best == null || water.Distance < best))
            best = water.Distance;
        return best;
    }

    public void Jump()
    {
        if (!isJumpReady) return;
        if (IsAlive(rb)) rb.AddForce(Vector3.UnitY * jumpForce, ForceMode.Impulse);
        StartRoutine(JumpCoolDown());
    }

    private IEnumerator<Wait> JumpCoolDown()
    {
        isJumpReady = false;
        yield return Wait.ForSeconds(jumpReadyWait);
        isJumpReady = true;
    }
}
