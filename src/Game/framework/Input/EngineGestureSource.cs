using System.Diagnostics;
using Engine;

namespace CoreFoundation.Inputs;

/// <summary>The recogniser's view of the engine's input, screen and real-time clock.</summary>
public sealed class EngineGestureSource : IGestureSource, IGestureClock
{
    public static readonly EngineGestureSource Instance = new();

    // TODO(engine): read Engine.Input, Engine.Screen and Engine.Time once the engine provides them.
    static readonly Stopwatch sinceStart = Stopwatch.StartNew();

    EngineGestureSource() { }

    public int touchCount => 0;
    public RawTouch GetTouch(int index) => throw new ArgumentOutOfRangeException(nameof(index));
    public bool GetMouseButtonDown(int button) => false;
    public bool GetMouseButtonUp(int button) => false;
    public bool GetMouseButton(int button) => false;
    public Vector3 mousePosition => Vector3.zero;
    public bool EscapeDown => false;
    public int screenWidth => 1;
    public int screenHeight => 1;
    public float realtimeSinceStartup => (float)sinceStart.Elapsed.TotalSeconds;
    public int frameCount => 0;
}
