/*
 * Spawns copies of a bound object over time and flies each to a random point around a target. The
 * track writes the timeline start into the clip, CreatePlayable copies the settings into a
 * RainTweenBehaviour, and the mixer reads that behaviour from its first input. Each frame the
 * mixer tops up its list of Items to the number due, then updates them all with the same elapsed
 * time. Items hold their own path and spawn time but read curve, space, spin and landing options
 * from the behaviour. Teardown destroys the copies that remain.
 */
using Engine;
using GameWorld.Luas.Proxies;
using Tweens;
using Engine.Playables;
using Engine.Timeline;

namespace CoreFoundation;

/// <summary>Copies of the bound object raining from around it onto an area around <see cref="endLocation"/>.</summary>
public class RainTweenClip : PlayableAsset, ITimelineClipAsset
{
    public Space space = Space.World;
    public Vector3 endLocation;
    public bool LookAt;
    public AnimationCurve? currentCurve;
    public float height;
    public int count = 1;
    public float radius = 1f;
    /// <summary>
    /// Used with h only when radius is 0 or less; the default radius of 1 therefore has to be
    /// cleared first.
    /// </summary>
    public float w;
    public float h;
    public float create_time = 1f;
    public float move_time;
    public Vector3 start_rnd;
    public Vector3 start_rnd2;
    public bool end_shake = true;
    public int end_effectid;
    public Vector3 rotation_dir;
    public float rotation_speed;
    /// <summary>
    /// Overwritten with the timeline clip's start whenever the track creates its mixer.
    /// </summary>
    public double start;
    Dictionary<string, object?>? values;

    public ClipCaps clipCaps => ClipCaps.Blending;

    public void SetValue(string key, object? value) => TweenTrackKit.Queue(ref values, key, value);

    public override Playable CreatePlayable(PlayGraph graph, GameObject owner)
    {
        var b = new RainTweenBehaviour
        {
            space = space, endLocation = endLocation, LookAt = LookAt, currentCurve = currentCurve, height = height,
            count = count, radius = radius, w = w, h = h, create_time = create_time, move_time = move_time,
            start_rnd = start_rnd, start_rnd2 = start_rnd2, end_shake = end_shake, end_effectid = end_effectid,
            rotation_dir = rotation_dir, rotation_speed = rotation_speed, start = start,
        };
        var playable = Playable.Create(graph, b);
        // Runs after the initializer, so that queued values land on top of the copied fields.
        TweenTrackKit.Apply(values, b, skipNull: true, name);
        return playable;
    }
}

public class RainTweenBehaviour : PlayBehaviour
{
    public Space space;
    public Vector3 endLocation;
    public bool LookAt;
    public bool endReset;
    public float height;
    public float inverseDuration;
    public AnimationCurve? currentCurve;
    public int count = 1;
    public float radius = 1f;
    public float w;
    public float h;
    public float create_time = 1f;
    /// <summary>
    /// CreatePlayable replaces this 3 with the clip's move_time, which is 0 unless set.
    /// </summary>
    public float move_time = 3f;
    public double start;
    public Vector3 start_rnd;
    public Vector3 start_rnd2;
    public bool end_shake = true;
    public int end_effectid;
    public Vector3 rotation_dir;
    public float rotation_speed;

    public override void OnGraphStart(Playable playable) => inverseDuration = TweenTrackKit.InverseDuration(playable);

    /// <summary>Path progress at flight progress <paramref name="s"/>: the curve, or <paramref name="s"/> itself without one.</summary>
    internal float PathProgress(float s) => currentCurve?.Evaluate(s) ?? s;
}

/// <summary>One flying copy.</summary>
public class Item
{
    public Vector3 start;
    public Vector3 end;
    public float height;
    public GameObject? obj;
    public float start_time;
    public float move_time;
    public bool LookAt;
    public bool _over;
    /// <summary>
    /// Elapsed clip time at the previous update, from which the spin step is measured.
    /// </summary>
    public float _lastTime;

    public Item(Vector3 start, Vector3 end, float height, GameObject obj, float start_time, float move_time, bool lookAt)
    {
        this.start = start; this.end = end; this.height = height; this.obj = obj;
        this.start_time = start_time; this.move_time = move_time; LookAt = lookAt;
        // The copy is made from a template the mixer has deactivated, so it has to be switched on
        // here.
        obj.SetActive(true);
        // A straight path has one direction, so it is faced once; an arc is faced step by step in
        // Update.
        if (height == 0f && lookAt) obj.transform.localRotation = TweenTrackKit.Look(end - start);
    }

