/*
 * Tests the afterimage component GhostShadow and two components that drive particle systems,
 * ParticleSystemComonent and RealTimeParticle. The constructor builds an engine loop on a manual
 * clock, and Frames moves that clock and runs the loop, so game time and real time can be made to
 * differ. Helpers build a skinned character or a long-lived emitter; tests step a known number of
 * frames and compare alphas, counts and system times with values worked out by hand.
 */
using Engine;
using GameWorld.Tool.Components;

namespace Game.Tests.presentation;

/// <summary>
/// Afterimages and hand-stepped particles on a headless engine whose real-time clock the test moves: one
/// frame is 1/30 s of game time, physics steps 0.02 s.
/// </summary>
[Collection("Engine")]
public sealed class AfterimageAndParticleTests : IDisposable
{
    const float Frame = 1f / 30f;
    readonly ManualClock clock = new();
    readonly EngineLoop loop;

    public AfterimageAndParticleTests()
    {
        Debug.writeToConsole = false;
        loop = new EngineLoop(new HeadlessBackend(), headless: true, clock: clock);
    }

    /// <summary>
    /// Time.timeScale is static and several tests set it to 0, which would freeze game time for
    /// whatever runs next.
    /// </summary>
    public void Dispose()
    {
        Time.timeScale = 1f;
        loop.Shutdown();
    }

    /// <summary>
    /// The clock moves before the frame runs, so that frame already sees the elapsed time. Changing
    /// realSecondsEach alters only real time; a frame of game time stays 1/30 s.
    /// </summary>
    void Frames(int n, double realSecondsEach = Frame)
    {
        for (int i = 0; i < n; i++)
        {
            clock.Advance(realSecondsEach);
            loop.RunFrame();
        }
    }

    static Mesh CubeMesh()
    {
        var cube = GameObject.CreatePrimitive(PrimitiveType.Cube);
        var mesh = cube.GetComponent<MeshFilter>()!.sharedMesh!;
        // The cube is needed only for its mesh, so its own renderer is switched off.
        cube.GetComponent<MeshRenderer>()!.enabled = false;
        return mesh;
    }

    /// <summary>A character with <paramref name="renderers"/> skinned parts (one bone each) and the afterimage component.</summary>
    static GhostShadow Character(int renderers, Material? material = null)
    {
        var body = new GameObject("hero");
        var mesh = CubeMesh();
        for (int i = 0; i < renderers; i++)
        {
            var part = new GameObject("part" + i);
            part.transform.SetParent(body.transform, false);
            part.transform.localPosition = new Vector3(i, 0, 0);
            var skin = part.AddComponent<SkinnedMeshRenderer>();
            skin.sharedMesh = mesh;
            skin.bones = new[] { part.transform };
            // A new array is all zeros, which ties every vertex to bone 0, the part's own
            // transform. The bones must be assigned before the pose is bound.
            skin.boneIndices = new int[mesh.vertexCount];
            skin.BindCurrentPose();
            skin.sharedMaterial = material ?? new Material(Shader.standard) { name = "skin" };
        }
        return body.AddComponent<GhostShadow>();
    }

    [Fact]
    public void TwoRenderersLeaveTwoAfterimagesEveryRateForTheTotalTimeAndEachFadesFromHalfToGoneInItsLifetime()
    {
        var ghost = Character(2);
        Frames(1);
        ghost.startShadow(1f, 0.2f, 1f);
        Assert.Equal(2, ghost.Afterimages.Count);                 // the first snapshot is taken at once
        var first = ghost.Afterimages[0];
        Assert.Equal(0.5f, first.material.GetColor("_Color").a);

        var alphas = new List<float>();
        int snapshots = 0;   // the first round shows in the first frame like the others
        for (int f = 0; f < 60; f++)
        {
            int had = ghost.Afterimages.Count;
            // Remembered before the frame runs, so that the frame in which the image vanishes adds
            // exactly one NaN and later frames add nothing.
            bool firstLive = ghost.Afterimages.Contains(first);
            Frames(1);
            if (ghost.Afterimages.Contains(first)) alphas.Add(first.material.GetColor("_Color").a);
            else if (firstLive) alphas.Add(float.NaN);            // gone this frame
            // Finds new images by alpha. One made in this frame has faded by at most one step, to
            // 0.4667, just above the limit; one from the frame before is at 0.4333 and is not
            // counted.
            int added = ghost.Afterimages.Count(a => a.material.GetColor("_Color").a > 0.5f - Frame - 1e-4f);
            if (added > 0) { Assert.Equal(2, added); snapshots++; }
            Assert.True(ghost.Afterimages.Count % 2 == 0);
        }
        // 0.5 − k/30 per frame; at 0.05 or below it goes: 13 frames visible, gone in the 14th (0.45 s)
        Assert.Equal(14, alphas.Count);
        // 0.5 - 13/30 is 0.0667, still above 0.05; one more step would give 0.0333.
        Assert.Equal(0.5f - 13 * Frame, alphas[12], 4);
        Assert.True(float.IsNaN(alphas[13]));
        Assert.InRange(snapshots, 5, 6);                          // every 0.2 s for one second of physics time
        Assert.False(ghost.IsStarted);
        Assert.Empty(ghost.Afterimages);
        // The snapshot owns its baked mesh and its material, so both must be destroyed with it.
        Assert.True(first.mesh.IsDestroyed && first.material.IsDestroyed);
    }

