/*
 * Runs agents, links, obstacles and surfaces frame by frame on small floors and checks where
 * things end up. Tests that need a mesh lay out floors and build a surface first, then create the
 * objects and advance time with RunFrames. The frame counts carry meaning: 30 frames are one
 * second, so speeds, delays and distances can be worked out from them.
 */
namespace Engine.AI.Tests;

public sealed class AgentAndComponentTests : NavFixture
{
    /// <summary>
    /// Acceleration 20 brings the default speed of 4 within 0.2 s, so tests of travel can ignore
    /// the start. The radius of 0.3 matches the one most surfaces here are built with.
    /// </summary>
    static NavMeshAgent Agent(Vector3 at, float speed = 4f)
    {
        var go = new GameObject("boat");
        go.transform.position = at;
        var a = go.AddComponent<NavMeshAgent>();
        a.speed = speed; a.acceleration = 20f; a.radius = 0.3f;
        return a;
    }

    [Fact]
    public void AnAgentPlansAtItsNextStepAndWalksTheCorridorToItsDestination()
    {
        // The two floors form an L, so the straight line from (1, 1) to (9, 9) leaves the mesh and
        // the path has to round the inner corner at (8, 2).
        Floor(0, 0, 10, 2);
        Floor(8, 2, 10, 10);
        Surface(radius: 0.3f).BuildNavMesh();
        var agent = Agent(new Vector3(1, 0, 1));
        agent.acceleration = 4f;   // full speed after a second
        agent.angularSpeed = 90f;
        RunFrames(1);
        Assert.True(agent.isOnNavMesh);
        // SetDestination only accepts the request; until the next frame plans the path it is
        // pending and the remaining distance is infinite.
        Assert.True(agent.SetDestination(new Vector3(9, 0, 9)));
        Assert.True(agent.pathPending);
        Assert.Equal(float.PositiveInfinity, agent.remainingDistance);
        RunFrames(1);
        Assert.False(agent.pathPending);
        float first = agent.remainingDistance;
        // The straight line would be about 11.3 long and the square route along the axes 16; a
        // path cut close to the corner lies between.
        Assert.InRange(first, 11f, 16f);
        // The frame that planned the path also moved the agent, so this makes 15 frames, half a
        // second: 4 * 0.5 = 2 for the speed and 90 * 0.5 = 45 degrees for the turn.
        RunFrames(14);
        // half a second from standing: half its speed, and turned 45 degrees of the 84 from +z to the first leg
        Assert.Equal(2f, agent.velocity.magnitude, 2);
        Assert.Equal(45f, Quaternion.Angle(Quaternion.identity, agent.transform.rotation), 0);
        // In this second the agent covers about 1.5 while its speed rises from 2 to 4 and about 2
        // at full speed, which is why more than 3 must be gone.
        RunFrames(30);
        Assert.True(agent.remainingDistance < first - 3f);
        RunFrames(150);
        Assert.True(Vector3.Distance(agent.transform.position, new Vector3(9, agent.transform.position.y, 9)) < 0.2f, $"at {agent.transform.position}");
        Assert.True(agent.remainingDistance < 0.05f);
    }

