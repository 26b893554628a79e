using Engine;
using Engine.Playables;
using Engine.Timeline;

namespace CoreFoundation;

/// <summary>A stretched beam: turns its binding towards <see cref="endLocation"/>, stretches it there and drives "_Value".</summary>
public class ClipTweenClip : PlayableAsset, ITimelineClipAsset
{
    public Vector3 endLocation;
    public AnimationCurve? currentCurve;
    public Vector3 scaleDir;
    public bool same_y;
    public double start;
    Dictionary<string, object?>? values;

    public ClipCaps clipCaps => ClipCaps.Blending;

    public void SetValue(string key, object? value) => TweenTrackKit.Queue(ref values, key, value);

    public override Playable CreatePlayable(PlayGraph graph, GameObject owner)
    {
        var b = new ClipTweenBehaviour
        {
            endLocation = endLocation, currentCurve = currentCurve, scaleDir = scaleDir, same_y = same_y, start = start,
        };
        var playable = Playable.Create(graph, b);
        TweenTrackKit.Apply(values, b, skipNull: true, name);
        return playable;
    }
}

public class ClipTweenBehaviour : PlayBehaviour
{
    public Vector3 endLocation;
    public Vector3 starPos;
    public Vector3 scaleDir;
    public AnimationCurve? currentCurve;
    public bool same_y;
    public double start;
}

/// <summary>
/// The mixer of a beam track. Once its clip has started, an input sets "_Value" every frame from its clip's
/// time (its curve at 1 after the end, again from the start when the timeline loops or jumps back); an input
/// whose clip has not started yet changes nothing. The renderer's own material is taken on the first frame and
/// released again when the mixer is destroyed.
/// </summary>
public class ClipTweenMixerBehaviour : PlayBehaviour
{
    public bool[]? lastSate;
    // the flags are made with the mixer, next to it in memory, and become lastSate on the first frame
    internal bool[]? _flags;
    public Transform? m_trackBinding;
    public Material? material;
    public Material? sharedMaterial;
    public MeshRenderer? mesh;

    public override void ProcessFrame(Playable playable, FrameInfo info, object? playerData)
    {
        if (playerData is not Transform binding || !binding) return;
        int n = playable.GetInputCount();
        if (lastSate is null)
        {
            lastSate = TweenTrackKit.Flags(ref _flags, n);
            m_trackBinding = binding;
            mesh = binding.GetComponentInChildren<MeshRenderer>();
            if (mesh is not null)
            {
                sharedMaterial = mesh.sharedMaterial;
                material = mesh.material;
            }
        }
        double r = TweenTrackKit.RootTime(playable);
        for (int i = 0; i < n && i < lastSate.Length; i++)
        {
            var input = playable.GetInput(i);
            if (input?.GetBehaviour<ClipTweenBehaviour>() is not { } b) continue;
            if (!lastSate[i] && r < b.start) continue;
            if (!lastSate[i])
            {
                lastSate[i] = true;
                if (b.same_y) TweenTrackKit.SameHeight(ref b.endLocation, binding.position);
                binding.LookAt(b.endLocation);
                float d = Vector3.Distance(binding.position, b.endLocation);
                var scale = binding.localScale;
                if (b.scaleDir.x != 0) scale.x = d * b.scaleDir.x;
                else if (b.scaleDir.y != 0) scale.y = d * b.scaleDir.y;
                else if (b.scaleDir.z != 0) scale.z = d * b.scaleDir.z;
                binding.localScale = scale;
                material?.SetTextureScale("_Diffuse", new Vector2(1, d / 30f));
            }
            float t = TweenTrackKit.Progress(input, info.deltaTime);
            if (b.currentCurve is not null) material?.SetFloat("_Value", b.currentCurve.Evaluate(t));
        }
    }

    public override void OnPlayableDestroy(Playable playable)
    {
        lastSate = null;
        if (m_trackBinding is not null && m_trackBinding)
        {
            if (mesh is not null && mesh && sharedMaterial is not null && sharedMaterial) mesh.sharedMaterial = sharedMaterial;
        }
        if (material is not null && material) Engine.Object.Destroy(material);
        m_trackBinding = null;
        material = null;
        sharedMaterial = null;
    }
}

public class ClipTweenTrack : TrackAsset
{
    public override Type? bindingType => typeof(Transform);
    public override Type? clipAssetType => typeof(ClipTweenClip);

    public override Playable CreateTrackMixer(PlayGraph graph, GameObject go, int inputCount)
    {
        var mixer = Playable.Create(graph, new ClipTweenMixerBehaviour { _flags = new bool[inputCount] }, inputCount);
        for (int i = 0; i < clips.Count; i++) if (clips[i].asset is ClipTweenClip clip) clip.start = clips[i].start;
        return mixer;
    }
}
