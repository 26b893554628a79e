/*
 * Keeps the registered colliders and rigid bodies in two static lists, answers ray and sphere
 * queries from the first and steps the second. The single-hit raycasts all end in Closest, while
 * RaycastAll and RaycastNonAlloc gather through All into the shared Scratch list and then order by
 * distance. In a ray query a collider passes the layer and trigger filter, a Refresh, the box test
 * and last the shape test. Each registered object stores its own list slot in _physicsIndex, which
 * Register and Unregister must keep true.
 */
namespace Engine;

/// <summary>
/// Physics queries over the enabled colliders of active objects, and the step that moves rigid bodies.
/// Raycasts test a collider's world box before its shape and allocate nothing (apart from the array that
/// <see cref="RaycastAll(Ray, float, int, QueryTriggerInteraction)"/> returns).
/// </summary>
public static class Physics
{
    public const int IgnoreRaycastLayer = 1 << 2;
    /// <summary>
    /// Every bit is set but bit 2, so objects on layer 2 are passed over unless the caller gives
    /// another mask.
    /// </summary>
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;
    public const int AllLayers = ~0;

    static readonly List<Collider> Colliders = new();
    static readonly List<Rigidbody> Bodies = new();
    /// <summary>
    /// Working list shared by RaycastAll and RaycastNonAlloc; each clears it before and after use,
    /// so one call must finish before another starts.
    /// </summary>
    static readonly List<RaycastHit> Scratch = new();

    public static Vector3 gravity { get; set; } = new(0f, -9.81f, 0f);
    /// <summary>Whether the frame loop steps physics after every fixed update.</summary>
    public static bool autoSimulation { get; set; } = true;
    public static bool autoSyncTransforms { get; set; }
    /// <summary>Whether queries hit trigger colliders unless told otherwise.</summary>
    public static bool queriesHitTriggers { get; set; } = true;
    public static bool queriesHitBackfaces { get; set; }

    internal static int ColliderCount => Colliders.Count;

    // --- raycasts --------------------------------------------------------------------------------------------

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Closest(origin, direction, maxDistance, layerMask, queryTriggerInteraction, out _);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Closest(origin, direction, maxDistance, layerMask, queryTriggerInteraction, out hitInfo);

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Closest(ray.origin, ray.direction, maxDistance, layerMask, queryTriggerInteraction, out _);

    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Closest(ray.origin, ray.direction, maxDistance, layerMask, queryTriggerInteraction, out hitInfo);

