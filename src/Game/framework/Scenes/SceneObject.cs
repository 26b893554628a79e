using Engine;

namespace CoreFoundation.Managers;

/// <summary>An object the registry tracks for its strategy.</summary>
public abstract class SceneObject
{
    public abstract Transform? Graph { get; }
}

/// <summary>A tracked object that the registry updates every frame while it is alive.</summary>
public abstract class LiveObject : SceneObject
{
    public abstract bool IsAlive { get; }
    public abstract void OnUpdating();
}

/// <summary>Told about every tracked object and stepped every frame.</summary>
public interface ISceneStrategy
{
    void OnAdded(SceneObject scenObject);
    void OnRemoved(SceneObject scenObject);
    void OnUpdating();
}

/// <summary>Configures a scene as it loads.</summary>
public interface ISceneConfigurator
{
    void OnInitializing();
    void OnSceneLoaded();
}
