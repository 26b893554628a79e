/*
 * Exposes ScriptClip to Lua so that scripts can fill in the strings, times and object reference
 * its calls pass on. CreatePlayable copies these into a ScriptBehaviour, so they have to be set
 * before the playable is built.
 */
using CoreFoundation;
using Engine;
using Engine.Playables;
using LuaBridge;
using static WrapKit;

/// <summary>Script view of <see cref="ScriptClip"/> (lazy, "CoreFoundation.ScriptClip"); <c>bind</c> reads and writes the exposed name.</summary>
static class ScriptClipWrap
{
    public static void Register(LuaState s)
    {
        BeginClass(s, typeof(ScriptClip), typeof(PlayableAsset));
        // The function to call has no member below; scripts hand it over through SetValue under
        // the key "fun".
        SequencerWrapKit.ClipBasics<ScriptClip>(s, static (c, k, v) => c.SetValue(k, v));
        Var<ScriptClip>(s, "actionName", static (st, L, c) => LuaState.PushString(L, c.actionName), static (st, L, c) => c.actionName = st.CheckString(L, 2));
        Var<ScriptClip>(s, "actionArgs", static (st, L, c) => LuaState.PushString(L, c.actionArgs), static (st, L, c) => c.actionArgs = st.CheckString(L, 2));
        Var<ScriptClip>(s, "actionArgs2", static (st, L, c) => LuaState.PushString(L, c.actionArgs2), static (st, L, c) => c.actionArgs2 = st.CheckString(L, 2));
        Var<ScriptClip>(s, "actionArgs3", static (st, L, c) => LuaState.PushString(L, c.actionArgs3), static (st, L, c) => c.actionArgs3 = st.CheckString(L, 2));
        Var<ScriptClip>(s, "actionArgs4", static (st, L, c) => LuaState.PushString(L, c.actionArgs4), static (st, L, c) => c.actionArgs4 = st.CheckString(L, 2));
        // Both start and duration are replaced by the timeline clip's own values when ScriptTrack
        // creates its mixer.
        Var<ScriptClip>(s, "start", static (st, L, c) => PushNumber(L, c.start), static (st, L, c) => c.start = LuaState.CheckNumber(L, 2));
        Var<ScriptClip>(s, "duration", static (st, L, c) => PushNumber(L, c.duration), static (st, L, c) => c.duration = LuaState.CheckNumber(L, 2));
        // Only the name crosses to Lua; the Transform is looked up in CreatePlayable through the
        // graph's resolver. Writing replaces the whole reference.
        Var<ScriptClip>(s, "bind", static (st, L, c) => LuaState.PushString(L, c.bind.exposedName),
            static (st, L, c) => c.bind = new ExposedRef<Transform>(st.CheckString(L, 2)));
        s.EndClass();
    }
}
