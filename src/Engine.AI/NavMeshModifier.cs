namespace Engine.AI;

/// <summary>Changes how an object and its children enter a surface's build: left out, or with another area.</summary>
public sealed class NavMeshModifier : Behaviour
{
    public bool overrideArea { get; set; }
    public int area { get; set; }
    public bool ignoreFromBuild { get; set; }
}
