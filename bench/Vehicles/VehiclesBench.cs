using System.Diagnostics;
using System.Numerics;
using CitySandbox.Game.Content.Vehicles;
using CitySandbox.Game.Vehicles;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace CitySandbox.Bench.Vehicles;

/// <summary>
/// Twenty saloons (the district's template: four wheels, the full driving model, correction collider, entry
/// and damage volumes) driving a ring road headless, against raw Jitter2 stepping the same hull shapes,
/// awake and carried round the same ring, without any wheel or vehicle logic. Prints the cost per car per
/// step of both and the ratio.
/// </summary>
public sealed class VehiclesQuickBench : IQuickBench
{
    public string Name => "vehicles";

    private const float Dt = 0.02f;
    private const int Cars = 20;
    private const float RingRadius = 60f;
    private const float CruiseSpeed = 15f;

    public int Run(string[] args)
    {
        int steps = args.Length > 0 && int.TryParse(args[0], out var s) ? s : 1500;
        Console.WriteLine($"vehicles: {Cars} saloons x 4 wheels on a {RingRadius} m ring road, {steps} steps of {Dt}s");
        Console.WriteLine("warming up (4 s each)...");
        WarmUp(() => new Ours());
        WarmUp(() => new Raw());
        double oursBest = double.MaxValue, bareBest = double.MaxValue, rawBest = double.MaxValue, oursBytes = 0, laps = 0, offRing = 0;
        for (int round = 0; round < 3; round++)
        {
            var ours = new Ours();
            var (o, ob) = Measure(ours, steps);
            laps = ours.Laps;
            offRing = ours.MeanDistanceFromRing;
            ours.Dispose();
            var bare = new Ours(withCorrection: false);
            var (b, _) = Measure(bare, steps);
            bare.Dispose();
            bareBest = Math.Min(bareBest, b);
            var raw = new Raw();
            var (r, _) = Measure(raw, steps);
            raw.Dispose();
            oursBest = Math.Min(oursBest, o);
            rawBest = Math.Min(rawBest, r);
            oursBytes = ob;
        }
        double perCarOurs = oursBest * 1000.0 / Cars, perCarRaw = rawBest * 1000.0 / Cars;
        Console.WriteLine($"ours (vehicles on wheels)  : {oursBest:F3} ms per step = {perCarOurs:F2} us per car per step, {oursBytes:F0} B allocated per step");
        Console.WriteLine($"   cars drove {laps:F2} laps on average, {offRing:F1} m from the ring line at the end");
        Console.WriteLine($"ours without the exact correction colliders: {bareBest:F3} ms per step = {bareBest * 1000.0 / Cars:F2} us per car per step");
        Console.WriteLine($"raw Jitter2 (same bodies)  : {rawBest:F3} ms per step = {perCarRaw:F2} us per car per step");
        Console.WriteLine($"ratio ours/raw: {oursBest / rawBest:F2}x (without correction colliders {bareBest / rawBest:F2}x); " +
                          $"wheels and vehicle logic add {(bareBest - rawBest) * 1000.0 / Cars:F2} us per car per step, the moving exact colliders {(oursBest - bareBest) * 1000.0 / Cars:F2} us more");
        return 0;
    }

    private interface IRun : IDisposable
    {
        void Step();
    }

