/*
 * Makes SceneRoot usable from Lua scripts by telling a LuaState how to call its fade function and
 * how to read and write its fields. Register opens the class with BeginClass, adds the entries and
 * closes it with EndClass, so a new entry belongs between those two calls. A variable entry pairs
 * a getter that pushes the field with a setter that reads the new value from stack index 2. List
 * and array setters go through Value, which refuses nil before the field is touched, so the old
 * contents stay in place on that error.
 */
using CoreFoundation.Managers;
using Engine;
using LuaBridge;
using static WrapKit;

/// <summary>
/// Script view of <see cref="SceneRoot"/>, registered lazily as "CoreFoundation.Managers.SceneRoot": the
/// function <c>SetAlpha</c> and the scene author's references as read-write variables. Lists and arrays reach
/// the scripts as Lua arrays (copies); writing one replaces the whole field.
/// </summary>
static class SceneRootWrap
{
    public static void Register(LuaState s)
    {
        BeginClass(s, typeof(SceneRoot), typeof(GameBehaviour));
        s.RegFunction("SetAlpha", static (st, L) =>
        {
            // Three arguments are the component itself plus SetAlpha's two, so the numbers sit at
            // indexes 2 and 3. The timer must be passed as a number although the fade ignores it.
            // With a target of 0, full alpha takes about 20 frames to fade at 0.05 a frame.
            LuaState.CheckArgsCount(L, 3);
            Self<SceneRoot>(st, L).SetAlpha(LuaState.CheckFloat(L, 2), LuaState.CheckFloat(L, 3));
            // Zero is the number of values handed back to Lua; the fade itself runs later, in the
            // component's Update.
            return 0;
        });
        Var<SceneRoot>(s, "mainCamera", static (st, L, r) => st.PushObject(L, r.mainCamera), static (st, L, r) => r.mainCamera = st.CheckObject<Camera>(L, 2));
        // Because the getter hands out a copy, a script that changes an element must assign the
        // table back before the component sees it.
        Var<SceneRoot>(s, "center", static (st, L, r) => st.Push(L, r.center), static (st, L, r) => r.center = Value<List<Transform>>(st, L));
        Var<SceneRoot>(s, "timeline", static (st, L, r) => st.Push(L, r.timeline), static (st, L, r) => r.timeline = Value<List<Engine.Playables.PlayableDirector>>(st, L));
        Var<SceneRoot>(s, "cameraList", static (st, L, r) => st.Push(L, r.cameraList), static (st, L, r) => r.cameraList = Value<List<CameraRig.VirtualCameraBase>>(st, L));
        Var<SceneRoot>(s, "cameraLimit", static (st, L, r) => st.Push(L, r.cameraLimit), static (st, L, r) => r.cameraLimit = Value<List<Vector2>>(st, L));
        Var<SceneRoot>(s, "mainLight", static (st, L, r) => st.PushObject(L, r.mainLight), static (st, L, r) => r.mainLight = st.CheckObject<Light>(L, 2));
        Var<SceneRoot>(s, "intensity", static (st, L, r) => st.Push(L, r.intensity), static (st, L, r) => r.intensity = st.CheckVector2(L, 2));
        Var<SceneRoot>(s, "lightColor", static (st, L, r) => st.Push(L, r.lightColor), static (st, L, r) => r.lightColor = Value<List<Color>>(st, L));
        Var<SceneRoot>(s, "fog_start", static (st, L, r) => PushNumber(L, r.fog_start), static (st, L, r) => r.fog_start = LuaState.CheckInteger(L, 2));
        Var<SceneRoot>(s, "fog_color", static (st, L, r) => st.Push(L, r.fog_color), static (st, L, r) => r.fog_color = st.CheckColor(L, 2));
        Var<SceneRoot>(s, "skybox", static (st, L, r) => st.PushObject(L, r.skybox), static (st, L, r) => r.skybox = st.CheckObject<MeshRenderer>(L, 2));
        Var<SceneRoot>(s, "skybox2", static (st, L, r) => st.PushObject(L, r.skybox2), static (st, L, r) => r.skybox2 = st.CheckObject<MeshRenderer>(L, 2));
        Var<SceneRoot>(s, "array_skyNum", static (st, L, r) => st.Push(L, r.array_skyNum), static (st, L, r) => r.array_skyNum = Value<float[]>(st, L));
        Var<SceneRoot>(s, "cloudConfig", static (st, L, r) => st.Push(L, r.cloudConfig), static (st, L, r) => r.cloudConfig = Value<SceneRoot.cloud[]>(st, L));
        Var<SceneRoot>(s, "rainShield", static (st, L, r) => st.Push(L, r.rainShield), static (st, L, r) => r.rainShield = Value<List<Transform>>(st, L));
        // Update walks this array on each frame of a fade, so groups assigned during one join it
        // at the fade's current alpha.
        Var<SceneRoot>(s, "bindGroup", static (st, L, r) => st.Push(L, r.bindGroup), static (st, L, r) => r.bindGroup = Value<SceneRoot.BindGroup[]>(st, L));
        Var<SceneRoot>(s, "soil", static (st, L, r) => st.Push(L, r.soil), static (st, L, r) => r.soil = Value<RotateHidden[]>(st, L));
        // Lua names are case-sensitive: skyBox is the array of level-bound objects, while skybox
        // above is a single MeshRenderer.
        Var<SceneRoot>(s, "skyBox", static (st, L, r) => st.Push(L, r.skyBox), static (st, L, r) => r.skyBox = Value<SceneRoot.SceneSkyBox[]>(st, L));
        Var<SceneRoot>(s, "water", static (st, L, r) => st.PushObject(L, r.water), static (st, L, r) => r.water = st.CheckObject<GameObject>(L, 2));
        Var<SceneRoot>(s, "file", static (st, L, r) => LuaState.PushString(L, r.file), static (st, L, r) => r.file = st.CheckString(L, 2));
        Var<SceneRoot>(s, "group_off", static (st, L, r) => st.Push(L, r.group_off), static (st, L, r) => r.group_off = st.CheckVector3(L, 2));
        Var<SceneRoot>(s, "group_rot", static (st, L, r) => st.Push(L, r.group_rot), static (st, L, r) => r.group_rot = st.CheckVector3(L, 2));
        Var<SceneRoot>(s, "fileItem", static (st, L, r) => st.Push(L, r.fileItem), static (st, L, r) => r.fileItem = Value<SceneRoot.voxFileItem[]>(st, L));
        s.EndClass();
    }

    // a list or array field is never set to nil: the scene code walks them without tests
    static T Value<T>(LuaState s, nint L) where T : class =>
        s.CheckValue<T>(L, 2) ?? throw LuaState.ArgError(L, 2, $"{typeof(T).Name} expected, got nil");
}
