using System.Text;
using System.Text.RegularExpressions;
using LuaBridge.Native;

namespace LuaBridge;

/// <summary>Compiles a script with the selected interpreter's own parser, without running it.</summary>
public static unsafe partial class LuaSyntax
{
    /// <summary>Null when <paramref name="chunk"/> compiles; else the line (0 when the parser gives none) and the parser's message.</summary>
    public static (int Line, string Message)? Check(ReadOnlySpan<byte> chunk)
    {
        LuaRuntime.EnsureBound();
        nint L = LuaApi.luaL_newstate();
        if (L == 0) throw new OutOfMemoryException("no memory for a Lua state");
        try
        {
            // a one-letter chunk name: the parser shortens long names, and the caller knows the file
            if (LuaApi.luaL_loadbuffer(L, chunk, "@x\0"u8) == 0) return null;
            byte* s = LuaApi.lua_tolstring(L, -1, out nuint len);
            string text = s is null ? "the script does not compile" : Encoding.UTF8.GetString(s, (int)len);
            var m = Located().Match(text);
            return m.Success ? (int.Parse(m.Groups[1].Value), m.Groups[2].Value) : (0, text);
        }
        finally
        {
            LuaApi.lua_close(L);
        }
    }

    [GeneratedRegex(@"^x:(\d+): (.*)$", RegexOptions.Singleline)]
    private static partial Regex Located();
}
