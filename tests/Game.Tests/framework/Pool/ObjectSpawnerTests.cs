/*
 * Covers the object pool with plain classes: building, spawning, growing, recycling and
 * destroying. The tests drive a pool through its public calls and read back Capacity, ResidueCount
 * (the free items), the raised events and the order in which Foreach visits the items. Bullet is a
 * plain copyable item, Shell records the callbacks a pool object receives, and NoCopy stands for a
 * type that cannot be copied. Failures are read from the LogCapture, because the pool reports bad
 * arguments and failed copies as log lines instead of throwing.
 */
using CoreFoundation;
using Game.Tests.framework.Utilities;

namespace Game.Tests.framework.Pool;

/// <summary>Pool tests capture LogEx, which is process-wide, so they share its collection.</summary>
[Collection("LogEx")]
public sealed class ObjectSpawnerTests : IDisposable
{
    /// <summary>
    /// Equality is not overridden, so the assertions on bullets compare references: they tell which
    /// item was handed out, not what it contains.
    /// </summary>
    public class Bullet
    {
        static int made;
        public int serial = ++made;
        public float speed;
    }

    /// <summary>A pooled object that records what the pool tells it and can return itself.</summary>
    public sealed class Shell : IPoolObject
    {
        public readonly List<string> Heard = new();
        public SpawnerRecycler? Recycler;
        public int Generation;

        /// <summary>
        /// The copy is one generation above its source, so an item built from a template of
        /// generation 0 has generation 1. Heard and Recycler are not carried over; each copy starts
        /// with an empty history.
        /// </summary>
        public IPoolObject Clone() => new Shell { Generation = Generation + 1 };
        public void OnBuilded(SpawnerRecycler recycler) { Recycler = recycler; Heard.Add("built"); }
        public void OnSpawned() => Heard.Add("spawned");
        public void OnUsed(object[] arguments) => Heard.Add("used");
        public void OnRecycled() => Heard.Add("recycled");
        public bool OnDestroying() { Heard.Add("destroying"); return false; }
        /// <summary>
        /// Works only after OnBuilded has stored the recycler; before that the call throws a
        /// NullReferenceException.
        /// </summary>
        public bool ReturnToPool() => Recycler!(this);
    }

    /// <summary>Lets the tests look at the rotation index.</summary>
    sealed class OpenSpawner<T> : ObjectSpawner<T> where T : class
    {
        public int StopIndex { get => stopIndex; set => stopIndex = value; }
    }

    readonly LogCapture log = new(LogEx.LogLevel, exceptions: ExceptionLine.TypeAndMessage);

    public void Dispose() => log.Dispose();

    /// <summary>
    /// A full pool grows by its starting count with Add, doubles with Multiple, and takes a
    /// positive number as the count of items to add: 3 + 2 = 5, 4 + 1 = 5. On the first growth Add
    /// and Multiple give the same size, 3 to 6.
    /// </summary>
    [Theory]
    [InlineData((int)SpawnerIncreaseMode.Add, 3, 6)]
    [InlineData((int)SpawnerIncreaseMode.Multiple, 3, 6)]
    [InlineData((int)SpawnerIncreaseMode.Multiple, 4, 8)]
    [InlineData(2, 3, 5)]
    [InlineData(1, 4, 5)]
    public void AFullPoolGrowsByItsMode(int mode, int count, int grown)
    {
        var pool = new ObjectSpawner<Bullet>(new Bullet(), count) { IncreaseMode = mode };
        // The extra spawn beyond count forces exactly one growth. With 3 growing to 6, four items
        // are out and 6 - 3 - 1 = 2 stay free.
        var spawned = Enumerable.Range(0, count + 1).Select(_ => pool.Spawn()).ToList();

        Assert.Equal(grown, pool.Capacity);
        Assert.Equal(grown - count - 1, pool.ResidueCount);
        Assert.Equal(count + 1, spawned.Distinct().Count());
        var items = new List<Bullet>();
        pool.Foreach((b, used) => { items.Add(b); return false; });
        Assert.Same(items[count], spawned[count]);    // the first new item
    }

