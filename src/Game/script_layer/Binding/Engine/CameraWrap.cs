/*
 * Builds the script class for Camera, with Behaviour as its base: functions first, then the
 * properties of one camera, then statics read from the Camera class itself. Callbacks take their
 * arguments from the Lua stack, where an instance call has the camera in slot 1 and its first real
 * argument in slot 2, and a function returns the number of results it pushed. The six point
 * conversions share the checks in Map, and the two ray functions share PushRay.
 */
using Engine;
using LuaBridge;
using static WrapKit;

/// <summary>Script view of <see cref="Camera"/>.</summary>
static class CameraWrap
{
    /// <summary>
    /// Goes into Map's argument errors only; the class itself is registered from the type given to
    /// BeginClass.
    /// </summary>
    const string Full = "Engine.Camera";

    public static void Register(LuaState s)
    {
        BeginClass(s, typeof(Camera), typeof(Behaviour));
        s.RegFunction("ScreenPointToRay", static (st, L) =>
        {
            // The count includes the camera: camera:ScreenPointToRay(p) arrives as 2 values, the
            // camera and the point.
            LuaState.CheckArgsCount(L, 2);
            Ray r = Self<Camera>(st, L).ScreenPointToRay(st.CheckVector3(L, 2));
            PushRay(st, L, r);
            return 1;
        });
        s.RegFunction("ViewportPointToRay", static (st, L) =>
        {
            LuaState.CheckArgsCount(L, 2);
            PushRay(st, L, Self<Camera>(st, L).ViewportPointToRay(st.CheckVector3(L, 2)));
            return 1;
        });
        // These six differ only in the engine method they call. The name is given twice because
        // Map needs it for its error text and can't see the one passed to RegFunction.
        s.RegFunction("WorldToScreenPoint", Map(static (c, v) => c.WorldToScreenPoint(v), "WorldToScreenPoint"));
        s.RegFunction("ScreenToWorldPoint", Map(static (c, v) => c.ScreenToWorldPoint(v), "ScreenToWorldPoint"));
        s.RegFunction("WorldToViewportPoint", Map(static (c, v) => c.WorldToViewportPoint(v), "WorldToViewportPoint"));
        s.RegFunction("ViewportToWorldPoint", Map(static (c, v) => c.ViewportToWorldPoint(v), "ViewportToWorldPoint"));
        s.RegFunction("ScreenToViewportPoint", Map(static (c, v) => c.ScreenToViewportPoint(v), "ScreenToViewportPoint"));
        s.RegFunction("ViewportToScreenPoint", Map(static (c, v) => c.ViewportToScreenPoint(v), "ViewportToScreenPoint"));
        s.RegFunction("ResetAspect", static (st, L) => { LuaState.CheckArgsCount(L, 1); Self<Camera>(st, L).ResetAspect(); return 0; });

        Var<Camera>(s, "fieldOfView", static (st, L, c) => PushNumber(L, c.fieldOfView), static (st, L, c) => c.fieldOfView = LuaState.CheckFloat(L, 2));
        Var<Camera>(s, "nearClipPlane", static (st, L, c) => PushNumber(L, c.nearClipPlane), static (st, L, c) => c.nearClipPlane = LuaState.CheckFloat(L, 2));
        Var<Camera>(s, "farClipPlane", static (st, L, c) => PushNumber(L, c.farClipPlane), static (st, L, c) => c.farClipPlane = LuaState.CheckFloat(L, 2));
        Var<Camera>(s, "orthographic", static (st, L, c) => PushBool(L, c.orthographic), static (st, L, c) => c.orthographic = LuaState.CheckBoolean(L, 2));
        Var<Camera>(s, "orthographicSize", static (st, L, c) => PushNumber(L, c.orthographicSize), static (st, L, c) => c.orthographicSize = LuaState.CheckFloat(L, 2));
        Var<Camera>(s, "backgroundColor", static (st, L, c) => st.Push(L, c.backgroundColor), static (st, L, c) => c.backgroundColor = st.CheckColor(L, 2));
        // The enum crosses as its integer value both ways, so scripts compare and assign plain
        // numbers here.
        Var<Camera>(s, "clearFlags", static (st, L, c) => PushNumber(L, (int)c.clearFlags), static (st, L, c) => c.clearFlags = (CameraClearFlags)LuaState.CheckInteger(L, 2));
        Var<Camera>(s, "rect", static (st, L, c) => st.Push(L, c.rect), static (st, L, c) => c.rect = st.CheckRect(L, 2));
        Var<Camera>(s, "pixelRect", static (st, L, c) => st.Push(L, c.pixelRect), static (st, L, c) => c.pixelRect = st.CheckRect(L, 2));
        Var<Camera>(s, "depth", static (st, L, c) => PushNumber(L, c.depth), static (st, L, c) => c.depth = LuaState.CheckFloat(L, 2));
        Var<Camera>(s, "cullingMask", static (st, L, c) => PushNumber(L, c.cullingMask), static (st, L, c) => c.cullingMask = LuaState.CheckInteger(L, 2));
        Var<Camera>(s, "aspect", static (st, L, c) => PushNumber(L, c.aspect), static (st, L, c) => c.aspect = LuaState.CheckFloat(L, 2));
        Var<Camera>(s, "pixelWidth", static (st, L, c) => PushNumber(L, c.pixelWidth));
        Var<Camera>(s, "pixelHeight", static (st, L, c) => PushNumber(L, c.pixelHeight));
        Var<Camera>(s, "targetTexture", static (st, L, c) => st.PushObject(L, c.targetTexture), static (st, L, c) => c.targetTexture = st.CheckObject<RenderTexture>(L, 2));
        Var<Camera>(s, "allowHDR", static (st, L, c) => PushBool(L, c.allowHDR), static (st, L, c) => c.allowHDR = LuaState.CheckBoolean(L, 2));
        // A static has no instance to fetch, so these callbacks take just the state and the stack
        // and read the Camera class directly.
        Static(s, "main", static (st, L) => st.PushObject(L, Camera.main));
        Static(s, "current", static (st, L) => st.PushObject(L, Camera.current));
        Static(s, "allCamerasCount", static (st, L) => PushNumber(L, Camera.allCamerasCount));
        // the camera moments take handlers made by the "CameraCallback" factory (nil clears them)
        Static(s, "onPreCull", static (st, L) => st.PushObject(L, Camera.onPreCull), static (st, L) => Camera.onPreCull = st.CheckDelegate<Camera.CameraCallback>(L, 2));
        // Writing replaces the whole delegate, so a script that wants to keep earlier handlers has
        // to combine them with its own before it assigns.
        Static(s, "onPreRender", static (st, L) => st.PushObject(L, Camera.onPreRender), static (st, L) => Camera.onPreRender = st.CheckDelegate<Camera.CameraCallback>(L, 2));
        Static(s, "onPostRender", static (st, L) => st.PushObject(L, Camera.onPostRender), static (st, L) => Camera.onPostRender = st.CheckDelegate<Camera.CameraCallback>(L, 2));
        s.EndClass();
    }

