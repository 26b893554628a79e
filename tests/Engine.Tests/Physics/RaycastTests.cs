/*
 * Casts rays at colliders placed at known positions and compares the hits with distances and
 * normals worked out by hand. Shape builds the objects, mostly in a row along +z from the origin,
 * so the collider that is hit shows which ones a query skipped. Moves, disabling and destruction
 * are followed at once by a new cast, with no frame between, so queries must see the current
 * scene. The last test steps rigid bodies, first by explicit Simulate calls and then through the
 * frame loop.
 */
using Engine.Tests.Core;

namespace Engine.Tests.Physics;

public class RaycastTests : EngineTestBase
{
    /// <summary>
    /// Loose enough for the expected normals below, which are rounded to four decimals.
    /// </summary>
    const float Eps = 1e-3f;

    /// <summary>
    /// The kind names the object and picks its collider; an unknown kind gives an object without
    /// one.
    /// </summary>
    static GameObject Shape(string kind, Vector3 position, Quaternion rotation, Vector3 scale, int layer = 0)
    {
        var go = new GameObject(kind) { layer = layer };
        go.transform.SetPositionAndRotation(position, rotation);
        go.transform.localScale = scale;
        switch (kind)
        {
            case "box": go.AddComponent<BoxCollider>(); break;
            case "sphere": go.AddComponent<SphereCollider>(); break;
            case "capsule": go.AddComponent<CapsuleCollider>(); break;
            case "mesh": go.AddComponent<MeshCollider>().sharedMesh = PrimitiveMeshes.Get(PrimitiveType.Cube); break;
            case "plane": go.AddComponent<MeshCollider>().sharedMesh = PrimitiveMeshes.Get(PrimitiveType.Plane); break;
        }
        return go;
    }

    /// <summary>
    /// Unscaled, the box has half size 0.5, the sphere radius 0.5, and the capsule radius 0.5 and
    /// half height 1. A sphere takes its largest scale: 0.5 * 3 = 1.5, so 5 - 1.5 = 3.5. The sphere
    /// of radius 1 is met 0.5 below its centre, sqrt(1 - 0.25) = 0.866 in front of it. The raised
    /// capsule's lower cap is centred at y = 0.8 - 0.5 = 0.3, so the ray meets it sqrt(0.25 - 0.09)
    /// = 0.4 before the axis, at 4.6, with normal (0, -0.3, -0.4) / 0.5.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, Vector3, Vector3, float, Vector3> Cases => new()
    {
        // kind, position, euler, scale, ray origin (ray goes along +z unless the origin is above), distance, normal
        { "box", new(0, 0, 5), Vector3.zero, Vector3.one, Vector3.zero, 4.5f, Vector3.back },
        { "box", new(0, 0, 5), Vector3.zero, new(1, 1, 4), Vector3.zero, 3f, Vector3.back },
        { "box", new(0, 0, 5), new(0, 30, 0), Vector3.one, Vector3.zero, 5f - 0.5f / MathF.Cos(MathF.PI / 6f), new(-0.5f, 0, -0.8660f) },
        { "sphere", new(0, 0, 5), Vector3.zero, new(1, 3, 1), Vector3.zero, 3.5f, Vector3.back },
        { "sphere", new(0, 0.5f, 5), Vector3.zero, new(2, 2, 2), Vector3.zero, 5f - MathF.Sqrt(0.75f), new(0, -0.5f, -0.8660f) },
        { "capsule", new(0, 0, 5), new(90, 0, 0), Vector3.one, Vector3.zero, 4f, Vector3.back },   // lying along z: a cap first
        { "capsule", new(0, 0, 5), Vector3.zero, Vector3.one, Vector3.zero, 4.5f, Vector3.back },           // upright: the side
        { "capsule", new(0, 0.8f, 5), Vector3.zero, Vector3.one, Vector3.zero, 4.6f, new(0, -0.6f, -0.8f) }, // the lower cap
        { "mesh", new(0, 0, 5), Vector3.zero, new(2, 2, 2), Vector3.zero, 4f, Vector3.back },
        { "plane", new(0, 0, 0), Vector3.zero, Vector3.one, new(1, 10, 1), 10f, Vector3.up },
    };

