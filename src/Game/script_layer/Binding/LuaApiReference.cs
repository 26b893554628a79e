using System.Reflection;
using System.Reflection.Emit;
using System.Text;
using LuaBridge;

/// <summary>
/// Writes docs/lua-api.md: the reference of what the scripts see, read from the binding registry itself. A Lua
/// state is built as the game builds it, with the bridge keeping a record of every registration; every lazy
/// entry is opened; functions installed beside the registry (the blob functions, the bit library, the
/// utilities) are found by comparing the globals with those of a plain state. Argument forms are read from the
/// wrappers' own argument checks (the counts they demand, the kinds they read at each position); a form ends in
/// "…" where the wrapper picks its form at run time. The globals the host calls are listed from
/// <see cref="HostCalls"/>.
/// </summary>
public static class LuaApiReference
{
    /// <summary>A global function of the scripts that the host calls: its name, its arguments and when it is called.</summary>
    public sealed record HostCall(string Group, string Name, string Arguments, string When);

    /// <summary>The script globals the host calls, by group.</summary>
    public static readonly HostCall[] HostCalls =
    [
        new("frame", "Main", "", "once, after the script \"Main\" is loaded at start-up"),
        new("frame", "OnUpdate", "", "every frame once Main has run"),
        new("frame", "OnFixedUpdate", "", "every physics step (0.02 s) once Main has run"),
        new("frame", "OnApplicationPause", "paused (boolean)", "the game pauses (focus lost, minimised) and resumes"),
        new("frame", "OnShutDown", "", "at quit, before the Lua state is closed"),
        new("touch", "onTouchDownPos", "position (Vector3, UI coordinates)", "a press"),
        new("touch", "IsDragObj", "instance id (integer) → boolean", "a press on a pickable object: true makes it a drag"),
        new("touch", "OnTouchDrag", "instance id, pointer position (Vector3), dragging (boolean)", "every frame of a drag with true, once at its release with false"),
        new("touch", "OnTouchUp", "", "the tracked finger is released"),
        new("touch", "OnPickCreature", "instance id (integer) → boolean", "a release over a pickable object"),
        new("touch", "OnAngle", "x, y (numbers)", "a one-finger swipe, each frame it moves"),
        new("touch", "OnTouchEsc", "", "Escape (the device's back button) went down"),
        new("gesture", "getCameraAllow", "→ boolean", "every frame, by the pinch component: may the view zoom"),
        new("gesture", "getCamera", "→ virtual camera or nil", "every frame, by the pinch component"),
        new("gesture", "getCameraMax", "kind (1: largest distance, 3: lower field of view) → number", "every frame, by the pinch component"),
        new("gesture", "OnZoom", "kind (1: a proposed camera position, 0: the pinch ended), position (Vector3)", "while two fingers pinch"),
        new("content", "LoadPackage", "package name", "a UI loader needs a package the scripts have not loaded"),
        new("content", "UIIsLoaded", "package name → boolean", "before a UI loader shows an item of a package"),
        new("content", "onAddEffect", "effect id, position (Vector3) → game object", "a coin of the rain track lands"),
        new("content", "CaptureSceneBack", "", "a scene capture (with its share image) is done"),
        new("content", "CapturePhotoBack", "", "a photo capture is done"),
        new("content", "disk_is_full", "", "a player-data file could not be written"),
        new("content", "onGM", "command (string)", "a debug command from the in-game log viewer"),
        new("platform", "voideLoaded", "placement type (10: interstitial)", "an ad has loaded"),
        new("platform", "voideOpen", "", "an ad is on screen"),
        new("platform", "voideSucc", "placement type", "an ad closed with its reward (or an interstitial closed)"),
        new("platform", "voideClose", "placement type", "a rewarded ad closed"),
        new("platform", "addAdvValue", "revenue (number)", "an ad impression earned revenue"),
        new("platform", "advRefrsh", "", "the ad network changed"),
        new("platform", "BannerLoaded", "", "the banner has loaded"),
        new("platform", "changeBannerType", "", "the banner kind changed"),
        new("platform", "offerWallLoaded", "", "the offer wall has loaded"),
        new("platform", "offerWallEnd", "amount (integer)", "the offer wall ended"),
        new("platform", "OnSignSucc", "", "sign-in succeeded"),
        new("platform", "onCloudData", "blob buffer, or nothing", "the cloud save was read"),
        new("platform", "ShareBack", "shared (boolean)", "the share sheet answered"),
        new("platform", "onABTest", "A/B key (string)", "the A/B variant of a key arrived"),
        new("platform", "onGARemote", "", "the analytics service's remote values changed"),
        new("platform", "onFireRemote", "", "the second analytics service fetched its remote values"),
        new("platform", "deepLink", "data (string)", "the game was opened from a notification"),
        new("platform", "noti_expire", "notification id", "a notification expired while the game was closed"),
    ];

