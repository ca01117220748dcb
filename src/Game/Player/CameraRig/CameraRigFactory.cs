using System.Numerics;

namespace CitySandbox.Game.Player.CameraRig;

/// <summary>Builds the camera rig of a game scene: the pivot with the rig component and the main camera as its child.</summary>
public static class CameraRigFactory
{
    public const float FieldOfView = 60f;
    public const float NearPlane = 0.05f;
    public const float ArmedDistance = 1.7f;

    /// <summary>Obstacles the camera is pulled in front of on foot: the world, not the character, pick-ups or volumes.</summary>
    public static LayerMask OnFootObstacles => LayerMask.Of(Layers.Default, Layers.Terrain, Layers.Walls);

    /// <summary>While driving only the ground and buildings count, so the car's own body never pulls the camera in.</summary>
    public static LayerMask DrivingObstacles => LayerMask.Of(Layers.Terrain, Layers.Walls);

    public static CamPivotController Create(Vector3 position, float yaw, ThirdPersonController? target = null)
    {
        var pivot = new SceneObject("Camera Rig");
        pivot.Transform.SetPositionAndRotation(position, MathUtil.Euler(0f, yaw, 0f));
        var cameraObject = new SceneObject("Main Camera");
        cameraObject.Transform.SetParent(pivot.Transform, false);
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = FieldOfView;
        camera.NearPlane = NearPlane;
        var rig = pivot.AddComponent<CamPivotController>();
        rig.PlayerTarget = target;
        rig.CameraCollisionLayer = OnFootObstacles;
        rig.CameraCollisionDrivingLayer = DrivingObstacles;
        rig.TargetHeight = 0.25f;
        // Armed, the camera comes in over the right shoulder but stays far enough back that the character
        // stands left of the crosshair and fills only a small part of the view.
        rig.IsArmedDistance = ArmedDistance;
        return rig;
    }
}
