using System.Numerics;

namespace CitySandbox.Game.Player.CameraRig;

/// <summary>The weapon in the character's hands as the sight view needs it.</summary>
public readonly record struct CameraAimSight(Transform Weapon, Vector3 CameraAimingPosition, float CameraFOV, bool HasSight, bool IsScope = false);

/// <summary>What the rig reads of the character each frame: its state flags, spine, weapon and driven vehicle.</summary>
public struct CameraSubject
{
    public bool Present;
    public bool IsDead;
    public bool IsArmed;
    public bool IsAiming;
    /// <summary>Driving with a live vehicle; a vehicle gone mid-drive counts as on foot.</summary>
    public bool IsDriving;
    public Transform? Body;
    public Transform? Spine;
    public CameraAimSight? Sight;
    public Transform? Vehicle;
    public bool VehicleIsMotorcycle;

    /// <summary>The point the pivot follows on foot: the spine bone, or the body when there is no skeleton.</summary>
    public readonly Vector3 SpinePosition => Spine != null && EngineObject.IsAlive(Spine.SceneObject) ? Spine.Position : Body?.Position ?? Vector3.Zero;

    public readonly Vector3 Up => Body?.Up ?? Vector3.UnitY;
}
