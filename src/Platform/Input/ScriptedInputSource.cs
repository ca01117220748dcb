/*
 * Answers input queries from state a script has set, which stays as it is until a setter changes
 * it or Clear runs; polling advances nothing. Logical buttons and axes live in arrays indexed by
 * enum value, separate from the virtual ones looked up by name, so setting one kind leaves the
 * other untouched.
 */
namespace CitySandbox.Platform.Input;

/// <summary>Controls set by automation: logical buttons, axes, virtual buttons and keys, for a number of frames.</summary>
public sealed class ScriptedInputSource : IInputSource
{
    private readonly bool[] _buttons = new bool[11];
    /// <summary>
    /// Null means the script leaves that axis alone, which differs from holding it at 0.
    /// </summary>
    private readonly float?[] _axes = new float?[4];
    private readonly HashSet<Key> _keys = new();
    private readonly Dictionary<string, bool> _virtualButtons = new();
    private readonly Dictionary<string, float> _virtualAxes = new();

    public void Poll() { }

    public void SetButton(InputButton b, bool held) => _buttons[(int)b] = held;
    public bool GetButton(InputButton b) => (int)b is >= 0 and < 11 && _buttons[(int)b];
    /// <summary>
    /// NaN and infinity unset the axis, just as null does.
    /// </summary>
    public void SetAxis(InputAxis a, float? value) => _axes[(int)a] = value is { } v && float.IsFinite(v) ? v : null;
    public bool TryGetAxis(InputAxis a, out float value)
    {
        var v = _axes[(int)a];
        value = v ?? 0f;
        return v.HasValue;
    }
    public void SetKey(Key k, bool down) { if (down) _keys.Add(k); else _keys.Remove(k); }
    public bool GetKey(Key key) => _keys.Contains(key);
    public bool AnyKey => _keys.Count > 0;

    /// <summary>Sets the flag of every key held by the script (indexed by key value).</summary>
    internal void MarkKeys(bool[] keys)
    {
        // The unsigned compare also rejects negative values; flags already true in the array stay
        // true.
        foreach (var k in _keys) if ((uint)k < (uint)keys.Length) keys[(int)k] = true;
    }
    public void SetVirtualButton(string name, bool held) => _virtualButtons[name] = held;
    public bool GetVirtualButton(string name) => _virtualButtons.TryGetValue(name, out var v) && v;
    /// <summary>
    /// Non-finite values become 0 here, since GetVirtualAxis cannot report an unset axis.
    /// </summary>
    public void SetVirtualAxis(string name, float value) => _virtualAxes[name] = float.IsFinite(value) ? value : 0f;
    public float GetVirtualAxis(string name) => _virtualAxes.TryGetValue(name, out var v) ? v : 0f;

    public void Clear()
    {
        Array.Clear(_buttons); Array.Clear(_axes); _keys.Clear(); _virtualButtons.Clear(); _virtualAxes.Clear();
    }
}
