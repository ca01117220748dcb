/*
 * Puts an airplane on a flat strip and drives it through the runtime's scripted input, so the
 * flight tests share one stage. A test adds the runway, clones an airplane from a template and
 * sets throttle and stick, which stay as set until changed. The take-off run steps the frames
 * itself; a test working with the other helpers must step them.
 */
using System.Numerics;
using CitySandbox.Game.Content.Flight;
using CitySandbox.Game.Flight;

namespace CitySandbox.Game.Tests.Flight;

/// <summary>A long flat runway and an airplane on it: the stage of the flight tests.</summary>
internal static class FlightRig
{
    public static SceneObject Runway(float length = 3000f)
    {
        // The box is 1 high and centred at -0.5, so its top lies at y = 0. With length 3000 the
        // centre is z = 1400, and the strip runs from -100 to 2900, leaving 100 behind the origin.
        var ground = new SceneObject("Runway", new Vector3(0f, -0.5f, length * 0.5f - 100f), Quaternion.Identity) { Layer = Layers.Terrain, Tag = "ground" };
        ground.AddComponent<BoxCollider>().Size = new Vector3(400f, 1f, length);
        return ground;
    }

    public static AirplaneController Spawn(Template template, Vector3 at, float yaw = 0f) =>
        SceneObject.Clone(template, at, MathUtil.Euler(0f, yaw, 0f)).GetComponent<AirplaneController>()!;

    public static void Throttle(GameRuntime rt, bool on) => rt.Input.Scripted.SetButton(InputButton.JumpButton, on);

    public static void Stick(GameRuntime rt, float pitch, float roll)
    {
        rt.Input.Scripted.SetAxis(InputAxis.MoveVertical, pitch);
        rt.Input.Scripted.SetAxis(InputAxis.MoveHorizontal, roll);
    }

    public static bool Finite(AirplaneController a) =>
        MathUtil.IsFinite(a.Transform.Position) && MathUtil.IsFinite(a.Transform.Rotation) &&
        MathUtil.IsFinite(a.rb!.Velocity) && MathUtil.IsFinite(a.rb.AngularVelocity);

    /// <summary>Full throttle from rest until every wheel has left the ground: the run's length and the speed then.</summary>
    public static (float distance, float speed, float seconds) TakeOff(GameRuntime rt, AirplaneController a, float maxSeconds = 60f)
    {
        var start = a.Transform.Position;
        Throttle(rt, true);
        float t = 0f;
        while (t < maxSeconds)
        {
            rt.RunFrames(1);
            t += 1f / 60f;
            bool airborne = a.wheels.TrueForAll(w => !w.wheelCol!.IsGrounded);
            // The wheels can be off the ground while the airplane is still settling after its
            // spawn, so the first second doesn't count as flight.
            if (airborne && t > 1f)
            {
                var d = a.Transform.Position - start;
                return (new Vector2(d.X, d.Z).Length(), Vector3.Dot(a.rb!.Velocity, a.Transform.Forward), t);
            }
        }
        // A timeout gives NaN for distance and speed, which fails any less-than or greater-than
        // check in the caller. The throttle stays on in both outcomes.
        return (float.NaN, float.NaN, t);
    }
}
