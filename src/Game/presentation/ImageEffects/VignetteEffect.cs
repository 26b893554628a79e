using Engine;

namespace CoreFoundation.Managers;

/// <summary>
/// A concrete image effect: darkens the image towards its corners and warms its colour, through the content
/// shader "Effects/Vignette" (floats "_Intensity" and "_Warmth"). Valid while the shader is loaded and the
/// intensity is above 0. <see cref="Refresh"/> key 0 sets the intensity, key 1 the warmth.
/// </summary>
public sealed class VignetteEffect : ImageEffect
{
    public const string ShaderName = "Effects/Vignette";
    Material? material;

    public float Intensity { get; set; } = 0.7f;
    public float Warmth { get; set; } = 0.12f;

    public override void Refresh(int key, float value)
    {
        if (key == 0) Intensity = value;
        else if (key == 1) Warmth = value;
    }

    protected override void OnInitialize() => Prepare();

    protected override void OnShutdown()
    {
        if (material is not null) Engine.Object.Destroy(material);
        material = null;
    }

    bool Prepare()
    {
        if (material is not null) return true;
        var shader = Shaders.Find(ShaderName);
        if (shader is null) return false;
        material = new Material(shader) { name = "Vignette (Instance)" };
        return true;
    }

    protected override bool IsValid() => Intensity > 0f && Prepare();

    protected override void OnRenderImage(RenderTexture src, RenderTexture? dst)
    {
        material!.SetFloat("_Intensity", Intensity);
        material.SetFloat("_Warmth", Warmth);
        Graphics.Blit(src, dst, material);
    }
}
