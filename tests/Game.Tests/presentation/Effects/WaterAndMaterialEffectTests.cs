/*
 * Covers the wave mesh, the ice and flash effect, the glow pulse, the fading stored effect and the
 * cloud shadow quad. Each test opens its own EngineScope, builds a small scene in code, steps an
 * exact number of frames and compares the values with numbers worked out by hand. Most of these
 * components change by a fixed step per frame, so the frame counts are part of what is expected.
 * Sea and Frozen build the scenes that several tests share.
 */
using Engine;
using Game.Tests.framework.Scenes;
using Game.Tests.framework.Utilities;
using GameWorld.Tool.Components;

namespace Game.Tests.presentation.Effects;

[Collection("Engine")]
public sealed class WaterAndMaterialEffectTests
{
    static GameObject Sea(out Mesh shared)
    {
        var go = new GameObject("sea");
        // The last vertex lies off the grid and at height 0.3, so a change to the shared mesh, or
        // a copy that was not flattened, can be noticed.
        shared = new Mesh { vertices = [new(0, 0, 0), new(1, 0, 0), new(0, 0, 1), new(1.5f, 0.3f, 2f)], triangles = [0, 2, 1, 1, 2, 3] };
        go.AddComponent<MeshFilter>().sharedMesh = shared;
        go.AddComponent<MeshRenderer>();
        return go;
    }

    [Fact]
    public void AnAmplitudeChangeRemakesEveryAmplitudeAndKeepsLengthsAndDirections()
    {
        using var engine = new EngineScope();
        var waves = Sea(out _).AddComponent<GerstnerWavesScript>();
        engine.Frames(1);
        // ToArray takes the values now. A lazy query would be read only after the change and
        // compare the new values with themselves.
        var lengths = Enumerable.Range(0, 100).Select(waves.Wavelength).ToArray();
        var dirs = Enumerable.Range(0, 100).Select(waves.Direction).ToArray();
        Assert.All(lengths, l => Assert.InRange(l, 2f, 8f));
        // The dispersion relation for water of finite depth, w = sqrt(g k tanh(k h)), with g =
        // 9.81 and h = 10. For k = 1 the tanh is almost 1 and w is about 3.13.
        Assert.All(Enumerable.Range(0, 100), i => Assert.Equal(MathF.Sqrt(9.81f * waves.WaveNumber(i) * MathF.Tanh(waves.WaveNumber(i) * 10f)), waves.Frequency(i), 4));
        waves.maxAmplitude = 5f;
        waves.minAmplitude = 4f;
        // The change is noticed during a frame, not when the field is set. The new range of 4 to 5
        // then has to hold for all 100 amplitudes, and maxAmplitudeOld keeps the maximum last
        // seen.
        engine.Frames(1);
        Assert.All(Enumerable.Range(0, 100), i => Assert.InRange(waves.Amplitude(i), 4f, 5f));
        Assert.Equal(lengths, Enumerable.Range(0, 100).Select(waves.Wavelength));
        Assert.Equal(dirs, Enumerable.Range(0, 100).Select(waves.Direction));
        Assert.Equal(5f, waves.maxAmplitudeOld);
    }

    [Fact]
    public void FixedDirectionsScatterAroundTheTargetPoint()
    {
        using var engine = new EngineScope();
        var waves = Sea(out _).AddComponent<GerstnerWavesScript>();
        waves.useRandomDirections = false;
        waves.targetPoint = new Vector2(5, 0);
        engine.Frames(2);
        Assert.All(Enumerable.Range(0, 100), i =>
        {
            // Each x stays within 1 of the target's 5, while a target y of 0 stays exactly 0.
            Assert.InRange(waves.Direction(i).x, 4f, 6f);
            Assert.Equal(0f, waves.Direction(i).y);
        });
    }

