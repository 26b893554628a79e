/*
 * Registers the members that sequencer clip and track classes share, so a wrapper adds only what
 * is its own. The registering helpers act on the class the caller has open in the Lua state. Their
 * closures run later, when a script calls in: they check the arguments, fetch the object through
 * WrapKit and push any result.
 */
using Engine;
using Engine.Playables;
using Engine.Timeline;
using LuaBridge;
using static WrapKit;

/// <summary>Members every clip and track class of the sequencer shows the scripts, written once.</summary>
static class SequencerWrapKit
{
    /// <summary>New(), CreatePlayable(graph, owner), SetValue(key, value) and the read-only clipCaps of a clip class.</summary>
    public static void ClipBasics<T>(LuaState s, Action<T, string, object?> setValue) where T : PlayableAsset, ITimelineClipAsset, new()
    {
        s.RegFunction("CreatePlayable", static (st, L) =>
        {
            // The count includes the object itself: clip:CreatePlayable(graph, owner) gives 3,
            // with graph at index 2.
            LuaState.CheckArgsCount(L, 3);
            var graph = st.CheckObject<PlayGraph>(L, 2) ?? throw LuaState.ArgError(L, 2, "Engine.Playables.PlayGraph expected, got nil");
            var owner = st.CheckObject<GameObject>(L, 3) ?? throw LuaState.ArgError(L, 3, "Engine.GameObject expected, got nil");
            st.PushObject(L, Self<T>(st, L).CreatePlayable(graph, owner));
            return 1;
        });
        // Not static, because it captures setValue, through which each class decides what a key
        // means.
        s.RegFunction("SetValue", (st, L) =>
        {
            LuaState.CheckArgsCount(L, 3);
            setValue(Self<T>(st, L), st.CheckString(L, 2), st.ToObject(L, 3));
            return 0;
        });
        New<T>(s);
        Var<T>(s, "clipCaps", static (st, L, c) => PushNumber(L, (int)c.clipCaps));
    }

    /// <summary>New() and CreateTrackMixer(graph, go, inputCount) of a track class.</summary>
    public static void TrackBasics<T>(LuaState s) where T : TrackAsset, new()
    {
        s.RegFunction("CreateTrackMixer", static (st, L) =>
        {
            LuaState.CheckArgsCount(L, 4);
            var graph = st.CheckObject<PlayGraph>(L, 2) ?? throw LuaState.ArgError(L, 2, "Engine.Playables.PlayGraph expected, got nil");
            // A nil game object reaches the track as null, whereas a nil graph has already raised
            // an argument error.
            st.PushObject(L, Self<T>(st, L).CreateTrackMixer(graph, st.CheckObject<GameObject>(L, 3)!, LuaState.CheckInteger(L, 4)));
            return 1;
        });
        New<T>(s);
    }

    static void New<T>(LuaState s) where T : new()
    {
        s.RegFunction("New", static (st, L) =>
        {
            // Called with a dot; a colon call would pass the class table and make the count 1.
            LuaState.CheckArgsCount(L, 0);
            st.PushObject(L, new T());
            return 1;
        });
    }

    public static void Name<T>(LuaState s) where T : Engine.Object =>
        Var<T>(s, "name", static (st, L, o) => LuaState.PushString(L, o.name), static (st, L, o) => o.name = st.CheckString(L, 2));

    /// <summary>
    /// Reads index 2, where a Var setter finds the assigned value; the result can be null.
    /// </summary>
    public static AnimationCurve? Curve(LuaState s, nint L) => s.CheckObject<AnimationCurve>(L, 2);
}