    /// <summary>Every hit along the ray, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        RaycastAll(ray.origin, ray.direction, maxDistance, layerMask, queryTriggerInteraction);

    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        Scratch.Clear();
        All(origin, direction, maxDistance, layerMask, queryTriggerInteraction, Scratch);
        var result = Scratch.ToArray();
        Scratch.Clear();
        // Array.Sort is not stable, so hits at equal distance come back in no set order.
        Array.Sort(result, static (a, b) => a.distance.CompareTo(b.distance));
        return result;
    }

    /// <summary>Fills <paramref name="results"/> with the nearest hits (as many as fit), nearest first; returns how many.</summary>
    public static int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        Scratch.Clear();
        All(ray.origin, ray.direction, maxDistance, layerMask, queryTriggerInteraction, Scratch);
        // Sorting comes before trimming so that the nearest hits are kept: distances 5, 1, 3 with
        // room for two give 1 and 3. Slots past the returned count keep their old contents.
        Scratch.Sort(static (a, b) => a.distance.CompareTo(b.distance));
        int n = Math.Min(results.Length, Scratch.Count);
        for (int i = 0; i < n; i++) results[i] = Scratch[i];
        Scratch.Clear();
        return n;
    }

    static bool Accepts(Collider c, int layerMask, QueryTriggerInteraction q)
    {
        if ((layerMask & (1 << c.gameObject.layer)) == 0) return false;
        if (c.isTrigger)
        {
            // UseGlobal defers to queriesHitTriggers; otherwise Collide lets the trigger through
            // and Ignore drops it, whatever the global setting.
            bool hitTriggers = q == QueryTriggerInteraction.UseGlobal ? queriesHitTriggers : q == QueryTriggerInteraction.Collide;
            if (!hitTriggers) return false;
        }
        return true;
    }

    static bool Closest(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction q, out RaycastHit best)
    {
        best = default;
        float len = direction.magnitude;
        // A direction this short gives no usable heading. The negated comparison also turns away a
        // NaN distance, which a test for maxDistance <= 0f would let through.
        if (len < 1e-12f || !(maxDistance > 0f)) return false;
        // With a unit direction, hit distances come out in world units whatever length the caller
        // passed.
        var dir = direction / len;
        bool found = false;
        // Shrinks to the distance of each accepted hit, so a later collider must be hit within it
        // to replace the best. With hits at 8, then 5, then 7, the limit goes from infinity to 8
        // to 5 and the third is refused.
        float limit = maxDistance;
        for (int i = 0; i < Colliders.Count; i++)
        {
            var c = Colliders[i];
            if (!Accepts(c, layerMask, q)) continue;
            c.Refresh();
            if (!Bounds.RaySlab(origin, dir, c._worldBounds.min, c._worldBounds.max, limit, out _)) continue;
            var hit = new RaycastHit();
            if (!c.RaycastShapeInternal(origin, dir, limit, ref hit)) continue;
            hit._collider = c;
            best = hit;
            limit = hit.distance;
            found = true;
        }
        return found;
    }

    /// <summary>
    /// Unlike Closest, this keeps maxDistance fixed for the whole loop, since farther hits count
    /// too. Hits are added in slot order, so the callers sort them.
    /// </summary>
    static void All(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction q, List<RaycastHit> into)
    {
        float len = direction.magnitude;
        if (len < 1e-12f || !(maxDistance > 0f)) return;
        var dir = direction / len;
        for (int i = 0; i < Colliders.Count; i++)
        {
            var c = Colliders[i];
            if (!Accepts(c, layerMask, q)) continue;
            c.Refresh();
            if (!Bounds.RaySlab(origin, dir, c._worldBounds.min, c._worldBounds.max, maxDistance, out _)) continue;
            var hit = new RaycastHit();
            if (!c.RaycastShapeInternal(origin, dir, maxDistance, ref hit)) continue;
            hit._collider = c;
            into.Add(hit);
        }
    }

    // --- overlap ---------------------------------------------------------------------------------------------

    /// <summary>Colliders whose world box meets the sphere (a box test, not the exact shape).</summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var result = new List<Collider>();
        float r2 = radius * radius;
        foreach (var c in Colliders)
        {
            if (!Accepts(c, layerMask, queryTriggerInteraction)) continue;
            c.Refresh();
            if (c._worldBounds.SqrDistance(position) <= r2) result.Add(c);
        }
        return result.ToArray();
    }

    /// <summary>
    /// Leaves out layer 2 by default, whereas OverlapSphere takes all layers.
    /// </summary>
    public static bool CheckSphere(Vector3 position, float radius, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        OverlapSphere(position, radius, layerMask, queryTriggerInteraction).Length > 0;

    // --- simulation ------------------------------------------------------------------------------------------

    /// <summary>Advances the bodies by <paramref name="step"/> seconds. Only while <see cref="autoSimulation"/> is off.</summary>
    public static void Simulate(float step)
    {
        // Stepping by hand as well as from the frame loop would advance the bodies twice, so the
        // call is refused with a logged error and nothing moves.
        if (autoSimulation)
        {
            Debug.LogError("Physics.Simulate(...) was called but auto simulation is active. You should disable auto simulation first before calling this function therefore.");
            return;
        }
        Step(step);
    }

    public static void SyncTransforms() { }

    internal static void Step(float step)
    {
        // Zero, negative and NaN steps do nothing, and forces gathered so far stay queued for the
        // next real step.
        if (!(step > 0f)) return;
        var g = gravity;
        for (int i = 0; i < Bodies.Count; i++) Bodies[i].Integrate(step, g);
    }

    // --- registry --------------------------------------------------------------------------------------------

    internal static void Register(Collider c)
    {
        // An index of -1 means unregistered, so a repeated call still leaves one entry.
        if (c._physicsIndex >= 0) return;
        c._physicsIndex = Colliders.Count;
        Colliders.Add(c);
    }

    /// <summary>
    /// Removes in constant time by moving the last collider into the freed slot: with A, B, C in
    /// slots 0, 1, 2, removing A puts C in slot 0 and drops slot 2. The moved collider's index must
    /// be rewritten, or its own removal would later take out the wrong entry. List order is
    /// therefore not registration order.
    /// </summary>
    internal static void Unregister(Collider c)
    {
        int i = c._physicsIndex;
        if (i < 0) return;
        int last = Colliders.Count - 1;
        if (i != last)
        {
            Colliders[i] = Colliders[last];
            Colliders[i]._physicsIndex = i;
        }
        Colliders.RemoveAt(last);
        c._physicsIndex = -1;
    }

    internal static void Register(Rigidbody b)
    {
        if (b._physicsIndex >= 0) return;
        b._physicsIndex = Bodies.Count;
        Bodies.Add(b);
    }

    /// <summary>
    /// Swaps with the last slot as for colliders, so a removal can change the order in which bodies
    /// are stepped.
    /// </summary>
    internal static void Unregister(Rigidbody b)
    {
        int i = b._physicsIndex;
        if (i < 0) return;
        int last = Bodies.Count - 1;
        if (i != last)
        {
            Bodies[i] = Bodies[last];
            Bodies[i]._physicsIndex = i;
        }
        Bodies.RemoveAt(last);
        b._physicsIndex = -1;
    }

    internal static void Reset()
    {
        // Indices go back to -1 while the lists can still be walked. An object left with an old
        // index would be skipped by Register and would make Unregister use a stale slot.
        foreach (var c in Colliders) c._physicsIndex = -1;
        foreach (var b in Bodies) b._physicsIndex = -1;
        Colliders.Clear();
        Bodies.Clear();
        gravity = new(0f, -9.81f, 0f);
        autoSimulation = true;
        queriesHitTriggers = true;
        queriesHitBackfaces = false;
    }
}
