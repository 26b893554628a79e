using LuaBridge;
using Object = Engine.Object;

namespace GameWorld.Addressable;

/// <summary>What every asset manager task knows of its request.</summary>
public interface IAddressTask
{
    string resAddress { get; set; }
    string resLabel { get; set; }
    int resMode { get; set; }
}

/// <summary>A request that arrived while ten tasks were running; it waits first in, first out.</summary>
public class WaitItem
{
    public string? m_label;
    public string m_address;
    public int m_mode;
    public object? m_data;
    public LuaTable? m_table;
    public LuaFunction? m_func;
    public Engine.Transform? m_trans;
    public Action<Object?, object?>? m_action;
    public object? m_action_params;

    public WaitItem(string address, string? label, int mode, object? data, LuaTable? table, LuaFunction? func,
        Engine.Transform? trans, Action<Object?, object?>? action, object? action_params)
    {
        m_address = address; m_label = label; m_mode = mode; m_data = data; m_table = table; m_func = func;
        m_trans = trans; m_action = action; m_action_params = action_params;
    }
}

/// <summary>One running load of the asset manager, with the callbacks its request carried.</summary>
public class AddressBaseTask : IAddressTask
{
    string _resAddress = "";
    string _resLabel = "";
    int _resMode;

    public object? m_data;
    public LuaTable? m_table;
    public LuaFunction? m_func;
    public Action<Object?, object?>? m_action;
    public object? m_action_params;

    public virtual string resAddress { get => _resAddress; set => _resAddress = value ?? ""; }
    public virtual string resLabel { get => _resLabel; set => _resLabel = value ?? ""; }
    public virtual int resMode { get => _resMode; set => _resMode = value; }

    public virtual byte[]? load(string address, string? label = null, int mode = 0, object? data = null, LuaTable? table = null,
        LuaFunction? func = null, Engine.Transform? trans = null, Action<Object?, object?>? _action = null, object? _action_params = null) => null;

    /// <summary>Keeps the request's values (mode and parent are not kept).</summary>
    protected void Store(string address, string? label, object? data, LuaTable? table, LuaFunction? func,
        Action<Object?, object?>? action, object? action_params)
    {
        resAddress = address; resLabel = label ?? "";
        m_data = data; m_table = table; m_func = func; m_action = action; m_action_params = action_params;
    }
}
