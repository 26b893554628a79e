namespace Engine.Rendering;

/// <summary>Depth and stencil comparisons, as materials give them in "_ZTest" and "_StencilComp".</summary>
public enum CompareFunction { Disabled = 0, Never = 1, Less = 2, Equal = 3, LessEqual = 4, Greater = 5, NotEqual = 6, GreaterEqual = 7, Always = 8 }

/// <summary>Which faces are culled ("_Cull").</summary>
public enum CullMode { Off = 0, Front = 1, Back = 2 }

/// <summary>What a passing stencil test does to the stencil value ("_StencilOp").</summary>
public enum StencilOp { Keep = 0, Zero = 1, Replace = 2, IncrementSaturate = 3, DecrementSaturate = 4, Invert = 5, IncrementWrap = 6, DecrementWrap = 7 }

/// <summary>Blend factors ("_SrcBlend", "_DstBlend"): colour written = source × src factor + destination × dst factor.</summary>
public enum BlendMode { Zero = 0, One = 1, DstColor = 2, SrcColor = 3, OneMinusDstColor = 4, SrcAlpha = 5, OneMinusSrcColor = 6, DstAlpha = 7, OneMinusDstAlpha = 8, SrcAlphaSaturate = 9, OneMinusSrcAlpha = 10 }

/// <summary>
/// The fixed-function state one material draws with, read from its render-state properties (the material's
/// floats, else its shader's defaults). Stencil testing is on when "_StencilComp" is set to anything but
/// <see cref="CompareFunction.Disabled"/> or the pass writes the stencil.
/// </summary>
internal readonly record struct RenderState(CompareFunction zTest, bool zWrite, CullMode cull, int colorMask,
    int stencilRef, CompareFunction stencilComp, StencilOp stencilPass, int readMask, int writeMask,
    BlendMode srcBlend = BlendMode.SrcAlpha, BlendMode dstBlend = BlendMode.OneMinusSrcAlpha)
{
    public static readonly RenderState Default = new(CompareFunction.LessEqual, true, CullMode.Back, 15, 0, CompareFunction.Disabled, StencilOp.Keep, 255, 255);

    public bool UsesStencil => stencilComp != CompareFunction.Disabled || stencilPass != StencilOp.Keep;

    public static RenderState Of(Material m, bool transparent) => new(
        (CompareFunction)(int)m.StateValue("_ZTest", (float)CompareFunction.LessEqual),
        m.StateValue("_ZWrite", transparent ? 0f : 1f) != 0f,
        (CullMode)(int)m.StateValue("_Cull", (float)CullMode.Back),
        (int)m.StateValue("_ColorMask", 15f),
        (int)m.StateValue("_Stencil", 0f),
        (CompareFunction)(int)m.StateValue("_StencilComp", (float)CompareFunction.Disabled),
        (StencilOp)(int)m.StateValue("_StencilOp", (float)StencilOp.Keep),
        (int)m.StateValue("_StencilReadMask", 255f),
        (int)m.StateValue("_StencilWriteMask", 255f),
        (BlendMode)(int)m.StateValue("_SrcBlend", (float)BlendMode.SrcAlpha),
        (BlendMode)(int)m.StateValue("_DstBlend", (float)BlendMode.OneMinusSrcAlpha));
}
