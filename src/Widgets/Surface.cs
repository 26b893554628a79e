using Engine;

namespace Widgets;

/// <summary>
/// The stage: the screen-sized root of everything the UI draws. It reads the pointer once a frame, finds the
/// widget under it (children over parents, later siblings over earlier ones) and raises the touch, roll and
/// click events on the widget tree. Its answer to "is the pointer over the UI" is what the game's touch input
/// asks before it picks scene objects.
/// </summary>
public sealed class Surface : VisualGroup
{
    static Surface? instance;
    internal static readonly PointerInfo EmptyPointer = new();

    readonly PointerInfo pointer = new();
    Widget? pressed, hover, captured;
    bool wasDown;
    float lastClickTime = -10f;
    Vector2 lastClickAt;

    public static Surface inst => instance ??= new Surface();

    static Material? defaultMaterial;

    /// <summary>
    /// The shared material of UI drawing that brings none of its own (made on first use, unlit). Whatever
    /// texture is put on it stays referenced until it is taken off again; the game application clears its main
    /// texture when it goes.
    /// </summary>
    public static Material GetDefaultMaterial()
    {
        if (defaultMaterial is null || !defaultMaterial) defaultMaterial = new Material(Shader.unlit) { name = "Default UI Material" };
        return defaultMaterial;
    }

    Surface()
    {
        name = "Stage";
        touchable = true;
    }

    /// <summary>Forgets the stage and everything on it (engine shutdown, tests).</summary>
    internal static void Reset() => instance = null;

    public float stageWidth => width;
    public float stageHeight => height;
    public Vector2 touchPosition => new(pointer.x, pointer.y);
    /// <summary>The widget under the pointer in the last frame, or null.</summary>
    public Widget? touchTarget => hover;
    /// <summary>The text input with the keyboard focus, or null.</summary>
    public Widget? focus { get; set; }

    /// <summary>Whether the pointer is over a widget that takes touches.</summary>
    public static bool isTouchOnUI => instance is { } s && s.HitWidget(s.PointerNow()) != null;

    /// <summary>The widget at a stage point, or null.</summary>
    public Widget? HitWidget(Vector2 p)
    {
        Visual? v = null;
        for (int i = children.Count - 1; i >= 0 && v == null; i--)
        {
            var c = children[i];
            if (!c.visible || !c.touchable) continue;
            v = c.HitTest((p.x - childrenX - c.OriginX) / (c.scaleX == 0 ? 1 : c.scaleX), (p.y - childrenY - c.OriginY) / (c.scaleY == 0 ? 1 : c.scaleY));
        }
        var w = v?.gOwner;
        // the root itself is the screen, not a widget the pointer is over
        return w is WidgetRoot ? null : w;
    }

    Vector2 PointerNow()
    {
        var m = Input.mousePosition;
        return new Vector2(m.x, Screen.height - m.y);
    }

    /// <summary>Follows the screen size; the root widget resizes with it.</summary>
    internal void SyncSize()
    {
        if (width != Screen.width || height != Screen.height)
        {
            width = Screen.width;
            height = Screen.height;
            WidgetRoot.instance?.ApplyScreenSize();
        }
    }

    /// <summary>Reads the engine's pointer and raises this frame's events.</summary>
    internal void Tick()
    {
        SyncSize();
        var p = PointerNow();
        // a press that the GUI overlay took is not the stage's (the GUI lies over it)
        ProcessPointer(p, Input.GetMouseButton(0) && !GUI.hasPointer, Input.mouseScrollDelta.y);
    }

