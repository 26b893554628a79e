using Engine;

/// <summary>Static-batches the meshes of its object's hierarchy when it is enabled.</summary>
public class StaticBatch : GameBehaviour
{
    protected override void OnEnable() => StaticBatchingUtility.Combine(gameObject);
}
