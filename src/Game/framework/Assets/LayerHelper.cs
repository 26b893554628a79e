using Engine;

namespace CoreFoundation.Helpers;

/// <summary>
/// The game's named layers as indices and one-bit masks, resolved from the engine's layer table (which the
/// host fills from the settings' "Layers") when the class is first used. Each mask is 1 shifted left by
/// (index AND 31): a name the table does not hold keeps the index -1, and so its mask is the top bit
/// (int.MinValue), with a warning.
/// </summary>
public static class LayerHelper
{
    public static int Idx_Everything;
    public static int Idx_Default;
    public static int Idx_Terrain;
    public static int Idx_NPC;
    public static int Idx_Floor;
    public static int Idx_UI;
    public static int Idx_Fence;
    public static int Idx_Money;
    public static int Idx_Sea;
    public static int Idx_Skill;

    public static int Everything;
    public static int Default;
    public static int Terrain;
    public static int Fence;
    public static int NPC;
    public static int UI;
    public static int Floor;
    public static int Money;
    public static int Sea;
    public static int Skill;

    static LayerHelper() => Resolve();

    /// <summary>Reads the layer table again (after the host changed it).</summary>
    public static void Resolve()
    {
        (Idx_Everything, Everything) = Layer("Everything");
        (Idx_Default, Default) = Layer("Default");
        (Idx_Terrain, Terrain) = Layer("Terrain");
        (Idx_NPC, NPC) = Layer("NPC");
        (Idx_Floor, Floor) = Layer("Floor");
        (Idx_UI, UI) = Layer("UI");
        (Idx_Fence, Fence) = Layer("Fence");
        (Idx_Money, Money) = Layer("Money");
        (Idx_Sea, Sea) = Layer("Sea");
        (Idx_Skill, Skill) = Layer("Skill");
    }

    static (int Index, int Mask) Layer(string name)
    {
        int index = LayerMask.NameToLayer(name);
        if (index < 0) LogEx.Warning($"LayerHelper: the layer \"{name}\" is not defined; its index is -1 and its mask the top bit");
        return (index, 1 << (index & 31));
    }
}
