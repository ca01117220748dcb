using System.Diagnostics;
using System.Numerics;
using CitySandbox.Bench.Physics;
using CitySandbox.Game.Content.Vehicles;
using CitySandbox.Game.Vehicles;
using CitySandbox.Game.Vehicles.Models;

namespace CitySandbox.Bench.Vehicles;

/// <summary>
/// Saloons (the game's template: four wheels, the full driving model, correction collider, entry and damage
/// volumes) driving ring roads headless, 20 to a ring, at 20, 80 and 200 cars; against raw Jitter2 cars of
/// the same hulls, mass and wheel tuning (read from the same template) casting their four suspension rays
/// against the same ground and driving the same rings on spring, damper, motor and grip forces, each also
/// casting the vehicle's ground probe (5 m down from its centre of mass, the vehicle's ground layers). Both sides
/// are warmed, then measured interleaved size by size; prints the cost per car per step of both and the ratio.
/// Both sides also test each moving car's entry and bumper volumes against the tree each step, as the game must
/// (boarding, pedestrians hit); ours also meets them with other volumes.
/// `quick vehicles [steps-at-20-cars] [sizes, e.g. 20,80,200] [rounds]`; `quick vehicles profile N [raw]` runs one
/// side alone; `quick vehicles split N` times ours piece by piece.
/// </summary>
public sealed class VehiclesQuickBench : IQuickBench
{
    public string Name => "vehicles";

    private const float Dt = 0.02f;
    private const int PerRing = 20;
    private const float RingRadius = 60f, RingSpacing = 150f;
    private const float CruiseSpeed = 15f;
    private const int DefaultRounds = 5;

    public int Run(string[] args)
    {
        if (args.Length > 1 && args[0] == "profile") return Profile(int.Parse(args[1]), args.Length > 2 && args[2] == "raw");
        if (args.Length > 1 && args[0] == "split") return Split(int.Parse(args[1]));
        int steps20 = args.Length > 0 && int.TryParse(args[0], out var s) ? s : 1500;
        int[] sizes = args.Length > 1 ? args[1].Split(',').Select(int.Parse).ToArray() : [20, 80, 200];
        int rounds = args.Length > 2 && int.TryParse(args[2], out var rn) && rn > 0 ? rn : DefaultRounds;
        Log.Enabled = false;
        var template = ReadTemplate();
        Console.WriteLine($"vehicles: saloons x 4 wheels on {RingRadius} m ring roads ({PerRing} a ring), {Dt}s steps, sizes {string.Join(", ", sizes)}");
        Console.WriteLine($"raw car from the template: {template.Tuning.Hull.Length} hull boxes, {template.Tuning.Mass} kg, {template.Tuning.Wheels.Length} wheels, " +
                          $"steer {template.SteerDegrees:F2} deg, motor {template.TorqueForce} N m at full throttle");
        Console.WriteLine("warming up (3 s each side)...");
        WarmUp(() => new Ours(sizes[0]));
        WarmUp(() => new Raw(template, sizes[0]));
        WarmUp(() => new Ours(sizes[^1]));
        WarmUp(() => new Raw(template, sizes[^1]));

        var ours = sizes.ToDictionary(n => n, _ => new List<double>());
        var raw = sizes.ToDictionary(n => n, _ => new List<double>());
        var oursBytes = sizes.ToDictionary(n => n, _ => 0.0);
        var laps = sizes.ToDictionary(n => n, _ => (0.0, 0.0, 0.0, 0.0));
        for (int round = 0; round < rounds; round++)
        {
            foreach (int n in sizes)
            {
                int steps = Math.Max(300, steps20 * 20 / n);
                using (var o = new Ours(n))
                {
                    var (ms, bytes) = Measure(o, steps);
                    ours[n].Add(ms);
                    oursBytes[n] = bytes;
                    var l = laps[n];
                    laps[n] = (o.Laps, o.MeanDistanceFromRing, l.Item3, l.Item4);
                }
                using (var r = new Raw(template, n))
                {
                    var (ms, _) = Measure(r, steps);
                    raw[n].Add(ms);
                    var l = laps[n];
                    laps[n] = (l.Item1, l.Item2, r.Laps, r.MeanDistanceFromRing);
                }
            }
        }

        Console.WriteLine();
        Console.WriteLine("  cars | ours ms/step | ours us/car | raw ms/step | raw us/car | ratio | laps ours/raw | off ring ours/raw (m) | ours B/step");
        double? firstOurs = null, firstRaw = null;
        foreach (int n in sizes)
        {
            double o = QuickArgs.Median(ours[n]), r = QuickArgs.Median(raw[n]);
            double oc = o * 1000.0 / n, rc = r * 1000.0 / n;
            firstOurs ??= oc;
            firstRaw ??= rc;
            var l = laps[n];
            Console.WriteLine($"  {n,4} | {o,12:F3} | {oc,11:F2} | {r,11:F3} | {rc,10:F2} | {o / r,5:F2} | {l.Item1,6:F2} / {l.Item3,-5:F2} | {l.Item2,9:F1} / {l.Item4,-9:F1} | {oursBytes[n],8:F0}");
        }
        int last = sizes[^1];
        Console.WriteLine($"per-car cost at {last} against {sizes[0]} cars: ours {QuickArgs.Median(ours[last]) * 1000.0 / last / firstOurs:F2}x, raw {QuickArgs.Median(raw[last]) * 1000.0 / last / firstRaw:F2}x");
        Console.WriteLine($"(median of {rounds} interleaved rounds on each side; steps per run {steps20} at 20 cars, fewer for more cars, at least 300)");
        return 0;
    }

