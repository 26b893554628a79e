using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>When an animator still animates while nothing of it is seen.</summary>
public enum AnimatorCullingMode
{
    AlwaysAnimate = 0,
    /// <summary>Time and events go on; the pose is written only while a renderer below the animator is visible.</summary>
    CullUpdateTransforms = 1,
    /// <summary>Nothing moves while no renderer below the animator is visible.</summary>
    CullCompletely = 2,
}

/// <summary>Where a layer of an animator stands: its state and how far through it.</summary>
public struct AnimatorStateInfo
{
    internal string _layerName, _stateName;

    public int fullPathHash { get; internal set; }
    public int shortNameHash { get; internal set; }
    /// <summary>Passes through the state: the fraction is the position in the current pass.</summary>
    public float normalizedTime { get; internal set; }
    public float length { get; internal set; }
    public float speed { get; internal set; }
    public float speedMultiplier => 1f;
    public bool loop { get; internal set; }

    /// <summary>True for the state's name or its "Layer.State" path.</summary>
    public readonly bool IsName(string name) =>
        name is not null && _stateName is not null && (name == _stateName || name == _layerName + "." + _stateName);

    public override readonly string ToString() => $"{_layerName}.{_stateName} @ {normalizedTime:0.###}";
}

/// <summary>
/// Plays the states of a <see cref="RuntimeAnimatorController"/> on its object: each layer has a current
/// state whose clip it samples every frame (scaled game time times <see cref="speed"/> times the state's
/// speed), firing the clip's events on the object's scripts. <see cref="Play(string, int, float)"/> jumps to a
/// state, <see cref="CrossFade(string, float, int, float)"/> blends into it over part of its length.
/// </summary>
public sealed class Animator : Behaviour
{
    sealed class LayerPlayback
    {
        public required AnimatorLayer Layer;
        public AnimatorState? State;
        public float Time;                 // seconds into the state's motion (not wrapped)
        public float FadeLength, FadeTime; // crossfade in progress while FadeTime < FadeLength
        public bool Pending;               // an explicit normalised time was set: fire no events for the jump
    }

    static readonly List<Animator> Active = new();
    RuntimeAnimatorController? _controller;
    LayerPlayback[] _layers = Array.Empty<LayerPlayback>();

    public float speed = 1f;
    public AnimatorCullingMode cullingMode = AnimatorCullingMode.AlwaysAnimate;
    public bool applyRootMotion;

    public RuntimeAnimatorController? runtimeAnimatorController
    {
        get => _controller;
        set
        {
            _controller = value;
            _layers = value is null ? Array.Empty<LayerPlayback>()
                : value.layers.Select(l => new LayerPlayback { Layer = l, State = l.Default }).ToArray();
        }
    }

    public int layerCount => _layers.Length;
    public string GetLayerName(int layer) => (uint)layer < (uint)_layers.Length ? _layers[layer].Layer.name : "";
    public bool isInitialized => _controller is not null;

    /// <summary>The hash the animator names states by (stable across runs).</summary>
    public static int StringToHash(string name)
    {
        unchecked
        {
            uint h = 2166136261;
            foreach (char c in name ?? "") { h ^= c; h *= 16777619; }
            return (int)h;
        }
    }

    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
        Start(stateName, StringToHash(stateName), layer, normalizedTime, 0f);

