using System.Numerics;
using System.Reflection;

namespace CitySandbox.Platform.Animation;

/// <summary>
/// Plays an <see cref="AnimationControllerAsset"/> on the humanoid body below this object.
///
/// Timing: in <see cref="AnimationUpdateMode.Frame"/> (the default) every controller is evaluated once per
/// frame by <see cref="AnimationSystem"/>, after all OnFrame and OnLateFrame hooks and before drawing, on
/// GameTime.DeltaTime: game code sets parameters in its frame and physics hooks and the pose it sees in its
/// next hooks is the one drawn last. In <see cref="AnimationUpdateMode.Physics"/> the controller evaluates in
/// its own OnPhysicsStep on the step length instead (root motion then matches the physics step).
///
/// One evaluation: state machines advance and take their transitions (triggers are used up by the
/// transition that tests them), the layers' poses are blended and written to the bones, root motion is
/// handed to the object's components that override OnRootMotion (or applied to this transform when
/// <see cref="ApplyRootMotion"/> is set and none does), the IK pass runs (goals reset, OnIKPass(0) on the
/// object's components, foot placement, look-at, then the two-bone solves), and last the clip events of the
/// evaluation are delivered, so a punch event sees the arm where it is drawn.
///
/// Events: each event is emitted on <see cref="EventFired"/>, then calls the method of the event's name on
/// every enabled component of this object that has one (no parameter, or one string, int, float or
/// <see cref="AnimationEvent"/> parameter). Events fire from every layer whatever its weight, and from a
/// state that is fading out, so an end-of-move event is not lost to a cross-fade.
///
/// The class is split by concern: this file holds the lifecycle, the bones and one evaluation's order;
/// .Parameters (parameters, layers and states), .Blending (state machine steps and poses), .RootMotion,
/// .IK (goals, look-at and the IK pass) and .Events.
/// </summary>
public sealed partial class AnimationController : GameComponent
{
    private static readonly Dictionary<Type, (bool root, bool ik)> s_hookOverrides = new();

    private AnimationControllerAsset? _asset;
    private float[] _floats = [];
    private int[] _ints = [];
    private bool[] _bools = [];
    private LayerRuntime[] _layers = [];
    // What has been warned about already: each bad name once, and no allocation when it comes again.
    private HashSet<string> _warnedParams = new(StringComparer.Ordinal);
    private HashSet<string> _warnedValues = new(StringComparer.Ordinal);
    private HashSet<string> _warnedStates = new(StringComparer.Ordinal);
    private HashSet<string> _warnedEvents = new(StringComparer.Ordinal);
    private HashSet<int> _warnedLayers = new();
    private bool _warnedSpeed, _warnedNullName;
    private float _speed = 1f;

    // Bones and their rest pose.
    private Transform?[] _bones = new Transform?[(int)HumanBone.LastBone];
    private Quaternion[] _restRotation = new Quaternion[(int)HumanBone.LastBone];
    private Vector3[] _restPosition = new Vector3[(int)HumanBone.LastBone];
    private bool _bound;
    // The destroy count when the bones were last checked for destroyed objects.
    private long _bonesCheckedAt = -1;

    // Scratch poses shared by every controller: evaluation runs on the main thread one controller at a time
    // and nothing outside one blend reads them, so a crowd's evaluation keeps these few hot in the cache
    // instead of each character dragging scratch poses of its own through it.
    private static readonly Pose s_current = new(), s_source = new(), s_final = new();

    // Hook receivers on this object, refreshed when its components change.
    private List<GameComponent> _rootHandlers = new();
    private List<GameComponent> _ikHandlers = new();
    private FootPlacementIK? _footPlacement;
    private int _receiverComponentCount = -1;

    private AnimationUpdateMode _updateMode = AnimationUpdateMode.Frame;
    // The system evaluating this controller (of the runtime it joined).
    internal AnimationSystem? registeredWith;

    /// <summary>When the controller advances; switching to Physics moves its evaluation into physics steps.</summary>
    public AnimationUpdateMode UpdateMode
    {
        get => _updateMode;
        set
        {
            if (_updateMode == value) return;
            _updateMode = value;
            SyncRegistration();
        }
    }

