using Engine;

namespace CoreFoundation.Inputs;

/// <summary>What the gesture recogniser reads from the platform each frame.</summary>
public interface IGestureSource
{
    int touchCount { get; }
    Touch GetTouch(int index);
    bool GetMouseButtonDown(int button);
    bool GetMouseButtonUp(int button);
    bool GetMouseButton(int button);
    Vector3 mousePosition { get; }
    /// <summary>The Escape key (the device's back button) went down this frame.</summary>
    bool EscapeDown { get; }
    int screenWidth { get; }
    int screenHeight { get; }
}

/// <summary>The recogniser's clock: real time since start-up (running also while paused) and the frame count.</summary>
public interface IGestureClock
{
    float realtimeSinceStartup { get; }
    int frameCount { get; }
}
