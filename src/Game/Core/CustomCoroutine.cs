
namespace CitySandbox.Game.Core;

/// <summary>A call of one of the owner's methods with its arguments fixed when it is scheduled.</summary>
public readonly struct BoundCall
{
    public Action Invoke { get; }
    /// <summary>The plain method name, or null when the call is not a plain method call.</summary>
    public string? MethodName { get; }

    private BoundCall(Action invoke, string? name) { Invoke = invoke; MethodName = name; }

    public static BoundCall Of(Action method) => new(method, PlainName(method));
    public static BoundCall Of<T>(Action<T> method, T arg) => new(() => method(arg), PlainName(method));
    public static BoundCall Of<T1, T2>(Action<T1, T2> method, T1 a, T2 b) => new(() => method(a, b), PlainName(method));

    // Lambdas and local functions have compiler-made names: they count as "not a plain method call".
    private static string? PlainName(Delegate d) => d.Method.Name.Contains('<') ? null : d.Method.Name;
}

/// <summary>
/// Delayed one-shot calls keyed by owner and method: a second request for a pending key is refused, and
/// pending calls are found again by key to cancel them.
/// </summary>
public static class CustomCoroutine
{
    private static Dictionary<string, Routine>? routines;

    internal static IReadOnlyDictionary<string, Routine>? Pending => routines;

    [RuntimeReset]
    internal static void Reset() => routines = null;

    public static string GetMethodName(BoundCall call) => call.MethodName ?? "default";

    /// <summary>Type name, object instance id (decimal, minus sign when negative) and method name, without separators.</summary>
    public static string KeyOf(GameComponent owner, BoundCall call) =>
        owner.GetType().Name + owner.SceneObject.InstanceId.ToString(System.Globalization.CultureInfo.InvariantCulture) + GetMethodName(call);

    public static void Wait(GameComponent owner, BoundCall call, float delay)
    {
        routines ??= new Dictionary<string, Routine>();
        string key = KeyOf(owner, call);
        if (routines.ContainsKey(key))
        {
            Log.Message("already calling");
            return;
        }
        if (GameComponent.IsAlive(owner) && owner.SceneObject.ActiveInHierarchy)
        {
            // The first step only starts the wait, so the handle is known before the call can run.
            var self = new RoutineRef();
            routines[key] = self.Routine = owner.StartRoutine(WaitForTime(delay, call, key, self));
        }
        else
            routines[key] = Placeholder(owner);
    }

    public static void CancelWait(GameComponent owner, BoundCall call)
    {
        routines ??= new Dictionary<string, Routine>();
        string key = KeyOf(owner, call);
        if (!routines.TryGetValue(key, out var routine)) return;
        if (GameComponent.IsAlive(owner)) owner.StopRoutine(routine);
        routines.Remove(key);
    }

    private static IEnumerator<Wait> WaitForTime(float delay, BoundCall call, string key, RoutineRef self)
    {
        yield return CitySandbox.Platform.Core.Wait.ForSeconds(delay);
        call.Invoke();
        // A call that re-armed itself (cancel, then wait with its own key) left a new entry under the key:
        // that one stays, only this finished entry is removed.
        if (routines != null && routines.TryGetValue(key, out var current) && ReferenceEquals(current, self.Routine))
            routines.Remove(key);
    }

    private sealed class RoutineRef
    {
        public Routine? Routine;
    }

    // A call registered on an inactive owner: it never runs, but its key stays taken until cancelled.
    private static Routine Placeholder(GameComponent owner) => owner.CreateStoppedRoutine();
}
