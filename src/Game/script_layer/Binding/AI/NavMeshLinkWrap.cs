/*
 * Exposes the navigation link component to Lua scripts, through one Register call that opens the
 * class, adds three functions and a list of variables, and closes it. The link is at stack index
 * 1, with arguments or a new value from index 2 on. Reads and writes go straight to the
 * component's own members, and the wrapper stores nothing.
 */
using Engine;
using Engine.AI;
using LuaBridge;
using static WrapKit;

/// <summary>
/// Script view of <see cref="NavMeshLink"/> (lazily, "Engine.AI.NavMeshLink"): addMesh, UpdateLink, playAni and
/// the variables in the registry's order.
/// </summary>
static class NavMeshLinkWrap
{
    public static void Register(LuaState s)
    {
        // The base is GameBehaviour here, not the Behaviour that the agent and the obstacle name.
        BeginClass(s, typeof(NavMeshLink), typeof(GameBehaviour));
        s.RegFunction("addMesh", static (st, L) => { LuaState.CheckArgsCount(L, 1); Self<NavMeshLink>(st, L).addMesh(); return 0; });
        // The variable setters below only assign their member and do not call UpdateLink, which
        // scripts reach as a separate function.
        s.RegFunction("UpdateLink", static (st, L) => { LuaState.CheckArgsCount(L, 1); Self<NavMeshLink>(st, L).UpdateLink(); return 0; });
        // Three stack values are required: the link, a string and a boolean. The boolean has no
        // default, so a script that leaves it out fails the count check.
        s.RegFunction("playAni", static (st, L) =>
        {
            LuaState.CheckArgsCount(L, 3);
            Self<NavMeshLink>(st, L).playAni(st.CheckString(L, 2), LuaState.CheckBoolean(L, 3));
            return 0;
        });
        Var<NavMeshLink>(s, "jumpHeight", static (st, L, o) => PushNumber(L, o.jumpHeight), static (st, L, o) => o.jumpHeight = LuaState.CheckFloat(L, 2));
        // The value is read with CheckInteger although it is pushed as a plain number; jumpHeight
        // above and speed below use CheckFloat. The check has to match the member's type.
        Var<NavMeshLink>(s, "dir", static (st, L, o) => PushNumber(L, o.dir), static (st, L, o) => o.dir = LuaState.CheckInteger(L, 2));
        Var<NavMeshLink>(s, "act", static (st, L, o) => PushNumber(L, o.act), static (st, L, o) => o.act = LuaState.CheckInteger(L, 2));
        Var<NavMeshLink>(s, "speed", static (st, L, o) => PushNumber(L, o.speed), static (st, L, o) => o.speed = LuaState.CheckFloat(L, 2));
        Var<NavMeshLink>(s, "delay_close", static (st, L, o) => PushNumber(L, o.delay_close), static (st, L, o) => o.delay_close = LuaState.CheckFloat(L, 2));
        Var<NavMeshLink>(s, "target_act", static (st, L, o) => PushNumber(L, o.target_act), static (st, L, o) => o.target_act = LuaState.CheckInteger(L, 2));
        // The spelling matches the component's member and is also the key scripts use, so
        // correcting it in the string alone would break them.
        Var<NavMeshLink>(s, "forword_dir", static (st, L, o) => st.Push(L, o.forword_dir), static (st, L, o) => o.forword_dir = st.CheckVector3(L, 2));
        Var<NavMeshLink>(s, "auto", static (st, L, o) => PushBool(L, o.auto), static (st, L, o) => o.auto = LuaState.CheckBoolean(L, 2));
        Var<NavMeshLink>(s, "agentTypeID", static (st, L, o) => PushNumber(L, o.agentTypeID), static (st, L, o) => o.agentTypeID = LuaState.CheckInteger(L, 2));
        Var<NavMeshLink>(s, "startPoint", static (st, L, o) => st.Push(L, o.startPoint), static (st, L, o) => o.startPoint = st.CheckVector3(L, 2));
        Var<NavMeshLink>(s, "endPoint", static (st, L, o) => st.Push(L, o.endPoint), static (st, L, o) => o.endPoint = st.CheckVector3(L, 2));
        Var<NavMeshLink>(s, "width", static (st, L, o) => PushNumber(L, o.width), static (st, L, o) => o.width = LuaState.CheckFloat(L, 2));
        Var<NavMeshLink>(s, "costModifier", static (st, L, o) => PushNumber(L, o.costModifier), static (st, L, o) => o.costModifier = LuaState.CheckInteger(L, 2));
        Var<NavMeshLink>(s, "bidirectional", static (st, L, o) => PushBool(L, o.bidirectional), static (st, L, o) => o.bidirectional = LuaState.CheckBoolean(L, 2));
        Var<NavMeshLink>(s, "autoUpdate", static (st, L, o) => PushBool(L, o.autoUpdate), static (st, L, o) => o.autoUpdate = LuaState.CheckBoolean(L, 2));
        Var<NavMeshLink>(s, "area", static (st, L, o) => PushNumber(L, o.area), static (st, L, o) => o.area = LuaState.CheckInteger(L, 2));
        s.EndClass();
    }
}