    [Fact]
    public void BuildCopiesTheTemplateAndRaisesEvents()
    {
        var template = new Bullet { speed = 4f };
        var pool = new ObjectSpawner<Bullet>();
        var built = new List<Bullet>();
        int completed = 0;
        // The handlers are attached to an empty pool before Build, since the constructor that
        // takes a template builds at once and its events would be missed.
        pool.Builded += built.Add;
        pool.Completed += () => completed++;

        Assert.True(pool.Build(template, 3));
        Assert.Equal(3, built.Count);
        Assert.All(built, b => { Assert.NotSame(template, b); Assert.Equal(4f, b.speed); });
        // Completed is raised once for the whole build, while Builded is raised for each of the
        // three items.
        Assert.Equal((1, 3, 3), (completed, pool.Capacity, pool.ResidueCount));
        Assert.Same(template, pool.Template);
    }

    [Fact]
    public void RecoveryTakesItemsBackInTurn()
    {
        var pool = new OpenSpawner<Bullet> { IncreaseMode = (int)SpawnerIncreaseMode.Recovery };
        pool.Build(new Bullet(), 3);
        var first = new[] { pool.Spawn(), pool.Spawn(), pool.Spawn() };
        var recycled = new List<Bullet>();
        pool.Recycled += recycled.Add;

        // Nothing is free at this point, so each spawn takes back the item at the rotation index
        // and moves the index on: 0, 1, 2, then 0 again. The capacity is not raised.
        var next = new[] { pool.Spawn(), pool.Spawn(), pool.Spawn(), pool.Spawn() };

        Assert.Equal(new[] { first[0], first[1], first[2], first[0] }, next);
        // Taking an item back counts as a recycle, so Recycled fires for it although it is handed
        // out again in the same call.
        Assert.Equal(next, recycled);
        Assert.Equal(0, pool.ResidueCount);
    }

    [Fact]
    public void RotationIndexRestartsWithANewBuildAndWrapsToTheCount()
    {
        var pool = new OpenSpawner<Bullet> { IncreaseMode = (int)SpawnerIncreaseMode.Recovery };
        pool.Build(new Bullet(), 3);
        // The first three spawns use the free items; the other two take back items 0 and 1.
        for (int i = 0; i < 5; i++) pool.Spawn();         // rotation now points at item 2

        pool.DestroyAll(false);
        Assert.Equal(0, pool.StopIndex);
        pool.Build(new Bullet(), 2);
        var a = pool.Spawn();
        // Uses up the second and last free item, so that the next spawn has to recover one.
        pool.Spawn();
        Assert.Same(a, pool.Spawn());                      // recovery starts again at item 0

        // An index beyond the item count is reduced to the count instead of failing.
        pool.StopIndex = 7;                                // 7 mod 2 = item 1
        var items = new List<Bullet>();
        pool.Foreach((b, _) => { items.Add(b); return false; });
        Assert.Same(items[1], pool.Spawn());
    }

    [Fact]
    public void BuildFromEntriesSkipsNullsAndGrowsByTheEntryCount()
    {
        var entries = new[] { new Bullet(), null, new Bullet(), new Bullet() };
        var pool = new ObjectSpawner<Bullet>(new Bullet(), entries);
        Assert.Equal((3, 3), (pool.Capacity, pool.ResidueCount));

        var handed = Enumerable.Range(0, 3).Select(_ => pool.Spawn()).ToList();
        // The given entries become the pooled items themselves, in array order with the null left
        // out; the template is copied only when the pool grows.
        Assert.Equal(new[] { entries[0], entries[2], entries[3] }, handed);
        pool.Spawn();
        Assert.Equal(7, pool.Capacity);                    // 3 + the 4 entries counted at build
    }

    [Fact]
    public void BuildAgainStartsCountingFreeItemsAfresh()
    {
        var pool = new ObjectSpawner<Bullet>(new Bullet(), 3);
        pool.Spawn();
        // One of the three items is in use here, so two are free. If the rebuild kept that number,
        // the free count would read 2 + 2 = 4 for a pool of two.
        Assert.True(pool.Build(new Bullet(), new List<Bullet?> { new(), new() }));
        Assert.Equal((2, 2), (pool.Capacity, pool.ResidueCount));
    }

