using System.Numerics;
using CitySandbox.Game.Player;

namespace CitySandbox.Game.Session;

/// <summary>What the input script's teleport and look commands do to the player and the camera rig.</summary>
public static class AutomationActions
{
    /// <summary>Puts the player at <paramref name="position"/> facing <paramref name="yaw"/>; a driving player is moved with the vehicle.</summary>
    public static void Teleport(Vector3 position, float yaw)
    {
        var player = PlayerReferenceManager.instance?.GetPlayer() ?? SceneObject.FindWithTag("Player");
        if (player == null) { Log.Warning("teleport: there is no player in this scene"); return; }
        var pc = player.GetComponent<ThirdPersonController>();
        if (pc != null && pc.IsDriving && EngineObject.IsAlive(pc.VehicleInArea))
        {
            var vt = pc.VehicleInArea.Transform;
            vt.SetPositionAndRotation(position, float.IsFinite(yaw) ? MathUtil.Euler(0f, yaw, 0f) : vt.Rotation);
            if (pc.VehicleInArea.GetComponent<Rigidbody>() is { } vrb)
            {
                vrb.Velocity = Vector3.Zero;
                vrb.AngularVelocity = Vector3.Zero;
            }
            pc.VehicleInArea.PlacedAtRest();
            return;
        }
        var rotation = float.IsFinite(yaw) ? MathUtil.Euler(0f, yaw, 0f) : player.Transform.Rotation;
        player.Transform.SetPositionAndRotation(position, rotation);
        if (player.GetComponent<Rigidbody>() is { } rb)
        {
            rb.Velocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
        }
        var rig = SceneObject.FindFirstOfType<CamPivotController>();
        if (rig == null) return;
        rig.Transform.Position = position + Vector3.UnitY * 1.5f;
        if (float.IsFinite(yaw)) Look(yaw, rig.rotX);
    }

    /// <summary>Rolls the vehicle the player drives about its own forward axis and lifts it clear of the ground.</summary>
    public static void Tilt(float roll)
    {
        var pc = PlayerReferenceManager.instance?.GetPlayerController() ?? SceneObject.FindFirstOfType<ThirdPersonController>();
        if (pc == null || !pc.IsDriving || !EngineObject.IsAlive(pc.VehicleInArea)) { Log.Warning("tilt: the player is not driving"); return; }
        var t = pc.VehicleInArea.Transform;
        t.Rotation = MathUtil.AngleAxis(roll, t.Forward) * t.Rotation;
        t.Position += Vector3.UnitY * 1.2f;
    }

    public static void Look(float yaw, float pitch)
    {
        var rig = SceneObject.FindFirstOfType<CamPivotController>();
        if (rig == null) { Log.Warning("look: there is no camera rig in this scene"); return; }
        rig.rotY = MathUtil.NormalizeAngle(yaw);
        rig.rotX = rig.rotxtarget = MathUtil.Clamp(pitch, rig.MinRotation, rig.MaxRotation);
    }
}
