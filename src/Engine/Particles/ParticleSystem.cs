namespace Engine;

/// <summary>
/// Emits and moves particles: emission over time and bursts within a cycle of <see cref="ParticleMainModule.duration"/>
/// seconds, start lifetime, speed, size and colour, gravity, and the play / pause / stop / simulate controls.
/// Playing systems advance once a frame by game time (or real time with
/// <see cref="ParticleMainModule.useUnscaledTime"/>), after the behaviours' <c>Update</c>; a paused system moves only
/// when <see cref="Simulate"/> is called. Particles live in arrays sized to <see cref="ParticleMainModule.maxParticles"/>,
/// so a running system allocates nothing per frame. A <see cref="ParticleSystemRenderer"/> on the same object draws them.
/// Whatever its settings say, a system's work in one step is bounded: at most <see cref="MaxParticlesLimit"/> live
/// particles (so spawns per step), and at most a fixed number of cycle wraps per step.
/// </summary>
public sealed class ParticleSystem : Component
{
    enum State { Stopped, Playing, Paused }

    /// <summary>Longest single advance; a longer one is split so bursts and emission keep their ages.</summary>
    const float MaxStep = 0.1f;
    /// <summary>Of a very long simulate only this much is stepped; what lies before it has died or is dropped.</summary>
    const float MaxSimulated = 10f;

    /// <summary>Most live particles of one system, whatever <see cref="ParticleMainModule.maxParticles"/> asks for.</summary>
    public const int MaxParticlesLimit = 100_000;
    /// <summary>Shortest cycle; a shorter or non-positive <see cref="ParticleMainModule.duration"/> runs as this.</summary>
    public const float MinDuration = 0.0001f;
    /// <summary>
    /// Most cycle wraps one step emits the bursts of (a 1/3 s frame over the shortest cycle wraps 3,333 times):
    /// of more, only the latest are emitted, as the older ones' particles are the oldest and die or are dropped first.
    /// </summary>
    const int MaxWrapsPerStep = 1000;
    /// <summary>Loop turns and spawns that one step's bursts may take; settings that ask for more lose the rest of that step's bursts.</summary>
    const int BurstWorkPerStep = 4 * MaxParticlesLimit;

    static readonly List<ParticleSystem> Live = new();
    static bool s_hooked;

    ParticleMainModule _main = new();
    ParticleEmissionModule _emission = new();
    ParticleShapeModule _shape = new();
    ParticleColorOverLifetimeModule _colorOverLifetime = new();

    // a module set to none goes back to its defaults
    public ParticleMainModule main { get => _main; set => _main = value ?? new(); }
    public ParticleEmissionModule emission { get => _emission; set => _emission = value ?? new(); }
    public ParticleShapeModule shape { get => _shape; set => _shape = value ?? new(); }
    public ParticleColorOverLifetimeModule colorOverLifetime { get => _colorOverLifetime; set => _colorOverLifetime = value ?? new(); }
    /// <summary>Seed of the system's random numbers when <see cref="useAutoRandomSeed"/> is off.</summary>
    public uint randomSeed { get; set; }
    public bool useAutoRandomSeed { get; set; } = true;

    State _state = State.Stopped;
    bool _emitting;
    bool _everPlayed;
    float _time;
    float _rateRemainder;
    int _burstWork;
    uint _rng;

    // particle data, struct of arrays: [0, _count) are alive
    Vector3[] _position = Array.Empty<Vector3>();
    Vector3[] _velocity = Array.Empty<Vector3>();
    float[] _remaining = Array.Empty<float>();
    float[] _lifetime = Array.Empty<float>();
    float[] _size = Array.Empty<float>();
    Color[] _color = Array.Empty<Color>();
    int _count;