    /// <summary>The page, from a state built with the bootstrap scripts in <paramref name="scriptsFolder"/> (the folder holding "Include/tolua.lua").</summary>
    /// <remarks><paramref name="inspect"/> sees the state before it is closed (tests check its stack there).</remarks>
    public static string Generate(string scriptsFolder, Action<LuaState>? inspect = null)
    {
        var (tables, extra) = Collect(scriptsFolder, inspect);
        return Render(tables, extra);
    }

    static (List<RegisteredTable> tables, List<string> extra) Collect(string scriptsFolder, Action<LuaState>? inspect)
    {
        // the registrations the boot supplies, whether or not anything booted in this process yet
        GameWorld.ScriptLayerRegistration.Register();
        Func<string, byte[]?>? savedReader = global::Lua.FileReader;
        bool saved = LuaState.RecordNewStates;
        LuaState.RecordNewStates = true;
        try
        {
            var state = GameApp.BuildLuaState(name =>
            {
                string p = Path.Combine(scriptsFolder, name.EndsWith(".lua", StringComparison.Ordinal) ? name : name + ".lua");
                return File.Exists(p) ? File.ReadAllBytes(p) : null;
            });
            LuaState.RecordNewStates = saved;
            foreach (var e in BindOrder.Lazy)
                if (LuaBinder.IsProvided(e.LuaName))
                    state.DoString($"pcall(require, '{e.LuaName}')", "reference");
            var tables = state.Registrations!.Where(t => t.Members.Count > 0 || t.Kind == RegisteredKind.Class).ToList();
            var extra = NativeGlobals(state).Except(RecordedNames(tables))
                .Where(n => !n[(n.LastIndexOf('.') + 1)..].StartsWith("__", StringComparison.Ordinal)).ToList();
            inspect?.Invoke(state);
            return (tables, extra);
        }
        finally
        {
            LuaState.RecordNewStates = saved;
            global::Lua.Shutdown();
            global::Lua.FileReader = savedReader;
        }
    }

    static IEnumerable<string> RecordedNames(List<RegisteredTable> tables)
    {
        foreach (var t in tables)
            foreach (var m in t.Members)
                yield return t.Kind == RegisteredKind.Globals ? m.Name : t.LuaName + "." + m.Name;
    }

    const string ListNative = """
        local out, seen = {}, {}
        local function native(v) return type(v) == 'function' and debug.getinfo(v, 'S').what == 'C' end
        for k, v in pairs(_G) do
            if type(k) == 'string' then
                if native(v) then out[#out + 1] = k
                elseif type(v) == 'table' and k ~= '_G' and k ~= 'package' and not seen[v] then
                    seen[v] = true
                    for k2, v2 in pairs(v) do
                        if type(k2) == 'string' and native(v2) then out[#out + 1] = k .. '.' .. k2 end
                    end
                end
            end
        end
        table.sort(out)
        return table.concat(out, '\n')
        """;

    /// <summary>The C functions reachable as globals or fields of global tables that a plain state does not have.</summary>
    static IEnumerable<string> NativeGlobals(LuaState state)
    {
        HashSet<string> plain;
        using (var bare = new LuaState())
            plain = new HashSet<string>((bare.DoString<string>(ListNative, "reference") ?? "").Split('\n'), StringComparer.Ordinal);
        return (state.DoString<string>(ListNative, "reference") ?? "").Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Where(n => !plain.Contains(n));
    }

    // ---------------------------------------------------------------- the page