    [Fact]
    public void AnAgentCrossesALinkAndWaitsAtAClosedOneUntilItOpens()
    {
        // The floors leave a gap from x = 5 to x = 8 that only the link bridges, its ends at 4.5
        // and 8.5 lying on either side.
        Floor(0, 0, 5, 4);
        Floor(0, 4, 2, 10);  // the island's arm to the north, where the boat starts
        Floor(8, 0, 13, 4);
        Surface(radius: 0.3f).BuildNavMesh();
        var gate = new GameObject("gate").AddComponent<NavMeshLink>();
        gate.startPoint = new Vector3(4.5f, 0, 2); gate.endPoint = new Vector3(8.5f, 0, 2);
        gate.enabled = false; // closed
        var agent = Agent(new Vector3(1, 0, 8));
        RunFrames(1);
        agent.SetDestination(new Vector3(12, 0, 2));
        RunFrames(120);
        // With no way across, the agent follows a partial path. The 4.7 below is the floor's edge
        // at x = 5 less the surface's radius of 0.3, level with the destination at z = 2.
        Assert.Equal(NavMeshPathStatus.PathPartial, agent.pathStatus);
        // waiting at the water's edge nearest the destination
        Assert.True(Vector3.Distance(agent.transform.position, new Vector3(4.7f, agent.transform.position.y, 2)) < 0.3f, $"at {agent.transform.position}");
        gate.enabled = true;
        // Enabling is not enough for a link whose auto is off, so it is added by hand. The
        // destination is not set again: the waiting agent has to plan anew by itself once the link
        // is there.
        gate.addMesh();
        bool sawLink = false;
        // Frames are run one at a time because the crossing lasts only part of the four seconds
        // and is over by the end.
        for (int i = 0; i < 120; i++)
        {
            RunFrames(1);
            if (agent.isOnOffMeshLink)
            {
                sawLink = true;
                Assert.Same(gate, agent.currentOffMeshLinkData.owner);
            }
        }
        Assert.True(sawLink);
        Assert.Equal(NavMeshPathStatus.PathComplete, agent.pathStatus);
        Assert.True(agent.transform.position.x > 11.8f, $"at {agent.transform.position}");
    }

    [Fact]
    public void WarpPlacesOnlyOnTheSurface()
    {
        Floor(0, 0, 10, 10);
        Surface().BuildNavMesh();
        var agent = Agent(new Vector3(5, 0, 5));
        RunFrames(1);
        // The target is half a unit above the floor, so Warp has to accept a point near the
        // surface and not just on it.
        Assert.True(agent.Warp(new Vector3(2, 0.5f, 2)));
        Assert.Equal(2f, agent.transform.position.x, 3);
        Assert.False(agent.Warp(new Vector3(40, 0, 40)));
        // A refused warp leaves the agent where it was.
        Assert.Equal(2f, agent.transform.position.x, 3);
        // An agent created too far from the mesh is not placed on it, and without a place it
        // cannot take a destination.
        var lost = Agent(new Vector3(60, 0, 60));
        RunFrames(1);
        Assert.False(lost.isOnNavMesh);
        Assert.False(lost.SetDestination(new Vector3(5, 0, 5)));
    }

    [Fact]
    public void ABackgroundRebuildIsSwappedInOnTheMainThread()
    {
        Floor(0, 0, 10, 10);
        var surface = Surface();
        surface.BuildNavMesh();
        Assert.False(NavMesh.SamplePosition(new Vector3(15, 0, 5), out _, 0.5f, NavMesh.AllAreas));
        // The second floor widens the area to x = 20, but the mesh does not know it until the
        // rebuild is taken over, so the sample at x = 15 tells the old data from the new.
        Floor(10, 0, 20, 10);
        var op = surface.UpdateNavMesh(surface.navMeshData!);
        bool called = false;
        // The loop below waits for the background work without running a frame. That separates the
        // finished build from its swap: up to RunFrames the old data must go on answering.
        op.completed += _ => called = true;
        while (!op.Task.IsCompleted) Thread.Sleep(1);
        Assert.False(op.isDone); // not before the main thread takes it
        Assert.False(NavMesh.SamplePosition(new Vector3(15, 0, 5), out _, 0.5f, NavMesh.AllAreas));
        RunFrames(1);
        Assert.True(op.isDone);
        Assert.True(called);
        Assert.True(NavMesh.SamplePosition(new Vector3(15, 0, 5), out _, 0.5f, NavMesh.AllAreas));
    }

