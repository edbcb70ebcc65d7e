using Quorvale.Platform.Hosting;
using Quorvale.Platform.Scenes;

namespace Quorvale.Platform.Tests.Reliability;

/// <summary>Copies its own object when it is created, as a template whose piece is the template itself would.</summary>
public sealed class CopiesItself : Behaviour
{
    public SceneObject? self;

    protected override void OnCreate()
    {
        if (self is not null) Instantiate(self);
    }
}

/// <summary>Copies placed inside the very hierarchy they copy, copies that copy themselves, copies past the cap: each stops with a clear error.</summary>
public sealed class CopySafetyTests : IDisposable
{
    private readonly TestWorld world = new();

    public void Dispose() => world.Dispose();

    // The source is the root "A" of A/B/C; the copy goes under the object named by the path.
    [Theory]
    [InlineData("B")]     // under a child (the smallest case of the self-referencing gate)
    [InlineData("B/C")]   // under a grandchild
    [InlineData("")]      // under the source itself
    public void CopyUnderTheSourcesOwnHierarchyCopiesTheHierarchyAsItWasOnce(string under)
    {
        world.MakeCurrent();
        var a = new SceneObject("A");
        var b = new SceneObject("B", a.Transform);
        new SceneObject("C", b.Transform);
        var parent = under.Length == 0 ? a.Transform : a.Transform.Find(under)!;
        var before = world.Lifecycle.LiveObjectCount;

        var copy = EngineObject.Instantiate(a, parent);

        Assert.Same(parent, copy.Transform.Parent);
        Assert.Equal(before + 3, world.Lifecycle.LiveObjectCount);
        Assert.Equal("C", copy.Transform.Find("B/C")!.Name);
        Assert.Equal(0, copy.Transform.Find("B/C")!.ChildCount);
    }

    [Fact]
    public void AHierarchyDeeperThanTheStackAllowsForRecursionIsCopied()
    {
        world.MakeCurrent();
        var root = new SceneObject("0");
        var tip = root.Transform;
        for (var i = 1; i < 20_000; i++) tip = new SceneObject(i.ToString(System.Globalization.CultureInfo.InvariantCulture), tip).Transform;

        var copy = EngineObject.Instantiate(root, tip);

        var depth = 0;
        for (var t = copy.Transform; t.ChildCount > 0; t = t.GetChild(0)) depth++;
        Assert.Equal(19_999, depth);
    }

    [Fact]
    public void ACopyThatCopiesItselfWhenCreatedStopsAtTheNestingCap()
    {
        world.MakeCurrent();
        var seed = new SceneObject("Seed");
        seed.SetActive(false);
        seed.AddComponent<CopiesItself>().self = seed;   // each copy's field points at the copy itself

        EngineObject.Instantiate(seed).SetActive(true);

        Assert.InRange(world.Lifecycle.LiveObjectCount, ObjectCopier.MaxNesting, ObjectCopier.MaxNesting + 2);
        Assert.Contains(world.Errors, e => e.Text.Contains("copies are being made inside the creation of copies 64 deep", StringComparison.Ordinal));
    }

    [Fact]
    public void ACopyBeyondTheLiveObjectCapIsRefused()
    {
        world.MakeCurrent();
        world.GetSystem<AssetDatabase>().Limits = AssetLimits.Default with { MaxLiveObjects = 10 };
        var a = new SceneObject("A");
        new SceneObject("B", a.Transform);
        new SceneObject("C", a.Transform);
        EngineObject.Instantiate(a);
        EngineObject.Instantiate(a);

        var refused = Assert.Throws<InvalidOperationException>(() => EngineObject.Instantiate(a));

        Assert.Equal("Cannot copy 'A' (3 objects): the world would hold more than 10 objects (the 'objects' limit, which can be raised).", refused.Message);
        Assert.Equal(9, world.Lifecycle.LiveObjectCount);
    }
}
