using CoreFoundation;
using LuaBridge;

/// <summary>
/// The binding registry: fixes which classes, static libraries, enumerations and delegate factories the
/// scripts see, in the order of <see cref="BindOrder"/>. <see cref="Bind"/> runs once per Lua state, after
/// <c>Lua.Prepare</c> and before <c>Lua.Initialize</c>.
///
/// Registrations are supplied by name with <see cref="Provide"/>. Each folder (and each package area of the
/// script layer's Binding/) has one list that supplies its wrappers' registrations, and the boot calls the
/// lists once, in a fixed order, before the first state is bound (<c>GameWraps.ProvideAll</c>); the order the
/// scripts see is the registry's, whatever the order of the lists. A lazy entry also names its native type, so
/// the bridge can open it when an object of that type is first handed to the scripts. An entry without a
/// registration is skipped with a detail-level log line.
/// </summary>
public static class LuaBinder
{
    static readonly Dictionary<string, BindProvider> providers = new(StringComparer.Ordinal);
    static readonly Dictionary<string, BindEntry> entries = BuildIndex();

    static Dictionary<string, BindEntry> BuildIndex()
    {
        var d = new Dictionary<string, BindEntry>(StringComparer.Ordinal);
        foreach (var e in BindOrder.Eager) d.Add(e.LuaName, e);
        foreach (var e in BindOrder.Lazy) d.Add(e.LuaName, e);
        return d;
    }

    /// <summary>
    /// Supplies the registration of the entry <paramref name="luaName"/> (its global name, or the dotted name of
    /// a lazy entry); a later call replaces an earlier one. A lazy entry needs <paramref name="nativeType"/>.
    /// </summary>
    public static void Provide(string luaName, BindRegistration register, Type? nativeType = null)
    {
        ArgumentNullException.ThrowIfNull(luaName);
        ArgumentNullException.ThrowIfNull(register);
        if (!entries.TryGetValue(luaName, out var entry))
            throw new ArgumentException($"LuaBinder: {luaName} is not an entry of the binding registry", nameof(luaName));
        if (entry.Lazy && nativeType is null)
            throw new ArgumentException($"LuaBinder: the lazy entry {luaName} needs its native type", nameof(nativeType));
        lock (providers) providers[luaName] = new BindProvider(register, nativeType);
        if (nativeType is not null) ComponentTypes.Add(nativeType);
    }

    /// <summary>Whether the entry <paramref name="luaName"/> has a registration.</summary>
    public static bool IsProvided(string luaName)
    {
        lock (providers) return providers.ContainsKey(luaName);
    }

    /// <summary>Takes the registration of an entry away again (for hosts and tests that swap one in).</summary>
    public static bool Withdraw(string luaName)
    {
        lock (providers) return providers.Remove(luaName);
    }

    /// <summary>The registration of <paramref name="luaName"/>, or null.</summary>
    public static BindProvider? ProviderOf(string luaName)
    {
        lock (providers) return providers.GetValueOrDefault(luaName);
    }

    /// <summary>Registers every entry into <paramref name="L"/> in the fixed order and logs the time it took.</summary>
    public static void Bind(LuaState L)
    {
        ArgumentNullException.ThrowIfNull(L);
        double start = Engine.Time.realtimeSinceStartupAsDouble;
        L.BeginModule(null);
        foreach (var entry in BindOrder.Eager)
        {
            var p = ProviderOf(entry.LuaName);
            if (p is null) { Skipped(entry); continue; }
            p.Register(L);
        }
        L.BeginPreLoad();
        foreach (var entry in BindOrder.Lazy)
        {
            var p = ProviderOf(entry.LuaName);
            if (p?.NativeType is null) { Skipped(entry); continue; }
            L.AddPreLoad(entry.LuaName, Opener(entry, p), p.NativeType);
        }
        L.EndPreLoad();
        L.EndModule();
        LuaLog.LogFormat("Register lua type cost time: {0}", (float)(Engine.Time.realtimeSinceStartupAsDouble - start));
    }

    /// <summary>
    /// The opener of a lazy entry: registers the class into its namespace table and returns the class table.
    /// The bridge runs it on the first require of the dotted name or the first push of an object of the type;
    /// an exception reaches the script as a Lua error with its message.
    /// </summary>
    static LuaCSFunction Opener(BindEntry entry, BindProvider p)
    {
        string ns = entry.PreModuleName;
        Type type = p.NativeType!;
        return (s, L) =>
        {
            s.BeginPreModule(ns);
            p.Register(s);
            s.EndPreModule(L, type);
            return 1;
        };
    }

    static void Skipped(BindEntry entry)
    {
        if (LogEx.CanPrintLog(4)) LogEx.InfoWithLevel("LuaBinder: no registration for " + entry, 1);
    }
}
