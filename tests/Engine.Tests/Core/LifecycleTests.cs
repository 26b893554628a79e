/*
 * Pins down when the engine calls a behaviour's callbacks. Recorder components write
 * "name:Callback@frame" to the list of the test, which then compares it with the expected order.
 * The frame number is that of the last frame begun: 0 before the first, and unchanged for calls
 * made between frames. Some tests also hook OnCallback to destroy, throw or add components in the
 * middle of a callback.
 */
using System.Collections;

namespace Engine.Tests.Core;

public class LifecycleTests : EngineTestBase
{
    readonly List<string> _j = new();

    /// <summary>
    /// The routine shows where each kind of wait resumes: a plain yield between Update and
    /// LateUpdate, end of frame after LateUpdate, and a fixed wait right after the FixedUpdate of
    /// the first of frame 2's two steps.
    /// </summary>
    [Fact]
    public void FrameRunsCallbacksInOrder()
    {
        var go = Scenes.Make("A", _j);
        go.GetComponent<Recorder>()!.StartCoroutine(Probe(_j));
        RunFrames(2);

        // 30 frames per second against a 0.02 s fixed step: one fixed step in frame 1 (before Start, so skipped),
        // two in frame 2.
        Assert.Equal(new[]
        {
            "A:Awake@0", "A:OnEnable@0", "routine:started@0",
            "A:Start@1", "A:Update@1", "routine:next frame@1", "A:LateUpdate@1", "routine:end of frame@1",
            "A:FixedUpdate@2", "routine:fixed step@2", "A:FixedUpdate@2", "A:Update@2", "A:LateUpdate@2",
        }, _j);
    }

    /// <summary>
    /// Runs up to its first yield inside StartCoroutine, which is why its first entry carries frame
    /// 0.
    /// </summary>
    static IEnumerator Probe(List<string> j)
    {
        j.Add($"routine:started@{Time.frameCount}");
        yield return null;
        j.Add($"routine:next frame@{Time.frameCount}");
        yield return new WaitForEndOfFrame();
        j.Add($"routine:end of frame@{Time.frameCount}");
        yield return new WaitForFixedUpdate();
        j.Add($"routine:fixed step@{Time.frameCount}");
    }

    /// <summary>
    /// Awake follows activation while Update follows creation, so an object switched on last still
    /// updates first if it was made first.
    /// </summary>
    [Fact]
    public void CallbacksRunInCreationOrderAlsoAfterLateAwake()
    {
        var late = Scenes.Make("Late", _j, active: false); // created first, awoken last
        Scenes.Make("B", _j);
        Scenes.Make("C", _j);
        late.SetActive(true);
        RunFrames(1);
        var updates = _j.Where(e => e.Contains(":Update")).ToArray();
        Assert.Equal(new[] { "Late:Update@1", "B:Update@1", "C:Update@1" }, updates);
        Assert.Equal(new[] { "B:Awake@0", "C:Awake@0", "Late:Awake@0" }, _j.Where(e => e.Contains("Awake")));
    }

    [Fact]
    public void InactiveAndDisabledComponentsWaitForActivation()
    {
        var parent = new GameObject("P");
        parent.SetActive(false);
        var child = Scenes.Make("Child", _j, parent.transform);
        Assert.Empty(_j); // parent inactive: no Awake yet
        Assert.False(child.activeInHierarchy);
        Assert.True(child.activeSelf);

        // A Recorder takes its journal from Ambient in a field initializer, so this must be set
        // before AddComponent; later would be too late.
        Recorder.Ambient = _j;
        var other = new GameObject("D");
        var disabled = other.AddComponent<Recorder>();
        disabled.enabled = false;
        // Awake and OnEnable run inside AddComponent, before the caller could switch it off.
        Assert.Equal(new[] { "D:Awake@0", "D:OnEnable@0", "D:OnDisable@0" }, _j);
        _j.Clear();

        RunFrames(1);
        Assert.Empty(_j);

        // Activation runs Awake and OnEnable at once, still in frame 1, whereas Start waits for
        // the next frame.
        parent.SetActive(true);
        disabled.enabled = true;
        RunFrames(1);
        Assert.Equal(new[]
        {
            "Child:Awake@1", "Child:OnEnable@1", "D:OnEnable@1",
            "Child:Start@2", "D:Start@2", "Child:Update@2", "D:Update@2", "Child:LateUpdate@2", "D:LateUpdate@2",
        }, _j.Where(e => !e.Contains("Fixed")));
    }

    [Fact]
    public void DeactivationDisablesTheHierarchyAndReactivationDoesNotAwakeAgain()
    {
        var root = Scenes.Make("R", _j);
        Scenes.Make("K", _j, root.transform);
        RunFrames(1);
        _j.Clear();
        root.SetActive(false);
        root.SetActive(true);
        RunFrames(1);
        // The four calls happen inside SetActive, before the next frame, and the parent comes
        // before its child both ways.
        Assert.Equal(new[] { "R:OnDisable@1", "K:OnDisable@1", "R:OnEnable@1", "K:OnEnable@1" }, _j.Take(4));
        Assert.DoesNotContain(_j, e => e.Contains("Awake") || e.Contains("Start"));
    }

