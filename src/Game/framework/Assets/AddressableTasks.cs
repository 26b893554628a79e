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

    /// <summary>Fills a recycled entry with a new request's values.</summary>
    internal void Set(string address, string? label, int mode, object? data, LuaTable? table, LuaFunction? func,
        Engine.Transform? trans, Action<Object?, object?>? action, object? action_params)
    {
        m_address = address; m_label = label; m_mode = mode; m_data = data; m_table = table; m_func = func;
        m_trans = trans; m_action = action; m_action_params = action_params;
    }

    /// <summary>Drops every reference the entry holds, so a recycled entry keeps nothing of its request alive.</summary>
    internal void Clear()
    {
        m_address = ""; m_label = null; m_mode = 0; m_data = null; m_table = null; m_func = null;
        m_trans = null; m_action = null; m_action_params = null;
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

    /// <summary>The key the manager registered this task under while it runs; -1 when it is not registered.</summary>
    internal int m_key = -1;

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

    /// <summary>Forgets the finished request, so a recycled task keeps nothing of it alive.</summary>
    internal void Reset()
    {
        resAddress = ""; resLabel = "";
        m_data = null; m_table = null; m_func = null; m_action = null; m_action_params = null;
        m_key = -1;
    }
}
