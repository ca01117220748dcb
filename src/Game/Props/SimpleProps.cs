using System.Numerics;

namespace CitySandbox.Game.Props;

/// <summary>The lighthouse lamp: turns about its own up axis at 40 degrees a second.</summary>
public sealed class Lighthouse : GameComponent
{
    public const float DegreesPerSecond = 40f;
    public Transform? tr;

    public override void OnCreate() => tr = Transform;

    public override void OnLateFrame()
    {
        tr ??= Transform;
        tr.Rotate(new Vector3(0f, DegreesPerSecond * GameTime.DeltaTime, 0f));
    }
}

/// <summary>Keeps a flat sign facing the main camera: its forward is the camera's forward reversed.</summary>
public sealed class Billboard : GameComponent
{
    public Transform? cam;

    public override void OnBegin() => cam = Camera.Main?.Transform;

    public override void OnFrame()
    {
        if (cam == null || !IsAlive(cam.SceneObject)) return;
        var f = -cam.Forward;
        if (f.LengthSquared() < 1e-10f) return;
        Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(f), MathF.Abs(f.Y) > 0.999f ? Vector3.UnitZ : Vector3.UnitY);
    }
}

/// <summary>Destroys its object a set time after it began.</summary>
public sealed class AutoDestroy : GameComponent
{
    public float SecondsToDestroy;

    public override void OnBegin() => SceneObject.Destroy(SceneObject, SecondsToDestroy);
}

/// <summary>Deactivates its object a set time after it began.</summary>
public sealed class AutoDisable : GameComponent
{
    public float SecondsToDisable;

    public override void OnBegin() => ScheduleCall(nameof(Disable), SecondsToDisable);

    public void Disable() => SceneObject.SetActive(false);
}

/// <summary>Clones a template where it stands, once after a delay or then again at a fixed interval.</summary>
public sealed class AutoInstantiate : GameComponent
{
    public Template? Prefab;
    public float TimeToSpawn = 2f;
    public bool Repeat;
    public float RepeatingTime = 1f;

    public override void OnBegin()
    {
        if (Repeat) ScheduleCall(nameof(InstantiatePrefab), TimeToSpawn, RepeatingTime);
        else ScheduleCall(nameof(InstantiatePrefab), TimeToSpawn);
    }

    public void InstantiatePrefab()
    {
        if (Prefab == null) return;
        SceneObject.Clone(Prefab, Transform.Position, Transform.Rotation);
    }
}

public enum RotateSpace
{
    Local = 0,
    World = 1,
}

/// <summary>Turns its object at a constant rate: <see cref="RotateAxis"/> degrees a second per unit of <see cref="Speed"/>.</summary>
public sealed class AutoRotator : GameComponent
{
    public float Speed = 1f;
    public Vector3 RotateAxis;
    public RotateSpace Space;

    public override void OnFrame() =>
        Transform.Rotate(RotateAxis * (Speed * GameTime.DeltaTime), worldSpace: Space == RotateSpace.World);
}

/// <summary>
/// Gives each direct child a small fixed tilt (under 5 degrees about each axis) drawn from a generator seeded
/// with that child's own identity, so a row of identical pieces looks hand-placed yet the same every run.
/// </summary>
public sealed class Random_touch : GameComponent
{
    public Random? rand;

    public override void OnBegin()
    {
        var children = Transform.Children.ToArray();
        foreach (var child in children)
        {
            rand = new Random(child.SceneObject.InstanceId);
            child.Rotate(new Vector3(0f, rand.Next(0, 500) / 100f, 0f));
            child.Rotate(new Vector3(rand.Next(0, 500) / 100f, 0f, 0f));
            child.Rotate(new Vector3(0f, 0f, rand.Next(0, 500) / 100f));
        }
    }
}

/// <summary>
/// Lays a row of copies of a piece (railway sleepers) along the world X axis on both sides of itself,
/// <see cref="Dist"/> metres apart, all turned as this object is. Its own spot gets no copy.
/// </summary>
public sealed class ShpalaInit : GameComponent
{
    public bool Generatator;
    public Template? ShpalasToInit;
    public int count;
    public float Dist;
    public Quaternion direction = Quaternion.Identity;

    public override void OnBegin()
    {
        direction = Transform.Rotation;
        if (!Generatator || ShpalasToInit == null) return;
        var p = Transform.Position;
        for (int i = 1; i <= count; i++)
        {
            SceneObject.Clone(ShpalasToInit, new Vector3(p.X + Dist * i, p.Y, p.Z), direction);
            SceneObject.Clone(ShpalasToInit, new Vector3(p.X - Dist * i, p.Y, p.Z), direction);
        }
    }
}

/// <summary>Tab shows or hides a UI object.</summary>
public sealed class HideUI : GameComponent
{
    public SceneObject? target;

    public override void OnFrame()
    {
        if (GameRuntime.Current?.Input.GetKeyDown(Key.Tab) != true) return;
        if (IsAlive(target)) target.SetActive(!target.ActiveSelf);
    }
}
