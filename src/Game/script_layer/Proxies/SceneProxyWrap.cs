/*
 * Binds the scene functions of SceneProxy to Lua. Register opens a static library, ties each
 * script name to a delegate and the two masks to a getter and setter, then closes the library.
 * When a script calls a function, its delegate checks the argument count through Count, reads the
 * arguments by stack position, calls SceneProxy and pushes the result. The integer a delegate
 * returns is the number of values it pushed: 1 for a query, 0 for a plain action. Nothing is
 * stored here; the masks live in SceneProxy, so a script that sets one changes the later calls
 * that read it.
 */
using CameraRig;
using Engine;
using LuaBridge;
using static WrapKit;

namespace GameWorld.Luas.Proxies;

/// <summary>
/// The script library "SceneProxy": argument checks in front of <see cref="SceneProxy"/>, functions in the
/// library's registration order, then the two mask variables. A function with several forms picks one by
/// argument count and fills the defaults; a count that matches no form is the error
/// "invalid arguments to method: GameWorld.Luas.Proxies.SceneProxy." + the function's name.
/// </summary>
public static class SceneProxyWrap
{
    /// <summary>
    /// Prefix of the invalid-arguments error; Count hands it over with the script name of the
    /// function, so that name must match the one registered.
    /// </summary>
    const string Full = "GameWorld.Luas.Proxies.SceneProxy";

