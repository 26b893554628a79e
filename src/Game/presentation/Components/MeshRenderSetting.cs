using CoreFoundation;
using Engine;

/// <summary>
/// Gives every renderer on its object and its active children one sorting order. It looks for them each frame
/// until it has found at least one (logging the count each time it looks), then leaves them alone.
/// </summary>
public class MeshRenderSetting : GameBehaviour
{
    Renderer[] renders = Array.Empty<Renderer>();
    [SerializeField] string sortingLayerName = "";
    [SerializeField] int sortingOrder = 0;

    protected override void Update()
    {
        if (renders.Length >= 1) return;
        renders = GetComponentsInChildren<Renderer>();
        LogEx.Error(renders.Length + "---------123456");
        foreach (var r in renders) r.sortingOrder = sortingOrder;
    }

    internal string SortingLayerName => sortingLayerName;
}
