using CoreFoundation.Helpers;
using CoreFoundation.Managers;
using Engine;
using Engine.Playables;

namespace CoreFoundation;

/// <summary>
/// What the tween tracks share: the pending <c>SetValue</c> entries of a clip, the root time, the curve
/// progress of an input, the same-height correction and the two paths (line and parabola).
/// </summary>
internal static class TweenTrackKit
{
    /// <summary>Stores one pending entry, replacing an earlier one under the same key.</summary>
    public static void Queue(ref Dictionary<string, object?>? values, string key, object? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        (values ??= new Dictionary<string, object?>(StringComparer.Ordinal))[key] = value;
    }

    /// <summary>
    /// Applies every pending entry to <paramref name="behaviour"/> through the member-path setter (numbers are
    /// converted to the member's type), then clears them. An entry that fails is logged with its key and the
    /// rest are still applied; the entries are cleared in every case. <paramref name="skipNull"/>: entries with a
    /// null value are not applied (the tween clips), else they set the member to null (the script clip).
    /// </summary>
    public static void Apply(Dictionary<string, object?>? values, object behaviour, bool skipNull, string clip)
    {
        if (values is null) return;
        try
        {
            foreach (var (key, value) in values)
            {
                if (value is null && skipNull) continue;
                try { ReflectHelper.SetValueByPath(behaviour, key, value, true); }
                catch (Exception e)
                {
                    LogEx.Error($"{clip}: SetValue(\"{key}\") could not be applied to {behaviour.GetType().Name}: {e.Message}");
                }
            }
        }
        finally { values.Clear(); }
    }

    /// <summary>The mixer's started flags, one per input, all clear: those made with the mixer when they fit.</summary>
    public static bool[] Flags(ref bool[]? made, int inputs)
    {
        var flags = made is { } m && m.Length == inputs ? m : new bool[inputs];
        made = null;
        Array.Clear(flags);
        return flags;
    }

    /// <summary>The timeline's own clock: the time of the graph's first root playable.</summary>
    public static double RootTime(Playable mixer) => mixer.GetGraph().GetRootPlayable(0).GetTime();

    /// <summary>1 once the input reaches its end within this frame, else its local time over its duration.</summary>
    public static float Progress(Playable input, float deltaTime)
    {
        double d = input.GetDuration(), t = input.GetTime();
        return d <= t + deltaTime ? 1f : (float)(t / d);
    }

    /// <summary>Raises the zero-duration error of a tween behaviour, or gives 1 / duration.</summary>
    public static float InverseDuration(Playable playable)
    {
        float d = (float)playable.GetDuration();
        if (Mathf.Approximately(d, 0f)) throw new InvalidOperationException("A TransformTween cannot have a duration of zero.");
        return 1f / d;
    }

    /// <summary>
    /// Moves <paramref name="end"/> to the height of <paramref name="from"/> and along z by the height
    /// difference over the tangent of the main camera's pitch. A pitch whose tangent is (nearly) 0 moves
    /// nothing along z; without a main camera nothing changes.
    /// </summary>
    public static void SameHeight(ref Vector3 end, Vector3 from)
    {
        var cam = SceneManager.MainCamera;
        if (cam is null || !cam) return;
        float tan = MathF.Tan(cam.transform.eulerAngles.x * MathF.PI / 180f);
        if (MathF.Abs(tan) > 1e-6f) end.z += (from.y - end.y) / tan;
        end.y = from.y;
    }

    public static Vector3 Line(Vector3 a, Vector3 b, float s) => a + (b - a) * s;

    public static Vector3 Parabola(Vector3 a, Vector3 b, float apex, float s)
    {
        var p = a + (b - a) * Mathf.Clamp01(s);
        p.y += 4f * apex * (s - s * s);
        return p;
    }

    /// <summary>A look rotation along <paramref name="direction"/>, or the identity for a direction of 1e-5 or less.</summary>
    public static Quaternion Look(Vector3 direction) =>
        direction.magnitude > 1e-5f ? Quaternion.LookRotation(direction) : Quaternion.LookRotation(Vector3.zero);
}
