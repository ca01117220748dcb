using System.Numerics;
using CitySandbox.Game.Waypoints;

namespace CitySandbox.Game.Vehicles;

/// <summary>
/// One element of a train on its track: turn toward the current waypoint, move forward along the nose, take the
/// next waypoint once close enough, and carry whoever stands on the deck along with the move.
/// </summary>
internal static class TrackFollower
{
    public const string NoSuccessorWarning = "has no next waypoint: the train stops there";
    private const float MinDistance = 1e-5f;

    /// <summary>Moves <paramref name="self"/>; false when it has no waypoint to head for (it stays put).</summary>
    public static bool Move(GameComponent self, ref Waypoint? waypoint, float lerpStrength, float detectionRadius, float speed,
        float dt, TrainController? reporter, in RiderDeck deck)
    {
        if (!EngineObject.IsAlive(waypoint)) { waypoint = null; return false; }
        var t = self.Transform;
        var oldPos = t.Position;
        var oldRot = t.Rotation;
        var to = waypoint.Transform.Position - oldPos;
        float dist = to.Length();
        if (dist > MinDistance)
        {
            var look = MathUtil.LookRotation(to / dist);
            t.Rotation = Quaternion.Normalize(Quaternion.Slerp(oldRot, look, Math.Clamp(lerpStrength * dt, 0f, 1f)));
        }
        t.Position = oldPos + t.Forward * (speed * dt);
        deck.Carry(self, oldPos, oldRot, t.Position, t.Rotation);
        if (Vector3.Distance(t.Position, waypoint.Transform.Position) < detectionRadius)
        {
            var next = waypoint.nextWaypoints.Length > 0 ? waypoint.nextWaypoints[0] : null;
            if (!EngineObject.IsAlive(next))
            {
                reporter?.ReportEndOfLine(waypoint);
                next = null;
            }
            waypoint = next;
        }
        return true;
    }
}

/// <summary>
/// The standing area of a train element, in its own axes: any free body (the player on foot, a crate) resting
/// in it rides along with the element's move instead of sliding off under a kinematic floor.
/// </summary>
public struct RiderDeck
{
    public Vector3 Center;
    public Vector3 Size;
    // Shared by every deck: the frame loop runs on one thread and each carry finishes before the next.
    private static readonly Collider[] s_scratch = new Collider[8];

    public RiderDeck(Vector3 center, Vector3 size)
    {
        Center = center;
        Size = size;
    }

    public readonly bool IsSet => Size.X > 0f && Size.Y > 0f && Size.Z > 0f;

    internal readonly void Carry(GameComponent self, Vector3 oldPos, Quaternion oldRot, Vector3 newPos, Quaternion newRot)
    {
        if (!IsSet) return;
        if (oldPos == newPos && oldRot == newRot) return;
        var centre = oldPos + Vector3.Transform(Center, oldRot);
        int n = WorldPhysics.OverlapBox(centre, Size * 0.5f, s_scratch, oldRot, WorldPhysics.AllLayers, QueryTriggerInteraction.Ignore);
        var turn = Quaternion.Normalize(newRot * Quaternion.Inverse(oldRot));
        Rigidbody? last = null;
        for (int i = 0; i < n; i++)
        {
            var rb = s_scratch[i].AttachedRigidbody;
            s_scratch[i] = null!;
            if (!EngineObject.IsAlive(rb) || rb.IsKinematic || ReferenceEquals(rb, last)) continue;
            if (rb.Transform.IsChildOf(self.Transform)) continue;
            last = rb;
            var rt = rb.Transform;
            rt.Position = newPos + Vector3.Transform(rt.Position - oldPos, turn);
            rt.Rotation = Quaternion.Normalize(turn * rt.Rotation);
        }
    }

}
