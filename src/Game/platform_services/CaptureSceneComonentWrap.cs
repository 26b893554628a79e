/*
 * Exposes CaptureSceneComonent to Lua scripts, so that they can start its captures and read or
 * replace its textures and plane. Register opens the class with GameBehaviour as its base, adds
 * the functions and fields, and closes it with EndClass, so a new entry belongs between those two
 * calls. Each function callback checks the argument count, finds the component, converts the
 * arguments by stack position and returns the number of Lua results, which is 0 here.
 */
using Engine;
using LuaBridge;
using static WrapKit;

/// <summary>Script view of <see cref="CaptureSceneComonent"/>: the three captures and the texture and plane fields.</summary>
static class CaptureSceneComonentWrap
{
    /// <summary>
    /// Slot 1 holds the component itself, so a method's first argument is in slot 2.
    /// </summary>
    static int I(nint L, int a) => LuaState.CheckInteger(L, a);

    public static void Register(LuaState s)
    {
        BeginClass(s, typeof(CaptureSceneComonent), typeof(GameBehaviour));
        s.RegFunction("onCaptureLoading", static (st, L) =>
        {
            // Six slots: the component, the camera and the integers in 3 to 6. A changed signature
            // needs a new count here.
            LuaState.CheckArgsCount(L, 6);
            Self<CaptureSceneComonent>(st, L).onCaptureLoading(st.CheckObject<Camera>(L, 2), I(L, 3), I(L, 4), I(L, 5), I(L, 6));
            return 0;
        });
        s.RegFunction("onCapturePhoto", static (st, L) =>
        {
            // Nine slots: the component, the camera and the integers in 3 to 9.
            LuaState.CheckArgsCount(L, 9);
            Self<CaptureSceneComonent>(st, L).onCapturePhoto(st.CheckObject<Camera>(L, 2), I(L, 3), I(L, 4), I(L, 5), I(L, 6), I(L, 7), I(L, 8), I(L, 9));
            return 0;
        });
        s.RegFunction("onCaptureScene", static (st, L) =>
        {
            LuaState.CheckArgsCount(L, 6);
            Self<CaptureSceneComonent>(st, L).onCaptureScene(st.CheckObject<Camera>(L, 2), I(L, 3), I(L, 4), I(L, 5), I(L, 6));
            return 0;
        });
        // The setter reads slot 2 because slot 1 is the component being assigned to.
        Var<CaptureSceneComonent>(s, "m_curTexture", static (st, L, c) => st.PushObject(L, c.m_curTexture), static (st, L, c) => c.m_curTexture = st.CheckObject<Texture2D>(L, 2));
        Var<CaptureSceneComonent>(s, "m_shareTexture", static (st, L, c) => st.PushObject(L, c.m_shareTexture), static (st, L, c) => c.m_shareTexture = st.CheckObject<Texture2D>(L, 2));
        Var<CaptureSceneComonent>(s, "m_sharePhotoTexture", static (st, L, c) => st.PushObject(L, c.m_sharePhotoTexture), static (st, L, c) => c.m_sharePhotoTexture = st.CheckObject<Texture2D>(L, 2));
        Var<CaptureSceneComonent>(s, "m_objPlane", static (st, L, c) => st.PushObject(L, c.m_objPlane), static (st, L, c) => c.m_objPlane = st.CheckObject<GameObject>(L, 2));
        Var<CaptureSceneComonent>(s, "m_logoTexture", static (st, L, c) => st.PushObject(L, c.m_logoTexture), static (st, L, c) => c.m_logoTexture = st.CheckObject<Texture2D>(L, 2));
        Var<CaptureSceneComonent>(s, "m_loadingTexture", static (st, L, c) => st.PushObject(L, c.m_loadingTexture), static (st, L, c) => c.m_loadingTexture = st.CheckObject<Texture2D>(L, 2));
        s.EndClass();
    }
}
