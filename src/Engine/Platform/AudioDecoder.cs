using Raylib_cs;

namespace Engine;

/// <summary>Decoded sound: interleaved float samples in [-1, 1].</summary>
internal sealed record DecodedAudio(float[] Samples, int Channels, int Frequency)
{
    public int Frames => Channels == 0 ? 0 : Samples.Length / Channels;
}

/// <summary>
/// Decodes WAV, OGG Vorbis and MP3 bytes with the window library's wave loader. No audio device is needed. The
/// format is told by the bytes themselves, not by a file name.
/// </summary>
internal static class AudioDecoder
{
    static AudioDecoder() => Engine.Platform.WindowLibraryLog.Quiet();

    public static string? Sniff(ReadOnlySpan<byte> data)
    {
        if (data.Length >= 12 && data[..4].SequenceEqual("RIFF"u8) && data.Slice(8, 4).SequenceEqual("WAVE"u8)) return ".wav";
        if (data.Length >= 4 && data[..4].SequenceEqual("OggS"u8)) return ".ogg";
        if (data.Length >= 3 && data[..3].SequenceEqual("ID3"u8)) return ".mp3";
        if (data.Length >= 2 && data[0] == 0xFF && (data[1] & 0xE0) == 0xE0) return ".mp3";
        return null;
    }

    /// <summary>The decoded sound, or null with <paramref name="error"/> set when the bytes are no sound this decoder reads.</summary>
    public static unsafe DecodedAudio? Decode(byte[] data, out string? error)
    {
        error = null;
        string? type = Sniff(data);
        if (type == null) { error = "not WAV, OGG or MP3 data"; return null; }
        var wave = Raylib.LoadWaveFromMemory(type, data);
        try
        {
            if (wave.Data == null || wave.SampleCount == 0 || wave.Channels == 0 || wave.SampleRate == 0)
            {
                error = $"the {type[1..]} data cannot be decoded";
                return null;
            }
            // The native field counts frames (one sample per channel each).
            long count = (long)wave.SampleCount * wave.Channels;
            if (count > int.MaxValue) { error = "the sound is too long"; return null; }
            float* samples = Raylib.LoadWaveSamples(wave);
            if (samples == null) { error = "the samples cannot be read"; return null; }
            try
            {
                var managed = new ReadOnlySpan<float>(samples, (int)count).ToArray();
                return new DecodedAudio(managed, (int)wave.Channels, (int)wave.SampleRate);
            }
            finally { Raylib.UnloadWaveSamples(samples); }
        }
        finally
        {
            if (wave.Data != null) Raylib.UnloadWave(wave);
        }
    }
}
