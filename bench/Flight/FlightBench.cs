/*
 * Times the same simulated flight on two sides, the game's own airplane components and one
 * hand-written component per body, and reports how the cost per plane grows with the count. Run
 * warms up both sides, then in each round builds a fresh FlightRun per size and side, measures it
 * and disposes it before building the next. That order matters because the hooks read static
 * state, GameRuntime.Current and GameTime. FlightRun owns the runtime and the bodies, and one Step
 * is one frame, in which RawFlight does its work from OnPhysicsStep.
 */
using System.Diagnostics;
using System.Numerics;
using CitySandbox.Game.Content.Flight;
using CitySandbox.Game.Flight;

namespace CitySandbox.Bench.Flight;

/// <summary>
/// Trainers in level flight, side by side 60 m apart, at 1, 10 and 100 airplanes: ours are the game's template
/// (input, controller, engine and propeller, flight model, three wheels); the raw side clones the same template
/// with those components switched off and one plain component per body applying the same forces inline
/// (thrust, lift from the same ease-in-out curve, the speed-dependent drag, the control and banking torques and
/// the alignment of velocity and nose) through the same rigid body, so both sides do the same physics work.
/// Both are warmed by time, then measured interleaved; prints the cost per airplane per step and the
/// allocations per step. `quick flight [steps] [sizes, e.g. 1,10,100]`.
/// </summary>
public sealed class FlightQuickBench : IQuickBench
{
    public string Name => "flight";

    /// <summary>
    /// Serves as both the frame time and the fixed physics step, which keeps one frame equal to one
    /// physics step.
    /// </summary>
    private const float Dt = 1f / 60f;
    private const int Rounds = 5;
    private const float Spacing = 60f;
    private const float Altitude = 300f;

    public int Run(string[] args)
    {
        var (steps, sizes) = QuickArgs.StepsAndSizes(args, 600, [1, 10, 100]);
        Log.Enabled = false;
        Console.WriteLine($"flight: trainers in level flight, {Dt:F4} s steps, sizes {string.Join(", ", sizes)}, {steps} steps a run");
        Console.WriteLine("warming up (3 s each side)...");
        WarmUp(() => new FlightRun(sizes[^1], raw: false));
        WarmUp(() => new FlightRun(sizes[^1], raw: true));

        // Sizes become dictionary keys here, so they must be distinct.
        var ours = sizes.ToDictionary(n => n, _ => new List<double>());
        var raw = sizes.ToDictionary(n => n, _ => new List<double>());
        // Both dictionaries hold (ours, raw) pairs that each round overwrites, so the table shows
        // the last round's bytes and speeds beside the best round's times.
        var bytes = sizes.ToDictionary(n => n, _ => (0.0, 0.0));
        var drift = sizes.ToDictionary(n => n, _ => (0f, 0f));
        for (int round = 0; round < Rounds; round++)
            foreach (int n in sizes)
            {
                // Each side replaces its own half of the pair and copies the other half over.
                // MeanSpeed is read after the timed steps, while the runtime is still alive.
                using (var o = new FlightRun(n, raw: false)) { var (ms, b) = Measure(o, steps); ours[n].Add(ms); bytes[n] = (b, bytes[n].Item2); drift[n] = (o.MeanSpeed, drift[n].Item2); }
                using (var r = new FlightRun(n, raw: true)) { var (ms, b) = Measure(r, steps); raw[n].Add(ms); bytes[n] = (bytes[n].Item1, b); drift[n] = (drift[n].Item1, r.MeanSpeed); }
            }

        Console.WriteLine();
        Console.WriteLine("  planes | ours ms/step | ours us/plane | raw ms/step | raw us/plane | ratio | speed ours/raw (m/s) | B/step ours/raw");
        double firstOurs = 0, firstRaw = 0;
        foreach (int n in sizes)
        {
            // The minimum is used because interference from the machine only adds time to a round.
            double o = ours[n].Min(), r = raw[n].Min();
            // Milliseconds per step become microseconds per plane: 0.5 ms with 10 planes is 50 us
            // each.
            double oc = o * 1000.0 / n, rc = r * 1000.0 / n;
            // Zero marks the first size, whose per-plane cost is the baseline for the scaling line
            // below the table.
            if (firstOurs == 0) { firstOurs = oc; firstRaw = rc; }
            Console.WriteLine($"  {n,6} | {o,12:F4} | {oc,13:F2} | {r,11:F4} | {rc,12:F2} | {o / r,5:F2} | {drift[n].Item1,9:F1} / {drift[n].Item2,-9:F1} | {bytes[n].Item1,6:F0} / {bytes[n].Item2,-6:F0}");
        }
        int last = sizes[^1];
        // 1.00x means cost grows in proportion to the number of planes; below that, fixed costs
        // are being shared among more of them.
        Console.WriteLine($"per-plane cost at {last} against {sizes[0]}: ours {ours[last].Min() * 1000.0 / last / firstOurs:F2}x, raw {raw[last].Min() * 1000.0 / last / firstRaw:F2}x");
        Console.WriteLine($"(best of {Rounds} interleaved rounds on each side)");
        return 0;
    }

