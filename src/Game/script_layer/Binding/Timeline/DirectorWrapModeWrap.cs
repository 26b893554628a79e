using System.Runtime.CompilerServices;
using Engine.Playables;
using LuaBridge;

/// <summary>The enumerations <see cref="DirectorWrapMode"/> and <see cref="DirectorUpdateMode"/> (lazy).</summary>
static class DirectorWrapModeWrap
{
#pragma warning disable CA2255
    [ModuleInitializer]
    internal static void BindToLua()
    {
        LuaBinder.Provide("Engine.Playables.DirectorWrapMode", static s => Enum(s, typeof(DirectorWrapMode)), typeof(DirectorWrapMode));
        LuaBinder.Provide("Engine.Playables.DirectorUpdateMode", static s => Enum(s, typeof(DirectorUpdateMode)), typeof(DirectorUpdateMode));
    }
#pragma warning restore CA2255

    internal static void Enum(LuaState s, Type t)
    {
        s.BeginEnum(t);
        s.RegEnumValues(t);
        s.EndEnum();
    }
}
