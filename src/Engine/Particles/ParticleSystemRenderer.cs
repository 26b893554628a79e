namespace Engine;

/// <summary>How particles mix with what is behind them.</summary>
public enum ParticleBlendMode
{
    /// <summary>Colour over the background by the particle's alpha.</summary>
    Alpha = 0,
    /// <summary>Colour times alpha added to the background (glows; order does not matter).</summary>
    Additive = 1,
}

/// <summary>
/// Draws the particles of the <see cref="ParticleSystem"/> on its object as quads that face the camera, after the
/// scene's transparent pass, without writing depth. The material's main texture and colour tint every particle
/// (a soft white dot when there is no texture); the renderer's <see cref="blendMode"/> picks alpha or additive blending.
/// </summary>
public sealed class ParticleSystemRenderer : Renderer
{
    ParticleSystem? _system;

    public ParticleBlendMode blendMode = ParticleBlendMode.Alpha;
    /// <summary>Multiplies every particle's size.</summary>
    public float sizeScale = 1f;

    /// <summary>The system this renderer draws: the one on its object.</summary>
    internal ParticleSystem? System
    {
        get
        {
            if (_system is null || _system.IsDestroyed) _system = GetComponent<ParticleSystem>();
            return _system;
        }
    }

    static Texture2D? s_softDot;

    /// <summary>What a particle looks like without a texture of its own: a white dot fading out to its rim.</summary>
    internal static Texture2D SoftDot
    {
        get
        {
            if (s_softDot is not null && s_softDot) return s_softDot;
            const int size = 32;
            var t = new Texture2D(size, size, TextureFormat.RGBA32, false) { name = "Particle-Dot", wrapMode = TextureWrapMode.Clamp };
            for (int y = 0; y < size; y++)
                for (int x = 0; x < size; x++)
                {
                    float dx = (x + 0.5f) / size * 2f - 1f, dy = (y + 0.5f) / size * 2f - 1f;
                    float r = MathF.Sqrt(dx * dx + dy * dy);
                    float a = Math.Clamp(1f - r, 0f, 1f);
                    t.SetPixel(x, y, new Color(1f, 1f, 1f, MathF.Min(1f, a * a * 2.5f)));
                }
            t.Apply();
            return s_softDot = t;
        }
    }

    public override Bounds bounds => System is { } s ? s.ParticleBounds() : new Bounds(transform.position, Vector3.zero);
}
