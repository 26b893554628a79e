namespace Engine.AI;

/// <summary>
/// Moves its object over the navigation mesh. <see cref="SetDestination"/> asks for a path, which is computed
/// at the agent's next step (<see cref="pathPending"/> until then); the agent then steers along the path's
/// corners with its <see cref="speed"/>, <see cref="acceleration"/> and <see cref="angularSpeed"/>, brakes
/// into the end and stops within <see cref="stoppingDistance"/>. At a link it stops being on the surface
/// (<see cref="isOnOffMeshLink"/>) and crosses in a straight line (or waits for the scripts when
/// <see cref="autoTraverseOffMeshLink"/> is off). A partial path is planned again whenever the navigation
/// world changes (a gate link opening). Avoidance is a simple separation from other agents and obstacles.
/// </summary>
public class NavMeshAgent : GameBehaviour
{
    internal static readonly List<NavMeshAgent> Active = new();

    /// <summary>The enabled agents of active objects.</summary>
    public static IReadOnlyList<NavMeshAgent> activeAgents => Active;

    readonly NavMeshPath _path = new();
    Vector3 _destination;
    bool _hasDestination;
    bool _pathPending;
    int _corner;          // index of the corner being steered to
    int _worldVersion = -1;
    bool _onMesh;
    Vector3 _velocity;
    Vector3 _nextPosition;
    bool _offPath;        // the last step ran into a wall: the path is planned again from where the agent is
    // link traversal
    bool _onLink;
    Vector3 _linkStart, _linkEnd;
    Object? _linkOwner;

    public float speed { get; set; } = 3.5f;
    public float acceleration { get; set; } = 8f;
    public float angularSpeed { get; set; } = 120f;
    public float stoppingDistance { get; set; }
    public bool autoBraking { get; set; } = true;
    public bool autoRepath { get; set; } = true;
    public bool autoTraverseOffMeshLink { get; set; } = true;
    public bool updatePosition { get; set; } = true;
    public bool updateRotation { get; set; } = true;
    public bool updateUpAxis { get; set; } = true;
    public float radius { get; set; } = 0.5f;
    public float height { get; set; } = 2f;
    public float baseOffset { get; set; }
    public int agentTypeID { get; set; }
    public int areaMask { get; set; } = NavMesh.AllAreas;
    public int avoidancePriority { get; set; } = 50;
    public ObstacleAvoidanceType obstacleAvoidanceType { get; set; } = ObstacleAvoidanceType.HighQualityObstacleAvoidance;
    public bool isStopped { get; set; }

    public bool pathPending => _pathPending;
    public bool hasPath => _path.status != NavMeshPathStatus.PathInvalid && _path.cornerCount > 0 && !_pathPending;
    public NavMeshPathStatus pathStatus => _path.status;
    public bool isOnNavMesh => _onMesh || _onLink;
    public bool isOnOffMeshLink => _onLink;
    public bool isPathStale { get; private set; }
    public Vector3 velocity { get => _velocity; set => _velocity = value; }
    public Vector3 desiredVelocity { get; private set; }
    public Vector3 nextPosition { get => _nextPosition; set => Warp(value); }
    public NavMeshPath path => _path;

    public OffMeshLinkData currentOffMeshLinkData => _onLink ? new OffMeshLinkData(true, _linkStart, _linkEnd, _linkOwner) : OffMeshLinkData.None;

    /// <summary>The next link on the path, if any.</summary>
    public OffMeshLinkData nextOffMeshLinkData
    {
        get
        {
            for (int i = _corner; i + 1 < _path.cornerCount; i++)
                if (_path.LinkAt(i) >= 0) return new OffMeshLinkData(true, _path._corners[i], _path._corners[i + 1], LinkOwnerOf(_path.LinkAt(i)));
            return OffMeshLinkData.None;
        }
    }

    public Vector3 destination
    {
        get => _hasDestination ? _destination : transform.position;
        set => SetDestination(value);
    }

    public Vector3 steeringTarget => _corner < _path.cornerCount ? _path._corners[_corner] : transform.position;

