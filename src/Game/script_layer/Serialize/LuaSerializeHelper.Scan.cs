using System.Buffers.Binary;
using System.Numerics;
using LuaBridge.Native;
using static LuaBridge.Native.LuaApi;

namespace LuaLib;

// The presized read: the format carries no entry counts, so a table filled from empty grows by rehashing,
// once per doubling. The records are self-delimiting, so one cheap pass over the bytes finds every table's
// array-like and hash entries (and whether the blob is whole); the read then makes each table at its final
// size and fills it without any further checks of the data.
public static unsafe partial class LuaSerializeHelper
{
    // Keys up to 2^26 can live in a Lua table's array part; larger ones always go to the hash part.
    const int ArrayBits = 26;
    const int Bins = ArrayBits + 1;

    // The sizes of the tables of the last scanned blob, in the order they open: narr, nrec.
    static int[] shapes = new int[64];
    static int shapeCount, shapeNext;
    static int scanLength, scanDepth;
    static bool scannedReadActive;

    // per open level: its shape, its records, its positive integer keys (count, largest, count by power of two)
    static readonly int[] levelShape = new int[MaxDepth + 1];
    static readonly int[] levelRecords = new int[MaxDepth + 1];
    static readonly int[] levelKeys = new int[MaxDepth + 1];
    static readonly int[] levelMaxKey = new int[MaxDepth + 1];
    static readonly int[] levelBins = new int[(MaxDepth + 1) * Bins];

    /// <summary>Whether <paramref name="data"/> holds at least one byte and reads as a whole table blob.</summary>
    public static bool IsWholeBlob(ReadOnlySpan<byte> data) => data.Length > 0 && ScanBlob(data);

    /// <summary>
    /// Walks the records of <paramref name="data"/> as the reader would and notes each table's sizes. True
    /// when the blob is whole: every record complete, known kinds, nesting within <see cref="MaxDepth"/>.
    /// </summary>
    static bool ScanBlob(ReadOnlySpan<byte> data)
    {
        if (scannedReadActive) return false; // a load from inside a load: the scan state is in use
        shapeCount = 0;
        scanDepth = 0;
        int depth = 0, pos = 0;
        OpenLevel(0);
        while (true)
        {
            if (pos >= data.Length)
            {
                for (; depth >= 0; depth--) CloseLevel(depth);
                break;
            }
            byte header = data[pos++];
            if (header == tblEnd)
            {
                CloseLevel(depth);
                if (depth-- == 0) break;
                continue;
            }
            ReadKeyValInfo(header, out int keyKind, out int valKind, out int keyCode, out int valCode);
            if (valKind > (int)LuakvType.Table) return false;
            levelRecords[depth]++;
            if (keyKind == 0)
            {
                if (!SkipString(data, ref pos, keyCode)) return false;
            }
            else
            {
                if (pos + keyCode + 1 > data.Length) return false;
                int key = IntegerAt(data, ref pos, keyCode);
                if (key >= 1 && key <= 1 << ArrayBits) CountKey(depth, key);
            }
            switch ((LuakvType)valKind)
            {
                case LuakvType.String:
                    if (!SkipString(data, ref pos, valCode)) return false;
                    break;
                case LuakvType.Integer:
                    pos += valCode + 1;
                    if (pos > data.Length) return false;
                    break;
                case LuakvType.Number:
                    pos += 8;
                    if (pos > data.Length) return false;
                    break;
                case LuakvType.Array:
                {
                    if (pos + valCode + 1 > data.Length) return false;
                    int count = IntegerAt(data, ref pos, valCode);
                    if (count < 0 || count > data.Length - pos) return false;
                    pos += count;
                    break;
                }
                case LuakvType.Table:
                    if (depth + 1 > MaxDepth) return false;
                    OpenLevel(++depth);
                    if (depth > scanDepth) scanDepth = depth;
                    break;
            }
        }
        scanLength = pos;
        return true;
    }

    static bool SkipString(ReadOnlySpan<byte> data, ref int pos, int code)
    {
        if (code < Code3)
        {
            pos += code + 1;
            return pos <= data.Length;
        }
        int length = data[pos..].IndexOf((byte)0);
        if (length < 0) return false;
        pos += length + 1;
        return true;
    }

    /// <summary>An integer of code + 1 bytes at <paramref name="pos"/> (which the caller has checked).</summary>
    static int IntegerAt(ReadOnlySpan<byte> data, ref int pos, int code)
    {
        int v = code switch
        {
            0 => data[pos],
            1 => BinaryPrimitives.ReadUInt16LittleEndian(data[pos..]),
            2 => BinaryPrimitives.ReadUInt16LittleEndian(data[pos..]) | data[pos + 2] << 16,
            _ => BinaryPrimitives.ReadInt32LittleEndian(data[pos..]),
        };
        pos += code + 1;
        return v;
    }

