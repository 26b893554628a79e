using Engine.Playables;
using LuaBridge;

/// <summary>The enumerations <see cref="DirectorWrapMode"/> and <see cref="DirectorUpdateMode"/> (lazy).</summary>
static class DirectorWrapModeWrap
{
    internal static void Enum(LuaState s, Type t)
    {
        s.BeginEnum(t);
        s.RegEnumValues(t);
        s.EndEnum();
    }
}
