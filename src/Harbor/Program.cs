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
    public static int Main(string[] args) => BuildCommandLine().Parse(args).Invoke();

    public static RootCommand BuildCommandLine()
    {
        var root = new RootCommand("Vorendal Harbor: the desktop host of the Lua-scripted game.");
        var rootRun = new RunOptions();
        rootRun.AddTo(root);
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
            try { settings = SettingsLoader.Load(AppContext.BaseDirectory, Environment.GetEnvironmentVariables(), []); }
            catch (SettingsException e) { return CannotStart(e.Message); }
            return ContentCommand.Build(r.GetValue(src)!, r.GetValue(outDir)!, settings);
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
        try { settings = SettingsLoader.Load(AppContext.BaseDirectory, environment, overrides); }
        catch (SettingsException e) { return CannotStart(e.Message); }
        var problems = settings.Validate();
        if (problems.Count > 0) return CannotStart(string.Join(Environment.NewLine + "  ", problems));

        string dataDir = Engine.PersistentDataFolder.Resolve(settings.Data.Folder, environment);
        try { Directory.CreateDirectory(dataDir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return CannotStart($"the data folder {dataDir} cannot be created: {e.Message}");
        }
        return HostRunner.Run(settings, dataDir);
    }

    internal static int CannotStart(string why)
    {
        Console.Error.WriteLine($"harbor: cannot start: {why}");
        return 2;
    }

    /// <summary>The options of the run command, turned into configuration keys that override the settings file.</summary>
    sealed class RunOptions
    {
        readonly Option<string?> content = new("--content") { HelpName = "DIR",  Description = "Content folder (built catalog or source); default: the sample game." };
        readonly Option<string?> dataDir = new("--data-dir") { HelpName = "DIR",  Description = "Persistent data folder; default: $XDG_DATA_HOME/vorendal-harbor." };
        readonly Option<bool> headless = new("--headless") { Description = "Run without a window or graphics device." };
        readonly Option<int?> frames = new("--frames") { HelpName = "N",  Description = "Quit normally after N frames." };
        readonly Option<string?> screenshot = new("--screenshot") { HelpName = "FILE",  Description = "Write a PNG of the last frame to FILE." };
        readonly Option<string?> lua = new("--lua") { Description = "Lua runtime: reference or luajit." };
        readonly Option<bool> editor = new("--editor") { Description = "Read scripts from a folder as the editor does." };
        readonly Option<int?> logLevel = new("--log-level") { HelpName = "N",  Description = "Log level: 0 exceptions .. 3 info, higher for detail, -1 everything." };
        readonly Option<string?> size = new("--size") { HelpName = "WxH",  Description = "Window size WxH (default 540x960)." };
        readonly Option<bool> overlay = new("--overlay") { Description = "Show the diagnostics overlay (frame rate, memory) from the start; F1 toggles it." };

        public void AddTo(Command command)
        {
            lua.AcceptOnlyFromAmong(LuaOptions.Runtimes);
            foreach (Option o in new Option[] { content, dataDir, headless, frames, screenshot, lua, editor, logLevel, size, overlay })
                command.Options.Add(o);
        }

        public Dictionary<string, string?> Overrides(ParseResult r, out string? error)
        {
            error = null;
            var map = new Dictionary<string, string?>();
            void Set(string key, string? value) { if (value != null) map[key] = value; }
            Set("Content:Folder", r.GetValue(content));
            Set("Data:Folder", r.GetValue(dataDir));
            if (r.GetValue(headless)) map["Window:Headless"] = "true";
            Set("Engine:Frames", r.GetValue(frames)?.ToString(CultureInfo.InvariantCulture));
            Set("Engine:Screenshot", r.GetValue(screenshot));
            Set("Lua:Runtime", r.GetValue(lua));
            if (r.GetValue(editor)) map["Engine:Editor"] = "true";
            Set("Log:Level", r.GetValue(logLevel)?.ToString(CultureInfo.InvariantCulture));
            if (r.GetValue(overlay)) map["Engine:Overlay"] = "true";
            if (r.GetValue(size) is { } text)
            {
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
        width = height = 0;
        var parts = text.Trim().Split('x', 'X');
        return parts.Length == 2
               && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
               && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
               && width > 0 && height > 0;
    }
}