    /// <summary>
    /// The registrations have to stay between BeginStaticLibs and EndStaticLibs. Short bindings are
    /// written in place as static lambdas, which capture nothing and work only on the state and
    /// stack pointer passed in.
    /// </summary>
    public static void Register(LuaState L)
    {
        L.BeginStaticLibs("SceneProxy");
        L.RegFunction("PickTerrainPos", PickTerrainPos);
        L.RegFunction("CheckTerrain", CheckTerrain);
        L.RegFunction("CheckIsLand", CheckIsLand);
        L.RegFunction("PickTerrainY", PickTerrainY);
        L.RegFunction("PickTerrainPos2", PickTerrainPos2);
        L.RegFunction("PickTerrainHit", PickTerrainHit);
        L.RegFunction("SamplePosition", SamplePosition);
        L.RegFunction("GetTerrainNavNum", GetTerrainNavNum);
        L.RegFunction("UiPosToScene", UiPosToScene);
        L.RegFunction("AddObjectToNode", AddObjectToNode);
        L.RegFunction("GetSceneNode", static (s, l) => { Count(l, 0, 0, "GetSceneNode"); s.PushObject(l, SceneProxy.GetSceneNode()); return 1; });
        // Unlike GetSceneNode, which only reads and may push a null node, this call creates the
        // "Objects" and "pool" nodes when they are missing.
        L.RegFunction("GetPoolNode", static (s, l) => { Count(l, 0, 0, "GetPoolNode"); s.PushObject(l, SceneProxy.GetPoolNode()); return 1; });
        L.RegFunction("GetMainCamera", static (s, l) => { Count(l, 0, 0, "GetMainCamera"); s.PushObject(l, SceneProxy.GetMainCamera()); return 1; });
        L.RegFunction("getCurSceneRoot", static (s, l) => { Count(l, 0, 0, "getCurSceneRoot"); s.PushObject(l, SceneProxy.getCurSceneRoot()); return 1; });
        L.RegFunction("findPath", static (s, l) =>
        {
            Count(l, 2, 2, "findPath");
            PushWay(s, l, SceneProxy.findPath(s.CheckVector3(l, 1), s.CheckVector3(l, 2)));
            return 1;
        });
        // Scripts must pass all three arguments, although the C# method has a default for the
        // last; its path search does not read that number.
        L.RegFunction("InternalGetMoveWay", static (s, l) =>
        {
            Count(l, 3, 3, "InternalGetMoveWay");
            PushWay(s, l, SceneProxy.InternalGetMoveWay(s.CheckVector3(l, 1), s.CheckVector3(l, 2), LuaState.CheckInteger(l, 3)));
            return 1;
        });
        L.RegFunction("Raycast", Raycast);
        L.RegFunction("IntersectRay", static (s, l) =>
        {
            Count(l, 3, 3, "IntersectRay");
            PushBool(l, SceneProxy.IntersectRay(s.CheckObject<Collider>(l, 1), s.CheckVector3(l, 2), s.CheckVector3(l, 3)));
            return 1;
        });
        // An index below 0 or past the end of the list gives a null object, not an error; the same
        // holds for getCamera. Indexes start at 0, unlike Lua's own lists.
        L.RegFunction("getTimeLine", static (s, l) => { Count(l, 1, 1, "getTimeLine"); s.PushObject(l, SceneProxy.getTimeLine(LuaState.CheckInteger(l, 1))); return 1; });
        L.RegFunction("getTimeLineCount", static (s, l) => { Count(l, 0, 0, "getTimeLineCount"); PushNumber(l, SceneProxy.getTimeLineCount()); return 1; });
        L.RegFunction("activeTimeLine", static (s, l) => { Count(l, 1, 1, "activeTimeLine"); PushBool(l, SceneProxy.activeTimeLine(LuaState.CheckInteger(l, 1))); return 1; });
        L.RegFunction("getCamera", static (s, l) => { Count(l, 1, 1, "getCamera"); s.PushObject(l, SceneProxy.getCamera(LuaState.CheckInteger(l, 1))); return 1; });
        L.RegFunction("changeLight", static (s, l) => { Count(l, 2, 2, "changeLight"); SceneProxy.changeLight(LuaState.CheckInteger(l, 1), LuaState.CheckFloat(l, 2)); return 0; });
        L.RegFunction("changeSkyBoxColor", static (s, l) =>
        {
            Count(l, 2, 2, "changeSkyBoxColor");
            SceneProxy.changeSkyBoxColor(s.CheckObject<Camera>(l, 1), LuaState.CheckInteger(l, 2));
            return 0;
        });
        // Raises an error when there is no current scene, but does nothing when the scene has no
        // root. ChangeCloudPos, BindGroupAlpha and UpdateSkyBox behave the same way, while
        // UpdateWaterReflection returns quietly in both cases.
        L.RegFunction("changeWeather", static (s, l) => { Count(l, 1, 1, "changeWeather"); SceneProxy.changeWeather(LuaState.CheckBoolean(l, 1)); return 0; });
        L.RegFunction("ChangeCloudPos", static (s, l) => { Count(l, 1, 1, "ChangeCloudPos"); SceneProxy.ChangeCloudPos(LuaState.CheckInteger(l, 1)); return 0; });
        L.RegFunction("BindGroupAlpha", static (s, l) =>
        {
            // The count is kept because the third argument is optional: the && below reads slot 3
            // only when it was passed.
            int n = Count(l, 2, 3, "BindGroupAlpha");
            SceneProxy.BindGroupAlpha(s.CheckString(l, 1), LuaState.CheckInteger(l, 2), n == 3 && LuaState.CheckBoolean(l, 3));
            return 0;
        });
        L.RegFunction("UpdateWaterReflection", static (s, l) => { Count(l, 1, 1, "UpdateWaterReflection"); SceneProxy.UpdateWaterReflection(LuaState.CheckBoolean(l, 1)); return 0; });
        L.RegFunction("underMapSoli", static (s, l) =>
        {
            Count(l, 3, 3, "underMapSoli");
            SceneProxy.underMapSoli(LuaState.CheckInteger(l, 1), LuaState.CheckFloat(l, 2), LuaState.CheckFloat(l, 3));
            return 0;
        });
        L.RegFunction("DrawRawLine", static (s, l) =>
        {
            int n = Count(l, 2, 3, "DrawRawLine");
            PushNumber(l, SceneProxy.DrawRawLine(s.CheckVector3(l, 1), s.CheckVector3(l, 2), n == 3 ? LuaState.CheckFloat(l, 3) : 300f));
            return 1;
        });
        L.RegFunction("UpdateSkyBox", static (s, l) => { Count(l, 1, 1, "UpdateSkyBox"); SceneProxy.UpdateSkyBox(LuaState.CheckInteger(l, 1)); return 0; });
        L.RegFunction("IsVisiabelInCamera", static (s, l) => { Count(l, 1, 1, "IsVisiabelInCamera"); PushBool(l, SceneProxy.IsVisiabelInCamera(s.CheckVector3(l, 1))); return 1; });
        // The setter takes the new value from stack slot 2. Setting this mask redirects every pick
        // that falls back on it, such as PickTerrainPos with mask 0, CheckTerrain and
        // UiPosToScene.
        L.RegVar("moveableMask", static (s, l) => { PushNumber(l, SceneProxy.moveableMask); return 1; },
            static (s, l) => { SceneProxy.moveableMask = LuaState.CheckInteger(l, 2); return 0; });
        L.RegVar("TerrainMask", static (s, l) => { PushNumber(l, SceneProxy.TerrainMask); return 1; },
            static (s, l) => { SceneProxy.TerrainMask = LuaState.CheckInteger(l, 2); return 0; });
        L.EndStaticLibs();
    }

