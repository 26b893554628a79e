/*
 * Exercises ObjectSpawner with engine objects, as GameObject templates and as component templates.
 * An EngineScope supplies the running engine that the copies live in. Since destruction takes
 * effect at the end of a frame, the tests run one after DestroyAll before they read IsDestroyed.
 */
using CoreFoundation;
using Engine;
using Game.Tests.framework.Scenes;

namespace Game.Tests.framework.Pool;

[Collection("Engine")]
public sealed class ObjectSpawnerEngineTests : IDisposable
{
    public sealed class Crate : GameBehaviour
    {
        public int weight;
    }

    readonly EngineScope engine = new();

    public void Dispose() => engine.Dispose();

    [Fact]
    public void SceneObjectTemplatesAreCopiedAndDestroyedByTheEngine()
    {
        var template = new GameObject("Coin");
        var pool = new ObjectSpawner<GameObject>(template, 2);
        var items = new List<GameObject>();
        pool.Foreach((go, _) => { items.Add(go); return false; });
        Assert.All(items, go => Assert.NotSame(template, go));

        pool.DestroyAll(true);
        engine.Frames();
        Assert.All(items, go => Assert.True(go.IsDestroyed));
        Assert.True(template.IsDestroyed);
    }

    [Fact]
    public void ComponentTemplatesCopyTheirObjectAndHandOutTheCopiedComponent()
    {
        var template = new GameObject("CrateTemplate").AddComponent<Crate>();
        template.weight = 7;
        // One item doubles to two, so the second Spawn below succeeds by growing the pool.
        var pool = new ObjectSpawner<Crate>(template, 1) { IncreaseMode = (int)SpawnerIncreaseMode.Multiple };
        var first = pool.Spawn()!;
        var second = pool.Spawn()!;

        Assert.Equal(2, pool.Capacity);
        Assert.NotSame(first.gameObject, second.gameObject);
        Assert.NotSame(template.gameObject, first.gameObject);
        Assert.Equal(7, second.weight);

        // With false the copies go but the template stays; the other test passes true and loses
        // the template too.
        pool.DestroyAll(false);
        engine.Frames();
        Assert.True(first.gameObject.IsDestroyed);
        Assert.False(template.gameObject.IsDestroyed);
    }
}
