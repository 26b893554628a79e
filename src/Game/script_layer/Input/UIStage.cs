using Engine;
using Widgets;

namespace GameWorld.IOManager;

/// <summary>
/// What the touch input needs from the UI: the UI root's content scale, the UI stage height in pixels and
/// whether the current touch is over a UI element. Once the game installs the UI (<see cref="UseWidgets"/>)
/// the answers come from the UI package's root and stage hit test, so a touch on a button never reaches the
/// scene; before that, and after <see cref="Reset"/>, it answers as a root of scale 1 over the whole screen
/// with no UI element anywhere. Each answer can be set by hand (tests).
/// </summary>
public static class UIStage
{
    static float? stageHeight;
    static Vector2? contentScale;
    static bool widgets;

    /// <summary>The UI root's content scale (x and y).</summary>
    public static Vector2 ContentScale
    {
        get => contentScale ?? (widgets ? new Vector2(WidgetRoot.contentScaleFactor, WidgetRoot.contentScaleFactor) : new Vector2(1f, 1f));
        set => contentScale = value;
    }

    /// <summary>The UI stage height in pixels: the screen height unless set.</summary>
    public static float StageHeight
    {
        get => stageHeight ?? Screen.height;
        set => stageHeight = value;
    }

    /// <summary>Answers whether the current touch is over a UI element, in place of the stage's hit test.</summary>
    public static Func<bool>? TouchOverUI { get; set; }

    public static bool IsTouchOverUI() => TouchOverUI?.Invoke() ?? (widgets && Surface.isTouchOnUI);

    /// <summary>Answers from the UI package from now on.</summary>
    public static void UseWidgets() => widgets = true;

    /// <summary>Back to the stand-in answers (scale 1, screen height, no UI element).</summary>
    public static void Reset()
    {
        contentScale = null;
        stageHeight = null;
        TouchOverUI = null;
        widgets = false;
    }
}
