/*
 * Exposes UiTweener to Lua: read-only state, plus configuration methods that push the tweener
 * call's result back so a script can go on using it. The receiver is at stack index 1 and
 * arguments start at 2; the count n given to variable-argument methods leaves the receiver out.
 */
using Engine;
using LuaBridge;
using Widgets;
using static WidgetWrapKit;

/// <summary>Script view of <see cref="UiTweener"/> (lazy).</summary>
static class UiTweenerWrap
{
    public static void Register(LuaState s)
    {
        Begin(s, typeof(UiTweener));
        Obj<UiTweener, UiTweenValue>(s, "value", t => t.value);
        Num<UiTweener>(s, "normalizedTime", t => t.normalizedTime);
        Bool<UiTweener>(s, "completed", t => t.completed);
        Any<UiTweener>(s, "userData", t => t.userData);
        Fn<UiTweener>(s, "SetDelay", 1, (st, L, t) => { st.PushObject(L, t.SetDelay(LuaState.CheckFloat(L, 2))); return 1; });
        Fn<UiTweener>(s, "SetEase", 1, (st, L, t) => { st.PushObject(L, t.SetEase((UiEase)LuaState.CheckInteger(L, 2))); return 1; });
        // SetRepeat(3) has n = 1 and passes false for the flag; SetRepeat(3, true) has n = 2 and
        // reads the flag at index 3.
        FnVar<UiTweener>(s, "SetRepeat", (st, L, t, n) => { st.PushObject(L, t.SetRepeat(LuaState.CheckInteger(L, 2), n > 1 && LuaState.CheckBoolean(L, 3))); return 1; });
        // Without a second argument the property is TweenProperty.None.
        FnVar<UiTweener>(s, "SetTarget", (st, L, t, n) => { st.PushObject(L, t.SetTarget(st.ToObject(L, 2), n > 1 ? (TweenProperty)LuaState.CheckInteger(L, 3) : TweenProperty.None)); return 1; });
        Fn<UiTweener>(s, "SetUserData", 1, (st, L, t) => { st.PushObject(L, t.SetUserData(st.ToObject(L, 2))); return 1; });
        Fn<UiTweener>(s, "OnUpdate", 1, (st, L, t) => { st.PushObject(L, t.OnUpdate(st.CheckValue<UiTweenUpdate>(L, 2))); return 1; });
        Fn<UiTweener>(s, "OnComplete", 1, (st, L, t) => { st.PushObject(L, t.OnComplete(st.CheckValue<UiTweenCallback>(L, 2))); return 1; });
        Fn<UiTweener>(s, "OnStart", 1, (st, L, t) => { st.PushObject(L, t.OnStart(st.CheckValue<UiTweenCallback>(L, 2))); return 1; });
        // Kill() passes false; only an explicit argument can make it true.
        FnVar<UiTweener>(s, "Kill", (st, L, t, n) => { t.Kill(n > 0 && LuaState.CheckBoolean(L, 2)); return 0; });
        s.EndClass();
    }
}
