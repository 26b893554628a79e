using Engine;
using LuaBridge;
using static WrapKit;

/// <summary>Script view of <see cref="MeshRenderer"/>, registered lazily: it has no members beyond the renderer's.</summary>
static class MeshRendererWrap
{
    public static void Register(LuaState s)
    {
        BeginClass(s, typeof(MeshRenderer), typeof(Renderer));
        s.EndClass();
    }
}