    private static void WarmUp(Func<IRun> make)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < 4)
        {
            using var r = make();
            for (int i = 0; i < 400 && sw.Elapsed.TotalSeconds < 4; i++) r.Step();
        }
    }

    private static (double ms, double bytes) Measure(IRun run, int steps)
    {
        for (int i = 0; i < 100; i++) run.Step(); // settle on the springs and get going
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < steps; i++) run.Step();
        long t1 = Stopwatch.GetTimestamp();
        long b1 = GC.GetAllocatedBytesForCurrentThread();
        return ((t1 - t0) * 1000.0 / Stopwatch.Frequency / steps, (double)(b1 - b0) / steps);
    }

    /// <summary>Car i's place on the ring, heading along it with the centre on its right (toward -x at the south).</summary>
    private static (Vector3 position, float yaw) RingSpot(int i)
    {
        float a = 2f * MathF.PI * i / Cars;
        var p = new Vector3(MathF.Sin(a) * RingRadius, 0f, -MathF.Cos(a) * RingRadius);
        float yaw = -90f - a * MathUtil.Rad2Deg;
        return (p, yaw);
    }

    private sealed class Ours : IRun
    {
        private readonly GameRuntime _rt = GameRuntime.StartHeadless(Dt);
        private readonly List<Vehicle> _cars = new();
        private double _turned;
        private readonly float[] _lastYaw = new float[Cars];

        public Ours(bool withCorrection = true)
        {
            _rt.RethrowExceptions = false;
            var g = new SceneObject("Road") { Layer = Layers.Terrain, Tag = "ground" };
            g.Transform.Position = new Vector3(0, -0.5f, 0);
            g.AddComponent<BoxCollider>().Size = new Vector3(600, 1, 600);
            for (int i = 0; i < Cars; i++)
            {
                var (p, yaw) = RingSpot(i);
                var o = SceneObject.Clone(VehicleTemplates.Saloon, p, MathUtil.Euler(0f, yaw, 0f));
                _cars.Add(o.GetComponent<Vehicle>()!);
                _lastYaw[i] = yaw;
            }
            _rt.RunFrames(1);
            foreach (var c in _cars) c.SetVehicleOn(true);
            if (!withCorrection)
            {
                foreach (var c in _cars) SceneObject.Destroy(c.MeshColliderCorrect!.SceneObject);
                _rt.RunFrames(1);
            }
        }

        public void Step()
        {
            // One driver for all: a steady right-hand steer that holds the ring, throttle to cruise.
            float speed = 0f;
            foreach (var c in _cars) speed += c.rb!.Speed;
            speed /= Cars;
            float steer = MathF.Atan(2.7f / RingRadius) * MathUtil.Rad2Deg / 36f;
            _rt.Input.Scripted.SetAxis(InputAxis.MoveHorizontal, steer);
            _rt.Input.Scripted.SetAxis(InputAxis.MoveVertical, speed < CruiseSpeed ? 0.6f : 0.05f);
            _rt.RunFrames(1);
            for (int i = 0; i < Cars; i++)
            {
                float yaw = _cars[i].Transform.EulerAngles.Y;
                _turned += MathF.Abs(MathUtil.DeltaAngle(_lastYaw[i], yaw));
                _lastYaw[i] = yaw;
            }
        }

        public double Laps => _turned / Cars / 360.0;

        public double MeanDistanceFromRing => _cars.Average(c =>
            MathF.Abs(new Vector2(c.Transform.Position.X, c.Transform.Position.Z).Length() - RingRadius));

        public void Dispose() => _rt.Dispose();
    }

    private sealed class Raw : IRun
    {
        private readonly World _world = new();
        private readonly List<RigidBody> _bodies = new();
        private float _t;

        public Raw()
        {
            _world.AllowDeactivation = true;
            _world.Gravity = new JVector(0, -9.81f, 0);
            _world.SubstepCount = 2;
            var g = _world.CreateRigidBody();
            g.MotionType = MotionType.Static;
            g.AddShape(new BoxShape(new JVector(600, 1, 600)), MassInertiaUpdateMode.Preserve);
            g.Position = new JVector(0, -0.5f, 0);
            var s = VehicleTemplates.SaloonSpecForBench;
            for (int i = 0; i < Cars; i++)
            {
                var b = _world.CreateRigidBody();
                b.AddShape(new TransformedShape(new BoxShape(new JVector(s.hull.X, s.hull.Y, s.hull.Z)), new JVector(0, s.hullY, 0)), MassInertiaUpdateMode.Preserve);
                b.AddShape(new TransformedShape(new BoxShape(new JVector(s.cabin.X, s.cabin.Y, s.cabin.Z)), new JVector(0, s.cabinY, s.cabinZ)), MassInertiaUpdateMode.Preserve);
                b.SetMassInertia(s.mass);
                var (p, _) = RingSpot(i);
                b.Position = new JVector(p.X, 0f, p.Z);
                // Carried round the ring just above the road, awake like the cars but with no wheels.
                b.AffectedByGravity = false;
                _bodies.Add(b);
            }
        }

        public void Step()
        {
            _t += Dt;
            float w = CruiseSpeed / RingRadius;
            for (int i = 0; i < _bodies.Count; i++)
            {
                float a = 2f * MathF.PI * i / Cars + _t * w;
                _bodies[i].Velocity = new JVector(MathF.Cos(a) * CruiseSpeed, 0, MathF.Sin(a) * CruiseSpeed);
                _bodies[i].AngularVelocity = new JVector(0, w, 0);
            }
            _world.Step(Dt, false);
        }

        public void Dispose() => _world.Dispose();
    }
}
