using CoreFoundation.Managers;
using Engine;

/// <summary>
/// Steps the colour of the current scene's sky dome once per frame: brightening toward white, or darkening by
/// time of day toward the scene's darkest colour; and fades the second dome in and out. The scene proxy finds
/// it on the main camera and calls <see cref="ChangLightOrDark"/>. Sizes of steps are per frame.
/// </summary>
public class SkyGradualchange : GameBehaviour
{
    const string ColorProperty = "_Color";
    const float Step = 1f / 255f;

    Material? skyboxMaterial;
    float _maxtime = 1f;
    float _max;
    bool _def;
    Color _pre;
    int _gradual = -1;
    SceneRoot? root;
    /// <summary>The darkest sky colour in 0–1: this component's own copy of the root's 0–255 values.</summary>
    float[]? array;
    float lasttime = 1440f;
    float temp_ = -1f;
    int ef;
    Material? skyboxMaterial2;
    float _AlphaSpeed;
    public int _type;

    /// <summary>0 brighten, 1 darken, −1 fade the second dome in, −2 out, 3 and above a time of day in minutes.</summary>
    public void ChangLightOrDark(int type)
    {
        var scene = SceneManager.CurrentScene;
        if (scene is null) return;
        if (root == null)
        {
            root = scene.Root;
            if (root != null && root.skybox != null && root.skybox.sharedMaterial is { } shared)
            {
                if (shared.HasProperty(ColorProperty)) skyboxMaterial = shared;
                // The root's values stay as the scene author wrote them: another reader (or this component
                // after the next scene change) must not see them divided twice.
                array = root.array_skyNum is { } src ? Array.ConvertAll(src, v => v / 255f) : null;
            }
        }
        if (root == null || root.skybox == null || array is null || skyboxMaterial == null) return;
        _type = type;

        if (type is 0 or 1)
        {
            _gradual = type;
            _def = type == 0;
            _pre = skyboxMaterial.GetColor(ColorProperty);
            if (type == 1 && (_pre.r >= 1f || (_pre.g >= 1f && _pre.b >= 1f))) _pre = new Color(0.99f, 0.99f, 0.99f, 1f);
            _max = _maxtime;
        }
        else if (type >= 3)
        {
            _def = false;
            if (temp_ == -1f) temp_ = type;
            ef = 2;
            _max = _maxtime - _maxtime / lasttime * (type - temp_);
        }
        else if (type == -2)
        {
            if (skyboxMaterial2 != null) _AlphaSpeed = -10f / 255f;
            else if (!root.skybox.gameObject.activeSelf) root.skybox.gameObject.SetActive(true);
        }
        else if (type == -1)
        {
            if (skyboxMaterial2 == null && scene.Root is { skybox2: { } dome2 } && dome2.sharedMaterial is { } m2 && m2.HasProperty(ColorProperty))
                skyboxMaterial2 = m2;
            if (skyboxMaterial2 != null)
            {
                _AlphaSpeed = 10f / 255f;
                var c = skyboxMaterial2.GetColor(ColorProperty);
                skyboxMaterial2.SetColor(ColorProperty, new Color(c.r, c.g, c.b, 0f));
                root.skybox2?.gameObject.SetActive(true);
            }
            else if (root.skybox.gameObject.activeSelf)
                skyboxMaterial.SetColor(ColorProperty, new Color(145f / 255f, 166f / 255f, 215f / 255f, 1f));
        }
    }

    protected override void Update()
    {
        FadeSecondDome();
        if (root == null || skyboxMaterial == null || array is null || _type == -1) return;
        if (_def)
        {
            _pre.r = MathF.Min(_pre.r, _max);
            _pre.g = MathF.Min(_pre.g, _max);
            _pre.b = MathF.Min(_pre.b, _max);
            if (ef == 0 && _pre.r == _max && _pre.g == _max && _pre.b == _max) return;
            _pre.r += Step; _pre.g += Step; _pre.b += Step;
            skyboxMaterial.SetColor(ColorProperty, new Color(_pre.r, _pre.g, _pre.b, 1f));
            if (ef > 0) ef--;
        }
        else
        {
            if (array.Length < 3) return;
            _pre.r = MathF.Max(_pre.r, array[0]);
            _pre.g = MathF.Max(_pre.g, array[1]);
            _pre.b = MathF.Max(_pre.b, array[2]);
            if (ef <= 0) return;
            _pre.r -= Step; _pre.g -= Step; _pre.b -= Step;
            skyboxMaterial.SetColor(ColorProperty, new Color(_pre.r, _pre.g, _pre.b, 1f));
            ef--;
        }
    }

    void FadeSecondDome()
    {
        if (_AlphaSpeed == 0f || skyboxMaterial2 == null) return;
        var c = skyboxMaterial2.GetColor(ColorProperty);
        float alpha = c.a + _AlphaSpeed;
        if (alpha >= 1f) { alpha = 1f; _AlphaSpeed = 0f; }
        else if (alpha <= 0f)
        {
            alpha = 0f;
            _AlphaSpeed = 0f;
            if (root != null) root.skybox2?.gameObject.SetActive(false);
        }
        skyboxMaterial2.SetColor(ColorProperty, new Color(c.r, c.g, c.b, alpha));
    }
}
