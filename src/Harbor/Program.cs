/*
 * Parses the command line and starts one of two jobs: running the game or building a content
 * catalog. The options of a run become configuration keys, which the settings loader takes as
 * overrides. The run path then makes the configured paths absolute, validates the settings,
 * prepares the data folder and hands over to HostRunner, whose result becomes the exit code. A
 * command line that does not parse, and a start that fails on the way, both end with a reason on
 * stderr and exit code 2.
 */
using System.CommandLine;
using System.Globalization;

namespace Harbor;

/// <summary>
/// harbor [run] [--content DIR] [--data-dir DIR] [--headless] [--frames N] [--screenshot FILE] [--lua reference|luajit]
///              [--editor] [--log-level N] [--size WxH] [--overlay]
/// harbor content build SRC OUT
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var parse = BuildCommandLine().Parse(args);
        // Only a parse without errors is invoked; errors are answered below, so they give one line
        // and the same exit code as CannotStart.
        if (parse.Errors.Count == 0) return parse.Invoke();
        Console.Error.WriteLine($"harbor: {Reason(parse)} (see --help)");
        return 2;
    }

    /// <summary>The first parse error in the words of the command line (option names, the values it takes).</summary>
    static string Reason(ParseResult parse)
    {
        // Main asks for a reason only when there is at least one error, so index 0 exists.
        string message = parse.Errors[0].Message;
        // Relies on the wording of the parser library's message; a text that does not match falls
        // through to the checks below. The groups hold value, option and type, so "--frames abc"
        // is told as: --frames "abc" is not a whole number from 0 to 2147483647.
        var bad = System.Text.RegularExpressions.Regex.Match(message, @"^Cannot parse argument '(.*)' for option '(.*)' as expected type '(.*)'\.?$");
        if (bad.Success)
        {
            string type = bad.Groups[3].Value;
            // Contains, not equality: the options are declared as int?, so Int32 can stand inside
            // a longer type name.
            string kind = type.Contains("Int32") ? "a whole number from 0 to 2147483647"
                : type.Contains("Double") || type.Contains("Single") ? "a number" : "a value of the kind it takes";
            return $"{bad.Groups[2].Value} \"{bad.Groups[1].Value}\" is not {kind}";
        }
        if (parse.CommandResult.Command.Name == "build" && message.StartsWith("Required argument missing", StringComparison.Ordinal))
        {
            // The tokens given to "build" tell which argument is missing: none means both, one
            // means SRC was taken and OUT is absent.
            int given = parse.CommandResult.Tokens.Count;
            return given == 0
                ? "content build needs SRC (the source folder) and OUT (the folder to write the catalog into)"
                : "content build needs OUT (the folder to write the catalog into) after SRC";
        }
        return message.TrimEnd('.');
    }

    public static RootCommand BuildCommandLine()
    {
        var root = new RootCommand("Vorendal Harbor: the desktop host of the Lua-scripted game.");
        var rootRun = new RunOptions();
        rootRun.AddTo(root);
        // Arguments are evaluated left to right, so Overrides has set error before it is passed on
        // as the second argument.
        root.SetAction(r => Run(rootRun.Overrides(r, out var error), error));

        var run = new Command("run", "Run the game (the default command).");
        var runOptions = new RunOptions();
        runOptions.AddTo(run);
        run.SetAction(r => Run(runOptions.Overrides(r, out var error), error));
        root.Subcommands.Add(run);

        var src = new Argument<string>("SRC") { Description = "Source content folder." };
        var outDir = new Argument<string>("OUT") { Description = "Folder to write the built catalog and bundles into." };
        var build = new Command("build", "Build a content catalog and its bundles from a source folder.") { src, outDir };
        build.SetAction(r =>
        {
            HarborSettings settings;
            // No overrides here: a build takes its settings without any of the run options.
            try { settings = SettingsLoader.Load(AppContext.BaseDirectory, Environment.GetEnvironmentVariables(), []); }
            catch (SettingsException e) { return CannotStart(e.Message); }
            // Both arguments are required, so a missing one is a parse error and this action does
            // not run; hence the null-forgiving marks.
            return ContentCommand.Build(CallerPaths.FromCaller(r.GetValue(src)!), CallerPaths.FromCaller(r.GetValue(outDir)!), settings);
        });
        var content = new Command("content", "Content tools.");
        content.Subcommands.Add(build);
        root.Subcommands.Add(content);
        return root;
    }

    static int Run(Dictionary<string, string?> overrides, string? optionError)
    {
        if (optionError != null) return CannotStart(optionError);
        var environment = Environment.GetEnvironmentVariables();
        HarborSettings settings;
        var warnings = new List<string>();
        try { settings = SettingsLoader.Load(AppContext.BaseDirectory, environment, overrides, warnings); }
        catch (SettingsException e) { return CannotStart(e.Message); }
        // Must come before the data folder is resolved below, which reads Data.Folder.
        settings.TakePathsFromCaller();
        // Kept as well as printed: the log file is not open yet, and HostRunner copies these lines
        // into it later.
        var told = warnings.Select(w => "harbor: warning: " + w).ToList();
        foreach (string line in told) Console.Error.WriteLine(line);
        // settings that keep the host from starting are told once the log file is open, so it holds them too
        var problems = settings.Validate();
        // Null means the settings are usable, and HostRunner then runs the game. Several problems
        // make one text, each after the first on its own indented line.
        string? Problems() => problems.Count > 0 ? string.Join(Environment.NewLine + "  ", problems) : null;

        string dataDir = Engine.PersistentDataFolder.Resolve(settings.Data.Folder, environment);
        try { Directory.CreateDirectory(dataDir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // Without a data folder there is no log file to wait for, so settings problems are
            // told now, and in place of the folder's own error.
            return CannotStart(Problems() ?? $"the data folder {dataDir} cannot be created: {e.Message}");
        }
        // CreateDirectory also succeeds on an existing folder that cannot be written to, so that
        // is tested separately.
        if (CallerPaths.WriteProblem(dataDir) is { } why) return CannotStart(Problems() ?? $"the data folder {dataDir} is not writable: {why}");
        return HostRunner.Run(settings, dataDir, told, Problems());
    }

    internal static int CannotStart(string why)
    {
        ConsoleError($"harbor: cannot start: {why}");
        return 2;
    }

    /// <summary>A line of the host's own on stderr, and in the log file when one is open.</summary>
    internal static void ConsoleError(string line)
    {
        Console.Error.WriteLine(line);
        Engine.Debug.CopyToLogFile(line);
    }

    /// <summary>The options of the run command, turned into configuration keys that override the settings file.</summary>
    sealed class RunOptions
    {
        /// <summary>
        /// The nullable options tell "not given" from a value: without --frames the configured
        /// limit stays, while --frames 0 replaces it with no limit.
        /// </summary>
        readonly Option<string?> content = new("--content") { HelpName = "DIR",  Description = "Content folder (built catalog or source); default: the sample game." };
        readonly Option<string?> dataDir = new("--data-dir") { HelpName = "DIR",  Description = "Persistent data folder; default: $XDG_DATA_HOME/vorendal-harbor." };
        readonly Option<bool> headless = new("--headless") { Description = "Run without a window or graphics device." };
        readonly Option<int?> frames = new("--frames") { HelpName = "N",  Description = "Quit normally after N frames (0: no limit, run until the window closes or the game quits)." };
        readonly Option<string?> screenshot = new("--screenshot") { HelpName = "FILE",  Description = "Write a PNG of the last frame to FILE." };
        readonly Option<string?> lua = new("--lua") { Description = "Lua runtime: reference or luajit." };
        readonly Option<bool> editor = new("--editor") { Description = "Read scripts from a folder as the editor does." };
        readonly Option<int?> logLevel = new("--log-level") { HelpName = "N",  Description = "Log level: 0 exceptions .. 3 info, higher for detail, -1 everything." };
        readonly Option<string?> size = new("--size") { HelpName = "WxH",  Description = "Window size WxH (default 540x960)." };
        readonly Option<bool> overlay = new("--overlay") { Description = "Show the diagnostics overlay (frame rate, memory) from the start; F1 toggles it." };

        public void AddTo(Command command)
        {
            // Another value fails at parsing, before any settings load; a runtime named in the
            // settings file is checked by Validate instead.
            lua.AcceptOnlyFromAmong(LuaOptions.Runtimes);
            foreach (Option o in new Option[] { content, dataDir, headless, frames, screenshot, lua, editor, logLevel, size, overlay })
                command.Options.Add(o);
        }

        /// <summary>
        /// Holds only keys that were really given, so the rest keep their configured values. The
        /// switches can turn a setting on but not off, and an empty path counts as not given.
        /// </summary>
        public Dictionary<string, string?> Overrides(ParseResult r, out string? error)
        {
            error = null;
            var map = new Dictionary<string, string?>();
            void Set(string key, string? value) { if (value != null) map[key] = value; }
            // paths on the command line are the caller's: relative ones resolve against the caller's folder
            Set("Content:Folder", r.GetValue(content) is { Length: > 0 } c ? CallerPaths.FromCaller(c) : null);
            Set("Data:Folder", r.GetValue(dataDir) is { Length: > 0 } d ? CallerPaths.FromCaller(d) : null);
            if (r.GetValue(headless)) map["Window:Headless"] = "true";
            Set("Engine:Frames", r.GetValue(frames)?.ToString(CultureInfo.InvariantCulture));
            Set("Engine:Screenshot", r.GetValue(screenshot) is { Length: > 0 } shot ? CallerPaths.FromCaller(shot) : null);
            Set("Lua:Runtime", r.GetValue(lua));
            if (r.GetValue(editor)) map["Engine:Editor"] = "true";
            Set("Log:Level", r.GetValue(logLevel)?.ToString(CultureInfo.InvariantCulture));
            if (r.GetValue(overlay)) map["Engine:Overlay"] = "true";
            if (r.GetValue(size) is { } text)
            {
                // Checks the form only: 10x10 passes here and is refused by Validate, which wants
                // 16 to 16384. On a bad form neither key is set, and Run stops at the error before
                // loading settings.
                if (TryParseSize(text, out int w, out int h))
                {
                    map["Window:Width"] = w.ToString(CultureInfo.InvariantCulture);
                    map["Window:Height"] = h.ToString(CultureInfo.InvariantCulture);
                }
                else error = $"--size \"{text}\" is not WIDTHxHEIGHT (for example 540x960).";
            }
            return map;
        }
    }

    public static bool TryParseSize(string text, out int width, out int height)
    {
        // Set first because the && chain below may skip either parse. After a false result the
        // values mean nothing: "540x0" leaves width at 540.
        width = height = 0;
        var parts = text.Trim().Split('x', 'X');
        // NumberStyles.None takes digits only, so " 540X960 " passes after the trim, but "540 x
        // 960", "+540x960" and numbers too large for an int fail.
        return parts.Length == 2
               && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
               && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
               && width > 0 && height > 0;
    }
}
