/*
 * Tests the helpers that create, attach, reset and destroy scene objects. MakeChild walks a
 * slash-separated path and creates the missing levels, AttachChild sets the parent, and Destroy
 * depends on whether the engine is playing. Each test gets its own EngineScope, whose frames carry
 * out the delayed destruction.
 */
using CoreFoundation.Helpers;
using Engine;
using Game.Tests.framework.Scenes;

namespace Game.Tests.framework.Reflection;

[Collection("Engine")]
public sealed class UObjectHelperTests : IDisposable
{
    readonly EngineScope engine = new();

    public void Dispose() => engine.Dispose();

    [Fact]
    public void MakeChildAtTheTopCreatesOnceThenFinds()
    {
        var objects = UObjectHelper.MakeChild("Objects");
        Assert.Null(objects.parent);
        Assert.Equal("Objects", objects.name);
        Assert.Same(objects, UObjectHelper.MakeChild("Objects"));

        var deep = UObjectHelper.MakeChild("World/Props/Crates");
        Assert.Equal("Props", deep.parent!.name);
        // Crates sits below Props and Props below World, which has no parent, so exactly three
        // levels were made.
        Assert.Null(deep.parent.parent!.parent);
        // A null parent means the top of the scene, so this finds the same object as the call
        // without a parent.
        Assert.Same(deep, UObjectHelper.MakeChild(null, "World/Props/Crates"));
    }

    [Fact]
    public void MakeChildBelowATransformCreatesOnlyWhatIsMissing()
    {
        var root = new GameObject("Root").transform;
        var a = new GameObject("a").transform;
        UObjectHelper.AttachChild(root, a);

        var b = UObjectHelper.MakeChild(root, "a/b");
        Assert.Same(a, b.parent);
        // Still one child: the existing "a" was reused and only "b" was created.
        Assert.Equal(1, root.childCount);
        Assert.Same(b, UObjectHelper.MakeChild(root, "a/b"));
        Assert.Same(a, UObjectHelper.MakeChild(root, "a"));
    }

    [Fact]
    public void AttachChildKeepsLocalOrWorldPlacement()
    {
        var parent = new GameObject("P").transform;
        parent.position = new Vector3(10, 0, 0);
        var local = new GameObject("L").transform;
        var world = new GameObject("W").transform;
        local.position = world.position = new Vector3(1, 0, 0);

        UObjectHelper.AttachChild(parent, local);
        UObjectHelper.AttachChild(parent, world, keepWorld: true);
        // By default the local position is kept, so the world position becomes 10 + 1 = 11. With
        // keepWorld the object stays at 1 and its local position changes instead.
        Assert.Equal(new Vector3(11, 0, 0), local.position);
        Assert.Equal(new Vector3(1, 0, 0), world.position);

        // A null parent detaches the child, while a null child is ignored.
        UObjectHelper.AttachChild(null, local);
        Assert.Null(local.parent);
        UObjectHelper.AttachChild(parent, null);
    }

    [Fact]
    public void DestroyWhilePlayingTakesTheObjectOfATransformAtTheEndOfTheFrame()
    {
        var go = new GameObject("Doomed");
        // Passing the transform destroys the whole GameObject. The object stays usable until the
        // frame ends, hence the check on both sides of Frames.
        UObjectHelper.Destroy(go.transform);
        Assert.False(go.IsDestroyed);
        engine.Frames();
        Assert.True(go.IsDestroyed);

        UObjectHelper.Destroy(go);                 // already destroyed: nothing
        UObjectHelper.Destroy(null);
    }

    [Fact]
    public void DestroyOutsidePlayModeIsImmediate()
    {
        // The class's own Dispose shuts the same loop down a second time after the test, so
        // Shutdown has to bear being repeated.
        engine.Dispose();                          // the loop has stopped: not playing
        Assert.False(Application.isPlaying);
        var go = new GameObject("EditorOnly");
        UObjectHelper.Destroy(go);
        Assert.True(go.IsDestroyed);
        new EngineScope().Dispose();               // clears the scene the object was made in
    }

    [Fact]
    public void NormalizeResetsTheLocalPlacement()
    {
        var parent = new GameObject("P").transform;
        // The parent stands away from the origin, so that resetting the local placement differs
        // from moving the object to the world origin.
        parent.position = new Vector3(5, 5, 5);
        var t = new GameObject("T").transform;
        UObjectHelper.AttachChild(parent, t);
        t.localPosition = new Vector3(1, 2, 3);
        t.localRotation = Quaternion.Euler(10, 20, 30);
        t.localScale = new Vector3(2, 2, 2);

        UObjectHelper.Normalize(t.gameObject);
        Assert.Equal((Vector3.zero, Quaternion.identity, Vector3.one), (t.localPosition, t.localRotation, t.localScale));
        Assert.Throws<ArgumentNullException>(() => UObjectHelper.Normalize((GameObject)null!));
    }

    [Fact]
    public void CloneOfAnEngineObjectIsAnEngineCopy()
    {
        var go = new GameObject("Original");
        go.transform.position = new Vector3(3, 0, 0);
        // Clone hands engine objects to the engine's own copying instead of copying fields, so the
        // copy has a transform of its own at the same position.
        var copy = Assert.IsType<GameObject>(ReflectHelper.Clone(go));
        Assert.NotSame(go, copy);
        Assert.Equal(new Vector3(3, 0, 0), copy.transform.position);
    }
}
