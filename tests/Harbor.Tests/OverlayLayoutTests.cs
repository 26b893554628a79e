using CoreFoundation;
using Engine;
using GameWorld.Luas.Proxies;
using Widgets;

namespace Harbor.Tests;

/// <summary>
/// The host's own panels over the sample game at phone sizes: the frame-rate and memory display, the platform
/// panel, the log viewer, the banner and the place of the toasts, each clear of the others and of the game's
/// top bar, and each wholly on screen.
/// </summary>
[Collection("Host run")]
public sealed class OverlayLayoutTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("harbor-overlay-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    static Rect R(float xMin, float yMin, float xMax, float yMax) => new(xMin, yMin, xMax - xMin, yMax - yMin);

    static Rect Bounds(Widget w)
    {
        var a = w.LocalToGlobal(new Vector2(0, 0));
        var b = w.LocalToGlobal(new Vector2(w.width, w.height));
        return R(Math.Min(a.x, b.x), Math.Min(a.y, b.y), Math.Max(a.x, b.x), Math.Max(a.y, b.y));
    }

    static Widget? Find(Composite c, string name)
    {
        if (c.GetChild(name) is { } w) return w;
        for (int i = 0; i < c.numChildren; i++)
            if (c.GetChildAt(i) is Composite inner && Find(inner, name) is { } found) return found;
        return null;
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(720, 1280)]
    public void TheHostsPanelsLieClearOfEachOtherAndOfTheGamesTopBar(int width, int height)
    {
        var areas = new Dictionary<string, Rect>();
        float displayTextBottom = 0;
        int shown = -1;
        void OnReady() => EngineLoop.Current!.FrameStarted += () =>
        {
            // once the game's top bar and the banner are up, the log viewer opens; a few frames later all is measured
            if (shown < 0)
            {
                if (Find(WidgetRoot.inst, "pause") is null || Sdk.SimScreen.BannerRect is null) return;
                UtilProxy.report?.Show();
                shown = Time.frameCount;
                return;
            }
            if (Time.frameCount != shown + 4) return;
            var display = Engine.Object.FindObjectOfType<MemonyProfiler>()!;
            var box = display.BoxRect();
            displayTextBottom = box.y + 180 + 2 * 41;
            areas["display"] = MemonyProfiler.LastShownArea!.Value;
            areas["platform panel"] = OverlayLayout.PanelBox();
            areas["log viewer"] = R(8, OverlayLayout.Top, width - 8, OverlayLayout.ViewerBottom);
            areas["banner"] = Sdk.SimScreen.BannerRect!.Value;
            areas["toasts"] = new Rect(16, Sdk.SimScreen.TopInset + 16, width - 32, 68);
            areas["coin counter"] = Bounds(Find(WidgetRoot.inst, "coins")!);
            areas["pause button"] = Bounds(Find(WidgetRoot.inst, "pause")!);
            Application.Quit();
        };
        App.Initialized += OnReady;
        int rc;
        try { rc = Program.Main(["--headless", "--frames", "600", "--size", $"{width}x{height}", "--overlay", "--data-dir", dir]); }
        finally { App.Initialized -= OnReady; }
        string logFile = Path.Combine(dir, "harbor.log");
        Assert.True(rc == 0, $"the host ended with {rc}: " + (File.Exists(logFile) ? string.Join(" | ", File.ReadAllLines(logFile).TakeLast(5)) : "no log"));
        Assert.Equal(7, areas.Count);

        var screen = new Rect(0, 0, width, height);
        foreach (var (name, r) in areas)
            Assert.True(r.xMin >= 0 && r.yMin >= 0 && r.xMax <= screen.width && r.yMax <= screen.height, $"{name} {r} leaves the {width}x{height} screen");
        Assert.True(displayTextBottom <= height, $"the display's last line ends at {displayTextBottom}, below the screen");
        // the toasts show one at a time over the game and the viewer; the rest never overlap
        var pairs = from a in areas from b in areas
                    where string.CompareOrdinal(a.Key, b.Key) < 0 && !(a.Key == "log viewer" && b.Key == "toasts")
                    where a.Value.Overlaps(b.Value)
                    select $"{a.Key} {a.Value} and {b.Key} {b.Value}";
        Assert.True(!pairs.Any(), string.Join(" | ", pairs));
    }
}
