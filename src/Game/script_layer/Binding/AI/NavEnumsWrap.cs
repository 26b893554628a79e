using Engine.AI;
using LuaBridge;

/// <summary>The navigation enumerations the scripts see: avoidance quality, collected objects, collected geometry.</summary>
static class NavEnumsWrap
{
    internal static void Enum(LuaState s, Type t)
    {
        s.BeginEnum(t);
        s.RegEnumValues(t);
        s.EndEnum();
    }
}