    /// <summary>A ray reaches the scripts as a table { origin = Vector3, direction = Vector3 }.</summary>
    internal static void PushRay(LuaState s, nint L, Ray r)
    {
        // The size hints ask for no array slots and 2 hash slots, one for each key set below.
        LuaBridge.Native.LuaApi.lua_createtable(L, 0, 2);
        LuaState.PushString(L, "origin");
        s.Push(L, r.origin);
        // With the key and value pushed, the table lies at -3, the key at -2 and the value at -1.
        // lua_rawset pops the pair and leaves the table on top, so the second pair can use the
        // same index and the caller can return the table as its one result.
        LuaBridge.Native.LuaApi.lua_rawset(L, -3);
        LuaState.PushString(L, "direction");
        s.Push(L, r.direction);
        LuaBridge.Native.LuaApi.lua_rawset(L, -3);
    }

    /// <summary>
    /// Makes the callback for one camera method that turns a Vector3 into another. The returned
    /// lambda captures map and name, so it can't be static like the callbacks in Register.
    /// </summary>
    static LuaCSFunction Map(Func<Camera, Vector3, Vector3> map, string name) => (s, L) =>
    {
        // Slot 1 is the camera and slot 2 the point. A call with 3 values, or with something other
        // than a Vector3 in slot 2, throws before the engine method runs.
        if (Top(L) != 2 || !s.IsType(L, 2, typeof(Vector3))) throw LuaState.InvalidArguments(Full, name);
        s.Push(L, map(Self<Camera>(s, L), s.CheckVector3(L, 2)));
        return 1;
    };
}
