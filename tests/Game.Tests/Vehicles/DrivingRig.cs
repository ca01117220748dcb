using System.Numerics;
using CitySandbox.Game.Content.Vehicles;
using CitySandbox.Game.Player;
using CitySandbox.Game.Vehicles;

namespace CitySandbox.Game.Tests.Vehicles;

/// <summary>
/// Drives the district's vehicles through the manoeuvres a player tries first (throttle and release,
/// braking, parking on a hill, steady turns at top speed, crashes), with a real seated driver and real
/// physics, and measures what the player feels.
/// </summary>
internal sealed class DrivingRig
{
    public const float SlopeDegrees = 20f;

    private readonly GameRuntime _rt;
    public Vehicle Vehicle { get; private set; } = null!;
    public ThirdPersonController? Driver { get; private set; }

    public DrivingRig(GameRuntime rt) => _rt = rt;

    public static Template TemplateOf(string name) => name switch
    {
        "Saloon" => VehicleTemplates.Saloon,
        "Sports" => VehicleTemplates.SportsCar,
        "Motorcycle" => VehicleTemplates.Motorcycle,
        _ => throw new ArgumentException(name),
    };

    public static SceneObject Flat(float size = 3000f) => VehicleTestWorld.Floor(size);

    /// <summary>A plane rising along +z at <paramref name="degrees"/>, its foot at the origin.</summary>
    public static SceneObject Slope(float degrees = SlopeDegrees)
    {
        var o = new SceneObject("Slope") { Layer = Layers.Terrain, Tag = "ground" };
        float a = degrees * MathUtil.Deg2Rad;
        const float length = 80f;
        var n = new Vector3(0f, MathF.Cos(a), -MathF.Sin(a));
        o.Transform.SetPositionAndRotation(new Vector3(0f, MathF.Sin(a), MathF.Cos(a)) * (length * 0.5f) - n * 0.5f,
            MathUtil.Euler(-degrees, 0f, 0f));
        o.AddComponent<BoxCollider>().Size = new Vector3(30f, 1f, length);
        return o;
    }

    /// <summary>A point <paramref name="along"/> metres up the slope, <paramref name="lift"/> above its surface.</summary>
    public static Vector3 OnSlope(float along, float lift = 0.15f, float degrees = SlopeDegrees)
    {
        float a = degrees * MathUtil.Deg2Rad;
        return new Vector3(0f, MathF.Sin(a), MathF.Cos(a)) * along + new Vector3(0f, MathF.Cos(a), -MathF.Sin(a)) * lift;
    }

    public Vehicle Spawn(string name, Vector3 at, float yaw = 0f, float pitch = 0f)
    {
        var o = SceneObject.Clone(TemplateOf(name), at, MathUtil.Euler(pitch, yaw, 0f));
        Vehicle = o.GetComponent<Vehicle>()!;
        return Vehicle;
    }

    /// <summary>A player walks up, presses the enter button and sits at the controls.</summary>
    public ThirdPersonController Board()
    {
        var p = PlayerFactory.CreatePlayer(Vehicle.Transform.Position + Vehicle.Transform.Up * 0.5f);
        _rt.RunFrames(3);
        p.VehicleInArea = Vehicle;
        Press(InputButton.EnterVehicleButton);
        _rt.RunFrames(2);
        if (!p.IsDriving) throw new InvalidOperationException("the driver did not get in");
        Driver = p;
        return p;
    }

    public void Press(InputButton b)
    {
        _rt.Input.Scripted.SetButton(b, true);
        _rt.RunFrames(1);
        _rt.Input.Scripted.SetButton(b, false);
    }

    public void Controls(float steer, float throttle, bool brake = false)
    {
        _rt.Input.Scripted.SetAxis(InputAxis.MoveHorizontal, steer);
        _rt.Input.Scripted.SetAxis(InputAxis.MoveVertical, throttle);
        _rt.Input.Scripted.SetButton(InputButton.NextWeaponButton, brake);
    }

    public float ForwardSpeed => Vehicle.Transform.InverseTransformDirection(Vehicle.rb!.Velocity).Z;
    public float Speed => Vehicle.rb!.Velocity.Length();
    public Vector3 Position => Vehicle.Transform.Position;

    public float SlipAngle => Vehicle.SlipAngle;

    public void Run(float seconds) => _rt.Advance(seconds);

