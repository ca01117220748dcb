using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using CitySandbox.Game.Player;
using CitySandbox.Game.Player.Animation;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace CitySandbox.Bench.Player;

/// <summary>
/// The character's cost per character as the crowd grows: N full player characters (body, rig, animation,
/// controller) in a small district of flat ground, a kerb and a few boxes, driven by a looping input script
/// (run, walk and turn, stand, jump, crouch), one physics step per frame. Ours is timed by phase: the
/// controllers' hooks (physics-step, frame and late hooks), the physics step (sync, solver, write-back,
/// events), the animation pass, and the rest of the frame.
///
/// Against it, interleaved size by size and round by round, the raw work: as many capsules of the same
/// size, mass and settings in a world of the library alone with the same statics and sub-steps; per step and
/// character the controller's queries (the ground box, the slope and wall rays, the two step rays while
/// moving) and its velocity; per frame the heading turn, then the same animation: the locomotion blend's
/// gradient-band weights over its nine clips and the upper-body layer's five, each clip with weight sampled
/// for every bone, normalised, composed onto the rest pose and carried down the 18-bone chain to world
/// matrices, and both legs solved onto the flat ground as the foot placement does; the poses are written back
/// to plain arrays. Raw keeps all its state in flat arrays.
///
/// The machine is shared, so: times are the main thread's processor time; ours is one crowd of the largest
/// size with the first N characters on (the others switched off: out of the hooks, the animation system and
/// the physics world), raw one crowd per size, and the sizes take turns round after round, each measured
/// over whole script cycles after settling; growth is taken within each round, then the median of rounds.
/// `quick player [frames at 50] [sizes] [rounds]`; `quick player profile N` steps N characters alone for a profiler.
/// </summary>
public sealed class PlayerBench : IQuickBench
{
    public string Name => "player";

    private const float FrameTime = 1f / 50;
    private const int Cycle = 120;
    private static readonly float Spacing = float.TryParse(Environment.GetEnvironmentVariable("PLAYER_BENCH_SPACING"), out var sp) ? sp : 3f;

    private const int Hooks = 0, PhysicsPhase = 1, AnimationPhase = 2, Rest = 3, Total = 4;
    private static readonly string[] PhaseNames = ["hooks", "physics", "animation", "rest"];

