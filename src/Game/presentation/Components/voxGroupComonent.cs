using Engine;

namespace GameWorld.Tool.Components;

/// <summary>Tags an object with a voxel group number and index.</summary>
public class voxGroupComonent : GameBehaviour
{
    public int group;
    public string index1 = "";
    /// <summary>Notification with a group and an index; nothing in the game raises it.</summary>
    public static Action<int, string>? _back;
}
