namespace CoreFoundation.Managers;

/// <summary>The hub component on the single root object of every content scene.</summary>
public class SceneRoot
{
}
