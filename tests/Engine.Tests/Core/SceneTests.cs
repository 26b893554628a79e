/*
 * Checks how scenes own game objects and which events their changes raise, through the static
 * `SceneManager`. One test takes two scenes through creation, activation, moving objects and
 * unloading, while handlers collect the events in a list that is compared at the end, so its steps
 * depend on their order. The other covers calls that must be refused, some by an exception and
 * some by returning false.
 */
using Engine.SceneManagement;

namespace Engine.Tests.Core;

public class SceneTests : EngineTestBase
{
    [Fact]
    public void ScenesHoldTheirRootsInOrderAndRaiseEvents()
    {
        var events = new List<string>();
        // Reads the name inside the handler, so a scene must still know its name while its
        // unloading is announced.
        SceneManager.sceneUnloaded += s => events.Add("unloaded " + s.name);
        SceneManager.activeSceneChanged += (a, b) => events.Add($"active {a.name} -> {b.name}");
        SceneManager.sceneLoaded += (s, mode) => events.Add($"loaded {s.name} {mode}");

        var first = SceneManager.CreateScene("First");
        // The first scene becomes active by itself, and without an event: the expected list has no
        // entry for it.
        Assert.Equal(first, SceneManager.GetActiveScene());
        var a = new GameObject("a");
        var b = new GameObject("b");
        var c = new GameObject("c");
        // Parenting takes `c` out of the roots but leaves it in the scene, hence two roots for
        // three objects.
        c.transform.SetParent(a.transform);
        Assert.Equal(new[] { a, b }, first.GetRootGameObjects());
        Assert.Equal(2, first.rootCount);
        Assert.Equal(first, c.scene);

        var second = SceneManager.CreateScene("Second", "Scenes/Second.json");
        // `CreateScene` raises no loaded event, so it is announced here by hand.
        SceneManager.NotifySceneLoaded(second, LoadSceneMode.Additive);
        Assert.True(SceneManager.SetActiveScene(second));
        var d = new GameObject("d");
        Assert.Equal(second, d.scene);
        // Children move along with their root, and `a` is appended behind `d`, which was in the
        // scene first.
        SceneManager.MoveGameObjectToScene(a, second);
        Assert.Equal(second, c.scene);
        Assert.Equal(new[] { d, a }, second.GetRootGameObjects());
        Assert.Equal(second, SceneManager.GetSceneByPath("Scenes/Second.json"));

        var kept = new GameObject("kept");
        Object.DontDestroyOnLoad(kept);
        Assert.Equal(SceneManager.PersistentSceneName, kept.scene.name);

        Assert.True(SceneManager.UnloadScene(second));
        // The locals still hold their references; `== null` is true because the engine's equality
        // treats destroyed objects as null, here without a frame having run.
        Assert.True(a == null && c == null && d == null);
        Assert.True(kept != null && b != null);
        Assert.False(second.IsValid());
        // Unloading the active scene hands activity back to the remaining one, and that change is
        // reported before the unload.
        Assert.Equal(first, SceneManager.GetActiveScene());
        Assert.Same(kept, GameObject.Find("kept"));
        Assert.Equal(new[]
        {
            "loaded Second Additive", "active First -> Second", "active Second -> First", "unloaded Second",
        }, events);
        Assert.False(SceneManager.UnloadScene(first)); // the last one stays
    }

    [Fact]
    public void InvalidSceneOperationsAreRefused()
    {
        SceneManager.CreateScene("Only");
        Assert.Throws<ArgumentException>(() => SceneManager.CreateScene("Only"));
        // a loader's copy of a scene asset loaded again is a second scene of that name; by name the first is found
        var copy = SceneManager.CreateLoadedScene("Only", "Scenes/Only.scene");
        Assert.True(copy.IsValid());
        Assert.NotEqual(copy, SceneManager.GetSceneByName("Only"));
        Assert.True(SceneManager.UnloadScene(copy));
        Assert.False(SceneManager.SetActiveScene(default));
        var child = new GameObject("child");
        child.transform.SetParent(new GameObject("p").transform);
        // The move accepts roots alone; an object with a parent is refused even if the target is
        // its own scene.
        Assert.Throws<ArgumentException>(() => SceneManager.MoveGameObjectToScene(child, SceneManager.GetActiveScene()));
        Assert.Equal("", default(Scene).name);
        Assert.Empty(default(Scene).GetRootGameObjects());
    }
}