    /// <summary>`quick vehicles profile N [raw]`: one side alone for 15 s, to run under a profiler.</summary>
    private static int Profile(int cars, bool raw)
    {
        Log.Enabled = false;
        var template = ReadTemplate();
        using IRun run = raw ? new Raw(template, cars) : new Ours(cars);
        var sw = Stopwatch.StartNew();
        int steps = 0;
        while (sw.Elapsed.TotalSeconds < 15) { run.Step(); steps++; }
        Console.WriteLine($"{(raw ? "raw" : "ours")}, {cars} cars: {sw.Elapsed.TotalMilliseconds / steps:F3} ms per step over {steps} steps");
        return 0;
    }

    /// <summary>Time spent in each piece of the frame loop, by kind of piece and type of component or system.</summary>
    private sealed class SplitProbe : IFrameProbe
    {
        private long _t;
        public readonly Dictionary<(ProbedWork, Type?), long> Ticks = new();
        public void Enter() => _t = Stopwatch.GetTimestamp();
        public void Leave(ProbedWork work, object? who)
        {
            long d = Stopwatch.GetTimestamp() - _t;
            var key = (work, who?.GetType());
            Ticks[key] = Ticks.GetValueOrDefault(key) + d;
        }
    }

    /// <summary>
    /// `quick vehicles split N`: ours and raw totals at N cars, then ours again piece by piece through the
    /// loop's probe (each hook call, the physics step), medians of 7 interleaved rounds. The probe's own
    /// marks cost a little: the pieces add up to more than the unprobed total.
    /// </summary>
    private static int Split(int cars)
    {
        Log.Enabled = false;
        var template = ReadTemplate();
        WarmUp(() => new Ours(cars));
        WarmUp(() => new Raw(template, cars));
        var probe = new SplitProbe();
        const int steps = 600;
        var rows = new Dictionary<string, List<double>>();
        void Add(string k, double v) { if (!rows.TryGetValue(k, out var l)) rows[k] = l = new(); l.Add(v); }
        double us(long t) => t * 1e6 / Stopwatch.Frequency / steps / cars;
        for (int round = 0; round < 7; round++)
        {
            using (var o = new Ours(cars))
            {
                for (int i = 0; i < 100; i++) o.Step();
                Settle();
                var sw = Stopwatch.StartNew();
                for (int i = 0; i < steps; i++) o.Step();
                Add("ours total", sw.Elapsed.TotalMilliseconds * 1000 / steps / cars);
                probe.Ticks.Clear();
                o.Runtime.Probe = probe;
                for (int i = 0; i < steps; i++) o.Step();
                o.Runtime.Probe = null;
                foreach (var kv in probe.Ticks) Add($"{kv.Key.Item1}: {kv.Key.Item2?.Name ?? "-"}", us(kv.Value));
            }
            using (var r = new Raw(template, cars))
            {
                for (int i = 0; i < 100; i++) r.Step();
                Settle();
                var sw = Stopwatch.StartNew();
                for (int i = 0; i < steps; i++) r.Step();
                Add("raw total", sw.Elapsed.TotalMilliseconds * 1000 / steps / cars);
            }
        }
        Console.WriteLine($"{cars} cars, us per car per step:");
        foreach (var kv in rows) Console.WriteLine($"  {kv.Key,-50} {QuickArgs.Median(kv.Value),6:F3}");
        return 0;
    }

