using System.Linq.Expressions;
using System.Reflection;

namespace CitySandbox.Platform.Core;

/// <summary>
/// A behaviour attached to a <see cref="SceneObject"/>. The engine calls the lifecycle hooks: OnCreate
/// inside the add or clone (or when the object first becomes active), OnBegin once before the first frame
/// or physics step, the per-frame hooks while enabled and active, and OnRemoved when destroyed.
/// </summary>
public abstract class GameComponent : EngineObject
{
    private bool _enabled = true;

    internal bool created;
    internal bool begun;
    internal bool beginQueued;
    internal bool registered;
    internal bool wasActiveAtDestroy;
    internal bool finalized;
    internal int frameSlot = -1, physicsSlot = -1, lateSlot = -1;
    internal List<Routine>? routines;
    internal Dictionary<string, Action>? scheduledCalls;
    internal HookSet hooks;
    // How many cache lines the object spans (about), and what warms the objects its fields point at:
    // what the hook passes warm ahead of calling it (see ComponentList.WarmAhead).
    internal byte cacheLines = 2;
    internal Action<GameComponent, bool>? warmReferences;

    /// <summary>What the engine keeps per component type: the hooks it overrides, its size, its warming pass.</summary>
    internal void BindTypeTables()
    {
        var t = GetType();
        hooks = HookTable.Of(t);
        cacheLines = HookTable.LinesOf(t);
        warmReferences = HookTable.WarmerOf(t);
    }

    public SceneObject SceneObject { get; internal set; } = null!;
    public Transform Transform => SceneObject.Transform;
    public string Name => SceneObject.Name;
    public string Tag => SceneObject.Tag;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (destroyed || !created || !SceneObject.ActiveInHierarchy) return;
            if (value) Lifecycle.Activate(this);
            else Lifecycle.Deactivate(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && !destroyed && SceneObject.ActiveInHierarchy;
    public bool HasBegun => begun;

    // ---- lifecycle hooks ----
    public virtual void OnCreate() { }
    public virtual void OnBegin() { }
    public virtual void OnFrame() { }
    public virtual void OnPhysicsStep() { }
    public virtual void OnLateFrame() { }
    public virtual void OnActivated() { }
    public virtual void OnDeactivated() { }
    public virtual void OnRemoved() { }
    public virtual void OnVolumeEnter(Collider other) { }
    public virtual void OnVolumeExit(Collider other) { }
    public virtual void OnContact(Contact contact) { }
    public virtual void OnContactStay(Contact contact) { }
    public virtual void OnParticleHit(SceneObject other) { }
    public virtual void OnRootMotion() { }
    public virtual void OnIKPass(int layer) { }
    public virtual void OnParentChanged() { }
    public virtual void OnChildrenChanged() { }

    // ---- lookups on the own object ----
    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInParent<T>(includeInactive);
    public bool CompareTag(string tag) => SceneObject.CompareTag(tag);

    // ---- routines ----
    /// <summary>Runs the routine's first step now, up to its first wait; the frame loop resumes it afterwards.</summary>
    public Routine StartRoutine(IEnumerator<Wait> body)
    {
        var r = new Routine(this, body);
        if (destroyed || !SceneObject.ActiveInHierarchy)
        {
            Log.Warning($"Routine not started: {Name} is inactive");
            r.Finish();
            return r;
        }
        (routines ??= new List<Routine>()).Add(r);
        GameRuntime.Require().Routines.Start(r);
        return r;
    }

    /// <summary>A routine handle that never runs (a call kept pending for an inactive owner).</summary>
    public Routine CreateStoppedRoutine()
    {
        var r = new Routine(this, Enumerable.Empty<Wait>().GetEnumerator());
        r.Finish();
        return r;
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine == null || routine.Owner != this) return;
        routine.Finish();
    }

    public void StopAllRoutines()
    {
        if (routines == null || routines.Count == 0) return;
        // Finishing a routine may start or stop others: finish a borrowed copy.
        int n = routines.Count;
        var copy = System.Buffers.ArrayPool<Routine>.Shared.Rent(n);
        routines.CopyTo(copy);
        try { for (int i = 0; i < n; i++) copy[i].Finish(); }
        finally
        {
            routines.Clear();
            Array.Clear(copy, 0, n);
            System.Buffers.ArrayPool<Routine>.Shared.Return(copy);
        }
    }

    // ---- scheduled calls by method name ----
    public void ScheduleCall(string methodName, float delay) =>
        GameRuntime.Require().Calls.Schedule(this, methodName, delay, 0f, repeating: false);

    /// <summary>Calls the method after <paramref name="delay"/> and then every <paramref name="repeatInterval"/> seconds.</summary>
    public void ScheduleCall(string methodName, float delay, float repeatInterval) =>
        GameRuntime.Require().Calls.Schedule(this, methodName, delay, repeatInterval, repeating: true);

    public bool IsCallScheduled(string methodName) => GameRuntime.Current?.Calls.IsScheduled(this, methodName) ?? false;
    public bool IsCallScheduled() => GameRuntime.Current?.Calls.IsScheduled(this, null) ?? false;
    public void CancelCall(string methodName) => GameRuntime.Current?.Calls.Cancel(this, methodName);
    public void CancelCall() => GameRuntime.Current?.Calls.Cancel(this, null);