    [Fact]
    public void DestroyIsDeferredToTheEndOfTheFrame()
    {
        var root = Scenes.Make("R", _j);
        var kid = Scenes.Make("K", _j, root.transform);
        var r = root.GetComponent<Recorder>()!;
        bool aliveInLateUpdate = false;
        r.OnCallback = (self, what) =>
        {
            // Destroy only marks the object here. It must still count as alive in LateUpdate of
            // the same frame and be gone when the frame ends.
            if (what == "Update" && Time.frameCount == 2) Object.Destroy(self.gameObject);
            if (what == "LateUpdate" && Time.frameCount == 2) aliveInLateUpdate = self.gameObject != null && !self.IsDestroyed;
        };
        RunFrames(1);
        _j.Clear();
        RunFrames(1);

        Assert.True(aliveInLateUpdate);
        // The variable still holds a reference; the engine's == operator makes a destroyed object
        // equal to null.
        Assert.True(root == null);
        Assert.True(kid == null);
        Assert.True(r.IsDestroyed);
        Assert.False(Object.IsAlive(kid));
        // The whole hierarchy is disabled before any of it gets OnDestroy, parent first in both
        // passes.
        Assert.Equal(new[] { "R:OnDisable@2", "K:OnDisable@2", "R:OnDestroy@2", "K:OnDestroy@2" },
            _j.Where(e => e.Contains("OnD")));
        Assert.Empty(Engine.SceneManagement.SceneManager.GetActiveScene().GetRootGameObjects());
        RunFrames(1);
        Assert.DoesNotContain(_j, e => e.EndsWith("@3"));
    }

    [Fact]
    public void DestroyWithDelayAndDestroyImmediate()
    {
        var a = Scenes.Make("A", _j);
        var b = Scenes.Make("B", _j);
        Object.Destroy(a, 0.1f);
        Object.DestroyImmediate(b.GetComponent<Recorder>());
        // Frame 0 shows that DestroyImmediate calls OnDestroy before it returns. Only the
        // component goes, not its object.
        Assert.Contains("B:OnDestroy@0", _j);
        Assert.Null(b.GetComponent<Recorder>());
        Assert.True(b != null);

        // Two frames are 0.067 s, short of the delay. Frame 3 lands right on 0.1 s, where rounding
        // would decide, so it isn't checked.
        RunFrames(2);
        Assert.True(a != null);
        RunFrames(2); // 4/30 s > 0.1 s
        Assert.True(a == null);
    }

    [Fact]
    public void AnExceptionSkipsOnlyThatCallback()
    {
        var bad = Scenes.Make("Bad", _j);
        Scenes.Make("Good", _j);
        bad.GetComponent<Recorder>()!.OnCallback = (_, what) =>
        {
            // Recorder writes its journal entry before it invokes OnCallback, so a callback that
            // throws is still listed.
            if (what is "Update" or "Start") throw new InvalidOperationException("boom in " + what);
        };
        RunFrames(2);
        Assert.Contains("Good:Update@1", _j);
        Assert.Contains("Good:Update@2", _j);
        Assert.Contains("Bad:LateUpdate@2", _j);
        // A Start that threw counts as done and isn't tried again in frame 2, and the failure
        // doesn't keep Update from running.
        Assert.Equal(3, Errors.Count(e => e.Contains("boom in"))); // Start once, Update twice
    }

    [Fact]
    public void ComponentAddedDuringStartStartsInTheSameFrame()
    {
        var go = Scenes.Make("A", _j);
        go.GetComponent<Recorder>()!.OnCallback = (self, what) =>
        {
            // The added component has no OnCallback of its own, so this doesn't repeat without
            // end. It shares the object's name, which is why the counts below expect two equal
            // entries.
            if (what == "Start" && self.name == "A") { Recorder.Ambient = _j; self.gameObject.AddComponent<Recorder>(); }
        };
        RunFrames(1);
        Assert.Equal(2, _j.Count(e => e == "A:Start@1"));
        Assert.Equal(2, _j.Count(e => e == "A:Update@1"));
    }

    [Fact]
    public void ApplicationCallbacksAndQuit()
    {
        var go = Scenes.Make("A", _j);
        var kept = Scenes.Make("Kept", _j);
        Object.DontDestroyOnLoad(kept);
        RunFrames(1);
        _j.Clear();
        Loop.NotifyFocus(false);
        Loop.NotifyPause(true);
        Application.Quit();
        // After Quit the loop reports that it should stop by returning false. Shutdown then sends
        // the quit callbacks and destroys the objects.
        Assert.False(Loop.RunFrame());
        Loop.Shutdown();
        Assert.Equal(new[] { "A:Focus(False)@1", "Kept:Focus(False)@1", "A:Pause(True)@1", "Kept:Pause(True)@1" }, _j.Take(4));
        var tail = _j.Skip(4).Where(e => !e.Contains("Update") && !e.Contains("Fixed")).ToArray();
        // Every object hears of the quit before the first one is destroyed. The scene's objects go
        // before those kept across loads, and here each root finishes its OnDestroy before the
        // next is disabled.
        Assert.Equal(new[] { "A:Quit@2", "Kept:Quit@2", "A:OnDisable@2", "A:OnDestroy@2", "Kept:OnDisable@2", "Kept:OnDestroy@2" }, tail);
        Assert.True(go == null && kept == null);
    }

    [Fact]
    public void StartCoroutineOnInactiveObjectFails()
    {
        var go = Scenes.Make("A", _j);
        var r = go.GetComponent<Recorder>()!;
        go.SetActive(false);
        // The call returns null and logs an error rather than throwing.
        Assert.Null(r.StartCoroutine(Probe(_j)));
        Assert.Contains(Errors, e => e.Contains("inactive"));
    }
}
