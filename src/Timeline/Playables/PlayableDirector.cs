using System.Runtime.CompilerServices;
using Engine.Timeline;

namespace Engine.Playables;

/// <summary>What a director does when its time reaches the asset's end.</summary>
public enum DirectorWrapMode
{
    /// <summary>Stays on the last frame, still playing.</summary>
    Hold = 0,
    /// <summary>Starts again from the beginning.</summary>
    Loop = 1,
    /// <summary>Plays the last frame, then stops (the stopped event fires).</summary>
    None = 2,
}

/// <summary>Which clock moves a playing director.</summary>
public enum DirectorUpdateMode
{
    /// <summary>Scaled game time: stands still while the game's time scale is 0.</summary>
    GameTime = 1,
    /// <summary>Real frame time, whatever the time scale.</summary>
    UnscaledGameTime = 2,
    /// <summary>Only <see cref="PlayableDirector.Evaluate"/> moves it.</summary>
    Manual = 3,
}

/// <summary>
/// Plays a playable asset (a timeline) on its object: builds the graph, moves the root playable's time every
/// frame by the chosen clock times the root's speed, wraps at the end, and holds the bindings of the asset's
/// tracks and the named scene objects (exposed references) the asset's clips ask for. Directors step in the
/// engine's update phase, after the behaviours' Update.
/// </summary>
public sealed class PlayableDirector : GameBehaviour, IReferenceTable
{
    /// <summary>Puts the playing directors' step into the frame (the boot does it; loading the sequencer does too).</summary>
    public static void InstallFrameStep() => DirectorClock.InstallFrameStep();

    readonly Dictionary<Object, Object?> _bindings = new();
    readonly Dictionary<string, Object?> _references = new(StringComparer.Ordinal);
    PlayableAsset? _asset;
    PlayGraph? _graph;
    Playable? _root;
    double _time;
    PlayState _state = PlayState.Paused;
    internal bool _clocked; // in the frame step's list of playing directors

    public DirectorWrapMode extrapolationMode = DirectorWrapMode.Hold;
    public DirectorUpdateMode timeUpdateMode = DirectorUpdateMode.GameTime;
    /// <summary>Start playing when the director starts (its first frame).</summary>
    public bool playOnAwake = true;
    /// <summary>The time a play from the beginning starts at.</summary>
    public double initialTime;

    /// <summary>Raised after the director stopped (by <see cref="Stop"/>, or at the end with wrap mode None).</summary>
    public event Action<PlayableDirector>? stopped;
    public event Action<PlayableDirector>? played;
    public event Action<PlayableDirector>? paused;

    public PlayableAsset? playableAsset
    {
        get => _asset;
        set
        {
            if (ReferenceEquals(_asset, value)) return;
            if (_graph is not null) Stop();
            _asset = value;
            _lengthEdits = -1;
            _plainTimeline = value is TimelineAsset && value.GetType() == typeof(TimelineAsset);
        }
    }

    public PlayState state => _state;

    /// <summary>The built graph (null before the first play or evaluation, and after a stop).</summary>
    public PlayGraph? playableGraph => _graph;

    public double duration => _asset?.duration ?? 0;

    double _length;
    int _lengthEdits = -1;
    bool _plainTimeline;   // the asset is a timeline of the sequencer's own kind, whose length the edits count covers

    /// <summary>
    /// <see cref="duration"/> as the frame reads it: a plain timeline's length is taken again only after a
    /// timeline, track or clip was edited, so a frame does not walk the tracks and clips to find it.
    /// </summary>
    double FrameLength()
    {
        if (!_plainTimeline) return duration;
        if (_lengthEdits != TimelineEdits.Count)
        {
            _lengthEdits = TimelineEdits.Count;
            _length = _asset!.duration;
        }
        return _length;
    }

    public double time
    {
        get => _root is { } r && r.IsValid() ? r.GetTime() : _time;
        set
        {
            _time = value;
            if (_root is { } r && r.IsValid()) r.SetTime(value);
        }
    }

    // ---------------------------------------------------------------- bindings and references

    public void SetGenericBinding(Object key, Object? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _bindings[key] = value;
        if (_graph is not null && key is TrackAsset track)
            for (int i = 0; i < _graph.GetOutputCount(); i++)
            {
                var o = _graph.GetOutput(i);
                if (o.name == OutputName(track)) o.Target = Convert(value, track.bindingType);
            }
    }

    public Object? GetGenericBinding(Object key) => _bindings.TryGetValue(key, out var v) ? v : null;

    public void ClearGenericBinding(Object key) => _bindings.Remove(key);

    public void SetReferenceValue(string id, Object? value)
    {
        ArgumentNullException.ThrowIfNull(id);
        _references[id] = value;
    }

