using Content;
using CoreFoundation;
using GameWorld.Addressable;

/// <summary>
/// The script loader: a script name becomes a content-catalog address (on a device) or a file under
/// <see cref="lua_path"/> (in the editor), and the script's bytes come back unscrambled.
/// </summary>
/// <remarks>
/// Addresses: <see cref="LuaScriptsDicPath"/> + the name + ".lua.bytes", or + ".bytes" when the name already
/// ends in ".lua" ("Main" is "LuaScripts2/Main.lua.bytes", the bootstrap "LuaScripts2/Include/tolua.lua.bytes").
/// In the editor a name that would resolve outside <see cref="lua_path"/> ("..", an absolute path, a link out
/// of the folder) is refused with an error and reads as missing.
/// </remarks>
public partial class GameApp
{
    /// <summary>Loads the script bundle through the bootstrap script (device); in the editor only marks it bound.</summary>
    public void initLuaBound(string address)
    {
        if (isEditor)
        {
            SyncBundleProvider.isInitBound = true;
            return;
        }
        string suffix = address.IndexOf(".lua", StringComparison.Ordinal) > 0 ? ".bytes" : ".lua.bytes";
        AddressableMgr.loadLua(LuaScriptsDicPath + address + suffix);
    }

    /// <summary>The Lua gateway's script reader: the unscrambled bytes of the script, or null when it does not exist.</summary>
    public byte[]? LoadLuaAsset(string path)
    {
        if (!isEditor)
            return AddressableMgr.loadLua(LuaScriptsDicPath + path + (path.EndsWith(".lua", StringComparison.Ordinal) ? ".bytes" : ".lua.bytes"));

        string name = path.EndsWith(".lua", StringComparison.Ordinal) ? path : path + ".lua";
        if (lua_Decrypt > 1) name += ".bytes";
        string full;
        try { full = ContentPaths.Resolve(lua_path, name); }
        catch (ContentException e)
        {
            LogEx.Error("GameApp: the script \"" + path + "\" is refused: " + e.Message);
            return null;
        }
        if (!File.Exists(full)) return null;
        byte[] bytes;
        try { bytes = IOHelper.ReadAllBytes(full); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogEx.Error("GameApp: the script \"" + path + "\" cannot be read: " + e.Message);
            return null;
        }
        if (lua_Decrypt > 1 || (lua_Decrypt == 1 && path.StartsWith("core", StringComparison.Ordinal)))
            return LuaLib.lua.luaRemove(bytes);
        return bytes;
    }
}
