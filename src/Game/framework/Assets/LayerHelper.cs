using Engine;

namespace CoreFoundation.Helpers;

/// <summary>
/// The game's named layers as indices and one-bit masks, resolved from the engine's layer table (which the
/// host fills from the settings' "Layers") when the class is first used. A name the table does not hold
/// keeps the index -1 and gets the mask 0, with a warning, so that a pick mask built from it matches nothing.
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
        if (index < 0)
        {
            LogEx.Warning($"LayerHelper: the layer \"{name}\" is not defined; its mask is 0");
            return (-1, 0);
        }
        return (index, 1 << (index & 31));
    }
}
