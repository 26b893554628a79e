namespace Engine;

/// <summary>The base of the engine's audio components (today the <see cref="AudioSource"/>).</summary>
public abstract class AudioBehaviour : Behaviour
{
}
