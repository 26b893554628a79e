namespace Engine;

/// <summary>
/// Draws something with materials. <see cref="sharedMaterial"/> is the material as assigned, possibly used by
/// other renderers too; the first read of <see cref="material"/> gives this renderer its own copy (named
/// "... (Instance)") and later reads return that copy, so changes through it touch only this renderer.
/// </summary>
public abstract class Renderer : Component
{
    static readonly List<Renderer> Active = new();
    Material?[] shared = Array.Empty<Material?>();
    /// <summary>Per slot, the copy this renderer made of the shared material (null while it has none).</summary>
    Material?[] instances = Array.Empty<Material?>();

    public bool enabled { get; set; } = true;
    public int sortingOrder { get; set; }
    public int sortingLayerID { get; set; }
    public bool receiveShadows { get; set; } = true;
    public bool isVisible => enabled && gameObject.activeInHierarchy;

    public Material? sharedMaterial
    {
        get => shared.Length > 0 ? shared[0] : null;
        set
        {
            if (shared.Length == 0) { shared = new Material?[1]; instances = new Material?[1]; }
            shared[0] = value;
            instances[0] = null;
        }
    }

    public Material[] sharedMaterials
    {
        get => shared.Select(m => m!).ToArray();
        set
        {
            shared = value is null ? Array.Empty<Material?>() : (Material?[])value.Clone();
            instances = new Material?[shared.Length];
        }
    }

    /// <summary>This renderer's own copy of the first material, made on first read.</summary>
    public Material? material
    {
        get => shared.Length == 0 ? null : Own(0);
        set
        {
            sharedMaterial = value;
            if (value is not null) instances[0] = value;
        }
    }

    /// <summary>This renderer's own copies of all its materials, made on first read.</summary>
    public Material[] materials
    {
        get
        {
            var result = new Material[shared.Length];
            for (int i = 0; i < shared.Length; i++) result[i] = Own(i)!;
            return result;
        }
        set
        {
            sharedMaterials = value;
            for (int i = 0; i < shared.Length; i++) instances[i] = shared[i];
        }
    }

    Material? Own(int i)
    {
        var s = shared[i];
        if (s is null) return null;
        if (ReferenceEquals(instances[i], s)) return s;
        var copy = new Material(s) { name = s.name.EndsWith(" (Instance)", StringComparison.Ordinal) ? s.name : s.name + " (Instance)" };
        shared[i] = copy;
        instances[i] = copy;
        return copy;
    }

    /// <summary>Materials as drawn (shared or own, whichever the slot holds now).</summary>
    internal ReadOnlySpan<Material?> DrawMaterials => shared;

    /// <summary>World-space box around what the renderer draws.</summary>
    public abstract Bounds bounds { get; }

    internal static List<Renderer> ActiveRenderers => Active;

    internal override void OnEngineEnable() { if (!Active.Contains(this)) Active.Add(this); }
    internal override void OnEngineDisable() => Active.Remove(this);
    internal override void OnEngineDestroy() => Active.Remove(this);
}
