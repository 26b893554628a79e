namespace Engine;

/// <summary>
/// The audio device as the engine's audio components see it: voices that play a clip's samples, and the master
/// volume. The platform installs one (<see cref="AudioDevice.Current"/>) when there is a sound card; without one
/// every source still keeps time and state and plays silence.
/// </summary>
internal interface IAudioDevice
{
    /// <summary>A voice over <paramref name="clip"/>'s samples; null when the clip cannot be played.</summary>
    IAudioVoice? CreateVoice(AudioClip clip);

    /// <summary>Forgets what the device holds of <paramref name="clip"/> (its samples changed or it was destroyed).</summary>
    void Forget(AudioClip clip);

    float MasterVolume { set; }
}

/// <summary>One playing sound on the device. Stale voices (of a device that closed since) do nothing.</summary>
internal interface IAudioVoice : IDisposable
{
    void Play();
    void Stop();
    void Pause();
    void Resume();
    float Volume { set; }
    float Pitch { set; }
}

internal static class AudioDevice
{
    /// <summary>The open audio device, or null (silence).</summary>
    public static IAudioDevice? Current { get; set; }
}
