using System.Numerics;
using CitySandbox.Game.Vehicles;

namespace CitySandbox.Game.Player;

// Entering, driving and leaving vehicles.
public sealed partial class ThirdPersonController
{
    public const string VehicleAreaTag = "VehicleArea";
    public const float CarExitOffset = 1.2f;
    public const float SmallVehicleExitOffset = 0.5f;
    public const float TrainExitOffset = 5f;
    public const float AirplaneEntryImpulse = 1000f;

    public Vehicle? VehicleInArea;
    public float RagdollActivateVelocity;
    public bool EnableRagdollIfTooFast;

    /// <summary>A vehicle reference whose component was destroyed counts as none.</summary>
    private bool VehicleAlive => IsAlive(VehicleInArea);

    /// <summary>Driving with the vehicle gone (destroyed under the player) counts as on foot everywhere.</summary>
    public bool IsSeated => _isDriving && VehicleAlive;

    private void VehicleAreaEntered(Collider other)
    {
        if (!other.SceneObject.CompareTag(VehicleAreaTag) || _isDriving) return;
        VehicleInArea = other.SceneObject.GetComponentInParent<Vehicle>();
        ToEnterVehicle = true;
    }

    private void VehicleAreaLeft(Collider other)
    {
        if (!other.SceneObject.CompareTag(VehicleAreaTag) || _isDriving) return;
        VehicleInArea = null;
        ToEnterVehicle = false;
    }

    /// <summary>Vehicle step of every frame, after the weapon state step.</summary>
    private void VehicleStep()
    {
        if (!VehicleAlive) VehicleInArea = null;
        anim?.SetBool("driving", _isDriving);

        if (IsSeated) SeatedFrame(VehicleInArea!);
        else
        {
            SetSeatedPhysics(false);
            VehicleInArea?.SetVehicleOn(false);
        }

        if (Down(InputButton.EnterVehicleButton))
        {
            if (_isDriving && VehicleAlive) LeaveVehicle(VehicleInArea!);
            else if (!_isDriving && VehicleAlive) EnterVehicle(VehicleInArea!);
        }

        if (!VehicleAlive) _isDriving = false;
    }

    private void SeatedFrame(Vehicle vehicle)
    {
        CanMove = false;
        IsCrouched = false;
        IsJumping = false;
        VelocityMultiplier = 0f;
        vehicle.Enabled = true;
        var body = vehicle.rb;
        if (IsAlive(body) && rb != null) rb.Velocity = body.Velocity;

        WeaponID = WeaponSlotNone;
        IsArmedWeight = 0f;
        IsArmed = false;
        if (IsAlive(WeaponInUse))
        {
            WeaponInUse.SceneObject.SetActive(false);
            WeaponInUse = null;
        }

        if (anim != null)
        {
            anim.SetBool("crouched", false);
            anim.SetLayerWeight(ArmedLayer, 0f);
            anim.SetBool("armed", false);
            anim.SetBool("isgrounded", true);
            anim.SetBool("running", false);
            anim.SetFloat("bodyrotation", 0f);
        }

        var seat = vehicle.PlayerLocation;
        if (IsAlive(seat?.SceneObject)) Transform.SetPositionAndRotation(seat!.Position, seat.Rotation);
        SetSeatedPhysics(true);
        vehicle.SetVehicleOn(true);
    }

    private void LeaveVehicle(Vehicle vehicle)
    {
        _isDriving = false;
        Transform.EulerAngles = new Vector3(0f, Transform.EulerAngles.Y, 0f);
        Transform.Position = vehicle.Transform.Position - Transform.Right * ExitOffset(vehicle.TypeOfVehicle);

        if (rb == null) return;
        float forwardSpeed = Transform.InverseTransformDirection(rb.Velocity).Z;
        if (forwardSpeed > RagdollActivateVelocity && EnableRagdollIfTooFast && RagdollPresent)
        {
            advancedRagdollController!.State = ProceduralRagdoll.RagdollState.Ragdolled;
            advancedRagdollController.RagdollStatesController();
            // No walking off while the body lies limp.
            DisableLocomotionForTime(advancedRagdollController.TimeToGetUp);
            if (IsAlive(_damageable) && IsAlive(_damageGiver)) _damageGiver.ApplyDamage(_damageable);
            Log.Message("RAGDOOOOOOOOOL");
        }
    }

    private void EnterVehicle(Vehicle vehicle)
    {
        _isDriving = true;
        ToEnterVehicle = false;
        IsReloading = false;
        if (vehicle.TypeOfVehicle != VehicleType.Airplane) return;
        Log.Message("Jerk airplane now");
        var body = vehicle.rb;
        if (IsAlive(body)) body.AddForce(Vector3.UnitZ * AirplaneEntryImpulse, ForceMode.Impulse);
    }

    public static float ExitOffset(VehicleType type) => type switch
    {
        VehicleType.Car => CarExitOffset,
        VehicleType.Train => TrainExitOffset,
        _ => SmallVehicleExitOffset,
    };

    /// <summary>Seated, the body neither collides with the vehicle nor falls; on foot it is solid again.</summary>
    private void SetSeatedPhysics(bool seated)
    {
        if (IsAlive(_collider)) _collider.IsTrigger = seated;
        if (rb != null) rb.UseGravity = !seated;
    }
}
