using BenchmarkDotNet.Attributes;
using Engine;

namespace Harbor.Bench;

/// <summary>
/// Particle stepping: one frame (1/30 s) of <see cref="Particles"/> live particles under gravity, as one system
/// stepped by hand and as ten playing systems of a tenth each stepped by the engine's own frame (the frame's
/// bare cost included).
/// Emission keeps the counts steady, so each step also spawns and retires about a frame's worth of particles.
/// </summary>
[MemoryDiagnoser]
public class ParticleBenchmarks
{
    const float Frame = 1f / 30f;
    EngineLoop _loop = null!;
    ParticleSystem _one = null!;

    [Params(1_000, 10_000, 100_000)]
    public int Particles { get; set; } = 10_000;

    static ParticleSystem Make(int count, bool play)
    {
        var ps = new GameObject("sparks").AddComponent<ParticleSystem>();
        ps.main.playOnAwake = false;
        ps.main.maxParticles = count;
        ps.main.startLifetime = 2f;
        ps.main.startSpeed = new ParticleRange(1f, 3f);
        ps.main.gravityModifier = 0.3f;
        ps.emission.rateOverTime = count / 2f + 50f;   // a little over the cap: always full
        if (play) ps.Play();
        return ps;
    }

    [GlobalSetup]
    public void Setup()
    {
        Debug.writeToConsole = false;
        _loop = new EngineLoop(new HeadlessBackend(), headless: true, clock: new ManualClock());
        _one = Make(Particles, play: false);
        _one.Simulate(3f);
        for (int i = 0; i < 10; i++)
        {
            var ps = Make(Particles / 10, play: false);
            ps.Simulate(3f, false, true);   // full from the start
            ps.Play();
        }
        for (int i = 0; i < 3; i++) _loop.RunFrame();
    }

    [GlobalCleanup]
    public void Cleanup() => _loop.Shutdown();

    [Benchmark(Description = "Particles in one system, one 1/30 s step")]
    public void OneSystem() => _one.Simulate(Frame, false, false);

    [Benchmark(Description = "headless frame with 10 playing systems of Particles / 10")]
    public void TenSystemsInTheFrame() => _loop.RunFrame();
}
