using Raylib_cs;

namespace Engine.Platform;

/// <summary>
/// The window library's audio device. Opening it is attempted once per window (window runs only); a clip's
/// samples are loaded onto the device once and each voice is an alias of them. Voices and loaded samples of an
/// earlier opening are stale and never touch the device.
/// </summary>
internal sealed class RaylibAudioDevice : IAudioDevice
{
    static int s_generation;
    readonly int generation;
    readonly Dictionary<AudioClip, (Sound sound, int version)> loaded = new(ReferenceEqualityComparer.Instance);
    bool open;

    RaylibAudioDevice(int generation)
    {
        this.generation = generation;
        open = true;
    }

    bool Live => open && generation == s_generation;

    /// <summary>Opens the device and installs it as <see cref="AudioDevice.Current"/>; null (with a warning) when there is none.</summary>
    public static RaylibAudioDevice? Open()
    {
        if (!DeviceLikely())
        {
            // Opening the device here would only fill stderr with the sound library's complaints.
            Debug.LogWarning("No audio device: sound is silent.");
            return null;
        }
        bool ready;
        try
        {
            Raylib.InitAudioDevice();
            ready = Raylib.IsAudioDeviceReady();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            ready = false;
        }
        if (!ready)
        {
            Debug.LogWarning("No audio device: sound is silent.");
            return null;
        }
        var device = new RaylibAudioDevice(++s_generation);
        Raylib.SetMasterVolume(AudioListener.volume);
        AudioDevice.Current = device;
        return device;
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

    public float MasterVolume { set { if (Live) Raylib.SetMasterVolume(value); } }

    public IAudioVoice? CreateVoice(AudioClip clip)
    {
        if (!Live || SoundOf(clip) is not { } sound) return null;
        return new Voice(this, Raylib.LoadSoundAlias(sound));
    }

    unsafe Sound? SoundOf(AudioClip clip)
    {
        if (loaded.TryGetValue(clip, out var held))
        {
            if (held.version == clip.version) return held.sound;
            Forget(clip);
        }
        fixed (float* p = clip.data)
        {
            var wave = new Wave { SampleCount = (uint)clip.samples, SampleRate = (uint)clip.frequency, SampleSize = 32, Channels = (uint)clip.channels, Data = p };
            var s = Raylib.LoadSoundFromWave(wave);
            if (s.FrameCount == 0) return null;
            loaded[clip] = (s, clip.version);
            return s;
        }
    }

    public void Forget(AudioClip clip)
    {
        if (!loaded.Remove(clip, out var held)) return;
        if (Live) Raylib.UnloadSound(held.sound);
    }

    /// <summary>Closes the device; every voice and loaded sound of it goes stale.</summary>
    public void Close()
    {
        if (!open) return;
        if (Live)
        {
            foreach (var (sound, _) in loaded.Values) Raylib.UnloadSound(sound);
            Raylib.CloseAudioDevice();
        }
        loaded.Clear();
        open = false;
        if (ReferenceEquals(AudioDevice.Current, this)) AudioDevice.Current = null;
    }

    sealed class Voice(RaylibAudioDevice device, Sound alias) : IAudioVoice
    {
        bool disposed;
        bool Live => !disposed && device.Live;

        public void Play() { if (Live) Raylib.PlaySound(alias); }
        public void Stop() { if (Live) Raylib.StopSound(alias); }
        public void Pause() { if (Live) Raylib.PauseSound(alias); }
        public void Resume() { if (Live) Raylib.ResumeSound(alias); }
        public float Volume { set { if (Live) Raylib.SetSoundVolume(alias, value); } }
        public float Pitch { set { if (Live) Raylib.SetSoundPitch(alias, MathF.Max(0.01f, MathF.Abs(value))); } }

        public void Dispose()
        {
            if (disposed) return;
            bool live = Live;
            disposed = true;
            if (live) Raylib.UnloadSoundAlias(alias);
        }
    }
}
