namespace CoreFoundation;

/// <summary>
/// A vote handed to every handler of a start-up or quit event. <see cref="Mode.And"/>: one
/// <see cref="Failed"/> decides; <see cref="Mode.Or"/>: one <see cref="Succeed"/> decides;
/// <see cref="Mode.Override"/>: the last caller decides.
/// </summary>
public class Whether
{
    public enum Mode : int
    {
        And = 0,
        Or = 1,
        Override = 2,
    }

    public bool Value;
    public Mode mode;

    public Whether(bool val)
    {
        mode = Mode.Override;
        Value = val;
    }

    public Whether(Mode mode, bool val)
    {
        this.mode = mode;
        Value = val;
    }

    public void Failed()
    {
        if (mode != Mode.Or) Value = false;
    }

    public void Succeed()
    {
        if (mode != Mode.And) Value = true;
    }

    public override string ToString() => $"Whether({mode}, {Value})";
}
