namespace Engine.AI;

/// <summary>
/// A link between two points in the object's space (a bridge, a gate, a jump), placed into the navigation
/// world. Besides the link itself it carries the game's own data: script values (<see cref="jumpHeight"/>,
/// <see cref="dir"/>, <see cref="act"/>, <see cref="speed"/>, <see cref="target_act"/>, <see cref="forword_dir"/>),
/// <see cref="auto"/> (add the link when enabled, else only through <see cref="addMesh"/>) and the animation of
/// its object through <see cref="playAni"/>, with a delayed close.
/// </summary>
public class NavMeshLink : GameBehaviour
{
    /// <summary>Finds the animation player of a link's object.</summary>
    public static Func<GameObject, ILinkAnimator?> AnimatorLookup { get; set; } = DefaultLookup;

    static ILinkAnimator? DefaultLookup(GameObject go) =>
        go.GetComponent<ILinkAnimator>() ?? (go.GetComponent<Animator>() is { } a ? new AnimatorPlayer(a) : null);

    /// <summary>The engine's animator as a link's animation player.</summary>
    sealed class AnimatorPlayer(Animator animator) : ILinkAnimator
    {
        public bool Alive => animator;
        public void Play(string stateName) => animator.Play(stateName);
        public void CrossFade(string stateName, float normalizedTransitionDuration) => animator.CrossFade(stateName, normalizedTransitionDuration);
    }

    NavMeshLinkInstance _instance;
    bool _tracking;
    Vector3 _lastPosition;
    Quaternion _lastRotation;

    public int agentTypeID { get; set; }
    public Vector3 startPoint { get; set; } = new(0f, 0f, -2.5f);
    public Vector3 endPoint { get; set; } = new(0f, 0f, 2.5f);
    public float width { get; set; }
    /// <summary>Cost per metre over the link; negative: the area's cost.</summary>
    public int costModifier { get; set; } = -1;
    public bool bidirectional { get; set; } = true;
    public bool autoUpdate { get; set; }
    public int area { get; set; }

    // the game's additions
    public float jumpHeight;
    public int dir;
    public int act;
    public float speed;
    /// <summary>Seconds a close waits before it plays.</summary>
    public float delay_close;
    /// <summary>Countdown of a delayed close; idle at 0 or less.</summary>
    public float _time;
    public int target_act;
    public Vector3 forword_dir;
    /// <summary>Add the link when the component is enabled.</summary>
    public bool auto;
    public ILinkAnimator? _animator;
    /// <summary>The state a delayed close cross-fades to.</summary>
    public string? _act;

    /// <summary>Whether the link is placed in the navigation world now.</summary>
    public bool isAdded => _instance.valid;

    protected override void OnEnable()
    {
        if (auto) addMesh();
    }

    protected override void OnDisable()
    {
        _instance.Remove();
        _instance = default;
        _tracking = false;
    }

    /// <summary>Adds the link; when it was added and <see cref="autoUpdate"/> is on, it follows the object from now on.</summary>
    public void addMesh()
    {
        AddLink();
        if (_instance.valid && autoUpdate) StartTracking();
    }

    /// <summary>Removes the link and adds it again with the current values.</summary>
    public void UpdateLink()
    {
        _instance.Remove();
        _instance = default;
        AddLink();
    }

    void AddLink()
    {
        if (_instance.valid) return;
        var data = new NavMeshLinkData
        {
            startPosition = startPoint, endPosition = endPoint, width = width, costModifier = costModifier,
            bidirectional = bidirectional, area = area, agentTypeID = agentTypeID,
        };
        var t = transform;
        _instance = NavMesh.AddLink(data, t.position, t.rotation);
        if (_instance.valid) _instance.owner = this;
    }

    void StartTracking()
    {
        _tracking = true;
        _lastPosition = transform.position;
        _lastRotation = transform.rotation;
    }

    /// <summary>
    /// Plays the link object's animation: open plays state <paramref name="id"/> at once; a close cross-fades to
    /// it (normalised transition 1), after <see cref="delay_close"/> seconds when that is positive. Without an
    /// animation player nothing happens.
    /// </summary>
    public void playAni(string id, bool open)
    {
        _animator ??= AnimatorLookup(gameObject);
        if (_animator is null) return;
        if (open) { _animator.Play(id); return; }
        if (delay_close > 0f)
        {
            _time = delay_close;
            _act = id;
        }
        else _animator.CrossFade(id, 1f);
    }

    protected override void Update()
    {
        if (_time > 0f)
        {
            _time -= Time.deltaTime;
            if (_time <= 0f)
            {
                _time = -1f;
                // an animator removed meanwhile is this frame's error, as the step's contract says
                if (_animator is null || _animator is Object o && !o || _animator is AnimatorPlayer p && !p.Alive) throw new InvalidOperationException($"NavMeshLink '{name}': the animator of the delayed close is gone.");
                _animator.CrossFade(_act ?? "", 1f);
            }
        }
        if (_tracking && _instance.valid)
        {
            var t = transform;
            var p = t.position; var r = t.rotation;
            if (p != _lastPosition || r != _lastRotation)
            {
                _lastPosition = p; _lastRotation = r;
                NavMesh.SetLinkPose(_instance, p, r);
            }
        }
    }
}