    private interface IRun : IDisposable
    {
        void Step();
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
    /// The heap made whole before a timed run, on both sides alike: building a world allocates, and a collection
    /// it set off would otherwise run beside (or inside) the timed steps of whichever side came next.
    /// </summary>
    private static void Settle()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    private static (double ms, double bytes) Measure(IRun run, int steps)
    {
        for (int i = 0; i < 100; i++) run.Step(); // settle on the springs and get going
        Settle();
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < steps; i++) run.Step();
        long t1 = Stopwatch.GetTimestamp();
        long b1 = GC.GetAllocatedBytesForCurrentThread();
        return ((t1 - t0) * 1000.0 / Stopwatch.Frequency / steps, (double)(b1 - b0) / steps);
    }

    private static Vector3 RingCentre(int ring) => new((ring % 4 - 1.5f) * RingSpacing, 0f, (ring / 4 - 1f) * RingSpacing);

    /// <summary>Car i's place on its ring, heading along it with the ring's centre on its right.</summary>
    private static (Vector3 position, float yaw) RingSpot(int i)
    {
        float a = 2f * MathF.PI * (i % PerRing) / PerRing;
        var p = RingCentre(i / PerRing) + new Vector3(MathF.Sin(a) * RingRadius, 0f, -MathF.Cos(a) * RingRadius);
        float yaw = -90f - a * MathUtil.Rad2Deg;
        return (p, yaw);
    }

    private static float DistanceFromRing(int i, Vector3 p)
    {
        var d = p - RingCentre(i / PerRing);
        return MathF.Abs(new Vector2(d.X, d.Z).Length() - RingRadius);
    }

    private static float Yaw(Quaternion q)
    {
        var f = Vector3.Transform(Vector3.UnitZ, q);
        return MathF.Atan2(f.X, f.Z) * MathUtil.Rad2Deg;
    }

    private static SceneObject Ground()
    {
        var g = new SceneObject("Road") { Layer = Layers.Terrain, Tag = "ground" };
        g.Transform.Position = new Vector3(0, -0.5f, 0);
        g.AddComponent<BoxCollider>().Size = new Vector3(800, 1, 800);
        return g;
    }

    private sealed record TemplateFigures(RawCarTuning Tuning, float SteerDegrees, float SteerInput, float TorqueForce, int GroundMask, (Vector3 Centre, Vector3 Size)[] Zones);

    /// <summary>One saloon built from the template in a throw-away runtime: the raw side's car is read off it.</summary>
    private static TemplateFigures ReadTemplate()
    {
        using var rt = GameRuntime.StartHeadless(Dt);
        rt.RethrowExceptions = false;
        Ground();
        var o = SceneObject.Clone(VehicleTemplates.Saloon, Vector3.Zero, Quaternion.Identity);
        rt.RunFrames(1);
        var v = o.GetComponent<Vehicle>()!;
        var tuning = RawCarTuning.FromBody(v.rb!, v.WheelColliders, i => i < 2, _ => true);
        float wheelBase = tuning.Wheels.Max(w => w.Mount.Z) - tuning.Wheels.Min(w => w.Mount.Z);
        float steer = MathF.Atan(wheelBase / RingRadius) * MathUtil.Rad2Deg;
        // The car's volumes (where a driver can get in, the bumper that hurts pedestrians), in its object's frame.
        var zones = new List<(Vector3, Vector3)>();
        foreach (var c in o.GetComponentsInChildren<BoxCollider>())
            if (c.IsTrigger) zones.Add((o.Transform.InverseTransformPoint(c.Transform.TransformPoint(c.Center)), c.Size * c.Transform.LossyScale));
        return new TemplateFigures(tuning, steer, steer / v.WheelAngleMax, v.TorqueForce, v.WhatIsGround, zones.ToArray());
    }