    [Fact]
    public void WavesMoveACopyOfTheMeshAndZeroAmplitudesLeaveItFlat()
    {
        using var engine = new EngineScope();
        var sea = Sea(out var shared);
        var waves = sea.AddComponent<GerstnerWavesScript>();
        engine.Frames(2);
        var own = sea.GetComponent<MeshFilter>()!.sharedMesh!;
        Assert.NotSame(shared, own);                           // the shared asset keeps its shape
        Assert.Equal(0.3f, shared.vertices[3].y);
        Assert.Contains(own.vertices, v => v.y != 0f);
        // one wave by hand: the height is A cos((x dx + z dz) pi - t speed w)
        waves.numberOfWaves = 1;
        // The height of 9 must not show in the result: the wave's height replaces y and is not
        // added to it.
        var rest = new[] { new Vector3(0.5f, 9f, 0.25f) };
        var moved = waves.Displace(rest, 2f)[0];
        var d = waves.Direction(0);
        // Time 2 times speed 0.4 times the wave's frequency.
        float phase = 2f * 0.4f * waves.Frequency(0);
        Assert.Equal(waves.Amplitude(0) * MathF.Cos((0.5f * d.x + 0.25f * d.y) * MathF.PI - phase), moved.y, 5);
        // The sideways shift takes a different argument from the height: pi is added here, not
        // multiplied in. Both forms are pinned by these checks.
        float s = MathF.Sin(0.5f * d.x + 0.25f * d.y - phase + MathF.PI);
        Assert.Equal(0.5f - d.x / waves.WaveNumber(0) * waves.Amplitude(0) * s, moved.x, 5);

        // With both bounds at 0, each amplitude becomes 0. The sideways shift scales with the
        // amplitude, so x and z return exactly to the shared mesh's values.
        waves.maxAmplitude = 0f;
        waves.minAmplitude = 0f;
        waves.numberOfWaves = 500;                             // counts as 100
        engine.Frames(1);
        var flat = own.vertices;
        Assert.All(flat, v => Assert.Equal(0f, v.y));
        Assert.Equal(shared.vertices.Select(v => (v.x, v.z)), flat.Select(v => (v.x, v.z)));
    }

    [Fact]
    public void AFilterWithoutAMeshIsReportedOnce()
    {
        using var log = new LogCapture();
        using var engine = new EngineScope();
        var go = new GameObject("bare");
        go.AddComponent<GerstnerWavesScript>();
        engine.Frames(5);
        // The object was made without a filter, so adding the script has to bring one. That filter
        // has no mesh, and five frames may give only one warning.
        Assert.NotNull(go.GetComponent<MeshFilter>());
        Assert.Single(log.Warnings, w => w.Contains("Mesh is null"));
    }

    /// <summary>
    /// Two materials on a child's renderer show that the swap reaches below the component's object
    /// and covers each slot. The ice material is returned but not yet set, so a test can also try
    /// the component without it.
    /// </summary>
    static (IceStatusComponent ice, SkinnedMeshRenderer skin, Material ice_mat, Material[] own) Frozen(EngineScope engine)
    {
        var go = new GameObject("boat");
        var child = new GameObject("hull");
        child.transform.SetParent(go.transform, false);
        var skin = child.AddComponent<SkinnedMeshRenderer>();
        var own = new[] { new Material(Shader.standard) { name = "wood" }, new Material(Shader.standard) { name = "sail" } };
        skin.sharedMaterials = own;
        var ice = go.AddComponent<IceStatusComponent>();
        var mat = new Material(Shader.standard) { name = "ice" };
        return (ice, skin, mat, own);
    }

    [Fact]
    public void FreezingSwapsEveryMaterialForIceAndFreezingAgainKeepsTheOwnOnesForTheThaw()
    {
        using var engine = new EngineScope();
        var (ice, skin, mat, own) = Frozen(engine);
        ice.set_ice(true);                                      // no ice material yet: nothing
        Assert.Equal(own, skin.sharedMaterials);
        ice.set_mat(mat);
        ice.set_ice(true);
        Assert.Equal([mat, mat], skin.sharedMaterials);
        // A second freeze must not store the ice as the own materials, or the thaw would bring
        // back ice.
        ice.set_ice(true);
        ice.set_flash();
        engine.Frames(2);
        // Thawing while a flash is running also ends the flash and puts _RimPower back to 1.54.
        ice.set_ice(false);
        Assert.Equal(own, skin.sharedMaterials);
        Assert.Equal((0, 1.54f), (ice.flash_status, mat.GetFloat("_RimPower")));
        Assert.Null(ice.oldMeshRender);
        ice.set_ice(false);                                     // not frozen: nothing
        Assert.Equal(own, skin.sharedMaterials);
    }

