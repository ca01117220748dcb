/*
 * Compares IRun implementations Ours and Raw over several car counts. Run first reads the car's
 * tuning off one of our own cars through ReadCar, so both sides drive the same vehicle, then warms
 * up and measures the sides alternately for a number of rounds. Ours steers through a LoopDriver
 * on each car, while Raw hands the steer angle and a motor function to RawWheelCars. Both add up
 * how far the cars turn, and the resulting laps show whether the two sides did comparable driving.
 */
using System.Diagnostics;
using System.Numerics;

namespace CitySandbox.Bench.Physics;

/// <summary>
/// Cars on four ray-cast wheels each, driving circles on a ground beside a field of static blocks, through
/// our layer (a box body, four wheels and a driver that holds steer and throttle; no vehicle logic); against
/// raw Jitter2 cars of the same box, mass and wheel tuning casting the same four suspension rays and applying
/// spring, damper, motor and grip forces. At 20, 80 and 200 cars, warmed, measured interleaved.
/// `quick wheels [steps-at-20-cars] [sizes]`.
/// </summary>
public sealed class WheelsQuickBench : IQuickBench
{
    public string Name => "wheels";

    private const float Dt = 0.02f;
    /// <summary>
    /// Steer is held constant; the throttle is full below TopSpeed and zero from there on, on both
    /// sides.
    /// </summary>
    private const float SteerDegrees = 15f, MotorTorque = 900f, TopSpeed = 12f;
    private const int Rounds = 5;

    public int Run(string[] args)
    {
        int steps20 = args.Length > 0 && int.TryParse(args[0], out var s) ? s : 1000;
        // Sizes must be distinct positive integers: int.Parse throws on other text, ToDictionary
        // throws on a repeated key, and the step count is divided by the size.
        int[] sizes = args.Length > 1 ? args[1].Split(',').Select(int.Parse).ToArray() : [20, 80, 200];
        Log.Enabled = false;
        var tuning = ReadCar();
        Console.WriteLine($"wheels: cars x 4 wheels driving loops beside 200 static blocks, {Dt}s steps, sizes {string.Join(", ", sizes)}");
        Console.WriteLine("warming up (3 s each side)...");
        WarmUp(() => new Ours(sizes[0]));
        WarmUp(() => new Raw(tuning, sizes[0]));
        // Warming the last size as well as the first exercises both ends of the list before
        // anything is timed.
        WarmUp(() => new Ours(sizes[^1]));
        WarmUp(() => new Raw(tuning, sizes[^1]));
        var ours = sizes.ToDictionary(n => n, _ => new List<double>());
        var raw = sizes.ToDictionary(n => n, _ => new List<double>());
        var bytes = sizes.ToDictionary(n => n, _ => 0.0);
        var laps = sizes.ToDictionary(n => n, _ => (0.0, 0.0));
        for (int round = 0; round < Rounds; round++)
        {
            foreach (int n in sizes)
            {
                // Keeps car-steps roughly level across sizes, with a floor of 300. With 1,000
                // steps at 20 cars, 80 cars would get 250 and 200 cars 100, so both run 300.
                int steps = Math.Max(300, steps20 * 20 / n);
                // Ours and raw alternate within a round, so a slow drift in machine speed touches
                // both sides rather than one.
                var (o, ob, ol) = Measure(new Ours(n), steps);
                var (r, _, rl) = Measure(new Raw(tuning, n), steps);
                ours[n].Add(o);
                raw[n].Add(r);
                // Bytes and laps keep the last round's values, unlike the times, which are
                // collected for a median.
                bytes[n] = ob;
                laps[n] = (ol, rl);
            }
        }
        Console.WriteLine();
        Console.WriteLine("  cars | ours ms/step | ours us/car | raw ms/step | raw us/car | ratio | laps ours/raw | ours B/step");
        double? first = null, firstRaw = null;
        foreach (int n in sizes)
        {
            double o = QuickArgs.Median(ours[n]), r = QuickArgs.Median(raw[n]);
            // Milliseconds per step become microseconds per car: 2 ms at 80 cars is 25 us.
            double oc = o * 1000.0 / n, rc = r * 1000.0 / n;
            // Set by the first size only, as the base for the scaling line below the table. A
            // result of 1.00x there means that cost grows in proportion to the number of cars.
            first ??= oc;
            firstRaw ??= rc;
            Console.WriteLine($"  {n,4} | {o,12:F3} | {oc,11:F2} | {r,11:F3} | {rc,10:F2} | {o / r,5:F2} | {laps[n].Item1,6:F2} / {laps[n].Item2,-5:F2} | {bytes[n],8:F0}");
        }
        int last = sizes[^1];
        Console.WriteLine($"per-car cost at {last} against {sizes[0]} cars: ours {QuickArgs.Median(ours[last]) * 1000.0 / last / first:F2}x, raw {QuickArgs.Median(raw[last]) * 1000.0 / last / firstRaw:F2}x");
        Console.WriteLine($"(median of {Rounds} interleaved rounds on each side; steps per run {steps20} at 20 cars, fewer for more cars, at least 300)");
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

    /// <summary>
    /// Owns the run and disposes it. Laps is read before that, and it also includes the turning
    /// done in the 100 untimed steps, so it is larger than the timed steps alone would give.
    /// </summary>
    private static (double ms, double bytes, double laps) Measure(IRun run, int steps)
    {
        for (int i = 0; i < 100; i++) run.Step(); // settle on the springs
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < steps; i++) run.Step();
        long t1 = Stopwatch.GetTimestamp();
        long b1 = GC.GetAllocatedBytesForCurrentThread();
        double laps = run.Laps;
        run.Dispose();
        return ((t1 - t0) * 1000.0 / Stopwatch.Frequency / steps, (double)(b1 - b0) / steps, laps);
    }

