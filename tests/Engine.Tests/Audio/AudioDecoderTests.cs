/*
 * Feeds AudioDecoder byte arrays made in memory, so no sound files are needed. Wav writes a
 * complete PCM file, which the first test decodes and compares with the samples it came from. The
 * second test passes bytes that hold no playable sound and expects a null result with an error
 * text, not an exception.
 */
using System.Buffers.Binary;

namespace Engine.Tests.Audio;

public sealed class AudioDecoderTests
{
    /// <summary>A 16-bit PCM WAV file of the given interleaved samples.</summary>
    internal static byte[] Wav(short[] samples, int channels, int rate)
    {
        int dataBytes = samples.Length * 2;
        var b = new byte[44 + dataBytes];
        "RIFF"u8.CopyTo(b);
        // The RIFF size leaves out the first 8 bytes of the file: 44 - 8 = 36, plus the data. For
        // 441 stereo frames that is 1764 data bytes and a size of 1800.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), rate);
        // Bytes per second, then bytes per frame: 22050 Hz stereo gives 88200 and 4.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), rate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 16);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), dataBytes);
        for (int i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(44 + 2 * i), samples[i]);
        return b;
    }

    [Theory]
    [InlineData(1, 8000, 800)]
    [InlineData(2, 22050, 441)]
    public void DecodesPcmWavIntoFloatFrames(int channels, int rate, int frames)
    {
        var samples = new short[frames * channels];
        // A sawtooth from -32000 to 31000, which stays within the range of a short.
        for (int i = 0; i < samples.Length; i++) samples[i] = (short)((i % 64 - 32) * 1000);

        var audio = AudioDecoder.Decode(Wav(samples, channels, rate), out var error);

        Assert.Null(error);
        Assert.NotNull(audio);
        Assert.Equal(channels, audio.Channels);
        Assert.Equal(rate, audio.Frequency);
        Assert.Equal(frames, audio.Frames);
        // The odd step lands on both channels of the stereo case in turn, so swapped channels
        // would show.
        for (int i = 0; i < samples.Length; i += 37)
            Assert.Equal(samples[i] / 32768f, audio.Samples[i], 3);
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12 })]
    [InlineData(new byte[] { (byte)'R', (byte)'I', (byte)'F', (byte)'F', 0, 0, 0, 0, (byte)'W', (byte)'A', (byte)'V', (byte)'E' })]
    [InlineData(new byte[] { (byte)'O', (byte)'g', (byte)'g', (byte)'S', 0, 0, 0 })]
    public void RejectsBytesThatAreNoSound(byte[] data)
    {
        Assert.Null(AudioDecoder.Decode(data, out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }
}
