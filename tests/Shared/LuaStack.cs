using LuaBridge;

namespace Harbor.Testing;

/// <summary>The one check every test that touches Lua ends with: the state's stack is back to empty.</summary>
public static class LuaStack
{
    /// <summary>Fails unless <paramref name="state"/>'s stack top is 0; nothing to check for no state or a disposed one.</summary>
    public static void AssertBalanced(LuaState? state)
    {
        if (state is null || state.IsDisposed) return;
        int top = state.LuaGetTop();
        Assert.True(top == 0, $"Lua stack not balanced: top is {top}");
    }
}