    private static float Throttle(float meanSpeed) => meanSpeed < CruiseSpeed ? 0.6f : 0.05f;

    private sealed class Ours : IRun
    {
        private readonly GameRuntime _rt = GameRuntime.StartHeadless(Dt);
        private readonly List<Vehicle> _cars = new();
        private readonly float _steerDegrees, _wheelBase, _lock;
        private double _turned;
        private readonly float[] _lastYaw;

        public Ours(int cars)
        {
            _rt.RethrowExceptions = false;
            Ground();
            _lastYaw = new float[cars];
            for (int i = 0; i < cars; i++)
            {
                var (p, yaw) = RingSpot(i);
                var o = SceneObject.Clone(VehicleTemplates.Saloon, p, MathUtil.Euler(0f, yaw, 0f));
                _cars.Add(o.GetComponent<Vehicle>()!);
            }
            _rt.RunFrames(1);
            for (int i = 0; i < cars; i++) _lastYaw[i] = Yaw(_cars[i].Transform.Rotation);
            _wheelBase = _cars[0].WheelColliders.Max(w => w.Transform.LocalPosition.Z) - _cars[0].WheelColliders.Min(w => w.Transform.LocalPosition.Z);
            _steerDegrees = MathF.Atan(_wheelBase / RingRadius) * MathUtil.Rad2Deg;
            _lock = _cars[0].WheelAngleMax;
            foreach (var c in _cars) c.SetVehicleOn(true);
        }

        public void Step()
        {
            // One driver for all: a steady right-hand steer that holds the ring, throttle to cruise.
            float speed = 0f;
            foreach (var c in _cars) speed += c.rb!.Speed;
            speed /= _cars.Count;
            // The steering lock shrinks with speed: the driver turns the wheel as far as the ring needs.
            float lockNow = WheelDriveModel.SteerLimit(_lock, _wheelBase, speed);
            _rt.Input.Scripted.SetAxis(InputAxis.MoveHorizontal, Math.Clamp(_steerDegrees / lockNow, -1f, 1f));
            _rt.Input.Scripted.SetAxis(InputAxis.MoveVertical, Throttle(speed));
            _rt.RunFrames(1);
            for (int i = 0; i < _cars.Count; i++)
            {
                float yaw = Yaw(_cars[i].Transform.Rotation);
                _turned += MathF.Abs(MathUtil.DeltaAngle(_lastYaw[i], yaw));
                _lastYaw[i] = yaw;
            }
        }

        public double Laps => _turned / _cars.Count / 360.0;

        public double MeanDistanceFromRing => Enumerable.Range(0, _cars.Count).Average(i => DistanceFromRing(i, _cars[i].Transform.Position));

        public GameRuntime Runtime => _rt;

        public void Dispose() => _rt.Dispose();
    }

    private sealed class Raw : IRun
    {
        private readonly RawWheelCars _world = new();
        private readonly TemplateFigures _t;
        private readonly Func<int, float> _motor;
        private float _torque;
        private double _turned;
        private readonly float[] _lastYaw;

        public Raw(TemplateFigures t, int cars)
        {
            _t = t;
            // Ours casts one more ray per car than its wheels: the vehicle's ground probe from its centre of mass.
            _world.GroundProbeLength = Vehicle.GroundProbeLength;
            _world.GroundProbeMask = t.GroundMask;
            _world.StaticBox(new Vector3(0, -0.5f, 0), new Vector3(800, 1, 800), Layers.Terrain);
            _lastYaw = new float[cars];
            for (int i = 0; i < cars; i++)
            {
                var (p, yaw) = RingSpot(i);
                var rot = MathUtil.Euler(0f, yaw, 0f);
                _world.AddCar(t.Tuning, p, rot);
                _lastYaw[i] = Yaw(rot);
            }
            _motor = _ => _torque;
        }

