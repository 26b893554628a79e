using System.Runtime.CompilerServices;
using Engine;
using Engine.AI;
using Engine.Playables;
using Engine.Timeline;

/// <summary>A clip that sends the track's navigation agent to <see cref="destination"/>.</summary>
public class NavMeshAgentControlClip : PlayableAsset, ITimelineClipAsset
{
    /// <summary>Kept with the clip; the behaviour's own flag is the one read.</summary>
    public bool fixTime;
    public ExposedRef<Transform> destination;
    public NavMeshAgentControlBehaviour template = new();

    public ClipCaps clipCaps => ClipCaps.None;

    /// <summary>The behaviour is a copy of the template with the resolved destination, not sent yet.</summary>
    public override Playable CreatePlayable(PlayGraph graph, GameObject owner)
    {
        var b = template.Copy();
        b.destination = destination.Resolve(graph.resolver);
        b.destinationSet = 0;
        return Playable.Create(graph, b);
    }
}

public class NavMeshAgentControlBehaviour : PlayBehaviour
{
    public Transform? destination;
    /// <summary>0: destination not sent; 1: sent; 2: the agent's speed was fitted to the clip.</summary>
    public int destinationSet;
    /// <summary>Fit the agent's speed so that it arrives when the clip ends.</summary>
    public bool fixTime;

    internal NavMeshAgentControlBehaviour Copy() => (NavMeshAgentControlBehaviour)MemberwiseClone();
}

/// <summary>
/// Per frame, for every input above half weight with a destination, while the agent stands on a navigation
/// mesh: the first frame sends the agent; with fixTime, once the path is in, the speed becomes the path's
/// length over the time left in the clip (once per clip).
/// </summary>
public class NavMeshAgentControlMixerBehaviour : PlayBehaviour
{
    public override void ProcessFrame(Playable playable, FrameInfo info, object? playerData)
    {
        if (playerData is not NavMeshAgent agent || !agent) return;
        for (int i = 0; i < playable.GetInputCount(); i++)
        {
            var input = playable.GetInput(i);
            if (playable.GetInputWeight(i) <= 0.5f || input?.GetBehaviour<NavMeshAgentControlBehaviour>() is not { } b) continue;
            if (b.destination is null || !b.destination || !agent.isOnNavMesh) continue;
            if (b.destinationSet == 0)
            {
                agent.enabled = true;
                agent.SetDestination(b.destination.position);
                b.destinationSet = 1;
            }
            else if (b.destinationSet == 1 && b.fixTime)
            {
                float remaining = agent.remainingDistance;
                if (!agent.pathPending && remaining > 0f && float.IsFinite(remaining))
                {
                    b.destinationSet = 2;
                    float left = (float)(input.GetDuration() - input.GetTime());
                    if (left > 0f) agent.speed = remaining / left;
                }
            }
        }
    }
}

/// <summary>A track bound to a navigation agent whose clips send it to places.</summary>
public class NavMeshAgentControlTrack : TrackAsset
{
    public override Type? bindingType => typeof(NavMeshAgent);
    public override Type? clipAssetType => typeof(NavMeshAgentControlClip);

    public override Playable CreateTrackMixer(PlayGraph graph, GameObject go, int inputCount) =>
        Playable.Create(graph, new NavMeshAgentControlMixerBehaviour(), inputCount);

#pragma warning disable CA2255 // timeline documents know the kinds as soon as the game's assembly loads
    [ModuleInitializer]
    internal static void RegisterKinds()
    {
        TimelineTypes.Register(typeof(NavMeshAgentControlTrack));
        TimelineTypes.Register(typeof(NavMeshAgentControlClip));
    }
#pragma warning restore CA2255
}
