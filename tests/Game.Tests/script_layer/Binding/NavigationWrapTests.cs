/*
 * Scripts query a navigation mesh and drive links, agents, instances and rebuilds on it. Water
 * builds the mesh from a single box before a state is bound, and the scripts reach it through
 * SceneProxy, UtilProxy or components passed as globals. Rebuilds finish later and report to a Lua
 * function, so those tests run frames or complete the operation themselves before they check the
 * outcome.
 */
using CoreFoundation.Helpers;
using Engine;
using Engine.AI;
using GameWorld.Luas.Proxies;
using LuaBridge;

namespace Game.Tests.script_layer.Binding;

public class NavigationWrapTests : BinderTest
{
    static NavMeshSurface Water()
    {
        var sea = new GameObject("sea");
        // The box is one unit high, so half a unit down puts its top at y = 0. With a size of 20
        // it spans -10 to 10 in x and z: the points at 5 lie on the mesh and those at 80 far
        // outside it.
        sea.transform.position = new Vector3(0, -0.5f, 0);
        sea.AddComponent<BoxCollider>().size = new Vector3(20, 1, 20);
        var s = sea.AddComponent<NavMeshSurface>();
        // The object has a collider and no rendered mesh, so the collider must be the source of
        // the geometry.
        s.useGeometry = NavMeshCollectGeometry.PhysicsColliders;
        s.BuildNavMesh();
        return s;
    }

    [Theory, MemberData(nameof(Interpreters.Both), MemberType = typeof(Interpreters))]
    public void ScriptsQueryPathsAndSamplesAndGetTheExactArgumentErrors(string rt)
    {
        Water();
        var s = Bound(rt);
        // pcall turns each wrong call into a false flag and a message, so the chunk carries on and
        // all results can be checked together.
        s.DoString("""
            way = SceneProxy.findPath(Vector3.New(-5, 0, -5), Vector3.New(5, 0, 5))
            n = #way
            lastX = way[n].x
            miss = SceneProxy.SamplePosition(Vector3.New(80, 0, 80), 2)
            none = SceneProxy.findPath(Vector3.New(80, 0, 80), Vector3.New(1, 0, 1))
            okA, errA = pcall(SceneProxy.PickTerrainPos)
            okB, errB = pcall(SceneProxy.PickTerrainPos, Vector3.New(0, 0, 0), 1, 2, 3)
            okC, errC = pcall(SceneProxy.Raycast, Vector3.New(0, 0, 0))
            y = SceneProxy.PickTerrainY(Vector3.New(0, 0, 0))
            mask = SceneProxy.moveableMask
            """);
        // On an open surface the path is a straight line, so it holds just its start and its end,
        // and the last x is the target's 5.
        Assert.Equal(2.0, s["n"]);
        Assert.Equal(5.0, (double)s["lastX"]!, 2);
        var miss = s.DoString<Vector3>("return miss");
        // A sample that finds nothing returns this marker vector and not nil, whereas findPath
        // without a path returns nil; callers have to test for each differently.
        Assert.Equal(new Vector3(-10000, -10000, -10000), miss);
        Assert.Null(s["none"]);
        Assert.Equal(false, s["okA"]);
        Assert.Contains("invalid arguments to method: GameWorld.Luas.Proxies.SceneProxy.PickTerrainPos", (string)s["errA"]!);
        Assert.Contains("invalid arguments to method: GameWorld.Luas.Proxies.SceneProxy.PickTerrainPos", (string)s["errB"]!);
        Assert.Contains("invalid arguments to method: GameWorld.Luas.Proxies.SceneProxy.Raycast", (string)s["errC"]!);
        Assert.Equal(100.0, s["y"]);
        Assert.Equal((double)SceneProxy.moveableMask, s["mask"]);
    }

