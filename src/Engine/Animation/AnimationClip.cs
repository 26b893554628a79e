namespace Engine;

/// <summary>
/// Keyed values over time for an object and its children: transform curves ("localPosition.x",
/// "localEulerAngles.y", "localScale.z" on a child path), material curves ("material._Value", or one
/// component of a colour, "material._Color.r", on the renderer there) and the active flag ("m_IsActive"), plus
/// events at times. A looping clip starts again after <see cref="length"/>.
/// </summary>
public sealed class AnimationClip : Motion
{
    internal enum Target { Position, Euler, Scale, MaterialFloat, MaterialColor, Active }

    internal sealed class Binding
    {
        public required string Path;
        public required string Property;
        public required Target Kind;
        public required int Component;       // vector or colour component, 0..3
        public required string MaterialProperty;
        public required AnimationCurve Curve;
    }

    readonly List<Binding> _bindings = new();
    readonly List<AnimationEvent> _events = new();
    float _length = -1f;

    public float frameRate = 60f;
    public WrapMode wrapMode = WrapMode.Default;
    bool _looping;

    /// <summary>Seconds of the clip: set, or the last key's time of its curves.</summary>
    public float length
    {
        get
        {
            if (_length >= 0) return _length;
            float l = 0f;
            foreach (var b in _bindings)
                if (b.Curve.length > 0) l = Math.Max(l, b.Curve[b.Curve.length - 1].time);
            foreach (var e in _events) l = Math.Max(l, e.time);
            return l;
        }
        set => _length = Math.Max(0f, value);
    }

    /// <summary>Whether playback wraps around (set, or a wrap mode of Loop).</summary>
    public override bool isLooping => _looping || wrapMode == WrapMode.Loop;
    public bool looping { get => isLooping; set => _looping = value; }
    public override float averageDuration => length;
    public bool empty => _bindings.Count == 0;
    public int curveCount => _bindings.Count;

    /// <summary>Adds or replaces the curve of one property; a null curve removes it.</summary>
    public void SetCurve(string relativePath, Type type, string propertyName, AnimationCurve? curve)
    {
        ArgumentNullException.ThrowIfNull(propertyName);
        relativePath ??= "";
        _bindings.RemoveAll(b => b.Path == relativePath && b.Property == propertyName);
        if (curve is null) return;
        _bindings.Add(Parse(relativePath, type, propertyName, curve));
    }

    static Binding Parse(string path, Type type, string property, AnimationCurve curve)
    {
        static int Axis(string s) => s switch
        {
            "x" or "r" => 0, "y" or "g" => 1, "z" or "b" => 2, "w" or "a" => 3,
            _ => throw new ArgumentException($"AnimationClip: \"{s}\" is not a component (x, y, z, w or r, g, b, a)"),
        };
        if (property == "m_IsActive")
            return new Binding { Path = path, Property = property, Kind = Target.Active, Component = 0, MaterialProperty = "", Curve = curve };
        int dot = property.LastIndexOf('.');
        if (property.StartsWith("material.", StringComparison.Ordinal))
        {
            string rest = property["material.".Length..];
            int d = rest.IndexOf('.');
            return d < 0
                ? new Binding { Path = path, Property = property, Kind = Target.MaterialFloat, Component = 0, MaterialProperty = rest, Curve = curve }
                : new Binding { Path = path, Property = property, Kind = Target.MaterialColor, Component = Axis(rest[(d + 1)..]), MaterialProperty = rest[..d], Curve = curve };
        }
        if (dot > 0 && (type == typeof(Transform) || type is null))
        {
            var kind = property[..dot] switch
            {
                "localPosition" or "m_LocalPosition" => Target.Position,
                "localEulerAngles" or "localEulerAnglesRaw" or "m_LocalEulerAngles" => Target.Euler,
                "localScale" or "m_LocalScale" => Target.Scale,
                _ => throw new ArgumentException($"AnimationClip: the transform has no animated property \"{property}\""),
            };
            return new Binding { Path = path, Property = property, Kind = kind, Component = Axis(property[(dot + 1)..]), MaterialProperty = "", Curve = curve };
        }
        throw new ArgumentException($"AnimationClip: cannot animate \"{property}\" of {type?.Name ?? "an object"}");
    }

    public void ClearCurves() => _bindings.Clear();

    /// <summary>A copy of the events, by time; setting replaces them all.</summary>
    public AnimationEvent[] events
    {
        get => _events.ToArray();
        set
        {
            _events.Clear();
            if (value is null) return;
            foreach (var e in value) if (e is not null) AddEvent(e);
        }
    }

