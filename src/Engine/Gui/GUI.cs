namespace Engine;

/// <summary>
/// The immediate-mode debug GUI. Behaviours call it from <c>OnGUI</c>, which the engine runs once a frame after the
/// cameras have drawn. GUI rectangles are in pixels from the top-left corner of the window (unlike screen
/// positions, which count from the bottom-left). Drawing goes to the window; in a headless run nothing is drawn,
/// but buttons still answer the scripted pointer.
/// </summary>
public static class GUI
{
    static IGuiPainter painter = NullGuiPainter.Instance;
    static Vector2 pressStart = new(float.NaN, float.NaN);
    static bool inFrame;

    public static Color color { get; set; } = Color.white;
    public static Color backgroundColor { get; set; } = Color.white;
    public static Color contentColor { get; set; } = Color.white;
    /// <summary>Text height in pixels.</summary>
    public static int fontSize { get; set; } = 18;
    /// <summary>When false, buttons draw dimmed and never report a click.</summary>
    public static bool enabled { get; set; } = true;

    /// <summary>Where drawing goes; set by the window, none in headless runs.</summary>
    internal static IGuiPainter Painter
    {
        get => painter;
        set => painter = value ?? NullGuiPainter.Instance;
    }

    /// <summary>Pointer position in GUI pixels (origin top-left).</summary>
    internal static Vector2 PointerPosition
    {
        get
        {
            var p = Input.mousePosition;
            return new Vector2(p.x, Screen.height - p.y);
        }
    }

    /// <summary>Opens the GUI pass of a frame; called by the engine before the behaviours' OnGUI.</summary>
    internal static void BeginFrame()
    {
        inFrame = true;
        if (Input.GetMouseButtonDown(0)) pressStart = PointerPosition;
    }

    internal static void EndFrame()
    {
        inFrame = false;
        if (!Input.GetMouseButton(0) && !Input.GetMouseButtonUp(0)) pressStart = new(float.NaN, float.NaN);
    }

    /// <summary>Restores the defaults and forgets the pointer; for tests and restarts.</summary>
    internal static void Reset()
    {
        color = backgroundColor = contentColor = Color.white;
        fontSize = 18;
        enabled = true;
        pressStart = new(float.NaN, float.NaN);
        inFrame = false;
    }

    public static void Label(Rect position, string? text)
    {
        if (string.IsNullOrEmpty(text)) return;
        painter.DrawText(position, text, fontSize, color * contentColor, TextAnchor.UpperLeft);
    }

    public static void Box(Rect position, string? text)
    {
        painter.DrawRect(position, new Color(0.1f, 0.1f, 0.1f, 0.7f) * (color * backgroundColor));
        if (!string.IsNullOrEmpty(text))
            painter.DrawText(position, text, fontSize, color * contentColor, TextAnchor.UpperCenter);
    }

    /// <summary>Draws a button; true in the frame a press that began on it is released on it.</summary>
    public static bool Button(Rect position, string? text)
    {
        var pointer = PointerPosition;
        bool over = position.Contains(pointer);
        bool held = over && Input.GetMouseButton(0) && position.Contains(pressStart);
        float shade = !enabled ? 0.25f : held ? 0.55f : over ? 0.42f : 0.32f;
        var tint = color * backgroundColor;
        painter.DrawRect(position, new Color(shade, shade, shade, 0.9f) * tint);
        if (!string.IsNullOrEmpty(text))
        {
            var textColor = color * contentColor;
            if (!enabled) textColor.a *= 0.5f;
            painter.DrawText(position, text, fontSize, textColor, TextAnchor.MiddleCenter);
        }
        return enabled && inFrame && over && Input.GetMouseButtonUp(0) && position.Contains(pressStart);
    }
}

public enum TextAnchor { UpperLeft = 0, UpperCenter = 1, UpperRight = 2, MiddleLeft = 3, MiddleCenter = 4, MiddleRight = 5, LowerLeft = 6, LowerCenter = 7, LowerRight = 8 }

/// <summary>
/// What the GUI and the screen layers draw with: rectangles, text and texture regions in GUI pixels (origin
/// top-left), optionally inside a clip rectangle.
/// </summary>
internal interface IGuiPainter
{
    void DrawRect(Rect rect, Color color);
    void DrawText(Rect rect, string text, int size, Color color, TextAnchor anchor);
    /// <summary>Draws the <paramref name="source"/> pixels of <paramref name="texture"/> (origin top-left) stretched over <paramref name="dest"/>.</summary>
    void DrawTexture(Texture2D texture, Rect source, Rect dest, Color tint);
    /// <summary>Limits drawing to <paramref name="clip"/> until <see cref="EndClip"/>.</summary>
    void BeginClip(Rect clip);
    void EndClip();
}

internal sealed class NullGuiPainter : IGuiPainter
{
    public static readonly NullGuiPainter Instance = new();
    public void DrawRect(Rect rect, Color color) { }
    public void DrawText(Rect rect, string text, int size, Color color, TextAnchor anchor) { }
    public void DrawTexture(Texture2D texture, Rect source, Rect dest, Color tint) { }
    public void BeginClip(Rect clip) { }
    public void EndClip() { }
}

/// <summary>
/// Drawing for screen layers (the UI package and the like), which draw in <see cref="FramePhase.AfterCameras"/>:
/// the same painter as the debug GUI, in GUI pixels from the top-left corner. Nothing is drawn headless.
/// </summary>
public static class ScreenPainter
{
    /// <summary>Whether drawing reaches a window (false headless, where every call is a no-op).</summary>
    public static bool IsDrawing => GUI.Painter is not NullGuiPainter;

    public static void Rect(Rect rect, Color color) => GUI.Painter.DrawRect(rect, color);

    public static void Text(Rect rect, string text, int size, Color color, TextAnchor anchor)
    {
        if (!string.IsNullOrEmpty(text)) GUI.Painter.DrawText(rect, text, size, color, anchor);
    }

    /// <summary>Draws a region of a texture (source pixels counted from its top-left corner) over <paramref name="dest"/>.</summary>
    public static void Texture(Texture2D texture, Rect source, Rect dest, Color tint)
    {
        ArgumentNullException.ThrowIfNull(texture);
        GUI.Painter.DrawTexture(texture, source, dest, tint);
    }

    public static void BeginClip(Rect clip) => GUI.Painter.BeginClip(clip);

    public static void EndClip() => GUI.Painter.EndClip();
}