    public Object? GetReferenceValue(string id, out bool idValid)
    {
        idValid = id is not null && _references.TryGetValue(id, out var v) && v is not null && v;
        return idValid ? _references[id!] : null;
    }

    public void ClearReferenceValue(string id)
    {
        if (id is not null) _references.Remove(id);
    }

    // ---------------------------------------------------------------- control

    public void Play(PlayableAsset asset)
    {
        playableAsset = asset;
        Play();
    }

    public void Play()
    {
        if (_asset is null) { Debug.LogWarning($"PlayableDirector on '{name}': no playable asset to play."); return; }
        if (_graph is null) RebuildGraph();
        bool wasPlaying = _state == PlayState.Playing;
        _state = PlayState.Playing;
        _graph!.Play();
        DirectorClock.Add(this);
        if (!wasPlaying) played?.Invoke(this);
    }

    public void Pause()
    {
        if (_state != PlayState.Playing) return;
        _state = PlayState.Paused;
        paused?.Invoke(this);
    }

    public void Resume()
    {
        if (_graph is null) { Play(); return; }
        if (_state == PlayState.Playing) return;
        _state = PlayState.Playing;
        DirectorClock.Add(this);
        played?.Invoke(this);
    }

    /// <summary>Stops and tears the graph down (every clip's end runs); time goes back to <see cref="initialTime"/>.</summary>
    public void Stop()
    {
        bool had = _graph is not null;
        DestroyGraph();
        _state = PlayState.Paused;
        _time = initialTime;
        if (had) stopped?.Invoke(this);
    }

    /// <summary>Applies the current time at once (building the graph when needed), without moving it.</summary>
    public void Evaluate()
    {
        if (_asset is null) return;
        if (_graph is null) RebuildGraph();
        _root!.SetTime(_time);
        _graph!.Evaluate(0f, EvaluationType.Evaluate);
    }

    /// <summary>Builds the graph again from the asset, keeping the time; the old graph is destroyed first.</summary>
    public void RebuildGraph()
    {
        double keep = time;
        DestroyGraph();
        if (_asset is null) return;
        var graph = new PlayGraph(name) { resolver = this };
        if (_asset is TimelineAsset tl) ResolvePaths(tl);
        var root = _asset.CreatePlayable(graph, gameObject);
        root._timeSetByOwner = true;
        graph.AddRoot(root);
        if (root.Behaviour is TimelineRoot tr)
        {
            // names and bound objects first, then the outputs one after another (the frame walks them)
            int n = tr.Tracks.Count;
            var names = new string[n];
            var targets = new object?[n];
            for (int i = 0; i < n; i++)
            {
                var track = tr.Tracks[i].Track;
                names[i] = OutputName(track);
                targets[i] = Convert(BindingOf(track), track.bindingType);
            }
            for (int i = 0; i < n; i++) graph.CreateOutput(names[i], tr.Tracks[i].Mixer, targets[i]);
        }
        _graph = graph;
        _root = root;
        _time = keep;
        root.SetTime(keep);
    }

    static string OutputName(TrackAsset t) => t.name + "#" + t.GetInstanceID();

    Object? BindingOf(TrackAsset track)
    {
        if (_bindings.TryGetValue(track, out var bound)) return bound;
        if (string.IsNullOrEmpty(track.bindingPath)) return null;
        var found = FindByPath(track.bindingPath);
        if (found is null) Debug.LogWarning($"PlayableDirector on '{name}': the track '{track.name}' binds \"{track.bindingPath}\", which is not in the scene.");
        else _bindings[track] = found;
        return found;
    }

    void ResolvePaths(TimelineAsset tl)
    {
        foreach (var (key, path) in tl.exposedPaths)
        {
            GetReferenceValue(key, out bool valid);
            if (valid) continue;
            var found = FindByPath(path);
            if (found is null) Debug.LogWarning($"PlayableDirector on '{name}': the reference '{key}' names \"{path}\", which is not in the scene.");
            else _references[key] = found;
        }
    }

    /// <summary>A scene path below the director's object first, then from the scene's top.</summary>
    GameObject? FindByPath(string path) => transform.Find(path)?.gameObject ?? GameObject.Find(path);

    /// <summary>The object a track of <paramref name="type"/> drives, from what was bound (an object or one of its components).</summary>
    static object? Convert(Object? value, Type? type)
    {
        if (value is null || !value || type is null || type.IsInstanceOfType(value)) return value;
        if (value is GameObject g && typeof(Component).IsAssignableFrom(type)) return g.GetComponent(type);
        if (value is Component c)
        {
            if (type == typeof(GameObject)) return c.gameObject;
            if (typeof(Component).IsAssignableFrom(type)) return c.GetComponent(type);
        }
        return value;
    }

