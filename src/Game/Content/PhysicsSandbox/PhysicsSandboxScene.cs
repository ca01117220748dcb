using System.Numerics;
using CitySandbox.Game.Core;

namespace CitySandbox.Game.Content.PhysicsSandbox;

/// <summary>
/// A test ground for the physics layer: a ramp, stairs, a crate stack with debris thrown off it, a drivable car on four wheels
/// (arrow keys or WASD, Space / jump to brake), a fan of rays and a sphere cast drawn as debug lines
/// (F3 toggles debug drawing), a volume that lights up while something is inside, a particle fountain,
/// and a camera that follows the car (C: a view over the whole ground).
/// </summary>
public static class PhysicsSandboxScene
{
    public const string CarName = "Sandbox Car";

    public static void Build(Scene scene)
    {
        // Lines start on in a window; a headless run has no host to clear them each frame.
        DebugDraw.Enabled = GameRuntime.Current is { Headless: false };
        new SceneObject("Debug Draw Toggle").AddComponent<DebugDrawToggle>();

        var ground = Solid("Ground", new Vector3(0, -0.5f, 0), new Vector3(200, 1, 200), new Color(0.36f, 0.42f, 0.34f), Layers.Terrain);
        ground.Tag = "ground";

        // Ramp: a tilted slab rising toward +z.
        var ramp = Solid("Ramp", new Vector3(0, 1.2f, 25), new Vector3(8, 0.4f, 14), new Color(0.7f, 0.55f, 0.35f), Layers.Terrain);
        ramp.Transform.Rotation = MathUtil.Euler(-12f, 0f, 0f);

        // Stairs: ten steps of 0.2 m.
        for (int i = 0; i < 10; i++)
        {
            float h = 0.2f * (i + 1);
            Solid($"Step {i}", new Vector3(-14, h / 2f, 8 + i * 0.5f), new Vector3(4, h, 0.5f), new Color(0.62f, 0.62f, 0.66f), Layers.Walls);
        }

        // A mesh-collider hill (two triangles' worth of slope per side) to drive over.
        BuildMeshBump(new Vector3(14, 0, 12));

        // Crate stack: 4 x 4 base, pyramid of four layers.
        for (int layer = 0; layer < 4; layer++)
            for (int x = 0; x < 4 - layer; x++)
                for (int z = 0; z < 4 - layer; z++)
                {
                    var crate = new SceneObject($"Crate {layer}-{x}-{z}") { Layer = Layers.Props };
                    crate.Transform.Position = new Vector3(8 + (x + layer * 0.5f) * 1.02f, 0.5f + layer * 1.0f, -8 + (z + layer * 0.5f) * 1.02f);
                    crate.AddComponent<BoxCollider>();
                    crate.AddComponent<Rigidbody>().Mass = 15f;
                    var r = crate.AddComponent<MeshRenderer>();
                    r.Color = new Color(0.78f, 0.58f, 0.3f);
                }

        // Debris thrown off the crate stack once, with a random push and spin.
        for (int i = 0; i < 3; i++)
        {
            var debris = new SceneObject($"Debris {i}") { Layer = Layers.Props };
            debris.Transform.Position = new Vector3(9.5f + i * 0.6f, 5.5f, -6.5f);
            debris.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 0.4f, 0.4f);
            debris.AddComponent<Rigidbody>().Mass = 2f;
            var push = debris.AddComponent<AddForceAndAngularVelocity>();
            push.Force = new Vector3(0, 8f, 6f);
            push.GenerateRandomAngularVelocity = true;
            push.RandomAngularVelocityRange = 6f;
            var dr = debris.AddComponent<MeshRenderer>();
            dr.Size = new Vector3(0.4f, 0.4f, 0.4f);
            dr.Color = new Color(0.55f, 0.4f, 0.25f);
        }

        var car = BuildCar(new Vector3(0, 1.2f, -6));

        // A volume that turns green while anything with a body is inside.
        var zone = new SceneObject("Zone") { Layer = Layers.Default };
        zone.Transform.Position = new Vector3(-6, 1f, -14);
        var zc = zone.AddComponent<BoxCollider>();
        zc.Size = new Vector3(6, 2, 6);
        zc.IsTrigger = true;
        var zr = zone.AddComponent<MeshRenderer>();
        zr.Size = new Vector3(6, 0.05f, 6);
        zr.Offset = new Vector3(0, -0.97f, 0);
        zr.Color = new Color(0.8f, 0.25f, 0.2f);
        zone.AddComponent<VolumeIndicator>();

