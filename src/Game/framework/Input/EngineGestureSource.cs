using Engine;

namespace CoreFoundation.Inputs;

/// <summary>The recogniser's view of the engine's input, screen and real-time clock.</summary>
public sealed class EngineGestureSource : IGestureSource, IGestureClock
{
    public static readonly EngineGestureSource Instance = new();

    EngineGestureSource() { }

    public int touchCount => Input.touchCount;
    public Touch GetTouch(int index) => Input.GetTouch(index);
    public bool GetMouseButtonDown(int button) => Input.GetMouseButtonDown(button);
    public bool GetMouseButtonUp(int button) => Input.GetMouseButtonUp(button);
    public bool GetMouseButton(int button) => Input.GetMouseButton(button);
    public Vector3 mousePosition => Input.mousePosition;
    public bool EscapeDown => Input.GetKeyDown(KeyCode.Escape);
    public int screenWidth => Screen.width;
    public int screenHeight => Screen.height;
    public float realtimeSinceStartup => Time.realtimeSinceStartup;
    public int frameCount => Time.frameCount;
}
