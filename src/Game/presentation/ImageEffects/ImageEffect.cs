using Engine;

namespace CoreFoundation.Managers;

/// <summary>
/// One post-processing step of a camera's <see cref="ImageEffectProcessor"/>: the processor hands it the camera's
/// moments and, while it is enabled and valid, the previous step's image to render into the next.
/// </summary>
public abstract class ImageEffect
{
    protected ImageEffect() => Name = GetType().Name;

    /// <summary>Lookup key of <see cref="ImageEffectProcessor.GetImageEffect"/>; the concrete class's name at first.</summary>
    public string Name { get; set; }

    /// <summary>Sort key of the chain: lower runs earlier.</summary>
    public int Priority { get; set; } = -1;

    /// <summary>Disabled effects are skipped by every step.</summary>
    public bool IsEnabled { get; set; } = true;

    /// <summary>A parameter change by numeric key.</summary>
    public virtual void Refresh(int key, float value) { }

    /// <summary>A free-form command.</summary>
    public virtual void Commond(object[] args) { }

    protected virtual void OnInitialize() { }
    protected virtual void OnShutdown() { }
    /// <summary>False keeps the effect out of the render chain (it still gets the camera moments).</summary>
    protected virtual bool IsValid() => true;
    protected virtual void OnUpdating() { }
    protected virtual void OnPreCull() { }
    protected virtual void OnPreRender() { }
    protected virtual void OnPostRender() { }
    /// <summary>Renders <paramref name="src"/> into <paramref name="dst"/> (null: the camera's own target).</summary>
    protected abstract void OnRenderImage(RenderTexture src, RenderTexture? dst);

    internal void DoInitialize() => OnInitialize();
    internal void DoShutdown() => OnShutdown();
    internal bool CheckIsValid() => IsValid();
    internal void DoUpdating() => OnUpdating();
    internal void DoPreCull() => OnPreCull();
    internal void DoPreRender() => OnPreRender();
    internal void DoPostRender() => OnPostRender();
    internal void DoRenderImage(RenderTexture src, RenderTexture? dst) => OnRenderImage(src, dst);
}
