/*
 * Checks how SceneRoot fades the alpha of bound materials, how it lets go of its scene when
 * destroyed, and how SceneSkyBox shows an object by level. The constructor builds a root inside a
 * new engine scope, and Dispose closes that scope. The fade tests bind renderers, call SetAlpha
 * and then let Written run the frames. Written puts a marker value into the shared material before
 * each frame, so the list it returns tells a frame that wrote alpha from one that did not.
 */
using CoreFoundation.Managers;
using Engine;
using Scene = CoreFoundation.Managers.Scene;

namespace Game.Tests.framework.Scenes;

[Collection("Engine")]
public sealed class SceneRootTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in textual order before the constructor body, so the engine scope
    /// exists before the materials and the root are made.
    /// </summary>
    readonly EngineScope engine = new();
    readonly SceneRoot root;
    readonly Material shared = new((Shader?)null);
    readonly Material other = new((Shader?)null);
    /// <summary>
    /// Lies outside the 0 to 1 range of the fades, so reading it back means that the frame wrote
    /// nothing.
    /// </summary>
    const float Untouched = -7f;

    public SceneRootTests()
    {
        root = new GameObject("Root").AddComponent<SceneRoot>();
        shared.SetFloat(SceneRoot.AlphaProperty, Untouched);
        other.SetFloat(SceneRoot.AlphaProperty, Untouched);
    }

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Returns the named object's transform even when the renderer sits on a child; a bind group
    /// entry made that way has no renderer of its own.
    /// </summary>
    Transform Rendered(string name, Material material, bool inChild = false)
    {
        var go = new GameObject(name);
        var holder = go;
        if (inChild)
        {
            holder = new GameObject(name + "Mesh");
            holder.transform.SetParent(go.transform, false);
        }
        holder.AddComponent<MeshRenderer>().sharedMaterial = material;
        return go.transform;
    }

    /// <summary>Runs frames and answers the alpha the shared material held after each.</summary>
    List<float> Written(int frames)
    {
        var seen = new List<float>();
        for (int i = 0; i < frames; i++)
        {
            shared.SetFloat(SceneRoot.AlphaProperty, Untouched);
            engine.Frames();
            seen.Add(shared.GetFloat(SceneRoot.AlphaProperty));
        }
        return seen;
    }

    /// <summary>
    /// The null between two valid entries makes each fade test pass over a gap as well.
    /// </summary>
    void BindShared() => root.bindGroup = new[]
    {
        new SceneRoot.BindGroup { groupName = "g", go = new[] { Rendered("A", shared), null, Rendered("B", shared, inChild: true) } },
    };

    [Fact]
    public void FadingDownFromOneStepsByATwentiethAndLandsOnZeroAtFrameTwenty()
    {
        BindShared();
        engine.Frames();                                   // Start before the fade
        // The first argument is 3 here and 0 in the upward test, yet both fades take twenty
        // frames: the step does not depend on it.
        root.SetAlpha(3f, 0f);

        var seen = Written(21);
        // Entry i is 1 - 0.05 * (i + 1), so entry 18 is 1 - 0.95 = 0.05.
        Assert.Equal(0.95f, seen[0], 5);
        Assert.Equal(0.90f, seen[1], 5);
        Assert.Equal(0.05f, seen[18], 5);
        // Compared without tolerance: the last step must land on the target itself, not on the
        // rounding left by twenty subtractions.
        Assert.Equal(0f, seen[19]);
        Assert.Equal(Untouched, seen[20]);                 // finished: nothing written any more
        Assert.Equal(0f, root.Alpha);
    }

    [Fact]
    public void FadingUpReachesOneInTwentyFrames()
    {
        BindShared();
        root.SetAlpha(0f, 0f);
        // A new root starts at 1, so twenty frames bring it down to 0 before the upward fade
        // begins.
        Written(20);
        root.SetAlpha(0f, 1f);
        var seen = Written(21);
        Assert.Equal(0.05f, seen[0], 5);
        Assert.Equal(1f, seen[19]);
        Assert.Equal(Untouched, seen[20]);
    }

    [Fact]
    public void AFadeToWhereItAlreadyIsWritesOnceAndStops()
    {
        BindShared();
        root.SetAlpha(0f, 1f);
        Assert.Equal(new[] { 1f, Untouched }, Written(2));
    }

    [Fact]
    public void ATargetOnTheOtherSideIsReachedInOneFrame()
    {
        BindShared();
        root.SetAlpha(0f, 0.2f);
        // From 1 to 0.2 is 0.8, which is sixteen steps of 0.05.
        Written(16);
        Assert.Equal(0.2f, root.Alpha);
        root.SetAlpha(0f, 0.5f);                           // below 1: the downward branch, already past
        // Climbing from 0.2 to 0.5 would take six steps of 0.05; here the first frame writes the
        // target and the second writes nothing.
        Assert.Equal(new[] { 0.5f, Untouched }, Written(2));
    }

    [Fact]
    public void EveryGroupIsWrittenAndEmptyEntriesAreSkipped()
    {
        var bare = new GameObject("Bare").transform;
        // The first group has no array and the second an object without a renderer; the third must
        // still get its first step, 1 - 0.05.
        root.bindGroup = new[]
        {
            new SceneRoot.BindGroup { groupName = "none" },
            new SceneRoot.BindGroup { groupName = "bare", go = new[] { bare } },
            new SceneRoot.BindGroup { groupName = "other", go = new[] { Rendered("C", other) } },
        };
        root.SetAlpha(0f, 0f);
        engine.Frames();
        Assert.Equal(0.95f, other.GetFloat(SceneRoot.AlphaProperty), 5);
    }

    [Fact]
    public void DestroyingTheRootClearsItsSceneLink()
    {
        var scene = new Scene("Scenes/Isle.scene") { Root = root };
        // The link is set on both sides, because the root needs its scene to be able to clear
        // scene.Root.
        root.scene = scene;
        Engine.Object.Destroy(root.gameObject);
        // The frame lets the destruction take effect before the link is read.
        engine.Frames();
        Assert.Null(scene.Root);
    }

    /// <summary>
    /// Both ends of the range 2 to 5 count as inside; 1 and 6 are the nearest levels outside.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(5, true)]
    [InlineData(6, false)]
    public void ASkyObjectShowsInsideItsLevelRange(int card, bool shown)
    {
        var sky = new SceneRoot.SceneSkyBox { level = new[] { 2, 5 }, go = new GameObject("Sky") };
        // Starts in the opposite state, so an update that did nothing would fail.
        sky.go.SetActive(!shown);
        sky.update(card);
        Assert.Equal(shown, sky.go.activeSelf);
    }

    [Fact]
    public void ASkyObjectWithoutLevelsOrObjectIsLeftAlone()
    {
        var go = new GameObject("Sky");
        new SceneRoot.SceneSkyBox { level = Array.Empty<int>(), go = go }.update(3);
        new SceneRoot.SceneSkyBox { level = null, go = go }.update(3);
        // Level 3 is inside 0 to 9, so this case gets past the range and shows that a missing
        // object does not throw.
        new SceneRoot.SceneSkyBox { level = new[] { 0, 9 } }.update(3);
        Assert.True(go.activeSelf);
    }
}
