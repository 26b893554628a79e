using Raylib_cs;

namespace Engine;

/// <summary>
/// The audio device, when there is one. Opening it is attempted once (window runs only); without it every
/// source still keeps time and state and plays silence.
/// </summary>
internal static class NativeAudio
{
    static bool tried;

    public static bool Ready { get; private set; }

    /// <summary>Counts device openings; sounds made for an earlier device are stale.</summary>
    public static int Generation { get; private set; }

    public static void Open()
    {
        if (tried) return;
        tried = true;
        if (!DeviceLikely())
        {
            // Opening the device here would only fill stderr with the sound library's complaints.
            Ready = false;
            Debug.LogWarning("No audio device: sound is silent.");
            return;
        }
        try
        {
            Raylib.InitAudioDevice();
            Ready = Raylib.IsAudioDeviceReady();
            Generation++;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Ready = false;
        }
        if (!Ready) Debug.LogWarning("No audio device: sound is silent.");
        else Raylib.SetMasterVolume(AudioListener.volume);
    }

    /// <summary>
    /// On Linux: a sound card listed by the kernel, or a sound server's socket. Elsewhere: assume a device.
    /// </summary>
    static bool DeviceLikely()
    {
        if (!OperatingSystem.IsLinux()) return true;
        try
        {
            const string cards = "/proc/asound/cards";
            if (File.Exists(cards) && !File.ReadAllText(cards).Contains("no soundcards", StringComparison.Ordinal))
                return true;
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        string? runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return !string.IsNullOrEmpty(runtime)
            && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0")));
    }

    public static void Close()
    {
        if (Ready) Raylib.CloseAudioDevice();
        Ready = false;
        tried = false;
    }
}

/// <summary>A clip's samples on the audio device, and the per-source aliases that play them.</summary>
internal sealed class NativeSound : IDisposable
{
    public readonly Sound sound;
    public readonly int version;
    readonly int generation = NativeAudio.Generation;
    bool disposed;

    NativeSound(Sound sound, int version) { this.sound = sound; this.version = version; }

    bool Live => !disposed && generation == NativeAudio.Generation && NativeAudio.Ready;

    public static unsafe NativeSound? For(AudioClip clip)
    {
        if (!NativeAudio.Ready) return null;
        if (clip.native is { } n && n.version == clip.version && n.Live) return n;
        clip.native?.Dispose();
        clip.native = null;
        fixed (float* p = clip.data)
        {
            var wave = new Wave { SampleCount = (uint)clip.samples, SampleRate = (uint)clip.frequency, SampleSize = 32, Channels = (uint)clip.channels, Data = p };
            var s = Raylib.LoadSoundFromWave(wave);
            if (s.FrameCount == 0) return null;
            clip.native = new NativeSound(s, clip.version);
        }
        return clip.native;
    }

    public Sound NewAlias() => Raylib.LoadSoundAlias(sound);

    public void Dispose()
    {
        if (disposed) return;
        bool live = Live;
        disposed = true;
        if (live) Raylib.UnloadSound(sound);
    }
}
