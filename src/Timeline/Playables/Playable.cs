namespace Engine.Playables;

/// <summary>Whether a playable's local time advances when its graph is evaluated.</summary>
public enum PlayState { Paused, Playing }

/// <summary>Why a graph is evaluated: a playing step, or a jump to a time (<see cref="PlayableDirector.Evaluate"/>).</summary>
public enum EvaluationType { Evaluate, Playback }

/// <summary>What one evaluation hands each behaviour.</summary>
public struct FrameInfo
{
    /// <summary>Seconds the playable's local time moved this frame (0 for a jump).</summary>
    public float deltaTime;
    /// <summary>The weight of the input that leads to this playable (1 for a root).</summary>
    public float weight;
    public EvaluationType evaluationType;
    /// <summary>Product of the speeds from the root down to this playable.</summary>
    public double effectiveSpeed;
}

/// <summary>
/// The per-playable logic of a graph: the graph calls these steps; a behaviour overrides what it needs.
/// <see cref="ProcessFrame"/> receives the object bound to the output the playable feeds (a track's binding).
/// </summary>
public abstract class PlayBehaviour
{
    public virtual void OnGraphStart(Playable playable) { }
    public virtual void OnGraphStop(Playable playable) { }
    public virtual void OnBehaviourPlay(Playable playable, FrameInfo info) { }
    public virtual void OnBehaviourPause(Playable playable, FrameInfo info) { }
    public virtual void PrepareFrame(Playable playable, FrameInfo info) { }
    public virtual void ProcessFrame(Playable playable, FrameInfo info, object? playerData) { }
    public virtual void OnPlayableDestroy(Playable playable) { }
}

/// <summary>
/// A node of a <see cref="PlayGraph"/>: inputs with weights, a local time that advances by the frame's delta
/// times its speed while playing, a duration, and an optional behaviour. Made with <see cref="Create"/>;
/// destroyed with its graph.
/// </summary>
public sealed class Playable
{
    readonly PlayGraph _graph;
    /// <summary>One input: the playable connected there and its weight, side by side (one array per playable).</summary>
    struct Input
    {
        public Playable? Source;
        public float Weight;
    }

    Input[] _inputs;
    double _time, _duration = double.PositiveInfinity, _speed = 1;
    PlayState _state = PlayState.Playing;
    internal bool _destroyed;
    internal bool _behaviourPlaying;
    /// <summary>Set by an owner that places the local time itself each frame (a timeline's clips).</summary>
    internal bool _timeSetByOwner;
    float _frameDelta;

    // whether the behaviour has a prepare or process step of its own: the frame skips the empty ones
    readonly bool _prepares, _processes;

    Playable(PlayGraph graph, PlayBehaviour? behaviour, int inputCount)
    {
        _graph = graph;
        Behaviour = behaviour;
        if (behaviour is not null) (_prepares, _processes) = BehaviourSteps.Of(behaviour.GetType());
        // a leaf (a clip's playable) shares the empty array: one object fewer to read per evaluation
        _inputs = inputCount == 0 ? [] : new Input[inputCount];
    }

    /// <summary>A playable in <paramref name="graph"/> with <paramref name="inputCount"/> empty inputs.</summary>
    public static Playable Create(PlayGraph graph, PlayBehaviour? behaviour = null, int inputCount = 0)
    {
        ArgumentNullException.ThrowIfNull(graph);
        if (!graph.IsValid()) throw new InvalidOperationException("The graph was destroyed.");
        ArgumentOutOfRangeException.ThrowIfNegative(inputCount);
        var p = new Playable(graph, behaviour, inputCount);
        graph.Adopt(p);
        return p;
    }

    public PlayBehaviour? Behaviour { get; }

    /// <summary>The behaviour as T (null when it is none or another kind).</summary>
    public T? GetBehaviour<T>() where T : PlayBehaviour => Behaviour as T;

    public PlayGraph GetGraph() => _graph;
    public bool IsValid() => !_destroyed;

    public int GetInputCount() => _inputs.Length;

    public void SetInputCount(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        Array.Resize(ref _inputs, count);
        _graph.Wiring++;
    }

    public Playable? GetInput(int index) => (uint)index < (uint)_inputs.Length ? _inputs[index].Source : null;

    public float GetInputWeight(int index) => (uint)index < (uint)_inputs.Length ? _inputs[index].Weight : 0f;

    public void SetInputWeight(int index, float weight)
    {
        if ((uint)index < (uint)_inputs.Length) _inputs[index].Weight = weight;
    }

