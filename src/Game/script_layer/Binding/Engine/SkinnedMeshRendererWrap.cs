/*
 * Registers SkinnedMeshRenderer for Lua on top of Renderer, adding its mesh, its bones and a
 * function that bakes into a mesh the script supplies.
 */
using Engine;
using LuaBridge;
using static WrapKit;

/// <summary>Script view of <see cref="SkinnedMeshRenderer"/> (lazy): its mesh, bones and BakeMesh.</summary>
static class SkinnedMeshRendererWrap
{
    public static void Register(LuaState s)
    {
        BeginClass(s, typeof(SkinnedMeshRenderer), typeof(Renderer));
        Var<SkinnedMeshRenderer>(s, "sharedMesh", static (st, L, r) => st.PushObject(L, r.sharedMesh), static (st, L, r) => r.sharedMesh = st.CheckObject<Mesh>(L, 2));
        Var<SkinnedMeshRenderer>(s, "rootBone", static (st, L, r) => st.PushObject(L, r.rootBone), static (st, L, r) => r.rootBone = st.CheckObject<Transform>(L, 2));
        // A null array becomes an empty one, so the engine is never assigned null from here; the
        // material arrays of Renderer refuse nil instead.
        Var<SkinnedMeshRenderer>(s, "bones", static (st, L, r) => st.PushList(L, r.bones),
            static (st, L, r) => r.bones = st.CheckValue<Transform[]>(L, 2) ?? Array.Empty<Transform>());
        s.RegFunction("BakeMesh", static (st, L) =>
        {
            LuaState.CheckArgsCount(L, 2);
            // The mesh is checked before the renderer is fetched, so nil ends in an argument error
            // for slot 2 and nothing is baked.
            var mesh = st.CheckObject<Mesh>(L, 2) ?? throw LuaState.ArgError(L, 2, "Engine.Mesh expected, got nil");
            Self<SkinnedMeshRenderer>(st, L).BakeMesh(mesh);
            return 0;
        });
        s.EndClass();
    }
}
