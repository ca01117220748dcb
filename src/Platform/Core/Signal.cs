namespace CitySandbox.Platform.Core;

/// <summary>
/// Listener lists that emit over a snapshot: a listener may connect or disconnect others (or itself)
/// while an emission runs; the change applies to the next emission. Emitting allocates nothing.
/// </summary>
public abstract class SignalBase<TDelegate> where TDelegate : Delegate
{
    private static readonly TDelegate[] s_empty = [];
    protected TDelegate[] listeners = s_empty;

    public int Count => listeners.Length;

    public void Connect(TDelegate listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var next = new TDelegate[listeners.Length + 1];
        listeners.CopyTo(next, 0);
        next[^1] = listener;
        listeners = next;
    }

    /// <summary>Removes the last connection equal to <paramref name="listener"/>; no effect when absent.</summary>
    public void Disconnect(TDelegate listener)
    {
        var cur = listeners;
        for (int i = cur.Length - 1; i >= 0; i--)
        {
            if (!cur[i].Equals(listener)) continue;
            if (cur.Length == 1) { listeners = s_empty; return; }
            var next = new TDelegate[cur.Length - 1];
            Array.Copy(cur, 0, next, 0, i);
            Array.Copy(cur, i + 1, next, i, cur.Length - i - 1);
            listeners = next;
            return;
        }
    }

    public bool IsConnected(TDelegate listener) => Array.IndexOf(listeners, listener) >= 0;

    public void DisconnectAll() => listeners = s_empty;
}

public sealed class Signal : SignalBase<Action>
{
    public void Emit()
    {
        var snapshot = listeners;
        for (int i = 0; i < snapshot.Length; i++) snapshot[i]();
    }
}

public sealed class Signal<T> : SignalBase<Action<T>>
{
    public void Emit(T arg)
    {
        var snapshot = listeners;
        for (int i = 0; i < snapshot.Length; i++) snapshot[i](arg);
    }
}

public sealed class Signal<T1, T2> : SignalBase<Action<T1, T2>>
{
    public void Emit(T1 a, T2 b)
    {
        var snapshot = listeners;
        for (int i = 0; i < snapshot.Length; i++) snapshot[i](a, b);
    }
}
