using System.Text;
using BenchmarkDotNet.Attributes;
using Engine;
using Widgets;

namespace Harbor.Bench;

/// <summary>
/// One UI frame over a screen of 500 widgets (4 scrolling lists of 25 three-part buttons, 100 texts with
/// Chinese and Latin captions, 100 nine-slice images): layout check, a hit test at a moving pointer and the
/// draw walk. <see cref="Canvas"/> "counting" walks into a canvas that only counts its calls (the widgets'
/// bookkeeping alone, nothing is drawn); "window" draws for real through the engine's screen painter into a
/// window (a private X server when there is no display), between the window's begin and present, and
/// <see cref="PresentOnly"/> is that window frame without the UI, so the UI's draw is the difference. Nothing
/// changes between frames, so a frame should allocate nothing. The baseline is the hit test alone.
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

    [Params("counting", "window")] public string Canvas = "counting";

    readonly CountingCanvas canvas = new();
    Engine.Platform.WindowPlatform? window;
    readonly UpdateContext context = new();
    int frame;

    [GlobalSetup]
    public void Setup()
    {
        if (Canvas == "window")
        {
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
                throw new InvalidOperationException("the window case needs a display (DISPLAY): start Xvfb first");
            window = new Engine.Platform.WindowPlatform(new Engine.Platform.WindowConfig { Width = 540, Height = 960, Resizable = false, Audio = false, Title = "UI benchmark" });
        }
        WidgetRuntime.ResetAll();
        Surface.inst.width = 1080;
        Surface.inst.height = 1920;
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
            list.numItems = 25;
            root.AddChild(list);
            made += 1 + 25 * 3;
        }
        for (int i = 0; i < 100; i++)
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
        if (made < 500) throw new InvalidOperationException($"only {made} widgets");
        Frame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        WidgetRuntime.ResetAll();
        window?.Dispose();
    }

    Vector2 Pointer()
    {
        frame++;
        return new Vector2(frame * 37 % 1080, frame * 53 % 1920);
    }

    [Benchmark(Baseline = true)]
    public Widget? HitTestOnly() => Surface.inst.HitWidget(Pointer());

    [Benchmark(Description = "frame: hit test, layout, draw")]
    public int Frame()
    {
        var hit = Surface.inst.HitWidget(Pointer());
        if (window is not null)
        {
            window.BeginDraw();
            Surface.inst.Render(EngineCanvas.Instance, context);
            window.FlushDraw();
            window.Present();
            return hit is null ? 0 : 1;
        }
        canvas.calls = 0;
        Surface.inst.Render(canvas, context);
        return canvas.calls + (hit is null ? 0 : 1);
    }

    [Benchmark(Description = "the window's frame without the UI")]
    public void PresentOnly()
    {
        if (window is null) return;
        window.BeginDraw();
        window.FlushDraw();
        window.Present();
    }
}
