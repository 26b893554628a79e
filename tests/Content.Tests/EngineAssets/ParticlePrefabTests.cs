/*
 * Checks that a particle system written as a JSON prefab comes out of instantiation with its
 * module values set and already playing. The single test writes the prefab, builds the content,
 * instantiates it, compares fields on both components, then runs one frame and counts particles.
 * The document has to be written before Build, and the instance is released at the end.
 */
using Content.EngineAssets;
using Engine;
using Engine.Platform;

namespace Content.Tests.EngineAssets;

/// <summary>A particle system and its renderer set from a prefab document, module fields by name.</summary>
[Collection("Engine state")]
public sealed class ParticlePrefabTests : EngineAssetTest
{

    [Fact]
    public void TheModulesBurstsAndBlendComeFromTheDocumentAndTheSystemPlaysOnAwake()
    {
        Src.Write("Prefabs/sparkle.prefab", """
            { "objects": [ { "name": "Sparkle", "components": [
                { "type": "ParticleSystem", "fields": {
                    "main": { "duration": 1, "loop": false, "startLifetime": { "min": 0.5, "max": 0.8 },
                              "startSpeed": 3, "startSize": 0.2, "startColor": [1, 0.8, 0.2, 1],
                              "gravityModifier": 0.5, "simulationSpace": "World", "maxParticles": 64 },
                    "emission": { "rateOverTime": 0, "bursts": [ { "time": 0, "count": 40 } ] },
                    "shape": { "shapeType": "Sphere", "radius": 0.1 },
                    "colorOverLifetime": { "enabled": true, "endColor": [1, 1, 1, 0] } } },
                { "type": "ParticleSystemRenderer", "fields": { "blendMode": "Additive", "sizeScale": 2 } } ] } ] }
            """);
        var sys = Build();
        var op = sys.InstantiateAsync("Prefabs/sparkle.prefab");
        Assert.Null(op.OperationException);
        var go = Assert.IsType<GameObject>(op.Result);
        var ps = go.GetComponent<ParticleSystem>()!;
        Assert.Equal((0.5f, 0.8f), (ps.main.startLifetime.min, ps.main.startLifetime.max));
        // startSpeed is the plain number 3 in the document, so it fills both ends of the range,
        // unlike startLifetime, which gives min and max itself.
        Assert.Equal((3f, 3f), (ps.main.startSpeed.min, ps.main.startSpeed.max));
        Assert.Equal(new Color(1, 0.8f, 0.2f, 1), ps.main.startColor);
        Assert.Equal(ParticleSystemSimulationSpace.World, ps.main.simulationSpace);
        Assert.Equal(ParticleSystemShapeType.Sphere, ps.shape.shapeType);
        Assert.True(ps.main.playOnAwake && ps.isPlaying && !ps.main.loop);
        Assert.Equal(40, Assert.Single(ps.emission.bursts).count);
        Assert.Equal((ParticleBlendMode.Additive, 2f), (go.GetComponent<ParticleSystemRenderer>()!.blendMode, go.GetComponent<ParticleSystemRenderer>()!.sizeScale));
        Loop.RunFrame();
        // With rateOverTime at 0 the count comes from the burst alone: 40 at time 0, under the
        // maxParticles cap of 64.
        Assert.Equal(40, ps.particleCount);
        Assert.True(sys.ReleaseInstance(go));
    }
}
