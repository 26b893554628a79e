using Engine;
using GameWorld.Addressable;
using LuaBridge;
using Tweens;

namespace GameWorld.Tool.Components;

/// <summary>
/// The game's sound manager: one background music track on the audio source of its own object, and up to
/// <see cref="MaxSound"/> sound effects at once on extra audio sources that it adds to its object and reuses.
/// Sounds are content assets loaded by address; effect clips are cached by address until <see cref="clearPool"/>.
/// Each accepted effect has an id (from 1 up), used to stop, pause, fade or re-volume it; an optional script
/// function runs when it stops. Music obeys <see cref="_open_bg"/>, effects the game-wide <see cref="SoundEffects.enabled"/>.
///
/// The pools (playing, idle and per-name counts) belong to the component, so a manager in a new scene starts
/// clean. A fade started by <see cref="pause"/> ends when its effect stops, so it never touches the sound that
/// reuses the pooled source next. A name's count of playing non-looping effects is lowered only for effects
/// that were counted.
/// </summary>
public sealed class AudioCompone : GameBehaviour
{
    /// <summary>One pooled audio source and the effect it plays.</summary>
    public sealed class AudioSourceItem
    {
        public AudioSource audioSource;
        public string? clipName;
        public int audioGid;
        public bool isloop;
        float volume = 1f;
        public float _endTime;
        public LuaFunction? _callback;
        public float _aheadTime;
        public int num = 1;
        public string? file;
        /// <summary>Whether this effect was counted into its name's count.</summary>
        internal bool counted;
        internal Tween? fade;

        public AudioSourceItem(AudioSource source) => audioSource = source;

        public void play(AudioClip sound)
        {
            audioSource.loop = isloop;
            audioSource.clip = sound;
            audioSource.volume = volume;
            audioSource.Play();
            _endTime = Time.time + (sound.length * num - _aheadTime);
        }

        public void stop()
        {
            KillFade();
            if (_callback is { } cb)
            {
                try { cb.Call(); }
                catch (Exception e) { Debug.LogException(e); }
            }
            if (Engine.Object.IsAlive(audioSource))
            {
                audioSource.Stop();
                audioSource.clip = null;
                audioSource.enabled = false;
            }
            file = null;
        }

        public void updateVolume(float value)
        {
            if (Engine.Object.IsAlive(audioSource)) audioSource.volume = value;
        }

        public void Pause() => audioSource.Pause();
        public void UnPause() => audioSource.UnPause();

        internal void KillFade()
        {
            fade?.Kill();
            fade = null;
        }
    }

    static AudioCompone? _inst;
    static int _soundGid;

    public int MaxPoolAudioNum = 15;
    public int MaxSound = 15;
    public readonly Dictionary<int, AudioSourceItem> audio_useing = new();
    public readonly List<AudioSourceItem> audio_free = new();
    public readonly Dictionary<string, int> single_soundEffect = new();
    AudioSource? _backMusicAudioSource;
    string? _bgName;
    public bool _open_bg = true;
    readonly Dictionary<string, AudioClip> _pool = new();
    int _count;
    Tween? _musicFade;
    bool subscribed;

    /// <summary>The last sound manager made.</summary>
    public static AudioCompone? inst => _inst is { IsDestroyed: false } ? _inst : null;

    public AudioCompone() => _inst = this;

    /// <summary>The music source (the audio source on this object), once created.</summary>
    public AudioSource? backMusicAudioSource => _backMusicAudioSource;
    /// <summary>The name of the current music.</summary>
    public string? bgName => _bgName;

    protected override void Awake() => Init();

    /// <summary>The creation step: takes the music source and listens for audio device changes (the scripts may call it as <c>Awake</c>).</summary>
    public void Init()
    {
        _backMusicAudioSource = GetComponent<AudioSource>();
        if (!subscribed)
        {
            AudioSettings.OnAudioConfigurationChanged += OnAudioConfigurationChanged;
            subscribed = true;
        }
    }

    void OnAudioConfigurationChanged(bool deviceWasChanged)
    {
        if (Engine.Object.IsAlive(_backMusicAudioSource) && _open_bg) _backMusicAudioSource!.Play();
    }

    protected override void OnDestroy()
    {
        if (subscribed) AudioSettings.OnAudioConfigurationChanged -= OnAudioConfigurationChanged;
        subscribed = false;
        _musicFade?.Kill();
        foreach (var item in audio_useing.Values) item.KillFade();
        if (ReferenceEquals(_inst, this)) _inst = null;
    }

    // ---- music and switches