    /// <summary>Car i's start on a 40 m grid, 15 to a row.</summary>
    private static Vector3 CarStart(int i) => new((i % 15) * 40f - 280f, 1f, (i / 15) * 40f - 280f);

    /// <summary>
    /// Rows of 20, 30 apart, with the base at y = 0. Block 0 stands at z = 330 and block 199 at
    /// (270, 5, 600); the 200th car starts at z = 240, so the blocks lie beyond the starting grid.
    /// </summary>
    private static (Vector3 centre, Vector3 size) Block(int i) => (new Vector3((i % 20) * 30f - 300f, 5f, (i / 20) * 30f + 330f), new Vector3(8, 10, 8));

    /// <summary>
    /// Heading from the rotated forward axis: facing +Z gives 0 and facing +X gives 90 degrees.
    /// Pitch and roll do not enter as separate terms.
    /// </summary>
    private static float Yaw(Quaternion q)
    {
        var f = Vector3.Transform(Vector3.UnitZ, q);
        return MathF.Atan2(f.X, f.Z) * MathUtil.Rad2Deg;
    }

    /// <summary>Our car built once in a throw-away runtime: the raw side's car is read off it.</summary>
    private static RawCarTuning ReadCar()
    {
        using var rt = GameRuntime.StartHeadless(Dt);
        rt.RethrowExceptions = false;
        var (rb, d) = Ours.MakeCar(Vector3.Zero);
        rt.RunFrames(1);
        // Wheels 0 and 1 steer and 2 and 3 drive. This must match the mount order in MakeCar and
        // the indices in LoopDriver, or the two sides drive different cars. The tuning holds
        // copied values, so it stays usable after the runtime is disposed.
        return RawCarTuning.FromBody(rb, d.Wheels, i => i < 2, i => i >= 2);
    }

    private sealed class Ours : IRun
    {
        /// <summary>
        /// The initialiser runs before the constructor body, so the runtime is started before the
        /// first SceneObject is created.
        /// </summary>
        private readonly GameRuntime _rt = GameRuntime.StartHeadless(Dt);
        private readonly List<(Rigidbody rb, LoopDriver d)> _cars = new();

        public Ours(int cars)
        {
            _rt.RethrowExceptions = false;
            var g = new SceneObject("Ground") { Layer = Layers.Terrain };
            g.Transform.Position = new Vector3(0, -0.5f, 0);
            g.AddComponent<BoxCollider>().Size = new Vector3(1400, 1, 1400);
            for (int i = 0; i < 200; i++)
            {
                var (c, s) = Block(i);
                var b = new SceneObject("Block") { Layer = Layers.Walls };
                b.Transform.Position = c;
                b.AddComponent<BoxCollider>().Size = s;
            }
            for (int i = 0; i < cars; i++) _cars.Add(MakeCar(CarStart(i)));
            _rt.RunFrames(1);
        }

