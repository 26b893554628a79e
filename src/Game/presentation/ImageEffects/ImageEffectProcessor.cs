using Engine;

namespace CoreFoundation.Managers;

/// <summary>
/// A camera component that runs an ordered chain of <see cref="ImageEffect"/>s: it forwards the camera's
/// culling and drawing moments to the enabled effects, keeps the chain sorted by priority every frame and
/// renders the camera image through every valid effect in turn, handing each the previous one's output through
/// temporary render textures. Nothing happens before the application has finished its start-up.
/// </summary>
/// <remarks>
/// An effect that is null is refused by <see cref="AddImageEffect"/>, and any null that still reaches the list
/// sorts to its end and is skipped. When no effect is valid (or before start-up) the camera image is copied to
/// the destination unchanged, so the camera still shows the scene.
/// </remarks>
public class ImageEffectProcessor : GameBehaviour
{
    static readonly Comparison<ImageEffect?> ByPriority = static (a, b) =>
        a is null ? (b is null ? 0 : 1) : b is null ? -1 : a.Priority.CompareTo(b.Priority);

    readonly List<ImageEffect?> imageEffectList = new();
    readonly List<ImageEffect> validList = new();
    bool isInit;

    /// <summary>Enables the late step (<see cref="OnLateUpdate"/>).</summary>
    public bool Open { get; set; }

    List<ImageEffect?> ImageEffectList => imageEffectList;

    /// <summary>Appends <paramref name="e"/> unless the list holds it already; it is not initialised here.</summary>
    public void AddImageEffect(ImageEffect? e)
    {
        if (e is null)
        {
            LogEx.Warning("ImageEffectProcessor: a null image effect is not added");
            return;
        }
        if (!imageEffectList.Contains(e)) imageEffectList.Add(e);
    }

    /// <summary>Removes <paramref name="e"/> and shuts it down; false for null or an effect not in the list.</summary>
    public bool RemoveImageEffect(ImageEffect? e)
    {
        if (e is null || !imageEffectList.Remove(e)) return false;
        e.DoShutdown();
        return true;
    }

    /// <summary>The first effect in list order named exactly <paramref name="name"/>, else null.</summary>
    public ImageEffect? GetImageEffect(string name)
    {
        foreach (var e in imageEffectList)
            if (e is not null && string.Equals(e.Name, name, StringComparison.Ordinal)) return e;
        return null;
    }

    protected override void Start()
    {
        foreach (var e in imageEffectList) e?.DoInitialize();
        isInit = true;
    }

    protected override void Update()
    {
        if (!App.IsInitialized) return;
        imageEffectList.Sort(ByPriority);
    }

    /// <summary>
    /// The late step, only when <see cref="Open"/> and started: every enabled effect updates, and the processor
    /// stays enabled exactly while at least one of them is valid.
    /// </summary>
    public void OnLateUpdate()
    {
        if (!Open || !isInit) return;
        int count = 0;
        foreach (var e in imageEffectList)
        {
            if (e is null || !e.IsEnabled) continue;
            e.DoUpdating();
            if (e.CheckIsValid()) count++;
        }
        enabled = count > 0;
    }

    protected override void OnPreCull()
    {
        if (!App.IsInitialized) return;
        foreach (var e in imageEffectList) if (e is { IsEnabled: true }) e.DoPreCull();
    }

    protected override void OnPreRender()
    {
        if (!App.IsInitialized) return;
        foreach (var e in imageEffectList) if (e is { IsEnabled: true }) e.DoPreRender();
    }

    protected override void OnPostRender()
    {
        if (!App.IsInitialized) return;
        for (int i = imageEffectList.Count - 1; i >= 0; i--)
            if (imageEffectList[i] is { IsEnabled: true } e) e.DoPostRender();
    }

    protected override void OnRenderImage(RenderTexture src, RenderTexture? dst)
    {
        if (!App.IsInitialized) { Graphics.Blit(src, dst); return; }
        validList.Clear();
        foreach (var e in imageEffectList)
            if (e is { IsEnabled: true } && e.CheckIsValid()) validList.Add(e);
        if (validList.Count == 0) { Graphics.Blit(src, dst); return; }

        RenderTexture input = src;
        for (int k = 0; k < validList.Count; k++)
        {
            bool last = k == validList.Count - 1;
            RenderTexture? output = last ? dst : RenderTexture.GetTemporary(src.width, src.height, src.depth, src.format);
            validList[k].DoRenderImage(input, output);
            if (!ReferenceEquals(input, src)) RenderTexture.ReleaseTemporary(input);
            if (output is not null) input = output;
        }
    }

    protected override void OnDestroy()
    {
        isInit = false;
        foreach (var e in imageEffectList) e?.DoShutdown();
    }
}
