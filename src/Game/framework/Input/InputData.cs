/*
 * Carries one touch or mouse-button sample from InputManager's per-frame step to its event
 * handlers.
 */
using Engine;

namespace CoreFoundation.Inputs;

/// <summary>One gesture sample; <see cref="Frame"/> and <see cref="Time"/> are taken when it is made.</summary>
public struct InputData
{
    public int Id;
    public Vector3 Start;
    public Vector3 Current;
    public int Frame;
    /// <summary>
    /// False on the sample that begins a hold or slide, true while it continues.
    /// </summary>
    public bool Stay;
    public float Time;

    /// <summary>
    /// Down and Up samples use this, so their Start is zero.
    /// </summary>
    public InputData(int id, Vector3 pos) : this(id, pos, Vector3.zero, false) { }
    public InputData(int id, Vector3 pos, Vector3 start) : this(id, pos, start, false) { }

    public InputData(int id, Vector3 pos, Vector3 start, bool stay)
    {
        Id = id;
        Current = pos;
        Start = start;
        Stay = stay;
        Frame = InputManager.Clock.frameCount;
        // InputManager expires pending multi-clicks by this stamp.
        Time = InputManager.Clock.realtimeSinceStartup;
    }

    public override readonly string ToString() => $"Id={Id} Start={Start} Current={Current} Frame={Frame} Stay={Stay} Time={Time}";
}