    [Fact]
    public void TheColourTintsTheAfterimagesButTheirAlphaStartsAtOneHalf()
    {
        var ghost = Character(1);
        // The alpha of 0.3 must be ignored; only red, green and blue are taken over.
        ghost.color = new Color(1f, 0f, 0f, 0.3f);
        Frames(1);
        ghost.startShadow();
        Frames(1);
        var c = ghost.Afterimages[0].material.GetColor("_Color");
        Assert.Equal((1f, 0f, 0f), (c.r, c.g, c.b));
        // The default settings fade by 2/30 in a frame, twice the step of the run above, so one
        // frame leaves 0.4333.
        Assert.Equal(0.5f - 2f * Frame, c.a, 4);
    }

    [Fact]
    public void StartingAgainWhileARunIsActiveReusesItInsteadOfDoublingTheSnapshots()
    {
        var ghost = Character(2);
        Frames(1);
        ghost.startShadow(5f, 0.1f, 0.5f);
        // A second start while running takes no extra snapshot, so the count stays at two.
        ghost.startShadow(5f, 0.1f, 0.5f);
        Assert.Equal(2, ghost.Afterimages.Count);
        Frames(4);                                                // past 0.1 s: one more snapshot round
        Assert.Equal(4, ghost.Afterimages.Count);

        ghost.stopShadow();
        ghost.startShadow(5f, 0.1f, 0.5f);                        // the sleeping routine carries on
        Frames(4);
        // Stopping removes no images: the four from before are still fading, and one further round
        // of two makes six.
        Assert.Equal(6, ghost.Afterimages.Count);
    }

    [Fact]
    public void AnAfterimageCopiesTheMaterialIntoTheAfterimageShaderAndLeavesTheSourceAlone()
    {
        CoreFoundation.Shaders.CleanCache();   // another run may have cached the content's own
        var shader = Shader.Register(DrawMesh.ShaderName, null, "#version 330\nout vec4 finalColor; void main() { finalColor = vec4(1.0); }", 3000);
        var source = new Material(Shader.standard) { color = new Color(0.2f, 0.3f, 0.4f, 1f) };
        var ghost = Character(1, source);
        Frames(1);
        ghost.startShadow();
        var m = ghost.Afterimages[0].material;
        Assert.Same(shader, m.shader);
        Assert.Equal(2f, m.GetFloat("_Intensity"));
        Assert.NotSame(source, m);
        Assert.Equal(new Color(0.2f, 0.3f, 0.4f, 1f), source.color);
        Assert.Same(Shader.standard, source.shader);
    }

    [Fact]
    public void WithoutSkinnedRenderersThereAreNoAfterimagesUnlessMeshRenderersAreAskedFor()
    {
        var boat = GameObject.CreatePrimitive(PrimitiveType.Cube);
        var plain = boat.AddComponent<GhostShadow>();
        Frames(1);
        plain.startShadow();
        Frames(3);
        Assert.Empty(plain.Afterimages);
        // Removed at once, so that only the second component acts on the boat from here on.
        Engine.Object.DestroyImmediate(plain);

        var ghost = boat.AddComponent<GhostShadow>();
        ghost.includeMeshRenderers = true;
        Frames(1);
        // The run of 0.05 s is shorter than the 0.1 s interval, so the immediate snapshot is the
        // only one.
        ghost.startShadow(0.05f, 0.1f, 2f);
        var mesh = boat.GetComponent<MeshFilter>()!.sharedMesh!;
        Assert.Same(mesh, Assert.Single(ghost.Afterimages).mesh);     // drawn as it is, not copied
        Frames(30);
        Assert.Empty(ghost.Afterimages);
        Assert.False(mesh.IsDestroyed);                               // the boat keeps its mesh
    }