    /// <summary>Type 1 switches music; any other type switches sound effects (for the whole game).</summary>
    public void open(int type, bool b)
    {
        if (type == 1)
        {
            _open_bg = b;
            if (!b) stop(0, true);
            else if (Engine.Object.IsAlive(_backMusicAudioSource) && _backMusicAudioSource!.clip is not null) _backMusicAudioSource.Play();
            else BGPlay(_bgName);
            return;
        }
        SoundEffects.enabled = b;
        if (!b) stopAllMusic();
    }

    /// <summary>
    /// Plays the music "UI/sound/sound_" + name + ".mp3" in a loop. The same name again does nothing; with music
    /// off the music source's clip is cleared and the name is not remembered; a null name stops the music.
    /// </summary>
    public void BGPlay(string? bgmname)
    {
        if (bgmname == _bgName) return;
        if (!_open_bg)
        {
            if (Engine.Object.IsAlive(_backMusicAudioSource)) _backMusicAudioSource!.clip = null;
            return;
        }
        if (!Engine.Object.IsAlive(_backMusicAudioSource)) return;
        _bgName = bgmname;
        if (bgmname is null)
        {
            _backMusicAudioSource!.Stop();
            return;
        }
        AddressableMgr.loadAsset(MusicAddress(bgmname), null, 3, null, null, null, null, LoadBGComplete, bgmname);
    }

    public static string MusicAddress(string name) => "UI/sound/sound_" + name + ".mp3";

    void LoadBGComplete(Engine.Object? res, object? data)
    {
        if (res is not AudioClip clip || !Engine.Object.IsAlive(_backMusicAudioSource)) return;
        // a load that finished after another music was asked for is not played over it
        if (data is string name && name != _bgName) return;
        _backMusicAudioSource!.clip = clip;
        _backMusicAudioSource.loop = true;
        if (_open_bg) _backMusicAudioSource.Play();
    }

    // ---- effects