    /// <summary>The argument count, when it lies in [min, max]; else the invalid-arguments error of the function.</summary>
    static int Count(nint L, int min, int max, string function)
    {
        // Reads the stack top, so it must run before a delegate pushes anything, or results would
        // be counted as arguments.
        int n = Top(L);
        if (n < min || n > max) throw LuaState.InvalidArguments(Full, function);
        return n;
    }

    /// <summary>
    /// Pushes a path as a list of its corners, or nil when there is no path, so scripts can test
    /// the result directly.
    /// </summary>
    static void PushWay(LuaState s, nint L, Vector3[]? way)
    {
        if (way is null) LuaBridge.Native.LuaApi.lua_pushnil(L);
        else s.PushList(L, way);
    }

    static int PickTerrainPos(LuaState s, nint L)
    {
        int n = Count(L, 1, 3, "PickTerrainPos");
        // The fallbacks 300 and 0 repeat the defaults of SceneProxy.PickTerrainPos and must change
        // together with them. With two arguments, say (origin, 50), the ray is 50 long and mask 0
        // selects moveableMask.
        s.Push(L, SceneProxy.PickTerrainPos(s.CheckVector3(L, 1), n >= 2 ? LuaState.CheckFloat(L, 2) : 300f, n >= 3 ? LuaState.CheckInteger(L, 3) : 0));
        return 1;
    }

    static int CheckTerrain(LuaState s, nint L)
    {
        int n = Count(L, 1, 2, "CheckTerrain");
        PushBool(L, SceneProxy.CheckTerrain(s.CheckVector3(L, 1), n == 2 ? LuaState.CheckFloat(L, 2) : 300f));
        return 1;
    }

    static int CheckIsLand(LuaState s, nint L)
    {
        int n = Count(L, 1, 2, "CheckIsLand");
        PushBool(L, SceneProxy.CheckIsLand(s.CheckVector3(L, 1), n == 2 ? LuaState.CheckFloat(L, 2) : 300f));
        return 1;
    }

    static int PickTerrainY(LuaState s, nint L)
    {
        int n = Count(L, 1, 4, "PickTerrainY");
        // Slot 2 is the height the ray starts from, not its length: (pos, 20) casts down from y =
        // 20 over 300 units, ignoring pos.y.
        PushNumber(L, SceneProxy.PickTerrainY(s.CheckVector3(L, 1), n >= 2 ? LuaState.CheckFloat(L, 2) : 100f,
            n >= 3 ? LuaState.CheckFloat(L, 3) : 300f, n >= 4 ? LuaState.CheckInteger(L, 4) : 0));
        return 1;
    }

    static int PickTerrainPos2(LuaState s, nint L)
    {
        Count(L, 3, 3, "PickTerrainPos2");
        // On a miss the direction's own length counts: dir (0.5, 0, 0) with distance 10 searches
        // 10 units but answers a point 5 units away.
        s.Push(L, SceneProxy.PickTerrainPos2(s.CheckVector3(L, 1), s.CheckVector3(L, 2), LuaState.CheckInteger(L, 3)));
        return 1;
    }

