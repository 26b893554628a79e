namespace Engine;

/// <summary>One state of an animator layer: a name, the motion it plays and its speed.</summary>
public sealed class AnimatorState
{
    public AnimatorState(string name, Motion? motion = null, float speed = 1f)
    {
        this.name = name; this.motion = motion; this.speed = speed;
        nameHash = Animator.StringToHash(name);
    }

    public string name { get; }
    public int nameHash { get; }
    public Motion? motion;
    public float speed;
}

/// <summary>A layer of states; the animator starts it in <see cref="defaultState"/> (the first state when unset).</summary>
public sealed class AnimatorLayer
{
    public AnimatorLayer(string name) => this.name = name;

    public string name { get; }
    public readonly List<AnimatorState> states = new();
    public string? defaultState;

    public AnimatorState? Find(string stateName)
    {
        // "Layer.State" names a state of this layer as well as the bare state name
        if (stateName.StartsWith(name + ".", StringComparison.Ordinal)) stateName = stateName[(name.Length + 1)..];
        foreach (var s in states) if (s.name == stateName) return s;
        return null;
    }

    public AnimatorState? Find(int hash)
    {
        foreach (var s in states)
            if (s.nameHash == hash || Animator.StringToHash(name + "." + s.name) == hash) return s;
        return null;
    }

    public AnimatorState? Default => (defaultState is null ? null : Find(defaultState)) ?? (states.Count > 0 ? states[0] : null);
}

/// <summary>The states an <see cref="Animator"/> plays, by layer (a controller document of the content).</summary>
public class RuntimeAnimatorController : Object
{
    public readonly List<AnimatorLayer> layers = new();

    /// <summary>Every clip the states play, each once.</summary>
    public AnimationClip[] animationClips
    {
        get
        {
            var list = new List<AnimationClip>();
            foreach (var l in layers)
                foreach (var s in l.states)
                    if (s.motion is AnimationClip c && !list.Contains(c)) list.Add(c);
            return list.ToArray();
        }
    }
}
