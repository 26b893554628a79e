/*
 * Drives ParticleSystem through its public settings and checks particle counts, positions, cycle
 * time and play state. The tests build their systems with the System helper, whose baseline emits
 * nothing and lets nothing die early, so the particles counted come from what the test adds.
 * PlayOnAwakeStartsASystemWhenItBecomesActive builds its own object instead. Time moves in one of
 * three ways: Simulate, which leaves the system paused, the frame loop at 30 frames a second, or
 * Advance for one bare step. Calling Play after Simulate hands the system back to the frame loop.
 */
using Engine.Tests.Core;

namespace Engine.Tests.Particles;

public sealed class ParticleSystemTests : EngineTestBase
{
    /// <summary>
    /// The setup runs after the baseline is written, so it can override any of it, and before Play,
    /// so the first step already sees the test's settings.
    /// </summary>
    static ParticleSystem System(Action<ParticleSystem>? setup = null, bool play = false)
    {
        var go = new GameObject("sparks");
        var ps = go.AddComponent<ParticleSystem>();
        ps.main.playOnAwake = false;
        // Outlasts the runs that keep this value, so particleCount equals the number emitted
        // unless a test shortens the lifetime or clears the system.
        ps.main.startLifetime = 100f;
        // With the automatic seed off, the fixed seed below makes each run repeat the same random
        // values.
        ps.useAutoRandomSeed = false;
        ps.randomSeed = 7;
        ps.emission.rateOverTime = 0f;
        setup?.Invoke(ps);
        if (play) ps.Play();
        return ps;
    }

    /// <summary>
    /// The count is the whole part of rate times seconds: 10 * 0.35 = 3.5 gives 3. The range also
    /// accepts one fewer, because many small float steps can sum to just under the next particle.
    /// </summary>
    [Theory]
    // rate, seconds, expected count
    [InlineData(10f, 1f, 10)]
    [InlineData(10f, 0.35f, 3)]
    [InlineData(30f, 2f, 60)]
    [InlineData(0f, 3f, 0)]
    public void EmissionOverTimeSpawnsRateTimesSeconds(float rate, float seconds, int expected)
    {
        var ps = System(p => p.emission.rateOverTime = rate);
        ps.Simulate(seconds);
        Assert.InRange(ps.particleCount, expected - 1, expected);
        // Simulate leaves the system paused, so frames that follow would not move it until Play is
        // called.
        Assert.True(ps.isPaused);
    }

    /// <summary>
    /// The bursts fall at 0.5, 0.75, 1.5 and 1.75 s. At 1.6 s three have fired, 3 * 30 = 90, and at
    /// 1.8 s all four, 120. The counts can be exact because the rate is zero and nothing dies in
    /// this time.
    /// </summary>
    [Theory]
    // burst at 0.5 s of a 1 s looping cycle, 30 particles, 2 cycles 0.25 s apart
    [InlineData(0.4f, 0)]
    [InlineData(0.6f, 30)]
    [InlineData(0.8f, 60)]
    [InlineData(1.6f, 90)]
    [InlineData(1.8f, 120)]
    public void BurstsFireAtTheirMomentsAndRepeatEachCycle(float seconds, int expected)
    {
        var ps = System(p =>
        {
            p.main.duration = 1f;
            p.emission.bursts = new[] { new ParticleBurst(0.5f, 30, 2, 0.25f) };
        });
        ps.Simulate(seconds);
        Assert.Equal(expected, ps.particleCount);
    }

