using System.Numerics;

namespace CitySandbox.Game.Waypoints;

/// <summary>Draws the links of the collection on its object as debug lines near the camera (F4), with a tick at each waypoint.</summary>
public sealed class WaypointDebugLines : GameComponent
{
    public Color lineColour = Color.Yellow;
    public float drawRadius = 160f;
    public float lift = 0.3f;

    private WaypointCollection? _collection;

    public override void OnBegin() => _collection = GetComponent<WaypointCollection>();

    public override void OnLateFrame()
    {
        if (!DebugDraw.Enabled || _collection == null) return;
        var cam = Camera.Main;
        if (cam == null) return;
        var eye = cam.Transform.Position;
        float r2 = drawRadius * drawRadius;
        var up = new Vector3(0, lift, 0);
        var tick = new Vector3(0, 0.8f, 0);
        var head = new Color(lineColour.R * 0.6f, lineColour.G * 0.6f, lineColour.B * 0.6f);
        foreach (var w in _collection.waypoints)
        {
            var p = w.Transform.Position;
            if (Vector3.DistanceSquared(p, eye) > r2) continue;
            DebugDraw.DrawLine(p + up, p + tick, Color.White);
            foreach (var n in w.nextWaypoints)
            {
                if (!IsAlive(n)) continue;
                var q = n.Transform.Position;
                DebugDraw.DrawLine(p + up, q + up, lineColour);
                // An arrow head a metre before the next waypoint shows the way.
                var d = q - p;
                float len = d.Length();
                if (len < 2f) continue;
                d /= len;
                var side = new Vector3(d.Z, 0, -d.X) * 0.5f;
                var tip = q - d * 1f + up;
                DebugDraw.DrawLine(tip, tip - d + side, head);
                DebugDraw.DrawLine(tip, tip - d - side, head);
            }
        }
    }
}
