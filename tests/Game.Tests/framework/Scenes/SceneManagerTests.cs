/*
 * Tests the scene registry that sits on top of the engine's own scenes: which scene is current,
 * which one persists, and what happens on adding, removing and shutting down. The aliases keep the
 * two layers apart: EScene and EngineScenes are the engine's types, Scene and SceneManager the
 * registry's. A test builds engine scenes by hand and passes them to addScene, so nothing is
 * loaded from disk. SceneManager is static, so each test starts with a new "Boot" scene and ends
 * with a full shutdown. The later tests cover tracked scene objects, their strategy and the move
 * into the persist scene.
 */
using CoreFoundation;
using CoreFoundation.Helpers;
using CoreFoundation.Managers;
using Engine;
using EngineScenes = Engine.SceneManagement.SceneManager;
using EScene = Engine.SceneManagement.Scene;
using Scene = CoreFoundation.Managers.Scene;
using SceneManager = CoreFoundation.Managers.SceneManager;

namespace Game.Tests.framework.Scenes;

/// <summary>An application component that only registers itself, so that the registry can find its object.</summary>
public sealed class SceneTestApp : App
{
    protected override void Awake() => RegisterInstance();
}

[Collection("Engine")]
public sealed class SceneManagerTests : IDisposable
{
    readonly EngineScope engine = new();
    /// <summary>
    /// AppType is static; the value found here is put back in Dispose.
    /// </summary>
    readonly Type? savedAppType = CoreFoundation.Launcher.AppType;
    readonly EScene boot;

    public SceneManagerTests()
    {
        CoreFoundation.Launcher.AppType = typeof(SceneTestApp);
        // Created before any other scene, so it is the active one: objects made without a move
        // land here, and Initialize wraps it.
        boot = EngineScenes.CreateScene("Boot", "Scenes/Boot.scene");
    }

    public void Dispose()
    {
        // Passing false also drops the persist scene, so that the next test begins without one. It
        // runs before the engine shuts down, while the scene objects it destroys still exist.
        SceneManager.Shutdown(false);
        engine.Dispose();
        CoreFoundation.Launcher.AppType = savedAppType;
    }

    /// <summary>The first scene's launcher object with its "Main Camera" child.</summary>
    static (GameObject launcher, Camera camera) MakeLauncher()
    {
        var go = new GameObject("Launcher");
        var cameraObject = new GameObject("Main Camera");
        cameraObject.transform.SetParent(go.transform, false);
        var camera = cameraObject.AddComponent<Camera>();
        go.AddComponent<CoreFoundation.Launcher>();
        return (go, camera);
    }

    /// <summary>A loaded content scene whose top objects are named by <paramref name="roots"/>; "*" marks the one with a scene root.</summary>
    static EScene MakeContent(string name, string path, params string[] roots)
    {
        // The engine scene gets the given name, while the registry later takes its own name from
        // the path, so the two can differ.
        var scene = EngineScenes.CreateScene(name, path);
        foreach (var root in roots)
        {
            var go = new GameObject(root.TrimStart('*'));
            // A new object starts in the active scene and has to be moved. SceneRoot is added
            // after the move, so the component first exists in the content scene.
            EngineScenes.MoveGameObjectToScene(go, scene);
            if (root.StartsWith('*')) go.AddComponent<SceneRoot>();
        }
        return scene;
    }

    [Fact]
    public void InitializeWrapsTheActiveSceneAsCurrentAndPersistAndFindsTheMainCamera()
    {
        var (_, camera) = MakeLauncher();
        SceneManager.Initialize();

        var current = SceneManager.CurrentScene!;
        // At the first Initialize one wrapper serves as both the current and the persist scene.
        // They part when a scene with a root is added or after a reset.
        Assert.Same(current, SceneManager.PersistScene);
        Assert.Equal(("Boot", "Scenes/Boot.scene", Scene.State.Loaded), (current.Name, current.Path, current.CurrentState));
        Assert.Equal(new[] { current }, SceneManager.SceneList);
        Assert.Null(current.Root);                          // no scene root: stays current all the same
        Assert.Same(camera, SceneManager.MainCamera);

        SceneManager.Initialize();                          // a second call changes nothing
        Assert.Single(SceneManager.SceneList);
    }

    [Fact]
    public void AMissingMainCameraIsLookedUpAgainAtTheNextInitialize()
    {
        SceneManager.Initialize();
        Assert.Null(SceneManager.MainCamera);

        var (_, camera) = MakeLauncher();
        // The scene is already wrapped, so this second call only repeats the camera search that
        // found nothing before.
        SceneManager.Initialize();
        Assert.Same(camera, SceneManager.MainCamera);
    }

