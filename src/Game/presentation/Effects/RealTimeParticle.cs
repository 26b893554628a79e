using Engine;

/// <summary>
/// Keeps the particle systems on its object and its active children running on real time while the game's time
/// scale is zero (the game is paused). The systems are collected once, before the first frame. The real-time
/// clock of the previous frame starts at 0, so the first paused frame moves the systems by the whole real time
/// since start-up.
/// </summary>
public class RealTimeParticle : GameBehaviour
{
    ParticleSystem[] _particle = Array.Empty<ParticleSystem>();
    float _deltaTime;
    float _timeAtLastFrame;

    protected override void Start() => _particle = GetComponentsInChildren<ParticleSystem>();

    protected override void Update()
    {
        float now = Time.realtimeSinceStartup;
        _deltaTime = now - _timeAtLastFrame;
        _timeAtLastFrame = now;
        if (MathF.Abs(Time.timeScale) >= 1e-6f) return;
        foreach (var ps in _particle)
        {
            if (!ps) continue;
            ps.Simulate(_deltaTime, false, false);
            ps.Play();
        }
    }
}
