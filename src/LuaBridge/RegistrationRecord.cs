namespace LuaBridge;

/// <summary>What kind of table a registration opened.</summary>
public enum RegisteredKind { Globals, Class, Library, Enumeration }

/// <summary>One member a registration added: a function, a variable (read-only without a setter) or a constant.</summary>
public sealed record RegisteredMember(string Name, RegisteredMemberKind Kind, Delegate? Function = null, bool Writable = false, double Value = 0);

public enum RegisteredMemberKind { Function, Variable, Constant }

/// <summary>
/// A class, library or enumeration as the registrations made it: its script name, its full name, its base class
/// and its members in the order they were added (a reopened class gets the later members too).
/// </summary>
public sealed class RegisteredTable(RegisteredKind kind, string luaName, string fullName, string? baseName)
{
    public RegisteredKind Kind { get; } = kind;
    /// <summary>The name the scripts use: a global, or a dotted path for a class in a namespace table.</summary>
    public string LuaName { get; internal set; } = luaName;
    public string FullName { get; } = fullName;
    public string? BaseName { get; } = baseName;
    public List<RegisteredMember> Members { get; } = new();
}

public partial class LuaState
{
    List<RegisteredTable>? registrations;
    readonly Stack<RegisteredTable?> recordStack = new();
    string recordModule = "";

    /// <summary>Every state made while this is set keeps a record of its registrations (see <see cref="RecordRegistrations"/>).</summary>
    public static bool RecordNewStates { get; set; }

    /// <summary>
    /// Starts keeping a record of every registration made on this state from now on (classes, libraries,
    /// enumerations and their members), for tools that describe what the scripts see; off by default, so
    /// an ordinary state keeps nothing.
    /// </summary>
    public void RecordRegistrations() => registrations ??= new List<RegisteredTable>();

    /// <summary>The recorded registrations, in the order their tables were first opened; null when not recording.</summary>
    public IReadOnlyList<RegisteredTable>? Registrations => registrations;

    void RecordOpen(RegisteredKind kind, string luaName, string fullName, string? baseName)
    {
        if (registrations is null) return;
        string path = recordModule.Length == 0 || kind == RegisteredKind.Globals ? luaName : recordModule + "." + luaName;
        var t = registrations.Find(r => r.FullName == fullName && r.Kind == kind);
        if (t is null)
        {
            t = new RegisteredTable(kind, path, fullName, baseName);
            registrations.Add(t);
        }
        recordStack.Push(t);
    }

    // a module or namespace table: members added straight into the globals are recorded as globals
    void RecordPlain()
    {
        if (registrations is null) return;
        recordStack.Push(recordModule.Length == 0 ? GlobalsRecord() : null);
    }

    RegisteredTable GlobalsRecord()
    {
        var g = registrations!.Find(r => r.Kind == RegisteredKind.Globals);
        if (g is null)
        {
            g = new RegisteredTable(RegisteredKind.Globals, "_G", "_G", null);
            registrations.Add(g);
        }
        return g;
    }

    void RecordClose()
    {
        if (registrations is null || recordStack.Count == 0) return;
        recordStack.Pop();
    }

    void RecordMember(RegisteredMember m)
    {
        if (registrations is null || recordStack.Count == 0 || recordStack.Peek() is not { } t) return;
        int i = t.Members.FindIndex(x => x.Name == m.Name);
        if (i < 0) t.Members.Add(m);
        else if (m.Kind == RegisteredMemberKind.Variable && t.Members[i].Kind == RegisteredMemberKind.Variable)
            t.Members[i] = t.Members[i] with { Writable = t.Members[i].Writable || m.Writable };
        else t.Members[i] = m;
    }
}
