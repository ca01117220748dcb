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
/// </summary>
public sealed class AnimationController : GameComponent
{
    private static readonly Dictionary<(Type, string), MethodInfo?> s_eventMethods = new();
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
    private Pose _final = new();

    // IK goals of the current pass.
    private Goal[] _goals = new Goal[4];
    private Vector3 _lookAtPosition;
    private float _lookWeight, _lookBody, _lookHead = 1f, _lookEyes, _lookClamp = 0.5f;
    private bool _inIKPass;

    // Hook receivers on this object, refreshed when its components change.
    private List<GameComponent> _rootHandlers = new();
    private List<GameComponent> _ikHandlers = new();
    private Dictionary<string, EventTarget[]> _eventTargets = new(StringComparer.Ordinal);
    private FootPlacementIK? _footPlacement;
    private int _receiverComponentCount = -1;

    private List<AnimationEvent> _pending = new(16);

    /// <summary>Emitted for every clip event, before the named methods are called.</summary>
    public Signal<AnimationEvent> EventFired { get; } = new();

    private AnimationUpdateMode _updateMode = AnimationUpdateMode.Frame;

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

    /// <summary>Whether root motion moves this object's transform when no component handles OnRootMotion.</summary>
    public bool ApplyRootMotion { get; set; }

    /// <summary>Root motion of the last evaluation, in world axes.</summary>
    public Vector3 DeltaPosition { get; private set; }

    /// <summary>Root turn of the last evaluation, in the object's own axes (a turn about its up axis).</summary>
    public Quaternion DeltaRotation { get; private set; } = Quaternion.Identity;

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
        _final = new Pose();
        _goals = new Goal[4];
        _rootHandlers = new();
        _ikHandlers = new();
        _eventTargets = new(StringComparer.Ordinal);
        _footPlacement = null;
        _receiverComponentCount = -1;
        _pending = new(16);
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

    // ================================================================ parameters

    public void SetFloat(string name, float value)
    {
        var p = Lookup(name, AnimationParameterType.Float);
        if (p == null) return;
        if (!float.IsFinite(value))
        {
            if (_warnedValues.Add(name)) Log.Warning($"Ignored non-finite value {value} for animation parameter \"{name}\" on {Name}");
            return;
        }
        _floats[p.Index] = value;
    }

    public float GetFloat(string name) => Lookup(name, AnimationParameterType.Float) is { } p ? _floats[p.Index] : 0f;

    public void SetBool(string name, bool value)
    {
        if (Lookup(name, AnimationParameterType.Bool) is { } p) _bools[p.Index] = value;
    }

    /// <summary>A bool's value, or whether a trigger is set.</summary>
    public bool GetBool(string name)
    {
        var p = _asset?.FindParameter(name!);
        if (p is { Type: AnimationParameterType.Trigger }) return _bools[p.Index];
        return Lookup(name, AnimationParameterType.Bool) is { } b && _bools[b.Index];
    }

    public void SetInteger(string name, int value)
    {
        if (Lookup(name, AnimationParameterType.Int) is { } p) _ints[p.Index] = value;
    }

    public int GetInteger(string name) => Lookup(name, AnimationParameterType.Int) is { } p ? _ints[p.Index] : 0;

    /// <summary>Sets a trigger: it stays set until a transition that tests it fires, or it is reset.</summary>
    public void SetTrigger(string name)
    {
        if (Lookup(name, AnimationParameterType.Trigger) is { } p) _bools[p.Index] = true;
    }

    public void ResetTrigger(string name)
    {
        if (Lookup(name, AnimationParameterType.Trigger) is { } p) _bools[p.Index] = false;
    }

    public bool HasParameter(string name) => _asset?.FindParameter(name) != null;

    internal float FloatAt(int index) => (uint)index < (uint)_floats.Length ? _floats[index] : 0f;

    private AnimationParameter? Lookup(string name, AnimationParameterType type)
    {
        if (name == null)
        {
            if (!_warnedNullName) Log.Warning($"An animation parameter without a name was used on {Name}");
            _warnedNullName = true;
            return null;
        }
        var p = _asset?.FindParameter(name);
        if (p != null && p.Type == type) return p;
        if (!_warnedParams.Add(name)) return null;
        if (_asset == null) Log.Warning($"Animation parameter \"{name}\" used on {Name}, which has no controller asset");
        else if (p == null) Log.Warning($"Animation parameter \"{name}\" does not exist in {_asset.Name} on {Name}");
        else Log.Warning($"Animation parameter \"{name}\" of {_asset.Name} is a {p.Type}, not a {type}");
        return null;
    }

