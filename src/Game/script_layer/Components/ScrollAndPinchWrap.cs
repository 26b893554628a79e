/*
 * Exposes the pinch component to Lua between BeginClass and EndClass; all members are per instance
 * except OffSign, which is static and stops pinching for every instance.
 */
using CameraRig;
using Engine;
using LuaBridge;
using static WrapKit;

/// <summary>Script view of <see cref="ScrollAndPinch"/>: its camera, virtual camera, zoom limit, flags and the shared switch.</summary>
static class ScrollAndPinchWrap
{
    public static void Register(LuaState s)
    {
        BeginClass(s, typeof(ScrollAndPinch), typeof(GameBehaviour));
        Var<ScrollAndPinch>(s, "Camera", static (st, L, p) => st.PushObject(L, p.Camera), static (st, L, p) => p.Camera = st.CheckObject<Camera>(L, 2));
        // Once the scene is initialised, Update replaces this each frame with the answer of
        // "getCamera", so a written value lasts only until then.
        Var<ScrollAndPinch>(s, "vm", static (st, L, p) => st.PushObject(L, p.vm), static (st, L, p) => p.vm = st.CheckObject<VirtualCamera>(L, 2));
        Var<ScrollAndPinch>(s, "max_zoom", static (st, L, p) => PushNumber(L, p.max_zoom), static (st, L, p) => p.max_zoom = LuaState.CheckInteger(L, 2));
        Var<ScrollAndPinch>(s, "_isshow", static (st, L, p) => PushBool(L, p._isshow), static (st, L, p) => p._isshow = LuaState.CheckBoolean(L, 2));
        // Update clears the flag as it takes the step, and throws if "getCamera" gave no camera.
        Var<ScrollAndPinch>(s, "rest", static (st, L, p) => PushBool(L, p.rest), static (st, L, p) => p.rest = LuaState.CheckBoolean(L, 2));
        Static(s, "OffSign", static (st, L) => PushBool(L, ScrollAndPinch.OffSign), static (st, L) => ScrollAndPinch.OffSign = LuaState.CheckBoolean(L, 2));
        s.EndClass();
    }
}
