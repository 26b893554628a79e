using Content.Documents;
using LuaBridge;

namespace Harbor;

/// <summary>The content builder's script check: each Lua script compiled by the interpreter in use.</summary>
public static class ScriptCheck
{
    public static DocumentError? Compile(string file, byte[] bytes) =>
        LuaSyntax.Check(bytes) is { } e ? new DocumentError(file, e.Line, 0, e.Message) : null;
}
