/*
 * Cuts the first Lua block out of docs/first-game.md and runs it in-process as a game's Main.lua
 * for 40 headless frames, beside a copy of the repository's script Include folder. App.Initialized
 * hands control to a check at each frame start, which scripts one tap once the cube exists. The
 * exit code and harbor.log then show whether the page's script answered.
 */
using CoreFoundation;
using Engine;

namespace Harbor.Tests;

/// <summary>docs/first-game.md's game, taken from the page as it stands, runs headless and answers a tap on its cube.</summary>
[Collection("Host run")]
public sealed class FirstGameDocTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("harbor-first-game-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    static string RepoRoot()
    {
        // Climbs from the test binaries' folder; Parent is null at the file system root, which
        // ends the loop and leads to the throw.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Harbor.slnx"))) return d.FullName;
        throw new InvalidOperationException("no Harbor.slnx above " + AppContext.BaseDirectory);
    }

    static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (string f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (string d in Directory.GetDirectories(from)) Copy(d, Path.Combine(to, Path.GetFileName(d)));
    }

    [Fact]
    public void ThePagesGameRunsAndItsCubeAnswersATap()
    {
        string root = RepoRoot();
        string page = File.ReadAllText(Path.Combine(root, "docs", "first-game.md"));
        int start = page.IndexOf("```lua\n", StringComparison.Ordinal) + "```lua\n".Length;
        string main = page[start..page.IndexOf("```", start, StringComparison.Ordinal)];
        string game = Path.Combine(dir, "mygame");
        Copy(Path.Combine(root, "content", "LuaScripts", "Include"), Path.Combine(game, "LuaScripts", "Include"));
        // Copying Include has already created LuaScripts as its parent folder, so this write must
        // come after the copy.
        File.WriteAllText(Path.Combine(game, "LuaScripts", "Main.lua"), main);

        bool tapped = false;
        void OnReady()
        {
            var loop = EngineLoop.Current!;
            void Check()
            {
                // Returns early in frames before the script has made the cube; the flag and the
                // unsubscribe keep the tap to one, which the "tap 1" line relies on.
                if (tapped || GameObject.Find("Cube") is not { } cube) return;
                tapped = true;
                loop.FrameStarted -= Check;
                Vector3 at = Camera.main!.WorldToScreenPoint(cube.transform.position);
                Input.source = new ScriptedInputSource().Press(2, at.x, at.y).Release(4);
            }
            loop.FrameStarted += Check;
        }
        App.Initialized += OnReady;
        int rc;
        // The event outlives this test, so the handler comes off even when the run throws;
        // otherwise later runs in the process would call it.
        try { rc = Program.Main(["--headless", "--frames", "40", "--content", game, "--data-dir", Path.Combine(dir, "data")]); }
        finally { App.Initialized -= OnReady; }
        Assert.Equal(0, rc);
        Assert.True(tapped, "the cube stood");
        var log = File.ReadAllLines(Path.Combine(dir, "data", "harbor.log"));
        Assert.Contains(log, l => l.EndsWith("[info] Main: the cube stands; tap it"));
        Assert.Contains(log, l => l.EndsWith("[info] tap 1 on the cube"));
        Assert.Contains(log, l => l.EndsWith("[info] the cube was tapped 1 times"));
        Assert.DoesNotContain(log, l => l.Contains("[error]") || l.Contains("[exception]"));
    }
}
