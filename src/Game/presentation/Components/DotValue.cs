using Engine;

namespace DesignTools;

public delegate void OnRotChange();
public delegate void OnScaleChange();
public delegate void OnPosChange();
public delegate void OnNameChange();

/// <summary>
/// Design-time helper: remembers an object's world position, world Euler angles, local scale and name
/// (<see cref="SetInfo"/>) and reports each change to its listener once, then remembers the new value. Values
/// closer than a squared distance of 1e-10 count as unchanged.
/// </summary>
public class DotValue : GameBehaviour
{
    const float Epsilon = 1e-10f;

    public OnRotChange? onRotChange;
    public OnScaleChange? onScaleChange;
    public OnPosChange? onPosChanage;
    public OnNameChange? onNameChange;
    public Vector3 pos;
    public Vector3 rot;
    public Vector3 scale;
    public string Name = "";

    public void SetInfo()
    {
        pos = transform.position;
        rot = transform.eulerAngles;
        scale = transform.localScale;
        Name = gameObject.name;
    }

    public void PosChange()
    {
        var now = transform.position;
        if ((now - pos).sqrMagnitude < Epsilon) return;
        onPosChanage?.Invoke();
        pos = now;
    }

    public void RotChagne()
    {
        var now = transform.eulerAngles;
        if ((now - rot).sqrMagnitude < Epsilon) return;
        onRotChange?.Invoke();
        rot = now;
    }

    public void ScaleChange()
    {
        var now = transform.localScale;
        if ((now - scale).sqrMagnitude < Epsilon) return;
        onScaleChange?.Invoke();
        scale = now;
    }

    public void NameChange()
    {
        string now = gameObject.name;
        if (string.Equals(now, Name, StringComparison.Ordinal)) return;
        onNameChange?.Invoke();
        Name = now;
    }
}