    /// <summary>The hit as a table: point, normal, distance, collider and transform (both nil when nothing was hit).</summary>
    static int PickTerrainHit(LuaState s, nint L)
    {
        Count(L, 2, 2, "PickTerrainHit");
        // A miss or a zero direction yields an empty record, whose distance is 0, so scripts
        // should tell a miss by the nil collider.
        var hit = SceneProxy.PickTerrainHit(s.CheckVector3(L, 1), s.CheckVector3(L, 2));
        LuaBridge.Native.LuaApi.lua_createtable(L, 0, 5);
        Field(L, "point", () => s.Push(L, hit.point));
        Field(L, "normal", () => s.Push(L, hit.normal));
        Field(L, "distance", () => PushNumber(L, hit.distance));
        Field(L, "collider", () => s.PushObject(L, hit.collider));
        Field(L, "transform", () => s.PushObject(L, hit.transform));
        return 1;
    }

    /// <summary>
    /// Sets one field of the table on top of the stack. After the name and value are pushed the
    /// table sits at -3, and lua_rawset pops both, leaving it on top for the next field. The push
    /// action must therefore leave exactly one value.
    /// </summary>
    static void Field(nint L, string name, Action push)
    {
        LuaState.PushString(L, name);
        push();
        LuaBridge.Native.LuaApi.lua_rawset(L, -3);
    }

    static int SamplePosition(LuaState s, nint L)
    {
        Count(L, 2, 2, "SamplePosition");
        // With no surface in range this pushes (-10000, -10000, -10000), not nil, so scripts have
        // to compare against that point.
        s.Push(L, SceneProxy.SamplePosition(s.CheckVector3(L, 1), LuaState.CheckInteger(L, 2)));
        return 1;
    }

    static int GetTerrainNavNum(LuaState s, nint L)
    {
        int n = Count(L, 1, 2, "GetTerrainNavNum");
        // A parent named "nav_12" gives 12. A result of 0 can mean no ground was hit or no such
        // parent was found.
        PushNumber(L, SceneProxy.GetTerrainNavNum(s.CheckVector3(L, 1), n == 2 ? LuaState.CheckFloat(L, 2) : 300f));
        return 1;
    }

    static int UiPosToScene(LuaState s, nint L)
    {
        Count(L, 2, 2, "UiPosToScene");
        PushBool(L, SceneProxy.UiPosToScene(s.CheckVector2(L, 1), s.CheckObject<Transform>(L, 2)));
        return 1;
    }

    // (typeName, obj), (typeName, obj, scale), (typeName, typeName2, obj)
    static int AddObjectToNode(LuaState s, nint L)
    {
        int n = Count(L, 2, 3, "AddObjectToNode");
        string type = s.CheckString(L, 1);
        if (n == 2) { s.PushObject(L, SceneProxy.AddObjectToNode(type, s.CheckObject<Transform>(L, 2))); return 1; }
        // Both remaining forms have three arguments, so the type of the second decides: a string
        // is the name of the nested node, anything else is read as the object, with a scale after
        // it.
        if (IsString(L, 2)) { s.PushObject(L, SceneProxy.AddObjectToNode(type, s.CheckString(L, 2), s.CheckObject<Transform>(L, 3))); return 1; }
        // The scale is applied only when the node is created here; an existing node keeps its own,
        // and "pool" ignores it.
        s.PushObject(L, SceneProxy.AddObjectToNode(type, s.CheckObject<Transform>(L, 2), s.CheckVector3(L, 3)));
        return 1;
    }

    // (start, end), (start, dir, Distance)
    static int Raycast(LuaState s, nint L)
    {
        int n = Count(L, 2, 3, "Raycast");
        var start = s.CheckVector3(L, 1);
        // The direction is not normalised: start (0, 0, 0), dir (2, 0, 0) and Distance 5 aim at
        // (10, 0, 0).
        s.Push(L, n == 2 ? SceneProxy.Raycast(start, s.CheckVector3(L, 2)) : SceneProxy.Raycast(start, s.CheckVector3(L, 2), LuaState.CheckInteger(L, 3)));
        return 1;
    }
}