    /// <summary>
    /// Lifetime and duration of 100 s outlast every test here, so no particle dies and the count is
    /// simply ten for each simulated second.
    /// </summary>
    static ParticleSystem Sparks(Transform? parent = null)
    {
        var go = new GameObject("sparks");
        if (parent is not null) go.transform.SetParent(parent, false);
        var ps = go.AddComponent<ParticleSystem>();
        ps.main.startLifetime = 100f;
        ps.main.duration = 100f;
        ps.emission.rateOverTime = 10f;
        return ps;
    }

    /// <summary>
    /// Fifteen frames are 0.5 s. Unscaled time at speed 2 gives 1.0 even with the time scale at 0,
    /// while scaled time then stands still.
    /// </summary>
    [Theory]
    // scaled time?, speed, time scale, expected system time after 15 frames
    [InlineData(false, 2f, 0f, 1.0f)]
    [InlineData(false, 1f, 1f, 0.5f)]
    [InlineData(true, 1f, 1f, 0.5f)]
    [InlineData(true, 2f, 0f, 0f)]
    public void TheHandSteppedSystemRunsOnTheChosenTimeAtItsSpeed(bool scaled, float speed, float timeScale, float expected)
    {
        var ps = Sparks();
        var stepper = new GameObject("stepper").AddComponent<ParticleSystemComonent>();
        stepper.init(ps, scaled, speed);
        Frames(1);
        // Measured after the first frame and before the time scale changes, so the difference
        // covers just the fifteen frames.
        float start = ps.time;
        Time.timeScale = timeScale;
        Frames(15);
        Assert.Equal(expected, ps.time - start, 3);
        // The system stays paused, so its time comes from the stepper and not also from the
        // engine's own update.
        Assert.True(ps.isPaused);
    }

    [Fact]
    public void TheHandSteppedSystemTakesItsChildrenAlongAndWithoutASystemNothingHappens()
    {
        var ps = Sparks();
        var child = Sparks(ps.transform);
        // Stepping without a prior init must pass without an exception.
        new GameObject("idle").AddComponent<ParticleSystemComonent>().Step();
        var stepper = new GameObject("stepper").AddComponent<ParticleSystemComonent>();
        stepper.init(ps, false, 1f);
        Time.timeScale = 0f;
        Frames(30);
        // Thirty frames are one second, so ten particles are due; nine is allowed because the last
        // falls right on the limit.
        Assert.InRange(child.particleCount, 9, 10);
        Assert.InRange(ps.particleCount, 9, 10);
    }

    [Fact]
    public void RealTimeParticlesAreLeftAloneAtTimeScaleOneAndFollowRealTimeAtZero()
    {
        var ps = Sparks();
        ps.gameObject.AddComponent<RealTimeParticle>();
        Frames(1);
        float t0 = ps.time;
        Frames(15, realSecondsEach: 0.1);                          // real time runs faster than game time
        // The clock ran 1.5 s but the system only 0.5 s, so the component adds nothing while the
        // time scale is 1.
        Assert.Equal(15 * Frame, ps.time - t0, 3);                 // the system's own step, by game time
        Time.timeScale = 0f;
        Frames(1, realSecondsEach: 0.1);                           // the first paused frame catches up the clock's 0.1 s
        float t1 = ps.time;
        Frames(10, realSecondsEach: 0.05);
        // Ten paused frames of 0.05 s give 0.5 s, taken wholly from the clock.
        Assert.Equal(0.5f, ps.time - t1, 3);
        Assert.True(ps.isPlaying);
    }

    [Fact]
    public void OnTheFirstFrameAPausedRealTimeParticleAdvancesByTheWholeTimeSinceStartUp()
    {
        var ps = Sparks();
        ps.gameObject.AddComponent<RealTimeParticle>();
        Time.timeScale = 0f;
        clock.Advance(2.0);                                        // the game took two seconds to get here
        // The clock does not move in this frame, so the two seconds can only come from the time
        // before it. At ten a second that is about twenty particles.
        Frames(1, realSecondsEach: 0.0);
        Assert.Equal(2.0f, ps.time, 3);
        Assert.InRange(ps.particleCount, 19, 20);
    }
}