    public void Play(int stateNameHash, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
        Start(null, stateNameHash, layer, normalizedTime, 0f);

    public void CrossFade(string stateName, float normalizedTransitionDuration, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
        Start(stateName, StringToHash(stateName), layer, normalizedTime, normalizedTransitionDuration);

    public void CrossFade(int stateNameHash, float normalizedTransitionDuration, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
        Start(null, stateNameHash, layer, normalizedTime, normalizedTransitionDuration);

    void Start(string? name, int hash, int layer, float normalizedTime, float fade)
    {
        for (int i = 0; i < _layers.Length; i++)
        {
            if (layer >= 0 && i != layer) continue;
            var lp = _layers[i];
            var state = name is not null ? lp.Layer.Find(name) : lp.Layer.Find(hash);
            if (state is null)
            {
                if (layer >= 0 || i == _layers.Length - 1)
                    Debug.LogWarning($"Animator.GotoState: State could not be found ({name ?? hash.ToString()})");
                continue;
            }
            float len = Length(state);
            bool same = ReferenceEquals(lp.State, state);
            lp.State = state;
            if (!float.IsNegativeInfinity(normalizedTime)) { lp.Time = normalizedTime * len; lp.Pending = true; }
            else if (!same) { lp.Time = 0f; lp.Pending = true; }
            lp.FadeLength = fade > 0f ? fade * len : 0f;
            lp.FadeTime = 0f;
            if (layer < 0) return;
        }
    }

    static float Length(AnimatorState s) => s.motion is AnimationClip c ? c.length : s.motion?.averageDuration ?? 0f;

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex)
    {
        if ((uint)layerIndex >= (uint)_layers.Length) return default;
        var lp = _layers[layerIndex];
        var s = lp.State;
        if (s is null) return default;
        float len = Length(s);
        return new AnimatorStateInfo
        {
            _layerName = lp.Layer.name,
            _stateName = s.name,
            fullPathHash = StringToHash(lp.Layer.name + "." + s.name),
            shortNameHash = s.nameHash,
            normalizedTime = len > 0 ? lp.Time / len : 0f,
            length = len,
            speed = s.speed,
            loop = s.motion?.isLooping ?? false,
        };
    }

    public bool IsInTransition(int layerIndex) =>
        (uint)layerIndex < (uint)_layers.Length && _layers[layerIndex].FadeTime < _layers[layerIndex].FadeLength;

    /// <summary>Moves every layer on by <paramref name="deltaTime"/> seconds and applies the pose.</summary>
    public void Update(float deltaTime)
    {
        if (_layers.Length == 0) return;
        bool visible = cullingMode == AnimatorCullingMode.AlwaysAnimate || AnyRendererVisible();
        if (!visible && cullingMode == AnimatorCullingMode.CullCompletely) return;
        foreach (var lp in _layers)
        {
            if (lp.State?.motion is not AnimationClip clip) continue;
            float from = lp.Time;
            float step = deltaTime * speed * lp.State.speed;
            if (!lp.Pending) lp.Time += step;
            float weight = 1f;
            if (lp.FadeTime < lp.FadeLength)
            {
                lp.FadeTime += Math.Abs(step);
                weight = Math.Clamp(lp.FadeTime / lp.FadeLength, 0f, 1f);
            }
            if (visible) clip.SampleAnimation(gameObject, lp.Time, weight);
            if (lp.Pending) { lp.Pending = false; if (lp.Time == 0f) clip.FireEvents(gameObject, 0f, 0f + float.Epsilon); }
            else clip.FireEvents(gameObject, from, lp.Time);
        }
    }

    static readonly List<Renderer> s_renderers = new();

    bool AnyRendererVisible()
    {
        s_renderers.Clear();
        gameObject.GetComponentsInChildren(false, s_renderers);
        bool any = false;
        foreach (var r in s_renderers) if (r.isVisible) { any = true; break; }
        s_renderers.Clear();
        return any;
    }

    internal override void OnEngineEnable() { if (!Active.Contains(this)) Active.Add(this); }
    internal override void OnEngineDisable() => Active.Remove(this);
    internal override void OnEngineDestroy() => Active.Remove(this);

    static readonly List<Animator> Snapshot = new();

#pragma warning disable CA2255 // the engine steps its animators from its own frame hooks
    [ModuleInitializer]
    internal static void Install()
    {
        FrameHooks.Add(FrameOrder.Animators, StepAll);
        FrameHooks.EngineReset += Active.Clear;
    }
#pragma warning restore CA2255

    static void StepAll()
    {
        if (Active.Count == 0) return;
        Snapshot.Clear();
        Snapshot.AddRange(Active);
        float dt = Time.deltaTime;
        foreach (var a in Snapshot)
        {
            if (!a || !a._activeAndEnabled) continue;
            try { a.Update(dt); }
            catch (Exception e) { Debug.LogException(e, a); }
        }
    }
}