    /// <summary>Playback speed of every layer; negative or non-finite values are refused.</summary>
    public float Speed
    {
        get => _speed;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
            {
                if (!_warnedSpeed) Log.Warning($"Ignored animation speed {value} on {Name}");
                _warnedSpeed = true;
                return;
            }
            _speed = value;
        }
    }

    public AnimationControllerAsset? Asset
    {
        get => _asset;
        set
        {
            if (ReferenceEquals(_asset, value)) return;
            _asset = value;
            ResetParameters();
            ResetLayers();
        }
    }

    public bool IsHuman => _bound && _bones[(int)HumanBone.Hips] != null;
    public int LayerCount => _layers.Length;
    public int EvaluationCount { get; private set; }

    // ================================================================ lifecycle

    /// <summary>
    /// A copy of a live character gets its own caches and layer times (the copier would share them with the
    /// original); the asset, parameter values and settings carry over.
    /// </summary>
    public override void OnCreate()
    {
        _warnedParams = new(StringComparer.Ordinal);
        _warnedValues = new(StringComparer.Ordinal);
        _warnedStates = new(StringComparer.Ordinal);
        _warnedEvents = new(StringComparer.Ordinal);
        _warnedLayers = new();
        _bones = new Transform?[(int)HumanBone.LastBone];
        _restRotation = new Quaternion[(int)HumanBone.LastBone];
        _restPosition = new Vector3[(int)HumanBone.LastBone];
        _bound = false;
        _bonesCheckedAt = -1;
        _goals = new Goal[4];
        _rootHandlers = new();
        _ikHandlers = new();
        _eventTargets = new(StringComparer.Ordinal);
        _footPlacement = null;
        _receiverComponentCount = -1;
        _pending = new(16);
        registeredWith = null;
        ResetLayers();
    }

    public override void OnActivated()
    {
        if (UpdateMode != AnimationUpdateMode.Physics) AnimationSystem.Register(this);
    }

    public override void OnDeactivated() => AnimationSystem.Unregister(this);

    public override void OnPhysicsStep()
    {
        if (UpdateMode == AnimationUpdateMode.Physics) Evaluate(GameTime.DeltaTime);
    }

    internal void SyncRegistration()
    {
        if (!IsActiveAndEnabled) return;
        if (UpdateMode == AnimationUpdateMode.Physics) AnimationSystem.Unregister(this);
        else AnimationSystem.Register(this);
    }

    // ================================================================ bones

    /// <summary>The transform of a bone, or null when the body has none.</summary>
    public Transform? GetBoneTransform(HumanBone bone)
    {
        EnsureBound();
        if (!BoneMask.IsBone(bone)) return null;
        var t = _bones[(int)bone];
        return t != null && IsAlive(t.SceneObject) ? t : null;
    }

    /// <summary>Finds the body again (after a body swap) and restarts every layer in its default state.</summary>
    public void Rebind()
    {
        BindBones();
        ResetLayers();
        for (int i = 0; i < _goals.Length; i++) _goals[i] = default;
        _lookWeight = 0f;
        _receiverComponentCount = -1;
    }

    private void EnsureBound()
    {
        if (!_bound) BindBones();
    }

    private void BindBones()
    {
        _bound = true;
        _bonesCheckedAt = -1;
        Array.Clear(_bones);
        if (destroyed) return;
        var skeleton = SceneObject.GetComponentInChildren<HumanoidSkeleton>(includeInactive: true);
        for (int b = 0; b < _bones.Length; b++)
        {
            var bone = (HumanBone)b;
            Transform? t = skeleton != null ? skeleton.GetBone(bone) : Transform.FindDeep(bone.ToString());
            _bones[b] = t;
            _restRotation[b] = skeleton != null ? skeleton.RestRotation(bone) : t?.LocalRotation ?? Quaternion.Identity;
            _restPosition[b] = skeleton != null ? skeleton.RestPosition(bone) : t?.LocalPosition ?? Vector3.Zero;
        }
        LimitMasks();
    }

    /// <summary>World position of the hips; settable during the IK pass to raise or lower the body.</summary>
    public Vector3 BodyPosition
    {
        get => GetBoneTransform(HumanBone.Hips)?.Position ?? Transform.Position;
        set
        {
            var hips = GetBoneTransform(HumanBone.Hips);
            if (hips != null && MathUtil.IsFinite(value)) hips.Position = value;
        }
    }

    // ================================================================ evaluation

    /// <summary>Advances by <paramref name="dt"/> seconds (times <see cref="Speed"/>) and poses the body. The frame system calls it.</summary>
    public void Evaluate(float dt)
    {
        if (destroyed || _asset == null) return;
        if (!float.IsFinite(dt) || dt < 0f) dt = 0f;
        EnsureReady();
        EvaluationCount++;
        float step = dt * _speed;
        _pending.Clear();
        Vector3 rootLocal = Vector3.Zero;
        float rootYaw = 0f;

        for (int i = 0; i < _layers.Length; i++)
            StepLayer(_layers[i], i, step, ref rootLocal, ref rootYaw);

        ComposeAndWrite();

        var rot = Transform.Rotation;
        DeltaPosition = Vector3.Transform(rootLocal, rot);
        DeltaRotation = rootYaw == 0f ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitY, rootYaw * MathUtil.Deg2Rad);

        RefreshReceivers();
        DispatchRootMotion();
        if (destroyed) return;
        RunIKPass(dt);
        if (destroyed) return;
        DispatchEvents();
    }

    private void EnsureReady()
    {
        if (_asset == null) return;
        _asset.Resolve();
        EnsureBound();
        if (_layers.Length != _asset.layers.Count) ResetLayers();
        if (_floats.Length != _asset.floatCount || _ints.Length != _asset.intCount || _bools.Length != _asset.boolCount) ResetParameters();
    }

    // ================================================================ cache warming

    /// <summary>How many controllers ahead of the one being evaluated the system starts warming.</summary>
    internal const int PrefetchStages = 5;
    private static readonly int s_ownLines = HookTable.LinesOf(typeof(AnimationController));

    /// <summary>
    /// Starts loading what the next evaluation reads, in stages over the controllers ahead (the system
    /// walks a crowd): 0 this object, 1 the arrays and objects it points at, 2 and 3 the bones (half each)
    /// and the layers, 4 the layer poses, the body above the hips and the hook receivers. Each stage reads
    /// only what the stages before it have loaded, so the warming itself never waits for memory, and each
    /// asks for a few dozen lines at most: the processor tracks only so many loads at once.
    /// </summary>
    internal void Prefetch(int stage)
    {
        switch (stage)
        {
            case 0:
                CachePrefetch.Object(this, s_ownLines);
                break;
            case 1:
                CachePrefetch.Object(_bones, 3);
                CachePrefetch.Object(_restRotation, 6);
                CachePrefetch.Object(_restPosition, 5);
                CachePrefetch.Object(_layers, 1);
                CachePrefetch.Object(_goals, 3);
                CachePrefetch.Object(_bools, 1);
                CachePrefetch.Object(_floats, 1);
                CachePrefetch.Object(_ikHandlers, 1);
                CachePrefetch.Object(_rootHandlers, 1);
                CachePrefetch.Object(_footPlacement, 2);
                CachePrefetch.Object(_pending, 1);
                CachePrefetch.Object(SceneObject, 2);
                break;
            case 2:
            {
                var bones = _bones;
                for (int b = 0; b < bones.Length / 2; b++) CachePrefetch.Transform(bones[b]);
                var layers = _layers;
                for (int i = 0; i < layers.Length; i++) CachePrefetch.Object(layers[i], 2);
                CachePrefetch.Object(SceneObject.components, 1);
                break;
            }
            case 3:
            {
                var bones = _bones;
                for (int b = bones.Length / 2; b < bones.Length; b++) CachePrefetch.Transform(bones[b]);
                CachePrefetch.Transform(SceneObject.Transform);
                CachePrefetch.Items(_ikHandlers);
                CachePrefetch.Items(_rootHandlers);
                CachePrefetch.Items(SceneObject.components);
                break;
            }
            default:
                var ls = _layers;
                for (int i = 0; i < ls.Length; i++) CachePrefetch.Object(ls[i].Out, 6);
                CachePrefetch.Transform(_bones[(int)HumanBone.Hips]?.Parent);
                // Its size would be a load of its own; the character's controller is the usual handler, and large.
                if (_ikHandlers.Count > 0) CachePrefetch.Object(_ikHandlers[0], 12);
                break;
        }
    }

    // ================================================================ pose output

    private void ComposeAndWrite()
    {
        if (_layers.Length == 0 || !_layers[0].HasOut) return;
        // The base layer's pose as it is, unless a weighted layer goes over it (then on a scratch copy).
        var final = _layers[0].Out;
        for (int i = 1; i < _layers.Length; i++)
        {
            var l = _layers[i];
            if (l.Weight <= 0f || !l.HasOut) continue;
            if (!ReferenceEquals(final, s_final))
            {
                s_final.CopyFrom(final, BoneMask.Full);
                final = s_final;
            }
            final.Blend(final, l.Out, l.Weight, l.Mask);
        }
        // A destroyed bone is dropped; only looked for when some object has been destroyed since the last look.
        if (_bonesCheckedAt != Lifecycle.DestroyedObjectCount)
        {
            _bonesCheckedAt = Lifecycle.DestroyedObjectCount;
            for (int b = 0; b < _bones.Length; b++)
                if (_bones[b] is { } t && t.SceneObject.destroyed) _bones[b] = null;
        }
        for (int b = 0; b < _bones.Length; b++)
        {
            var t = _bones[b];
            if (t == null) continue;
            t.LocalRotation = _restRotation[b] * final.Rotations[b];
            if (b == (int)HumanBone.Hips) t.LocalPosition = _restPosition[b] + final.HipsOffset;
        }
    }

    // ================================================================ receivers

    private void RefreshReceivers()
    {
        var comps = SceneObject.Components;
        bool stale = comps.Count != _receiverComponentCount;
        if (!stale)
        {
            for (int i = 0; i < _rootHandlers.Count && !stale; i++) stale = _rootHandlers[i].destroyed;
            for (int i = 0; i < _ikHandlers.Count && !stale; i++) stale = _ikHandlers[i].destroyed;
            if (_footPlacement is { destroyed: true }) stale = true;
        }
        if (!stale) return;
        _receiverComponentCount = comps.Count;
        _rootHandlers.Clear();
        _ikHandlers.Clear();
        _eventTargets.Clear();
        _footPlacement = null;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.destroyed || ReferenceEquals(c, this)) continue;
            if (c is FootPlacementIK fp) { _footPlacement ??= fp; continue; }
            var (root, ik) = Overrides(c.GetType());
            if (root) _rootHandlers.Add(c);
            if (ik) _ikHandlers.Add(c);
        }
    }

    private static (bool root, bool ik) Overrides(Type t)
    {
        if (s_hookOverrides.TryGetValue(t, out var r)) return r;
        static bool Has(Type type, string name, Type[] args)
        {
            var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public, args);
            return m != null && m.DeclaringType != typeof(GameComponent);
        }
        r = (Has(t, nameof(OnRootMotion), Type.EmptyTypes), Has(t, nameof(OnIKPass), [typeof(int)]));
        s_hookOverrides[t] = r;
        return r;
    }

    // ================================================================ runtime types

    private sealed class LayerRuntime(AnimationLayer def)
    {
        public readonly AnimationLayer Def = def;
        public float Weight = def.Index == 0 ? 1f : def.DefaultWeight;
        public AnimationState? Current;
        public float Time;
        public bool JustEntered;
        public AnimationState? Source;
        public float SourceTime;
        public bool SourceFrozen;
        public float FadeElapsed, FadeDuration;
        /// <summary>The pose the layer showed last, and the one an interrupted fade fades on from (held still).</summary>
        public readonly Pose Out = new(), Held = new();
        // The blend weights of the playing state and of the one fading out, held in the layer itself.
        private ChildWeights _curWeights, _srcWeights;
        public Span<float> CurWeights => _curWeights;
        public Span<float> SrcWeights => _srcWeights;
        /// <summary>The layer's mask limited to the bones the body has.</summary>
        public BoneMask Mask = def.Mask;
        public bool HasOut;

        public float FadeWeight => FadeDuration > 0f ? MathUtil.Clamp01(FadeElapsed / FadeDuration) : 1f;
    }
}

/// <summary>One weight per child of a blend.</summary>
[System.Runtime.CompilerServices.InlineArray(Motion.MaxChildren)]
internal struct ChildWeights
{
    private float _first;
}
