/*
 * Registers Renderer for Lua as a class based on Component, so only the members that Renderer
 * itself brings are listed. The accessors receive the renderer as r and take a new value from
 * stack slot 2.
 */
using Engine;
using LuaBridge;
using static WrapKit;

/// <summary>Script view of <see cref="Renderer"/>.</summary>
static class RendererWrap
{
    /// <summary>
    /// Turns a null array into an argument error, so both array setters refuse nil before the
    /// renderer is touched.
    /// </summary>
    static Material[] MaterialArray(LuaState s, nint L) =>
        s.CheckValue<Material[]>(L, 2) ?? throw LuaState.ArgError(L, 2, "Engine.Material[] expected, got nil");

    public static void Register(LuaState s)
    {
        BeginClass(s, typeof(Renderer), typeof(Component));
        Var<Renderer>(s, "enabled", static (st, L, r) => PushBool(L, r.enabled), static (st, L, r) => r.enabled = LuaState.CheckBoolean(L, 2));
        Var<Renderer>(s, "isVisible", static (st, L, r) => PushBool(L, r.isVisible));
        Var<Renderer>(s, "sortingOrder", static (st, L, r) => PushNumber(L, r.sortingOrder), static (st, L, r) => r.sortingOrder = LuaState.CheckInteger(L, 2));
        Var<Renderer>(s, "receiveShadows", static (st, L, r) => PushBool(L, r.receiveShadows), static (st, L, r) => r.receiveShadows = LuaState.CheckBoolean(L, 2));
        Var<Renderer>(s, "material", static (st, L, r) => st.PushObject(L, r.material), static (st, L, r) => r.material = st.CheckObject<Material>(L, 2));
        Var<Renderer>(s, "sharedMaterial", static (st, L, r) => st.PushObject(L, r.sharedMaterial), static (st, L, r) => r.sharedMaterial = st.CheckObject<Material>(L, 2));
        // Assignment replaces the whole array, so a script that wants to swap one material has to
        // hand back a complete Material[].
        Var<Renderer>(s, "materials", static (st, L, r) => st.PushList(L, r.materials), static (st, L, r) => r.materials = MaterialArray(st, L));
        Var<Renderer>(s, "sharedMaterials", static (st, L, r) => st.PushList(L, r.sharedMaterials), static (st, L, r) => r.sharedMaterials = MaterialArray(st, L));
        s.EndClass();
    }
}
