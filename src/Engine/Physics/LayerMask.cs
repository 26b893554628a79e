namespace Engine;

/// <summary>
/// A set of layers as a bit mask, and the table of the 32 layer names. The host fills the table from settings
/// with <see cref="SetLayerNames"/>; until then layers 0, 1, 2, 4 and 5 have the engine's built-in names.
/// </summary>
public struct LayerMask
{
    static readonly string[] Names = new string[32];
    static readonly object Gate = new();

    static LayerMask() => ResetLayerNames();

    int _mask;

    public int value { readonly get => _mask; set => _mask = value; }

    public static implicit operator int(LayerMask mask) => mask._mask;
    public static implicit operator LayerMask(int mask) => new() { _mask = mask };

    /// <summary>The layer number of a name, or -1.</summary>
    public static int NameToLayer(string layerName)
    {
        if (string.IsNullOrEmpty(layerName)) return -1;
        lock (Gate)
            for (int i = 0; i < 32; i++)
                if (Names[i] == layerName) return i;
        return -1;
    }

    /// <summary>The name of a layer, or "" for an unnamed layer or a number outside 0..31.</summary>
    public static string LayerToName(int layer)
    {
        if ((uint)layer > 31u) return "";
        lock (Gate) return Names[layer];
    }

    /// <summary>The mask of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params string[] layerNames)
    {
        ArgumentNullException.ThrowIfNull(layerNames);
        int mask = 0;
        foreach (var n in layerNames)
        {
            int layer = NameToLayer(n);
            if (layer >= 0) mask |= 1 << layer;
        }
        return mask;
    }

    /// <summary>Sets the layer names (index = layer; null or missing entries leave a layer unnamed); at most 32.</summary>
    public static void SetLayerNames(IReadOnlyList<string?> names)
    {
        ArgumentNullException.ThrowIfNull(names);
        if (names.Count > 32) throw new ArgumentException("There are only 32 layers.", nameof(names));
        lock (Gate)
            for (int i = 0; i < 32; i++) Names[i] = i < names.Count ? names[i] ?? "" : "";
    }

    public static void SetLayerName(int layer, string? name)
    {
        if ((uint)layer > 31u) throw new ArgumentOutOfRangeException(nameof(layer), "Layers are numbered 0 to 31.");
        lock (Gate) Names[layer] = name ?? "";
    }

    /// <summary>Back to the built-in names.</summary>
    public static void ResetLayerNames()
    {
        lock (Gate)
        {
            Array.Fill(Names, "");
            Names[0] = "Default";
            Names[1] = "TransparentFX";
            Names[2] = "Ignore Raycast";
            Names[4] = "Water";
            Names[5] = "UI";
        }
    }

    public override readonly string ToString() => _mask.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