    [Fact]
    public void AContentSceneWithARootBecomesCurrentAndActive()
    {
        SceneManager.Initialize();
        var content = MakeContent("Harbor", "Scenes/Harbor.scene", "*Root");

        // Adding a scene with a root does two things: it becomes the registry's current scene and
        // the engine's active one.
        SceneManager.addScene("Scenes/Harbor.scene", content);

        var scene = SceneManager.CurrentScene!;
        Assert.Equal("Harbor", scene.Name);
        Assert.Same(scene, SceneManager.GetByName("Harbor"));
        Assert.Same(scene, SceneManager.GetByPath("Scenes/Harbor.scene"));
        Assert.Equal(content, EngineScenes.GetActiveScene());
        Assert.NotNull(scene.Root);
        Assert.Same(scene, scene.Root!.scene);
        Assert.True(scene.IsValid());
    }

    [Fact]
    public void ScenesAreRegisteredByAddressAndFoundByName()
    {
        SceneManager.Initialize();
        var first = MakeContent("Isle", "Scenes/A/Isle.scene", "*Root");
        // The engine name is Isle2, but the file is Isle.scene, so the registry calls both scenes
        // "Isle" and tells them apart by address.
        var second = MakeContent("Isle2", "Scenes/B/Isle.scene", "*Root");

        SceneManager.addScene("Scenes/A/Isle.scene", first);
        SceneManager.addScene("Scenes/A/Isle.scene", second);     // the same address again: ignored
        // Boot counts too: Boot and the first Isle make 2, and the second address makes 3.
        Assert.Equal(2, SceneManager.SceneList.Count);
        SceneManager.addScene("Scenes/B/Isle.scene", second);     // same name, other folder: its own scene
        Assert.Equal(3, SceneManager.SceneList.Count);

        // With two scenes of the same name, the one registered first is found.
        Assert.Equal("Scenes/A/Isle.scene", SceneManager.GetByName("Isle")!.Path);
        SceneManager.removeScene("Scenes/B/Isle.scene");
        Assert.Equal("Scenes/A/Isle.scene", SceneManager.GetByName("Isle")!.Path);
        Assert.Equal(2, SceneManager.SceneList.Count);
    }

    [Fact]
    public void ASceneWithoutARootIsRegisteredButNotMadeCurrent()
    {
        SceneManager.Initialize();
        // Holds the registry's wrapper and hides the field of the same name, which is the engine
        // scene.
        var boot = SceneManager.CurrentScene;
        SceneManager.addScene("Scenes/Bare.scene", MakeContent("Bare", "Scenes/Bare.scene", "Plain"));

        Assert.Same(boot, SceneManager.CurrentScene);
        var bare = SceneManager.GetByName("Bare")!;
        Assert.Equal(Scene.State.Loaded, bare.CurrentState);
        // Being loaded is not enough for IsValid: without a root the scene is not valid.
        Assert.False(bare.IsValid());
    }

    [Fact]
    public void SeveralRootsWarnOnceKeepEveryObjectAndFindTheRootOnAnyOfThem()
    {
        SceneManager.Initialize();
        var content = MakeContent("Many", "Scenes/Many.scene", "First", "*Second", "Third");
        Engine.Debug.ResetRepeats();   // the warning may have been written by an earlier test of this process
        var saved = Console.Error;
        var console = new StringWriter();
        // Console.Error belongs to the whole process, so the finally block restores it even if
        // addScene throws.
        Console.SetError(console);
        try { SceneManager.addScene("Scenes/Many.scene", content); }
        finally { Console.SetError(saved); }

        Assert.Single(console.ToString().Split('\n'),
            l => l.Contains("The scene can only have one root node(SceneRoot), others will be destroyed."));
        // Destruction waits for the end of the frame, so the objects are counted after one. In
        // spite of the warning's wording, the three of them are still there.
        engine.Frames();
        Assert.Equal(3, content.rootCount);
        // The root component is searched on each top object, so it is found on the second one.
        Assert.Equal("Second", SceneManager.CurrentScene!.Root!.gameObject.name);
    }

    [Fact]
    public void TheSceneCameraHandsItsSettingsToTheMainCameraAndGoes()
    {
        var (_, main) = MakeLauncher();
        SceneManager.Initialize();
        var content = MakeContent("Lit", "Scenes/Lit.scene", "*Root");
        var root = content.GetRootGameObjects()[0].GetComponent<SceneRoot>()!;
        var sceneCameraObject = new GameObject("SceneCamera");
        sceneCameraObject.transform.SetParent(root.transform, false);
        var sceneCamera = sceneCameraObject.AddComponent<Camera>();
        sceneCamera.clearFlags = CameraClearFlags.SolidColor;
        sceneCamera.backgroundColor = new Color(0.1f, 0.2f, 0.3f, 1f);
        sceneCamera.rect = new Rect(0, 0, 0.5f, 1);
        // Has to be set before addScene, which is the call that copies the settings to the main
        // camera and destroys this one.
        root.mainCamera = sceneCamera;

        SceneManager.addScene("Scenes/Lit.scene", content);
        // Lets the delayed destruction of the scene camera happen; the copied settings need no
        // frame.
        engine.Frames();

        Assert.Equal((CameraClearFlags.SolidColor, new Color(0.1f, 0.2f, 0.3f, 1f), new Rect(0, 0, 0.5f, 1)),
            (main.clearFlags, main.backgroundColor, main.rect));
        Assert.True(sceneCameraObject.IsDestroyed);
    }