    private void ResetParameters()
    {
        var a = _asset;
        if (a == null) { _floats = []; _ints = []; _bools = []; return; }
        _floats = new float[a.floatCount];
        _ints = new int[a.intCount];
        _bools = new bool[a.boolCount];
        foreach (var p in a.parameters)
        {
            switch (p.Type)
            {
                case AnimationParameterType.Float: _floats[p.Index] = p.DefaultFloat; break;
                case AnimationParameterType.Int: _ints[p.Index] = p.DefaultInt; break;
                default: _bools[p.Index] = p.Type == AnimationParameterType.Bool && p.DefaultBool; break;
            }
        }
    }

    // ================================================================ layers and states

    public void SetLayerWeight(int layer, float weight)
    {
        if ((uint)layer >= (uint)_layers.Length)
        {
            if (_warnedLayers.Add(layer)) Log.Warning($"Animation layer {layer} does not exist on {Name}");
            return;
        }
        _layers[layer].Weight = float.IsFinite(weight) ? MathUtil.Clamp01(weight) : 0f;
    }

    public float GetLayerWeight(int layer) => (uint)layer < (uint)_layers.Length ? _layers[layer].Weight : 0f;

    public int GetLayerIndex(string name)
    {
        for (int i = 0; i < _layers.Length; i++) if (_layers[i].Def.Name == name) return i;
        return -1;
    }

    /// <summary>The state playing (or being faded into) on a layer, or null.</summary>
    public string? GetCurrentStateName(int layer = 0) => (uint)layer < (uint)_layers.Length ? _layers[layer].Current?.Name : null;

    public bool IsInState(string name, int layer = 0) => GetCurrentStateName(layer) == name;

    /// <summary>Normalised time of the current state: 1.5 is halfway through its second cycle.</summary>
    public float GetNormalizedTime(int layer = 0) => (uint)layer < (uint)_layers.Length ? _layers[layer].Time : 0f;

    public bool IsInTransition(int layer = 0) => (uint)layer < (uint)_layers.Length && _layers[layer].Source != null;

    /// <summary>Weight of the current state on a layer: below 1 while it is being faded in.</summary>
    public float GetCurrentStateWeight(int layer = 0)
    {
        if ((uint)layer >= (uint)_layers.Length) return 0f;
        var l = _layers[layer];
        return l.Source == null ? 1f : l.FadeWeight;
    }

    /// <summary>Starts a state at once.</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0f) => CrossFade(stateName, 0f, layer, normalizedTime);

    /// <summary>Cross-fades to a state over <paramref name="duration"/> seconds; layer -1 finds the state on any layer.</summary>
    public void CrossFade(string stateName, float duration, int layer = -1, float normalizedTime = 0f)
    {
        var state = _asset == null ? null : _asset.FindState(stateName, layer);
        if (state == null)
        {
            if (_warnedStates.Add(stateName ?? ""))
                Log.Warning($"Animation state \"{stateName}\" does not exist in {(_asset?.Name ?? "no controller asset")} on {Name}");
            return;
        }
        EnsureReady();
        if (!float.IsFinite(duration) || duration < 0f) duration = 0f;
        if (!float.IsFinite(normalizedTime)) normalizedTime = 0f;
        Begin(_layers[state.Layer.Index], state, duration, normalizedTime);
    }

    private void ResetLayers()
    {
        var a = _asset;
        if (a == null) { _layers = []; return; }
        _layers = new LayerRuntime[a.layers.Count];
        for (int i = 0; i < _layers.Length; i++) _layers[i] = new LayerRuntime(a.layers[i]);
        if (_bound) LimitMasks();
    }