    public bool isPlaying => _state == State.Playing;
    public bool isPaused => _state == State.Paused;
    public bool isStopped => _state == State.Stopped && _count == 0;
    public bool isEmitting => _emitting && _state != State.Stopped;
    public int particleCount => _count;
    /// <summary>Playback position within the current cycle, seconds.</summary>
    public float time { get => _time; set => _time = MathF.Max(0f, value); }
    /// <summary>Whether the particles are placed in world space (false: relative to this object).</summary>
    internal bool WorldSpace => main.simulationSpace == ParticleSystemSimulationSpace.World;

    internal ReadOnlySpan<Vector3> Positions => _position.AsSpan(0, _count);
    internal ReadOnlySpan<float> Sizes => _size.AsSpan(0, _count);
    internal ReadOnlySpan<float> Remaining => _remaining.AsSpan(0, _count);
    internal ReadOnlySpan<float> Lifetimes => _lifetime.AsSpan(0, _count);
    internal ReadOnlySpan<Color> Colors => _color.AsSpan(0, _count);

    /// <summary>One live particle as <see cref="GetParticles"/> copies it out.</summary>
    public struct Particle
    {
        public Vector3 position;
        public Vector3 velocity;
        public float remainingLifetime;
        public float startLifetime;
        public float startSize;
        public Color startColor;
    }

    /// <summary>Copies the live particles into <paramref name="particles"/> (as many as fit); returns how many it copied.</summary>
    public int GetParticles(Particle[] particles)
    {
        ArgumentNullException.ThrowIfNull(particles);
        int n = Math.Min(particles.Length, _count);
        for (int i = 0; i < n; i++)
            particles[i] = new Particle
            {
                position = _position[i], velocity = _velocity[i], remainingLifetime = _remaining[i],
                startLifetime = _lifetime[i], startSize = _size[i], startColor = _color[i],
            };
        return n;
    }

    /// <summary>Systems that are active and enabled, in the order they became so.</summary>
    internal static List<ParticleSystem> Active => Live;

    /// <summary>Puts the particle step into the frame (the boot does it; the first enabled system does it too).</summary>
    public static void InstallFrameStep()
    {
        if (s_hooked) return;
        s_hooked = true;
        FrameHooks.Add(FrameOrder.Particles, StepAll);
        FrameHooks.EngineReset += () => Live.Clear();
    }

    internal override void OnEngineEnable()
    {
        InstallFrameStep();
        if (!Live.Contains(this)) Live.Add(this);
        // every time the object comes back: a system that is not emitting starts its cycle again
        if (main.playOnAwake && !(_state == State.Playing && _emitting))
        {
            if (!_emitting) _state = State.Stopped;
            Play(false);
        }
    }

    internal override void OnEngineDisable() => Live.Remove(this);
    internal override void OnEngineDestroy() => Live.Remove(this);

    /// <summary>The frame step of every live system.</summary>
    static void StepAll()
    {
        for (int i = 0; i < Live.Count; i++)
        {
            var ps = Live[i];
            if (ps.IsDestroyed) continue;
            if (ps._state == State.Paused) continue;
            if (ps._state == State.Stopped && ps._count == 0) continue;
            float dt = ps.main.useUnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime;
            ps.Advance(dt);
        }
    }

    // ---------------------------------------------------------------- controls

    /// <summary>Starts emitting (from the cycle's start when stopped) or resumes a paused system.</summary>
    public void Play() => Play(true);

    public void Play(bool withChildren)
    {
        if (withChildren) { ForChildren(static p => p.Play(false)); return; }
        if (_state == State.Stopped) Restart(clear: false);
        _state = State.Playing;
    }

    /// <summary>Holds the particles where they are; <see cref="Play()"/> or <see cref="Simulate"/> moves them on.</summary>
    public void Pause() => Pause(true);

    public void Pause(bool withChildren)
    {
        if (withChildren) { ForChildren(static p => p.Pause(false)); return; }
        if (_state == State.Playing || _count > 0) _state = State.Paused;
    }

    /// <summary>Stops emitting; live particles finish their lives (or vanish with <see cref="ParticleSystemStopBehavior.StopEmittingAndClear"/>).</summary>
    public void Stop() => Stop(true, ParticleSystemStopBehavior.StopEmitting);

