namespace Engine.Playables;

/// <summary>An output of a graph: a source playable whose tree is processed with the bound object.</summary>
public sealed class PlayOutput
{
    internal PlayOutput(string name, Playable source, object? target)
    {
        this.name = name; Source = source; Target = target;
    }

    public string name { get; }
    public Playable Source { get; }
    /// <summary>The object handed to every behaviour of the source's tree as its bound object.</summary>
    public object? Target { get; set; }
    public float weight { get; set; } = 1f;
}

/// <summary>
/// A graph of playables. Evaluation prepares every root's tree from the top (times advance, then each
/// behaviour prepares, then its inputs), then processes each output's tree with the output's bound object.
/// Starting the graph calls every behaviour's graph start in creation order; stopping calls graph stop;
/// destroying calls the destroy step of every behaviour, in creation order, once.
/// </summary>
public sealed class PlayGraph
{
    readonly List<Playable> _playables = new();
    readonly List<Playable> _roots = new();
    // the outputs in a plain array, so a frame reaches them one load sooner than through a list
    PlayOutput[] _outputs = [];
    int _outputCount;
    bool _destroyed, _playing;
    /// <summary>Counts the changes of the playables' inputs (what an input is connected to, how many there are).</summary>
    internal int Wiring;

    public PlayGraph(string name = "Graph") => this.name = name;

    public string name { get; }
    /// <summary>Where the assets built into this graph look up their exposed references (the playing director).</summary>
    public IReferenceTable? resolver { get; set; }
    public bool IsValid() => !_destroyed;
    public bool IsPlaying() => _playing;
    public int GetPlayableCount() => _playables.Count;
    public int GetRootPlayableCount() => _roots.Count;
    public int GetOutputCount() => _outputCount;

    /// <summary>Root playable <paramref name="index"/> (the first playable made with <see cref="AddRoot"/>).</summary>
    public Playable GetRootPlayable(int index) =>
        (uint)index < (uint)_roots.Count ? _roots[index] : throw new ArgumentOutOfRangeException(nameof(index), $"the graph has {_roots.Count} root playables");

    public PlayOutput GetOutput(int index) =>
        (uint)index < (uint)_outputCount ? _outputs[index] : throw new ArgumentOutOfRangeException(nameof(index), $"the graph has {_outputCount} outputs");

    internal void Adopt(Playable p) => _playables.Add(p);

    /// <summary>Makes room for <paramref name="playables"/> more playables and <paramref name="outputs"/> more outputs.</summary>
    internal void Reserve(int playables, int outputs)
    {
        _playables.EnsureCapacity(_playables.Count + playables);
        if (_outputs.Length < _outputCount + outputs) Array.Resize(ref _outputs, _outputCount + outputs);
    }

    /// <summary>Makes <paramref name="p"/> a root: evaluation starts from it.</summary>
    public void AddRoot(Playable p)
    {
        if (!_roots.Contains(p)) _roots.Add(p);
    }

    public PlayOutput CreateOutput(string name, Playable source, object? target)
    {
        var o = new PlayOutput(name, source, target);
        if (_outputCount == _outputs.Length) Array.Resize(ref _outputs, Math.Max(4, _outputCount * 2));
        _outputs[_outputCount++] = o;
        return o;
    }

    public void Play()
    {
        if (_destroyed || _playing) return;
        _playing = true;
        for (int i = 0; i < _playables.Count; i++)
        {
            try { _playables[i].Behaviour?.OnGraphStart(_playables[i]); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    public void Stop()
    {
        if (_destroyed || !_playing) return;
        _playing = false;
        for (int i = 0; i < _playables.Count; i++)
        {
            var p = _playables[i];
            try
            {
                p.SetBehaviourPlaying(false, 0f);
                p.Behaviour?.OnGraphStop(p);
            }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    /// <summary>One evaluation: <paramref name="deltaTime"/> 0 with <see cref="EvaluationType.Evaluate"/> re-applies the current time.</summary>
    public void Evaluate(float deltaTime = 0f, EvaluationType type = EvaluationType.Evaluate)
    {
        if (_destroyed) return;
        // what the outputs' trees will read first, asked for at once
        for (int i = 0; i < _outputCount; i++)
        {
            var o = _outputs[i];
            Prefetch.Object(o.Source);
            Prefetch.Object(o.Target);
        }
        var top = new FrameInfo { weight = 1f, effectiveSpeed = 1.0, evaluationType = type };
        for (int i = 0; i < _roots.Count; i++) _roots[i].Prepare(top, 1f, deltaTime, type);
        // the prepare step has read the playables: their behaviours, which the process step reads next
        for (int i = 0; i < _outputCount; i++) _outputs[i].Source.PrefetchBehaviours();
        for (int i = 0; i < _outputCount; i++)
        {
            var o = _outputs[i];
            if (!o.Source._destroyed) o.Source.Process(o.weight, type, o.Target);
        }
    }

    /// <summary>Asks for the outputs' array (see <see cref="Prefetch"/>).</summary>
    internal void PrefetchOutputArray() => Prefetch.Object(_outputs);

    /// <summary>Asks for the outputs themselves, once their array has arrived.</summary>
    internal void PrefetchOutputs()
    {
        var outputs = _outputs;
        for (int i = 0; i < _outputCount && i < outputs.Length; i++) Prefetch.Object(outputs[i]);
    }

    /// <summary>Stops the graph (when playing) and destroys every playable; the graph cannot be used again.</summary>
    public void Destroy()
    {
        if (_destroyed) return;
        Stop();
        _destroyed = true;
        List<Exception>? errors = null;
        foreach (var p in _playables)
        {
            p._destroyed = true;
            try { p.Behaviour?.OnPlayableDestroy(p); }
            catch (Exception e) { (errors ??= new()).Add(e); }
        }
        _playables.Clear();
        _roots.Clear();
        Array.Clear(_outputs);
        _outputCount = 0;
        if (errors is not null) foreach (var e in errors) Debug.LogException(e);
    }
}