    [Fact]
    public void ARootWithoutASceneCameraLeavesTheMainCameraUntouched()
    {
        var (_, main) = MakeLauncher();
        main.backgroundColor = Color.red;
        SceneManager.Initialize();
        SceneManager.addScene("Scenes/Dim.scene", MakeContent("Dim", "Scenes/Dim.scene", "*Root"));
        // With no scene camera to copy from, the red background set before Initialize is kept.
        Assert.Equal(Color.red, main.backgroundColor);
    }

    [Fact]
    public void RemovingTheCurrentSceneLeavesItCurrentButInvalid()
    {
        SceneManager.Initialize();
        SceneManager.addScene("Scenes/Gone.scene", MakeContent("Gone", "Scenes/Gone.scene", "*Root"));
        var gone = SceneManager.CurrentScene!;

        SceneManager.removeScene("Scenes/Gone.scene");
        // Removal picks no successor: the scene leaves the list but stays current until another
        // takes its place. Code that holds the current scene has to ask IsValid.
        Assert.Same(gone, SceneManager.CurrentScene);
        Assert.Equal(Scene.State.Unloaded, gone.CurrentState);
        Assert.False(gone.IsValid());
        Assert.DoesNotContain(gone, SceneManager.SceneList);
        // An address that was not registered is ignored.
        SceneManager.removeScene("Scenes/Never.scene");
    }

    [Fact]
    public void ShutdownUnloadsEverySceneInOrder()
    {
        SceneManager.Initialize();
        SceneManager.addScene("Scenes/A.scene", MakeContent("A", "Scenes/A.scene", "*Root"));
        SceneManager.addScene("Scenes/B.scene", MakeContent("B", "Scenes/B.scene", "*Root"));
        // Shutdown empties SceneList, so the scenes are copied first to check their state
        // afterwards.
        var scenes = SceneManager.SceneList.ToArray();
        var unloaded = new List<string>();
        SceneManager.Unloaded += s => unloaded.Add(s.Name + ":" + s.CurrentState);

        SceneManager.Shutdown(true);

        // Scenes are unloaded in the order they were registered, and the state is already Unloaded
        // when the event is raised.
        Assert.Equal(new[] { "Boot:Unloaded", "A:Unloaded", "B:Unloaded" }, unloaded);
        Assert.All(scenes, s => Assert.Equal(Scene.State.Unloaded, s.CurrentState));
        Assert.Empty(SceneManager.SceneList);
        Assert.Null(SceneManager.CurrentScene);
        Assert.Null(SceneManager.MainCamera);
    }

    [Fact]
    public void AQuitDestroysThePersistSceneObjectsAndForgetsIt()
    {
        var (launcher, _) = MakeLauncher();
        // An ordinary object in Boot, the persist scene. On a quit it goes together with the
        // launcher; on a reset it is the only one of the kinds tested here that goes.
        var extra = new GameObject("Extra");
        SceneManager.Initialize();

        SceneManager.Shutdown(false);
        engine.Frames();

        Assert.Null(SceneManager.PersistScene);
        Assert.True(launcher.IsDestroyed);
        Assert.True(extra.IsDestroyed);
    }

    [Fact]
    public void AResetKeepsThePersistSceneWithItsLauncherAndApplication()
    {
        var (launcher, camera) = MakeLauncher();
        var appHolder = new GameObject("AppHolder");
        // Adding the component runs Awake, which registers the application. This is how the reset
        // recognises the object that it must spare.
        appHolder.AddComponent<SceneTestApp>();
        var extra = new GameObject("Extra");
        SceneManager.Initialize();
        var persist = SceneManager.PersistScene;
        var content = MakeContent("Harbor", "Scenes/Harbor.scene", "*Root");
        SceneManager.addScene("Scenes/Harbor.scene", content);

        // True means a reset: the registry forgets its scenes but keeps the persist scene, the
        // launcher and the application's object, so that the program can start again from them.
        SceneManager.Shutdown(true);
        engine.Frames();

        Assert.Same(persist, SceneManager.PersistScene);
        Assert.False(launcher.IsDestroyed);
        Assert.False(appHolder.IsDestroyed);
        Assert.True(extra.IsDestroyed);

        // The next initialisation wraps the active scene afresh and finds the main camera again.
        SceneManager.Initialize();
        // The reset left Harbor as the engine's active scene, so it is wrapped as current, while
        // the persist scene remains the old Boot wrapper.
        Assert.Equal("Harbor", SceneManager.CurrentScene!.Name);
        Assert.NotSame(persist, SceneManager.CurrentScene);
        Assert.Same(persist, SceneManager.PersistScene);
        Assert.Same(camera, SceneManager.MainCamera);
    }