    [Fact]
    public void AFlashFallsAndRisesOnceEvenWhenStartedTwice()
    {
        using var engine = new EngineScope();
        var (ice, _, mat, _) = Frozen(engine);
        ice.set_flash();
        Assert.Equal(0, ice.flash_status);                     // no ice material: no flash
        ice.set_mat(mat);
        ice.set_flash();
        var seen = new List<float>();
        for (int i = 0; i < 12; i++)
        {
            engine.Frames(1);
            if (i == 1) ice.set_flash();                        // a second start while it runs does nothing
            if (ice.flash_status != 0 || seen.Count < 10) seen.Add(MathF.Round(mat.GetFloat("_RimPower"), 2));
        }
        // From 1.54 the value falls by 0.25 a frame to 0.29, then climbs by 0.35 a frame from 0.5
        // to 1.55, and settles at 1.54. A restart by the second call would break this series.
        Assert.Equal([1.29f, 1.04f, 0.79f, 0.54f, 0.29f, 0.5f, 0.85f, 1.2f, 1.55f, 1.54f], seen.Take(10));
        Assert.Equal(0, ice.flash_status);
    }

    [Fact]
    public void TheIllumPulseMovesByTwiceItsSpeedBetweenItsBounds()
    {
        using var engine = new EngineScope();
        var holder = new GameObject("lamp");
        var skin = holder.AddComponent<SkinnedMeshRenderer>();
        var m = new Material(Shader.standard);
        m.SetFloat("_Illum", 1.4f);
        skin.sharedMaterials = [new Material(Shader.standard), m];
        var go = new GameObject("pulse");
        // Kept inactive while obj and meshIdx are set, because the component reads them as soon as
        // it wakes.
        go.SetActive(false);
        var pulse = go.AddComponent<IllumComonent>();
        pulse.obj = holder;
        pulse.meshIdx = 1;
        go.SetActive(true);
        Assert.Equal(1.4f, pulse._cur);
        var values = new List<float>();
        // Read through the renderer and not through m, so the check follows whichever material the
        // renderer holds.
        for (int i = 0; i < 5; i++) { engine.Frames(1); values.Add(MathF.Round(skin.sharedMaterials[1].GetFloat("_Illum"), 2)); }
        // Steps of 0.04 from 1.4: the third would give 1.28 but is held at the lower bound 1.3,
        // and from there the value climbs.
        Assert.Equal([1.36f, 1.32f, 1.3f, 1.34f, 1.38f], values);   // falls first, held at start, then rises
    }

    [Fact]
    public void AnIllumIndexOutOfRangeIsReportedOnce()
    {
        using var log = new LogCapture();
        using var engine = new EngineScope();
        var holder = new GameObject("lamp");
        holder.AddComponent<SkinnedMeshRenderer>().sharedMaterials = [new Material(Shader.standard)];
        var go = new GameObject("pulse");
        go.SetActive(false);
        var pulse = go.AddComponent<IllumComonent>();
        pulse.obj = holder;
        // The renderer has one material, so only index 0 exists. Four frames may give one warning
        // in total.
        pulse.meshIdx = 3;
        go.SetActive(true);
        engine.Frames(4);
        Assert.Single(log.Warnings, w => w.Contains("index 3"));
    }

