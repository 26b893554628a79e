using Engine;
using LuaBridge;

/// <summary>Script view of <see cref="ScriptAsset"/>: the root object members (name, GetInstanceID).</summary>
static class ScriptAssetWrap
{
    public static void Register(LuaState s)
    {
        WrapKit.BeginClass(s, typeof(ScriptAsset), null);
        ObjectMembers.Register<ScriptAsset>(s);
        s.EndClass();
    }
}
