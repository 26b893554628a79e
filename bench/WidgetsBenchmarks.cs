using System.Text;
using BenchmarkDotNet.Attributes;
using Engine;
using Widgets;

namespace Harbor.Bench;

/// <summary>
/// The UI's own bookkeeping for one frame over a screen of 125, 500 or 2,000 widgets (<see cref="WidgetScreen"/>): layout
/// check, a hit test at a moving pointer and the draw walk into a canvas that only counts its calls, so
/// nothing is painted (the real draw is <see cref="WidgetsWindowBenchmarks"/>). Nothing changes between
/// frames, so a frame should allocate nothing. The baseline is the hit test alone.
/// </summary>
[MemoryDiagnoser]
public class WidgetsBenchmarks
{
    sealed class CountingCanvas : IUiCanvas
    {
        public int calls;
        public void Rect(Rect rect, Color color) => calls++;
        public void Texture(Texture2D texture, Rect source, Rect dest, Color tint) => calls++;
        public void Text(Rect rect, string text, int size, Color color, TextAnchor anchor) => calls++;
        public void BeginClip(Rect clip) => calls++;
        public void EndClip() => calls++;
    }

    readonly CountingCanvas canvas = new();
    readonly UpdateContext context = new();
    int frame;

    [Params(125, 500, 2000)]
    public int Widgets { get; set; } = 500;

    [GlobalSetup]
    public void Setup()
    {
        WidgetRuntime.ResetAll();
        Surface.inst.width = 1080;
        Surface.inst.height = 1920;
        WidgetScreen.Build(Widgets);
        Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => WidgetRuntime.ResetAll();

    Vector2 Pointer()
    {
        frame++;
        return new Vector2(frame * 37 % 1080, frame * 53 % 1920);
    }

    [Benchmark(Baseline = true)]
    public Widget? HitTestOnly() => Surface.inst.HitWidget(Pointer());

    [Benchmark(Description = "frame bookkeeping, counting canvas")]
    public int Frame()
    {
        var hit = Surface.inst.HitWidget(Pointer());
        canvas.calls = 0;
        Surface.inst.Render(canvas, context);
        return canvas.calls + (hit is null ? 0 : 1);
    }
}

/// <summary>
/// A screen of widgets; at 500: 4 scrolling lists of 25 three-part buttons, 100 texts with Chinese and Latin
/// captions, 100 nine-slice images, on a 540 x 960 design (other sizes in proportion).
/// </summary>
static class WidgetScreen
{
    const string Package = """
        { "name": "Bench", "items": [
          { "id": "a0", "type": "atlas", "file": "atlas0.png", "size": [64, 64] },
          { "id": "img", "type": "image", "atlas": "a0", "rect": [0, 0, 32, 32], "nine": [6, 6, 6, 6] },
          { "id": "btn", "type": "component", "name": "Btn", "extension": "Button", "size": [200, 40],
            "controllers": [ { "name": "button", "pages": ["up", "down"] } ],
            "children": [
              { "type": "image", "name": "bg", "src": "img", "size": [200, 40], "relations": [ { "kinds": ["Size"] } ] },
              { "type": "text", "name": "title", "size": [200, 40], "text": "item", "align": "Center", "relations": [ { "kinds": ["Size"] } ] } ] } ] }
        """;

    /// <summary>About <paramref name="widgets"/> widgets (at least 125): the lists' rows, texts and images in proportion.</summary>
    public static void Build(int widgets = 500)
    {
        int rows = 25 * widgets / 500, pairs = 100 * widgets / 500;
        var atlas = new Texture2D(64, 64);
        WidgetPackage.AddPackage(Encoding.UTF8.GetBytes(Package), "UI/Bench", (string n, string e, Type t, out DestroyMethod d) => { d = DestroyMethod.None; return atlas; });
        var root = WidgetRoot.inst;
        root.SetContentScaleFactor(540, 960);
        int made = 0;
        for (int l = 0; l < 4; l++)
        {
            var list = new ListBox { defaultItem = "ui://Bench/Btn", lineGap = 4 };
            list.SetXY(10 + l * 130, 10);
            list.SetSize(125, 400);
            list.itemRenderer = (i, item) => item.text = "row " + i;
            list.numItems = rows;
            root.AddChild(list);
            made += 1 + rows * 3;
        }
        for (int i = 0; i < pairs; i++)
        {
            var t = new TextBox { text = i % 2 == 0 ? "港口 " + i : "Harbour " + i, fontSize = 14 };
            t.SetXY(10 + i % 5 * 100, 430 + i / 5 * 12);
            root.AddChild(t);
            var p = new Picture { sprite = WidgetPackage.GetByName("Bench")!.GetItem("img") };
            p.SetXY(10 + i % 10 * 52, 700 + i / 10 * 24);
            p.SetSize(48, 20);
            root.AddChild(p);
            made += 2;
        }
        if (made < widgets) throw new InvalidOperationException($"only {made} widgets");
    }
}

/// <summary>
/// The same screen (125, 500 or 2,000 widgets) really drawn: a 540 x 960 window (a private X server when there is no display; under
/// Xvfb the GL is the software rasteriser), the engine's frame with the UI's frame hooks and the window's
/// painter, frame pacing off. The baseline is the same window's frame with the stage hidden (cameras,
/// present and the UI's update without its draw), so the difference is what drawing the widgets costs.
/// </summary>
[MemoryDiagnoser]
public class WidgetsWindowBenchmarks
{
    Engine.Platform.WindowPlatform? platform;
    EngineLoop? loop;

    [Params(125, 500, 2000)]
    public int Widgets { get; set; } = 500;

    [GlobalSetup]
    public void Setup()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            throw new InvalidOperationException("the window benchmark needs a display (DISPLAY): start Xvfb first");
        platform = new Engine.Platform.WindowPlatform(new Engine.Platform.WindowConfig { Width = 540, Height = 960, Resizable = false, Audio = false, Title = "UI benchmark" });
        loop = new EngineLoop(platform, headless: false);
        Application.targetFrameRate = 0;
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        WidgetRuntime.ResetAll();
        WidgetRuntime.Install();
        WidgetScreen.Build(Widgets);
        for (int i = 0; i < 30; i++) loop.RunFrame();
    }

    [Benchmark(Baseline = true, Description = "window frame, stage hidden")]
    public void Hidden()
    {
        WidgetRoot.inst.visible = false;
        loop!.RunFrame();
    }

    [Benchmark(Description = "window frame drawing the widgets")]
    public void Drawn()
    {
        WidgetRoot.inst.visible = true;
        loop!.RunFrame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        loop?.Shutdown();
        platform?.Dispose();
    }
}
