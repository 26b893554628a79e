/*
 * Exercises small scene components by what they leave behind: gizmo lines, log lines, sorting
 * orders, the batching state and callback counts. The gizmo and sorting tests act only through
 * frames, so they set a component up, run the loop and then read the result. The batching test
 * relies on activation alone, and the pose watcher is polled by direct calls. Gizmos.visible is
 * static, so the constructor turns it on before each test.
 */
using DesignTools;
using Engine;
using Game.Tests.script_layer.Binding;
using GameWorld.Tool.Components;

namespace Game.Tests.presentation;

/// <summary>Gizmos, sorting orders, static batching and the pose watcher, on the headless engine.</summary>
public class SmallSceneComponentTests : BinderTest
{
    public SmallSceneComponentTests() => Gizmos.visible = true;

    /// <summary>
    /// The lines exist only after a frame has run, and they are counted before the object goes.
    /// DestroyImmediate removes it at once, so the next case does not count this one's lines.
    /// </summary>
    int GizmoLinesOf(Action<DrawGizmosComonent> setup)
    {
        var go = new GameObject("skill");
        var g = go.AddComponent<DrawGizmosComonent>();
        setup(g);
        Loop.RunFrame();
        int n = Gizmos.lineCount;
        Engine.Object.DestroyImmediate(go);
        return n;
    }

    [Fact]
    public void GizmosDrawTheRangeCirclesAndThePathAsLinesBoxesAndArrows()
    {
        var path = new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 4), new Vector3(3, 0, 4) };
        // The path has three points and so two segments: 2 plain lines, 2 + 2 * 2 = 6 with two
        // arrow strokes per segment, and 2 * 12 = 24 as boxes with twelve edges.
        var cases = new (string What, Action<DrawGizmosComonent> Setup, int Lines)[]
        {
            ("nothing set", _ => { }, 0),
            ("one radius", g => g.update(2f, 0f), 96),                        // three circles of 32 strokes
            ("both radii", g => g.update(2f, 3f), 192),
            ("path as lines", g => g.showPath(path), 2),
            ("path with arrows", g => { g.showPath(path); g.drawDirection = true; }, 6),
            ("path as boxes", g => { g.showPath(path); g.drawLineWidth = 0.2f; }, 24),
        };
        foreach (var (what, setup, lines) in cases)
            Assert.True(GizmoLinesOf(setup) == lines, $"{what}: expected {lines} lines");

        Gizmos.visible = false;
        Assert.Equal(0, GizmoLinesOf(g => g.update(2f, 3f)));                // hidden with the overlay
    }

    [Fact]
    public void ThePathBoxSpansTheSegmentAndTheArrowHeadsPointBack()
    {
        var go = new GameObject("skill");
        var g = go.AddComponent<DrawGizmosComonent>();
        g.showPath(new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 4) });
        g.drawLineWidth = 0.5f;
        g.drawDirection = true;
        Loop.RunFrame();
        // Order matters here: the 12 box edges come first and the 2 arrow strokes after them. A
        // width of 0.5 puts 0.25 on both sides, so z 0 to 4 becomes -0.25 to 4.25.
        var lines = Gizmos.lines;
        float minZ = lines.Take(12).Min(l => MathF.Min(l.from.z, l.to.z)), maxZ = lines.Take(12).Max(l => MathF.Max(l.from.z, l.to.z));
        float maxX = lines.Take(12).Max(l => MathF.Max(l.from.x, l.to.x));
        Assert.Equal((-0.25f, 4.25f, 0.25f), (minZ, maxZ, maxX));
        var arrows = lines.Skip(12).ToList();
        Assert.Equal(2, arrows.Count);
        Assert.All(arrows, a => Assert.True(a.to.z < 4f && Math.Abs((a.to - a.from).magnitude - 1f) < 1e-4f));
        Assert.All(lines, l => Assert.Equal(new Color(1, 0, 0, 1), l.color));
    }

    [Fact]
    public void MeshRenderSettingSortsEveryRendererOnceAndAnEmptyObjectKeepsLooking()
    {
        var go = new GameObject("sign");
        var setting = go.AddComponent<MeshRenderSetting>();
        // The field is not public, so reflection sets it, and it must be set before the first
        // frame for 7 to reach the renderers.
        typeof(MeshRenderSetting).GetField("sortingOrder", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(setting, 7);
        Loop.RunFrame();
        Loop.RunFrame();
        Assert.Equal(new[] { "0---------123456", "0---------123456" }, Log.Of('E'));

        var child = GameObject.CreatePrimitive(PrimitiveType.Cube);
        child.transform.SetParent(go.transform, false);
        var sparks = new GameObject("sparks");
        sparks.transform.SetParent(go.transform, false);
        var particles = sparks.AddComponent<ParticleSystemRenderer>();
        Loop.RunFrame();
        Loop.RunFrame();
        Assert.Equal("2---------123456", Log.Of('E').Last());
        // Two lines from the empty frames plus one from the frame that found renderers. A fourth
        // would mean the component went on sorting after its work was done.
        Assert.Equal(3, Log.Of('E').Count());
        Assert.Equal((7, 7), (child.GetComponent<MeshRenderer>()!.sortingOrder, particles.sortingOrder));
    }

    [Fact]
    public void StaticBatchCombinesItsObjectWhenEnabled()
    {
        var go = new GameObject("quay");
        // Adding the component to an inactive object holds back its enable callback, so the
        // uncombined state can be checked first.
        go.SetActive(false);
        go.AddComponent<StaticBatch>();
        Assert.False(StaticBatchingUtility.IsCombined(go));
        go.SetActive(true);
        Assert.True(StaticBatchingUtility.IsCombined(go));
    }

    [Fact]
    public void ThePoseWatcherReportsEachRealChangeOnce()
    {
        var go = new GameObject("dot");
        var dot = go.AddComponent<DotValue>();
        int moved = 0, turned = 0, renamed = 0;
        dot.onPosChanage = () => moved++;
        dot.onRotChange = () => turned++;
        dot.onNameChange = () => renamed++;
        // Stores the current pose and name as the baseline for the later comparisons. A reported
        // change moves the baseline, which is why the second PosChange after one move stays
        // silent.
        dot.SetInfo();

        go.transform.position = new Vector3(1e-6f, 0, 0);
        dot.PosChange();
        Assert.Equal(0, moved);
        go.transform.position = new Vector3(0.01f, 0, 0);
        dot.PosChange();
        dot.PosChange();
        Assert.Equal(1, moved);
        go.transform.rotation = Quaternion.Euler(0, 30, 0);
        dot.RotChagne();
        dot.ScaleChange();                                         // no listener, no change: nothing
        go.name = "dot2";
        dot.NameChange();
        dot.NameChange();
        Assert.Equal((1, 1), (turned, renamed));
        Assert.Equal("dot2", dot.Name);
    }
}
