/*
 * Gives vehicle tests their shared steps: lay a floor, clone a vehicle onto it, script the driving
 * axes, and read back speed, heading and whether the motion is still finite. It keeps no state of
 * its own. A test calls Floor and Spawn, then Drive, and advances the runtime itself, since
 * nothing here moves time on.
 */
using System.Numerics;
using CitySandbox.Game.Content.Vehicles;
using CitySandbox.Game.Vehicles;

namespace CitySandbox.Game.Tests.Vehicles;

/// <summary>A flat terrain floor and the district's vehicles on it: the stage of the vehicle tests.</summary>
internal static class VehicleTestWorld
{
    public static SceneObject Floor(float size = 400f, Vector3? at = null, string tag = "ground")
    {
        // The box is one unit thick, so lowering its centre by 0.5 puts the top face at the given
        // height, y = 0 by default.
        var ground = new SceneObject("Floor", (at ?? Vector3.Zero) + new Vector3(0, -0.5f, 0), Quaternion.Identity)
        {
            Layer = Layers.Terrain,
            Tag = tag,
        };
        ground.AddComponent<BoxCollider>().Size = new Vector3(size, 1, size);
        return ground;
    }

    public static Vehicle Spawn(Template template, Vector3 at, float yaw = 0f)
    {
        var o = SceneObject.Clone(template, at, MathUtil.Euler(0f, yaw, 0f));
        return o.GetComponent<Vehicle>()!;
    }

    public static void Drive(GameRuntime rt, float horizontal, float vertical)
    {
        rt.Input.Scripted.SetAxis(InputAxis.MoveHorizontal, horizontal);
        rt.Input.Scripted.SetAxis(InputAxis.MoveVertical, vertical);
    }

    /// <summary>
    /// The world velocity is turned into the vehicle's own axes, so the result is negative when it
    /// rolls backwards.
    /// </summary>
    public static float ForwardSpeed(Vehicle v) => v.Transform.InverseTransformDirection(v.rb!.Velocity).Z;

    public static float Yaw(Vehicle v) => MathUtil.ToEuler(v.Transform.Rotation).Y;

    public static bool Finite(Vehicle v) =>
        MathUtil.IsFinite(v.Transform.Position) && MathUtil.IsFinite(v.Transform.Rotation) &&
        MathUtil.IsFinite(v.rb!.Velocity) && MathUtil.IsFinite(v.rb.AngularVelocity);
}