    /// <summary>Layers sample only the bones the body has (a rig without toes skips them).</summary>
    private void LimitMasks()
    {
        foreach (var l in _layers) l.Mask = l.Def.Mask.Where(b => _bones[b] != null);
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

    // ================================================================ IK goals

    private struct Goal
    {
        public Vector3 Position;
        public Quaternion Rotation;
        public float PositionWeight, RotationWeight;
        public bool HasPosition, HasRotation;
    }

    public void SetIKPosition(IKGoal goal, Vector3 position)
    {
        if (!ValidGoal(goal) || !MathUtil.IsFinite(position)) return;
        _goals[(int)goal].Position = position;
        _goals[(int)goal].HasPosition = true;
    }

    public void SetIKRotation(IKGoal goal, Quaternion rotation)
    {
        if (!ValidGoal(goal) || !MathUtil.IsFinite(rotation) || rotation.LengthSquared() < 1e-12f) return;
        _goals[(int)goal].Rotation = Quaternion.Normalize(rotation);
        _goals[(int)goal].HasRotation = true;
    }

    public void SetIKPositionWeight(IKGoal goal, float weight)
    {
        if (ValidGoal(goal)) _goals[(int)goal].PositionWeight = CleanWeight(weight);
    }

    public void SetIKRotationWeight(IKGoal goal, float weight)
    {
        if (ValidGoal(goal)) _goals[(int)goal].RotationWeight = CleanWeight(weight);
    }

    /// <summary>The goal set in this pass, else where the limb end is now.</summary>
    public Vector3 GetIKPosition(IKGoal goal)
    {
        if (!ValidGoal(goal)) return Vector3.Zero;
        ref var g = ref _goals[(int)goal];
        return g.HasPosition ? g.Position : EndBone(goal)?.Position ?? Vector3.Zero;
    }

    public Quaternion GetIKRotation(IKGoal goal)
    {
        if (!ValidGoal(goal)) return Quaternion.Identity;
        ref var g = ref _goals[(int)goal];
        return g.HasRotation ? g.Rotation : EndBone(goal)?.Rotation ?? Quaternion.Identity;
    }
    public float GetIKPositionWeight(IKGoal goal) => ValidGoal(goal) ? _goals[(int)goal].PositionWeight : 0f;
    public float GetIKRotationWeight(IKGoal goal) => ValidGoal(goal) ? _goals[(int)goal].RotationWeight : 0f;

    public void SetLookAtPosition(Vector3 position)
    {
        if (MathUtil.IsFinite(position)) _lookAtPosition = position;
    }

    /// <summary>How strongly the body, head and eyes turn toward the look-at position; a clamp of 0 allows a half turn, 1 none.</summary>
    public void SetLookAtWeight(float weight, float bodyWeight = 0f, float headWeight = 1f, float eyesWeight = 0f, float clampWeight = 0.5f)
    {
        _lookWeight = CleanWeight(weight);
        _lookBody = CleanWeight(bodyWeight);
        _lookHead = CleanWeight(headWeight);
        _lookEyes = CleanWeight(eyesWeight);
        _lookClamp = CleanWeight(clampWeight);
    }

    public Vector3 LookAtPosition => _lookAtPosition;
    public float LookAtWeight => _lookWeight;

    /// <summary>Whether the IK pass is running (goals set now are applied in this evaluation).</summary>
    public bool InIKPass => _inIKPass;

    private static bool ValidGoal(IKGoal g) => g >= IKGoal.LeftFoot && g <= IKGoal.RightHand;
    private static float CleanWeight(float w) => float.IsFinite(w) ? MathUtil.Clamp01(w) : 0f;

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

    private void StepLayer(LayerRuntime l, int layerIndex, float dt, ref Vector3 rootLocal, ref float rootYaw)
    {
        if (l.Current == null)
        {
            var def = l.Def.DefaultState;
            if (def == null) return;
            l.Current = def;
            l.Time = 0f;
            l.JustEntered = true;
        }

        // Advance the playing state and the one fading out, collecting the events they pass.
        var cur = l.Current;
        var curW = Weigh(cur, l.CurWeights);
        float dnCur = dt * StateSpeed(cur) / cur.Motion.Duration(curW);
        float from = l.Time;
        l.Time += dnCur;
        CollectEvents(cur, curW, layerIndex, from, l.Time, l.JustEntered);
        l.JustEntered = false;

        float dnSrc = 0f;
        var srcW = ReadOnlySpan<float>.Empty;
        if (l.Source != null)
        {
            l.FadeElapsed += dt;
            if (!l.SourceFrozen)
            {
                var src = l.Source;
                srcW = Weigh(src, l.SrcWeights);
                dnSrc = dt * StateSpeed(src) / src.Motion.Duration(srcW);
                float sFrom = l.SourceTime;
                l.SourceTime += dnSrc;
                CollectEvents(src, srcW, layerIndex, sFrom, l.SourceTime, false);
            }
            if (l.FadeElapsed >= l.FadeDuration) l.Source = null;
        }

        if (layerIndex == 0)
        {
            float w = l.Source == null ? 1f : l.FadeWeight;
            AddRootMotion(cur, curW, dnCur, w, ref rootLocal, ref rootYaw);
            if (l.Source != null && !l.SourceFrozen) AddRootMotion(l.Source, srcW, dnSrc, 1f - w, ref rootLocal, ref rootYaw);
        }

        var t = FindTransition(l);
        if (t != null)
        {
            var leaving = l.Current;
            ConsumeTriggers(t);
            Begin(l, t.Destination, t.Duration, t.Offset);
            // The state just left keeps fading out with the weights it had.
            if (l.Source != null && !l.SourceFrozen && ReferenceEquals(l.Source, leaving))
                l.CurWeights.AsSpan(0, cur.Motion.ChildCount).CopyTo(l.SrcWeights);
            curW = Weigh(l.Current!, l.CurWeights);
        }
        else if (l.Source != null && !l.SourceFrozen && srcW.IsEmpty)
        {
            srcW = Weigh(l.Source, l.SrcWeights);
        }

        // Pose of the layer.
        var mask = l.Mask;
        SampleState(l.Current!, curW, l.Time, l.Cur, mask);
        if (l.Source != null)
        {
            if (!l.SourceFrozen) SampleState(l.Source, l.SrcWeights.AsSpan(0, l.Source.Motion.ChildCount), l.SourceTime, l.Src, mask);
            l.Out.Blend(l.Src, l.Cur, l.FadeWeight, mask);
        }
        else l.Out.CopyFrom(l.Cur, mask);
        l.HasOut = true;
    }

    /// <summary>The blend weights of a state's motion for this evaluation, in <paramref name="buffer"/>.</summary>
    private ReadOnlySpan<float> Weigh(AnimationState s, float[] buffer)
    {
        var m = s.Motion;
        var w = buffer.AsSpan(0, m.ChildCount);
        if (w.Length > 0) m.Weights(this, w);
        return w;
    }

    private float StateSpeed(AnimationState s)
    {
        float v = s.Speed;
        if (s.speedParam >= 0) v *= _floats[s.speedParam];
        return float.IsFinite(v) ? MathF.Max(0f, v) : 0f;
    }

    private void Begin(LayerRuntime l, AnimationState dest, float duration, float offset)
    {
        if (duration <= 0f || l.Current == null || !l.HasOut)
        {
            l.Source = null;
        }
        else if (l.Source != null)
        {
            // A fade interrupted by another: fade on from the pose shown last, held still.
            l.Src.CopyFrom(l.Out, BoneMask.Full);
            l.Source = l.Current;
            l.SourceFrozen = true;
        }
        else
        {
            l.Source = l.Current;
            l.SourceTime = l.Time;
            l.SourceFrozen = false;
        }
        l.FadeElapsed = 0f;
        l.FadeDuration = duration;
        l.Current = dest;
        l.Time = offset;
        l.JustEntered = true;
    }

    private AnimationTransition? FindTransition(LayerRuntime l)
    {
        var any = l.Def.anyState;
        for (int i = 0; i < any.Count; i++)
        {
            var t = any[i];
            if (ReferenceEquals(t.Destination, l.Current) && !t.CanTransitionToSelf) continue;
            if (Holds(t, l)) return t;
        }
        var own = l.Current!.transitions;
        for (int i = 0; i < own.Count; i++)
            if (Holds(own[i], l)) return own[i];
        return null;
    }

    private bool Holds(AnimationTransition t, LayerRuntime l)
    {
        if (t.unresolvable) return false;
        if (t.HasExitTime && l.Time < t.ExitTime) return false;
        if (!t.HasExitTime && t.resolved.Length == 0) return false; // would fire every frame
        var conds = t.resolved;
        for (int i = 0; i < conds.Length; i++)
        {
            var (type, index, mode, threshold) = conds[i];
            bool ok = type switch
            {
                AnimationParameterType.Float => mode switch
                {
                    ConditionMode.Greater => _floats[index] > threshold,
                    ConditionMode.Less => _floats[index] < threshold,
                    _ => false,
                },
                AnimationParameterType.Int => mode switch
                {
                    ConditionMode.Greater => _ints[index] > threshold,
                    ConditionMode.Less => _ints[index] < threshold,
                    ConditionMode.Equals => _ints[index] == (int)threshold,
                    ConditionMode.NotEqual => _ints[index] != (int)threshold,
                    _ => false,
                },
                _ => mode switch
                {
                    ConditionMode.If => _bools[index],
                    ConditionMode.IfNot => !_bools[index],
                    _ => false,
                },
            };
            if (!ok) return false;
        }
        return true;
    }

    private void ConsumeTriggers(AnimationTransition t)
    {
        foreach (var (type, index, _, _) in t.resolved)
            if (type == AnimationParameterType.Trigger) _bools[index] = false;
    }

    private void SampleState(AnimationState s, ReadOnlySpan<float> w, float normalized, Pose into, BoneMask mask)
    {
        into.Clear(mask);
        var m = s.Motion;
        for (int i = 0; i < w.Length; i++)
        {
            if (w[i] <= 1e-4f) continue;
            into.Add(m.ClipAt(i), m.ChildClipTime(i, normalized), w[i], mask);
        }
        into.Finish(mask);
    }

    private static void AddRootMotion(AnimationState s, ReadOnlySpan<float> w, float dn, float weight, ref Vector3 rootLocal, ref float rootYaw)
    {
        if (weight <= 0f || dn == 0f) return;
        var m = s.Motion;
        for (int i = 0; i < w.Length; i++)
        {
            if (w[i] <= 0f) continue;
            var clip = m.ClipAt(i);
            if (clip.RootVelocity == Vector3.Zero && clip.RootYawSpeed == 0f) continue;
            float seconds = dn * clip.Length * MathF.Sign(m.TimeScaleAt(i)) * w[i] * weight;
            rootLocal += clip.RootVelocity * seconds;
            rootYaw += clip.RootYawSpeed * seconds;
        }
    }

    private void CollectEvents(AnimationState s, ReadOnlySpan<float> w, int layer, float from, float to, bool includeStart)
    {
        var m = s.Motion;
        int n = w.Length;
        if (n == 0 || (to <= from && !includeStart)) return;
        // Events of a blend come from its strongest clip, so a walk-run blend does not step twice.
        int best = 0;
        for (int i = 1; i < n; i++) if (w[i] > w[best]) best = i;
        if (m.TimeScaleAt(best) < 0f) return;
        var clip = m.ClipAt(best);
        var events = clip.events;
        if (events.Length == 0) return;
        float len = clip.Length;
        if (clip.Loop)
        {
            int k0 = (int)MathF.Floor(from), k1 = (int)MathF.Floor(to);
            // A huge step (a stall, a tiny clip) fires each event a bounded number of times.
            if (k1 - k0 > 8) k0 = k1 - 8;
            for (int k = k0; k <= k1; k++)
                for (int e = 0; e < events.Length; e++)
                    TryQueue(events[e], k + events[e].Time / len, from, to, includeStart, clip, s, layer);
        }
        else
        {
            for (int e = 0; e < events.Length; e++)
                TryQueue(events[e], events[e].Time / len, from, to, includeStart, clip, s, layer);
        }
    }

    private void TryQueue(in ClipEvent e, float at, float from, float to, bool includeStart, AnimationClip clip, AnimationState s, int layer)
    {
        bool after = includeStart ? at >= from : at > from;
        if (!after || at > to) return;
        _pending.Add(new AnimationEvent(e.Name, clip.Name, s.Name, layer, e.Time, e.StringParameter, e.IntParameter, e.FloatParameter));
    }

    // ================================================================ pose output

    private void ComposeAndWrite()
    {
        if (_layers.Length == 0 || !_layers[0].HasOut) return;
        _final.CopyFrom(_layers[0].Out, BoneMask.Full);
        for (int i = 1; i < _layers.Length; i++)
        {
            var l = _layers[i];
            if (l.Weight <= 0f || !l.HasOut) continue;
            _final.Blend(_final, l.Out, l.Weight, l.Mask);
        }
        for (int b = 0; b < _bones.Length; b++)
        {
            var t = _bones[b];
            if (t == null) continue;
            if (t.SceneObject.destroyed) { _bones[b] = null; continue; }
            t.LocalRotation = _restRotation[b] * _final.Rotations[b];
            if (b == (int)HumanBone.Hips) t.LocalPosition = _restPosition[b] + _final.HipsOffset;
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

    private void DispatchRootMotion()
    {
        if (_rootHandlers.Count > 0)
        {
            for (int i = 0; i < _rootHandlers.Count; i++)
            {
                var c = _rootHandlers[i];
                if (!c.IsActiveAndEnabled) continue;
                try { c.OnRootMotion(); }
                catch (Exception e) { GameRuntime.ReportException(e, $"OnRootMotion of {c.GetType().Name} on {Name}"); }
                if (destroyed) return;
            }
            return;
        }
        if (!ApplyRootMotion) return;
        if (DeltaPosition != Vector3.Zero) Transform.Position += DeltaPosition;
        if (!DeltaRotation.IsIdentity) Transform.Rotation = Transform.Rotation * DeltaRotation;
    }

    // ================================================================ IK pass

    private void RunIKPass(float dt)
    {
        if (!IsHuman) return;
        // Goals live for one pass: a component that stops setting them lets the limb go back to the animation.
        for (int g = 0; g < _goals.Length; g++) _goals[g] = default;
        _lookWeight = 0f;

        _inIKPass = true;
        try
        {
            for (int i = 0; i < _ikHandlers.Count; i++)
            {
                var c = _ikHandlers[i];
                if (!c.IsActiveAndEnabled) continue;
                try { c.OnIKPass(0); }
                catch (Exception e) { GameRuntime.ReportException(e, $"OnIKPass of {c.GetType().Name} on {Name}"); }
                if (destroyed) return;
            }
            if (_footPlacement is { IsActiveAndEnabled: true } fp) fp.Place(this, dt);
        }
        finally { _inIKPass = false; }

        ApplyLookAt();
        var rot = Transform.Rotation;
        SolveLimb(IKGoal.LeftFoot, HumanBone.LeftUpperLeg, HumanBone.LeftLowerLeg, HumanBone.LeftFoot, Vector3.Transform(new Vector3(-0.1f, 0f, 1f), rot));
        SolveLimb(IKGoal.RightFoot, HumanBone.RightUpperLeg, HumanBone.RightLowerLeg, HumanBone.RightFoot, Vector3.Transform(new Vector3(0.1f, 0f, 1f), rot));
        SolveLimb(IKGoal.LeftHand, HumanBone.LeftUpperArm, HumanBone.LeftLowerArm, HumanBone.LeftHand, Vector3.Transform(new Vector3(-0.6f, -0.7f, -0.4f), rot));
        SolveLimb(IKGoal.RightHand, HumanBone.RightUpperArm, HumanBone.RightLowerArm, HumanBone.RightHand, Vector3.Transform(new Vector3(0.6f, -0.7f, -0.4f), rot));
    }

    internal Transform? EndBone(IKGoal goal) => goal switch
    {
        IKGoal.LeftFoot => _bones[(int)HumanBone.LeftFoot],
        IKGoal.RightFoot => _bones[(int)HumanBone.RightFoot],
        IKGoal.LeftHand => _bones[(int)HumanBone.LeftHand],
        _ => _bones[(int)HumanBone.RightHand],
    };

    private void SolveLimb(IKGoal goal, HumanBone upperBone, HumanBone lowerBone, HumanBone endBone, Vector3 hint)
    {
        ref var g = ref _goals[(int)goal];
        var upper = _bones[(int)upperBone];
        var lower = _bones[(int)lowerBone];
        var end = _bones[(int)endBone];
        if (upper == null || lower == null || end == null) return;
        // A weight without a goal position leaves the limb where the animation put it.
        if (g.PositionWeight > 0f && g.HasPosition) TwoBoneIK.Apply(upper, lower, end, g.Position, g.PositionWeight, hint);
        if (g.RotationWeight > 0f && g.HasRotation) end.Rotation = Quaternion.Slerp(end.Rotation, g.Rotation, g.RotationWeight);
    }

    private void ApplyLookAt()
    {
        if (_lookWeight <= 0f) return;
        var head = _bones[(int)HumanBone.Head];
        if (head == null) return;
        float maxAngle = 180f * (1f - _lookClamp);
        float body = _lookWeight * _lookBody;
        if (body > 0f)
        {
            var turn = ClampedTurn(head, maxAngle);
            // Spread over the spine so the torso turns as one curve.
            float share = body / 3f;
            TurnBone(_bones[(int)HumanBone.Spine], turn, share);
            TurnBone(_bones[(int)HumanBone.Chest], turn, share);
            TurnBone(_bones[(int)HumanBone.UpperChest], turn, share);
        }
        float headW = _lookWeight * MathF.Max(_lookHead, _lookEyes);
        if (headW > 0f)
        {
            var turn = ClampedTurn(head, maxAngle);
            TurnBone(_bones[(int)HumanBone.Neck], turn, headW * 0.4f);
            var after = ClampedTurn(head, maxAngle);
            TurnBone(head, after, headW);
        }
    }

    private Quaternion ClampedTurn(Transform head, float maxAngle)
    {
        var toTarget = _lookAtPosition - head.Position;
        var forward = head.Forward;
        var turn = MathUtil.FromToRotation(forward, toTarget);
        float angle = MathUtil.QuaternionAngle(Quaternion.Identity, turn);
        if (angle > maxAngle && angle > 1e-3f) turn = Quaternion.Slerp(Quaternion.Identity, turn, maxAngle / angle);
        return turn;
    }

    private static void TurnBone(Transform? bone, Quaternion turn, float amount)
    {
        if (bone == null || amount <= 0f) return;
        bone.Rotation = Quaternion.Slerp(Quaternion.Identity, turn, MathUtil.Clamp01(amount)) * bone.Rotation;
    }

    // ================================================================ events

    private readonly struct EventTarget(GameComponent owner, MethodInfo method, Delegate call)
    {
        public readonly GameComponent Owner = owner;
        public readonly MethodInfo Method = method;
        public readonly Delegate Call = call;
    }

    private void DispatchEvents()
    {
        for (int i = 0; i < _pending.Count; i++)
        {
            if (destroyed) return;
            var e = _pending[i];
            try { EventFired.Emit(e); }
            catch (Exception ex) { GameRuntime.ReportException(ex, $"animation event listener \"{e.Name}\" on {Name}"); }
            var targets = TargetsOf(e.Name);
            if (targets.Length == 0 && EventFired.Count == 0)
                if (_warnedEvents.Add(e.Name)) Log.Warning($"Animation event \"{e.Name}\" of clip \"{e.Clip}\" has no receiver on {Name}");
            for (int k = 0; k < targets.Length; k++)
            {
                var t = targets[k];
                if (!t.Owner.IsActiveAndEnabled) continue;
                try
                {
                    switch (t.Call)
                    {
                        case Action a: a(); break;
                        case Action<AnimationEvent> ae: ae(e); break;
                        case Action<string> s: s(e.StringParameter ?? ""); break;
                        case Action<int> n: n(e.IntParameter); break;
                        case Action<float> f: f(e.FloatParameter); break;
                    }
                }
                catch (Exception ex) { GameRuntime.ReportException(ex, $"animation event \"{e.Name}\" of {t.Owner.GetType().Name} on {Name}"); }
            }
        }
        _pending.Clear();
    }

    private EventTarget[] TargetsOf(string name)
    {
        if (_eventTargets.TryGetValue(name, out var found)) return found;
        var list = new List<EventTarget>();
        foreach (var c in SceneObject.Components)
        {
            if (c.destroyed || ReferenceEquals(c, this)) continue;
            var m = FindEventMethod(c.GetType(), name);
            if (m == null) continue;
            var ps = m.GetParameters();
            Type delegateType = ps.Length == 0 ? typeof(Action) : typeof(Action<>).MakeGenericType(ps[0].ParameterType);
            list.Add(new EventTarget(c, m, Delegate.CreateDelegate(delegateType, c, m)));
        }
        var arr = list.ToArray();
        _eventTargets[name] = arr;
        return arr;
    }

    private static MethodInfo? FindEventMethod(Type type, string name)
    {
        if (s_eventMethods.TryGetValue((type, name), out var cached)) return cached;
        MethodInfo? found = null;
        for (var t = type; t != null && t != typeof(GameComponent) && found == null; t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.ReturnType != typeof(void) || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                if (ps.Length == 0) { found = m; break; }
                if (ps.Length == 1 && IsEventParameter(ps[0].ParameterType)) found ??= m;
            }
        }
        s_eventMethods[(type, name)] = found;
        return found;
    }

    private static bool IsEventParameter(Type t) =>
        t == typeof(AnimationEvent) || t == typeof(string) || t == typeof(int) || t == typeof(float);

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
        public readonly Pose Cur = new(), Src = new(), Out = new();
        public readonly float[] CurWeights = new float[Motion.MaxChildren], SrcWeights = new float[Motion.MaxChildren];
        /// <summary>The layer's mask limited to the bones the body has.</summary>
        public BoneMask Mask = def.Mask;
        public bool HasOut;

        public float FadeWeight => FadeDuration > 0f ? MathUtil.Clamp01(FadeElapsed / FadeDuration) : 1f;
    }
}

/// <summary>Bone rotation offsets from rest and the hips offset: one sampled or blended pose.</summary>
internal sealed class Pose
{
    public readonly Quaternion[] Rotations = new Quaternion[(int)HumanBone.LastBone];
    public Vector3 HipsOffset;

