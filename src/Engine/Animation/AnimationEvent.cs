namespace Engine;

/// <summary>
/// A call an animation clip makes when its playback passes <see cref="time"/>: the method named
/// <see cref="functionName"/> on the scripts of the animated object, like a message, with the parameter that
/// fits the method's one argument (string, float, int, object, or the event itself).
/// </summary>
public sealed class AnimationEvent
{
    public float time;
    public string functionName = "";
    public string stringParameter = "";
    public float floatParameter;
    public int intParameter;
    public Object? objectReferenceParameter;

    public AnimationEvent Copy() => (AnimationEvent)MemberwiseClone();

    public override string ToString() => $"{functionName}@{time}";
}

/// <summary>Delivers animation events to the scripts of an object by function name.</summary>
internal static class AnimationEvents
{
    internal static void Dispatch(GameObject go, AnimationEvent e)
    {
        if (string.IsNullOrEmpty(e.functionName)) return;
        bool received = false;
        var list = go._components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not GameBehaviour sb || sb._destroyed || !sb._awoken) continue;
            var method = Messages.FindMethod(sb.GetType(), e.functionName, argument: true);
            if (method is null) continue;
            var ps = method.GetParameters();
            object? value = null;
            if (ps.Length == 1)
            {
                var p = ps[0].ParameterType;
                value = p == typeof(string) ? e.stringParameter
                    : p == typeof(float) ? e.floatParameter
                    : p == typeof(int) ? e.intParameter
                    : p == typeof(AnimationEvent) ? e
                    : typeof(Object).IsAssignableFrom(p) ? e.objectReferenceParameter
                    : null;
            }
            received |= Messages.Call(sb, method, value, ps.Length == 1);
        }
        if (!received)
            Debug.LogError($"'{go.name}' AnimationEvent '{e.functionName}' on animation has no receiver! Are you missing a component?");
    }
}
