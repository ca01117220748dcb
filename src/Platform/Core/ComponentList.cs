namespace CitySandbox.Platform.Core;

/// <summary>
/// The components that receive one per-step hook, in registration order. Removal leaves a hole that is
/// compacted after the pass, so a hook may add or remove components while the list is being walked.
/// </summary>
internal sealed class ComponentList
{
    // Read directly by the frame loop's hot passes; re-read after every call since hooks may grow it.
    internal GameComponent?[] _items = new GameComponent?[64];
    private int _count;
    private bool _holes;
    private readonly Func<GameComponent, int> _getSlot;
    private readonly Action<GameComponent, int> _setSlot;

    public ComponentList(Func<GameComponent, int> getSlot, Action<GameComponent, int> setSlot)
    {
        _getSlot = getSlot;
        _setSlot = setSlot;
    }

    public int Count => _count;
    public GameComponent? this[int i] => _items[i];

    private const int HeadLines = 4;

    /// <summary>
    /// Shorter passes are not warmed: their objects mostly stay in the cache from one frame to the next, and
    /// warming them costs more than the waits it saves (a street of 200 cars ran about 4% slower warmed).
    /// </summary>
    public const int WarmFrom = 256;

    /// <summary>
    /// Warms what the pass reads after the component at <paramref name="i"/>, in stages a few components
    /// apart (many hooks return at once, so the stages are spread wide): the head of the component eight
    /// ahead, the rest of the one six ahead (its size is known once its head has come), the objects its
    /// fields point at and its scene object four ahead, what the components among those point at and the
    /// transform two ahead. Each stage reads only what
    /// an earlier one loaded, so a pass over a crowd waits for memory about once, not at every object.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public void WarmAhead(int i, int n)
    {
        if (n < WarmFrom) return;
        var items = _items;
        if (i + 8 < n && items[i + 8] is { } head) CachePrefetch.Object(head, HeadLines);
        if (i + 6 < n && items[i + 6] is { } rest) CachePrefetch.Lines(rest, HeadLines, rest.cacheLines);
        if (i + 4 < n && items[i + 4] is { } mid)
        {
            mid.warmReferences?.Invoke(mid, false);
            CachePrefetch.Object(mid.SceneObject, 2);
        }
        if (i + 2 < n && items[i + 2] is { } near)
        {
            near.warmReferences?.Invoke(near, true);
            CachePrefetch.Transform(near.SceneObject?.Transform);
        }
    }

    public void Add(GameComponent c)
    {
        if (_getSlot(c) >= 0) return;
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _setSlot(c, _count);
        _items[_count++] = c;
    }

    public void Remove(GameComponent c)
    {
        int slot = _getSlot(c);
        if (slot < 0) return;
        _items[slot] = null;
        _setSlot(c, -1);
        _holes = true;
    }

    public void Compact()
    {
        if (!_holes) return;
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var c = _items[r];
            if (c is null) continue;
            if (w != r) { _items[w] = c; _setSlot(c, w); }
            w++;
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = false;
    }

    public void Clear()
    {
        for (int i = 0; i < _count; i++) if (_items[i] is { } c) _setSlot(c, -1);
        Array.Clear(_items, 0, _count);
        _count = 0;
        _holes = false;
    }
}