    /// <summary>Connects <paramref name="source"/> to input <paramref name="index"/> (growing the inputs when needed).</summary>
    public void ConnectInput(int index, Playable source, float weight = 0f)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        if (source._graph != _graph) throw new ArgumentException("The playables belong to different graphs.");
        if (index >= _inputs.Length) SetInputCount(index + 1);
        _inputs[index] = new Input { Source = source, Weight = weight };
        _graph.Wiring++;
    }

    public double GetTime() => _time;
    public void SetTime(double time) => _time = time;
    public double GetDuration() => _duration;
    public void SetDuration(double duration) => _duration = duration;
    public double GetSpeed() => _speed;
    public void SetSpeed(double speed) => _speed = speed;
    public PlayState GetPlayState() => _state;
    public void Play() => _state = PlayState.Playing;
    public void Pause() => _state = PlayState.Paused;

    // ---------------------------------------------------------------- evaluation (called by the graph)

    internal void Prepare(in FrameInfo parent, float weight, float delta, EvaluationType type)
    {
        var info = new FrameInfo
        {
            deltaTime = _state == PlayState.Playing ? (float)(delta * _speed) : 0f,
            weight = weight,
            evaluationType = type,
            effectiveSpeed = parent.effectiveSpeed * _speed,
        };
        _frameDelta = info.deltaTime;
        if (_state == PlayState.Playing && type == EvaluationType.Playback && !_timeSetByOwner) _time += delta * _speed;
        if (_prepares) Behaviour!.PrepareFrame(this, info);
        for (int i = 0; i < _inputs.Length; i++)
        {
            var input = _inputs[i];
            input.Source?.Prepare(info, input.Weight, info.deltaTime, type);
        }
    }

    /// <summary>Asks for the array of this playable's inputs (see <see cref="Prefetch"/>).</summary>
    internal void PrefetchInputs() => Prefetch.Object(_inputs);

    /// <summary>Asks for this playable's behaviour and its inputs' behaviours (see <see cref="Prefetch"/>).</summary>
    internal void PrefetchBehaviours()
    {
        Prefetch.Object(Behaviour);
        var inputs = _inputs;
        for (int i = 0; i < inputs.Length; i++) Prefetch.Object(inputs[i].Source?.Behaviour);
    }

    /// <summary>Processes the inputs first, then this playable, all with the output's bound object.</summary>
    internal void Process(float weight, EvaluationType type, object? playerData)
    {
        float own = _frameDelta;
        for (int i = 0; i < _inputs.Length; i++)
        {
            var input = _inputs[i];
            input.Source?.Process(input.Weight, type, playerData);
        }
        if (!_processes) return;
        var info = new FrameInfo { deltaTime = own, weight = weight, evaluationType = type, effectiveSpeed = _speed };
        Behaviour!.ProcessFrame(this, info, playerData);
    }

    /// <summary>Moves the behaviour to playing or paused; true when its play or pause step ran.</summary>
    internal bool SetBehaviourPlaying(bool playing, float delta)
    {
        if (_behaviourPlaying == playing || Behaviour is null) { _behaviourPlaying = playing; return false; }
        _behaviourPlaying = playing;
        var info = new FrameInfo { deltaTime = delta, weight = 1f, evaluationType = EvaluationType.Playback, effectiveSpeed = _speed };
        if (playing) Behaviour.OnBehaviourPlay(this, info);
        else Behaviour.OnBehaviourPause(this, info);
        return true;
    }
}

/// <summary>Which of the per-frame steps a kind of behaviour overrides (found once per kind).</summary>
static class BehaviourSteps
{
    static readonly Dictionary<Type, (bool prepares, bool processes)> Known = new();

    internal static (bool prepares, bool processes) Of(Type type)
    {
        lock (Known)
        {
            if (Known.TryGetValue(type, out var steps)) return steps;
            steps = (Overrides(type, nameof(PlayBehaviour.PrepareFrame), [typeof(Playable), typeof(FrameInfo)]),
                Overrides(type, nameof(PlayBehaviour.ProcessFrame), [typeof(Playable), typeof(FrameInfo), typeof(object)]));
            Known[type] = steps;
            return steps;
        }
    }

    // when in doubt (a step hidden by a method of the same name), the step is called as before
    static bool Overrides(Type type, string name, Type[] parameters)
    {
        try
        {
            var m = type.GetMethod(name, System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance, parameters);
            return m is null || m.DeclaringType != typeof(PlayBehaviour);
        }
        catch (System.Reflection.AmbiguousMatchException) { return true; }
    }
}
