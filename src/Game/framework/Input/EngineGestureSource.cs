using Engine;

namespace CoreFoundation.Inputs;

/// <summary>
/// The recogniser's view of the engine's input, screen and real-time clock. A press that the GUI overlay took
/// (<see cref="GUI.hasPointer"/>) is not part of it: no touch and no left button while it lasts.
/// </summary>
public sealed class EngineGestureSource : IGestureSource, IGestureClock
{
    public static readonly EngineGestureSource Instance = new();

    EngineGestureSource() { }

    public int touchCount => GUI.hasPointer ? 0 : Input.touchCount;
    public Touch GetTouch(int index) => Input.GetTouch(index);
    public bool GetMouseButtonDown(int button) => !Taken(button) && Input.GetMouseButtonDown(button);
    public bool GetMouseButtonUp(int button) => !Taken(button) && Input.GetMouseButtonUp(button);
    public bool GetMouseButton(int button) => !Taken(button) && Input.GetMouseButton(button);

    static bool Taken(int button) => button == 0 && GUI.hasPointer;
    public Vector3 mousePosition => Input.mousePosition;
    public bool EscapeDown => Input.GetKeyDown(KeyCode.Escape);
    public int screenWidth => Screen.width;
    public int screenHeight => Screen.height;
    public float realtimeSinceStartup => Time.realtimeSinceStartup;
    public int frameCount => Time.frameCount;
}
