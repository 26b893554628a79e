using CoreFoundation;
using Engine;

namespace Harbor.Tests;

/// <summary>
/// Whole runs of the host in this process (<see cref="Program.Main"/>) over the sample game, on one temporary
/// data folder. With the scripts' info lines (the default) the runs are not release runs, so those lines reach
/// the log; the setting and the folder go when disposed.
/// </summary>
sealed class SampleRun : IDisposable
{
    const string ReleaseSetting = "HARBOR__Game__Release";

    public readonly string Dir;
    readonly string? savedRelease = Environment.GetEnvironmentVariable(ReleaseSetting);
    readonly bool scriptInfo;

    public SampleRun(string name, bool scriptInfo = true)
    {
        Dir = Directory.CreateTempSubdirectory("harbor-" + name + "-").FullName;
        this.scriptInfo = scriptInfo;
        if (scriptInfo) Environment.SetEnvironmentVariable(ReleaseSetting, "false");
    }

    public string LogPath => Path.Combine(Dir, "harbor.log");

    /// <summary>
    /// Runs the host with <paramref name="args"/> and this data folder. <paramref name="standing"/> runs at the
    /// start of the frame after the boats came to stand (and, with <paramref name="afterLoadingScreen"/>, the
    /// loading screen has gone: it lies over the harbour for a second of real time and takes the touches),
    /// <paramref name="each"/> at every frame start after that. Fails unless the host ends with 0 and the harbour
    /// stood; returns every line of the log file.
    /// </summary>
    public string[] Run(string[] args, Action standing, Action? each = null, bool afterLoadingScreen = false)
    {
        bool called = false;
        void OnReady()
        {
            bool seen = false;
            EngineLoop.Current!.FrameStarted += () =>
            {
                if (called) { each?.Invoke(); return; }
                if (!seen)
                {
                    seen = GameObject.Find("Boat 1") is not null && !(afterLoadingScreen && GameObject.Find("Loading screen") is not null);
                    return;
                }
                called = true;
                standing();
            };
        }
        App.Initialized += OnReady;
        int rc;
        try { rc = Program.Main([.. args, "--data-dir", Dir]); }
        finally { App.Initialized -= OnReady; }
        Assert.True(rc == 0, $"the host ended with {rc}: " + (File.Exists(LogPath) ? string.Join(" | ", File.ReadAllLines(LogPath).TakeLast(5)) : "no log"));
        Assert.True(called, "the harbour stood");
        return File.ReadAllLines(LogPath);
    }

    /// <summary>The picture a run wrote to <paramref name="png"/>, also kept in $HARBOR_KEEP_SHOTS when that names a folder.</summary>
    public static Texture2D Picture(string png)
    {
        if (Environment.GetEnvironmentVariable("HARBOR_KEEP_SHOTS") is { Length: > 0 } keep && Directory.Exists(keep))
            File.Copy(png, Path.Combine(keep, Path.GetFileName(png)), overwrite: true);
        var t = new Texture2D(1, 1);
        Assert.True(t.LoadImage(File.ReadAllBytes(png)));
        return t;
    }

    public void Dispose()
    {
        if (scriptInfo) Environment.SetEnvironmentVariable(ReleaseSetting, savedRelease);
        Directory.Delete(Dir, recursive: true);
    }
}
