using Engine;
using LuaBridge;

namespace GameWorld.Tool.Components;

/// <summary>
/// Hangs script calls on animation clips: each key adds one animation event to its clip that calls
/// <c>onEvent</c> with the key, and <c>onEvent</c> calls the script function registered under it.
/// </summary>
public class AnimatorEventComonent : GameBehaviour
{
    public class EventObject
    {
        public LuaFunction? CallFun;
        public object? data;
        public object? data2;
        public object? _self;
        public AnimationClip? clip;
    }

    readonly Dictionary<string, EventObject> _events = new(StringComparer.Ordinal);

    /// <summary>Registers <paramref name="CallFun"/> under the key (<paramref name="skey"/>, or the clip's name) at <paramref name="time"/> of the clip.</summary>
    public void init(AnimationClip clip, float time, LuaFunction? CallFun, object? _self, object? data = null, object? data2 = null, string? skey = "")
    {
        ArgumentNullException.ThrowIfNull(clip);
        string key = string.IsNullOrEmpty(skey) ? clip.name : skey;
        if (_events.TryGetValue(key, out var known))
        {
            known.CallFun = CallFun;
            known.data = data;
            known.data2 = data2;
            known._self = _self;
            return;
        }
        clip.AddEvent(new AnimationEvent { time = time, functionName = "onEvent", stringParameter = key });
        _events[key] = new EventObject { CallFun = CallFun, data = data, data2 = data2, _self = _self, clip = clip };
    }

    void onEvent(string key)
    {
        if (!_events.TryGetValue(key, out var e) || e.CallFun is null || !e.CallFun.IsAlive) return;
        e.CallFun.Call(e._self, e.data, e.data2);
    }

    /// <summary>Takes every registered event off its clip (the clip's other events stay) and forgets them.</summary>
    public void onRemove()
    {
        foreach (var (key, e) in _events)
        {
            if (e.clip is null) continue;
            e.clip.events = e.clip.events.Where(ev => ev.stringParameter != key).ToArray();
        }
        _events.Clear();
    }

    internal int Count => _events.Count;
}
