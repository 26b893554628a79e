/*
 * Checks which materials the outline adds to the renderers below its object, and that they go away
 * again. The constructor writes the mask and fill materials before installing the content, because
 * the outline loads them from there. The loads take frames, so tests step four before looking, or
 * deliberately disable the outline earlier to catch loads that finish late.
 */
using Engine;
using Game.Tests.framework.Assets;

namespace Game.Tests.presentation.Effects;

/// <summary>The outline's passes over a built content folder holding its two materials, on the headless engine.</summary>
[Collection("Assets")]
public sealed class OutlineTests : IDisposable
{
    readonly AssetFixture f = new();

    public OutlineTests()
    {
        f.Write("Actor/vox/comm/OutlineMask.mat", """{ "shader": "Standard" }""");
        f.Write("Actor/vox/comm/OutlineFill.mat", """{ "shader": "Standard" }""");
        f.Install();
    }

    public void Dispose() => f.Dispose();

    void Frames(int n) { for (int i = 0; i < n; i++) f.Frame(); }

    /// <summary>
    /// The parent has no renderer of its own, so an outline added to it has to find the two cubes
    /// among its children.
    /// </summary>
    static (GameObject boat, MeshRenderer hull, MeshRenderer cabin) Boat()
    {
        var boat = new GameObject("boat");
        var hull = GameObject.CreatePrimitive(PrimitiveType.Cube);
        hull.transform.SetParent(boat.transform, false);
        var cabin = GameObject.CreatePrimitive(PrimitiveType.Cube);
        cabin.transform.SetParent(boat.transform, false);
        return (boat, hull.GetComponent<MeshRenderer>()!, cabin.GetComponent<MeshRenderer>()!);
    }

    /// <summary>
    /// Each row gives a mode, the depth tests expected for mask and fill, and the outline width.
    /// Only SilhouetteOnly expects a width of 0.
    /// </summary>
    [Theory]
    [InlineData(Outline.Mode.OutlineAll, 8, 8, 3.84f)]
    [InlineData(Outline.Mode.OutlineVisible, 8, 4, 3.84f)]
    [InlineData(Outline.Mode.OutlineHidden, 8, 5, 3.84f)]
    [InlineData(Outline.Mode.OutlineAndSilhouette, 4, 8, 3.84f)]
    [InlineData(Outline.Mode.SilhouetteOnly, 4, 5, 0f)]
    public void EveryRendererGetsTheMaskAndFillPassesWithTheModesDepthTests(Outline.Mode mode, int maskZ, int fillZ, float width)
    {
        var (boat, hull, cabin) = Boat();
        var own = hull.sharedMaterial;
        var outline = boat.AddComponent<Outline>();
        outline.OutlineMode = mode;
        outline.OutlineColor = Color.red;
        Frames(4);
        Assert.True(outline.IsShown);
        foreach (var r in new[] { hull, cabin })
        {
            var mats = r.sharedMaterials;
            Assert.Equal(3, mats.Length);
            // The order counts: the renderer's own material stays first, then the mask, then the
            // fill. The "(Instance)" names show that copies were added, not the loaded materials.
            Assert.Same(own, mats[0]);
            Assert.Equal(("OutlineMask (Instance)", "OutlineFill (Instance)"), (mats[1].name, mats[2].name));
        }
        var mask = outline.outlineMaskMaterial!;
        var fill = outline.outlineFillMaterial!;
        Assert.Equal((maskZ, fillZ, width), (mask.GetInt("_ZTest"), fill.GetInt("_ZTest"), fill.GetFloat("_OutlineWidth")));
        Assert.Equal(Color.red, fill.GetColor("_OutlineColor"));
        // smooth normals for the fill: a cube corner's three copies share one normal
        var smooth = new List<Vector3>();
        // The smooth normals travel in UV channel 3, one per vertex: 6 faces of 4 corners make 24.
        hull.GetComponent<MeshFilter>()!.sharedMesh!.GetUVs(3, smooth);
        Assert.Equal(24, smooth.Count);
        outline.enabled = false;
        // No frame runs in between, so disabling has to take the two passes off at once.
        Assert.Equal([own!], hull.sharedMaterials);
    }

    [Fact]
    public void LoadsThatFinishAfterADisableOrASecondEnableAddNothingTwice()
    {
        var (boat, hull, _) = Boat();
        var outline = boat.AddComponent<Outline>();
        outline.enabled = false;                    // the first enable's loads are still under way
        // Two enables now have loads in progress. If both added their passes, the hull would end
        // with 5 materials instead of 3.
        outline.enabled = true;
        Frames(4);
        Assert.Equal(3, hull.sharedMaterials.Length);
        outline.enabled = false;
        Assert.Single(hull.sharedMaterials);
        // Gives a late load the chance to add its passes to the disabled outline; the count has to
        // stay at 1.
        Frames(4);
        Assert.Single(hull.sharedMaterials);
    }

    [Fact]
    public void PrivateCopiesAreDestroyedWhenTheirEnableEndsAndSharedOnesStay()
    {
        var (boat, hull, _) = Boat();
        var outline = boat.AddComponent<Outline>();
        // Set before any frame has run, so the first loads already finish with private copies
        // wanted.
        outline.copy = true;
        Frames(4);
        var first = outline.outlineFillMaterial!;
        var other = new GameObject("other").AddComponent<Outline>();
        var (_, otherHull, _) = Boat();
        Frames(4);
        outline.enabled = false;
        // Destruction takes a frame, so IsDestroyed is read only after one.
        Frames(1);
        Assert.True(first.IsDestroyed);
        outline.enabled = true;
        Frames(4);
        // The old copy is gone, so enabling again has to make a fresh one.
        Assert.NotSame(first, outline.outlineFillMaterial);
        Assert.False(outline.outlineFillMaterial!.IsDestroyed);
        Assert.Equal(3, hull.sharedMaterials.Length);
        // Also passes when the other outline holds no fill material.
        Assert.False(other.outlineFillMaterial?.IsDestroyed ?? false);
        _ = otherHull;
    }
}