    /// <summary>
    /// A LiveObject gets OnUpdating on each frame step, but only while IsAlive is true. Alive lets
    /// the test switch that without removing the object.
    /// </summary>
    sealed class Probe : LiveObject
    {
        readonly List<string> log;
        readonly string name;
        public bool Alive = true;
        public Probe(List<string> log, string name) { this.log = log; this.name = name; }
        public override Transform? Graph => null;
        public override bool IsAlive => Alive;
        public override void OnUpdating() => log.Add("update " + name);
        public override string ToString() => name;
    }

    /// <summary>
    /// A SceneObject that is not live: the strategy hears of it, but the frame step passes it by.
    /// </summary>
    sealed class Still : SceneObject
    {
        public override Transform? Graph => null;
        public override string ToString() => "still";
    }

    /// <summary>
    /// Writes its name in front of each call, so that the shared log shows which strategy was told
    /// and in what order.
    /// </summary>
    sealed class Strategy : ISceneStrategy
    {
        readonly List<string> log;
        readonly string name;
        public Strategy(List<string> log, string name) { this.log = log; this.name = name; }
        public void OnAdded(SceneObject o) => log.Add($"{name} added {o}");
        public void OnRemoved(SceneObject o) => log.Add($"{name} removed {o}");
        public void OnUpdating() => log.Add($"{name} updating");
    }

    [Fact]
    public void TrackedObjectsTheirStrategyAndTheFrameStep()
    {
        var log = new List<string>();
        Probe a = new(log, "a"), b = new(log, "b");
        var still = new Still();
        // Added while there is no strategy. The object is tracked all the same, and s1 is told of
        // it as soon as it is set.
        SceneManager.AddObject(a);
        SceneManager.SetStrategy(new Strategy(log, "s1"));
        SceneManager.AddObject(still);
        SceneManager.AddObject(b);
        SceneManager.AddObject(a);                        // already tracked
        b.Alive = false;
        // The strategy runs before the objects. b is not alive, so only a is updated.
        SceneManager.Update();
        b.Alive = true;
        // The old strategy is told that each tracked object was removed before the new one is told
        // of each as added, both in the order of tracking. The objects stay tracked throughout.
        SceneManager.SetStrategy(new Strategy(log, "s2"));
        SceneManager.RemoveObject(a);
        // a is no longer tracked, so the second removal is not reported.
        SceneManager.RemoveObject(a);
        SceneManager.Update();

        Assert.Equal(new[]
        {
            "s1 added a", "s1 added still", "s1 added b", "s1 updating", "update a",
            "s1 removed a", "s1 removed still", "s1 removed b", "s2 added a", "s2 added still", "s2 added b",
            "s2 removed a", "s2 updating", "update b",
        }, log);
    }

    [Fact]
    public void PersistMovesObjectsIntoThePersistSceneOnceThereIsOne()
    {
        var content = MakeContent("Harbor", "Scenes/Harbor.scene", "Keep", "KeepToo");
        var roots = content.GetRootGameObjects();
        CUObjectHelper.Persist(roots[0]);                 // no persist scene yet: nothing
        Assert.Equal(content, roots[0].scene);

        SceneManager.Initialize();
        CUObjectHelper.Persist(roots[0]);
        // The array form skips null entries and moves the rest.
        CUObjectHelper.Persist(new[] { null, roots[1].transform });
        Assert.Equal(boot, roots[0].scene);
        Assert.Equal(boot, roots[1].scene);
        // The casts choose between the overloads; both accept null and do nothing.
        CUObjectHelper.Persist((GameObject?)null);
        CUObjectHelper.Persist((Transform?[]?)null);
    }

    /// <summary>
    /// The name is the last part of the path without its last extension, so "a.b.scene" becomes
    /// "a.b". A scene made from a path alone starts in the Loading state.
    /// </summary>
    [Theory]
    [InlineData("Scenes/Harbor.scene", "Harbor")]
    [InlineData("Harbor", "Harbor")]
    [InlineData("Scenes/a.b.scene", "a.b")]
    public void ASceneIsNamedAfterItsFile(string path, string name)
    {
        var scene = new Scene(path);
        Assert.Equal((name, path, Scene.State.Loading), (scene.Name, scene.Path, scene.CurrentState));
    }
}
