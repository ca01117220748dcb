namespace CitySandbox.Platform.Animation;

public enum AnimationParameterType { Float, Int, Bool, Trigger }

/// <summary>One parameter of a state machine, with the value a fresh controller starts from.</summary>
public sealed record AnimationParameter(string Name, AnimationParameterType Type, int Index, float DefaultFloat, int DefaultInt, bool DefaultBool);

/// <summary>
/// A state machine authored in code: parameters, layers, states with their motions, and transitions with
/// conditions and cross-fades. One asset may drive many controllers; each keeps its own values and times.
/// </summary>
public sealed class AnimationControllerAsset
{
    private readonly Dictionary<string, AnimationParameter> _byName = new(StringComparer.Ordinal);
    internal readonly List<AnimationParameter> parameters = new();
    internal readonly List<AnimationLayer> layers = new();
    internal int floatCount, intCount, boolCount;
    private bool _resolved;

    public string Name { get; }

    public AnimationControllerAsset(string name)
    {
        Name = name;
        layers.Add(new AnimationLayer(this, "Base Layer", 0, BoneMask.Full, 1f));
    }

    public AnimationLayer BaseLayer => layers[0];
    public IReadOnlyList<AnimationLayer> Layers => layers;
    public IReadOnlyList<AnimationParameter> Parameters => parameters;

    public AnimationControllerAsset AddFloat(string name, float defaultValue = 0f) => Add(name, AnimationParameterType.Float, defaultValue, 0, false);
    public AnimationControllerAsset AddInt(string name, int defaultValue = 0) => Add(name, AnimationParameterType.Int, 0f, defaultValue, false);
    public AnimationControllerAsset AddBool(string name, bool defaultValue = false) => Add(name, AnimationParameterType.Bool, 0f, 0, defaultValue);
    public AnimationControllerAsset AddTrigger(string name) => Add(name, AnimationParameterType.Trigger, 0f, 0, false);

    private AnimationControllerAsset Add(string name, AnimationParameterType type, float f, int i, bool b)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("A parameter needs a name", nameof(name));
        if (_byName.ContainsKey(name)) throw new ArgumentException($"Parameter \"{name}\" already exists in {Name}", nameof(name));
        int index = type switch
        {
            AnimationParameterType.Float => floatCount++,
            AnimationParameterType.Int => intCount++,
            _ => boolCount++,
        };
        var p = new AnimationParameter(name, type, index, f, i, b);
        parameters.Add(p);
        _byName.Add(name, p);
        _resolved = false;
        return this;
    }

    public AnimationParameter? FindParameter(string name) =>
        name != null && _byName.TryGetValue(name, out var p) ? p : null;

    /// <summary>A layer above the ones before it, overriding the bones of its mask by its weight.</summary>
    public AnimationLayer AddLayer(string name, BoneMask mask, float defaultWeight = 0f)
    {
        var layer = new AnimationLayer(this, name, layers.Count, mask ?? BoneMask.Full, defaultWeight);
        layers.Add(layer);
        _resolved = false;
        return layer;
    }

    public AnimationState? FindState(string name, int layer = -1)
    {
        if (layer >= 0) return layer < layers.Count ? layers[layer].FindState(name) : null;
        foreach (var l in layers)
        {
            var s = l.FindState(name);
            if (s != null) return s;
        }
        return null;
    }

    internal void MarkChanged() => _resolved = false;

    /// <summary>Turns parameter names in blends and conditions into indices; unknown names are reported once here.</summary>
    internal void Resolve()
    {
        if (_resolved) return;
        _resolved = true;
        foreach (var layer in layers)
        {
            if (layer.states.Count == 0) Log.Warning($"Animation layer \"{layer.Name}\" of {Name} has no states");
            foreach (var t in layer.anyState) t.Resolve(this);
            foreach (var s in layer.states)
            {
                s.Motion.Resolve(this);
                s.speedParam = s.SpeedParameter == null ? -1 : ResolveFloat(s.SpeedParameter, "speed");
                foreach (var t in s.transitions) t.Resolve(this);
            }
        }
    }

    internal int ResolveFloat(string name, string use)
    {
        var p = FindParameter(name);
        if (p is { Type: AnimationParameterType.Float }) return p.Index;
        Log.Warning($"Animation {use} parameter \"{name}\" is not a float parameter of {Name}");
        return -1;
    }

    public override string ToString() => Name;
}

/// <summary>A layer of states. Layer 0 drives the whole body; the others override their mask by their weight.</summary>
public sealed class AnimationLayer
{
    private readonly AnimationControllerAsset _asset;
    internal readonly List<AnimationState> states = new();
    internal readonly List<AnimationTransition> anyState = new();
    private readonly Dictionary<string, AnimationState> _byName = new(StringComparer.Ordinal);

    public string Name { get; }
    public int Index { get; }
    public BoneMask Mask { get; }
    public float DefaultWeight { get; }
    /// <summary>The state a fresh controller starts in: the first one added unless set.</summary>
    public AnimationState? DefaultState { get; set; }
    public IReadOnlyList<AnimationState> States => states;

    internal AnimationLayer(AnimationControllerAsset asset, string name, int index, BoneMask mask, float weight)
    {
        _asset = asset;
        Name = name;
        Index = index;
        Mask = mask;
        DefaultWeight = MathUtil.Clamp01(float.IsFinite(weight) ? weight : 0f);
    }