    public void Stop(bool withChildren, ParticleSystemStopBehavior stopBehavior = ParticleSystemStopBehavior.StopEmitting)
    {
        if (withChildren) { ForChildren(p => p.Stop(false, stopBehavior)); return; }
        _emitting = false;
        _state = State.Stopped;
        if (stopBehavior == ParticleSystemStopBehavior.StopEmittingAndClear) _count = 0;
    }

    /// <summary>Removes every live particle.</summary>
    public void Clear(bool withChildren = true)
    {
        if (withChildren) { ForChildren(static p => p.Clear(false)); return; }
        _count = 0;
    }

    /// <summary>
    /// Moves the system forward by <paramref name="t"/> seconds at once and leaves it paused. With
    /// <paramref name="restart"/> it first goes back to the cycle's start with no particles; a system that never
    /// played starts from there too.
    /// </summary>
    public void Simulate(float t, bool withChildren = true, bool restart = true, bool fixedTimeStep = true)
    {
        if (withChildren) { ForChildren(p => p.Simulate(t, false, restart, fixedTimeStep)); return; }
        if (restart || (_state == State.Stopped && !_everPlayed)) Restart(clear: true);
        if (_state != State.Stopped || _count > 0) _state = State.Paused;
        if (!(t > 0f)) return;
        float skip = t - MaxSimulated;
        if (skip > 0f)
        {
            // only the last stretch is stepped; particles older than it would have died
            SkipTime(skip);
            t = MaxSimulated;
        }
        while (t > 0f)
        {
            float step = MathF.Min(t, MaxStep);
            Advance(step);
            t -= step;
        }
    }

    /// <summary>Emits <paramref name="count"/> particles now, whatever the emission settings (as many as there is room for).</summary>
    public void Emit(int count)
    {
        count = Math.Min(count, Capacity - _count);
        for (int i = 0; i < count; i++) Spawn(0f);
    }

    /// <summary>Live particles this system may hold now.</summary>
    int Capacity => Math.Clamp(main.maxParticles, 0, MaxParticlesLimit);

    static float CycleOf(ParticleMainModule m) => m.duration > MinDuration ? m.duration : MinDuration;

    void Restart(bool clear)
    {
        if (clear) _count = 0;
        _time = 0f;
        _rateRemainder = 0f;
        _emitting = true;
        _everPlayed = true;
        _rng = useAutoRandomSeed ? (uint)System.Random.Shared.Next(1, int.MaxValue) : (randomSeed == 0 ? 0x9E3779B9u : randomSeed);
    }

    void SkipTime(float seconds)
    {
        _count = 0;
        var m = main;
        if (!_emitting) return;
        float duration = CycleOf(m);
        if (m.loop) _time = (_time + seconds) % duration;
        else if (_time + seconds >= duration) { _time = duration; _emitting = false; _state = State.Stopped; }
        else _time += seconds;
    }

    void ForChildren(Action<ParticleSystem> action)
    {
        var found = ChildBuffer;
        found.Clear();
        gameObject.GetComponentsInChildren(false, found);
        if (!found.Contains(this)) found.Insert(0, this);
        for (int i = 0; i < found.Count; i++) action(found[i]);
        found.Clear();
    }

    [ThreadStatic] static List<ParticleSystem>? t_children;
    static List<ParticleSystem> ChildBuffer => t_children ??= new List<ParticleSystem>();

    // ---------------------------------------------------------------- simulation

    /// <summary>One step: live particles age and move, then the step's emission spawns (already aged to the step's end).</summary>
    internal void Advance(float dt)
    {
        if (!(dt > 0f)) return;
        var g = Physics.gravity * (main.gravityModifier * dt);
        int n = _count;
        var pos = _position; var vel = _velocity; var rem = _remaining;
        for (int i = 0; i < n; i++)
        {
            float r = rem[i] - dt;
            if (r <= 0f)
            {
                n--;
                MoveParticle(n, i);
                i--;
                continue;
            }
            rem[i] = r;
            // exact under constant gravity: x += v·dt + g·dt²/2
            var v = vel[i];
            pos[i] += (v + g * 0.5f) * dt;
            vel[i] = v + g;
        }
        _count = n;
        if (_emitting && _state != State.Stopped) Emit(dt);
        // a finished cycle whose particles have all died is stopped, however it was played since
        if (!_emitting && _count == 0 && _state == State.Playing) _state = State.Stopped;
    }

