using Engine;

namespace GameWorld.Tool.Components;

/// <summary>
/// Advances one particle system by hand every frame, by scaled (<c>b</c> true) or real frame time times
/// <c>speed</c>, children included and without restarting it (which leaves the system paused between steps).
/// </summary>
public class ParticleSystemComonent : GameBehaviour
{
    ParticleSystem? _particleSystem;
    bool b;
    float speed;

    public void init(ParticleSystem? system, bool b, float speed)
    {
        _particleSystem = system;
        this.b = b;
        this.speed = speed;
    }

    protected override void Update() => Step();

    /// <summary>The per-frame step (the scripts call it as <c>Update</c>).</summary>
    public void Step()
    {
        if (_particleSystem is null || !_particleSystem) return;
        _particleSystem.Simulate((b ? Time.deltaTime : Time.unscaledDeltaTime) * speed, true, false);
    }
}
