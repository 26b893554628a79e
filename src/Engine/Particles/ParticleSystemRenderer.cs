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
/// (white when there is no material); the renderer's <see cref="blendMode"/> picks alpha or additive blending.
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

    public override Bounds bounds => System is { } s ? s.ParticleBounds() : new Bounds(transform.position, Vector3.zero);
}
