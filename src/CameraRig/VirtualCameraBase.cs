using Engine;

namespace CameraRig;

/// <summary>
/// A place the real camera can be put: every enabled virtual camera stands for the brains' choice. The one with
/// the highest <see cref="Priority"/> is live; among equals, the one activated last (enabled, or raised with
/// <see cref="MoveToTopOfPrioritySubqueue"/>). Subclasses work out their <see cref="State"/> when a brain asks.
/// </summary>
public abstract class VirtualCameraBase : GameBehaviour
{
    static readonly List<VirtualCameraBase> s_enabled = new();
    static long s_activations;

    /// <summary>Higher wins.</summary>
    public int Priority = 10;
    /// <summary>The object this camera keeps its place by (see the subclass).</summary>
    public Transform? Follow;
    /// <summary>The object this camera aims at (see the subclass).</summary>
    public Transform? LookAt;

    internal long activation;

    /// <summary>The pose worked out by the last <see cref="UpdateCameraState"/>.</summary>
    public CameraPose State { get; protected set; } = new(Vector3.zero, Quaternion.identity, LensSettings.Default);

    /// <summary>Works out <see cref="State"/> for this frame; <paramref name="deltaTime"/> is the brain's step.</summary>
    public abstract void UpdateCameraState(float deltaTime);

    /// <summary>Makes this camera the most recent of its priority, so it wins ties.</summary>
    public void MoveToTopOfPrioritySubqueue() => activation = ++s_activations;

    /// <summary>Whether some enabled brain shows this camera now (alone or as the target of its blend).</summary>
    public bool IsLive => RigBrain.IsLiveInAnyBrain(this);

    protected override void OnEnable()
    {
        activation = ++s_activations;
        if (!s_enabled.Contains(this)) s_enabled.Add(this);
    }

    protected override void OnDisable() => s_enabled.Remove(this);

    protected override void OnDestroy() => s_enabled.Remove(this);

    /// <summary>The enabled virtual cameras, in the order they were enabled.</summary>
    public static IReadOnlyList<VirtualCameraBase> AllEnabled => s_enabled;

    /// <summary>The live choice: highest priority, then most recent activation; null when none is enabled.</summary>
    public static VirtualCameraBase? Highest()
    {
        VirtualCameraBase? best = null;
        var list = s_enabled;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.IsDestroyed) continue;
            if (best is null || c.Priority > best.Priority || (c.Priority == best.Priority && c.activation > best.activation))
                best = c;
        }
        return best;
    }

    internal static void ResetRegistry() => s_enabled.Clear();
}
