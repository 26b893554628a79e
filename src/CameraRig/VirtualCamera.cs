using Engine;

namespace CameraRig;

/// <summary>
/// A virtual camera with a lens and two simple stages. The body keeps the camera at <see cref="FollowOffset"/>
/// (world axes) from <see cref="VirtualCameraBase.Follow"/>; without a follow target the camera stays where its
/// transform is. The aim turns it toward <see cref="VirtualCameraBase.LookAt"/> plus
/// <see cref="TrackedObjectOffset"/>, world up kept up; without a look-at target it keeps its transform's
/// rotation. Both stages write the camera's own transform, so scripts read where it is.
///
/// The stages live on a hidden child object, the pipeline, made when the camera wakes and destroyed with it.
/// Tools that must record those objects (an editor's undo) hook <see cref="CreatePipelineOverride"/> and
/// <see cref="DestroyPipelineOverride"/>.
/// </summary>
public sealed class VirtualCamera : VirtualCameraBase
{
    /// <summary>Makes the pipeline object of <paramref name="vcam"/>, named <paramref name="name"/>, under its transform.</summary>
    public delegate Transform CreatePipelineDelegate(VirtualCamera vcam, string name);
    /// <summary>Destroys a pipeline object.</summary>
    public delegate void DestroyPipelineDelegate(GameObject pipeline);

    public const string PipelineName = "rig pipeline";

    /// <summary>When set, makes every new pipeline instead of the camera itself.</summary>
    public static CreatePipelineDelegate? CreatePipelineOverride;
    /// <summary>When set, destroys every pipeline instead of the camera itself.</summary>
    public static DestroyPipelineDelegate? DestroyPipelineOverride;

    public LensSettings Lens = LensSettings.Default;
    /// <summary>Body: the camera's place relative to the follow target, on world axes.</summary>
    public Vector3 FollowOffset = new(0f, 5f, -10f);
    /// <summary>Aim: the point aimed at, relative to the look-at target, on world axes.</summary>
    public Vector3 TrackedObjectOffset;

    Transform? pipeline;

    /// <summary>The hidden child that carries the stages (null before the camera woke or after it went).</summary>
    public Transform? Pipeline => pipeline != null && !pipeline.IsDestroyed ? pipeline : null;

    public float FieldOfView { get => Lens.FieldOfView; set => Lens.FieldOfView = value; }
    public float OrthographicSize { get => Lens.OrthographicSize; set => Lens.OrthographicSize = value; }

    protected override void Awake()
    {
        // a copy of a camera brings its pipeline along: keep that one
        pipeline = transform.Find(PipelineName);
        if (pipeline != null) return;
        if (CreatePipelineOverride is { } create)
        {
            pipeline = create(this, PipelineName);
            if (pipeline != null) return;
        }
        var go = new GameObject(PipelineName);
        go.transform.SetParent(transform, false);
        pipeline = go.transform;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        var p = Pipeline;
        pipeline = null;
        if (p == null) return;
        if (DestroyPipelineOverride is { } destroy) destroy(p.gameObject);
        else Engine.Object.Destroy(p.gameObject);
    }

    public override void UpdateCameraState(float deltaTime)
    {
        var t = transform;
        Vector3 position = t.position;
        Quaternion rotation = t.rotation;
        if (Follow != null && !Follow.IsDestroyed)
        {
            position = Follow.position + FollowOffset;
            t.position = position;
        }
        if (LookAt != null && !LookAt.IsDestroyed)
        {
            var dir = LookAt.position + TrackedObjectOffset - position;
            if (dir.sqrMagnitude > 1e-8f)
            {
                rotation = Quaternion.LookRotation(dir, Vector3.up);
                t.rotation = rotation;
            }
        }
        State = new CameraPose(position, rotation, Lens);
    }
}