    public AnimationState AddState(string name, Motion motion)
    {
        ArgumentNullException.ThrowIfNull(motion);
        if (_byName.ContainsKey(name)) throw new ArgumentException($"State \"{name}\" already exists in layer {Name}", nameof(name));
        var s = new AnimationState(this, name, motion, states.Count);
        states.Add(s);
        _byName.Add(name, s);
        DefaultState ??= s;
        _asset.MarkChanged();
        return s;
    }

    public AnimationState? FindState(string name) => name != null && _byName.TryGetValue(name, out var s) ? s : null;

    /// <summary>A transition checked from whichever state is playing (death, getting in a car).</summary>
    public AnimationTransition AddAnyStateTransition(AnimationState destination)
    {
        if (!ReferenceEquals(destination.Layer, this)) throw new ArgumentException("The destination belongs to another layer", nameof(destination));
        var t = new AnimationTransition(destination);
        anyState.Add(t);
        _asset.MarkChanged();
        return t;
    }

    internal void MarkChanged() => _asset.MarkChanged();
}

/// <summary>A state of a layer: a motion, its playback speed and the transitions that leave it.</summary>
public sealed class AnimationState
{
    internal readonly List<AnimationTransition> transitions = new();
    internal int speedParam = -1;

    public AnimationLayer Layer { get; }
    public string Name { get; }
    public Motion Motion { get; }
    public int Index { get; }
    /// <summary>Playback speed of this state (1 = as authored).</summary>
    public float Speed { get; set; } = 1f;
    /// <summary>A float parameter that multiplies <see cref="Speed"/>, or none.</summary>
    public string? SpeedParameter { get; set; }
    public IReadOnlyList<AnimationTransition> Transitions => transitions;

    internal AnimationState(AnimationLayer layer, string name, Motion motion, int index)
    {
        Layer = layer;
        Name = name;
        Motion = motion;
        Index = index;
    }

    public AnimationTransition AddTransition(AnimationState destination)
    {
        if (!ReferenceEquals(destination.Layer, Layer)) throw new ArgumentException("The destination belongs to another layer", nameof(destination));
        var t = new AnimationTransition(destination);
        transitions.Add(t);
        Layer.MarkChanged();
        return t;
    }

    public override string ToString() => Name;
}

public enum ConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }

/// <summary>A move to another state once every condition holds (and the exit time has passed, when set), cross-fading over <see cref="Duration"/> seconds.</summary>
public sealed class AnimationTransition
{
    internal readonly List<(string name, ConditionMode mode, float threshold)> conditions = new();
    internal (AnimationParameterType type, int index, ConditionMode mode, float threshold)[] resolved = [];
    internal bool unresolvable;

    public AnimationState Destination { get; }
    /// <summary>Cross-fade length in seconds.</summary>
    public float Duration { get; set; } = 0.1f;
    public bool HasExitTime { get; set; }
    /// <summary>Normalised time of the source state after which the transition may fire.</summary>
    public float ExitTime { get; set; } = 1f;
    /// <summary>Normalised time the destination starts at.</summary>
    public float Offset { get; set; }
    /// <summary>For transitions from any state: whether it may restart the state already playing.</summary>
    public bool CanTransitionToSelf { get; set; }

    internal AnimationTransition(AnimationState destination) { Destination = destination; }

    /// <summary>A bool is true, or a trigger is set (and is then used up).</summary>
    public AnimationTransition When(string parameter) => Add(parameter, ConditionMode.If, 0f);
    public AnimationTransition WhenNot(string parameter) => Add(parameter, ConditionMode.IfNot, 0f);
    public AnimationTransition WhenGreater(string parameter, float value) => Add(parameter, ConditionMode.Greater, value);
    public AnimationTransition WhenLess(string parameter, float value) => Add(parameter, ConditionMode.Less, value);
    public AnimationTransition WhenEquals(string parameter, int value) => Add(parameter, ConditionMode.Equals, value);
    public AnimationTransition WhenNotEqual(string parameter, int value) => Add(parameter, ConditionMode.NotEqual, value);

    /// <summary>Fires only after the source state has reached normalised time <paramref name="exitTime"/>.</summary>
    public AnimationTransition After(float exitTime)
    {
        HasExitTime = true;
        ExitTime = float.IsFinite(exitTime) ? MathF.Max(0f, exitTime) : 1f;
        return this;
    }

    public AnimationTransition Fade(float seconds)
    {
        Duration = float.IsFinite(seconds) ? MathF.Max(0f, seconds) : 0f;
        return this;
    }

    public AnimationTransition StartAt(float normalizedOffset)
    {
        Offset = float.IsFinite(normalizedOffset) ? MathF.Max(0f, normalizedOffset) : 0f;
        return this;
    }

    private AnimationTransition Add(string parameter, ConditionMode mode, float threshold)
    {
        conditions.Add((parameter, mode, threshold));
        Destination.Layer.MarkChanged();
        return this;
    }

    internal void Resolve(AnimationControllerAsset asset)
    {
        unresolvable = false;
        resolved = new (AnimationParameterType, int, ConditionMode, float)[conditions.Count];
        for (int i = 0; i < conditions.Count; i++)
        {
            var (name, mode, threshold) = conditions[i];
            var p = asset.FindParameter(name);
            if (p == null)
            {
                Log.Warning($"Animation transition to \"{Destination.Name}\" in {asset.Name} tests unknown parameter \"{name}\"; it never fires");
                unresolvable = true;
                continue;
            }
            resolved[i] = (p.Type, p.Index, mode, threshold);
        }
    }

    public override string ToString() => $"-> {Destination.Name}";
}
