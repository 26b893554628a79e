namespace Engine.AI;

/// <summary>
/// What a <see cref="NavMeshLink"/> needs of the animation player on its object: play a state at once, or
/// cross-fade to it. <see cref="NavMeshLink.AnimatorLookup"/> finds it; by default a component of the object
/// that implements this interface, else the object's <see cref="Animator"/>.
/// </summary>
public interface ILinkAnimator
{
    void Play(string stateName);
    void CrossFade(string stateName, float normalizedTransitionDuration);
}
