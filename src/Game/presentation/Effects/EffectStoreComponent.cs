using CoreFoundation;
using Engine;

/// <summary>
/// Fades the colour of a named effect ("effect_35_1") beside it in and out: each enable fades in from alpha 0 to
/// 181/255, one step a frame; <see cref="HideEffect"/> fades out to 0. The effect is the first active renderer
/// under the component's parent on an object of that name whose material has "_Color".
/// </summary>
public class EffectStoreComponent : GameBehaviour
{
    public const string EffectName = "effect_35_1";

    public Renderer? m_renderer;
    public Color m_color;
    public int m_a;
    public int m_status;

    public void HideEffect() => m_status = 2;

    protected override void OnEnable()
    {
        if (m_renderer is null)
        {
            var parent = transform.parent;
            if (parent is not null)
                foreach (var r in parent.GetComponentsInChildren<Renderer>())
                {
                    if (!r.enabled || r.gameObject.name != EffectName || r.sharedMaterial is not { } shared || !shared.HasProperty("_Color")) continue;
                    m_renderer = r;
                    var c = shared.color;
                    m_color = new Color(c.r, c.g, c.b, 0f);
                    r.material!.color = m_color;
                    break;
                }
        }
        m_a = 0;
        m_status = 1;
    }

    protected override void OnDisable() => m_renderer = null;

    protected override void Update()
    {
        if (m_renderer is null || !m_renderer) return;
        bool changed = false;
        if (m_status == 1 && m_a <= 180) { m_a++; changed = true; }
        else if (m_status == 2 && m_a > 0) { m_a--; changed = true; }
        if (!changed) return;
        m_color.a = m_a / 255f;
        m_renderer.material!.SetColor("_Color", m_color);
    }
}
