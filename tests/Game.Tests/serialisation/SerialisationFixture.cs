namespace Game.Tests.serialisation;

/// <summary>
/// The buffers share one process-wide scratch buffer, and some paths log through LogEx: these tests run on
/// their own, one at a time.
/// </summary>
[CollectionDefinition("Serialisation", DisableParallelization = true)]
public class SerialisationCollection { }

static class Hex
{
    public static byte[] Bytes(string hex) => Convert.FromHexString(hex.Replace(" ", ""));

    public static string Of(ReadOnlySpan<byte> bytes) =>
        string.Join(" ", bytes.ToArray().Select(b => b.ToString("X2")));

    /// <summary>The unread bytes of a buffer.</summary>
    public static string Unread(TMemoryBufferEx b) => Of(b.Buff.AsSpan(b.ReadPos, b.Size));
}

/// <summary>Records position callbacks as "R pos" / "W pos".</summary>
sealed class PositionLog
{
    readonly List<string> entries = new();

    public PositionLog(TMemoryBufferEx buffer)
    {
        buffer.OnReadPosChange = p => entries.Add("R" + p);
        buffer.OnWritePosChange = p => entries.Add("W" + p);
    }

    public override string ToString() => string.Join(" ", entries);
}
