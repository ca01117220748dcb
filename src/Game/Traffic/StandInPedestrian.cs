/*
 * Builds a walking figure out of primitive shapes and moves it every frame. Create assembles the
 * object, picks its first goal and, where a navigation grid exists, gives it an agent. OnFrame
 * then ages the figure, refreshes an officer's goal from the player's position and moves by one of
 * two ways: the agent's path, or a straight line over the ground once there is no agent. The
 * police flag decides speed, goal, stopping distance and whether the figure expires.
 */
using CitySandbox.Game.Player;
using CitySandbox.Game.Waypoints;
using System.Numerics;
using CitySandbox.Platform.Navigation;

namespace CitySandbox.Game.Traffic;

/// <summary>
/// A simple figure for the people traffic puts out of cars until the city has pedestrians of its own: a
/// driver walks off to the pavement and goes after a while; an officer walks up to the player.
/// </summary>
public sealed class StandInPedestrian : GameComponent
{
    public const float WalkSpeed = 1.4f;
    public const float OfficerSpeed = 3f;
    public const float Lifetime = 25f;

    public bool police;
    public Vector3 walkTo;
    private float _age;
    private NavigationAgent? _agent;
    /// <summary>
    /// Seconds until the agent may be given its goal again; it starts at zero, so the first frame
    /// plans at once.
    /// </summary>
    private float _replan;

    private static readonly Color[] s_shirts = [new(0.85f, 0.3f, 0.25f), new(0.25f, 0.5f, 0.85f), new(0.95f, 0.8f, 0.3f), new(0.4f, 0.7f, 0.4f)];
    private static readonly Color Skin = new(0.86f, 0.68f, 0.52f);
    private static readonly Color PoliceBlue = new(0.1f, 0.14f, 0.32f);

    public static SceneObject Create(Vector3 position, bool police)
    {
        var root = new SceneObject(police ? "Officer" : "Driver") { Layer = police ? Layers.Police : Layers.Npc };
        root.Transform.Position = position;
        // Only a driver takes a random draw here; an officer leaves the sequence untouched.
        var shirt = police ? PoliceBlue : s_shirts[GameRandom.Range(0, s_shirts.Length)];
        Part(root, PrimitiveShape.Capsule, new Vector3(0, 0.95f, 0), new Vector3(0.5f, 1.2f, 0.35f), shirt);
        Part(root, PrimitiveShape.Box, new Vector3(0, 0.4f, 0), new Vector3(0.38f, 0.8f, 0.25f), police ? PoliceBlue : new Color(0.2f, 0.22f, 0.3f));
        Part(root, PrimitiveShape.Sphere, new Vector3(0, 1.7f, 0), new Vector3(0.3f), Skin);
        if (police) Part(root, PrimitiveShape.Cylinder, new Vector3(0, 1.86f, 0), new Vector3(0.32f, 0.08f, 0.32f), PoliceBlue);
        var body = root.AddComponent<Rigidbody>();
        // Kinematic because OnFrame sets the transform itself, so forces and gravity must not move
        // the body too.
        body.IsKinematic = true;
        var col = root.AddComponent<CapsuleCollider>();
        // Half the height of 1.8, so the capsule spans 0 to 1.8 and the root sits at the feet.
        col.Center = new Vector3(0, 0.9f, 0);
        col.Radius = 0.3f;
        col.Height = 1.8f;
        var walker = root.AddComponent<StandInPedestrian>();
        walker.police = police;
        // An officer starts with its own position as goal and stands still until OnFrame finds a
        // player.
        walker.walkTo = police ? position : NearestPavement(position);
        if (NavigationSurface.Current?.Grid != null)
        {
            var agent = root.AddComponent<NavigationAgent>();
            agent.Speed = police ? OfficerSpeed : WalkSpeed;
            agent.DestinationTolerance = 8f;
            walker._agent = agent;
        }
        return root;
    }

    private static void Part(SceneObject root, PrimitiveShape shape, Vector3 at, Vector3 size, Color colour)
    {
        var r = root.AddComponent<MeshRenderer>();
        r.Shape = shape;
        r.Offset = at;
        r.Size = size;
        r.Color = colour;
    }

    /// <summary>The nearest pavement waypoint, a few metres on along it, or a spot beside the car.</summary>
    private static Vector3 NearestPavement(Vector3 from)
    {
        var network = PlayerReferenceManager.instance?.npcWaypoint;
        Waypoint? best = null;
        float bestD = float.MaxValue;
        if (network != null)
            foreach (var w in network.waypoints)
            {
                float d = Vector3.DistanceSquared(w.Transform.Position, from);
                if (d < bestD) { bestD = d; best = w; }
            }
        // No network or an empty one: 4 units along world X, whichever way the car faces.
        if (best == null) return from + new Vector3(4f, 0f, 0f);
        return best.nextWaypoints.Length > 0 ? best.nextWaypoints[0].Transform.Position : best.Transform.Position;
    }

    public override void OnFrame()
    {
        float dt = GameTime.DeltaTime;
        _age += dt;
        if (!police && _age > Lifetime) { SceneObject.Destroy(SceneObject); return; }
        if (police && PlayerReferenceManager.instance?.GetPlayer() is { } player) walkTo = player.Transform.Position;
        if (_agent != null)
        {
            // Along the walkable area: round buildings and parked cars, over the crossings.
            _replan -= dt;
            if (_replan <= 0f && (police || !_agent.HasPath))
            {
                // A driver's goal is fixed and 1000 outlasts its 25 second life, so it asks once;
                // an officer asks every second because the player moves.
                _replan = police ? 1f : 1000f;
                // A refused goal drops the agent for good, and the straight walk below takes over
                // from the next frame.
                if (!_agent.SetDestination(walkTo)) _agent = null;
            }
            return;
        }
        var p = Transform.Position;
        var d = walkTo - p;
        d.Y = 0f;
        float len = d.Length();
        // Stopping short also keeps len above zero for the division below.
        if (len < (police ? 2f : 0.3f)) return;
        // Capped at len so a long frame cannot overshoot: an officer at 0.1 s moves 0.3.
        float step = MathF.Min(len, (police ? OfficerSpeed : WalkSpeed) * dt);
        var dir = d / len;
        Transform.SetPositionAndRotation(p + dir * step, MathUtil.LookRotation(dir));
    }
}