    public void AddEvent(AnimationEvent evt)
    {
        ArgumentNullException.ThrowIfNull(evt);
        int at = _events.Count;
        while (at > 0 && _events[at - 1].time > evt.time) at--;
        _events.Insert(at, evt);
    }

    internal int EventCount => _events.Count;

    /// <summary>The clip time of a playback time: wrapped for a looping clip, else clamped to the clip.</summary>
    public float ClipTime(float time)
    {
        float l = length;
        if (l <= 0f) return 0f;
        if (isLooping) { float t = time % l; return t < 0 ? t + l : t; }
        return Math.Clamp(time, 0f, l);
    }

    /// <summary>Puts <paramref name="go"/> (and the children the curves name) in the pose at <paramref name="time"/>.</summary>
    public void SampleAnimation(GameObject go, float time) => SampleAnimation(go, time, 1f);

    /// <summary>Samples with <paramref name="weight"/> below 1 moving each value only that part of the way from where it stands.</summary>
    public void SampleAnimation(GameObject go, float time, float weight)
    {
        float t = ClipTime(time);
        for (int i = 0; i < _bindings.Count; i++)
        {
            var b = _bindings[i];
            var tr = b.Path.Length == 0 ? go.transform : go.transform.Find(b.Path);
            if (tr is null) continue;
            float v = b.Curve.Evaluate(t);
            switch (b.Kind)
            {
                case Target.Position: { var p = tr.localPosition; p[b.Component] = Blend(p[b.Component], v, weight); tr.localPosition = p; break; }
                case Target.Scale: { var s = tr.localScale; s[b.Component] = Blend(s[b.Component], v, weight); tr.localScale = s; break; }
                case Target.Euler:
                {
                    var e = tr.localEulerAngles;
                    e[b.Component] = weight >= 1f ? v : Mathf.LerpAngle(e[b.Component], v, weight);
                    tr.localEulerAngles = e;
                    break;
                }
                case Target.Active: tr.gameObject.SetActive(v > 0.5f); break;
                case Target.MaterialFloat:
                case Target.MaterialColor:
                {
                    var r = tr.gameObject.GetComponent<Renderer>();
                    var m = r?.material;
                    if (m is null) break;
                    if (b.Kind == Target.MaterialFloat) m.SetFloat(b.MaterialProperty, Blend(m.GetFloat(b.MaterialProperty), v, weight));
                    else
                    {
                        var c = m.GetColor(b.MaterialProperty);
                        switch (b.Component)
                        {
                            case 0: c.r = Blend(c.r, v, weight); break;
                            case 1: c.g = Blend(c.g, v, weight); break;
                            case 2: c.b = Blend(c.b, v, weight); break;
                            default: c.a = Blend(c.a, v, weight); break;
                        }
                        m.SetColor(b.MaterialProperty, c);
                    }
                    break;
                }
            }
        }
    }

    static float Blend(float from, float to, float w) => w >= 1f ? to : from + (to - from) * w;

    /// <summary>
    /// Fires the events passed when playback moves from <paramref name="from"/> to <paramref name="to"/>
    /// (playback seconds, not wrapped): each event whose time lies in (from, to], every pass of a looping clip;
    /// an event at time 0 fires when playback starts at 0.
    /// </summary>
    internal void FireEvents(GameObject go, float from, float to)
    {
        if (_events.Count == 0 || !(to > from)) return;
        float l = length;
        if (!isLooping || l <= 0f)
        {
            // the list is copied (handlers may edit it) only in a frame in which an event fires
            bool due = false;
            foreach (var e in _events)
                if ((e.time > from || (from == 0f && e.time == 0f)) && e.time <= to) { due = true; break; }
            if (!due) return;
            foreach (var e in _events.ToArray())
                if ((e.time > from || (from == 0f && e.time == 0f)) && e.time <= to) AnimationEvents.Dispatch(go, e);
            return;
        }
        int firstPass = (int)Math.Floor(from / l), lastPass = (int)Math.Floor(to / l);
        if (lastPass - firstPass > 100) firstPass = lastPass - 100;   // a long stall does not replay every lap
        bool any = false;
        for (int pass = firstPass; pass <= lastPass && !any; pass++)
            foreach (var e in _events)
            {
                float at = pass * l + e.time;
                if ((at > from || (from == 0f && at == 0f)) && at <= to) { any = true; break; }
            }
        if (!any) return;
        for (int pass = firstPass; pass <= lastPass; pass++)
            foreach (var e in _events.ToArray())
            {
                float at = pass * l + e.time;
                if ((at > from || (from == 0f && at == 0f)) && at <= to) AnimationEvents.Dispatch(go, e);
            }
    }
}