    [Fact]
    public void APrefabInstancePlacesItsDataWithItsObjectAndFollowsItWhenAsked()
    {
        var holder = new GameObject("raft builder");
        // The floor is a child of the holder, as the surface collects only children. It is built
        // around the origin, so the data can be placed elsewhere later.
        Floor(-2, -2, 2, 2, parent: holder.transform);
        var s = holder.AddComponent<NavMeshSurface>();
        s.useGeometry = NavMeshCollectGeometry.PhysicsColliders;
        s.collectObjects = CollectObjects.Children;
        s.BuildNavMesh();
        var data = s.navMeshData!;
        // Destroying the holder takes its floor and surface away at once while the data object is
        // kept, so later hits can only come from the raft's instance.
        Object.DestroyImmediate(holder);

        var raft = new GameObject("raft");
        // The raft is inactive while it is set up, so that its data and position are in place
        // before the component is enabled.
        raft.SetActive(false);
        var inst = raft.AddComponent<NavMeshPrefabInstance>();
        inst.navMeshData = data;
        inst.followTransform = true;
        raft.transform.position = new Vector3(20, 0, 0);
        raft.SetActive(true); // auto is off: nothing yet
        Assert.False(NavMesh.SamplePosition(new Vector3(20, 0, 0), out _, 0.5f, NavMesh.AllAreas));
        inst.addMesh();
        Assert.True(NavMesh.SamplePosition(new Vector3(20, 0, 0), out _, 0.5f, NavMesh.AllAreas));
        Assert.Contains(inst, NavMeshPrefabInstance.trackedInstances);
        // The data is 4 units wide, so the places at x = 20 and x = 30 do not overlap and the old
        // one must turn empty. Following takes a frame; deactivating, further down, removes the
        // data without one.
        raft.transform.position = new Vector3(30, 0, 0);
        RunFrames(1);
        Assert.True(NavMesh.SamplePosition(new Vector3(30, 0, 0), out _, 0.5f, NavMesh.AllAreas));
        Assert.False(NavMesh.SamplePosition(new Vector3(20, 0, 0), out _, 0.5f, NavMesh.AllAreas));
        raft.SetActive(false);
        Assert.False(NavMesh.SamplePosition(new Vector3(30, 0, 0), out _, 0.5f, NavMesh.AllAreas));
    }

    /// <summary>
    /// Stands in for an animator on the link's object, reached through ILinkAnimator, and records
    /// each call with its frame number, so a test can tell an immediate play from a delayed fade.
    /// </summary>
    sealed class FakeAnimator : GameBehaviour, ILinkAnimator
    {
        public readonly List<string> Calls = new();
        public void Play(string stateName) => Calls.Add($"play {stateName}@{Time.frameCount}");
        public void CrossFade(string stateName, float t) => Calls.Add($"fade {stateName} {t}@{Time.frameCount}");
    }

    [Fact]
    public void PlayAniPlaysAtOnceAndClosesAfterTheDelay()
    {
        var bare = new GameObject("plain").AddComponent<NavMeshLink>();
        bare.playAni("open", true); // no animator: nothing
        Assert.Null(bare._animator);

        var go = new GameObject("swing bridge");
        var anim = go.AddComponent<FakeAnimator>();
        var link = go.AddComponent<NavMeshLink>();
        link.playAni("open", true);
        Assert.Single(anim.Calls);
        Assert.StartsWith("play open", anim.Calls[0]);
        // Passing false makes playAni wait for delay_close, with the time left in _time. After 10
        // frames, a third of a second, 0.5 s has not passed; after 20, two thirds, the fade has
        // run and _time is back at -1, meaning that nothing is waiting.
        link.delay_close = 0.5f;
        link.playAni("close", false);
        Assert.Equal(0.5f, link._time);
        int start = Time.frameCount;
        RunFrames(10); // 1/3 s
        Assert.Single(anim.Calls);
        RunFrames(10);
        Assert.Equal(2, anim.Calls.Count);
        Assert.StartsWith("fade close 1@", anim.Calls[1]);
        Assert.Equal(-1f, link._time);
        // Without a delay the fade is called inside playAni itself, so no frame is run before the
        // check.
        link.delay_close = 0f;
        link.playAni("shut", false);
        Assert.StartsWith("fade shut 1", anim.Calls[2]);
    }

