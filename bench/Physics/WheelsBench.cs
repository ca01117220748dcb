using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace CitySandbox.Bench.Physics;

/// <summary>
/// Twenty cars on four ray-cast wheels each, driving circles on a ground among static blocks, through our
/// layer; against raw Jitter2 stepping the same twenty bodies awake on a circle (no wheel logic).
/// </summary>
public sealed class WheelsQuickBench : IQuickBench
{
    public string Name => "wheels";

    private const float Dt = 0.02f;
    private const int Cars = 20, Steps = 1000;

    public int Run(string[] args)
    {
        Console.WriteLine($"wheels: {Cars} cars x 4 wheels driving loops, {Steps} steps of {Dt}s");
        Console.WriteLine("warming up (3 s each)...");
        WarmUp(() => new Ours());
        WarmUp(() => new Raw());
        var (ours, oursBytes, loops) = Measure(new Ours());
        var (raw, rawBytes, _) = Measure(new Raw());
        Console.WriteLine($"ours (cars on wheels)     : {ours:F3} ms per step, {oursBytes:F0} B allocated per step; mean heading turned {loops:F1} laps");
        Console.WriteLine($"raw Jitter2 (same bodies) : {raw:F3} ms per step, {rawBytes:F0} B allocated per step");
        Console.WriteLine($"ratio ours/raw: {ours / raw:F2}x; wheel logic costs {(ours - raw) * 1000.0 / (Cars * 4):F2} us per wheel per step");
        return 0;
    }

    private interface IRun : IDisposable
    {
        void Step();
        double Laps { get; }
    }

    private static void WarmUp(Func<IRun> make)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < 3)
        {
            using var r = make();
            for (int i = 0; i < 300 && sw.Elapsed.TotalSeconds < 3; i++) r.Step();
        }
    }

    private static (double ms, double bytes, double laps) Measure(IRun run)
    {
        for (int i = 0; i < 100; i++) run.Step(); // settle on the springs
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < Steps; i++) run.Step();
        long t1 = Stopwatch.GetTimestamp();
        long b1 = GC.GetAllocatedBytesForCurrentThread();
        double laps = run.Laps;
        run.Dispose();
        return ((t1 - t0) * 1000.0 / Stopwatch.Frequency / Steps, (double)(b1 - b0) / Steps, laps);
    }

    private static Vector3 CarStart(int i) => new((i % 5) * 40f - 80f, 1f, (i / 5) * 40f - 60f);

    private sealed class Ours : IRun
    {
        private readonly GameRuntime _rt = GameRuntime.StartHeadless(Dt);
        private readonly List<(Rigidbody rb, LoopDriver d)> _cars = new();

        public Ours()
        {
            _rt.RethrowExceptions = false;
            var g = new SceneObject("Ground") { Layer = Layers.Terrain };
            g.Transform.Position = new Vector3(0, -0.5f, 0);
            g.AddComponent<BoxCollider>().Size = new Vector3(600, 1, 600);
            for (int i = 0; i < 200; i++)
            {
                var b = new SceneObject("Block") { Layer = Layers.Walls };
                b.Transform.Position = new Vector3((i % 20) * 30f - 300f, 5f, (i / 20) * 30f + 120f);
                b.AddComponent<BoxCollider>().Size = new Vector3(8, 10, 8);
            }
            for (int i = 0; i < Cars; i++) _cars.Add(MakeCar(CarStart(i)));
            _rt.RunFrames(1);
        }

        private static (Rigidbody, LoopDriver) MakeCar(Vector3 at)
        {
            var car = new SceneObject("Car") { Layer = Layers.Vehicle };
            car.Transform.Position = at;
            car.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 0.5f, 4f);
            var rb = car.AddComponent<Rigidbody>();
            rb.Mass = 1200f;
            rb.CenterOfMass = new Vector3(0, -0.2f, 0);
            var wheels = new PhysicsWheel[4];
            var mounts = new[] { new Vector3(-0.8f, -0.1f, 1.4f), new Vector3(0.8f, -0.1f, 1.4f), new Vector3(-0.8f, -0.1f, -1.4f), new Vector3(0.8f, -0.1f, -1.4f) };
            for (int i = 0; i < 4; i++)
            {
                var w = new SceneObject("Wheel") { Layer = Layers.Vehicle };
                w.Transform.SetParent(car.Transform, false);
                w.Transform.LocalPosition = mounts[i];
                wheels[i] = w.AddComponent<PhysicsWheel>();
            }
            var d = car.AddComponent<LoopDriver>();
            d.Wheels = wheels;
            return (rb, d);
        }

        public void Step() => _rt.RunFrames(1);

        public double Laps => _cars.Average(c => c.d.TurnedDegrees) / 360.0;

        public void Dispose() => _rt.Dispose();
    }

    /// <summary>Holds a steady throttle and steer so the car drives a circle, and counts how far it turned.</summary>
    private sealed class LoopDriver : GameComponent
    {
        public PhysicsWheel[] Wheels = [];
        public double TurnedDegrees;
        private float _lastYaw = float.NaN;

        public override void OnPhysicsStep()
        {
            var rb = Wheels[0].AttachedRigidbody;
            float speed = rb?.Speed ?? 0f;
            Wheels[0].SteerAngle = Wheels[1].SteerAngle = 15f;
            Wheels[2].MotorTorque = Wheels[3].MotorTorque = speed < 12f ? 900f : 0f;
            float yaw = Transform.EulerAngles.Y;
            if (!float.IsNaN(_lastYaw)) TurnedDegrees += MathF.Abs(MathUtil.DeltaAngle(_lastYaw, yaw));
            _lastYaw = yaw;
        }
    }

    private sealed class Raw : IRun
    {
        private readonly World _world = new();

        public Raw()
        {
            _world.AllowDeactivation = true;
            _world.Gravity = new JVector(0, -9.81f, 0);
            _world.SubstepCount = 2;
            var g = _world.CreateRigidBody();
            g.MotionType = MotionType.Static;
            g.AddShape(new BoxShape(new JVector(600, 1, 600)), MassInertiaUpdateMode.Preserve);
            g.Position = new JVector(0, -0.5f, 0);
            for (int i = 0; i < 200; i++)
            {
                var b = _world.CreateRigidBody();
                b.MotionType = MotionType.Static;
                b.AddShape(new BoxShape(new JVector(8, 10, 8)), MassInertiaUpdateMode.Preserve);
                b.Position = new JVector((i % 20) * 30f - 300f, 5f, (i / 20) * 30f + 120f);
            }
            for (int i = 0; i < Cars; i++)
            {
                var c = _world.CreateRigidBody();
                c.AddShape(new BoxShape(new JVector(1.8f, 0.5f, 4f)));
                c.SetMassInertia(1200f);
                var p = CarStart(i);
                // Carried along the same kind of circle just above the ground, so they stay awake like the cars.
                c.Position = new JVector(p.X, 1.5f, p.Z);
                c.AffectedByGravity = false;
                _bodies.Add(c);
            }
        }

        private readonly List<RigidBody> _bodies = new();
        private float _t;

        public void Step()
        {
            _t += Dt;
            foreach (var b in _bodies)
            {
                float a = _t * 1.15f;
                b.Velocity = new JVector(MathF.Cos(a) * 12f, 0, MathF.Sin(a) * 12f);
                b.AngularVelocity = new JVector(0, 1.15f, 0);
            }
            _world.Step(Dt, false);
        }

        public double Laps => 0;

        public void Dispose() => _world.Dispose();
    }
}