    /// <summary>
    /// Distance left along the path; while the path is pending, or without one, Infinity as the engine reports
    /// it (0 once the agent has arrived).
    /// </summary>
    public float remainingDistance
    {
        get
        {
            if (_pathPending) return float.PositiveInfinity;
            if (_path.cornerCount == 0) return _hasDestination ? float.PositiveInfinity : 0f;
            var p = _onLink ? _linkEnd : _nextPosition;
            float d = 0f;
            for (int i = Math.Max(_corner, 1); i < _path.cornerCount; i++)
            {
                d += Vector3.Distance(p, _path._corners[i]);
                p = _path._corners[i];
            }
            return d;
        }
    }

    /// <summary>Asks for a path to target; false when the agent is not on the surface.</summary>
    public bool SetDestination(Vector3 target)
    {
        if (!isOnNavMesh)
        {
            Debug.LogError("\"SetDestination\" can only be called on an active agent that has been placed on a NavMesh.");
            return false;
        }
        _destination = target;
        _hasDestination = true;
        _pathPending = true;
        return true;
    }

    /// <summary>Takes a path computed elsewhere.</summary>
    public bool SetPath(NavMeshPath newPath)
    {
        ArgumentNullException.ThrowIfNull(newPath);
        CopyPath(newPath);
        _pathPending = false;
        _hasDestination = newPath.cornerCount > 0;
        if (_hasDestination) _destination = newPath._corners[newPath.cornerCount - 1];
        return _hasDestination;
    }

    public bool CalculatePath(Vector3 targetPosition, NavMeshPath p) =>
        isOnNavMesh && NavMesh.CalculatePath(_nextPosition, targetPosition, areaMask, p);

    public void ResetPath()
    {
        _path.ClearCorners();
        _hasDestination = false;
        _pathPending = false;
        _corner = 0;
    }

    public void Stop() => isStopped = true;
    public void Resume() => isStopped = false;

    /// <summary>Moves the agent to a point on the surface at once; false (and not moved) when none is near.</summary>
    public bool Warp(Vector3 newPosition)
    {
        if (!NavMesh.SamplePosition(newPosition, out var hit, MathF.Max(radius, height) + 1f, areaMask))
        {
            Debug.LogWarning($"Failed to create agent because it is not close enough to the NavMesh: '{name}' at {newPosition}.");
            return false;
        }
        _onLink = false;
        _onMesh = true;
        _nextPosition = hit.position;
        _velocity = Vector3.zero;
        if (updatePosition) transform.position = hit.position + new Vector3(0f, baseOffset, 0f);
        ResetPath();
        return true;
    }

    /// <summary>Moves by an offset over the surface (stops at walls).</summary>
    public void Move(Vector3 offset)
    {
        if (!_onMesh) return;
        _nextPosition = Constrain(_nextPosition, _nextPosition + offset);
        if (updatePosition) transform.position = _nextPosition + new Vector3(0f, baseOffset, 0f);
    }

    /// <summary>Ends the current link: the agent stands at its far end and goes on with its path.</summary>
    public void CompleteOffMeshLink()
    {
        if (!_onLink) return;
        _onLink = false;
        _onMesh = true;
        _nextPosition = _linkEnd;
        if (updatePosition) transform.position = _linkEnd + new Vector3(0f, baseOffset, 0f);
        _corner = Math.Min(_corner + 1, Math.Max(_path.cornerCount - 1, 0));
    }

    protected override void OnEnable()
    {
        Active.Add(this);
        Place();
    }

    protected override void OnDisable()
    {
        Active.Remove(this);
        _onMesh = false;
        _onLink = false;
    }

    void Place()
    {
        var p = transform.position - new Vector3(0f, baseOffset, 0f);
        if (NavMesh.SamplePosition(p, out var hit, MathF.Max(radius, height) + 1f, areaMask))
        {
            _onMesh = true;
            _nextPosition = hit.position;
        }
        else
        {
            _onMesh = false;
            _nextPosition = p;
        }
    }

