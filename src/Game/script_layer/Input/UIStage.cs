using Engine;

namespace GameWorld.IOManager;

/// <summary>
/// What the touch input needs from the UI package: the UI root's content scale, the UI stage height in pixels
/// and whether the current touch is over a UI element. The UI package is not part of this host yet, so this
/// answers as a UI root of scale 1 spanning the whole screen, with no UI element anywhere; the package's hook
/// replaces these answers when it arrives.
/// </summary>
public static class UIStage
{
    static float? stageHeight;

    /// <summary>The UI root's content scale (x and y); 1 by 1 until the UI package sets it.</summary>
    public static Vector2 ContentScale { get; set; } = new(1f, 1f);

    /// <summary>The UI stage height in pixels: the screen height unless the UI package sets one.</summary>
    public static float StageHeight
    {
        get => stageHeight ?? Screen.height;
        set => stageHeight = value;
    }

    /// <summary>Answers whether the current touch is over a UI element; none is, until the UI package answers.</summary>
    public static Func<bool>? TouchOverUI { get; set; }

    public static bool IsTouchOverUI() => TouchOverUI?.Invoke() ?? false;

    /// <summary>Back to the stand-in answers (scale 1, screen height, no UI element).</summary>
    public static void Reset()
    {
        ContentScale = new Vector2(1f, 1f);
        stageHeight = null;
        TouchOverUI = null;
    }
}
