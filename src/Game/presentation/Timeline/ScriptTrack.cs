using Engine;
using Engine.Playables;
using Engine.Timeline;
using LuaBridge;


namespace CoreFoundation;

/// <summary>Calls a script function when the clip begins and when it ends; the scripts set the function with SetValue("fun", f).</summary>
public class ScriptClip : PlayableAsset, ITimelineClipAsset
{
    public string actionName = "";
    public string actionArgs = "";
    public string actionArgs2 = "";
    public string actionArgs3 = "";
    public string actionArgs4 = "";
    public double start;
    public new double duration;
    public ExposedRef<Transform> bind;
    Dictionary<string, object?>? values;

    public ClipCaps clipCaps => ClipCaps.None;

    public void SetValue(string key, object? value) => TweenTrackKit.Queue(ref values, key, value);

    public override Playable CreatePlayable(PlayGraph graph, GameObject owner)
    {
        var b = new ScriptBehaviour
        {
            actionName = actionName, actionArgs = actionArgs, actionArgs2 = actionArgs2, actionArgs3 = actionArgs3,
            actionArgs4 = actionArgs4, start = start, duration = duration, bind = bind.Resolve(graph.resolver),
        };
        var playable = Playable.Create(graph, b);
        TweenTrackKit.Apply(values, b, skipNull: false, name);
        return playable;
    }
}

/// <summary>
/// Makes each clip's begin call at the first frame whose root time reaches its start and its end call at the
/// first later frame that reaches its end (or when the graph is torn down), so every begin has one end. A call
/// that raises an error is logged; it does not stop the other clips, and a failed end call is not repeated.
/// </summary>
public class ScriptMixerBehaviour : PlayBehaviour
{
    public bool[]? lastSate;
    public ScriptBehaviour?[]? script;
    public int trackIndex;

    public override void ProcessFrame(Playable playable, FrameInfo info, object? playerData)
    {
        int n = playable.GetInputCount();
        if (lastSate is null)
        {
            lastSate = new bool[n];
            script = new ScriptBehaviour?[n];
        }
        double r = TweenTrackKit.RootTime(playable);
        for (int i = 0; i < n && i < lastSate.Length; i++)
        {
            if (playable.GetInput(i)?.GetBehaviour<ScriptBehaviour>() is not { } b) continue;
            if (lastSate[i])
            {
                var due = script![i];
                if (due is not null && r >= due.start + due.duration)
                {
                    script[i] = null;   // cleared first: a failing end call is logged once, not repeated
                    if (due.fun is not null) Invoke(due, i, true);
                }
            }
            else if (r >= b.start)
            {
                lastSate[i] = true;
                if (b.fun is not null)
                {
                    script![i] = b;
                    Invoke(b, i, false);
                }
            }
        }
    }

    static void Invoke(ScriptBehaviour b, int index, bool end)
    {
        if (!b.fun!.IsAlive) return;   // the scripts' state is gone (the host shuts down): nobody to call
        try
        {
            b.fun!.Call(b.actionSelf, b.actionName, index, end, b.actionArgs, b.actionArgs2, b.actionArgs3, b.actionArgs4, b.bind);
        }
        catch (Exception e)
        {
            LogEx.Error($"ScriptTrack: the {(end ? "end" : "begin")} call of clip {index} (\"{b.actionName}\") failed: {e.Message}");
        }
    }

    public override void OnPlayableDestroy(Playable playable)
    {
        if (script is not null)
            for (int i = 0; i < script.Length; i++)
            {
                var due = script[i];
                script[i] = null;
                if (due?.fun is not null) Invoke(due, i, true);
            }
        script = null;
        lastSate = null;
    }
}

public class ScriptTrack : TrackAsset
{
    public int trackIndex;
    public override Type? clipAssetType => typeof(ScriptClip);

    public override Playable CreateTrackMixer(PlayGraph graph, GameObject go, int inputCount)
    {
        var mixer = Playable.Create(graph, new ScriptMixerBehaviour { trackIndex = trackIndex }, inputCount);
        for (int i = 0; i < clips.Count; i++)
            if (clips[i].asset is ScriptClip clip) { clip.start = clips[i].start; clip.duration = clips[i].duration; }
        return mixer;
    }
}