    /// <summary>
    /// Rebuilds the run after at most 200 steps, so setup is exercised as well as stepping; the
    /// inner time check ends a slow run early.
    /// </summary>
    private static void WarmUp(Func<FlightRun> make)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < 3)
        {
            using var r = make();
            for (int i = 0; i < 200 && sw.Elapsed.TotalSeconds < 3; i++) r.Step();
        }
    }

    private static (double ms, double bytes) Measure(FlightRun run, int steps)
    {
        // Sixty untimed steps, one simulated second, keep start-up work out of the figures.
        for (int i = 0; i < 60; i++) run.Step();
        // The byte counter covers the calling thread only, and is read outside the two timestamps
        // so that its own cost is not timed.
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < steps; i++) run.Step();
        long t1 = Stopwatch.GetTimestamp();
        long b1 = GC.GetAllocatedBytesForCurrentThread();
        return ((t1 - t0) * 1000.0 / Stopwatch.Frequency / steps, (double)(b1 - b0) / steps);
    }

    private sealed class FlightRun : IDisposable
    {
        private readonly GameRuntime _rt = GameRuntime.StartHeadless(Dt);
        private readonly List<Rigidbody> _bodies = new();

        public FlightRun(int planes, bool raw)
        {
            _rt.RethrowExceptions = false;
            GameTime.FixedDeltaTime = Dt;
            var t = AirplaneTemplates.TrainerTuning;
            for (int i = 0; i < planes; i++)
            {
                // Rows of ten, 60 m apart across and 180 m between rows: plane 23 stands at x =
                // 180, z = 360.
                var o = SceneObject.Clone(AirplaneTemplates.Trainer, new Vector3((i % 10) * Spacing, Altitude, (i / 10) * Spacing * 3f), Quaternion.Identity);
                if (raw)
                {
                    foreach (var c in o.GetComponentsInChildren<GameComponent>())
                        if (c is AirplaneController or AirplaneBaseInput or AirplaneCharacteristics or AirplaneEngine or AirplanePropeller or AirplaneWheels or AirplaneAudio)
                            c.Enabled = false;
                    var f = o.AddComponent<RawFlight>();
                    // Both fields must be set before OnBegin runs, since it reads tuning without a
                    // null check.
                    f.tuning = t;
                    f.propeller = o.Transform.FindDeep("Propeller");
                }
                _bodies.Add(o.GetComponent<Rigidbody>()!);
            }
            // Runs before the launch speed is assigned, so whatever this frame does to the
            // velocity is overwritten.
            _rt.RunFrames(1);
            // Level flight at the speed where lift carries the weight, with a little throttle.
            float level = AirplaneFigures.LevelFlightSpeed(t);
            foreach (var b in _bodies) b.Velocity = Vector3.UnitZ * level;
            _rt.Input.Scripted.SetButton(InputButton.JumpButton, true);
        }

        public void Step() => _rt.RunFrames(1);

        /// <summary>
        /// Shows whether the two sides still fly alike; the empty case is handled apart because
        /// Average throws on an empty list.
        /// </summary>
        public float MeanSpeed => _bodies.Count == 0 ? 0f : _bodies.Average(b => b.Velocity.Length());

        public void Dispose() => _rt.Dispose();
    }

    /// <summary>The same forces as the game's airplane, written straight onto the body with no components between.</summary>
    private sealed class RawFlight : GameComponent
    {
        public AirplaneTuning? tuning;
        public Transform? propeller;
        private Rigidbody? _rb;
        /// <summary>
        /// Captured once in OnBegin: each step overwrites the body's drag, so reading it back as
        /// the base would make it pile up.
        /// </summary>
        private float _startDrag, _startAngularDrag, _maxMps;

        public override void OnBegin()
        {
            _rb = GetComponent<Rigidbody>();
            _rb!.Mass = AirplaneTemplates.MassOf(tuning!);
            _startDrag = _rb.Drag;
            _startAngularDrag = _rb.AngularDrag;
            // Converts mph to m/s; a MaxMph of 110 gives about 49.2.
            _maxMps = tuning!.MaxMph / 2.23694f;
        }

        public override void OnPhysicsStep()
        {
            var rb = _rb!;
            var s = tuning!;
            float dt = GameTime.DeltaTime;
            bool held = GameRuntime.Current!.Input.GetButton(InputButton.JumpButton);
            float throttle = held ? 1f : 0f;
            float pitch = GameRuntime.Current.Input.GetAxis(InputAxis.MoveVertical), roll = GameRuntime.Current.Input.GetAxis(InputAxis.MoveHorizontal), yaw = 0f;
            var rot = Transform.Rotation;
            var forward = Vector3.Transform(Vector3.UnitZ, rot);
            var right = Vector3.Transform(Vector3.UnitX, rot);
            var up = Vector3.Transform(Vector3.UnitY, rot);
            // Thrust on the same power curve shape (a three-key Hermite evaluated inline) and the propeller's turn.
            float p = Hermite3(throttle);
            rb.AddForce(forward * (p * s.Thrust));
            // Rpm times 6 is degrees per second, so 1200 rpm turns 120 degrees in a 1/60 s step.
            // Normalizing stops rounding error from building up over many multiplications.
            if (propeller != null) propeller.LocalRotation = Quaternion.Normalize(propeller.LocalRotation * MathUtil.AngleAxis(p * s.MaxRpm * 6f * dt, Vector3.UnitZ));
            var v = rb.Velocity;
            // Speed along the nose only; flying backwards counts as 0.
            float fs = MathUtil.Clamp(MathF.Max(Vector3.Dot(v, forward), 0f), 0f, _maxMps);
            float mph = MathUtil.Clamp(fs * 2.23694f, 0f, s.MaxMph);
            float n = MathUtil.Clamp01(mph / s.MaxMph);
            float speed = v.Length();
            var d = speed <= 1e-5f ? Vector3.Zero : v / speed;
            float along = Vector3.Dot(d, forward);
            // Squared cosine of the angle between velocity and nose: 1 when aligned, 0.25 at 60
            // degrees, 0 at rest.
            float aoa = along * along;
            // The ease curve gives about 0.16 of full lift at a quarter of top speed and 0.5 at
            // half.
            rb.AddForce(up * (n * n * (3f - 2f * n) * s.MaxLiftPower * aoa));
            rb.Drag = _startDrag + fs * s.DragFactor;
            rb.AngularDrag = fs * _startAngularDrag;
            rb.AddTorque(right * (pitch * s.PitchSpeed));
            float rollAngle = AirplaneCharacteristics.RollAngle(right, forward);
            rb.AddTorque(forward * (-roll * s.RollSpeed));
            rb.AddTorque(up * (yaw * s.YawSpeed));
            // Banking turns the plane about its up axis, at half strength at 45 degrees and no
            // stronger beyond 90.
            rb.AddTorque(up * (s.RollSpeed * MathUtil.Clamp(rollAngle / 90f, -1f, 1f)));
            if (speed > 1f)
            {
                float k = MathUtil.Clamp01(fs * aoa * dt * s.LerpSpeed);
                // Moves the velocity a fraction k towards the nose direction; at k = 1 the
                // sideways part is gone.
                rb.Velocity = v + (forward * fs - v) * k;
                var dir = MathUtil.SafeNormalize(rb.Velocity);
                if (fs > 0f && dir != Vector3.Zero)
                    rb.MoveRotation(Quaternion.Slerp(rot, MathUtil.LookRotation(dir, up), MathUtil.Clamp01(dt * s.LerpSpeed)));
            }
        }

        private static float Hermite3(float t)
        {
            // Keys (0, 0, 1.4), (0.7, 0.84, 0.8), (1, 1, 0.4): the template's power curve.
            if (t <= 0f) return 0f;
            if (t >= 1f) return 1f;
            // The key at 0.7 falls in the second segment, where u = 0 returns exactly 0.84, so the
            // halves join. For t = 0.35, u is 0.5 and the result 0.4725.
            return t < 0.7f ? H(t / 0.7f, 0f, 1.4f, 0.84f, 0.8f, 0.7f) : H((t - 0.7f) / 0.3f, 0.84f, 0.8f, 1f, 0.4f, 0.3f);
        }

        private static float H(float u, float v0, float m0, float v1, float m1, float span)
        {
            float u2 = u * u, u3 = u2 * u;
            // Slopes are per unit of t while u runs from 0 to 1, hence the scaling by span.
            return (2 * u3 - 3 * u2 + 1) * v0 + (u3 - 2 * u2 + u) * span * m0 + (-2 * u3 + 3 * u2) * v1 + (u3 - u2) * span * m1;
        }
    }
}
