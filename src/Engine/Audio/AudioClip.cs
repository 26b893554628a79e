namespace Engine;

public enum AudioDataLoadState { Unloaded = 0, Loading = 1, Loaded = 2, Failed = 3 }

/// <summary>A decoded sound: interleaved float samples with their channel count and rate.</summary>
public sealed class AudioClip : Object
{
    internal float[] data;
    /// <summary>Bumped when the samples change; the device copy is rebuilt when it lags.</summary>
    internal int version;

    AudioClip(string name, float[] data, int channels, int frequency)
    {
        this.name = name;
        this.data = data;
        this.channels = channels;
        this.frequency = frequency;
    }

    public int channels { get; }
    public int frequency { get; }
    /// <summary>Length in sample frames (one sample per channel each).</summary>
    public int samples => channels == 0 ? 0 : data.Length / channels;
    public float length => frequency == 0 ? 0f : (float)samples / frequency;
    public AudioDataLoadState loadState => AudioDataLoadState.Loaded;
    public bool preloadAudioData => true;

    /// <summary>Decodes WAV, OGG or MP3 bytes; null (with an error logged) when they are no sound.</summary>
    public static AudioClip? FromBytes(byte[] bytes, string name)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var decoded = AudioDecoder.Decode(bytes, out var error);
        if (decoded == null)
        {
            Debug.LogError($"Audio clip \"{name}\" cannot be loaded: {error}.");
            return null;
        }
        return new AudioClip(name, decoded.Samples, decoded.Channels, decoded.Frequency);
    }

    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency, bool stream)
    {
        if (lengthSamples <= 0 || channels <= 0 || frequency <= 0)
            throw new ArgumentException($"Audio clip {name}: length {lengthSamples}, channels {channels} and frequency {frequency} must all be positive.");
        return new AudioClip(name, new float[(long)lengthSamples * channels], channels, frequency);
    }

    /// <summary>Copies samples out, starting at frame <paramref name="offsetSamples"/> (wrapping at the end).</summary>
    public bool GetData(float[] buffer, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        if (data.Length == 0) return false;
        int start = (int)(((long)offsetSamples * channels) % data.Length);
        if (start < 0) start += data.Length;
        for (int i = 0; i < buffer.Length; i++) buffer[i] = data[(start + i) % data.Length];
        return true;
    }

    public bool SetData(float[] buffer, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        if (data.Length == 0) return false;
        int start = (int)(((long)offsetSamples * channels) % data.Length);
        if (start < 0) start += data.Length;
        for (int i = 0; i < buffer.Length && i < data.Length; i++) data[(start + i) % data.Length] = buffer[i];
        version++;
        return true;
    }

    public bool LoadAudioData() => true;
    public bool UnloadAudioData() => true;

    internal override void OnObjectDestroyed()
    {
        AudioDevice.Current?.Forget(this);
    }
}