    static void OpenLevel(int depth)
    {
        if (shapeCount * 2 == shapes.Length) Array.Resize(ref shapes, shapes.Length * 2);
        levelShape[depth] = shapeCount++;
        levelRecords[depth] = 0;
        levelKeys[depth] = 0;
        levelMaxKey[depth] = 0;
        levelBins.AsSpan(depth * Bins, Bins).Clear();
    }

    static void CountKey(int depth, int key)
    {
        levelKeys[depth]++;
        if (key > levelMaxKey[depth]) levelMaxKey[depth] = key;
        // bin i holds the keys in (2^(i-1), 2^i]
        int bin = key == 1 ? 0 : 32 - BitOperations.LeadingZeroCount((uint)(key - 1));
        levelBins[depth * Bins + bin]++;
    }

    /// <summary>The table's sizes: a dense run 1..n is an array of exactly n; otherwise the array part
    /// Lua itself would choose (the largest power of two more than half used), the rest hashed.</summary>
    static void CloseLevel(int depth)
    {
        int records = levelRecords[depth], keys = levelKeys[depth];
        int narr = 0, inArray = 0;
        if (keys > 0 && levelMaxKey[depth] == keys)
        {
            narr = inArray = keys;
        }
        else if (keys > 0)
        {
            int a = 0;
            ReadOnlySpan<int> bins = levelBins.AsSpan(depth * Bins, Bins);
            for (int i = 0, twoToI = 1; i < Bins && twoToI / 2 < keys; i++, twoToI *= 2)
            {
                a += bins[i];
                if (a > twoToI / 2)
                {
                    narr = twoToI;
                    inArray = a;
                }
                if (a == keys) break;
            }
        }
        int s = levelShape[depth] * 2;
        shapes[s] = narr;
        shapes[s + 1] = records - inArray;
    }

    /// <summary>Reads the blob <see cref="ScanBlob"/> has just found whole, then consumes it.</summary>
    static void ReadScanned(nint L, TBinaryData buff)
    {
        // each level holds its table and a key; one more slot for the value being pushed
        if (!lua_checkstack(L, 2 * scanDepth + 4)) throw new LuaSerializeException(ReadStackError);
        byte[] data = buff.Buff;
        int start = buff.ReadPos, pos = start, end = start + scanLength;
        shapeNext = 0;
        scannedReadActive = true;
        try
        {
            ReadTableScanned(L, data, ref pos, end);
        }
        finally
        {
            scannedReadActive = false;
        }
        buff.ReadPos = end;
    }

    static void ReadTableScanned(nint L, byte[] data, ref int pos, int end)
    {
        int s = shapeNext++ * 2;
        lua_createtable(L, shapes[s], shapes[s + 1]);
        while (pos < end)
        {
            byte header = data[pos++];
            if (header == tblEnd) return;
            ReadKeyValInfo(header, out int keyKind, out int valKind, out int keyCode, out int valCode);
            if (keyKind != 0)
            {
                int key = IntegerAt(data, ref pos, keyCode);
                PushScannedValue(L, data, ref pos, end, valKind, valCode);
                lua_rawseti(L, -2, key);
            }
            else
            {
                PushScannedString(L, data, ref pos, keyCode);
                PushScannedValue(L, data, ref pos, end, valKind, valCode);
                lua_rawset(L, -3);
            }
        }
    }

    static void PushScannedValue(nint L, byte[] data, ref int pos, int end, int kind, int code)
    {
        switch ((LuakvType)kind)
        {
            case LuakvType.String:
                PushScannedString(L, data, ref pos, code);
                break;
            case LuakvType.Integer:
                lua_pushinteger(L, IntegerAt(data, ref pos, code));
                break;
            case LuakvType.Number:
                lua_pushnumber(L, BinaryPrimitives.ReadDoubleLittleEndian(data.AsSpan(pos, 8)));
                pos += 8;
                break;
            case LuakvType.Boolean:
                lua_pushboolean(L, code != 0);
                break;
            case LuakvType.Array:
            {
                int count = IntegerAt(data, ref pos, code);
                var copy = new TBinaryData(count);
                copy.Write(data, pos, count);
                pos += count;
                if (readState is null) throw new InvalidOperationException("a blob buffer value needs the bridge state to be pushed");
                readState.PushObject(L, copy);
                break;
            }
            default: // Table: the scan has checked the kinds and the depth
                ReadTableScanned(L, data, ref pos, end);
                break;
        }
    }

    static void PushScannedString(nint L, byte[] data, ref int pos, int code)
    {
        int length = code < Code3 ? code + 1 : data.AsSpan(pos).IndexOf((byte)0);
        PushGbk(L, data.AsSpan(pos, length));
        pos += code < Code3 ? length : length + 1;
    }
}
