using Engine;
using GameWorld.Tool.Components;

namespace GameWorld.Luas.Proxies;

/// <summary>Scene effects the scripts tune: a particle system's emission rate, skill range gizmos and static batching.</summary>
public static partial class UtilProxy
{
    /// <summary>The particle system on <paramref name="t"/>'s object (none: nothing) emits <paramref name="num"/> per second; min and max are not used.</summary>
    public static void updateParticle(Transform t, float min, float max, float num)
    {
        ArgumentNullException.ThrowIfNull(t);
        var ps = t.GetComponent<ParticleSystem>();
        if (ps is null) return;
        ps.emission.rateOverTime = num;
    }

    /// <summary>
    /// Shows a skill's two range circles on <paramref name="go"/>: its <see cref="DrawGizmosComonent"/> is added when
    /// missing and either radius is above 0, and given both radii whenever it is there.
    /// </summary>
    public static void addSkillRadius(GameObject go, float radius1, float radius2)
    {
        ArgumentNullException.ThrowIfNull(go);
        var gizmos = go.GetComponent<DrawGizmosComonent>();
        if (gizmos is null && (radius1 > 0f || radius2 > 0f)) gizmos = go.AddComponent<DrawGizmosComonent>();
        gizmos?.update(radius1, radius2);
    }

    /// <summary>Combines <paramref name="go"/>'s children for static batching.</summary>
    public static void BatchObj(GameObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        StaticBatchingUtility.Combine(go);
    }
}
