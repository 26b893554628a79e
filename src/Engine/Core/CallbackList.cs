/*
 * Holds behaviours sorted by creation order and lets callers add and remove while walking by
 * index. Each BeginWalk needs a matching EndWalk, since holes and pending additions are settled
 * only when the outermost walk ends. During a walk the indexer can return null, which the walker
 * must skip.
 */
namespace Engine;

/// <summary>
/// Behaviours in creation order, safe to change while it is being walked: removals leave a hole that is closed
/// when the walk ends, additions wait until then. Walking it allocates nothing.
/// </summary>
internal sealed class CallbackList
{
    GameBehaviour?[] _items = new GameBehaviour?[64];
    int _count;
    /// <summary>
    /// A depth rather than a flag, because walks can nest.
    /// </summary>
    int _walking;
    bool _holes;
    readonly List<GameBehaviour> _pending = new();

    public int Count => _count;
    public GameBehaviour? this[int index] => _items[index];

    public void BeginWalk() => _walking++;

    public void EndWalk()
    {
        if (--_walking > 0) return;
        // Holes must be closed first, because Insert reads the creation order of existing entries
        // and would fail on a null.
        if (_holes) Compact();
        if (_pending.Count > 0)
        {
            foreach (var b in _pending) Insert(b);
            _pending.Clear();
        }
    }

    public void Add(GameBehaviour b)
    {
        if (_walking > 0) _pending.Add(b);
        else Insert(b);
    }

    public void Remove(GameBehaviour b)
    {
        // An addition still waiting is simply cancelled, as it never reached the array.
        int pending = _pending.IndexOf(b);
        if (pending >= 0) { _pending.RemoveAt(pending); return; }
        int i = Array.IndexOf(_items, b, 0, _count);
        if (i < 0) return;
        if (_walking > 0) { _items[i] = null; _holes = true; return; }
        Array.Copy(_items, i + 1, _items, i, _count - i - 1);
        _items[--_count] = null;
    }

    public void Clear()
    {
        Array.Clear(_items, 0, _count);
        _count = 0;
        _pending.Clear();
        _holes = false;
    }

    void Insert(GameBehaviour b)
    {
        if (_count == _items.Length) Array.Resize(ref _items, _count * 2);
        long order = b._creationOrder;
        int i = _count;
        // Newer behaviours usually go at the end; otherwise a binary search finds the place. With
        // orders 2, 5, 9, inserting 4 gives index 1, and 5 and 9 move up.
        if (i > 0 && _items[i - 1]!._creationOrder > order)
        {
            int lo = 0, hi = _count;
            while (lo < hi)
            {
                int mid = (lo + hi) >> 1;
                if (_items[mid]!._creationOrder < order) lo = mid + 1; else hi = mid;
            }
            i = lo;
            Array.Copy(_items, i, _items, i + 1, _count - i);
        }
        _items[i] = b;
        _count++;
    }

    void Compact()
    {
        int w = 0;
        for (int r = 0; r < _count; r++)
            if (_items[r] is { } b) _items[w++] = b;
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = false;
    }
}