    [Theory, MemberData(nameof(Interpreters.Both), MemberType = typeof(Interpreters))]
    public void ScriptsDriveLinksAgentsAndRebuilds(string rt)
    {
        var surface = Water();
        var gate = new GameObject("gate").AddComponent<NavMeshLink>();
        var boat = new GameObject("boat");
        var agent = boat.AddComponent<NavMeshAgent>();
        Loop.RunFrame();
        var s = Bound(rt);
        s["gate"] = gate;
        s["agent"] = agent;
        s["surface"] = surface;
        // done starts at 0 and changes only when the rebuild calls the function, which receives
        // the 7 passed as the last argument.
        s.DoString("""
            gate.jumpHeight = 1.5
            gate.delay_close = 0.25
            gate.forword_dir = Vector3.New(0, 0, 1)
            gate.startPoint = Vector3.New(1, 0, 0)
            gate.auto = true
            gate:addMesh()
            gate:playAni("open", true)
            onMesh = agent.isOnNavMesh
            agent.speed = 6
            sent = agent:SetDestination(Vector3.New(4, 0, 4))
            pending = agent.pathPending
            done = 0
            UtilProxy.UpdateNavMesh(surface, function(a) done = a end, 7)
            """);
        Assert.Equal(1.5f, gate.jumpHeight);
        Assert.Equal(0.25f, gate.delay_close);
        Assert.Equal(new Vector3(0, 0, 1), gate.forword_dir);
        Assert.True(gate.isAdded);
        Assert.Equal(true, s["onMesh"]);
        Assert.Equal(true, s["sent"]);
        // The script reads the flag straight after SetDestination, with no frame in between, so
        // the path is still being worked on.
        Assert.Equal(true, s["pending"]);
        Assert.Equal(6f, agent.speed);
        // The rebuild completes over later frames, so up to 50 rounds of a short sleep and a frame
        // are allowed. The loop stops once done is no longer 0; if it never changes, the assert
        // below fails instead of the test hanging.
        for (int i = 0; i < 50 && s["done"] is 0.0; i++) { Thread.Sleep(5); Loop.RunFrame(); }
        Assert.Equal(7.0, s["done"]);
        var raft = new GameObject("raft");
        // The object stays inactive until navMeshData is set, so the component is first enabled
        // with its data in place.
        raft.SetActive(false);
        var inst = raft.AddComponent<NavMeshPrefabInstance>();
        inst.navMeshData = surface.navMeshData;
        raft.SetActive(true);
        s["inst"] = inst;
        // After addMesh with followTransform set, the tracked list holds this one instance.
        // Scripts may read the list but not replace it, which the pcall records as false.
        s.DoString("""
            inst.followTransform = true
            inst:addMesh()
            tracked = #inst.trackedInstances
            okW, errW = pcall(function() inst.trackedInstances = {} end)
            """);
        Assert.True(inst.isAdded);
        Assert.Equal(1.0, s["tracked"]);
        Assert.Equal(false, s["okW"]);
        // The link is destroyed at once, without a frame, and the script's next read of it must
        // already fail as on nil.
        Engine.Object.DestroyImmediate(gate);
        Assert.Contains("attempt to index jumpHeight on a nil value", ErrorOf(s, "return gate.jumpHeight"));
    }

    [Theory, MemberData(nameof(Interpreters.Both), MemberType = typeof(Interpreters))]
    public void ARebuildDoesNotCallAFunctionLetGoBeforeItCompletes(string rt)
    {
        var surface = Water();
        var s = Bound(rt);
        s.DoString("called = false; function f() called = true end");
        var fn = s.GetFunction("f")!;
        var op = UtilProxy.UpdateNavMesh(surface, fn, null);
        // The order is the point here: the function is let go after the rebuild has started and
        // before it completes.
        fn.Dispose();
        op.Complete();
        Assert.True(op.isDone);
        Assert.Equal(false, s["called"]);
        // The rebuild still has to finish its own work, so the mesh can be sampled although the
        // function was not called.
        Assert.True(NavMesh.SamplePosition(new Vector3(0, 0, 0), out _, 1f, NavMesh.AllAreas));
    }
}
