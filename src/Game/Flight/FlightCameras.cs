/*
 * Places and turns the cameras that view an airplane. The chase cameras move in the physics step:
 * they compute a point behind and above the target, ease toward it through SmoothDamp, then look
 * at the target. The ground-aware variant only changes the height before handing over to that same
 * path. The free-look camera runs per frame and builds its rotation from accumulated angles. A
 * separate switcher passes the target to the chase cameras and enables one listed camera at a
 * time.
 */
using System.Numerics;

namespace CitySandbox.Game.Flight;

/// <summary>A chase camera: trails its target from behind and above with critically damped smoothing.</summary>
public class CameraFollow : GameComponent
{
    public Transform? target;
    public float disance = 5f;
    public float height = 4f;
    public float smoothSpeed = 0.5f;
    /// <summary>
    /// Spring velocity carried from one step to the next; SmoothDamp reads and rewrites it, so
    /// resetting it elsewhere causes a visible jerk.
    /// </summary>
    public Vector3 smoothVelocity;
    /// <summary>
    /// Height as it stood at OnBegin, kept because the ground check overwrites height at run time.
    /// </summary>
    protected float orignHeight;

    public override void OnBegin() => orignHeight = height;

    public override void OnPhysicsStep()
    {
        if (target != null && IsAlive(target.SceneObject)) HandleCamera();
    }

    public virtual void HandleCamera()
    {
        var t = target!;
        // The distance follows the target's nose, but the height is along world up, so a banking
        // airplane does not swing the camera sideways.
        var desired = t.Position - t.Forward * disance + Vector3.UnitY * height;
        Transform.Position = SmoothDamp(Transform.Position, desired, ref smoothVelocity, smoothSpeed, GameTime.DeltaTime);
        // Closer than 0.0001 units there is no usable view direction, so the old rotation stays.
        if (Vector3.DistanceSquared(Transform.Position, t.Position) > 1e-8f) Transform.LookAt(t.Position, Vector3.UnitY);
    }

    /// <summary>
    /// The standard critically damped spring toward a target (no speed limit): never overshoots, and a
    /// non-finite input leaves the position where it was.
    /// </summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float dt)
    {
        if (!MathUtil.IsFinite(target) || !MathUtil.IsFinite(current) || !float.IsFinite(dt) || dt <= 0f) return current;
        if (!MathUtil.IsFinite(velocity)) velocity = Vector3.Zero;
        // The floor keeps omega finite when the smoothing time is zero, negative or not finite.
        float st = MathF.Max(0.0001f, float.IsFinite(smoothTime) ? smoothTime : 0.0001f);
        float omega = 2f / st;
        float x = omega * dt;
        // A polynomial approximation of e^-x. With smoothTime 0.5 and dt 0.02, omega is 4, x is
        // 0.08 and exp about 0.923; starting at rest 10 units away, the step ends about 9.97 units
        // away.
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        var output = target + (change + temp) * exp;
        // No overshoot past the target.
        if (Vector3.Dot(target - current, output - target) > 0f)
        {
            // Output is past the target when it lies beyond it in the direction of travel;
            // snapping to it also brings the velocity to zero.
            output = target;
            velocity = (output - target) / dt;
        }
        return output;
    }
}

/// <summary>A chase camera that lifts itself when it comes too close to "ground"-tagged terrain.</summary>
public sealed class AirplaneCamera : CameraFollow
{
    public const string GroundTag = "ground";
    public float minDistanceFromGround = 2f;

    public override void HandleCamera()
    {
        // The ray starts from the position left by the previous step. The lift is added to
        // orignHeight rather than height, so it cannot build up: with a base of 4, a minimum of 2
        // and ground 0.5 below, height becomes 5.5.
        if (WorldPhysics.Raycast(Transform.Position, -Vector3.UnitY, out var hit) &&
            hit.Distance < minDistanceFromGround && hit.SceneObject?.Tag == GroundTag)
            height = orignHeight + (minDistanceFromGround - hit.Distance);
        base.HandleCamera();
    }
}

/// <summary>Hands the spawned airplane to every chase camera and cycles which camera is on.</summary>
public sealed class CameraController : GameComponent
{
    public int cameraIndex;
    public List<GameComponent> cameras = new();

