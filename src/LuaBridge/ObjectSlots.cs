using System.Runtime.CompilerServices;

namespace LuaBridge;

/// <summary>
/// Object (by reference) to slot number, for the object table's "is this object already in Lua" question,
/// asked on every push. Open addressing with linear probing on the runtime's identity hash, at most half
/// full; removal shifts the following entries back, so there are no tombstones and lookups stay short.
/// </summary>
internal sealed class ObjectSlots
{
    object?[] keys = new object?[256];
    int[] values = new int[256];
    int mask = 255;

    public int Count { get; private set; }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool TryGetValue(object o, out int value)
    {
        object?[] k = keys;
        int i = RuntimeHelpers.GetHashCode(o) & mask;
        while (true)
        {
            object? at = k[i];
            if (at is null) { value = 0; return false; }
            if (ReferenceEquals(at, o)) { value = values[i]; return true; }
            i = (i + 1) & mask;
        }
    }

    /// <summary>Sets the slot of <paramref name="o"/> (adding it when absent).</summary>
    public void Set(object o, int value)
    {
        if ((Count + 1) * 2 > keys.Length) Grow();
        int i = RuntimeHelpers.GetHashCode(o) & mask;
        while (true)
        {
            object? at = keys[i];
            if (at is null)
            {
                keys[i] = o;
                values[i] = value;
                Count++;
                return;
            }
            if (ReferenceEquals(at, o)) { values[i] = value; return; }
            i = (i + 1) & mask;
        }
    }

    public bool Remove(object o)
    {
        int i = RuntimeHelpers.GetHashCode(o) & mask;
        while (true)
        {
            object? at = keys[i];
            if (at is null) return false;
            if (ReferenceEquals(at, o)) break;
            i = (i + 1) & mask;
        }
        // shift back every following entry of the run that the hole would cut off from its home position
        int hole = i;
        int j = i;
        while (true)
        {
            j = (j + 1) & mask;
            object? at = keys[j];
            if (at is null) break;
            int home = RuntimeHelpers.GetHashCode(at) & mask;
            // the entry at j may move into the hole unless its home lies cyclically in (hole, j]
            bool homeBetween = hole <= j ? home > hole && home <= j : home > hole || home <= j;
            if (homeBetween) continue;
            keys[hole] = at;
            values[hole] = values[j];
            hole = j;
        }
        keys[hole] = null;
        values[hole] = 0;
        Count--;
        return true;
    }

    public void Clear()
    {
        Array.Clear(keys);
        Array.Clear(values);
        Count = 0;
    }

    void Grow()
    {
        object?[] oldKeys = keys;
        int[] oldValues = values;
        keys = new object?[oldKeys.Length * 2];
        values = new int[oldKeys.Length * 2];
        mask = keys.Length - 1;
        Count = 0;
        for (int i = 0; i < oldKeys.Length; i++)
            if (oldKeys[i] is { } o) Set(o, oldValues[i]);
    }
}