    void MoveParticle(int from, int to)
    {
        if (from == to) return;
        _position[to] = _position[from];
        _velocity[to] = _velocity[from];
        _remaining[to] = _remaining[from];
        _lifetime[to] = _lifetime[from];
        _size[to] = _size[from];
        _color[to] = _color[from];
    }

    /// <summary>Emission of the stretch [time, time + dt) of the cycle, wrapping at its end when looping.</summary>
    void Emit(float dt)
    {
        var m = main;
        float duration = CycleOf(m);
        float t0 = _time, t1 = t0 + dt;
        var e = emission;
        if (e.enabled && e.rateOverTime > 0f)
        {
            float cycleEnd = m.loop ? t1 : MathF.Min(t1, duration);
            float span = MathF.Max(0f, cycleEnd - t0);
            double exact = (double)e.rateOverTime * span + _rateRemainder;
            int room = Capacity - _count, k;
            if (exact < room + 1.0) { k = (int)exact; _rateRemainder = (float)(exact - k); }
            else { k = Math.Max(0, room); _rateRemainder = 0f; }   // more than there is room for: the rest is dropped
            // spread evenly over the stretch: the first is the oldest
            for (int i = 0; i < k; i++) Spawn(t1 - (t0 + span * (i + 1) / (k + 1)));
        }
        if (e.enabled && e.bursts.Length > 0)
        {
            _burstWork = BurstWorkPerStep;
            Bursts(t0, MathF.Min(t1, duration), t1);
            if (m.loop && t1 > duration)
            {
                // cycle k begins at k × duration; the step's latest wraps only
                double first = Math.Max(1.0, Math.Floor(t1 / (double)duration) - MaxWrapsPerStep);
                for (int n = 0; n <= MaxWrapsPerStep; n++)
                {
                    float wrap = (float)((first + n) * duration);
                    if (!(t1 > wrap) || _burstWork <= 0) break;
                    Bursts(0f, MathF.Min(t1 - wrap, duration), t1 - wrap);
                }
            }
        }
        if (t1 < duration) _time = t1;
        else if (m.loop) _time = t1 % duration;
        else
        {
            // a single cycle ends: live particles finish their lives
            _time = duration;
            _emitting = false;
            if (_state == State.Playing) _state = State.Stopped;
        }
    }

    /// <summary>Bursts whose moments fall in [from, to) of the cycle; <paramref name="now"/> is the step's end on that cycle.</summary>
    void Bursts(float from, float to, float now)
    {
        var bursts = emission.bursts;
        int cap = Capacity;
        for (int b = 0; b < bursts.Length; b++)
        {
            if (--_burstWork <= 0) return;
            var burst = bursts[b];
            if (burst.count <= 0) continue;
            int cycles = burst.cycleCount <= 0 ? 1 : burst.cycleCount;
            float interval = burst.repeatInterval > 0f ? burst.repeatInterval : 0.01f;
            // start just before the first repeat at or after from (one early, for rounding), not at repeat 0
            int c = 0;
            if (from > burst.time)
            {
                double skip = Math.Ceiling((from - (double)burst.time) / interval) - 1.0;
                c = skip >= cycles ? cycles : Math.Max(0, (int)skip);
            }
            for (; c < cycles; c++)
            {
                if (--_burstWork <= 0) return;
                float at = burst.time + c * interval;
                if (at < from) continue;
                if (at >= to) break;
                int n = Math.Min(Math.Min(burst.count, cap - _count), _burstWork);
                if (n <= 0) return;   // full: nothing more can start this step
                _burstWork -= n;
                for (int i = 0; i < n; i++) Spawn(now - at);
            }
        }
    }