    /// <summary>
    /// Each row gives a label for the failure message, the setup and the exact count after the run,
    /// where -1 means that only the general limits are checked. Rows expecting 1000 leave
    /// maxParticles at its default. The row that sets the modules to null still has
    /// ps.main.maxParticles read at the end of the test, so main must come back as a usable module.
    /// </summary>
    public static TheoryData<string, Action<ParticleSystem>, int> Extremes => new()
    {
        { "endless rate", p => p.emission.rateOverTime = float.PositiveInfinity, 1000 },
        { "huge rate and cap", p => { p.emission.rateOverTime = float.MaxValue; p.main.maxParticles = int.MaxValue; }, ParticleSystem.MaxParticlesLimit },
        { "huge burst and cap", p => { p.main.maxParticles = 2_000_000_000; p.emission.bursts = new[] { new ParticleBurst(0f, 2_000_000_000) }; }, ParticleSystem.MaxParticlesLimit },
        { "tiny looping cycle with a burst", p => { p.main.duration = 1e-30f; p.emission.bursts = new[] { new ParticleBurst(0f, 1) }; }, 1000 },
        { "endless tiny repeats", p => p.emission.bursts = new[] { new ParticleBurst(0f, 1, int.MaxValue, 1e-30f) }, -1 },
        { "repeats of nothing", p => p.emission.bursts = new[] { new ParticleBurst(0f, 0, int.MaxValue, 1e-30f) }, 0 },
        { "modules set to none", p => { p.main = null!; p.emission = null!; p.shape = null!; p.colorOverLifetime = null!; }, -1 },
        { "bursts set to none", p => p.emission.bursts = null!, 0 },
    };