    static string Render(List<RegisteredTable> tables, List<string> extra)
    {
        var sb = new StringBuilder();
        sb.Append("""
            # The scripts' API

            This page is generated from the binding registry: a Lua state is built as the game builds it and every
            class, library, enumeration and member its registrations make is listed. Do not edit it by hand; after a
            change to the registry run

                HARBOR_WRITE_LUA_API=1 dotnet test tests/Game.Tests --filter LuaApiReferenceTests

            which rewrites it (the same test fails while the page and the registry differ). A first game from an
            empty "Main" is in [first-game.md](first-game.md).

            ## Conventions

            - Calls: instance functions take the object first, `obj:Name(...)`; static functions and libraries are
              called with a dot, `Class.Name(...)`. Variables are read and written as fields (`t.position = v`);
              writing a read-only one or an unknown field of an object is an error.
            - Argument forms below are read from each function's own checks: the argument kinds by position
              (`number`, `integer` (a number truncated toward zero), `boolean`, `string`, `function`, `table`,
              a value type, or a class's full name), and "…" where the function chooses its form at run time (by
              the number or the kinds of the arguments). A form that matches nothing is a Lua error naming the
              function: "no overload for method Engine.Transform.Find takes '1' arguments", "bad argument #2 to
              'Engine.Transform.IsChildOf' (Engine.Transform expected, got Engine.GameObject)" or "invalid
              arguments to method: Engine.Transform.Rotate". Errors inside a native function reach the calling
              script as Lua errors; `pcall` catches them.
            - Values: `Vector2`, `Vector3`, `Vector4`, `Quaternion`, `Color` and `Rect` are Lua tables with the
              metatables of `Include/tolua.lua` (`Vector3.New(x, y, z)`); they are copied both ways, so
              `t.position.x = 1` changes a copy: write `t.position = Vector3.New(1, y, z)`. Arrays and lists
              handed to or returned by native functions are copied into Lua arrays. Native objects are userdata:
              the same object is the same userdata, a destroyed engine object reads as nil and equals nil.
            - Indices: Lua arrays made from native arrays and lists start at 1; indices passed to native functions
              (`GetChild(i)`, `tracks:get_Item(i)`, `list.Count`) are the engine's, from 0.
            - Enumerations are tables of numbers (`Space.World`); pass the number.
            - Globals the host calls are looked up by name at each call; a missing one is not called (a function
              whose answer the host needs, such as "getCameraAllow", is an error in the log, which names it).

            """);

        sb.Append("## Globals the host calls\n\n");
        foreach (var group in HostCalls.GroupBy(c => c.Group))
        {
            sb.Append("| ").Append(group.Key).Append(" | arguments (→ answer) | called when |\n|---|---|---|\n");
            foreach (var c in group)
                sb.Append("| `").Append(c.Name).Append("` | ").Append(c.Arguments).Append(" | ").Append(c.When).Append(" |\n");
            sb.Append('\n');
        }

        var globals = tables.FirstOrDefault(t => t.Kind == RegisteredKind.Globals);
        sb.Append("## Delegate factories\n\n");
        sb.Append("Each turns a Lua function (and an optional self table, passed as its first argument) into the native\n")
          .Append("callback of that type, for members that take one: `Name(fn [, self])`.\n\n");
        if (globals is not null)
            sb.Append(string.Join(", ", globals.Members.Select(m => m.Name).Order(StringComparer.Ordinal).Select(n => "`" + n + "`"))).Append("\n\n");
        var plainGlobals = extra.Where(n => !n.Contains('.')).ToList();
        if (plainGlobals.Count > 0)
        {
            sb.Append("## Other global functions\n\n");
            foreach (string n in plainGlobals) sb.Append("- `").Append(n).Append("(…)`\n");
            sb.Append('\n');
        }

        var installed = extra.Where(n => n.Contains('.')).ToList();
        if (installed.Count > 0)
        {
            sb.Append("## Functions installed beside the registry\n\n");
            foreach (var lib in installed.GroupBy(n => n[..n.IndexOf('.')]))
                sb.Append("- `").Append(lib.Key).Append("`: ").Append(string.Join(", ", lib.Select(n => "`" + n[(n.IndexOf('.') + 1)..] + "`"))).Append('\n');
            sb.Append('\n');
        }

        Section(sb, "Classes", tables.Where(t => t.Kind == RegisteredKind.Class));
        Section(sb, "Static libraries", tables.Where(t => t.Kind == RegisteredKind.Library));
        sb.Append("## Enumerations\n\n");
        foreach (var t in tables.Where(t => t.Kind == RegisteredKind.Enumeration).OrderBy(t => t.LuaName, StringComparer.Ordinal))
        {
            sb.Append("- `").Append(t.LuaName).Append("` (").Append(t.FullName).Append("): ");
            sb.Append(string.Join(", ", t.Members.Where(m => m.Kind == RegisteredMemberKind.Constant)
                .Select(m => m.Name + " " + m.Value.ToString(System.Globalization.CultureInfo.InvariantCulture))));
            sb.Append('\n');
        }
        return sb.ToString();
    }

