namespace Engine.AI;

/// <summary>The link an agent stands on or is about to take: its ends and the component that placed it.</summary>
public sealed class OffMeshLinkData
{
    internal OffMeshLinkData(bool valid, Vector3 start, Vector3 end, Object? owner)
    {
        this.valid = valid; startPos = start; endPos = end; this.owner = owner;
    }

    public static readonly OffMeshLinkData None = new(false, Vector3.zero, Vector3.zero, null);

    public bool valid { get; }
    public bool activated => valid;
    public Vector3 startPos { get; }
    public Vector3 endPos { get; }
    public OffMeshLinkType linkType => OffMeshLinkType.LinkTypeManual;
    /// <summary>The component that placed the link (a <see cref="NavMeshLink"/>), or null.</summary>
    public Object? owner { get; }
}
