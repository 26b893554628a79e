namespace Engine;

/// <summary>
/// The immediate-mode debug GUI. Behaviours call it from <c>OnGUI</c>, which the engine runs once a frame after the
/// cameras have drawn. GUI rectangles are in pixels from the top-left corner of the window (unlike screen
/// positions, which count from the bottom-left). Drawing goes to the window; in a headless run nothing is drawn,
/// but buttons still answer the scripted pointer.
/// The GUI lies over everything else on screen, so it takes the presses that land on it: a left-button press
/// that goes down on a button or a box drawn in the frame before (or on an area given to
/// <see cref="TakePointer"/>) belongs to the GUI until its release (<see cref="hasPointer"/>), and the scene's
/// and the UI package's input leave it alone.
/// </summary>
public static class GUI
{
    static IGuiPainter painter = NullGuiPainter.Instance;
    static Vector2 pressStart = new(float.NaN, float.NaN);
    static bool inFrame;
    static List<Rect> taking = new(), taken = new();   // this frame's areas that take the pointer, the last frame's
    static bool pressTaken;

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
        (taken, taking) = (taking, taken);
        taking.Clear();
    }

    /// <summary>
    /// True while the left button's press of the moment belongs to the GUI: from the frame it went down over an
    /// area that the GUI drew in the frame before up to and including the frame of its release.
    /// </summary>
    public static bool hasPointer => pressTaken;

    /// <summary>Whether a GUI point (origin top-left) lies on an area that the GUI drew in the last frame.</summary>
    public static bool IsOverGui(Vector2 guiPoint)
    {
        foreach (var r in taken) if (r.Contains(guiPoint)) return true;
        return false;
    }

    /// <summary>
    /// Takes the presses on <paramref name="area"/> (GUI pixels) in the next frame, as a button or a box drawn
    /// there does; also from drawing done after the cameras, before the GUI pass (the simulated ads' screen).
    /// </summary>
    public static void TakePointer(Rect area)
    {
        if (taking.Count < 4096) taking.Add(area);   // a frame's end empties it; without frames it stays small
    }

    /// <summary>Decides at the start of a frame, once the input is polled, whether the press of the moment belongs to the GUI.</summary>
    internal static void NotePointer()
    {
        if (Input.GetMouseButtonDown(0)) pressTaken = IsOverGui(PointerPosition);
        else if (!Input.GetMouseButton(0) && !Input.GetMouseButtonUp(0)) pressTaken = false;
    }

    /// <summary>Restores the defaults and forgets the pointer; for tests and restarts.</summary>
    internal static void Reset()
    {
        color = backgroundColor = contentColor = Color.white;
        fontSize = 18;
        enabled = true;
        pressStart = new(float.NaN, float.NaN);
        inFrame = false;
        taking.Clear();
        taken.Clear();
        pressTaken = false;
    }

    public static void Label(Rect position, string? text)
    {
        if (string.IsNullOrEmpty(text)) return;
        painter.DrawText(position, text, fontSize, color * contentColor, TextAnchor.UpperLeft);
    }

    public static void Box(Rect position, string? text)
    {
        TakePointer(position);
        painter.DrawRect(position, new Color(0.1f, 0.1f, 0.1f, 0.7f) * (color * backgroundColor));
        if (!string.IsNullOrEmpty(text))
            painter.DrawText(position, text, fontSize, color * contentColor, TextAnchor.UpperCenter);
    }

    /// <summary>Draws a button; true in the frame a press that began on it is released on it.</summary>
    public static bool Button(Rect position, string? text)
    {
        TakePointer(position);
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