    void DestroyGraph()
    {
        DirectorClock.Remove(this);
        var g = _graph;
        if (g is null) return;
        _time = time;
        _graph = null;
        _root = null;
        g.Destroy();
    }

    // ---------------------------------------------------------------- stepping

    /// <summary>One frame of play: moves the time by <paramref name="deltaTime"/> times the root's speed, wraps, evaluates.</summary>
    internal void Step(float deltaTime)
    {
        if (_state != PlayState.Playing || _graph is null || _root is null) return;
        double speed = _root.GetSpeed();
        double t = _root.GetTime() + deltaTime * speed;
        double end = FrameLength();
        bool finished = false;
        if (t >= end)
        {
            switch (extrapolationMode)
            {
                case DirectorWrapMode.Loop:
                    t = end > 0 ? t % end : 0;
                    break;
                case DirectorWrapMode.Hold:
                    t = end;
                    break;
                default:
                    t = end;
                    finished = true;
                    break;
            }
        }
        else if (t < 0) t = 0;
        _root.SetTime(t);
        _time = t;
        _graph.Evaluate(deltaTime, EvaluationType.Playback);
        if (finished && _graph is not null) Stop();
    }

    /// <summary>
    /// Asks for what this director's step will read, one level of it per call (see <see cref="Prefetch"/>): the
    /// clock calls level 1 a few directors ahead, then 2 and 3 as the director comes nearer, so each level finds
    /// the objects it reads already arrived.
    /// </summary>
    internal void PrefetchStep(int level)
    {
        switch (level)
        {
            case 1:
                Prefetch.Object(_graph);
                Prefetch.Object(_root);
                break;
            case 2:
                _graph?.PrefetchOutputArray();
                Prefetch.Object(_root?.Behaviour);
                break;
            default:
                _graph?.PrefetchOutputs();
                if (_root?.Behaviour is TimelineRoot tr) tr.PrefetchSlots();
                break;
        }
    }

    internal float FrameDelta() => timeUpdateMode switch
    {
        DirectorUpdateMode.UnscaledGameTime => Time.unscaledDeltaTime,
        DirectorUpdateMode.Manual => 0f,
        _ => Time.deltaTime,
    };

    protected override void Start()
    {
        if (playOnAwake && _asset is not null && _graph is null) Play();
    }

    protected override void OnDestroy()
    {
        DestroyGraph();
        _state = PlayState.Paused;
    }
}

/// <summary>The frame step of the playing directors.</summary>
static class DirectorClock
{
    static readonly List<PlayableDirector> Playing = new();
    static readonly List<PlayableDirector> Snapshot = new();

#pragma warning disable CA2255 // the sequencer installs its frame step when its assembly loads
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Install() => InstallFrameStep();

    static bool s_installed;

    /// <summary>Puts the directors' step into the frame (once; the boot asks, and loading the sequencer does too).</summary>
    internal static void InstallFrameStep()
    {
        if (s_installed) return;
        s_installed = true;
        FrameHooks.Add(FrameOrder.Directors, Step);
        FrameHooks.EngineReset += Clear;
    }

    // each director knows whether it is in the list, so starting one does not search the list of those playing
    internal static void Add(PlayableDirector d)
    {
        if (d._clocked) return;
        d._clocked = true;
        Playing.Add(d);
    }

    internal static void Remove(PlayableDirector d)
    {
        if (!d._clocked) return;
        d._clocked = false;
        Playing.Remove(d);
    }

    static void Clear()
    {
        foreach (var d in Playing) d._clocked = false;
        Playing.Clear();
    }

    internal static int Count => Playing.Count;

    static void Step()
    {
        Snapshot.Clear();
        Snapshot.AddRange(Playing);
        int next = 0;
        foreach (var d in Snapshot)
        {
            // the directors a few places on are asked for ahead, a level deeper as they come nearer
            next++;
            if (next + 3 < Snapshot.Count) Prefetch.Object(Snapshot[next + 3]);
            if (next + 2 < Snapshot.Count) Snapshot[next + 2].PrefetchStep(1);
            if (next + 1 < Snapshot.Count) Snapshot[next + 1].PrefetchStep(2);
            if (next < Snapshot.Count) Snapshot[next].PrefetchStep(3);
            if (!d) { Remove(d); continue; }
            if (!d.isActiveAndEnabled || d.timeUpdateMode == DirectorUpdateMode.Manual) continue;
            try { d.Step(d.FrameDelta()); }
            catch (Exception e) { Debug.LogException(e, d); }
        }
    }
}
