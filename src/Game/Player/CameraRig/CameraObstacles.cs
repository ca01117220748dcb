using System.Numerics;

namespace CitySandbox.Game.Player.CameraRig;

/// <summary>The line test between the pivot and the camera against the obstacle layers.</summary>
public static class CameraObstacles
{
    /// <summary>The nearest solid obstacle on the line; trigger volumes never pull the camera in.</summary>
    public static bool Probe(Vector3 start, Vector3 end, LayerMask mask, out Vector3 point, out Vector3 normal)
    {
        if (WorldPhysics.Linecast(start, end, out var hit, mask.Value, QueryTriggerInteraction.Ignore))
        {
            point = hit.Point;
            normal = hit.Normal;
            return true;
        }
        point = end;
        normal = Vector3.Zero;
        return false;
    }
}