    /// <summary>A new particle, <paramref name="age"/> seconds old already.</summary>
    void Spawn(float age)
    {
        var m = main;
        int cap = Capacity;
        if (_count >= cap) return;
        if (_position.Length < cap) Grow(cap);
        float life = MathF.Max(0.0001f, m.startLifetime.Pick(Next01()));
        if (age >= life) return;
        ShapePoint(out var p, out var dir);
        float speed = m.startSpeed.Pick(Next01());
        var v = dir * speed;
        if (WorldSpace)
        {
            var t = transform;
            p = t.TransformPoint(p);
            v = t.TransformDirection(v);
        }
        var g = Physics.gravity * m.gravityModifier;
        int i = _count++;
        _velocity[i] = v + g * age;
        _position[i] = p + v * age + g * (0.5f * age * age);
        _lifetime[i] = life;
        _remaining[i] = life - age;
        _size[i] = m.startSize.Pick(Next01());
        _color[i] = m.startColor;
    }

    void Grow(int cap)
    {
        Array.Resize(ref _position, cap);
        Array.Resize(ref _velocity, cap);
        Array.Resize(ref _remaining, cap);
        Array.Resize(ref _lifetime, cap);
        Array.Resize(ref _size, cap);
        Array.Resize(ref _color, cap);
    }

    /// <summary>A start point and unit direction in the system's own space.</summary>
    void ShapePoint(out Vector3 point, out Vector3 direction)
    {
        var s = shape;
        if (!s.enabled) { point = Vector3.zero; direction = Vector3.forward; return; }
        switch (s.shapeType)
        {
            case ParticleSystemShapeType.Sphere:
            case ParticleSystemShapeType.Hemisphere:
            {
                direction = RandomDirection();
                if (s.shapeType == ParticleSystemShapeType.Hemisphere && direction.z < 0f) direction.z = -direction.z;
                point = direction * (s.radius * MathF.Cbrt(Next01()));
                return;
            }
            case ParticleSystemShapeType.Box:
            {
                point = new Vector3((Next01() - 0.5f) * s.scale.x, (Next01() - 0.5f) * s.scale.y, (Next01() - 0.5f) * s.scale.z);
                direction = Vector3.forward;
                return;
            }
            default:
            {
                // a disc of the radius at the base, directions opening by up to the angle
                float a = Next01() * MathF.PI * 2f, r = s.radius * MathF.Sqrt(Next01());
                float cx = MathF.Cos(a), cy = MathF.Sin(a);
                point = new Vector3(cx * r, cy * r, 0f);
                float spread = MathF.Tan(Math.Clamp(s.angle, 0f, 89.9f) * (MathF.PI / 180f)) * (s.radius > 0f ? r / s.radius : Next01());
                direction = new Vector3(cx * spread, cy * spread, 1f).normalized;
                return;
            }
        }
    }

    Vector3 RandomDirection()
    {
        float z = Next01() * 2f - 1f, a = Next01() * MathF.PI * 2f;
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    float Next01()
    {
        uint x = _rng == 0 ? 0x9E3779B9u : _rng;
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        _rng = x;
        return (x >> 8) * (1f / 16777216f);
    }

    /// <summary>World-space centre of the live particles' box (the object's position when none).</summary>
    internal Bounds ParticleBounds()
    {
        if (_count == 0) return new Bounds(transform.position, Vector3.zero);
        Vector3 lo = _position[0], hi = lo;
        float big = 0f;
        for (int i = 1; i < _count; i++) { lo = Vector3.Min(lo, _position[i]); hi = Vector3.Max(hi, _position[i]); }
        for (int i = 0; i < _count; i++) big = MathF.Max(big, _size[i]);
        var b = new Bounds((lo + hi) * 0.5f, hi - lo + new Vector3(big, big, big));
        return WorldSpace ? b : new Bounds(transform.TransformPoint(b.center), transform.TransformVector(b.size));
    }
}