        internal static (Rigidbody, LoopDriver) MakeCar(Vector3 at)
        {
            var car = new SceneObject("Car") { Layer = Layers.Vehicle };
            car.Transform.Position = at;
            car.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 0.5f, 4f);
            var rb = car.AddComponent<Rigidbody>();
            rb.Mass = 1200f;
            rb.CenterOfMass = new Vector3(0, -0.2f, 0);
            var wheels = new PhysicsWheel[4];
            // Front pair first (z = 1.4), then the rear pair; the steering and driving code relies
            // on this order.
            var mounts = new[] { new Vector3(-0.8f, -0.1f, 1.4f), new Vector3(0.8f, -0.1f, 1.4f), new Vector3(-0.8f, -0.1f, -1.4f), new Vector3(0.8f, -0.1f, -1.4f) };
            for (int i = 0; i < 4; i++)
            {
                var w = new SceneObject("Wheel") { Layer = Layers.Vehicle };
                w.Transform.SetParent(car.Transform, false);
                w.Transform.LocalPosition = mounts[i];
                wheels[i] = w.AddComponent<PhysicsWheel>();
            }
            var d = car.AddComponent<LoopDriver>();
            // Has to be set before the first frame, since OnPhysicsStep indexes Wheels[0] to
            // Wheels[3] and the default array is empty.
            d.Wheels = wheels;
            return (rb, d);
        }

        public void Step() => _rt.RunFrames(1);

        /// <summary>
        /// Mean turn per car in full circles; needs at least one car, because Average throws on an
        /// empty list.
        /// </summary>
        public double Laps => _cars.Average(c => c.d.TurnedDegrees) / 360.0;

        public void Dispose() => _rt.Dispose();
    }

    /// <summary>Holds a steady throttle and steer so the car drives a circle, and counts how far it turned.</summary>
    private sealed class LoopDriver : GameComponent
    {
        public PhysicsWheel[] Wheels = [];
        public double TurnedDegrees;
        /// <summary>
        /// NaN marks that no heading has been seen yet, so the first step only records one and adds
        /// no turn.
        /// </summary>
        private float _lastYaw = float.NaN;

        public override void OnPhysicsStep()
        {
            var rb = Wheels[0].AttachedRigidbody;
            // Without an attached body the speed counts as 0, which leaves the throttle on.
            float speed = rb?.Speed ?? 0f;
            Wheels[0].SteerAngle = Wheels[1].SteerAngle = SteerDegrees;
            Wheels[2].MotorTorque = Wheels[3].MotorTorque = speed < TopSpeed ? MotorTorque : 0f;
            float yaw = Yaw(Transform.Rotation);
            // Absolute changes are summed, so turning back adds to the total instead of cancelling
            // it.
            if (!float.IsNaN(_lastYaw)) TurnedDegrees += MathF.Abs(MathUtil.DeltaAngle(_lastYaw, yaw));
            _lastYaw = yaw;
        }
    }

    private sealed class Raw : IRun
    {
        private readonly RawWheelCars _world = new();
        private readonly Func<int, float> _motor;
        private readonly float[] _lastYaw;
        private double _turned;

        public Raw(RawCarTuning tuning, int cars)
        {
            _world.StaticBox(new Vector3(0, -0.5f, 0), new Vector3(1400, 1, 1400), Layers.Terrain);
            for (int i = 0; i < 200; i++)
            {
                var (c, s) = Block(i);
                _world.StaticBox(c, s, Layers.Walls);
            }
            for (int i = 0; i < cars; i++) _world.AddCar(tuning, CarStart(i), Quaternion.Identity);
            // The zeros are the right starting headings, because the cars are added with the
            // identity rotation, whose yaw is 0.
            _lastYaw = new float[cars];
            // Like the driver of ours: throttle below the top speed, read from the car's own velocity.
            _motor = i => _world.Body(i).Velocity.Length() < TopSpeed ? MotorTorque : 0f;
        }

        public void Step()
        {
            // The motor function is evaluated for each car before the world advances, so the
            // throttle follows the speed left by the previous step. Yaw is read afterwards, from
            // the new pose.
            _world.Step(Dt, SteerDegrees, _motor);
            for (int i = 0; i < _world.Count; i++)
            {
                float yaw = Yaw(_world.Pose(i).rotation);
                _turned += MathF.Abs(MathUtil.DeltaAngle(_lastYaw[i], yaw));
                _lastYaw[i] = yaw;
            }
        }

        /// <summary>
        /// Math.Max keeps a run without cars at 0 laps instead of dividing by zero.
        /// </summary>
        public double Laps => _turned / Math.Max(1, _world.Count) / 360.0;

        public void Dispose() => _world.Dispose();
    }
}