    /// <summary>One step at elapsed clip time <paramref name="e"/>. A flight time of 0 or less lands at once.</summary>
    public void Update(RainTweenBehaviour b, float e)
    {
        if (_over || obj is null || !obj) return;
        // With start_time 1 and move_time 2, an elapsed time of 2 gives 0.5, and 3 gives 1 and
        // lands the copy.
        float s = move_time > 0f ? (e - start_time) / move_time : 1f;
        // Capping at 1 ends the flight on the curve's final value even if the frame overshoots.
        // The position is still written below, and the landing action then runs once, because
        // later updates return early.
        if (s >= 1f) { _over = true; s = 1f; }
        float q = b.PathProgress(s);
        var tr = obj.transform;
        Vector3 point;
        if (height > 0f)
        {
            point = TweenTrackKit.Parabola(start, end, height, q);
            // Done before the move, while the copy still stands at its previous point, so that it
            // faces along the arc.
            if (LookAt) tr.LookAt(point);
        }
        else point = TweenTrackKit.Line(start, end, q);
        if (b.space == Space.Self) tr.localPosition = point;
        else tr.position = point;

        if (_over)
        {
            if (b.end_effectid > 0)
            {
                // The script receives the landing point in world space, so this call has to
                // precede the destruction of the copy.
                Lua.Call("onAddEffect", (object)b.end_effectid, tr.position);
                AssetProxy.Destroy2(obj);
                obj = null;
            }
            else if (b.end_shake)
            {
                // A landed copy without an effect gets a random tilt and a short shake, then stays
                // in place until teardown.
                int x = Engine.Random.Range(-10, 10), y = Engine.Random.Range(-10, 10), z = Engine.Random.Range(-10, 10);
                tr.localEulerAngles += new Vector3(x, y, z);
                Tweening.Shake(() => tr.localEulerAngles, v => tr.localEulerAngles = v, 0.1f, new Vector3(10, 10, 10), 10, 180f, false).SetTarget(tr);
            }
        }
        else if (b.rotation_speed > 0f)
        {
            // Scaled by the time between updates, so the turn does not depend on frame rate. The
            // difference is negative while time runs forward: speed 90 about (0, 1, 0) over 0.1 s
            // turns by -9 degrees.
            tr.Rotate(b.rotation_dir * b.rotation_speed * (_lastTime - e), Space.Self);
        }
        _lastTime = e;
    }
}

/// <summary>
/// The mixer of a rain track: hides the binding on the first frame (it is the template of the copies), spawns
/// copies of it over <c>create_time</c> from input 0 and moves every copy each frame.
/// </summary>
public class RainTweenMixerBehaviour : PlayBehaviour
{
    /// <summary>
    /// Serves only as a first-frame marker; its element is not read.
    /// </summary>
    public bool[]? lastSate;
    public readonly List<Item> _list = new();

    static float Range(float a, float b) => Engine.Random.Range(a, b);

    public override void ProcessFrame(Playable playable, FrameInfo info, object? playerData)
    {
        if (playerData is not Transform binding || !binding) return;
        if (lastSate is null)
        {
            lastSate = new bool[1];
            binding.gameObject.SetActive(false);
        }
        // Only input 0 is looked at, so further clips on the track spawn nothing.
        if (playable.GetInputCount() == 0 || playable.GetInput(0)?.GetBehaviour<RainTweenBehaviour>() is not { } b) return;
        // Not capped at the clip's duration, so copies spawned late can finish their flight after
        // the clip ends.
        float e = (float)(TweenTrackKit.RootTime(playable) - b.start);
        if (e <= 0f) return;

        // With count 10 and create_time 2, an elapsed time of 0.5 gives 2.5, rounded up to 3
        // copies; from 2 s on it stays at 10. A create_time of 0 gives NaN, and the loop adds
        // none.
        float wanted = MathF.Ceiling(MathF.Min(b.create_time, e) * b.count / b.create_time);
        // Landed copies stay in the list, so this is the total ever spawned and none is replaced.
        int spawned = _list.Count;
        for (int k = spawned; k < wanted; k++)
        {
            var p = b.space == Space.Self ? binding.localPosition : binding.position;
            var offset = new Vector3(Range(b.start_rnd.x, b.start_rnd2.x), Range(b.start_rnd.y, b.start_rnd2.y), Range(b.start_rnd.z, b.start_rnd2.z));
            // The landing area is a square or rectangle in x and z, not a disc: radius 1 gives -1
            // to 1 on both axes, while w 4 gives -2 to 2 on x. Height stays that of endLocation.
            Vector3 landing = b.radius > 0f
                ? new Vector3(Range(-b.radius, b.radius), 0f, Range(-b.radius, b.radius))
                : new Vector3(Range(-b.w / 2f, b.w / 2f), 0f, Range(-b.h / 2f, b.h / 2f));
            var copy = Engine.Object.Instantiate(binding.gameObject, binding.position, binding.rotation, binding.parent);
            // The current elapsed time becomes the start time, so the update below begins this
            // copy's flight at progress 0.
            _list.Add(new Item(p + offset, b.endLocation + landing, b.height, copy, e, b.move_time, b.LookAt));
        }
        for (int i = 0; i < _list.Count; i++) _list[i].Update(b, e);
    }

    public override void OnPlayableDestroy(Playable playable)
    {
        lastSate = null;
        foreach (var item in _list)
        {
            // Copies destroyed on landing already have a null obj and are passed over.
            if (item.obj is not null && item.obj) AssetProxy.Destroy2(item.obj);
            item.obj = null;
        }
    }
}

public class RainTweenTrack : TrackAsset
{
    public override Type? bindingType => typeof(Transform);
    public override Type? clipAssetType => typeof(RainTweenClip);

    public override Playable CreateTrackMixer(PlayGraph graph, GameObject go, int inputCount)
    {
        var mixer = Playable.Create(graph, new RainTweenMixerBehaviour(), inputCount);
        // Has to happen before the clips' playables are built, because CreatePlayable copies start
        // by value.
        for (int i = 0; i < clips.Count; i++) if (clips[i].asset is RainTweenClip clip) clip.start = clips[i].start;
        return mixer;
    }
}
