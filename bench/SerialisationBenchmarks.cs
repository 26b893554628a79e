/*
 * Setup builds the strings, the encoding and both serialisers once, so the benchmarks time only
 * the writes and reads. Each benchmark starts from the beginning of its shared store, writes a
 * whole batch, then reads it back in the same order and types, since no type tags are written.
 * Returning the total keeps the reads from being optimised away.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;

namespace Harbor.Bench;

/// <summary>
/// Typed writes and reads of 10,000 mixed items (int, short, double, byte, float, long in turn), and GBK string
/// round trips, against BinaryWriter/BinaryReader over a MemoryStream as the baseline.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class SerialisationBenchmarks
{
    /// <summary>
    /// The loops step by six and finish the last group, so 1,667 passes handle 10,002 items.
    /// </summary>
    const int Items = 10_000;
    const int Strings = 1_000;

    readonly TBinaryData buffer = new();
    /// <summary>
    /// Both baselines share this stream; it is rewound but not truncated, so later runs overwrite
    /// earlier bytes.
    /// </summary>
    readonly MemoryStream stream = new();
    BinaryWriter writer = null!;
    BinaryReader reader = null!;
    Encoding gbk = null!;
    string[] texts = null!;

    [GlobalSetup]
    public void Setup()
    {
        gbk = EncodeHelper.GetEncoder(EncodeHelper.GBK)!;
        // The encoding must be set first, as writer and reader both take it here.
        writer = new BinaryWriter(stream, gbk, leaveOpen: true);
        reader = new BinaryReader(stream, gbk, leaveOpen: true);
        texts = Enumerable.Range(0, Strings).Select(i => $"港口 {i} 的货物 cargo-{i * 7}").ToArray();
        buffer.Reserve(Items * 6);
    }

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("typed")]
    public long BinaryWriterReader_Typed()
    {
        stream.Position = 0;
        for (int i = 0; i < Items; i += 6)
        {
            // The cast precedes the shift, so 9996 << 20 is computed in 64 bits; the byte keeps
            // the low eight bits (258 gives 2).
            writer.Write(i); writer.Write((short)i); writer.Write(i * 0.5); writer.Write((byte)i); writer.Write(i * 0.25f); writer.Write((long)i << 20);
        }
        writer.Flush();
        stream.Position = 0;
        long sum = 0;
        for (int i = 0; i < Items; i += 6)
        {
            sum += reader.ReadInt32(); sum += reader.ReadInt16(); sum += (long)reader.ReadDouble(); sum += reader.ReadByte(); sum += (long)reader.ReadSingle(); sum += reader.ReadInt64();
        }
        return sum;
    }

    [Benchmark]
    [BenchmarkCategory("typed")]
    public long TBinaryData_Typed()
    {
        buffer.Reset();
        for (int i = 0; i < Items; i += 6)
        {
            buffer.WriteInt(i); buffer.WriteShort((short)i); buffer.WriteDouble(i * 0.5); buffer.WriteByte((byte)i); buffer.WriteFloat(i * 0.25f); buffer.WriteInt64((long)i << 20);
        }
        long sum = 0;
        for (int i = 0; i < Items; i += 6)
        {
            // Reading needs no rewind after the writes, unlike the stream. Fractions are cut: i =
            // 6 adds 1 for the float 1.5.
            sum += buffer.ReadInt(); sum += buffer.ReadShort(); sum += (long)buffer.ReadDouble(); sum += buffer.ReadByte(); sum += (long)buffer.ReadFloat(); sum += buffer.ReadInt64();
        }
        return sum;
    }

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("gbk")]
    public int BinaryWriterReader_Gbk()
    {
        stream.Position = 0;
        foreach (var t in texts) writer.Write(t);
        writer.Flush();
        stream.Position = 0;
        int length = 0;
        // Counts characters, not encoded bytes.
        for (int i = 0; i < texts.Length; i++) length += reader.ReadString().Length;
        return length;
    }

    [Benchmark]
    [BenchmarkCategory("gbk")]
    public int TBinaryData_Gbk()
    {
        buffer.Reset();
        foreach (var t in texts) buffer.WriteStringGBK(t);
        int length = 0;
        for (int i = 0; i < texts.Length; i++) length += buffer.ReadStringGBK().Length;
        return length;
    }
}
