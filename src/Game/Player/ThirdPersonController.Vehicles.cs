using System.Numerics;
using CitySandbox.Game.Vehicles;
using CitySandbox.Game.Vehicles.Boarding;

namespace CitySandbox.Game.Player;

// Entering, driving and leaving vehicles. The rules (which volume is an entry, what the button does, where
// the character steps out, when leaving throws it) are VehicleBoarding's; this file applies them to the body.
public sealed partial class ThirdPersonController : IVehicleDriver
{
    public Vehicle? VehicleInArea;
    public float RagdollActivateVelocity;
    public bool EnableRagdollIfTooFast;

    /// <summary>A vehicle reference whose component was destroyed counts as none.</summary>
    private bool VehicleAlive => IsAlive(VehicleInArea);

    /// <summary>Driving with the vehicle gone (destroyed under the player) counts as on foot everywhere.</summary>
    public bool IsSeated => VehicleBoarding.IsSeated(_isDriving, VehicleInArea);

    private void VehicleAreaEntered(Collider other)
    {
        // Null for anything but the entry volume of a drivable vehicle: a broken one offers no seat.
        var vehicle = VehicleBoarding.AreaVehicle(other, _isDriving);
        if (vehicle == null) return;
        VehicleInArea = vehicle;
        ToEnterVehicle = true;
    }

    private void VehicleAreaLeft(Collider other)
    {
        if (!VehicleBoarding.IsAreaExit(other, _isDriving, VehicleInArea)) return;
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

        switch (VehicleBoarding.Decide(_isDriving, VehicleInArea, Down(InputButton.EnterVehicleButton)))
        {
            case BoardingAction.Leave: LeaveVehicle(VehicleInArea!); break;
            case BoardingAction.Enter: EnterVehicle(VehicleInArea!); break;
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

        if (VehicleBoarding.TrySeatPose(vehicle, out var seat)) Transform.SetPositionAndRotation(seat.Position, seat.Rotation);
        SetSeatedPhysics(true);
        vehicle.SetVehicleOn(true);
    }

    private void LeaveVehicle(Vehicle vehicle)
    {
        _isDriving = false;
        Transform.Rotation = VehicleBoarding.ExitRotation(Transform.EulerAngles.Y);
        Transform.Position = VehicleBoarding.ExitPosition(vehicle, Transform.Position, Transform.Right);

        if (rb == null) return;
        var localVelocity = Transform.InverseTransformDirection(rb.Velocity);
        if (!VehicleBoarding.ShouldThrow(localVelocity, RagdollActivateVelocity, EnableRagdollIfTooFast, RagdollPresent)) return;
        advancedRagdollController!.State = ProceduralRagdoll.RagdollState.Ragdolled;
        advancedRagdollController.RagdollStatesController();
        // No walking off while the body lies limp.
        DisableLocomotionForTime(advancedRagdollController.TimeToGetUp);
        VehicleBoarding.ApplyThrowDamage(_damageGiver, _damageable);
    }

    private void EnterVehicle(Vehicle vehicle)
    {
        _isDriving = true;
        ToEnterVehicle = false;
        IsReloading = false;
        VehicleBoarding.JerkAirplane(vehicle);
    }

    Vehicle? IVehicleDriver.DrivenVehicle => IsSeated ? VehicleInArea : null;

    /// <summary>The kill switch: dead at the next frame.</summary>
    void IVehicleDriver.KillInCrash() => Health = 0f;

    /// <summary>The scene's camera rig takes the driven vehicle's height and distance.</summary>
    void IVehicleDriver.UseVehicleCamera(CameraData camera, VehicleType type)
    {
        if (PlayerReferenceManager.instance?.GetCameraController() is not { } rig) return;
        rig.Y_adjustDriving = camera.cameraHeight;
        if (type == VehicleType.Motorcycle) rig.DistanceMotocycleDriving = camera.cameraDistance;
        else rig.DistanceCarDriving = camera.cameraDistance;
    }

    /// <summary>Seated, the body neither collides with the vehicle nor falls; on foot it is solid again.</summary>
    private void SetSeatedPhysics(bool seated)
    {
        if (IsAlive(_collider)) _collider.IsTrigger = seated;
        if (rb != null) rb.UseGravity = !seated;
    }
}