        // Fountain shooting particles at the crates.
        var fountain = new SceneObject("Fountain");
        fountain.Transform.Position = new Vector3(2, 0.5f, -8);
        fountain.Transform.Rotation = MathUtil.LookRotation(new Vector3(1, 0.6f, 0));
        var em = fountain.AddComponent<ParticleEmitter>();
        em.EmissionRate = 20f;
        em.Speed = 9f;
        em.SpreadAngle = 8f;
        em.Color = new Color(0.4f, 0.7f, 1f);
        var fr = fountain.AddComponent<MeshRenderer>();
        fr.Shape = PrimitiveShape.Cylinder;
        fr.Size = new Vector3(0.3f, 1f, 0.3f);
        fr.Color = new Color(0.3f, 0.5f, 0.9f);

        // Probe post casting a fan of rays and a sphere.
        var probe = new SceneObject("Cast Probe");
        probe.Transform.Position = new Vector3(-4, 1.5f, 4);
        probe.AddComponent<CastProbe>();
        var pr = probe.AddComponent<MeshRenderer>();
        pr.Shape = PrimitiveShape.Cylinder;
        pr.Size = new Vector3(0.2f, 3f, 0.2f);
        pr.Offset = new Vector3(0, -0.0f, 0);
        pr.Color = new Color(0.9f, 0.9f, 0.2f);

        var cam = new SceneObject("Main Camera");
        cam.AddComponent<Camera>();
        var follow = cam.AddComponent<FollowCamera>();
        follow.Target = car.Transform;
        cam.Transform.Position = car.Transform.Position + new Vector3(0, 4, -9);
        cam.Transform.LookAt(car.Transform.Position);
    }

    private static SceneObject Solid(string name, Vector3 position, Vector3 size, Color color, int layer)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = position;
        o.AddComponent<BoxCollider>().Size = size;
        var r = o.AddComponent<MeshRenderer>();
        r.Size = size;
        r.Color = color;
        r.IsStatic = true;
        return o;
    }

    private static void BuildMeshBump(Vector3 at)
    {
        // A 6 m wide, 10 m long bump 0.8 m high: a ridge across the road.
        var bump = new SceneObject("Mesh Bump") { Layer = Layers.Terrain };
        bump.Transform.Position = at;
        var v = new[]
        {
            new Vector3(-3, 0, -5), new Vector3(3, 0, -5),
            new Vector3(-3, 0.8f, 0), new Vector3(3, 0.8f, 0),
            new Vector3(-3, 0, 5), new Vector3(3, 0, 5),
        };
        // Front faces up: normal = cross(b - a, c - a).
        int[] t = [0, 2, 1, 1, 2, 3, 2, 4, 3, 3, 4, 5];
        var mesh = new Mesh("Bump");
        mesh.Positions.AddRange(v);
        mesh.Indices.AddRange(t);
        foreach (var _ in v) mesh.Normals.Add(Vector3.UnitY);
        bump.AddComponent<MeshCollider>().SharedMesh = mesh;
        var r = bump.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Color = new Color(0.5f, 0.5f, 0.45f);
        r.IsStatic = true;
    }

    private static SceneObject BuildCar(Vector3 position)
    {
        var car = new SceneObject(CarName) { Layer = Layers.Vehicle };
        car.Transform.Position = position;
        var body = car.AddComponent<BoxCollider>();
        body.Size = new Vector3(1.8f, 0.6f, 4f);
        body.Center = new Vector3(0, 0.1f, 0);
        var cabin = new SceneObject("Cabin") { Layer = Layers.Vehicle };
        cabin.Transform.SetParent(car.Transform, false);
        cabin.Transform.LocalPosition = new Vector3(0, 0.65f, -0.3f);
        cabin.AddComponent<BoxCollider>().Size = new Vector3(1.6f, 0.5f, 2f);
        var cr = cabin.AddComponent<MeshRenderer>();
        cr.Size = new Vector3(1.6f, 0.5f, 2f);
        cr.Color = new Color(0.2f, 0.25f, 0.3f);

        var rb = car.AddComponent<Rigidbody>();
        rb.Mass = 1200f;
        rb.AngularDrag = 0.5f;
        rb.CenterOfMass = new Vector3(0, -0.25f, 0.1f);
        var r = car.AddComponent<MeshRenderer>();
        r.Size = new Vector3(1.8f, 0.6f, 4f);
        r.Offset = new Vector3(0, 0.1f, 0);
        r.Color = new Color(0.85f, 0.15f, 0.12f);

        var wheels = new PhysicsWheel[4];
        var visuals = new Transform[4];
        var mounts = new[] { new Vector3(-0.85f, -0.05f, 1.35f), new Vector3(0.85f, -0.05f, 1.35f), new Vector3(-0.85f, -0.05f, -1.3f), new Vector3(0.85f, -0.05f, -1.3f) };
        for (int i = 0; i < 4; i++)
        {
            var w = new SceneObject($"Wheel {i}") { Layer = Layers.Vehicle };
            w.Transform.SetParent(car.Transform, false);
            w.Transform.LocalPosition = mounts[i];
            var pw = w.AddComponent<PhysicsWheel>();
            pw.Radius = 0.38f;
            pw.SuspensionDistance = 0.3f;
            wheels[i] = pw;
            var vis = new SceneObject($"Wheel Visual {i}");
            var vr = vis.AddComponent<MeshRenderer>();
            vr.Shape = PrimitiveShape.Cylinder;
            vr.Size = new Vector3(0.76f, 0.3f, 0.76f);
            vr.Color = new Color(0.08f, 0.08f, 0.08f);
            visuals[i] = vis.Transform;
        }
        var driver = car.AddComponent<SandboxCarDriver>();
        driver.Wheels = wheels;
        driver.WheelVisuals = visuals;
        return car;
    }
}