    public void AssignTargets(Transform? newTarget)
    {
        // Entries without a CameraFollow, such as a free-look camera, are skipped and keep their
        // own target.
        foreach (var c in cameras)
            if (IsAlive(c) && c.GetComponent<CameraFollow>() is { } follow) follow.target = newTarget;
    }

    public void SwitchCamera()
    {
        if (cameras.Count == 0) return;
        foreach (var c in cameras) if (IsAlive(c)) c.Enabled = false;
        // Wraps round: with three cameras, index 2 goes to 0.
        cameraIndex = (cameraIndex + 1) % cameras.Count;
        if (IsAlive(cameras[cameraIndex])) cameras[cameraIndex].Enabled = true;
    }
}

/// <summary>An orbit camera round a target, by mouse; the gyroscope path reads nothing on the desktop.</summary>
public sealed class FreelookCamera : GameComponent
{
    public Transform? target;
    public float distance = 10f;
    public float xSpeed = 120f;
    public float ySpeed = 120f;
    public float yMinLimit = -20f;
    public float yMaxLimit = 80f;
    public float maxAngle = 90f;
    public float gyroSensitivity = 10f;
    public float x;
    public float y;
    public Quaternion gyroInitialRotation = Quaternion.Identity;
    public Quaternion cameraInitialRotation = Quaternion.Identity;
    public Quaternion targetRotation = Quaternion.Identity;

    /// <summary>The device's attitude sensor; none on the desktop.</summary>
    public static Func<Quaternion?>? Gyroscope { get; set; }
    private bool _gyroEnabled;

    public override void OnBegin()
    {
        var e = Transform.EulerAngles;
        // Signed angles suit the limits applied later: a yaw of 350 becomes -10, where the raw
        // value would be clamped to maxAngle.
        x = SignedDegrees(e.Y);
        y = SignedDegrees(e.X);
        if (target != null)
        {
            Transform.LookAt(target.Position);
            targetRotation = target.Rotation;
        }
        gyroInitialRotation = Gyroscope?.Invoke() ?? Quaternion.Identity;
        cameraInitialRotation = Transform.Rotation;
    }

    public override void OnFrame()
    {
        if (target == null || !IsAlive(target.SceneObject)) return;
        float dt = GameTime.DeltaTime;
        if (Gyroscope?.Invoke() is { } attitude)
        {
            // The first reading becomes the reference attitude, replacing the one taken in
            // OnBegin; later readings are measured against it.
            if (!_gyroEnabled)
            {
                _gyroEnabled = true;
                gyroInitialRotation = attitude;
                cameraInitialRotation = Transform.Rotation;
            }
            var q = attitude * Quaternion.Inverse(gyroInitialRotation);
            float yaw = MathF.Atan2(q.X, q.Z) * MathUtil.Rad2Deg;
            targetRotation = MathUtil.Euler(y, x, 0f) * MathUtil.AngleAxis(yaw, Vector3.UnitY);
            Transform.Rotation = Quaternion.Normalize(Quaternion.Lerp(Transform.Rotation, targetRotation, MathUtil.Clamp01(dt * gyroSensitivity)));
        }
        else
        {
            var input = GameRuntime.Current?.Input;
            float mx = input?.GetRawAxis("Mouse X") ?? 0f, my = input?.GetRawAxis("Mouse Y") ?? 0f;
            x += mx * xSpeed * dt;
            float ny = y - my * ySpeed * dt;
            // Brings the pitch back by one turn before the limits apply.
            if (ny < -360f) ny += 360f;
            if (ny > 360f) ny -= 360f;
            y = MathUtil.Clamp(ny, yMinLimit, yMaxLimit);
            x = MathUtil.Clamp(x, -maxAngle, maxAngle);
            targetRotation = MathUtil.Euler(y, x, 0f);
            Transform.Rotation = targetRotation;
        }
        // The offset turns with the target's rotation, not the camera's, so the mouse changes
        // where the camera looks but not where it sits.
        Transform.Position = target.Position + Vector3.Transform(new Vector3(0f, 0f, -distance), target.Rotation);
    }

    private static float SignedDegrees(float d) => d > 180f ? d - 360f : d;
}