    public int Run(string[] args)
    {
        if (args.Length > 1 && args[0] == "profile") return Profile(int.Parse(args[1]));
        var (frames, sizes) = QuickArgs.StepsAndSizes(args, 960, [50, 100, 200, 500]);
        int rounds = args.Length > 2 && int.TryParse(args[2], out var r) ? r : 8;
        Log.Enabled = false;
        Console.WriteLine($"player bench: {frames} frames at 50 characters (the same frame count times characters at each size, whole script cycles), " +
                          $"{FrameTime * 1000:F0} ms frames, one physics step each, {rounds} rounds of the sizes in turn, medians, " +
                          (ThreadClock.ThreadTime ? "the main thread's processor time" : "wall time"));
        var ours = sizes.ToDictionary(n => n, _ => new List<double[]>());
        var raw = sizes.ToDictionary(n => n, _ => new List<double[]>());
        var oursBytes = sizes.ToDictionary(n => n, _ => new List<double>());
        var rawBytes = sizes.ToDictionary(n => n, _ => new List<double>());
        // One crowd of the largest size, of which the first N are active for size N (the others switched off,
        // out of every hook, the animation system and the physics world), and one raw crowd per size: the sizes
        // take turns every few seconds, so the load of a shared machine falls on all of them alike.
        using var game = new Ours(sizes.Max());
        var raws = sizes.ToDictionary(n => n, n => new Raw(n));
        // Round -1 warms the compiler (it keeps optimising for seconds) and is not counted.
        for (int round = -1; round < rounds; round++)
            foreach (int n in sizes)
            {
                int framesHere = FramesFor(frames, n);
                int warmMs = round < 0 ? 2500 : 0;
                game.SetCount(n);
                var (us, b) = game.Measure(framesHere, warmMs);
                var (rus, rb) = raws[n].Measure(framesHere, warmMs);
                if (round < 0) continue;
                ours[n].Add(us); oursBytes[n].Add(b);
                raw[n].Add(rus); rawBytes[n].Add(rb);
            }
        foreach (var w in raws.Values) w.Dispose();

        Console.WriteLine();
        Console.WriteLine("  us per character per frame: ours by phase / raw by phase");
        Console.WriteLine("  chars | hooks        | physics      | animation    | rest        | total        | ratio | ours B/frame | raw B/frame");
        var oursPer = new Dictionary<int, double[]>();
        var rawPer = new Dictionary<int, double[]>();
        foreach (int n in sizes)
        {
            var o = new double[Total + 1];
            var w = new double[Total + 1];
            for (int p = 0; p <= Total; p++)
            {
                o[p] = QuickArgs.Median(ours[n].Select(x => x[p])) / n;
                w[p] = QuickArgs.Median(raw[n].Select(x => x[p])) / n;
            }
            oursPer[n] = o;
            rawPer[n] = w;
            string Pair(int p) => $"{o[p],5:F2} / {w[p],5:F2}";
            Console.WriteLine($"  {n,5} | {Pair(Hooks)} | {Pair(PhysicsPhase)} | {Pair(AnimationPhase)} | {o[Rest],4:F2} / {w[Rest],4:F2} | {Pair(Total)} | {o[Total] / w[Total],5:F2} | " +
                              $"{QuickArgs.Median(oursBytes[n]),12:F1} | {QuickArgs.Median(rawBytes[n]),11:F1}");
        }
        int a = sizes[0], z = sizes[^1];
        // Growth within each round (its sizes measured seconds apart), then the middle of the rounds:
        // a shared machine's load drifts, and this cancels most of it.
        string Growth(Dictionary<int, List<double[]>> d) =>
            string.Join(", ", Enumerable.Range(0, Total + 1).Where(p => p != Rest).Select(p =>
                $"{(p == Total ? "total" : PhaseNames[p])} x{QuickArgs.Median(Enumerable.Range(0, rounds).Select(r => d[z][r][p] / z / (d[a][r][p] / a))):F2}"));
        Console.WriteLine($"growth per character from {a} to {z}, median of the rounds' own (1.00 is flat): ours {Growth(ours)}; raw {Growth(raw)}");
        Console.WriteLine("  the rounds' own growth of the whole frame, in order: ours " +
                          string.Join(" ", Enumerable.Range(0, rounds).Select(r => $"x{ours[z][r][Total] / z / (ours[a][r][Total] / a):F2}")) +
                          "; raw " + string.Join(" ", Enumerable.Range(0, rounds).Select(r => $"x{raw[z][r][Total] / z / (raw[a][r][Total] / a):F2}")));
        return 0;
    }

    /// <summary>
    /// Frames before a measurement: at least <paramref name="ms"/> and a settling second after a size change,
    /// ending on a script cycle's start so every measurement covers the same mix of moves.
    /// </summary>
    private static void WarmUp(int ms, ref int frame, Action<int> step)
    {
        var warm = Stopwatch.StartNew();
        int done = 0;
        while (done < 50 || warm.ElapsedMilliseconds < ms || frame % (2 * Cycle) != 0) { step(1); done++; }
    }

    /// <summary>About the same wall time at every size, in whole back-and-forth script cycles.</summary>
    private static int FramesFor(int framesAt50, int n)
    {
        int f = (int)Math.Round((double)framesAt50 * 50 / n / (2 * Cycle)) * 2 * Cycle;
        return Math.Max(2 * Cycle, f);
    }