/// <summary>F3 switches debug drawing on and off.</summary>
public sealed class DebugDrawToggle : GameComponent
{
    public Key ToggleKey = Key.F3;

    public override void OnFrame()
    {
        if (GameRuntime.Current?.Input.GetKeyDown(ToggleKey) == true) DebugDraw.Enabled = !DebugDraw.Enabled;
    }
}

/// <summary>Drives the sandbox car: throttle and steering from the move axes, brake on jump or Space.</summary>
public sealed class SandboxCarDriver : GameComponent
{
    public PhysicsWheel[] Wheels = [];
    public Transform[] WheelVisuals = [];
    public float MotorTorque = 1600f;
    public float BrakeTorque = 4000f;
    public float MaxSteer = 32f;
    public float SteerRate = 6f;
    public float MaxSpeed = 30f;

    private float _throttle, _steer;
    private bool _brake;
    private Rigidbody? _rb;

    public override void OnBegin() => _rb = GetComponent<Rigidbody>();

    public override void OnFrame()
    {
        var input = GameRuntime.Current?.Input;
        if (input == null) return;
        _throttle = input.GetAxis(InputAxis.MoveVertical);
        _steer = input.GetAxis(InputAxis.MoveHorizontal);
        _brake = input.GetButton(InputButton.JumpButton) || input.GetKey(Key.Space);
        for (int i = 0; i < Wheels.Length && i < WheelVisuals.Length; i++)
        {
            Wheels[i].GetWorldPose(out var p, out var q);
            WheelVisuals[i].SetPositionAndRotation(p, q * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f));
        }
    }

    public override void OnPhysicsStep()
    {
        float dt = GameTime.DeltaTime;
        float speed = _rb?.Speed ?? 0f;
        for (int i = 0; i < Wheels.Length; i++)
        {
            var w = Wheels[i];
            if (i < 2) w.SteerAngle = MathUtil.Blend(w.SteerAngle, _steer * MaxSteer, SteerRate, dt);
            bool rear = i >= 2;
            w.MotorTorque = rear && speed < MaxSpeed ? _throttle * MotorTorque : 0f;
            w.BrakeTorque = _brake ? BrakeTorque : 0f;
        }
    }
}

