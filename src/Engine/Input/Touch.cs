namespace Engine;

public enum TouchPhase { Began = 0, Moved = 1, Stationary = 2, Ended = 3, Canceled = 4 }

public enum TouchType { Direct = 0, Indirect = 1, Stylus = 2 }

/// <summary>One finger on the screen in this frame. Positions are pixels from the bottom-left corner.</summary>
public struct Touch
{
    public int fingerId { get; set; }
    public Vector2 position { get; set; }
    public Vector2 rawPosition { get; set; }
    public Vector2 deltaPosition { get; set; }
    public float deltaTime { get; set; }
    public int tapCount { get; set; }
    public TouchPhase phase { get; set; }
    public TouchType type { get; set; }
    public float pressure { get; set; }

    public override readonly string ToString() => $"Touch({fingerId}, {phase}, {position})";
}
