/*
 * Plays a timeline clip that sends a navigation agent to a target, and checks that the agent's
 * speed is worked out once per clip as path length divided by the clip time left. Frames and
 * director times alternate because the path is planned in an engine frame, and the speed can only
 * follow once its length is known.
 */
using Engine;
using Engine.AI;

namespace Game.Tests.presentation;

public sealed class NavMeshAgentControlTests : SequencerTest
{
    [Fact]
    public void AFittedClipSendsTheAgentAndSetsItsSpeedOnceFromThePathAndTheTimeLeft()
    {
        var floor = new GameObject("floor");
        // The box is 20 x 1 x 4 around this centre, so its walkable top lies at y = 0 over x 0 to
        // 20 and z 0 to 4.
        floor.transform.position = new Vector3(10, -0.5f, 2);
        floor.AddComponent<BoxCollider>().size = new Vector3(20, 1, 4);
        var surface = floor.AddComponent<NavMeshSurface>();
        surface.useGeometry = NavMeshCollectGeometry.PhysicsColliders;
        surface.agentRadius = 0.3f;
        surface.BuildNavMesh();
        var boat = new GameObject("boat");
        boat.transform.position = new Vector3(2, 0, 2);
        var agent = boat.AddComponent<NavMeshAgent>();
        agent.isStopped = true; // stays put, so the path stays 12 m
        var target = new GameObject("pier").transform;
        target.position = new Vector3(14, 0, 2);

        var track = new NavMeshAgentControlTrack();
        var clip = new NavMeshAgentControlClip();
        clip.template.fixTime = true;
        clip.destination = new Engine.Playables.ExposedRef<Transform> { defaultValue = target };
        Clip(track, clip, 0, 8);
        var d = Director(track, agent);
        RunFrames(1);
        At(d, 0.1);
        Assert.True(agent.pathPending);
        RunFrames(1); // the agent plans at its step
        Assert.Equal(12f, agent.remainingDistance, 2);
        At(d, 4);     // 4 s left
        // The path from x = 2 to x = 14 is 12 m, and 12 m / 4 s = 3 m/s.
        Assert.Equal(3f, agent.speed, 2);
        agent.speed = 9f;
        At(d, 5);
        Assert.Equal(9f, agent.speed); // once per clip

        // a binding that is not an agent, or an agent off the surface, is left alone
        var far = new GameObject("far");
        // x = 50 lies far outside the floor's 0 to 20, so this agent has no surface under it and
        // gets no path request.
        far.transform.position = new Vector3(50, 0, 50);
        var idle = far.AddComponent<NavMeshAgent>();
        var t2 = new NavMeshAgentControlTrack();
        var c2 = new NavMeshAgentControlClip();
        c2.destination = new Engine.Playables.ExposedRef<Transform> { defaultValue = target };
        Clip(t2, c2, 0, 8);
        var d2 = Director(t2, idle);
        RunFrames(1);
        At(d2, 1);
        Assert.False(idle.pathPending);
    }
}