/// <summary>Follows a target from behind and above, smoothly; C switches to a view over the whole sandbox and back.</summary>
public sealed class FollowCamera : GameComponent
{
    public Transform? Target;
    public float Distance = 9f;
    public float Height = 3.5f;
    public float Rate = 4f;
    public Key OverviewKey = Key.C;
    public Vector3 OverviewPosition = new(-22, 18, -30);
    public Vector3 OverviewLookAt = new(2, 0, 4);
    public bool Overview;

    public override void OnLateFrame()
    {
        if (GameRuntime.Current?.Input.GetKeyDown(OverviewKey) == true) Overview = !Overview;
        if (Overview)
        {
            Transform.Position = OverviewPosition;
            Transform.LookAt(OverviewLookAt);
            return;
        }
        if (Target == null || !EngineObject.IsAlive(Target.SceneObject)) return;
        var fwd = MathUtil.ProjectOnPlane(Target.Forward, Vector3.UnitY);
        fwd = fwd.LengthSquared() > 1e-4f ? Vector3.Normalize(fwd) : Vector3.UnitZ;
        var wanted = Target.Position - fwd * Distance + Vector3.UnitY * Height;
        Transform.Position = MathUtil.Blend(Transform.Position, wanted, Rate, GameTime.DeltaTime);
        Transform.LookAt(Target.Position + Vector3.UnitY);
    }
}

/// <summary>Casts a sweeping fan of rays and a sphere every physics step and draws them: green to a hit, red when clear.</summary>
public sealed class CastProbe : GameComponent
{
    public int Rays = 24;
    public float Range = 25f;
    public float SphereRadius = 0.5f;
    public int LastRayHits { get; private set; }
    public bool LastSphereHit { get; private set; }

    public override void OnPhysicsStep()
    {
        var origin = Transform.Position;
        // Kept for one step, so frames without a physics step still show them.
        float keep = GameTime.FixedDeltaTime;
        float sweep = GameTime.FixedTime * 0.4f;
        int hits = 0;
        for (int i = 0; i < Rays; i++)
        {
            float a = sweep + i * (MathF.PI * 2f / Rays);
            var dir = new Vector3(MathF.Sin(a), -0.08f, MathF.Cos(a));
            if (WorldPhysics.Raycast(origin, dir, out var hit, Range))
            {
                hits++;
                DebugDraw.DrawLine(origin, hit.Point, Color.Green, keep);
                DebugDraw.DrawRay(hit.Point, hit.Normal * 0.5f, Color.Yellow, keep);
            }
            else DebugDraw.DrawRay(origin, Vector3.Normalize(dir) * Range, Color.Red, keep);
        }
        LastRayHits = hits;
        var sdir = new Vector3(MathF.Sin(-sweep), 0, MathF.Cos(-sweep));
        LastSphereHit = WorldPhysics.SphereCast(origin, SphereRadius, sdir, out var sh, Range);
        var end = LastSphereHit ? origin + sdir * sh.Distance : origin + sdir * Range;
        DebugDraw.DrawLine(origin, end, LastSphereHit ? Color.Green : Color.Red, keep);
        // A small cross where the sphere stopped.
        DebugDraw.DrawLine(end - Vector3.UnitX * SphereRadius, end + Vector3.UnitX * SphereRadius, Color.Blue, keep);
        DebugDraw.DrawLine(end - Vector3.UnitY * SphereRadius, end + Vector3.UnitY * SphereRadius, Color.Blue, keep);
        DebugDraw.DrawLine(end - Vector3.UnitZ * SphereRadius, end + Vector3.UnitZ * SphereRadius, Color.Blue, keep);
    }
}

/// <summary>Colours its object's renderer while any collider is inside its volume.</summary>
public sealed class VolumeIndicator : GameComponent
{
    public Color Empty = new(0.8f, 0.25f, 0.2f);
    public Color Occupied = new(0.2f, 0.8f, 0.3f);
    public int Inside { get; private set; }

    public override void OnVolumeEnter(Collider other) { Inside++; Paint(); }
    public override void OnVolumeExit(Collider other) { Inside = Math.Max(0, Inside - 1); Paint(); }

    private void Paint()
    {
        var r = GetComponent<MeshRenderer>();
        if (r != null) r.Color = Inside > 0 ? Occupied : Empty;
    }
}