    public Pose()
    {
        for (int i = 0; i < Rotations.Length; i++) Rotations[i] = Quaternion.Identity;
    }

    public void Clear(BoneMask mask)
    {
        for (int i = 0; i < Rotations.Length; i++) if (mask.Includes(i)) Rotations[i] = default;
        HipsOffset = Vector3.Zero;
    }

    /// <summary>Adds a clip's pose by weight; <see cref="Finish"/> normalises the sums.</summary>
    public void Add(AnimationClip clip, float time, float weight, BoneMask mask)
    {
        for (int b = 0; b < Rotations.Length; b++)
        {
            if (!mask.Includes(b)) continue;
            var q = clip.SampleRotation(b, time);
            ref var sum = ref Rotations[b];
            if (Quaternion.Dot(sum, q) < 0f) q = Quaternion.Negate(q);
            sum = new Quaternion(sum.X + q.X * weight, sum.Y + q.Y * weight, sum.Z + q.Z * weight, sum.W + q.W * weight);
        }
        HipsOffset += clip.SampleHipsOffset(time) * weight;
    }

    public void Finish(BoneMask mask)
    {
        for (int b = 0; b < Rotations.Length; b++)
        {
            if (!mask.Includes(b)) continue;
            ref var q = ref Rotations[b];
            float len = q.Length();
            q = len > 1e-6f ? Quaternion.Multiply(q, 1f / len) : Quaternion.Identity;
        }
    }