    /// <summary>Raises the events of one pointer sample: position in stage pixels, whether the button is down, wheel steps.</summary>
    public void ProcessPointer(Vector2 p, bool down, float wheel = 0)
    {
        pointer.x = p.x;
        pointer.y = p.y;
        pointer.touchId = 0;
        pointer.button = 0;
        pointer.mouseWheelDelta = wheel;
        var hit = HitWidget(p);

        if (hit != hover)
        {
            var old = hover;
            hover = hit;
            old?.Dispatch(WidgetEvents.RollOut, null, old, pointer, false);
            hit?.Dispatch(WidgetEvents.RollOver, null, hit, pointer, false);
        }
        if (wheel != 0 && hit != null) hit.Dispatch(WidgetEvents.MouseWheel, null, hit, pointer, true);

        if (down && !wasDown)
        {
            pressed = hit;
            pointer.clickCount = 1;
            if (focus != null && focus != hit) { var f = focus; focus = null; f.Dispatch(WidgetEvents.FocusOut, null, f, pointer, false); }
            if (hit != null)
            {
                hit.Dispatch(WidgetEvents.TouchBegin, null, hit, pointer, true, out var cap);
                captured = cap as Widget;
            }
        }
        else if (down && wasDown)
        {
            var target = captured ?? pressed;
            target?.Dispatch(WidgetEvents.TouchMove, null, target, pointer, captured == null);
        }
        else if (!down && wasDown)
        {
            var target = captured ?? pressed;
            target?.Dispatch(WidgetEvents.TouchEnd, null, target, pointer, captured == null);
            // The click goes to what was pressed when the release is over it; else to the widget that took the
            // press (a button that captured it) when the release is over that: a button's pictures change while
            // it is held, so the part under the pointer at the release is often another than at the press.
            var clicked = pressed != null && hit != null && IsSelfOrAncestor(pressed, hit) ? pressed
                : captured != null && hit != null && IsSelfOrAncestor(captured, hit) ? captured : null;
            if (clicked != null && !clicked.isDisposed)
            {
                float now = Time.unscaledTime;
                bool dbl = now - lastClickTime < 0.35f && (p - lastClickAt).sqrMagnitude < 100f;
                pointer.clickCount = dbl ? 2 : 1;
                lastClickTime = dbl ? -10f : now;
                lastClickAt = p;
                clicked.Dispatch(WidgetEvents.Click, null, clicked, pointer, true);
            }
            pressed = null;
            captured = null;
        }
        wasDown = down;
    }

    static bool IsSelfOrAncestor(Widget a, Widget b)
    {
        for (Widget? w = b; w != null; w = w.parent) if (w == a) return true;
        return false;
    }

    /// <summary>Draws the stage through <paramref name="canvas"/>.</summary>
    public void Render(IUiCanvas canvas, UpdateContext? context = null)
    {
        var ctx = context ?? sharedContext;
        ctx.canvas = canvas;
        ctx.frame = Time.frameCount;
        ctx.drawn = 0;
        WidgetRoot.instance?.Validate();
        Paint(ctx, 0, 0, 1, 1, 1);
        UpdateContext.RaiseEnd(ctx);
    }

    readonly UpdateContext sharedContext = new();

    internal override void Paint(UpdateContext ctx, float ax, float ay, float sx, float sy, float a)
    {
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (!c.visible || c.alpha <= 0) continue;
            c.Paint(ctx, c.OriginX, c.OriginY, c.scaleX, c.scaleY, c.alpha);
        }
    }

    /// <summary>Drops the pointer state (a widget under it was removed).</summary>
    internal void Forget(Widget w)
    {
        if (pressed == w) pressed = null;
        if (hover == w) hover = null;
        if (captured == w) captured = null;
        if (focus == w) focus = null;
    }
}

/// <summary>
/// The UI's camera: the stage is drawn over the scene cameras in screen pixels; this converts between the
/// engine's screen coordinates (origin bottom-left) and stage coordinates (origin top-left).
/// </summary>
public sealed class SurfaceCamera
{
    public static SurfaceCamera main { get; } = new();
    /// <summary>Counts screen size changes, so layouts that depend on it know to refresh.</summary>
    public static int screenSizeVer { get; internal set; } = 1;
    public float screenWidth => Screen.width;
    public float screenHeight => Screen.height;
    /// <summary>Drawn after the scene cameras with this depth order (higher is later).</summary>
    public float depth { get; set; } = 100;

    public Vector2 ScreenToStage(Vector3 screen) => new(screen.x, Screen.height - screen.y);
    public Vector3 StageToScreen(Vector2 stage) => new(stage.x, Screen.height - stage.y, 0);
}
