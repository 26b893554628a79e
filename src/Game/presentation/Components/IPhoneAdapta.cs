using Engine;

/// <summary>Holds the device's notch flag for the scripts (they write and read it).</summary>
public class IPhoneAdapta : GameBehaviour
{
    /// <summary>Non-zero when the screen has a notch.</summary>
    public int isHaveLiuhai;
}
