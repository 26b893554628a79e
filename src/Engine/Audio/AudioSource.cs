/*
 * Keeps the play state of each sound source in plain fields and drives device voices alongside
 * when a device exists. Play, Pause, UnPause and Stop change the flags and position, then pass the
 * change on to the voice if there is one. TickAll moves the sources in the static Live list
 * forward each frame, and Tick ends or loops the main clip and expires one-shots. A source joins
 * Live when it wakes or plays its first one-shot, and leaves it when destroyed.
 */
namespace Engine;

/// <summary>
/// Plays an <see cref="AudioClip"/>. The play position advances with real time times <see cref="pitch"/> whether
/// or not an audio device exists, so <see cref="isPlaying"/> and <see cref="time"/> behave the same in silence.
/// </summary>
public sealed class AudioSource : AudioBehaviour
{
    static readonly List<AudioSource> Live = new();

    AudioClip? _clip;
    float _volume = 1f, _pitch = 1f;
    bool _mute;
    bool playing, paused;
    /// <summary>
    /// Seconds into the clip, held as a double so that adding many small frame steps loses little
    /// precision.
    /// </summary>
    double position;
    IAudioVoice? voice;
    IAudioDevice? voiceDevice;
    int voiceVersion;
    readonly List<OneShot> oneShots = new();

    /// <summary>
    /// One overlapping sound, timed by its own countdown and so independent of the source's play,
    /// pause and loop state.
    /// </summary>
    sealed class OneShot
    {
        public double remaining;
        public IAudioVoice? voice;

        /// <summary>
        /// Clearing the voice after disposal makes a second call do nothing.
        /// </summary>
        public void Release()
        {
            voice?.Dispose();
            voice = null;
        }
    }

