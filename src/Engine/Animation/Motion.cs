namespace Engine;

/// <summary>Something an animator state plays: an animation clip.</summary>
public class Motion : Object
{
    /// <summary>Seconds one pass takes.</summary>
    public virtual float averageDuration => 0f;
    public virtual bool isLooping => false;
}