    static void Section(StringBuilder sb, string title, IEnumerable<RegisteredTable> tables)
    {
        sb.Append("## ").Append(title).Append("\n\n");
        foreach (var t in tables.OrderBy(t => t.LuaName, StringComparer.Ordinal))
        {
            sb.Append("### ").Append(t.LuaName).Append("\n\n");
            if (t.Kind == RegisteredKind.Class)
            {
                sb.Append('`').Append(t.FullName).Append('`');
                if (t.BaseName is not null) sb.Append(", base `").Append(t.BaseName).Append('`');
                sb.Append("\n\n");
            }
            var fns = t.Members.Where(m => m.Kind == RegisteredMemberKind.Function).OrderBy(m => m.Name, StringComparer.Ordinal).ToList();
            var vars = t.Members.Where(m => m.Kind == RegisteredMemberKind.Variable).OrderBy(m => m.Name, StringComparer.Ordinal).ToList();
            var consts = t.Members.Where(m => m.Kind == RegisteredMemberKind.Constant).OrderBy(m => m.Name, StringComparer.Ordinal).ToList();
            if (fns.Count == 0 && vars.Count == 0 && consts.Count == 0) { sb.Append("(no members of its own)\n\n"); continue; }
            foreach (var m in fns)
            {
                var info = Analyse(m.Function);
                string call = info.Self ? ":" : ".";
                sb.Append("- `").Append(call).Append(m.Name).Append(FormOf(info, info.Self)).Append("`\n");
            }
            if (vars.Count > 0)
                sb.Append("- variables: ").Append(string.Join(", ", vars.Select(v => "`" + v.Name + "`" + (v.Writable ? "" : " (read-only)")))).Append('\n');
            if (consts.Count > 0)
                sb.Append("- constants: ").Append(string.Join(", ", consts.Select(c => "`" + c.Name + "`"))).Append('\n');
            sb.Append('\n');
        }
    }

    // ---------------------------------------------------------------- argument forms from the wrappers' checks

    sealed class Analysis
    {
        public readonly SortedSet<int> Counts = new();
        public readonly SortedDictionary<int, string> Kinds = new();
        public bool Self;
        public bool Open;   // a count or kind the checks leave to the run time
    }

    static string Form(Delegate? fn, bool isMethod) => FormOf(Analyse(fn), isMethod);

    static string FormOf(Analysis a, bool isMethod)
    {
        int first = isMethod ? 2 : 1;
        var counts = a.Counts.Select(c => c - (isMethod ? 1 : 0)).Where(c => c >= 0).ToList();
        int n = counts.Count > 0 ? counts.Max() : (a.Kinds.Count > 0 ? a.Kinds.Keys.Max() - first + 1 : 0);
        var parts = new List<string>();
        for (int i = 0; i < n; i++) parts.Add(a.Kinds.TryGetValue(first + i, out string? k) ? k : "any");
        string list = string.Join(", ", parts);
        if (counts.Count > 1)
        {
            int min = counts.Min();
            list = string.Join(", ", parts.Take(min)) + (min < n ? (min > 0 ? " [, " : "[") + string.Join(", ", parts.Skip(min)) + "]" : "");
        }
        if (counts.Count == 0) list += list.Length > 0 ? ", …" : "…";
        return "(" + list + ")";
    }

    static readonly Dictionary<short, OpCode> OneByte = new(), TwoByte = new();