    static Object? LinkOwnerOf(int linkNode)
    {
        var g = NavMesh.World.Graph;
        int li = linkNode - g.PolyCount;
        if (li < 0 || li >= g.LinkOwner.Length) return null;
        return NavMesh.World.LinkInfo(g.LinkOwner[li]).owner;
    }

    void CopyPath(NavMeshPath from)
    {
        if (_path._corners.Length < from.cornerCount)
        {
            _path._corners = new Vector3[from._corners.Length];
            _path._flags = new int[from._flags.Length];
        }
        Array.Copy(from._corners, _path._corners, from.cornerCount);
        Array.Copy(from._flags, _path._flags, from.cornerCount);
        _path._count = from.cornerCount;
        _path.status = from.status;
        _corner = Math.Min(1, from.cornerCount - 1);
        _worldVersion = NavMesh.version;
    }

    void Plan()
    {
        _pathPending = false;
        var tmp = s_planScratch;
        if (!NavMesh.CalculatePath(_nextPosition, _destination, areaMask, tmp))
        {
            _path.ClearCorners();
            isPathStale = false;
            return;
        }
        CopyPath(tmp);
        isPathStale = false;
    }

    static readonly NavMeshPath s_planScratch = new();

    protected override void Update()
    {
        float dt = Time.deltaTime;
        if (!_onMesh && !_onLink)
        {
            Place();
            if (!_onMesh) return;
        }
        if (_onLink) { StepLink(dt); return; }

        // the agent's object may have been moved by someone else
        if (updatePosition)
        {
            var tp = transform.position - new Vector3(0f, baseOffset, 0f);
            if ((tp - _nextPosition).sqrMagnitude > 1e-6f) _nextPosition = Constrain(_nextPosition, tp);
        }
        if (_hasDestination && !_pathPending && autoRepath && _worldVersion != NavMesh.version && _path.status != NavMeshPathStatus.PathInvalid)
        {
            isPathStale = true;
            _pathPending = true;
        }
        // a wide turn (low acceleration) or a push can carry the agent off its path, behind a corner: from there
        // the next corner may lie behind a wall, so the way on is planned again from here
        if (_offPath && _hasDestination && !_pathPending && autoRepath && _path.status != NavMeshPathStatus.PathInvalid) Plan();
        _offPath = false;
        if (_pathPending) Plan();

        var desired = Vector3.zero;
        if (hasPath && !isStopped)
        {
            // advance past corners already reached
            while (_corner < _path.cornerCount - 1 && Flat(_path._corners[_corner] - _nextPosition).sqrMagnitude < 0.01f)
            {
                if (_path.LinkAt(_corner) >= 0) { EnterLink(_corner); return; }
                _corner++;
            }
            var target = _path._corners[_corner];
            var to = Flat(target - _nextPosition);
            float dist = to.magnitude;
            float remaining = remainingDistance;
            bool last = _corner == _path.cornerCount - 1;
            if (last && remaining <= MathF.Max(stoppingDistance, 1e-3f))
            {
                desired = Vector3.zero;
            }
            else if (dist > 1e-6f)
            {
                float s = speed;
                if (autoBraking && (last || NextIsLink()))
                {
                    float brakeDist = last ? remaining - stoppingDistance : dist;
                    s = MathF.Min(s, MathF.Sqrt(2f * acceleration * MathF.Max(brakeDist, 0f)) + 0.05f);
                }
                desired = to / dist * s;
            }
        }
        desired += Separation() * speed;
        desiredVelocity = desired;
        _velocity = Vector3.MoveTowards(_velocity, desired, acceleration * dt);
        var step = _velocity * dt;
        if (hasPath && _corner < _path.cornerCount)
        {
            // do not overshoot the corner being steered to
            var to = Flat(_path._corners[_corner] - _nextPosition);
            if (step.sqrMagnitude > to.sqrMagnitude && desiredVelocity.sqrMagnitude > 0f) step = to;
        }
        if (step.sqrMagnitude > 0f) _nextPosition = Constrain(_nextPosition, _nextPosition + step, out _offPath);
        if (updatePosition) transform.position = _nextPosition + new Vector3(0f, baseOffset, 0f);
        if (updateRotation && Flat(_velocity).sqrMagnitude > 1e-4f)
        {
            var look = Quaternion.LookRotation(Flat(_velocity).normalized);
            transform.rotation = Quaternion.RotateTowards(transform.rotation, look, angularSpeed * dt);
        }
        if (hasPath && _corner == _path.cornerCount - 1 && remainingDistance <= MathF.Max(stoppingDistance, 1e-3f) && _path.status == NavMeshPathStatus.PathComplete)
            _velocity = Vector3.MoveTowards(_velocity, Vector3.zero, acceleration * dt);
    }