    [Fact]
    public void ALinkWithAutoOffAddsNothingUntilAddMesh()
    {
        var go = new GameObject("gate");
        go.SetActive(false);
        var link = go.AddComponent<NavMeshLink>();
        go.SetActive(true);
        Assert.False(link.isAdded);
        link.addMesh();
        Assert.True(link.isAdded);
        var go2 = new GameObject("auto gate");
        go2.SetActive(false);
        var auto = go2.AddComponent<NavMeshLink>();
        // Set while the object is inactive, because the link looks at auto when it is enabled; the
        // first link leaves it off and must be added by hand.
        auto.auto = true;
        go2.SetActive(true);
        Assert.True(auto.isAdded);
    }
}

/// <summary>
/// Checks that a link also drives a real Animator on its own object, with no frames run between a
/// call and its check.
/// </summary>
public sealed class LinkAnimatorTests : NavFixture
{
    [Fact]
    public void PlayAniDrivesTheObjectsAnimator()
    {
        var controller = new RuntimeAnimatorController();
        var layer = new AnimatorLayer("Base");
        layer.states.Add(new AnimatorState("closed", new AnimationClip { length = 1f }));
        layer.states.Add(new AnimatorState("open", new AnimationClip { length = 1f }));
        layer.states.Add(new AnimatorState("close", new AnimationClip { length = 1f }));
        controller.layers.Add(layer);
        var go = new GameObject("lock gate");
        var animator = go.AddComponent<Animator>();
        animator.runtimeAnimatorController = controller;
        var link = go.AddComponent<NavMeshLink>();
        link.playAni("open", true);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("open"));
        link.playAni("close", false);
        // While the fade runs, the current state already reads as its target, "close";
        // IsInTransition is what shows that the fade has not finished.
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("close"));
        Assert.True(animator.IsInTransition(0));
    }
}

/// <summary>
/// Places agents too close to each other and to an obstacle, gives them no destination, and checks
/// that avoidance alone moves them.
/// </summary>
public sealed class AvoidanceTests : NavFixture
{
    [Theory]
    [InlineData(ObstacleAvoidanceType.LowQualityObstacleAvoidance, true)]
    [InlineData(ObstacleAvoidanceType.NoObstacleAvoidance, false)]
    public void AgentsThatAvoidPushApartAndKeepClearOfObstacles(ObstacleAvoidanceType type, bool apart)
    {
        Floor(0, 0, 10, 10);
        Surface(radius: 0.3f).BuildNavMesh();
        NavMeshAgent Make(Vector3 at)
        {
            var go = new GameObject("agent");
            go.transform.position = at;
            var a = go.AddComponent<NavMeshAgent>();
            a.radius = 0.5f;
            a.obstacleAvoidanceType = type;
            return a;
        }
        var a = Make(new Vector3(5, 0, 5));
        var b = Make(new Vector3(5.2f, 0, 5));
        var rock = new GameObject("rock");
        rock.transform.position = new Vector3(2, 0, 2);
        rock.AddComponent<NavMeshObstacle>().radius = 0.5f;
        var c = Make(new Vector3(2.3f, 0, 2));
        RunFrames(60);
        // With radii of 0.5 on both sides full clearance is 1, and 0.8 leaves some slack. The
        // pairs start 0.2 and 0.3 apart, so without avoidance the limits of 0.25 and 0.35 mean
        // that they have hardly moved in two seconds.
        float ab = Vector3.Distance(a.transform.position, b.transform.position);
        float cr = Vector3.Distance(c.transform.position, rock.transform.position);
        if (apart)
        {
            Assert.True(ab > 0.8f, $"agents {ab} apart");
            Assert.True(cr > 0.8f, $"agent {cr} from the obstacle");
        }
        else
        {
            Assert.True(ab < 0.25f, $"agents {ab} apart");
            Assert.True(cr < 0.35f, $"agent {cr} from the obstacle");
        }
    }
}