    [Theory, MemberData(nameof(Cases))]
    public void EachColliderKindIsHitWhereItsWorldShapeIs(string kind, Vector3 pos, Vector3 euler, Vector3 scale, Vector3 origin,
        float distance, Vector3 normal)
    {
        var go = Shape(kind, pos, Quaternion.Euler(euler), scale);
        // Only the plane row starts above y = 5; its ray points down because the plane faces up.
        var dir = origin.y > 5f ? Vector3.down : Vector3.forward;
        Assert.True(Engine.Physics.Raycast(origin, dir, out var hit, 100f));
        Assert.True(MathF.Abs(hit.distance - distance) < Eps, $"{kind}: distance {hit.distance}");
        Assert.True((hit.normal - normal.normalized).magnitude < Eps, $"{kind}: normal {hit.normal}");
        Assert.True((hit.point - (origin + dir * distance)).magnitude < Eps);
        Assert.Same(go.GetComponent<Collider>(), hit.collider);
        Assert.Same(go.transform, hit.transform);

        // The same ray, ended 0.01 before the surface, must miss, which shows that the maximum
        // distance is kept.
        Assert.False(Engine.Physics.Raycast(origin, dir, distance - 0.01f));  // stops short
        Assert.False(Engine.Physics.Raycast(origin, -dir, 100f));            // behind the origin
        Assert.False(Engine.Physics.Raycast(origin + new Vector3(50, 0, 0), dir, 100f)); // beside
    }

    [Fact]
    public void MasksTriggersAndDisabledColliders()
    {
        // The index in the table is the layer number: Terrain is 8, NPC is 9 and Ignore Raycast is
        // 2.
        LayerMask.SetLayerNames(["Default", "", "Ignore Raycast", "", "", "", "", "", "Terrain", "NPC"]);
        // Boxes at 2 and 10 with a sphere at 5 between them: the nearest one a query accepts is
        // the hit, so each filter below shows in which object comes back.
        var terrain = Shape("box", new(0, 0, 10), Quaternion.identity, Vector3.one, LayerMask.NameToLayer("Terrain"));
        var npc = Shape("sphere", new(0, 0, 5), Quaternion.identity, Vector3.one, LayerMask.NameToLayer("NPC"));
        var ignored = Shape("box", new(0, 0, 2), Quaternion.identity, Vector3.one, 2);

        // An unknown name adds no bit, so the mask is 256 + 512.
        Assert.Equal(1 << 8 | 1 << 9, LayerMask.GetMask("Terrain", "NPC", "NoSuchLayer"));
        Assert.Equal("NPC", LayerMask.LayerToName(9));
        Assert.Equal(-1, LayerMask.NameToLayer("Water")); // the table from settings replaced the built-in names

        Assert.True(Engine.Physics.Raycast(Vector3.zero, Vector3.forward, out var hit));
        Assert.Same(npc.transform, hit.transform); // the ignore-raycast layer is not in the default mask
        Assert.True(Engine.Physics.Raycast(new Ray(Vector3.zero, Vector3.forward), out hit, 100f, LayerMask.GetMask("Terrain")));
        Assert.Same(terrain.transform, hit.transform);
        // AllLayers includes layer 2, so the nearest box is hit after all.
        Assert.True(Engine.Physics.Raycast(Vector3.zero, Vector3.forward, out hit, 100f, Engine.Physics.AllLayers));
        Assert.Same(ignored.transform, hit.transform);

        npc.GetComponent<Collider>()!.isTrigger = true;
        // Triggers are hit under the global setting; only the explicit Ignore lets the ray pass to
        // the terrain.
        Assert.Same(npc.transform, Cast());
        Assert.Same(terrain.transform, Cast(QueryTriggerInteraction.Ignore));
        npc.GetComponent<Collider>()!.enabled = false;
        Assert.Same(terrain.transform, Cast());
        // A disabled collider has no place in the world and reports default bounds.
        Assert.Equal(default, npc.GetComponent<Collider>()!.bounds);
        npc.GetComponent<Collider>()!.enabled = true;
        npc.SetActive(false);
        Assert.Same(terrain.transform, Cast());
        // Made active again first, so that the destruction alone explains the next miss.
        npc.SetActive(true);
        Object.DestroyImmediate(npc);
        Assert.Same(terrain.transform, Cast());

        // Gives null when nothing is hit, which fails the Assert.Same calls above.
        static Transform? Cast(QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal) =>
            Engine.Physics.Raycast(Vector3.zero, Vector3.forward, out var h, 100f, Engine.Physics.DefaultRaycastLayers, q) ? h.transform : null;
    }

