using Engine;

namespace Widgets;

/// <summary>
/// Puts the UI in the engine's frame: timers and tweens advance and the pointer is read after the behaviours'
/// Update; the stage is laid out and drawn after the cameras (over every camera, whatever its depth). Engine
/// shutdown forgets the stage, the packages and the running tweens.
/// </summary>
public static class WidgetRuntime
{
    static IDisposable? update, draw;

    /// <summary>Whether the UI takes the pointer (off: the stage draws but raises no touch events).</summary>
    public static bool handleInput = true;

    /// <summary>Where the stage is drawn; the window's painter unless a test swaps it.</summary>
    public static IUiCanvas canvas = EngineCanvas.Instance;

    public static bool isInstalled => update != null;

    public static void Install()
    {
        if (update != null) return;
        update = FrameHooks.Add(FrameOrder.Widgets, Step);
        draw = FrameHooks.Add(FrameOrder.WidgetsDraw, Draw);
        FrameHooks.EngineReset += ResetAll;
    }

    static void Step()
    {
        float dt = Time.unscaledDeltaTime;
        Ticker.inst.Step(dt);
        UiTween.Step(dt);
        var stage = Surface.inst;
        if (handleInput) stage.Tick();
        else stage.SyncSize();
        if (stage.focus is TextEntry t) t.PollKeys();
        if (Input.GetMouseButtonDown(0) && !GUI.hasPointer) WidgetRoot.instance?.CheckPopups(stage.touchTarget);
    }

    static void Draw()
    {
        if (WidgetRoot.instance == null) return;
        Surface.inst.Render(canvas);
    }

    /// <summary>Forgets every package, widget, tween and timer.</summary>
    public static void ResetAll()
    {
        UiTween.Clean();
        Ticker.Reset();
        WidgetRoot.Reset();
        ContentScaler.ResetDefaults();
        Surface.Reset();
        WidgetPackage.ResetAll();
        WidgetFactory.Clear();
        GLoader._loadFunc = null;
        GLoader.isPackageLoaded = null;
    }
}
