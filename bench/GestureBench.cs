/*
 * Drives the gesture recogniser with synthetic fingers and measures one frame of its work. A
 * single fake object supplies both touches and time to InputManager, so the two stay in step. Each
 * benchmark advances that object first; the baseline then only reads the touches, while the other
 * runs the recogniser, whose events add to a running total.
 */
using BenchmarkDotNet.Attributes;
using CoreFoundation.Inputs;
using Engine;

namespace Harbor.Bench;

/// <summary>
/// Cost of one recogniser frame with several fingers held and moving (the per-finger state machine, the
/// sliding window and the gesture lists), against the baseline of only reading the same touches.
/// </summary>
[MemoryDiagnoser]
public class GestureBench
{
    sealed class MovingFingers : IGestureSource, IGestureClock
    {
        public readonly Touch[] Touches;
        public float Now;
        public int Frame;

        public MovingFingers(int fingers) => Touches = new Touch[fingers];

        public void NextFrame()
        {
            Now += 1f / 30f;
            Frame++;
            for (int i = 0; i < Touches.Length; i++)
            {
                // Each finger goes down, moves for a second, lifts, and starts again.
                int step = (Frame + i * 7) % 32;
                var phase = step == 0 ? TouchPhase.Began : step == 31 ? TouchPhase.Ended : TouchPhase.Moved;
                Touches[i] = new Touch { fingerId = i, phase = phase, position = new Vector2(100 + step * 9 + i, 200 + i * 30) };
            }
        }

        public int touchCount => Touches.Length;
        public Touch GetTouch(int index) => Touches[index];
        /// <summary>
        /// Mouse and escape always report idle, leaving the touches as the only input.
        /// </summary>
        public bool GetMouseButtonDown(int button) => false;
        public bool GetMouseButtonUp(int button) => false;
        public bool GetMouseButton(int button) => false;
        public Vector3 mousePosition => Vector3.zero;
        public bool EscapeDown => false;
        public int screenWidth => 1280;
        public int screenHeight => 720;
        public float realtimeSinceStartup => Now;
        public int frameCount => Frame;
    }

    MovingFingers source = null!;
    int received;

    [Params(1, 5)]
    public int Fingers;

    [GlobalSetup]
    public void Setup()
    {
        source = new MovingFingers(Fingers);
        InputManager.Source = source;
        InputManager.Clock = source;
        InputManager.Down += list => received += list.Count;
        InputManager.Holding += list => received += list.Count;
        InputManager.Sliding += list => received += list.Count;
        InputManager.Up += list => received += list.Count;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // InputManager is static, so the engine's own source and clock are put back for whatever
        // runs later in the process.
        InputManager.Destory();
        InputManager.Source = EngineGestureSource.Instance;
        InputManager.Clock = EngineGestureSource.Instance;
    }

    [Benchmark(Baseline = true)]
    public float ReadTouchesOnly()
    {
        source.NextFrame();
        float sum = 0;
        for (int i = 0; i < source.touchCount; i++) sum += source.GetTouch(i).position.x;
        return sum;
    }

    [Benchmark]
    public int RecogniserFrame()
    {
        // Must come before Update, otherwise the recogniser would see the previous frame's touches
        // and time again.
        source.NextFrame();
        InputManager.Update();
        return received;
    }
}
