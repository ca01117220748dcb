using System.Numerics;

namespace CitySandbox.Platform.Physics;

/// <summary>Whether a query reports trigger volumes.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>As <see cref="Physics.QueriesHitTriggers"/> says.</summary>
    UseGlobal,
    Ignore,
    Collide,
}

/// <summary>The nearest hit of a ray, line or sphere cast.</summary>
public readonly struct RaycastHit
{
    public RaycastHit(Vector3 point, Vector3 normal, float distance, Collider collider)
    {
        Point = point; Normal = normal; Distance = distance; Collider = collider;
    }

    public Vector3 Point { get; }
    /// <summary>Surface normal at the hit, pointing away from the hit collider.</summary>
    public Vector3 Normal { get; }
    public float Distance { get; }
    public Collider Collider { get; }
    public Rigidbody? Rigidbody => Collider?.AttachedRigidbody;
    /// <summary>The rigid body's object when the collider belongs to one, else the collider's own object.</summary>
    public SceneObject? SceneObject => Collider?.ReportedObject;
    public Transform? Transform => SceneObject?.Transform;
    /// <summary>The tag of the hit collider's own object.</summary>
    public string Tag => Collider?.Tag ?? "";
}

/// <summary>Ray, line and sphere casts, box and sphere overlaps with layer masks, closest points, and world settings.</summary>
public static class WorldPhysics
{
    /// <summary>Every layer but "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~(1 << Layers.IgnoreRaycast);
    public const int AllLayers = -1;

    /// <summary>Whether queries report trigger volumes when they do not say.</summary>
    public static bool QueriesHitTriggers { get; set; } = true;

    /// <summary>The bottom of the world: a body below this height is handed to its <see cref="IFellOutOfWorld"/> or removed.</summary>
    public static float KillHeight { get; set; } = DefaultKillHeight;
    public const float DefaultKillHeight = -200f;

    /// <summary>Run the library's multi-threaded step (worth it only for big piles of awake bodies).</summary>
    public static bool MultiThreaded { get; set; }

    public static Vector3 Gravity
    {
        get => World?.World.Gravity.V() ?? new Vector3(0, -9.81f, 0);
        set
        {
            if (!MathUtil.IsFinite(value)) { Log.Error("Ignored a non-finite gravity"); return; }
            if (World != null) World.World.Gravity = value.J();
        }
    }

    internal static PhysicsWorld? World => PhysicsWorld.Current;

    private static bool Triggers(QueryTriggerInteraction q) => q switch
    {
        QueryTriggerInteraction.Ignore => false,
        QueryTriggerInteraction.Collide => true,
        _ => QueriesHitTriggers,
    };

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        return World?.RayCast(origin, direction, maxDistance, layerMask, Triggers(triggers), null, out hit) ?? false;
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, triggers);

    /// <summary>A ray from <paramref name="start"/> to <paramref name="end"/>; the nearest hit on the way.</summary>
    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        var d = end - start;
        float len = d.Length();
        if (len < 1e-8f) return false;
        return Raycast(start, d, out hit, len, layerMask, triggers);
    }

    public static bool Linecast(Vector3 start, Vector3 end, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) => Linecast(start, end, out _, layerMask, triggers);

    /// <summary>Sweeps a sphere; the hit point is on the surface that was hit, the distance is how far the centre travelled.</summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        return World?.SphereCast(origin, radius, direction, maxDistance, layerMask, Triggers(triggers), out hit) ?? false;
    }

    /// <summary>A sphere cast (a ray when the radius is zero) that passes through the colliders of <paramref name="ignore"/>'s body.</summary>
    internal static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance,
        int layerMask, QueryTriggerInteraction triggers, Rigidbody? ignore)
    {
        hit = default;
        return World?.SphereCast(origin, radius, direction, maxDistance, layerMask, Triggers(triggers), ignore?.body, out hit) ?? false;
    }

    /// <summary>Colliders overlapping a sphere, into <paramref name="results"/>; returns how many were written (each collider once).</summary>
    public static int OverlapSphere(Vector3 center, float radius, Collider[] results, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        World?.OverlapSphere(center, radius, results, layerMask, Triggers(triggers)) ?? 0;

    /// <summary>Colliders overlapping an oriented box, into <paramref name="results"/>; returns how many were written.</summary>
    public static int OverlapBox(Vector3 center, Vector3 halfExtents, Collider[] results, Quaternion orientation, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        World?.OverlapBox(center, halfExtents, orientation, results, layerMask, Triggers(triggers)) ?? 0;

    public static int OverlapBox(Vector3 center, Vector3 halfExtents, Collider[] results) =>
        OverlapBox(center, halfExtents, results, Quaternion.Identity);

    public static bool CheckSphere(Vector3 center, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        bool any = OverlapSphere(center, radius, s_one, layerMask, triggers) > 0;
        s_one[0] = null!;
        return any;
    }

    public static bool CheckBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        bool any = OverlapBox(center, halfExtents, s_one, orientation, layerMask, triggers) > 0;
        s_one[0] = null!;
        return any;
    }

    /// <summary>The point of <paramref name="collider"/> closest to <paramref name="point"/> (the point itself when inside).</summary>
    public static Vector3 ClosestPoint(Collider collider, Vector3 point) => World?.ClosestPoint(collider, point) ?? point;

    /// <summary>Pushes transform changes made since the last step into the world now (queries otherwise see them after the next step).</summary>
    public static void SyncTransforms() => World?.SyncTransformsNow();

    private static readonly Collider[] s_one = new Collider[1];

    [RuntimeReset]
    internal static void Reset()
    {
        QueriesHitTriggers = true;
        MultiThreaded = false;
        KillHeight = DefaultKillHeight;
        Array.Clear(s_one);
    }
}

/// <summary>Plugs the physics world into every runtime.</summary>
internal static class PhysicsSetup
{
    // The engine core must not know the library, and no host may forget to plug it in: a module initializer
    // runs before any runtime of this assembly can start.
#pragma warning disable CA2255
    [System.Runtime.CompilerServices.ModuleInitializer]
#pragma warning restore CA2255
    internal static void Install() => PhysicsBootstrap.Create ??= static () => new PhysicsWorld();
}
