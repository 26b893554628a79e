/*
 * Checks SNTP packet building, reply parsing and the blocking client query. Most cases work on
 * bytes alone: Reply lays out a server answer by hand, and ParseReply must turn it into
 * milliseconds since 1900 or refuse it with an SntpException. The last three cases send a real
 * query to a loopback server whose answer the test chooses, so they need no outside network.
 */
using System.Net;
using System.Net.Sockets;

namespace Sdk.Tests;

public class SntpTests
{
    [Fact]
    public void RequestIs48BytesWithVersion3ClientMode()
    {
        var r = SntpPacket.Request();
        Assert.Equal(48, r.Length);
        Assert.Equal(0x1B, r[0]);
        Assert.All(r.Skip(1), b => Assert.Equal(0, b));
    }

    /// <summary>
    /// The top bits 0x18 say version 3 and the low three bits carry the mode, so mode 4 (server)
    /// gives 0x1C. The transmit time sits at bytes 40 to 47, big-endian: whole seconds, then a
    /// 32-bit fraction, where 2,147,483,648 is half a second or 500 ms.
    /// </summary>
    static byte[] Reply(byte mode, byte stratum, uint seconds, uint fraction, int length = 48)
    {
        var b = new byte[length];
        b[0] = (byte)(0x18 | mode);
        b[1] = stratum;
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(40), seconds);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(44), fraction);
        return b;
    }

    [Theory]
    [InlineData(3_908_675_840u, 2_147_483_648u, 3_908_675_840_500L)]
    [InlineData(3_913_056_000u, 0u, 3_913_056_000_000L)]
    // top bit clear: the next era (2036 on), seconds + 2^32
    [InlineData(1u, 0u, 4_294_967_297_000L)]
    public void TransmitTimeIsReadInMilliseconds(uint seconds, uint fraction, long expected)
    {
        Assert.Equal(expected, SntpPacket.ParseReply(Reply(4, 2, seconds, fraction)));
    }

    [Fact]
    public void KnownInstantGivesUnixSeconds()
    {
        // 3,913,056,000 s since 1900 less the 2,208,988,800 s between 1900 and 1970 leaves
        // 1,704,067,200.
        Assert.Equal(1_704_067_200L, SntpPacket.ToUnixSeconds(3_913_056_000_000L));
    }

    [Theory]
    [InlineData(3, 2, 3_900_000_000u, 48, "mode 3")]
    [InlineData(5, 2, 3_900_000_000u, 48, "mode 5")]
    [InlineData(4, 0, 3_900_000_000u, 48, "stratum 0")]
    [InlineData(4, 16, 3_900_000_000u, 48, "stratum 16")]
    [InlineData(4, 2, 0u, 48, "no transmit time")]
    [InlineData(4, 2, 3_900_000_000u, 47, "47 bytes")]
    public void UnusableRepliesAreRefused(byte mode, byte stratum, uint seconds, int length, string why)
    {
        // Reply writes up to byte 47, so a shorter buffer would throw inside the helper; the
        // 47-byte case is therefore built whole and cut by the slice below.
        var b = Reply(mode, stratum, seconds, 0, Math.Max(length, 48));
        var e = Assert.Throws<SntpException>(() => SntpPacket.ParseReply(b.AsSpan(0, length)));
        Assert.Contains(why, e.Message);
    }

    [Fact]
    public void RandomAndTruncatedRepliesNeverCrash()
    {
        // The fixed seed repeats the same inputs on each run, so a failure can be reproduced.
        var rnd = new Random(1234);
        var good = SntpPacket.Reply(new DateTime(2030, 5, 1, 0, 0, 0, DateTimeKind.Utc));
        for (int i = 0; i < 5000; i++)
        {
            byte[] b;
            if (i % 2 == 0) { b = new byte[rnd.Next(0, 80)]; rnd.NextBytes(b); }
            else b = good.AsSpan(0, rnd.Next(0, 49)).ToArray();
            // Only SntpException is swallowed; an index or range error escapes and fails the test.
            // Parsing successfully is also fine, as the cut copies can have the full 48 bytes.
            try { SntpPacket.ParseReply(b); }
            catch (SntpException) { }
        }
    }

    [Fact]
    public void QueryAgainstALoopbackServerSendsTheRequestAndReadsTheAnswer()
    {
        var at = new DateTime(2024, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        using var server = new SntpLoopbackServer(0, () => at);
        long ms = SntpClient.Query("127.0.0.1", server.Port, 2000);
        Assert.Equal(1_704_067_200L, SntpPacket.ToUnixSeconds(ms));
        Assert.Equal(SntpPacket.Request(), server.LastRequest);
    }

    [Fact]
    public void AServerThatDoesNotAnswerTimesOut()
    {
        // A null answer stands for silence, so the query has to end by its own 200 ms limit.
        using var server = new SntpLoopbackServer(0, answer: _ => null);
        var e = Assert.Throws<SntpException>(() => SntpClient.Query("127.0.0.1", server.Port, 200));
        Assert.Contains("did not answer", e.Message);
    }

    [Fact]
    public void AServerAnsweringGarbageGivesAClearError()
    {
        using var server = new SntpLoopbackServer(0, answer: _ => new byte[] { 1, 2, 3 });
        Assert.Throws<SntpException>(() => SntpClient.Query("127.0.0.1", server.Port, 1000));
    }
}