    [Fact]
    public void RaycastAllIsSortedAndTheCacheFollowsMovement()
    {
        var far = Shape("box", new(0, 0, 9), Quaternion.identity, Vector3.one);
        Shape("sphere", new(0, 0, 3), Quaternion.identity, Vector3.one);
        Shape("mesh", new(0, 0, 6), Quaternion.identity, Vector3.one);
        var hits = Engine.Physics.RaycastAll(new Ray(Vector3.zero, Vector3.forward), 100f);
        // The farthest shape was created first, so this order comes from sorting by distance, not
        // from creation. Each front face lies 0.5 before its centre.
        Assert.Equal(new[] { 2.5f, 5.5f, 8.5f }, hits.Select(h => MathF.Round(h.distance, 3)));

        // Moved from last to first with no frame in between; the very next query must find it at
        // 1.5 - 0.5 = 1.
        far.transform.position = new Vector3(0, 0, 1.5f);
        Assert.True(Engine.Physics.Raycast(Vector3.zero, Vector3.forward, out var hit));
        Assert.Same(far.transform, hit.transform);
        Assert.Equal(1f, hit.distance, 3);

        var results = new RaycastHit[2];
        // Three shapes lie on the ray but the array holds two: the return value is the number
        // written, and the nearest hit is among them, in first place.
        Assert.Equal(2, Engine.Physics.RaycastNonAlloc(new Ray(Vector3.zero, Vector3.forward), results));
        Assert.Same(far.transform, results[0].transform);
    }

    [Fact]
    public void MeshRaysHitFrontFacesOnlyAndStartingInsideMissesTheShape()
    {
        Shape("plane", Vector3.zero, Quaternion.identity, Vector3.one);
        Assert.True(Engine.Physics.Raycast(new Vector3(0, 1, 0), Vector3.down, out var hit));
        Assert.Equal(Vector3.up, hit.normal);
        // The ray meets the middle of the plane, hence the middle of its texture.
        Assert.Equal(new Vector2(0.5f, 0.5f), hit.textureCoord);
        // From below, the ray meets the back of the plane's triangles, which does not count as a
        // hit.
        Assert.False(Engine.Physics.Raycast(new Vector3(0, -1, 0), Vector3.up));

        Shape("sphere", new(0, 5, 0), Quaternion.identity, Vector3.one);
        // The ray starts at the sphere's centre; its surface, seen from inside, gives no hit.
        Assert.False(Engine.Physics.Raycast(new Vector3(0, 5, 0), Vector3.forward, 10f));
        // A zero direction is answered with no hit.
        Assert.False(Engine.Physics.Raycast(Vector3.zero, Vector3.zero, 10f));
    }

    [Fact]
    public void SimulationMovesBodiesWhenAskedFor()
    {
        var go = Shape("sphere", new(0, 10, 0), Quaternion.identity, Vector3.one);
        var body = go.AddComponent<Rigidbody>();
        Engine.Physics.autoSimulation = false;
        // With autoSimulation off, frames alone leave the body where it is.
        RunFrames(3);
        Assert.Equal(10f, go.transform.position.y);
        Engine.Physics.Simulate(0.5f);
        // One step of 0.5 s: v = -4.905, then y = 10 - 4.905 * 0.5 = 7.5475. The closed formula g
        // * t * t / 2 would move it half as far, so the order of the two updates matters.
        Assert.Equal(10f - 9.81f * 0.25f, go.transform.position.y, 4); // v = g dt, then x += v dt
        Assert.Equal(-9.81f * 0.5f, body.velocity.y, 4);

        // A kinematic body ignores gravity and its velocity, so the height stays.
        body.isKinematic = true;
        Engine.Physics.Simulate(0.5f);
        Assert.Equal(10f - 9.81f * 0.25f, go.transform.position.y, 4);

        body.isKinematic = false;
        body.useGravity = false;
        // Replaces the fall speed left from the first step, so the body now moves along x only.
        body.velocity = new Vector3(1, 0, 0);
        Engine.Physics.autoSimulation = true;
        Engine.Physics.Simulate(1f); // refused while the loop steps physics itself
        Assert.Contains(Errors, e => e.Contains("auto simulation is active"));
        RunFrames(3); // 0.1 s of frames: five fixed steps
        // At 1 unit/s the 0.1 s of frames give 0.1; had the refused Simulate(1f) run, x would be
        // 1.1.
        Assert.Equal(0.1f, go.transform.position.x, 3);
    }
}