    public void CopyFrom(Pose other, BoneMask mask)
    {
        if (ReferenceEquals(other, this)) return;
        for (int b = 0; b < Rotations.Length; b++) if (mask.Includes(b)) Rotations[b] = other.Rotations[b];
        HipsOffset = other.HipsOffset;
    }

    /// <summary>This = a toward b by t on the bones of the mask (a may be this pose).</summary>
    public void Blend(Pose a, Pose b, float t, BoneMask mask)
    {
        t = MathUtil.Clamp01(t);
        for (int i = 0; i < Rotations.Length; i++)
        {
            if (!mask.Includes(i)) continue;
            var qa = a.Rotations[i];
            var qb = b.Rotations[i];
            if (Quaternion.Dot(qa, qb) < 0f) qb = Quaternion.Negate(qb);
            var r = new Quaternion(qa.X + (qb.X - qa.X) * t, qa.Y + (qb.Y - qa.Y) * t, qa.Z + (qb.Z - qa.Z) * t, qa.W + (qb.W - qa.W) * t);
            float len = r.Length();
            Rotations[i] = len > 1e-6f ? Quaternion.Multiply(r, 1f / len) : qa;
        }
        if (mask.Includes((int)HumanBone.Hips)) HipsOffset = Vector3.Lerp(a.HipsOffset, b.HipsOffset, t);
        else if (!ReferenceEquals(a, this)) HipsOffset = a.HipsOffset;
    }
}