    [Fact]
    public void AStoredEffectHiddenAfterAHundredFramesFadesOutInAHundred()
    {
        using var engine = new EngineScope();
        var parent = new GameObject("coin");
        var effect = GameObject.CreatePrimitive(PrimitiveType.Quad);
        // The store finds the effect by this name next to itself under the shared parent. Name and
        // parent have to be set before the component is added, since its renderer is looked up at
        // once.
        effect.name = EffectStoreComponent.EffectName;
        effect.transform.SetParent(parent.transform, false);
        var shared = new Material(Shader.unlit) { color = new Color(1, 0.5f, 0, 1) };
        effect.GetComponent<MeshRenderer>()!.sharedMaterial = shared;
        var holder = new GameObject("store");
        holder.transform.SetParent(parent.transform, false);
        var store = holder.AddComponent<EffectStoreComponent>();
        Assert.NotNull(store.m_renderer);
        engine.Frames(100);
        // The counter rises by 1 a frame and the alpha is the counter divided by 255, so 100
        // frames give about 0.392.
        Assert.Equal(100, store.m_a);
        Assert.Equal(100 / 255f, store.m_renderer!.sharedMaterial!.color.a, 4);
        Assert.Equal(1f, shared.color.a);                       // the renderer's own copy fades, not the shared material
        store.HideEffect();
        engine.Frames(100);
        Assert.Equal(0, store.m_a);
        Assert.Equal(0f, store.m_renderer.sharedMaterial!.color.a);
        store.m_status = 1;
        engine.Frames(200);
        // The rise ends at 181, although 200 frames were given.
        Assert.Equal(181, store.m_a);
    }

    [Fact]
    public void TheCloudQuadFillsAnOrthographicViewAndGivesBackOnlyItsOwnDepthFlag()
    {
        using var engine = new EngineScope();
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = 5;
        cam.aspect = 2;
        // A flag that is already set shows that the component adds Depth to the mode without
        // replacing it, and later removes only Depth.
        cam.depthTextureMode = DepthTextureMode.MotionVectors;
        var quad = GameObject.CreatePrimitive(PrimitiveType.Quad);
        var m = new Material(Shader.unlit);
        quad.GetComponent<MeshRenderer>()!.sharedMaterial = m;
        var shadow = quad.AddComponent<CloudShadow>();
        engine.Frames(1);
        // An orthographic size of 5 is half the height, so the view is 10 high and, at an aspect
        // of 2, 20 wide.
        Assert.Equal(new Vector3(20, 10, 0), quad.transform.localScale);
        // Just 0.1 in front of the far plane, so the quad is not clipped away.
        Assert.Equal(cam.transform.position + cam.transform.forward * (cam.farClipPlane - 0.1f), quad.transform.position);
        Assert.True(m.IsKeywordEnabled("SSCS_ORTHO") && m.IsKeywordEnabled("SSCS_TOPDOWN"));
        var factor = m.GetVector("_ShadowFactor");               // ((1 - r) I, (1 - g) I, (1 - b) I, 1)
        Assert.Equal((0.3f, 0.288f, 0.231f, 1f), (MathF.Round(factor.x, 3), MathF.Round(factor.y, 3), MathF.Round(factor.z, 3), factor.w));
        Assert.Equal(DepthTextureMode.MotionVectors | DepthTextureMode.Depth, cam.depthTextureMode);
        shadow.enabled = false;
        Assert.Equal(DepthTextureMode.MotionVectors, cam.depthTextureMode);

        cam.depthTextureMode = DepthTextureMode.Depth;          // set by someone else first: left alone
        shadow.enabled = true;
        shadow.enabled = false;
        Assert.Equal(DepthTextureMode.Depth, cam.depthTextureMode);
    }

    [Fact]
    public void ACloudShadowSwitchesItselfOffWhereTheDeviceLacksDepthImages()
    {
        using var log = new LogCapture();
        using var engine = new EngineScope();
        // Has to come before the component is added, because support is checked at that moment.
        // The setting is static, so the finally block resets it even when an assertion fails;
        // otherwise later tests would run without depth images.
        SystemInfo.Configure(new SystemInfoOverrides { UnsupportedRenderTextureFormats = [RenderTextureFormat.Depth] });
        try
        {
            var quad = GameObject.CreatePrimitive(PrimitiveType.Quad);
            var shadow = quad.AddComponent<CloudShadow>();
            Assert.False(shadow.enabled);
            Assert.False(quad.GetComponent<MeshRenderer>()!.enabled);
            Assert.Contains(log.Warnings, w => w.Contains("ScreenSpaceCloudShadow has been disabled as it's not supported on the current platform."));
        }
        finally { SystemInfo.Configure(new SystemInfoOverrides()); }
    }
}
