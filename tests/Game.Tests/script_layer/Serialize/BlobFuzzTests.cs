/*
 * Feeds damaged input to table.loadblob and checks that each call ends in a table or a string
 * error. One valid blob is built in Lua; three inputs in four are edited copies of it from Mutate,
 * the fourth is noise from RandomBytes. A Lua wrapper named try does the checking and tells the
 * loop whether the input loaded.
 */
using System.Diagnostics;
using LuaBridge;
using LuaLib;

namespace Game.Tests.script_layer.Serialize;

/// <summary>table.loadblob over mutated valid blobs and random bytes: a table or a clean Lua error, nothing else.</summary>
public class BlobFuzzTests : BlobTest
{
    [Theory]
    [MemberData(nameof(Runtimes))]
    public void LoadblobOfDamagedDataGivesATableOrAnError(string runtime)
    {
        var s = NewState(runtime);
        byte[] seed = s.DoString<TBinaryData>("""
            return table.toblob({name = '港口', lv = 12, gold = 70000, neg = -5, rate = 0.25, ok = true,
                items = {[1] = {id = 3, n = 'abcd'}, [2] = {id = 300, n = 'x'}}, buf = table.toblob({k = 'v'}, true)}, true)
            """)!.ToByteArray();
        // The type checks sit outside the pcall, so a wrong result type raises out of Invoke and
        // fails the test instead of counting as a refusal.
        s.DoString("""
            function try(s)
                local ok, r = pcall(table.loadblob, s)
                if ok then assert(type(r) == 'table') else assert(type(r) == 'string') end
                return ok
            end
            """);
        using var fn = s.GetFunction("try")!;
        // A fixed seed makes the inputs repeat in the same order; the five-second limit can only
        // cut that sequence short.
        var rng = new Random(1234);
        var clock = Stopwatch.StartNew();
        int loaded = 0, refused = 0;
        for (int i = 0; i < 4000 && clock.Elapsed < TimeSpan.FromSeconds(5); i++)
        {
            byte[] input = i % 4 == 3 ? RandomBytes(rng) : Mutate(seed, rng);
            bool ok = (bool)fn.Invoke(input)[0]!;
            if (ok) loaded++; else refused++;
        }
        // Both outcomes must occur, or the loop would have exercised only one path.
        Assert.True(loaded > 0 && refused > 0, $"loaded {loaded}, refused {refused}");
    }

    static byte[] RandomBytes(Random rng)
    {
        var b = new byte[rng.Next(0, 64)];
        rng.NextBytes(b);
        return b;
    }

    static byte[] Mutate(byte[] seed, Random rng)
    {
        var b = new List<byte>(seed);
        // Makes one to three edits, stopping early once a cut at index 0 has emptied the list,
        // since Next(0) would leave no valid index.
        for (int n = rng.Next(1, 4); n > 0 && b.Count > 0; n--)
        {
            int at = rng.Next(b.Count);
            switch (rng.Next(4))
            {
                case 0: b[at] = (byte)rng.Next(256); break;
                case 1: b.RemoveAt(at); break;
                case 2: b.Insert(at, (byte)rng.Next(256)); break;
                default: b.RemoveRange(at, b.Count - at); break;
            }
        }
        return b.ToArray();
    }
}
