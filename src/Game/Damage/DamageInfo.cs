
namespace CitySandbox.Game.Damage;

/// <summary>One hit: how much damage, on whose behalf, and (filled in by a giver) the target. Copied when passed.</summary>
public struct DamageInfo
{
    public float damage;
    public SceneObject? damageProvider;
    public Damageable? damageable;

    public DamageInfo(float damage, SceneObject? provider = null, Damageable? target = null)
    {
        this.damage = damage;
        damageProvider = provider;
        damageable = target;
    }
}

/// <summary>A value with a lazily taken starting value and a change callback (previous, requested).</summary>
public struct Stats
{
    public float startingVal;
    public Action<float, float>? OnValueChanged;
    public float _currentVal;
    public bool _initialized;

    public Stats(float starting) : this() { startingVal = starting; }

    private void EnsureInitialized()
    {
        if (_initialized) return;
        _currentVal = startingVal;
        _initialized = true;
    }

    public float GetVal()
    {
        EnsureInitialized();
        return _currentVal;
    }

    public readonly float GetStartingVal() => startingVal;

    public void SetVal(float val)
    {
        EnsureInitialized();
        float previous = _currentVal;
        _currentVal = val > 0f ? val : 0f;
        // The second argument is the requested value, before the clamp at zero.
        OnValueChanged?.Invoke(previous, val);
    }

    public void AddVal(float val) => SetVal(GetVal() + val);

    public void ResetVal() => SetVal(startingVal);

    public void Init() => _currentVal = startingVal;
}