    /// <summary>`quick player profile N`: N characters stepped for 20 s after setting up, to run under a profiler.</summary>
    private static int Profile(int count)
    {
        using var rt = GameRuntime.StartHeadless(FrameTime);
        rt.RethrowExceptions = false;
        Log.Enabled = false;
        GameTime.FixedDeltaTime = FrameTime;
        BuildDistrict(count);
        rt.RunFrames(3);
        Console.WriteLine($"{rt.FrameComponentCount} frame hooks, {rt.PhysicsComponentCount} physics-step hooks, " +
                          $"{AnimationSystem.Current?.Count} animated; by type: " +
                          string.Join(", ", SceneObject.FindAllOfType<GameComponent>(true).GroupBy(c => c.GetType().Name).Select(g => $"{g.Key} {g.Count()}")));
        int frame = 0;
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < 20) { Script(rt.Input.Scripted, frame++); rt.RunFrames(1); }
        Console.WriteLine($"{count} characters: {sw.Elapsed.TotalMilliseconds * 1000.0 / frame / count:F2} us per character per frame over {frame} frames");
        return 0;
    }

    // ================================================================ ours

    /// <summary>The game's characters, timed by phase through markers in the frame loop and a timed physics stepper.</summary>
    private sealed class Ours : IDisposable
    {
        private readonly GameRuntime _rt = GameRuntime.StartHeadless(FrameTime);
        private readonly List<ThirdPersonController> _players;
        private readonly long[] _ticks = new long[Total + 1];
        private long _afterInput, _stepStart, _stepEnd, _afterLate;
        private int _frame;

        public Ours(int n)
        {
            _rt.RethrowExceptions = false;
            GameTime.FixedDeltaTime = FrameTime;
            // Added before the first character, so they run ahead of the animation system in their phase.
            _rt.AddSystem(new Marker(() => _afterInput = ThreadClock.Now()), FramePhase.AfterInput);
            _rt.AddSystem(new Marker(() => _afterLate = ThreadClock.Now()), FramePhase.AfterLateFrame);
            _rt.AddSystem(new Marker(() =>
            {
                long now = ThreadClock.Now();
                _ticks[Hooks] += (_stepStart - _afterInput) + (_afterLate - _stepEnd);
                _ticks[PhysicsPhase] += _stepEnd - _stepStart;
                _ticks[AnimationPhase] += now - _afterLate;
            }), FramePhase.Render);
            _rt.AddSystem(new Marker(() => _stepStart = ThreadClock.Now()), FramePhase.BeforeWorldStep);
            _rt.AddSystem(new Marker(() => _stepEnd = ThreadClock.Now()), FramePhase.AfterWorldStep);
            _players = BuildDistrict(n);
        }

        private int _count;

        /// <summary>The first <paramref name="n"/> characters on, the rest off.</summary>
        public void SetCount(int n)
        {
            _count = n;
            for (int i = 0; i < _players.Count; i++) _players[i].SceneObject.SetActive(i < n);
        }

        public (double[] usPerFrame, double bytesPerFrame) Measure(int frames, int warmMs)
        {
            WarmUp(warmMs, ref _frame, Step);
            ReportDrift(_players.Take(_count).Select(p => p.Transform.Position));
            Array.Clear(_ticks);
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = ThreadClock.Now();
            Step(frames);
            long t1 = ThreadClock.Now();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - b0;
            if (_rt.ExceptionCount > 0) Console.WriteLine($"  ({_rt.ExceptionCount} exceptions during the run)");
            _ticks[Total] = t1 - t0;
            _ticks[Rest] = _ticks[Total] - _ticks[Hooks] - _ticks[PhysicsPhase] - _ticks[AnimationPhase];
            return (_ticks.Select(t => t / 1e3 / frames).ToArray(), (double)bytes / frames);
        }

        private void Step(int n)
        {
            for (int i = 0; i < n; i++) { Script(_rt.Input.Scripted, _frame++); _rt.RunFrames(1); }
        }

        public void Dispose() => _rt.Dispose();

        private sealed class Marker(Action at) : IFrameSystem
        {
            public void Run(FramePhase phase) => at();
        }
    }

    /// <summary>The crowd must still be on the district's ground, or the figures would measure falling bodies.</summary>
    private static void ReportDrift(IEnumerable<Vector3> positions)
    {
        float worst = 0f;
        bool fell = false;
        foreach (var p in positions)
        {
            worst = MathF.Max(worst, new Vector2(p.X, p.Z).Length());
            fell |= p.Y < -1f;
        }
        if (worst > 150f || fell) Console.WriteLine($"  (warning: a character left the district, {worst:F0} m out{(fell ? ", or fell through the ground" : "")})");
    }

    private static List<ThirdPersonController> BuildDistrict(int count)
    {
        var ground = new SceneObject("Ground", new Vector3(0, -0.5f, 0), Quaternion.Identity);
        ground.AddComponent<BoxCollider>().Size = new Vector3(400, 1, 400);
        foreach (var (centre, size) in Statics().Skip(1))
        {
            var box = new SceneObject("Box", centre, Quaternion.Identity);
            box.AddComponent<BoxCollider>().Size = size;
        }
        new SceneObject("Camera", new Vector3(0, 1.6f, -3f), Quaternion.Identity).AddComponent<Camera>();

        var list = new List<ThirdPersonController>();
        for (int i = 0; i < count; i++) list.Add(PlayerFactory.CreatePlayer(StartOf(i)));
        return list;
    }

    /// <summary>The district's static boxes (centre, size): the ground first, twelve boxes, the kerb.</summary>
    private static IEnumerable<(Vector3 centre, Vector3 size)> Statics()
    {
        yield return (new Vector3(0, -0.5f, 0), new Vector3(400, 1, 400));
        for (int i = 0; i < 12; i++) yield return (new Vector3(-40 + i * 7, 1f, 60 + (i % 3) * 9), new Vector3(4, 2, 4));
        yield return (new Vector3(0, 0.08f, 30f), new Vector3(400, 0.16f, 6f));
    }

    private static Vector3 StartOf(int i) => new((i % 10 - 4.5f) * Spacing, 0f, (i / 10) * -Spacing);

    /// <summary>The script's controls at a frame: forward (v), sideways (h), jump and crouch.</summary>
    private static (float v, float h, bool jump, bool crouch) Controls(int frame)
    {
        int t = frame % Cycle;
        float v = t < 50 ? 1f : t < 80 ? 0.5f : 0f;
        float h = t is >= 50 and < 80 ? 0.6f : 0f;
        // Heading back and forth keeps the crowd inside the district.
        if (frame / Cycle % 2 == 1) { v = -v; h = -h; }
        return (v, h, t is 90 or 91, t is >= 100 and < 112);
    }

    // Run ahead, walk in a curve, stand, jump, crouch: every branch of the controller's frame gets its turn.
    private static void Script(ScriptedInputSource s, int frame)
    {
        var (v, h, jump, crouch) = Controls(frame);
        s.SetAxis(InputAxis.MoveVertical, v);
        s.SetAxis(InputAxis.MoveHorizontal, h);
        s.SetButton(InputButton.JumpButton, jump);
        s.SetButton(InputButton.CrouchButton, crouch);
    }

    // ================================================================ raw

    /// <summary>The same work on the library alone, every character's state in flat arrays.</summary>
    private sealed class Raw : IDisposable
    {
        private const int Bones = (int)HumanBone.LastBone;
        private const float Radius = PlayerFactory.CapsuleRadius, Height = PlayerFactory.CapsuleHeight;
        private const float RunSpeed = 4.5f, TurnRate = 10f, SmoothRate = 8f;

        // The rig's bone tree: parent of each bone (-1 the root) and the bones the rig builds.
        private static readonly int[] Parent = [-1, 0, 1, 2, 3, 4, 3, 3, 7, 8, 3, 3, 11, 12, 0, 14, 15, 16, 0, 18, 19, 20];
        private static readonly bool[] Present = Enumerable.Range(0, Bones)
            .Select(b => (HumanBone)b is not (HumanBone.LeftShoulder or HumanBone.RightShoulder or HumanBone.LeftToes or HumanBone.RightToes)).ToArray();
        private static readonly Vector3[] RestPosition = BuildRest();

        private readonly World _world = new();
        private readonly int _n;
        private readonly RigidBody[] _bodies;
        private readonly Vector3[] _pos;
        private readonly float[] _yaw, _vertical, _horizontal, _velocity, _bodyRotation, _locoTime, _armsTime;
        private readonly bool[] _grounded, _wall;
        private readonly Quaternion[] _pose, _upper, _local;
        private readonly Vector3[] _hipsOffset;
        private readonly Matrix4x4[] _world4;
        private readonly (AnimationClip clip, Vector2 point, float scale)[] _loco, _arms;
        private readonly float[] _wLoco = new float[16], _wArms = new float[16];
        private readonly bool[] _upperMask = new bool[Bones];
        private readonly DynamicTree.RayCastFilterPre _staticOnly = p => p is RigidBodyShape s && s.RigidBody.MotionType == MotionType.Static;
        private readonly DynamicTree.RayCastFilterPost _ahead = r => r.Lambda > 0f;
        private readonly List<IDynamicTreeProxy> _found = new();
        private readonly long[] _ticks = new long[Total + 1];
        private int _frame;
        public int Hits;

        public Raw(int n)
        {
            _n = n;
            _world.AllowDeactivation = true;
            _world.Gravity = new JVector(0f, -9.81f, 0f);
            _world.SubstepCount = 2;
            foreach (var (centre, size) in Statics())
            {
                var s = _world.CreateRigidBody();
                s.AddShape(new BoxShape(size.X, size.Y, size.Z));
                s.Position = new JVector(centre.X, centre.Y, centre.Z);
                s.MotionType = MotionType.Static;
                s.Friction = 0.5f;
            }
            _bodies = new RigidBody[n];
            _pos = new Vector3[n];
            _yaw = new float[n]; _vertical = new float[n]; _horizontal = new float[n]; _velocity = new float[n];
            _bodyRotation = new float[n]; _locoTime = new float[n]; _armsTime = new float[n];
            _grounded = new bool[n]; _wall = new bool[n];
            _pose = new Quaternion[n * Bones]; _upper = new Quaternion[n * Bones]; _local = new Quaternion[n * Bones];
            _hipsOffset = new Vector3[n];
            _world4 = new Matrix4x4[n * Bones];
            for (int i = 0; i < n; i++)
            {
                var b = _world.CreateRigidBody();
                b.AddShape(new CapsuleShape(Radius, Height - 2f * Radius));
                var p = StartOf(i);
                b.Position = new JVector(p.X, p.Y + Height / 2f, p.Z);
                b.SetMassInertia(PlayerFactory.Mass);
                b.Damping = (0f, 0f);
                b.Friction = 0.5f;
                b.EnableCcd = true;
                b.AllowedMotion = MotionAxes.LinearX | MotionAxes.LinearY | MotionAxes.LinearZ;
                _bodies[i] = b;
                _pos[i] = p;
            }
            var asset = PlayerFactory.PlayerAnimationAsset;
            _loco = Children(asset.Layers[0].DefaultState!.Motion);
            _arms = Children(asset.Layers[1].DefaultState!.Motion);
            for (int b = 0; b < Bones; b++) _upperMask[b] = BoneMask.UpperBody.Includes((HumanBone)b);
        }

        /// <summary>The clips of a 2D blend as the asset holds them, read once through its public builder order.</summary>
        private static (AnimationClip, Vector2, float)[] Children(Motion m)
        {
            var c = new HumanoidClips();
            // The same clips and points the player's asset places (see HumanoidControllers.BuildPlayer).
            return m is BlendTree2D t && t.ParameterX == HumanoidControllers.BodyRotation
                ? [(c.Idle, new(0, 0), 1), (c.Idle, new(-1, 0), 1), (c.Idle, new(1, 0), 1), (c.Walk, new(0, 0.5f), 1), (c.WalkLeanLeft, new(-1, 0.5f), 1),
                   (c.WalkLeanRight, new(1, 0.5f), 1), (c.Run, new(0, 1.5f), 1), (c.RunLeanLeft, new(-1, 1.5f), 1), (c.RunLeanRight, new(1, 1.5f), 1)]
                : [(c.ArmedIdle, new(0, 0), 1), (c.ArmedMove, new(0, 1.5f), 1), (c.ArmedMove, new(0, -1.5f), 1), (c.ArmedMove, new(1.5f, 0), 1), (c.ArmedMove, new(-1.5f, 0), 1)];
        }

        private static Vector3[] BuildRest()
        {
            var r = new Vector3[Bones];
            r[(int)HumanBone.Hips] = new(0, HumanoidRig.HipsHeight, 0);
            r[(int)HumanBone.Spine] = new(0, 0.1f, 0);
            r[(int)HumanBone.Chest] = new(0, 0.17f, 0);
            r[(int)HumanBone.UpperChest] = new(0, 0.16f, 0);
            r[(int)HumanBone.Neck] = new(0, 0.07f, 0);
            r[(int)HumanBone.Head] = new(0, 0.1f, 0);
            foreach (var (side, ua, la, hand, ul, ll, foot) in new[]
                     {
                         (-1f, HumanBone.LeftUpperArm, HumanBone.LeftLowerArm, HumanBone.LeftHand, HumanBone.LeftUpperLeg, HumanBone.LeftLowerLeg, HumanBone.LeftFoot),
                         (1f, HumanBone.RightUpperArm, HumanBone.RightLowerArm, HumanBone.RightHand, HumanBone.RightUpperLeg, HumanBone.RightLowerLeg, HumanBone.RightFoot),
                     })
            {
                r[(int)ua] = new(0.23f * side, -0.02f, 0);
                r[(int)la] = new(0, -HumanoidRig.UpperArmLength, 0);
                r[(int)hand] = new(0, -HumanoidRig.LowerArmLength, 0);
                r[(int)ul] = new(0.1f * side, -0.07f, 0);
                r[(int)ll] = new(0, -HumanoidRig.UpperLegLength, 0);
                r[(int)foot] = new(0, -HumanoidRig.LowerLegLength, 0);
            }
            return r;
        }

        public (double[] usPerFrame, double bytesPerFrame) Measure(int frames, int warmMs)
        {
            WarmUp(warmMs, ref _frame, Step);
            ReportDrift(_pos);
            Array.Clear(_ticks);
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = ThreadClock.Now();
            Step(frames);
            long t1 = ThreadClock.Now();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - b0;
            _ticks[Total] = t1 - t0;
            _ticks[Rest] = _ticks[Total] - _ticks[Hooks] - _ticks[PhysicsPhase] - _ticks[AnimationPhase];
            return (_ticks.Select(t => t / 1e3 / frames).ToArray(), (double)bytes / frames);
        }

        private void Step(int frames)
        {
            for (int f = 0; f < frames; f++)
            {
                var (v, h, jump, crouch) = Controls(_frame++);
                const float dt = FrameTime;
                long t0 = ThreadClock.Now();
                for (int i = 0; i < _n; i++) PhysicsHook(i, v, h, jump, crouch, dt);
                long t1 = ThreadClock.Now();
                _world.Step(dt, false);
                for (int i = 0; i < _n; i++) WriteBack(i);
                long t2 = ThreadClock.Now();
                for (int i = 0; i < _n; i++) FrameHook(i, v, h, dt);
                long t3 = ThreadClock.Now();
                for (int i = 0; i < _n; i++) Animate(i, dt);
                long t4 = ThreadClock.Now();
                _ticks[Hooks] += (t1 - t0) + (t3 - t2);
                _ticks[PhysicsPhase] += t2 - t1;
                _ticks[AnimationPhase] += t4 - t3;
            }
        }

        private void PhysicsHook(int i, float v, float h, bool jump, bool crouch, float dt)
        {
            var body = _bodies[i];
            var pos = _pos[i];
            var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _yaw[i]);
            var forward = Vector3.Transform(Vector3.UnitZ, rot);
            // Ground box under the soles, then the slope and wall rays.
            _grounded[i] = OverlapGround(pos + new Vector3(0f, 0.05f, 0f), new Vector3(0.2f, 0.15f, 0.2f), rot);
            Ray(pos + new Vector3(0f, 0.5f, 0f), -Vector3.UnitY, 1f);
            _wall[i] = Ray(pos + new Vector3(0f, 1.2f, 0f), forward, 0.6f);
            bool moving = MathF.Abs(v) > 0.1f || MathF.Abs(h) > 0.1f;
            float target = moving ? MathF.Sqrt(v * v + h * h) * (crouch ? 0.4f : 1f) : 0f;
            _velocity[i] += (target - _velocity[i]) * MathUtil.Clamp01(SmoothRate * dt);
            var vel = body.Velocity;
            var flat = forward * (_velocity[i] * RunSpeed);
            float up = jump && _grounded[i] ? 5f : vel.Y;
            if (!body.IsActive && (moving || jump)) body.SetActivationState(true);
            body.Velocity = new JVector(flat.X, up, flat.Z);
            if (_grounded[i] && moving)
            {
                Ray(pos + new Vector3(0f, 0.3f, 0f) + forward * 0.3f, -Vector3.UnitY, 0.6f);
                Ray(pos + new Vector3(0f, 0.45f, 0f) + forward * 0.4f, -Vector3.UnitY, 0.2f);
            }
        }

        private void WriteBack(int i)
        {
            var b = _bodies[i];
            if (!b.IsActive) return;
            var p = b.Position;
            _pos[i] = new Vector3(p.X, p.Y - Height / 2f, p.Z);
        }

        private void FrameHook(int i, float v, float h, float dt)
        {
            _vertical[i] += (v - _vertical[i]) * MathUtil.Clamp01(SmoothRate * dt);
            _horizontal[i] += (h - _horizontal[i]) * MathUtil.Clamp01(SmoothRate * dt);
            if (MathF.Abs(v) > 0.1f || MathF.Abs(h) > 0.1f)
            {
                float want = MathF.Atan2(h, v);
                float d = MathF.IEEERemainder(want - _yaw[i], MathF.Tau);
                _yaw[i] += d * MathUtil.Clamp01(TurnRate * dt);
                _bodyRotation[i] += (Math.Clamp(d, -1f, 1f) - _bodyRotation[i]) * MathUtil.Clamp01(SmoothRate * dt);
                _bodies[i].Orientation = JQuaternion.CreateRotationY(_yaw[i]);
            }
        }

        private void Animate(int i, float dt)
        {
            var pose = _pose.AsSpan(i * Bones, Bones);
            var upper = _upper.AsSpan(i * Bones, Bones);
            float wLoco = Weigh(_loco, new Vector2(_bodyRotation[i], _velocity[i]), _wLoco);
            float dur = Duration(_loco, _wLoco);
            _locoTime[i] += dt / dur;
            var hips = Sample(_loco, _wLoco, _locoTime[i], pose, null);
            Weigh(_arms, new Vector2(_horizontal[i], _vertical[i]), _wArms);
            _armsTime[i] += dt / Duration(_arms, _wArms);
            Sample(_arms, _wArms, _armsTime[i], upper, _upperMask);
            _hipsOffset[i] = hips * wLoco;
            // Compose onto the rest pose and carry the chain down to world matrices (what the IK pass and drawing read).
            var local = _local.AsSpan(i * Bones, Bones);
            var world = _world4.AsSpan(i * Bones, Bones);
            var root = Matrix4x4.CreateFromQuaternion(Quaternion.CreateFromAxisAngle(Vector3.UnitY, _yaw[i])) * Matrix4x4.CreateTranslation(_pos[i]);
            for (int b = 0; b < Bones; b++)
            {
                if (!Present[b]) continue;
                local[b] = pose[b];
                var at = b == 0 ? RestPosition[b] + _hipsOffset[i] : RestPosition[b];
                var m = Matrix4x4.CreateFromQuaternion(local[b]) * Matrix4x4.CreateTranslation(at);
                world[b] = Parent[b] < 0 ? m * root : m * world[Parent[b]];
            }
            // Foot placement on the flat ground: each leg solved toward its foot's ground point, as the IK pass does.
            var side = Vector3.Transform(new Vector3(1f, 0f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, _yaw[i]));
            PlaceFoot(world, (int)HumanBone.LeftUpperLeg, (int)HumanBone.LeftLowerLeg, (int)HumanBone.LeftFoot, _pos[i].Y, -side);
            PlaceFoot(world, (int)HumanBone.RightUpperLeg, (int)HumanBone.RightLowerLeg, (int)HumanBone.RightFoot, _pos[i].Y, side);
        }

        private static void PlaceFoot(Span<Matrix4x4> world, int upper, int lower, int foot, float ground, Vector3 side)
        {
            var a = world[upper].Translation;
            var b = world[lower].Translation;
            var c = world[foot].Translation;
            var target = c with { Y = MathF.Max(c.Y, ground) };
            var hint = Vector3.Cross(side, Vector3.UnitY);
            TwoBoneIK.Solve(a, b, c, target, hint, out var nb, out var nc);
            var turnUpper = Matrix4x4.CreateTranslation(-a) * Matrix4x4.CreateFromQuaternion(MathUtil.FromToRotation(b - a, nb - a)) * Matrix4x4.CreateTranslation(a);
            world[upper] *= turnUpper;
            world[lower] *= turnUpper;
            world[foot] *= turnUpper;
            var b2 = world[lower].Translation;
            var c2 = world[foot].Translation;
            var turnLower = Matrix4x4.CreateTranslation(-b2) * Matrix4x4.CreateFromQuaternion(MathUtil.FromToRotation(c2 - b2, nc - b2)) * Matrix4x4.CreateTranslation(b2);
            world[lower] *= turnLower;
            world[foot] *= turnLower;
        }

        private static float Weigh((AnimationClip clip, Vector2 point, float scale)[] children, Vector2 p, float[] weights)
        {
            int n = children.Length;
            float sum = 0f;
            for (int i = 0; i < n; i++)
            {
                var pi = children[i].point;
                float w = 1f;
                for (int j = 0; j < n && w > 0f; j++)
                {
                    if (j == i) continue;
                    var ij = children[j].point - pi;
                    float len2 = ij.LengthSquared();
                    if (len2 < 1e-9f) continue;
                    float hh = 1f - Vector2.Dot(p - pi, ij) / len2;
                    if (hh < w) w = hh;
                }
                w = MathF.Max(w, 0f);
                weights[i] = w;
                sum += w;
            }
            if (sum > 1e-6f) for (int i = 0; i < n; i++) weights[i] /= sum;
            else { Array.Clear(weights, 0, n); weights[0] = 1f; }
            return 1f;
        }

        private static float Duration((AnimationClip clip, Vector2 point, float scale)[] children, float[] w)
        {
            float d = 0f;
            for (int i = 0; i < children.Length; i++) if (w[i] > 0f) d += w[i] * children[i].clip.Length;
            return MathF.Max(d, 1e-3f);
        }

        private static Vector3 Sample((AnimationClip clip, Vector2 point, float scale)[] children, float[] w, float normalized, Span<Quaternion> into, bool[]? mask)
        {
            for (int b = 0; b < Bones; b++) if (mask == null || mask[b]) into[b] = default;
            var hips = Vector3.Zero;
            for (int c = 0; c < children.Length; c++)
            {
                if (w[c] <= 1e-4f) continue;
                var clip = children[c].clip;
                float t = (normalized - MathF.Floor(normalized)) * clip.Length;
                for (int b = 0; b < Bones; b++)
                {
                    if (mask != null && !mask[b]) continue;
                    var q = clip.SampleRotation((HumanBone)b, t);
                    ref var s = ref into[b];
                    if (Quaternion.Dot(s, q) < 0f) q = Quaternion.Negate(q);
                    s = new Quaternion(s.X + q.X * w[c], s.Y + q.Y * w[c], s.Z + q.Z * w[c], s.W + q.W * w[c]);
                }
                hips += clip.SampleHipsOffset(t) * w[c];
            }
            for (int b = 0; b < Bones; b++)
            {
                if (mask != null && !mask[b]) continue;
                ref var q = ref into[b];
                float len = q.Length();
                q = len > 1e-6f ? Quaternion.Multiply(q, 1f / len) : Quaternion.Identity;
            }
            return hips;
        }

        private bool Ray(Vector3 origin, Vector3 dir, float length)
        {
            bool hit = _world.DynamicTree.RayCast(new JVector(origin.X, origin.Y, origin.Z), new JVector(dir.X, dir.Y, dir.Z), length,
                _staticOnly, _ahead, out _, out _, out float lambda) && lambda <= length;
            if (hit) Hits++;
            return hit;
        }

        private bool OverlapGround(Vector3 centre, Vector3 half, Quaternion rot)
        {
            var m = Matrix4x4.CreateFromQuaternion(rot);
            var ext = new Vector3(
                MathF.Abs(m.M11) * half.X + MathF.Abs(m.M21) * half.Y + MathF.Abs(m.M31) * half.Z,
                MathF.Abs(m.M12) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M32) * half.Z,
                MathF.Abs(m.M13) * half.X + MathF.Abs(m.M23) * half.Y + MathF.Abs(m.M33) * half.Z);
            var box = new JBoundingBox(new JVector(centre.X - ext.X, centre.Y - ext.Y, centre.Z - ext.Z), new JVector(centre.X + ext.X, centre.Y + ext.Y, centre.Z + ext.Z));
            _found.Clear();
            var sink = new Sink(_found);
            _world.DynamicTree.Query(ref sink, box);
            var support = new BoxSupport(new JVector(half.X, half.Y, half.Z));
            var ori = new JQuaternion(rot.X, rot.Y, rot.Z, rot.W);
            var pos = new JVector(centre.X, centre.Y, centre.Z);
            bool any = false;
            for (int k = 0; k < _found.Count && !any; k++)
            {
                if (_found[k] is not RigidBodyShape s || s.RigidBody.MotionType != MotionType.Static) continue;
                any = NarrowPhase.Overlap(support, s, ori, s.RigidBody.Orientation, pos, s.RigidBody.Position);
            }
            return any;
        }

        public void Dispose() => _world.Dispose();

        private struct Sink(List<IDynamicTreeProxy> list) : Jitter2.DataStructures.ISink<IDynamicTreeProxy>
        {
            public readonly void Add(in IDynamicTreeProxy item) => list.Add(item);
        }

        private struct BoxSupport(JVector half) : ISupportMappable
        {
            public readonly void SupportMap(in JVector d, out JVector result) =>
                result = new JVector(d.X >= 0 ? half.X : -half.X, d.Y >= 0 ? half.Y : -half.Y, d.Z >= 0 ? half.Z : -half.Z);

            public readonly void GetCenter(out JVector point) => point = JVector.Zero;
        }
    }
}

/// <summary>
/// The main thread's own processor time in nanoseconds: the machine is shared, and time this thread spends
/// switched out for other programs must not count as the crowd's. Falls back to the wall clock where the
/// thread clock is not available.
/// </summary>
internal static class ThreadClock
{
    private const int ThreadCpuTime = 3; // CLOCK_THREAD_CPUTIME_ID

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec { public long Seconds, Nanoseconds; }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    private static readonly bool s_available = OperatingSystem.IsLinux() && Probe();

    private static bool Probe()
    {
        try { return ClockGetTime(ThreadCpuTime, out _) == 0; }
        catch (Exception) { return false; }
    }

    public static bool ThreadTime => s_available;

    public static long Now()
    {
        if (s_available && ClockGetTime(ThreadCpuTime, out var t) == 0) return t.Seconds * 1_000_000_000L + t.Nanoseconds;
        return (long)(Stopwatch.GetTimestamp() * (1e9 / Stopwatch.Frequency));
    }
}
