/*
 * Exercises the template pool, the spawner that draws from it and the plain object pool. Most
 * cases make a scene with Pool(), load the spark template with Spark(), then instantiate, release
 * and instantiate again to see which copy comes back. PoolJournal sits on the copies and writes
 * creation, hand-out and release to the shared Journal, so tests can assert the order of events as
 * well as the state of objects. Spawners find the pool through the scene's managers, so Pool() has
 * to run before a spawn can succeed. The last case uses Pool<T> by itself, with no scene.
 */
using System.Numerics;
using Quorvale.Platform;
using Quorvale.Platform.Scenes;

namespace Quorvale.Modules.Tests.Pooling;

/// <summary>Journals what a pooled object goes through, and where it stands when handed out.</summary>
public class PoolJournal : Behaviour
{
    protected override void OnCreate()
    {
        base.OnCreate();
        // The listeners are attached once, at creation, and stay with the copy through reuse. A
        // second hand-out is therefore journaled without subscribing again.
        var poolable = GetComponent<Poolable>()!;
        Journal.Add($"create pooled={poolable.SourcePool is not null}");
        poolable.onInstantiated += p => Journal.Add($"out {p.SceneObject.ActiveSelf} {p.Transform.Position.X}");
        // Reads the state from inside the event: the expected "back False True" means the object
        // is already inactive and already marked released when listeners run.
        poolable.onReleased += p => Journal.Add($"back {p.SceneObject.ActiveSelf} {p.IsReleased}");
    }

    /// <summary>
    /// The text comes from the argument stored with the scene event call, so one method can serve
    /// both the hand-out and the release event.
    /// </summary>
    public void Heard(string what) => Journal.Add(what);
}

public sealed class PoolTests : ModulesTest
{
    /// <summary>
    /// Returns the template's own component, not a copy. The pool counts waiting copies per
    /// template, so tests that count or reuse copies keep one result in a local.
    /// </summary>
    private Poolable Spark() => World.GetSystem<AssetDatabase>().LoadTemplate("templates/effects/spark.json").GetComponent<Poolable>()!;

    private TemplatePoolManager Pool()
    {
        var mgr = new SceneObject("Pool").AddComponent<GamePoolManager>();
        // Lists the pool with the game flow, which is how a PoolableSpawner gets to it.
        Scene(mgr);
        return mgr;
    }

    [Fact]
    public void TheCopyReleasedLongestAgoIsHandedOutFirstAndNewCopiesOnlyWhenNoneWaits()
    {
        var pool = Pool();
        var spark = Spark();
        var a = pool.Instantiate(spark, new Vector3(1, 0, 0));
        var b = pool.Instantiate(spark, new Vector3(2, 0, 0));
        // Counts templates, not copies: a and b share one.
        Assert.Equal(1, pool.pool.TemplateCount);
        Assert.Same(pool.Transform, a.Transform.Parent);   // made under the pool, so they end with its scene
        pool.Release(a);
        pool.Release(b);

        // The waiting copies form a queue. With a released before b, a comes out first; a stack
        // would give b here.
        Assert.Same(a, pool.Instantiate(spark, new Vector3(3, 0, 0)));
        Assert.Same(b, pool.Instantiate(spark));
        // Both waiting copies are out again, so this call has to create a third, which makes the
        // "create" count 3.
        var c = pool.Instantiate(spark);
        Assert.NotSame(a, c);
        Assert.NotSame(b, c);
        Assert.Equal(3, Journal.Entries.Count(e => e.StartsWith("create")));
        Assert.Same(spark, c.BaseTemplate);
        Assert.Same(pool.pool, c.SourcePool);
        // The copy was first placed at x = 1, so 3 proves that a reused copy takes the pose of its
        // new hand-out.
        Assert.Equal(new Vector3(3, 0, 0), a.Transform.Position);
    }

