/*
 * Registers the Space enum and its values for Lua, between BeginEnum and EndEnum.
 */
using Engine;
using LuaBridge;
using static WrapKit;

/// <summary>Script view of <see cref="Space"/>.</summary>
static class SpaceWrap
{
    public static void Register(LuaState s)
    {
        s.BeginEnum(typeof(Space));
        s.RegEnumValues(typeof(Space));
        s.EndEnum();
    }
}