    public AudioClip? clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            Stop();
            _clip = value;
        }
    }

    public bool loop { get; set; }
    public bool playOnAwake { get; set; } = true;
    /// <summary>
    /// Clamped to 0..1, so 1.5 is stored as 1; a voice that already exists gets the new level at
    /// once.
    /// </summary>
    public float volume { get => _volume; set { _volume = Math.Clamp(value, 0f, 1f); ApplyVolume(); } }
    public float pitch { get => _pitch; set { _pitch = value; if (voice is not null) voice.Pitch = value; } }
    public bool mute { get => _mute; set { _mute = value; ApplyVolume(); } }
    public float spatialBlend { get; set; }
    public float panStereo { get; set; }
    public int priority { get; set; } = 128;

    public bool isPlaying => playing && !paused;

    /// <summary>Play position in seconds.</summary>
    public float time
    {
        get => (float)position;
        set => position = _clip == null ? 0 : Math.Clamp(value, 0f, _clip.length);
    }

    /// <summary>
    /// Sample frames are converted through seconds: at 44100 Hz, setting 22050 stores 0.5 s, and
    /// reading gives back 22050. With no clip both directions give 0.
    /// </summary>
    public int timeSamples
    {
        get => _clip == null ? 0 : (int)(position * _clip.frequency);
        set => time = _clip == null ? 0 : (float)value / _clip.frequency;
    }

    /// <summary>
    /// Restarts from zero even when already playing or paused. The state is set before the device
    /// is tried, so time runs whether or not a voice can be made.
    /// </summary>
    public void Play()
    {
        if (_clip is null) return;
        playing = true;
        paused = false;
        position = 0;
        NativeStart();
    }

    /// <summary>
    /// The voice is stopped but not disposed, and one-shots are left running.
    /// </summary>
    public void Stop()
    {
        playing = paused = false;
        position = 0;
        voice?.Stop();
    }

    public void Pause()
    {
        if (!playing || paused) return;
        paused = true;
        voice?.Pause();
    }

    public void UnPause()
    {
        if (!playing || !paused) return;
        paused = false;
        voice?.Resume();
    }

    /// <summary>Plays a clip once on top of whatever this source plays; it cannot be stopped except by destroying the source.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null || clip.length <= 0) return;
        var shot = new OneShot { remaining = clip.length };
        if (AudioDevice.Current?.CreateVoice(clip) is { } v)
        {
            shot.voice = v;
            v.Volume = EffectiveVolume * Math.Clamp(volumeScale, 0f, 1f);
            v.Play();
        }
        oneShots.Add(shot);
        // Tick must reach this source to expire the shot, even if the source has not woken yet.
        if (!Live.Contains(this)) Live.Add(this);
    }

    public static void PlayClipAtPoint(AudioClip clip, Vector3 position, float volume = 1f)
    {
        var go = new GameObject("One shot audio");
        go.transform.position = position;
        var source = go.AddComponent<AudioSource>();
        source.PlayOneShot(clip, volume);
        Destroy(go, clip.length);
    }

    /// <summary>
    /// Muting leaves the stored volume untouched, so unmuting brings back the earlier level.
    /// </summary>
    float EffectiveVolume => _mute || AudioListener.pause ? 0f : _volume;

    void ApplyVolume()
    {
        if (voice is not null) voice.Volume = EffectiveVolume;
    }

    void NativeStart()
    {
        var device = AudioDevice.Current;
        if (_clip is null || device is null) { ReleaseAlias(); return; }
        if (voice is null || !ReferenceEquals(voiceDevice, device) || voiceVersion != _clip.version)
        {
            ReleaseAlias();
            voice = device.CreateVoice(_clip);
            if (voice is null) return;
            voiceDevice = device;
            voiceVersion = _clip.version;
        }
        // Pitch and volume set while no voice existed were only stored, so they are applied here
        // before the sound starts.
        voice.Pitch = _pitch;
        ApplyVolume();
        voice.Play();
    }

    void ReleaseAlias()
    {
        voice?.Dispose();
        voice = null;
        voiceDevice = null;
    }

    /// <summary>Advances the play positions of every source by a frame of real time.</summary>
    internal static void TickAll(float unscaledDeltaTime)
    {
        if (AudioListener.pause) return;
        // Walks backwards and checks the index again, so sources removed during a tick cannot push
        // it past the end.
        for (int i = Live.Count - 1; i >= 0; i--)
            if (i < Live.Count) Live[i].Tick(unscaledDeltaTime);
    }

    void Tick(float dt)
    {
        if (playing && !paused && _clip is not null)
        {
            // A negative pitch also moves the position forward, because only its size counts.
            position += dt * Math.Abs(_pitch);
            if (position >= _clip.length)
            {
                if (loop && _clip.length > 0)
                {
                    // Keeps the overshoot: with a 2 s clip, reaching 2.1 s continues at about 0.1
                    // s.
                    position %= _clip.length;
                    voice?.Play();
                }
                else
                {
                    playing = false;
                    position = 0;
                }
            }
        }
        // Runs even when the main clip is stopped or paused, and takes off plain frame time
        // without pitch. Going backwards lets RemoveAt leave the unvisited indexes unchanged.
        for (int i = oneShots.Count - 1; i >= 0; i--)
        {
            var s = oneShots[i];
            s.remaining -= dt;
            if (s.remaining > 0) continue;
            s.Release();
            oneShots.RemoveAt(i);
        }
    }

    internal override void OnEngineAwake()
    {
        // PlayOneShot may have added the source already; a second entry would advance it twice per
        // frame.
        if (!Live.Contains(this)) Live.Add(this);
        if (playOnAwake && _clip is not null) Play();
    }

    internal override void OnEngineDisable() => Stop();

    internal override void OnEngineDestroy()
    {
        Stop();
        ReleaseAlias();
        foreach (var s in oneShots) s.Release();
        oneShots.Clear();
        // Live is static, so a source left in it would stay referenced and keep being ticked.
        Live.Remove(this);
    }
}

/// <summary>The ears of the scene: the master volume and pause switch.</summary>
public sealed class AudioListener : Behaviour
{
    static float _volume = 1f;

    public static float volume
    {
        get => _volume;
        set
        {
            // Stored even without a device; NativeAudio.Open applies the stored value once a
            // device is ready.
            _volume = Math.Clamp(value, 0f, 1f);
            if (AudioDevice.Current is { } device) device.MasterVolume = _volume;
        }
    }

    /// <summary>While true, no source advances and the device is silent.</summary>
    public static bool pause { get; set; }
}

/// <summary>Audio configuration: the device-change notification.</summary>
public static class AudioSettings
{
    public delegate void AudioConfigurationChangeHandler(bool deviceWasChanged);

    public static event AudioConfigurationChangeHandler? OnAudioConfigurationChanged;

    /// <summary>
    /// An event can be raised only from inside its declaring class, so other engine code goes
    /// through this method.
    /// </summary>
    internal static void RaiseConfigurationChanged(bool deviceWasChanged) => OnAudioConfigurationChanged?.Invoke(deviceWasChanged);

    public static int outputSampleRate => 48000;
}