    /// <summary>
    /// Recycle returns true when the object belongs to the pool and is free afterwards, whether or
    /// not the call changed anything. Foreign objects and null give false.
    /// </summary>
    [Fact]
    public void RecycleAnswersForHeldFreeAndForeignObjects()
    {
        var pool = new ObjectSpawner<Bullet>(new Bullet(), 2);
        var recycled = new List<Bullet>();
        pool.Recycled += recycled.Add;
        var b = pool.Spawn()!;

        Assert.True(pool.Recycle(b));
        Assert.True(pool.Recycle(b));                      // already free: true, nothing raised
        Assert.False(pool.Recycle(new Bullet()));
        Assert.False(pool.Recycle(null));
        Assert.Single(recycled);
        Assert.Equal(2, pool.ResidueCount);

        pool.Spawn();
        pool.Spawn();
        pool.RecycleAll();
        // One recycle from the single call above plus two from RecycleAll make 3. The repeated
        // Recycle of a free item added none.
        Assert.Equal((3, 2), (recycled.Count, pool.ResidueCount));
    }

    /// <summary>
    /// Each row pairs a bad call with the parameter text its overload puts in the logged exception.
    /// The cast on the null list selects the collection overload, as a bare null would also fit the
    /// array one.
    /// </summary>
    public static TheoryData<Func<ObjectSpawner<Bullet>, bool>, string> BadBuilds => new()
    {
        { p => p.Build(null, 3), "template or count" },
        { p => p.Build(new Bullet(), 0), "template or count" },
        { p => p.Build(new Bullet(), Array.Empty<Bullet?>()), "template or array" },
        { p => p.Build(null, new Bullet?[] { new() }), "template or array" },
        { p => p.Build(new Bullet(), (List<Bullet?>?)null), "template or collection" },
        { p => p.Build(new Bullet(), new List<Bullet?>()), "template or collection" },
    };

    [Theory]
    [MemberData(nameof(BadBuilds))]
    public void BadBuildArgumentsAreLoggedAndChangeNothing(Func<ObjectSpawner<Bullet>, bool> build, string parameter)
    {
        var template = new Bullet();
        var pool = new ObjectSpawner<Bullet>(template, 2);
        // Building the pool may log too; clearing here lets Assert.Single see just the lines of
        // the bad call.
        log.Lines.Clear();

        Assert.False(build(pool));
        // The logged type is ArgumentNullException even where the argument is a zero count or an
        // empty collection.
        Assert.Equal("X:ArgumentNullException:Value cannot be null. (Parameter '" + parameter + "')", Assert.Single(log.Lines));
        // The arguments are checked before the old contents are dropped, so a rejected build
        // leaves the existing items and template in use.
        Assert.Equal((2, 2), (pool.Capacity, pool.ResidueCount));
        Assert.Same(template, pool.Template);
    }

    [Fact]
    public void SpawnGivesNullWhenThePoolCannotGrow()
    {
        Assert.Null(new ObjectSpawner<Bullet>().Spawn());  // never built

        var invalidMode = new ObjectSpawner<Bullet>(new Bullet(), 1) { IncreaseMode = -3 };
        // Takes the only item, so the next Spawn has to grow the pool and meets the mode -3, which
        // names no way to grow.
        invalidMode.Spawn();
        Assert.Null(invalidMode.Spawn());
        Assert.Contains(log.Lines, l => l.StartsWith("E:Bullet pool is full and could not grow"));

        // Nothing in the builder chain can copy the template: no empty item enters the pool.
        int calls = 0;
        // The builder is not called for the build itself, because that uses the given entry. It is
        // called once, when the second Spawn tries to grow by the one entry counted at build. Its
        // null result is not stored, so the capacity stays at 1 and Spawn returns null.
        var failing = new ObjectSpawner<NoCopy>(_ => { calls++; return null; });
        Assert.True(failing.Build(new NoCopy(1), new[] { new NoCopy(2) }));
        failing.Spawn();
        Assert.Null(failing.Spawn());
        Assert.Equal((1, 1), (failing.Capacity, calls));
    }