        public void Step()
        {
            _torque = Throttle(_world.MeanSpeed()) * _t.TorqueForce;
            _world.Step(Dt, _t.SteerDegrees, _motor);
            for (int i = 0; i < _world.Count; i++) TestZones(i);
            for (int i = 0; i < _world.Count; i++)
            {
                float yaw = Yaw(_world.Pose(i).rotation);
                _turned += MathF.Abs(MathUtil.DeltaAngle(_lastYaw[i], yaw));
                _lastYaw[i] = yaw;
            }
        }

        public double Laps => _turned / _world.Count / 360.0;

        /// <summary>Zone pairs found touching so far (the ground under a low bumper, a car alongside).</summary>
        public int ZoneTouches;

        private readonly List<Jitter2.Collision.IDynamicTreeProxy> _found = new();
        private Jitter2.Collision.Shapes.BoxShape[]? _zoneShapes;
        private Jitter2.LinearMath.JVector[]? _zoneOffsets;

        /// <summary>
        /// What a game on the raw library does with a moving car's zones each step (so that a driver can get in
        /// and a pedestrian is hurt): one question to the tree with the box around them, then each answer's own
        /// box against each zone's and the exact test where they touch. The zones of other cars are not asked
        /// about.
        /// </summary>
        private void TestZones(int i)
        {
            var body = _world.Body(i);
            if (!body.IsActive) return;
            if (_zoneShapes == null)
            {
                _zoneShapes = _t.Zones.Select(z => new Jitter2.Collision.Shapes.BoxShape(z.Size.X, z.Size.Y, z.Size.Z)).ToArray();
                _zoneOffsets = _t.Zones.Select(z => { var o = z.Centre - _t.Tuning.CentreOfMass; return new Jitter2.LinearMath.JVector(o.X, o.Y, o.Z); }).ToArray();
            }
            var q = body.Orientation;
            var pos = body.Position;
            Span<Jitter2.LinearMath.JBoundingBox> boxes = stackalloc Jitter2.LinearMath.JBoundingBox[_zoneShapes.Length];
            Span<Jitter2.LinearMath.JVector> centres = stackalloc Jitter2.LinearMath.JVector[_zoneShapes.Length];
            var all = default(Jitter2.LinearMath.JBoundingBox);
            for (int z = 0; z < _zoneShapes.Length; z++)
            {
                centres[z] = pos + Jitter2.LinearMath.JVector.Transform(_zoneOffsets![z], q);
                _zoneShapes[z].CalculateBoundingBox(q, centres[z], out boxes[z]);
                all = z == 0 ? boxes[z] : Jitter2.LinearMath.JBoundingBox.CreateMerged(all, boxes[z]);
            }
            _found.Clear();
            var sink = new ProxySink(_found);
            _world.World.DynamicTree.Query(ref sink, all);
            foreach (var p in _found)
            {
                if (p is not Jitter2.Collision.Shapes.RigidBodyShape shape || ReferenceEquals(shape.RigidBody, body)) continue;
                var other = shape.WorldBoundingBox;
                for (int z = 0; z < _zoneShapes.Length; z++)
                {
                    ref var b = ref boxes[z];
                    if (b.Max.X < other.Min.X || b.Min.X > other.Max.X || b.Max.Y < other.Min.Y || b.Min.Y > other.Max.Y || b.Max.Z < other.Min.Z || b.Min.Z > other.Max.Z) continue;
                    if (Jitter2.Collision.NarrowPhase.Overlap(_zoneShapes[z], shape, q, shape.RigidBody.Orientation, centres[z], shape.RigidBody.Position)) ZoneTouches++;
                }
            }
        }

        private readonly struct ProxySink(List<Jitter2.Collision.IDynamicTreeProxy> list) : Jitter2.DataStructures.ISink<Jitter2.Collision.IDynamicTreeProxy>
        {
            public void Add(in Jitter2.Collision.IDynamicTreeProxy item) => list.Add(item);
        }

        public double MeanDistanceFromRing => Enumerable.Range(0, _world.Count).Average(i => DistanceFromRing(i, _world.Pose(i).pivot));

        public void Dispose() => _world.Dispose();
    }
}