    static LuaApiReference()
    {
        foreach (var f in typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static))
            if (f.GetValue(null) is OpCode op)
                (op.Size == 1 ? OneByte : TwoByte)[op.Value] = op;
    }

    static Analysis Analyse(Delegate? fn)
    {
        var a = new Analysis();
        if (fn is null) { a.Open = true; return a; }
        var seen = new HashSet<MethodInfo>();
        Scan(fn.Method, fn.Target, a, seen, depth: 0);
        return a;
    }

    /// <summary>Walks a method's IL for the argument checks; follows delegates held by its closure and calls into the wrappers' own helpers.</summary>
    static void Scan(MethodInfo method, object? target, Analysis a, HashSet<MethodInfo> seen, int depth)
    {
        if (depth > 3 || !seen.Add(method)) return;
        byte[]? il;
        try { il = method.GetMethodBody()?.GetILAsByteArray(); }
        catch (Exception) { return; }
        if (il is null) return;
        Type[]? typeArgs = method.DeclaringType is { IsGenericType: true } dt ? dt.GetGenericArguments() : null;
        Type[]? methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        int? last = null, before = null;
        int pos = 0;
        while (pos < il.Length)
        {
            OpCode op;
            if (il[pos] == 0xFE && pos + 1 < il.Length) { op = TwoByte.GetValueOrDefault(unchecked((short)(0xFE00 | il[pos + 1]))); pos += 2; }
            else { op = OneByte.GetValueOrDefault(il[pos]); pos += 1; }
            int operand = pos;
            pos += OperandSize(op, il, pos);
            int? constant = op.Value switch
            {
                0x15 => -1, 0x16 => 0, 0x17 => 1, 0x18 => 2, 0x19 => 3, 0x1A => 4, 0x1B => 5, 0x1C => 6, 0x1D => 7, 0x1E => 8,
                0x1F => (sbyte)il[operand],
                0x20 => BitConverter.ToInt32(il, operand),
                _ => null,
            };
            if (constant is not null) { before = last; last = constant; continue; }
            if (op == OpCodes.Add && last is not null && before is not null) { last = before + last; before = null; continue; }
            if (op == OpCodes.Ldfld && target is not null)
            {
                try
                {
                    if (method.Module.ResolveField(BitConverter.ToInt32(il, operand), typeArgs, methodArgs) is { } f)
                    {
                        object? v = f.DeclaringType!.IsInstanceOfType(target) ? f.GetValue(target) : null;
                        if (v is int iv) { before = last; last = iv; }
                        else if (v is Delegate inner) Scan(inner.Method, inner.Target, a, seen, depth + 1);
                    }
                }
                catch (Exception) { /* a field of another object: not followed */ }
                continue;
            }
            if (op != OpCodes.Call && op != OpCodes.Callvirt && op != OpCodes.Newobj && op != OpCodes.Ldftn) continue;
            MethodBase? callee;
            try { callee = method.Module.ResolveMethod(BitConverter.ToInt32(il, operand), typeArgs, methodArgs); }
            catch (Exception) { continue; }
            if (callee is null) continue;
            if (op == OpCodes.Ldftn)
            {
                if (callee is MethodInfo lambda && IsOurs(lambda)) Scan(lambda, target, a, seen, depth + 1);
                continue;
            }
            Note(callee, last, a);
            if (callee is MethodInfo mi && IsOurs(mi) && mi.DeclaringType != typeof(LuaState) && !mi.Name.StartsWith("Push", StringComparison.Ordinal))
                Scan(mi, target, a, seen, depth + 1);
            last = before = null;
        }
    }

    static bool IsOurs(MethodInfo m) => m.DeclaringType?.Assembly == typeof(LuaApiReference).Assembly;

    static void Note(MethodBase callee, int? arg, Analysis a)
    {
        string name = callee.Name;
        if (name == "Self" || name == "CheckSelf") { a.Self = true; return; }
        if (name == "Top" || name == "lua_gettop") { a.Open = true; return; }
        if (arg is not int i || i < 0) return;
        if (name == "CheckArgsCount") { a.Counts.Add(i); return; }
        if (i < 1) return;
        string? kind = name switch
        {
            "CheckNumber" or "CheckFloat" => "number",
            "CheckInteger" or "CheckLong" => "integer",
            "CheckBoolean" => "boolean",
            "CheckString" or "CheckStringOrNil" or "CheckBytes" => "string",
            "CheckLuaFunction" or "CheckDelegate" => "function",
            "CheckLuaTable" => "table",
            "CheckVector2" => "Vector2",
            "CheckVector3" => "Vector3",
            "CheckVector4" => "Vector4",
            "CheckQuaternion" => "Quaternion",
            "CheckColor" => "Color",
            "CheckRect" => "Rect",
            "CheckObject" or "CheckValue" when callee.IsGenericMethod => TypeName(callee.GetGenericArguments()[0]),
            _ => null,
        };
        if (kind is null) return;
        if (i == 1 && name == "CheckObject") a.Self = a.Self || false;
        a.Kinds.TryAdd(i, kind);
    }

    static string TypeName(Type t)
    {
        t = Nullable.GetUnderlyingType(t) ?? t;
        if (t == typeof(string)) return "string";
        if (t == typeof(bool)) return "boolean";
        if (t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(uint)) return "integer";
        if (t == typeof(float) || t == typeof(double)) return "number";
        if (t.IsArray) return "array of " + TypeName(t.GetElementType()!);
        if (t == typeof(object)) return "any";
        if (typeof(Delegate).IsAssignableFrom(t)) return "function";
        if (t.IsGenericType)
        {
            string n = t.Name[..t.Name.IndexOf('`')];
            return (t.Namespace is { Length: > 0 } ns ? ns + "." : "") + n + "<" + string.Join(", ", t.GetGenericArguments().Select(TypeName)) + ">";
        }
        return t.FullName ?? t.Name;
    }

    static int OperandSize(OpCode op, byte[] il, int pos) => op.OperandType switch
    {
        OperandType.InlineNone => 0,
        OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
        OperandType.InlineVar => 2,
        OperandType.InlineI8 or OperandType.InlineR => 8,
        OperandType.InlineSwitch => 4 + 4 * BitConverter.ToInt32(il, pos),
        _ => 4,
    };
}