    /// <summary>
    /// The only constructor takes an argument and the type is no IPoolObject, so the pool has no
    /// way of its own to copy it.
    /// </summary>
    public sealed class NoCopy { public NoCopy(int _) { } }

    [Fact]
    public void ATemplateThatCannotBeCopiedIsLogged()
    {
        var pool = new ObjectSpawner<NoCopy>();
        // Build answers true although no item could be made: the result tells that the arguments
        // were accepted, not that the pool holds anything. Callers have to look at Capacity or at
        // a null from Spawn.
        Assert.True(pool.Build(new NoCopy(1), 2));
        Assert.Equal(0, pool.Capacity);
        Assert.Contains("X:NotSupportedException:NoCopy type can not support by pool.", log.Lines);
        Assert.Null(pool.Spawn());
    }

    [Fact]
    public void CustomBuilderComesFirst()
    {
        // Doubling the speed tells the two ways of copying apart: the custom builder gives 6, a
        // plain copy of the template would give 3.
        var pool = new ObjectSpawner<Bullet>(t => new Bullet { speed = t.speed * 2 });
        pool.Build(new Bullet { speed = 3 }, 2);
        pool.Foreach((b, _) => { Assert.Equal(6f, b.speed); return false; });
    }

    [Fact]
    public void PoolObjectsHearTheirLifeAndReturnThemselves()
    {
        var pool = new ObjectSpawner<Shell>(new Shell(), 2);
        var shell = pool.Spawn()!;
        Assert.Equal(1, shell.Generation);                 // copied through the object's own Clone
        Assert.True(shell.ReturnToPool());
        Assert.Equal(2, pool.ResidueCount);
        // The recycler is bound to the pool that built the shell and refuses an object which that
        // pool does not hold.
        Assert.False(shell.Recycler!(new Shell()));

        pool.Spawn();
        var destroying = new List<Shell>();
        pool.Destroying += destroying.Add;
        // The shell is in use at this moment, so it is recycled first and told of its destruction
        // afterwards. This gives the last two entries of its history.
        pool.DestroyAll(true);
        // No "used" entry appears, since these Spawn calls pass no arguments.
        Assert.Equal(new[] { "built", "spawned", "recycled", "spawned", "recycled", "destroying" }, shell.Heard);
        // Destroying is raised for the free item as well as for the one in use.
        Assert.Equal(2, destroying.Count);
        Assert.Equal((0, 0), (pool.Capacity, pool.ResidueCount));
        Assert.Null(pool.Template);
        Assert.Null(pool.Spawn());
    }

    [Fact]
    public void DestroyAllWithoutItemsKeepsTheTemplate()
    {
        var template = new NoCopy(1);
        var pool = new ObjectSpawner<NoCopy>();
        pool.Build(template, 2);
        // NoCopy cannot be copied, so the pool is empty here. With no items to destroy the call
        // leaves the template alone, even though true asks for it to go.
        pool.DestroyAll(true);
        Assert.Same(template, pool.Template);
    }

    [Fact]
    public void CapacityOnlyGrowsABuiltPool()
    {
        // An object initializer sets Capacity after the constructor has run. This pool has no
        // template yet, so the value is ignored; the pool below is already built and grows from 2
        // to 4.
        var unbuilt = new ObjectSpawner<Bullet> { Capacity = 5 };
        Assert.Equal(0, unbuilt.Capacity);

        var pool = new ObjectSpawner<Bullet>(new Bullet(), 2) { Capacity = 4 };
        Assert.Equal((4, 4), (pool.Capacity, pool.ResidueCount));
        // A value below the current capacity is ignored; items are not removed this way.
        pool.Capacity = 1;
        Assert.Equal(4, pool.Capacity);
    }

    [Fact]
    public void ForeachStopsWhenTheFunctorSaysSo()
    {
        var pool = new ObjectSpawner<Bullet>(new Bullet(), 4);
        pool.Spawn();
        var seen = new List<bool>();
        // Returning true ends the walk. Item 0 is in use and item 1 is free, so it stops after two
        // of the four items.
        pool.Foreach((_, used) => { seen.Add(used); return seen.Count == 2; });
        Assert.Equal(new[] { true, false }, seen);
    }
}