    [Fact]
    public void AHandOutRunsAfterCreationWithTheObjectActiveAndPlacedAndAReleaseParksItUnderTheAnchor()
    {
        var pool = Pool();
        var copy = pool.Instantiate(Spark(), new Vector3(4, 0, 0));
        // Added after the first hand-out, so "scene out" can only follow the second one. The
        // journal also shows code listeners running before scene event calls.
        copy.onInstantiatedEvent.AddCall(copy.GetComponent<PoolJournal>()!, nameof(PoolJournal.Heard), "scene out");
        copy.onReleasedEvent.AddCall(copy.GetComponent<PoolJournal>()!, nameof(PoolJournal.Heard), "scene back");
        var holder = new SceneObject("Holder");
        // Moves the copy away from the pool, so that the last assertion can tell that the release
        // brought it back.
        copy.Transform.SetParent(holder.Transform);
        Assert.False(copy.IsReleased);

        copy.Release();
        pool.Instantiate(copy.BaseTemplate!, new Vector3(5, 0, 0));

        // The creation hook of a copy of an active template runs during the copy, before the pool adopts it.
        Assert.Equal(["create pooled=False", "out True 4", "back False True", "scene back", "out True 5", "scene out"], Journal.Entries);
        Assert.Same(pool.Transform, copy.Transform.Parent);
    }

