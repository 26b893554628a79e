/*
 * Lets Lua read an off-mesh link's state, end points, kind and owner. Register opens the class
 * with no base, adds variables that have getters only, and closes it.
 */
using Engine.AI;
using LuaBridge;
using static WrapKit;

/// <summary>Script view of <see cref="OffMeshLinkData"/> (lazily, "Engine.AI.OffMeshLinkData"); read only.</summary>
static class OffMeshLinkDataWrap
{
    public static void Register(LuaState s)
    {
        BeginClass(s, typeof(OffMeshLinkData), null);
        Var<OffMeshLinkData>(s, "valid", static (st, L, d) => PushBool(L, d.valid));
        Var<OffMeshLinkData>(s, "activated", static (st, L, d) => PushBool(L, d.activated));
        Var<OffMeshLinkData>(s, "startPos", static (st, L, d) => st.Push(L, d.startPos));
        Var<OffMeshLinkData>(s, "endPos", static (st, L, d) => st.Push(L, d.endPos));
        // The enum is cast to int because PushNumber takes a number; scripts compare it with the
        // enum's numeric values.
        Var<OffMeshLinkData>(s, "linkType", static (st, L, d) => PushNumber(L, (int)d.linkType));
        Var<OffMeshLinkData>(s, "owner", static (st, L, d) => st.PushObject(L, d.owner));
        s.EndClass();
    }
}
