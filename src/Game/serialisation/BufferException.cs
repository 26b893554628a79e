using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;

/// <summary>
/// A read past the written bytes, or damaged counts in a byte format. <see cref="Exception.Message"/> is the
/// fixed <see cref="ErrorText"/> immediately followed by a trace of the call stack.
/// </summary>
public sealed class BufferException : Exception
{
    public BufferException(string errorText, string stackTrace) : base(errorText + stackTrace) => ErrorText = errorText;

    /// <summary>The fixed text without the stack trace.</summary>
    public string ErrorText { get; }
}

static class BufferErrors
{
    public const string ReadSByte = "Buffer Error: ReadSByte: readPos great than writePos";
    public const string ReadByte = "Buffer Error: ReadByte: readPos great than writePos";
    public const string ReadUnsafeBuff = "Buffer Error: ReadUnsafeBuff: readPos + readSize great than writePos";
    public const string Read = "Buffer Error: Read: readPos + readSize great than writePos";
    public const string ReadPosSet = "Buffer Error: ReadPos set: value great than writePos";

    /// <summary>Longest count a 16-bit count field carries; the readers take counts as signed.</summary>
    public const int MaxCount = short.MaxValue;

    [DoesNotReturn]
    public static void Throw(string errorText) => throw new BufferException(errorText, new StackTrace(1, false).ToString());

    /// <summary>A count read from damaged data that no writer produces (a negative count, a stream size below its header).</summary>
    [DoesNotReturn]
    public static void ThrowBadCount(int count, string what = "count") =>
        throw new BufferException($"Buffer Error: {what} {count} read is out of range", new StackTrace(1, false).ToString());

    /// <summary>Refuses, before anything is written, a count the 16-bit count field cannot carry.</summary>
    public static void CheckWriteCount(int count, string what)
    {
        if (count > MaxCount)
            throw new ArgumentOutOfRangeException(nameof(count), count,
                $"{what} of {count} exceeds the {MaxCount} that a 16-bit count carries; nothing was written");
    }

    /// <summary>Fixed counts are taken as signed 16-bit numbers; a negative one is refused.</summary>
    public static short FixedCount(int valCount)
    {
        short n = unchecked((short)valCount);
        if (n < 0) throw new ArgumentOutOfRangeException(nameof(valCount), valCount, "a fixed count is a signed 16-bit number and must not be negative");
        return n;
    }
}