    [Fact]
    public void ReleasingTwiceOrReleasingNoneChangesNothingMore()
    {
        var pool = Pool();
        var spark = Spark();
        var copy = pool.Instantiate(spark);
        pool.Release(copy);
        // Repeats the release through the pool, then through the copy itself, then with null. A
        // second entry in the queue would hand one object to two callers.
        pool.Release(copy);
        copy.Release();
        pool.pool.Release(null);

        Assert.Equal(1, pool.pool.ReleasedCount(spark));
        Assert.Single(Journal.Entries, e => e.StartsWith("back"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AnObjectPlacedByHandReadsAsReleasedAndIsDestroyedByARelease(bool throughThePool)
    {
        var pool = Pool();
        var placed = World.Create<Poolable>("Placed");
        // An object without a pool reads as released from the start, yet a release still destroys
        // it. That differs from a pooled copy, where a repeated release does nothing.
        Assert.True(placed.IsReleased);
        Assert.Null(placed.BaseTemplate);

        if (throughThePool) pool.Release(placed);
        else placed.Release();
        // The destruction is checked after a frame, because a destroy request takes effect during
        // the step.
        World.Step();

        Assert.True(placed.SceneObject.IsDestroyed);
    }

    [Theory]
    [InlineData("pool, world pose", 2f)]   // keeps its world position
    [InlineData("pool, local pose", 3f)]   // keeps its local position, now under the anchor at x = 1
    [InlineData("manager", 2f)]
    [InlineData("scene call", 2f)]
    public void AReleaseKeepsTheWorldOrTheLocalPose(string how, float x)
    {
        var pool = Pool();
        pool.Transform.Position = new Vector3(1, 0, 0);
        var holder = new SceneObject("Holder");
        var copy = pool.Instantiate(Spark());
        copy.Transform.SetParent(holder.Transform, keepWorldPose: false);
        // The holder stands at the origin, so local 2 is world 2 as well. Under the pool at x = 1,
        // keeping the world pose leaves 2 (local 1), while keeping the local pose gives 1 + 2 = 3.
        copy.Transform.LocalPosition = new Vector3(2, 0, 0);

        switch (how)
        {
            case "manager": pool.Release(copy); break;
            case "scene call": copy.ReleaseNoReturn(); break;
            // Both pool rows land here and choose the pose explicitly. The other two routes take
            // no such argument and must keep the world pose.
            default: pool.pool.Release(copy, worldPositionStays: how == "pool, world pose"); break;
        }

        Assert.Equal(x, copy.Transform.Position.X);
    }

    [Fact]
    public void AfterAClearReleasedCopiesAreNotReusedAndCopiesStillOutCanComeBack()
    {
        var pool = Pool();
        var spark = Spark();
        var parked = pool.Instantiate(spark);
        var outside = pool.Instantiate(spark);
        pool.Release(parked);

        // Runs with one copy waiting and one still out. The waiting one is forgotten, while the
        // other can still be released into the emptied pool.
        pool.pool.Clear();
        pool.Release(outside);

        Assert.Same(outside, pool.Instantiate(spark));
        // The queue held just the copy released after the clear, so this is a new one. The
        // inactive state of the parked copy confirms that it was not handed out.
        Assert.NotSame(parked, pool.Instantiate(spark));
        Assert.False(parked.SceneObject.ActiveSelf);
    }

    [Fact]
    public void CopiesMadeAheadAreParkedAndHandedOutBeforeAnyNewOne()
    {
        var spark = Spark();
        TemplatePoolManager mgr = null!;
        // Filling the list inside Build puts it in place before the manager starts up and makes
        // its copies.
        Build(() =>
        {
            mgr = new SceneObject("Pool").AddComponent<TemplatePoolManager>();
            mgr.prewarm =
            [
                null!,   // an empty slot of the list
                new TemplatePoolManager.Prewarm { count = 2 },   // no template
                new TemplatePoolManager.Prewarm { template = spark, count = 3 },
            ];
        });
        Scene(mgr);

        Assert.Equal(3, mgr.pool.ReleasedCount(spark));
        // Three hand-outs use up the three copies made ahead, so the "create" count stays at 3.
        // The null slot and the entry without a template add no copies and log no error.
        for (var i = 0; i < 3; i++) mgr.Instantiate(spark);
        Assert.Equal(3, Journal.Entries.Count(e => e.StartsWith("create")));
        Assert.Empty(World.Errors);
    }

    [Fact]
    public void ACopyDestroyedWhileParkedIsSkipped()
    {
        var pool = Pool();
        var spark = Spark();
        var copy = pool.Instantiate(spark);
        pool.Release(copy);
        // Leaves the pool holding a reference to a dead object, which the next hand-out has to
        // pass over.
        EngineObject.DestroyImmediate(copy.SceneObject);

        var next = pool.Instantiate(spark);

        Assert.NotSame(copy, next);
        Assert.True(next.IsAlive());
    }

    [Fact]
    public void ASpawnerHandsOutAtItsPoseAndAChildSpawnFollowsItUntilReleased()
    {
        var pool = Pool();
        var spawner = World.Create<PoolableSpawner>("Spawner");
        spawner.Transform.Position = new Vector3(3, 1, 0);
        spawner.poolableToSpawn = Spark();
        spawner.setAsChild = true;

        var spawned = spawner.Spawn()!;
        // Moved after the spawn: the copy was placed exactly at the spawner, so as a child it has
        // no offset and lands on (6, 1, 0) too.
        spawner.Transform.Position = new Vector3(6, 1, 0);
        Assert.Equal(new Vector3(6, 1, 0), spawned.Transform.Position);

        spawned.Release();
        Assert.Same(pool.Transform, spawned.Transform.Parent);
        Assert.Same(pool, spawner.poolMgr);
    }

    [Fact]
    public void ASpawnerMadeBeforeThePoolWarnsUntilThePoolExistsThenSpawns()
    {
        var spawner = World.Create<PoolableSpawner>("Spawner");
        spawner.poolableToSpawn = Spark();

        // The failed spawn must not settle the matter: the spawner looks for the pool again on the
        // next call and then keeps it in poolMgr.
        Assert.Null(spawner.Spawn());
        // Assert.Single returns the sole element, so this checks the number of warnings along with
        // the text.
        Assert.Equal("[VEXO] PoolableSpawner on 'Spawner' has no TemplatePoolManager: nothing is spawned.", Assert.Single(World.Warnings).Text);
        var pool = Pool();

        Assert.NotNull(spawner.Spawn());
        Assert.Same(pool, spawner.poolMgr);
    }

    [Fact]
    public void ASpawnerWithoutTemplateWarnsAndSpawnsNothing()
    {
        // With a pool present, the missing template is the one thing that can stop the spawn.
        Pool();
        var spawner = World.Create<PoolableSpawner>("Spawner");

        Assert.Null(spawner.Spawn());
        Assert.Contains(World.Warnings, w => w.Text.Contains("has no template"));
    }

    [Fact]
    public void PlainPoolReusesTheObjectReleasedLastThenMakesNewOnes()
    {
        var pool = new Pool<List<int>>();
        List<int> x = [1], y = [2];
        // This pool is a stack, unlike the template pool: x then y go in, y then x come out, and
        // the third request finds it empty and makes a new list.
        pool.ReleaseObject(x);
        pool.ReleaseObject(y);

        Assert.Same(y, pool.GetObject());
        Assert.Same(x, pool.GetObject());
        var fresh = pool.GetObject();
        Assert.NotSame(x, fresh);
        Assert.NotSame(y, fresh);
        Assert.Equal(3, new Pool<List<int>>(3).Count);
        Assert.Throws<ArgumentOutOfRangeException>(() => new Pool<List<int>>(-1));
    }
}