    /// <summary>Runs frames until <paramref name="done"/> holds or the time is up; returns the time taken.</summary>
    public float RunUntil(Func<bool> done, float maxSeconds)
    {
        float t = 0f;
        float dt = GameTime.DeltaTime > 0f ? GameTime.DeltaTime : 1f / 60f;
        while (t < maxSeconds && !done())
        {
            _rt.RunFrames(1);
            t += dt;
        }
        return t;
    }

    // ---------------------------------------------------------------- manoeuvres

    /// <summary>Full throttle up to <paramref name="speed"/>, then the key let go: the speed at release and after three seconds.</summary>
    public (float atRelease, float after) ThrottleThenRelease(float speed, float seconds = 3f)
    {
        Controls(0f, 1f);
        RunUntil(() => ForwardSpeed >= speed, 20f);
        float atRelease = ForwardSpeed;
        Controls(0f, 0f);
        Run(seconds);
        return (atRelease, ForwardSpeed);
    }

    /// <summary>Up to <paramref name="speed"/>, then the brake held: the distance to a stop, and how far it creeps in ten more seconds braked.</summary>
    public (float from, float distance, float creep) BrakeToStop(float speed)
    {
        Controls(0f, 1f);
        RunUntil(() => ForwardSpeed >= speed, 20f);
        float from = ForwardSpeed;
        var start = Position;
        Controls(0f, 0f, brake: true);
        RunUntil(() => Speed < 0.2f, 20f);
        float distance = Horizontal(Position - start);
        var stopped = Position;
        Run(10f);
        return (from, distance, Horizontal(Position - stopped));
    }

    /// <summary>Full throttle to the speed cap, then a steady turn: the largest slip angle, the heading change and the end speed.</summary>
    public (float topSpeed, float maxSlip, float turned, float endSpeed) SteadyTurn(float steer, float seconds = 4f)
    {
        Controls(0f, 1f);
        float cap = Vehicle.MaxVelocity;
        RunUntil(() => ForwardSpeed >= cap * 0.97f, 30f);
        float top = ForwardSpeed;
        float yaw0 = MathUtil.ToEuler(Vehicle.Transform.Rotation).Y;
        Controls(steer, 1f);
        float maxSlip = 0f, turned = 0f, lastYaw = yaw0;
        RunUntil(() =>
        {
            maxSlip = MathF.Max(maxSlip, SlipAngle);
            float y = MathUtil.ToEuler(Vehicle.Transform.Rotation).Y;
            turned += MathUtil.DeltaAngle(lastYaw, y);
            lastYaw = y;
            return false;
        }, seconds);
        return (top, maxSlip, turned, Speed);
    }

    /// <summary>Parked (or braked by a driver) on the slope facing up or down it: how far it moves in ten seconds after settling.</summary>
    public float HoldOnSlope(bool braked, float seconds = 10f)
    {
        if (braked) Controls(0f, 0f, brake: true);
        Run(1.5f);
        var start = Position;
        Run(seconds);
        return (Position - start).Length();
    }

    /// <summary>A static wall across the path at <paramref name="distance"/> metres ahead.</summary>
    public static SceneObject Wall(Vector3 at, float yaw = 0f, float width = 24f)
    {
        var o = new SceneObject("Wall") { Layer = Layers.Walls };
        o.Transform.SetPositionAndRotation(at + new Vector3(0f, 2f, 0f), MathUtil.Euler(0f, yaw, 0f));
        o.AddComponent<BoxCollider>().Size = new Vector3(width, 4f, 1f);
        return o;
    }

    /// <summary>
    /// Sends the driven vehicle along its heading at <paramref name="speed"/>, held there until it passes
    /// <paramref name="releaseZ"/> (just short of whatever it is sent at), then coasting; true when the driver died.
    /// </summary>
    public bool Launch(float speed, float releaseZ, float seconds = 3f)
    {
        Controls(0f, 0f);
        RunUntil(() =>
        {
            if (Position.Z >= releaseZ) return true;
            Vehicle.rb!.Velocity = Vehicle.Transform.Forward * speed;
            return false;
        }, seconds);
        Run(seconds);
        return Driver is { } d && (d.IsDead || d.Health <= 0f);
    }

    private static float Horizontal(Vector3 d) => new Vector2(d.X, d.Z).Length();
}
