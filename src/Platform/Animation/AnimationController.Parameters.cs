
/*
 * Holds the values that drive the state machines and lets the game steer layers and states
 * directly. Lookup resolves a name to a parameter of the asset, whose Index points into _floats,
 * _ints or _bools; bools and triggers share the last. ResetParameters and ResetLayers size these
 * arrays and _layers from the asset, and run again when it is replaced or when EnsureReady finds
 * the counts differ. Bad names, layers and values are logged once and otherwise ignored, so a
 * wrong call does not stop the game.
 */
namespace CitySandbox.Platform.Animation;

// Parameters, and the layers and states they drive: the public face the game sets and asks.
public sealed partial class AnimationController
{
    // ================================================================ parameters

    public void SetFloat(string name, float value)
    {
        var p = Lookup(name, AnimationParameterType.Float);
        if (p == null) return;
        // The old value stays; a NaN stored here would make every comparison against it fail.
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
        // Triggers are tried first because Lookup accepts a single type and would warn about a
        // trigger read as a bool.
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

    /// <summary>
    /// The cast turns a negative index into a huge one (-1 becomes 4294967295), so one comparison
    /// covers both ends of the range.
    /// </summary>
    internal float FloatAt(int index) => (uint)index < (uint)_floats.Length ? _floats[index] : 0f;

    /// <summary>
    /// Gives the parameter only when both name and type match, else null, which setters treat as
    /// nothing to do and getters as 0 or false.
    /// </summary>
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
        // Tested before any message is built, so a bad name used every frame formats no strings.
        // The name alone is the key: a second kind of misuse of the same name is not logged.
        if (!_warnedParams.Add(name)) return null;
        if (_asset == null) Log.Warning($"Animation parameter \"{name}\" used on {Name}, which has no controller asset");
        else if (p == null) Log.Warning($"Animation parameter \"{name}\" does not exist in {_asset.Name} on {Name}");
        else Log.Warning($"Animation parameter \"{name}\" of {_asset.Name} is a {p.Type}, not a {type}");
        return null;
    }

    /// <summary>
    /// Throws away all values the game has set and goes back to the asset's defaults.
    /// </summary>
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
                // Takes triggers as well as bools; a trigger starts unset whatever its DefaultBool
                // says.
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
        // A non-finite weight silences the layer. ComposeAndWrite reads weights only from layer 1
        // up, so layer 0's weight does not change how its pose is written.
        _layers[layer].Weight = float.IsFinite(weight) ? MathUtil.Clamp01(weight) : 0f;
    }

    public float GetLayerWeight(int layer) => (uint)layer < (uint)_layers.Length ? _layers[layer].Weight : 0f;

    public int GetLayerIndex(string name)
    {
        // The first layer wins if two share a name.
        for (int i = 0; i < _layers.Length; i++) if (_layers[i].Def.Name == name) return i;
        return -1;
    }

    /// <summary>The state playing (or being faded into) on a layer, or null.</summary>
    public string? GetCurrentStateName(int layer = 0) => (uint)layer < (uint)_layers.Length ? _layers[layer].Current?.Name : null;

    public bool IsInState(string name, int layer = 0) => GetCurrentStateName(layer) == name;

    /// <summary>Normalised time of the current state: 1.5 is halfway through its second cycle.</summary>
    public float GetNormalizedTime(int layer = 0) => (uint)layer < (uint)_layers.Length ? _layers[layer].Time : 0f;

    /// <summary>
    /// Source is the state being faded out, so it is set only while a fade runs.
    /// </summary>
    public bool IsInTransition(int layer = 0) => (uint)layer < (uint)_layers.Length && _layers[layer].Source != null;

    /// <summary>Weight of the current state on a layer: below 1 while it is being faded in.</summary>
    public float GetCurrentStateWeight(int layer = 0)
    {
        if ((uint)layer >= (uint)_layers.Length) return 0f;
        var l = _layers[layer];
        // With a fade of 0.5 seconds and 0.2 elapsed this gives 0.4; without a source the state
        // has the layer to itself.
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
        // Must come before Begin: it may replace _layers, and a state started on an old entry
        // would be lost with it. It also makes CrossFade usable before the first evaluation.
        EnsureReady();
        // A bad duration becomes 0, for which FadeWeight is 1 from the start, so the state shows
        // at once.
        if (!float.IsFinite(duration) || duration < 0f) duration = 0f;
        if (!float.IsFinite(normalizedTime)) normalizedTime = 0f;
        // The layer comes from the state found, since the argument may be -1.
        Begin(_layers[state.Layer.Index], state, duration, normalizedTime);
    }

    private void ResetLayers()
    {
        var a = _asset;
        if (a == null) { _layers = []; return; }
        // New entries drop the playing states, fades and any weights set by the game; layer 0
        // starts at 1 and the others at their DefaultWeight.
        _layers = new LayerRuntime[a.layers.Count];
        for (int i = 0; i < _layers.Length; i++) _layers[i] = new LayerRuntime(a.layers[i]);
        // Before binding, _bones is empty and would strip the masks bare; BindBones limits them
        // itself once the bones are found.
        if (_bound) LimitMasks();
    }

    /// <summary>Layers sample only the bones the body has (a rig without toes skips them).</summary>
    private void LimitMasks()
    {
        // Starts from the layer definition's mask, not the limited one, so bones missing on one
        // body come back after Rebind finds a fuller one.
        foreach (var l in _layers) l.Mask = l.Def.Mask.Where(b => _bones[b] != null);
    }
}
