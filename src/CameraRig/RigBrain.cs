using Engine;

namespace CameraRig;

/// <summary>
/// Drives the real camera on its object from the virtual cameras. Every frame (after the behaviours'
/// <c>LateUpdate</c>) it takes the live virtual camera (<see cref="VirtualCameraBase.Highest"/>); when that changes
/// it blends from what the camera showed to the new one over <see cref="DefaultBlend"/>: position, rotation and
/// lens. The blend runs on scaled time unless <see cref="IgnoreTimeScale"/>. A blend that starts while another
/// runs starts from the pose on screen. With no virtual camera enabled the camera is left alone.
/// </summary>
public sealed class RigBrain : GameBehaviour
{
    static readonly List<RigBrain> s_enabled = new();
    static IDisposable? s_hook;

    public BlendDefinition DefaultBlend = new(BlendStyle.EaseInOut, 2f);
    /// <summary>Blend on unscaled time (a paused game still blends).</summary>
    public bool IgnoreTimeScale;

    /// <summary>Raised when the live camera changes: (new, previous).</summary>
    public event Action<VirtualCameraBase, VirtualCameraBase?>? CameraActivated;

    VirtualCameraBase? active;
    VirtualCameraBase? blendFrom;
    CameraPose fromPose;
    BlendDefinition blend;
    float blendElapsed;
    bool blending, blendJustStarted;
    Camera? output;

    /// <summary>The live virtual camera (the target of a running blend).</summary>
    public VirtualCameraBase? ActiveVirtualCamera => active != null && !active.IsDestroyed ? active : null;
    public bool IsBlending => blending;
    /// <summary>Seconds into the running blend, and its definition.</summary>
    public float BlendElapsed => blendElapsed;
    public BlendDefinition ActiveBlend => blend;
    /// <summary>The pose given to the camera in the last step.</summary>
    public CameraPose CurrentPose { get; private set; }

    /// <summary>Length of the default blend in seconds.</summary>
    public float DefaultBlendTime { get => DefaultBlend.Time; set => DefaultBlend.Time = value; }

    /// <summary>The camera on this object (null when there is none: the brain then only works out poses).</summary>
    public Camera? OutputCamera => output != null && !output.IsDestroyed ? output : output = GetComponent<Camera>();

    protected override void OnEnable()
    {
        if (!s_enabled.Contains(this)) s_enabled.Add(this);
        InstallFrameStep();
    }

    /// <summary>Puts the brains' step into the frame (the boot does it; the first enabled brain does it too).</summary>
    public static void InstallFrameStep() => s_hook ??= FrameHooks.Add(FrameOrder.CameraBrains, StepAll);

    protected override void OnDisable() => s_enabled.Remove(this);

    protected override void OnDestroy() => s_enabled.Remove(this);

    static RigBrain() => FrameHooks.EngineReset += () =>
    {
        s_enabled.Clear();
        VirtualCameraBase.ResetRegistry();
    };

    static void StepAll()
    {
        var list = s_enabled;
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (b.IsDestroyed) continue;
            b.Step(b.IgnoreTimeScale ? Time.unscaledDeltaTime : Time.deltaTime);
        }
    }

    internal static bool IsLiveInAnyBrain(VirtualCameraBase vcam)
    {
        foreach (var b in s_enabled)
            if (b.active == vcam) return true;
        return false;
    }

    /// <summary>One step of <paramref name="deltaTime"/> seconds (the frame hook calls it; tests and tools may too).</summary>
    public void Step(float deltaTime)
    {
        var live = VirtualCameraBase.Highest();
        if (active != null && active.IsDestroyed) active = null;
        if (live != active)
        {
            var previous = active;
            if (previous != null && live != null && !DefaultBlend.IsCut)
            {
                // from what is on screen: the running blend's pose, or the camera that was live
                if (blending) { blendFrom = null; fromPose = CurrentPose; }
                else { blendFrom = previous; previous.UpdateCameraState(deltaTime); fromPose = previous.State; }
                blend = DefaultBlend;
                blendElapsed = 0f;
                blending = blendJustStarted = true;
            }
            else blending = false;
            active = live;
            if (live != null) CameraActivated?.Invoke(live, previous);
        }
        if (active == null) return;

        active.UpdateCameraState(deltaTime);
        var pose = active.State;
        if (blending)
        {
            if (!blendJustStarted) blendElapsed += deltaTime;
            blendJustStarted = false;
            if (blendFrom != null && !blendFrom.IsDestroyed && blendFrom.isActiveAndEnabled)
            {
                blendFrom.UpdateCameraState(deltaTime);
                fromPose = blendFrom.State;
            }
            pose = CameraPose.Lerp(fromPose, pose, blend.Weight(blendElapsed));
            if (blendElapsed >= blend.Time) { blending = false; blendFrom = null; }
        }
        CurrentPose = pose;
        Apply(pose);
    }

    void Apply(in CameraPose pose)
    {
        transform.SetPositionAndRotation(pose.Position, pose.Rotation);
        var cam = OutputCamera;
        if (cam == null) return;
        cam.fieldOfView = pose.Lens.FieldOfView;
        cam.orthographicSize = pose.Lens.OrthographicSize;
        cam.nearClipPlane = pose.Lens.NearClipPlane;
        cam.farClipPlane = pose.Lens.FarClipPlane;
        if (pose.Lens.ModeOverride != LensMode.None) cam.orthographic = pose.Lens.ModeOverride == LensMode.Orthographic;
    }
}