    public override string ToString() => destroyed ? "null" : $"{SceneObject.Name} ({GetType().Name})";
}

/// <summary>Which per-step hooks a component type overrides, so the loop visits only those.</summary>
[Flags]
internal enum HookSet
{
    None = 0,
    Frame = 1,
    Physics = 2,
    Late = 4,
}

internal static class HookTable
{
    private static readonly Dictionary<Type, HookSet> s_cache = new();

    public static HookSet Of(Type t)
    {
        lock (s_cache)
        {
            if (s_cache.TryGetValue(t, out var h)) return h;
            h = HookSet.None;
            if (Overrides(t, nameof(GameComponent.OnFrame))) h |= HookSet.Frame;
            if (Overrides(t, nameof(GameComponent.OnPhysicsStep))) h |= HookSet.Physics;
            if (Overrides(t, nameof(GameComponent.OnLateFrame))) h |= HookSet.Late;
            s_cache[t] = h;
            return h;
        }
    }

    private static readonly Dictionary<Type, Action<GameComponent, bool>?> s_warmers = new();

    /// <summary>
    /// A compiled pass over the reference fields a component type declares (its own and its bases' below
    /// GameComponent); null when it has none. Shallow, it warms the first cache lines of each object they
    /// point at; deep (called once those have come), it runs the shallow pass of each component they point
    /// at, so a hook's reads one step further out (a body's physics data, a controller's parameters) are
    /// on their way too. Strings and delegates are left out: mostly shared, and never walked by a hook.
    /// </summary>
    public static Action<GameComponent, bool>? WarmerOf(Type t)
    {
        lock (s_warmers)
        {
            if (s_warmers.TryGetValue(t, out var w)) return w;
            var fields = new List<FieldInfo>();
            for (var x = t; x != null && x != typeof(GameComponent); x = x.BaseType)
                foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (!f.FieldType.IsValueType && !f.FieldType.IsPointer && f.FieldType != typeof(string) && !typeof(Delegate).IsAssignableFrom(f.FieldType))
                        fields.Add(f);
            if (fields.Count > 0)
            {
                try { w = Compile(t, fields); }
                catch (Exception) { w = null; } // a type the compiler cannot reach into is simply not warmed
            }
            s_warmers[t] = w;
            return w;
        }
    }

    private static Action<GameComponent, bool> Compile(Type t, List<FieldInfo> fields)
    {
        var c = Expression.Parameter(typeof(GameComponent), "c");
        var deep = Expression.Parameter(typeof(bool), "deep");
        var typed = Expression.Variable(t, "t");
        var warm = typeof(CachePrefetch).GetMethod(nameof(CachePrefetch.Object), BindingFlags.Static | BindingFlags.Public)!;
        var further = typeof(HookTable).GetMethod(nameof(WarmFurther), BindingFlags.Static | BindingFlags.NonPublic)!;
        var shallow = new List<Expression>();
        var deeper = new List<Expression>();
        foreach (var f in fields)
        {
            var value = Expression.Field(typed, f);
            // A component pointed at is warmed whole (as far as its declared type tells): its deep pass reads its fields.
            int lines = typeof(GameComponent).IsAssignableFrom(f.FieldType) ? LinesOf(f.FieldType) : 2;
            shallow.Add(Expression.Call(warm, Expression.Convert(value, typeof(object)), Expression.Constant(lines)));
            if (typeof(GameComponent).IsAssignableFrom(f.FieldType))
                deeper.Add(Expression.Call(further, Expression.Convert(value, typeof(GameComponent))));
        }
        var body = Expression.Block([typed],
            Expression.Assign(typed, Expression.Convert(c, t)),
            Expression.IfThenElse(deep,
                deeper.Count > 0 ? Expression.Block(deeper) : Expression.Empty(),
                Expression.Block(shallow)));
        return Expression.Lambda<Action<GameComponent, bool>>(body, c, deep).Compile();
    }

    private static void WarmFurther(GameComponent? c)
    {
        if (c?.warmReferences is { } w) w(c, false);
    }

    private static readonly Dictionary<Type, byte> s_lines = new();

    /// <summary>About how many cache lines an object of <paramref name="t"/> spans, its fields summed (at most 16).</summary>
    public static byte LinesOf(Type t)
    {
        lock (s_lines)
        {
            if (s_lines.TryGetValue(t, out var n)) return n;
            long bytes = 2 * IntPtr.Size;
            for (var x = t; x != null; x = x.BaseType)
                foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    bytes += FieldSize(f.FieldType);
            n = (byte)Math.Clamp((bytes + 63) / 64, 1, 16);
            s_lines[t] = n;
            return n;
        }
    }

    private static int FieldSize(Type t)
    {
        if (!t.IsValueType || t.IsPointer) return IntPtr.Size;
        try { return Math.Max(1, System.Runtime.CompilerServices.RuntimeHelpers.SizeOf(t.TypeHandle)); }
        catch (Exception) { return IntPtr.Size; }
    }

    private static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return m != null && m.DeclaringType != typeof(GameComponent);
    }
}