    [Theory, MemberData(nameof(Extremes))]
    public void ExtremeSettingsRunWithinTheLimits(string what, Action<ParticleSystem> setup, int expected)
    {
        var ps = System(setup, play: true);
        RunFrames(3);
        // Without a restart this adds 30 s to the frames already run, so the state built up by the
        // extreme settings is kept.
        ps.Simulate(30f, restart: false);
        Assert.InRange(ps.particleCount, 0, ParticleSystem.MaxParticlesLimit);
        if (expected >= 0) Assert.True(expected == ps.particleCount, $"{what}: {ps.particleCount} particles, {expected} expected");
        // Asks for more than can ever fit while particles may already be alive, so adding the
        // request to the current count in an int would overflow. The result must be a system
        // filled exactly to its cap.
        ps.Emit(int.MaxValue);
        // The lower of the two caps wins: a maxParticles of 2,000,000,000 still ends at
        // MaxParticlesLimit.
        Assert.Equal(Math.Min(ps.main.maxParticles, ParticleSystem.MaxParticlesLimit), ps.particleCount);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Of the 50 particles in the burst 20 appear, and the rest are dropped.
    /// </summary>
    [Fact]
    public void ABurstRespectsTheParticleCap()
    {
        var ps = System(p => { p.main.maxParticles = 20; p.emission.bursts = new[] { new ParticleBurst(0f, 50) }; });
        ps.Simulate(0.1f);
        Assert.Equal(20, ps.particleCount);
    }

    [Fact]
    public void ParticlesFlyAtTheirStartSpeedUnderGravityAndDieAtTheirLifetime()
    {
        var ps = System(p =>
        {
            p.shape.enabled = false;            // straight along +z
            p.main.startSpeed = 2f;
            p.main.gravityModifier = 1f;
            p.main.startLifetime = 1f;
        }, play: true);
        ps.Emit(1);
        // The last argument is restart: true would clear the particle just emitted.
        ps.Simulate(0.5f, true, false);
        var p = ps.Positions[0];
        // 2 units/s for 0.5 s gives z = 1.
        Assert.Equal(1f, p.z, 3);
        // Free fall, g * t * t / 2 = 1.226 down. Three decimals is strict: plain Euler steps of
        // 1/60 s would already be off by about 0.04.
        Assert.Equal(-0.5f * 9.81f * 0.25f, p.y, 3);
        // Brings the age to 1.1 s, past the lifetime of 1 s.
        ps.Simulate(0.6f, true, false);
        Assert.Equal(0, ps.particleCount);
    }

    [Fact]
    public void ASingleCycleStopsEmittingAtItsEndAndTheSystemStopsWhenItsParticlesDied()
    {
        var ps = System(p =>
        {
            p.main.loop = false;
            p.main.duration = 1f;
            p.main.startLifetime = 0.5f;
            p.emission.rateOverTime = 10f;
        }, play: true);
        Loop.RunFrame();
        // A 1 s cycle takes about 30 frames; the bound of 40 ends the loop even if time never gets
        // there.
        for (int i = 0; i < 40 && ps.time < 1f; i++) Loop.RunFrame();
        Assert.False(ps.isEmitting);
        Assert.True(ps.particleCount > 0);
        // 20 frames are 0.67 s, longer than the 0.5 s lifetime, so the last particle born has died
        // too. Only then does the system count as stopped, not when emission ends.
        RunFrames(20);
        Assert.Equal(0, ps.particleCount);
        Assert.True(ps.isStopped);
    }

    /// <summary>
    /// At 30 particles a second and 30 frames a second each frame gives about one particle. With
    /// timeScale at 0 the scaled system gains none in 30 frames, and the real-time one gains 30,
    /// give or take one for rounding.
    /// </summary>
    [Fact]
    public void PlayingSystemsFollowGameTimeUnlessTheyUseRealTime()
    {
        var scaled = System(p => p.emission.rateOverTime = 30f, play: true);
        var real = System(p => { p.emission.rateOverTime = 30f; p.main.useUnscaledTime = true; }, play: true);
        RunFrames(5);
        Time.timeScale = 0f;
        int before = scaled.particleCount, realBefore = real.particleCount;
        RunFrames(30);
        Assert.Equal(before, scaled.particleCount);
        Assert.InRange(real.particleCount - realBefore, 29, 31);
    }

    [Fact]
    public void PauseHoldsTheParticlesAndPlayMovesThemOn()
    {
        // Without a shape the particle flies straight along +z, so a growing z is enough to show
        // that it moves.
        var ps = System(p => p.shape.enabled = false, play: true);
        ps.Emit(1);
        RunFrames(2);
        ps.Pause();
        var held = ps.Positions[0];
        RunFrames(5);
        Assert.Equal(held, ps.Positions[0]);
        Assert.True(ps.isPaused);
        ps.Play();
        RunFrames(2);
        Assert.True(ps.Positions[0].z > held.z);
    }

    /// <summary>
    /// The value of left only tells keep from clear. The kept count is compared with what was there
    /// before Stop, since one second at rate 10 may give 9 or 10.
    /// </summary>
    [Theory]
    [InlineData(ParticleSystemStopBehavior.StopEmitting, 10)]
    [InlineData(ParticleSystemStopBehavior.StopEmittingAndClear, 0)]
    public void StopEndsEmissionAndKeepsOrClearsTheParticles(ParticleSystemStopBehavior how, int left)
    {
        var ps = System(p => p.emission.rateOverTime = 10f, play: true);
        ps.Simulate(1f, true, false);
        // Simulate has paused the system; Play resumes it so that Stop acts on a running one.
        ps.Play();
        int had = ps.particleCount;
        ps.Stop(true, how);
        // One second of frames, in which a system still emitting would add about 10 particles.
        RunFrames(30);
        Assert.False(ps.isEmitting);
        Assert.Equal(left == 0 ? 0 : had, ps.particleCount);
    }

    [Fact]
    public void SimulateReachesTheChildrenOnlyWhenAskedAndRestartStartsOver()
    {
        var parent = System(p => p.emission.rateOverTime = 10f);
        var child = System(p => p.emission.rateOverTime = 10f);
        child.transform.SetParent(parent.transform, false);

        parent.Simulate(1f, withChildren: false);
        Assert.Equal(0, child.particleCount);
        // The parent continues to 2 s and about 20 particles, while the child gets its first
        // second and about 10.
        parent.Simulate(1f, withChildren: true, restart: false);
        Assert.InRange(parent.particleCount, 19, 20);
        Assert.InRange(child.particleCount, 9, 10);
        parent.Simulate(0.5f);   // restart: from the cycle's start, with no particles
        Assert.InRange(parent.particleCount, 4, 5);
        Assert.Equal(0.5f, parent.time, 3);
    }

    /// <summary>
    /// Particles live 1 s, so only the last second decides the count: 10 * 1 = 10. The time wraps
    /// with the 3 s cycle, and 1000 % 3 = 1.
    /// </summary>
    [Fact]
    public void AVeryLongSimulateStepsOnlyItsLastStretch()
    {
        var ps = System(p => { p.main.startLifetime = 1f; p.emission.rateOverTime = 10f; p.main.duration = 3f; });
        ps.Simulate(1000f);
        Assert.InRange(ps.particleCount, 9, 10);
        Assert.Equal(1000f % 3f, ps.time, 2);
    }

    /// <summary>
    /// The object is inactive before the component is added, so waking waits for SetActive(true).
    /// The System helper would not do here, as it turns playOnAwake off.
    /// </summary>
    [Fact]
    public void PlayOnAwakeStartsASystemWhenItBecomesActive()
    {
        var go = new GameObject("later");
        go.SetActive(false);
        var ps = go.AddComponent<ParticleSystem>();
        Assert.False(ps.isPlaying);
        go.SetActive(true);
        Assert.True(ps.isPlaying);
    }

    [Fact]
    public void AFinishedBurstPlayedOnByHandStopsWhenItsParticlesDiedAndBurstsAgainWhenWoken()
    {
        var ps = System(p =>
        {
            p.main.loop = false;
            p.main.duration = 0.2f;
            // Overrides the helper's false, because the later part of the test relies on
            // SetActive(true) starting the system.
            p.main.playOnAwake = true;
            p.main.startLifetime = 0.5f;
            p.emission.bursts = new[] { new ParticleBurst(0f, 25) };
        }, play: true);
        // 10 frames are 0.33 s: past the 0.2 s cycle but short of the 0.5 s lifetime.
        RunFrames(10);                          // past its cycle: particles still flying
        Assert.False(ps.isEmitting);
        ps.Simulate(0.05f, true, false);        // what real-time stepping does every paused frame ...
        ps.Play();                              // ... then plays it on
        Assert.True(ps.particleCount > 0);
        // Another 0.5 s on top of the 0.38 s already run, so all 25 are past their lifetime and
        // the system must have stopped by itself.
        RunFrames(15);
        Assert.Equal(0, ps.particleCount);
        Assert.True(ps.isStopped);

        ps.gameObject.SetActive(false);
        ps.gameObject.SetActive(true);          // woken again: a new burst
        RunFrames(1);
        Assert.Equal(25, ps.particleCount);
        // Nine frames since waking make 0.3 s, so the 25 sparks are still alive when the next
        // burst adds 25 and makes 50.
        RunFrames(8);                           // the cycle is over, its sparks still fly
        ps.gameObject.SetActive(false);
        ps.gameObject.SetActive(true);          // woken again: another burst on top of them
        RunFrames(1);
        Assert.Equal(50, ps.particleCount);
    }

    [Fact]
    public void ARunningSystemAllocatesNothingPerStep()
    {
        var ps = System(p => { p.main.maxParticles = 2000; p.main.startLifetime = 1f; p.emission.rateOverTime = 1000f; }, play: true);
        // Two seconds at a lifetime of 1 s reach a steady state of about 1000 particles, below the
        // cap of 2000. Buffers have grown by then, and the measured steps still include births and
        // deaths. Calling Advance directly keeps the frame loop's own allocations out of the
        // figure.
        for (int i = 0; i < 120; i++) ps.Advance(1f / 60f);   // fills up and turns over
        // Counts this thread only, so tests running on other threads do not disturb the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 120; i++) ps.Advance(1f / 60f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.InRange(ps.particleCount, 900, 1000);
    }
}
