using System.Collections;
using LuaBridge;
using static WrapKit;

/// <summary>Script view of the class library's byte type (a class with no members).</summary>
static class ByteWrap
{
    public static void Register(LuaState s)
    {
        BeginClass(s, typeof(byte), null);
        s.EndClass();
    }
}