    /// <summary>
    /// Plays an effect: the address "UI/sound/sound_" + name + ".mp3", or <paramref name="name"/> itself with
    /// <paramref name="ui"/>. Returns its id, or -1 when effects are off, <see cref="MaxSound"/> play, or a
    /// non-looping effect of that name already plays twice.
    /// </summary>
    public int playSound(string name, bool isloop = false, LuaFunction? func = null, float aheadTime = 0f, int num = 0, bool ui = false)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!SoundEffects.enabled) return -1;
        if (audio_useing.Count >= MaxSound || !checkPlaySound(name, isloop)) return -1;
        InsertSingleSoundEffect(name, isloop);
        int id = soundGui();

        AudioSourceItem item;
        if (audio_free.Count == 0) item = new AudioSourceItem(gameObject.AddComponent<AudioSource>());
        else
        {
            item = audio_free[0];
            audio_free.RemoveAt(0);
            if (Engine.Object.IsAlive(item.audioSource) && item.audioSource.isPlaying) item.stop();
            item.KillFade();
            if (!Engine.Object.IsAlive(item.audioSource)) item.audioSource = gameObject.AddComponent<AudioSource>();
            item.audioSource.enabled = true;
        }
        item.audioGid = id;
        item.clipName = name;
        item.audioSource.clip = null;
        item.isloop = isloop;
        item.counted = !isloop;
        item._aheadTime = aheadTime;
        item.num = num > 1 ? num : 1;
        item._endTime = Time.time + Time.timeScale * 15f;
        item._callback = func;
        audio_useing[id] = item;

        string address = ui ? name : "UI/sound/sound_" + name + ".mp3";
        item.file = address;
        if (_pool.TryGetValue(address, out var clip) && clip) item.play(clip);
        else AddressableMgr.loadAsset(address, null, 3, null, null, null, null, onSound, id);
        return id;
    }

    /// <summary>The completion of an effect load: plays it when its id still plays; a failed load removes the id.</summary>
    public void onSound(Engine.Object? res, object? obj)
    {
        int id = obj switch { int i => i, double d => (int)d, float f => (int)f, _ => 0 };
        if (res is not AudioClip clip)
        {
            if (audio_useing.ContainsKey(id)) Remove(id);
            return;
        }
        if (!audio_useing.TryGetValue(id, out var item)) return;
        string file = item.file ?? "";
        if (_pool.TryGetValue(file, out var cached) && cached) clip = cached;
        else _pool[file] = clip;
        item.play(clip);
    }

    /// <summary>
    /// Id 0 stops the music. A short looping effect (under 7 seconds, still in its first cycle) stopped without
    /// <paramref name="force"/> finishes its cycle and is collected then; anything else stops at once.
    /// </summary>
    public void stop(int soundGid, bool force)
    {
        if (soundGid == 0)
        {
            _musicFade?.Kill();
            _musicFade = null;
            if (Engine.Object.IsAlive(_backMusicAudioSource)) _backMusicAudioSource!.Stop();
            return;
        }
        if (!audio_useing.TryGetValue(soundGid, out var item)) return;
        var clip = Engine.Object.IsAlive(item.audioSource) ? item.audioSource.clip : null;
        if (item.isloop && !force && clip is not null && clip.length < 7f && item._endTime > Time.time)
        {
            item.isloop = false;
            item.audioSource.loop = false;
            return;
        }
        Remove(soundGid);
    }

    /// <summary>Stops every effect (their callbacks run, their sources go idle); the music plays on.</summary>
    public void stopAllMusic()
    {
        if (audio_useing.Count == 0) return;
        var ids = new List<int>(audio_useing.Keys);
        foreach (int id in ids) Remove(id);
        audio_useing.Clear();
    }

    /// <summary>Pauses at once, or with <paramref name="time"/> above 0 fades to silence over that many seconds first.</summary>
    public void pause(int soundGid, float time = 0f)
    {
        AudioSource? source = soundGid == 0 ? _backMusicAudioSource
            : audio_useing.TryGetValue(soundGid, out var item) ? item.audioSource : null;
        if (!Engine.Object.IsAlive(source)) return;
        if (time <= 0f)
        {
            source!.Pause();
            return;
        }
        AudioSource s = source!;
        Tween fade = s.FadeTo(0f, time).OnComplete(s.Pause);
        if (soundGid == 0)
        {
            _musicFade?.Kill();
            _musicFade = fade;
        }
        else
        {
            var it = audio_useing[soundGid];
            it.KillFade();
            it.fade = fade;
        }
    }

    /// <summary>Id 0 resumes the music at full volume; an effect resumes at the volume it has (silent after a fade).</summary>
    public void unPause(int soundGid)
    {
        if (soundGid == 0)
        {
            if (!Engine.Object.IsAlive(_backMusicAudioSource)) return;
            _musicFade?.Kill();
            _musicFade = null;
            _backMusicAudioSource!.volume = 1f;
            _backMusicAudioSource.UnPause();
            return;
        }
        if (!audio_useing.TryGetValue(soundGid, out var item)) return;
        item.KillFade();
        item.UnPause();
    }

    /// <summary>Pauses every effect (<paramref name="stopUnLoop"/> has no effect).</summary>
    public void pauseAll(bool stopUnLoop = false)
    {
        foreach (var item in audio_useing.Values) item.Pause();
    }

    public void unPauseAll()
    {
        foreach (var item in audio_useing.Values) item.UnPause();
    }

    public void updateVolume(int sounGid, float value)
    {
        if (audio_useing.TryGetValue(sounGid, out var item)) item.updateVolume(value);
    }

    /// <summary>Whether an effect may start: looping ones always; others while fewer than two of the name play.</summary>
    public bool checkPlaySound(string name, bool loop) =>
        loop || !single_soundEffect.TryGetValue(name, out int n) || n < 2;

    /// <summary>Counts one more playing non-looping effect of <paramref name="name"/>.</summary>
    public void InsertSingleSoundEffect(string name, bool loop)
    {
        if (loop) return;
        single_soundEffect[name] = single_soundEffect.GetValueOrDefault(name) + 1;
    }

    /// <summary>Releases and forgets every cached clip that no playing effect uses.</summary>
    public void clearPool()
    {
        var inUse = new HashSet<string>();
        foreach (var item in audio_useing.Values)
            if (item.file is not null) inUse.Add(item.file);
        foreach (var address in _pool.Keys.ToList())
        {
            if (inUse.Contains(address)) continue;
            AddressableMgr.releaseAsset(_pool[address]);
            _pool.Remove(address);
        }
    }

    /// <summary>The number of clips cached.</summary>
    public int CachedClipCount => _pool.Count;

    void Remove(int soundGid, bool counting = true)
    {
        if (!audio_useing.TryGetValue(soundGid, out var item)) return;
        if (counting)
        {
            audio_useing.Remove(soundGid);
            if (item.counted && item.clipName is { } name && single_soundEffect.TryGetValue(name, out int n))
            {
                if (n <= 1) single_soundEffect.Remove(name); else single_soundEffect[name] = n - 1;
            }
            item.counted = false;
        }
        item.stop();
        if (audio_free.Count < MaxPoolAudioNum) audio_free.Add(item);
    }

    static int soundGui() => ++_soundGid;

    /// <summary>The expiry scan: every 15 frames, or every frame once one expired effect was found.</summary>
    protected override void Update()
    {
        _count++;
        if (_count < 15) return;
        _count = 0;
        if (audio_useing.Count == 0) return;
        float now = Time.time;
        foreach (var (id, item) in audio_useing)
        {
            if (item.isloop || item._endTime <= 0f || now < item._endTime) continue;
            Remove(id);
            _count = 15;
            break;
        }
    }
}