    bool NextIsLink() => _path.LinkAt(_corner) >= 0;

    void EnterLink(int corner)
    {
        _onLink = true;
        _onMesh = false;
        _linkStart = _path._corners[corner];
        _linkEnd = _path._corners[Math.Min(corner + 1, _path.cornerCount - 1)];
        _linkOwner = LinkOwnerOf(_path.LinkAt(corner));
        _corner = corner + 1;
        _velocity = Vector3.zero;
    }

    void StepLink(float dt)
    {
        if (!autoTraverseOffMeshLink) return;
        var to = _linkEnd - _nextPosition;
        float d = to.magnitude, step = speed * dt;
        if (d <= step || d < 1e-4f)
        {
            _nextPosition = _linkEnd;
            _onLink = false;
            _onMesh = true;
        }
        else _nextPosition += to / d * step;
        if (updatePosition) transform.position = _nextPosition + new Vector3(0f, baseOffset, 0f);
        if (updateRotation && Flat(to).sqrMagnitude > 1e-6f)
            transform.rotation = Quaternion.RotateTowards(transform.rotation, Quaternion.LookRotation(Flat(to).normalized), angularSpeed * dt);
    }

    /// <summary>A push away from agents and obstacles that overlap this one (unit-less, at most about 1).</summary>
    Vector3 Separation()
    {
        if (obstacleAvoidanceType == ObstacleAvoidanceType.NoObstacleAvoidance) return Vector3.zero;
        var push = Vector3.zero;
        foreach (var other in Active)
        {
            if (ReferenceEquals(other, this) || other.obstacleAvoidanceType == ObstacleAvoidanceType.NoObstacleAvoidance) continue;
            // the more important agent (lower priority number) is pushed less
            float weight = other.avoidancePriority < avoidancePriority ? 1f : other.avoidancePriority == avoidancePriority ? 0.5f : 0.25f;
            push += Repel(other._nextPosition, other.radius) * weight;
        }
        foreach (var o in NavMeshObstacle.Active)
        {
            var (c, r) = o.Footprint();
            push += Repel(c, r);
        }
        float m = push.magnitude;
        return m > 1f ? push / m : push;
    }

    Vector3 Repel(Vector3 centre, float r)
    {
        var away = Flat(_nextPosition - centre);
        float d = away.magnitude, reach = radius + r;
        if (d >= reach || d < 1e-5f) return Vector3.zero;
        return away / d * ((reach - d) / reach);
    }

    static Vector3 Flat(Vector3 v) => new(v.x, 0f, v.z);

    /// <summary>A move from a to b kept on the surface: stops at walls, height from the polygon under it.</summary>
    Vector3 Constrain(Vector3 a, Vector3 b) => Constrain(a, b, out _);

    Vector3 Constrain(Vector3 a, Vector3 b, out bool blocked)
    {
        blocked = NavMesh.Raycast(a, b, out var hit, areaMask);
        var p = hit.position;
        if (!NavMesh.IsFinite(p)) return a;
        // stuck on a corner of the outline: take the surface point nearest to where the step was going
        if (blocked && (p - a).sqrMagnitude < 1e-8f && NavMesh.SamplePosition(b, out var near, (b - a).magnitude + 0.01f, areaMask))
            return near.position;
        return p;
    }

    static NavMeshAgent() => FrameHooks.EngineReset += Active.Clear;
}
