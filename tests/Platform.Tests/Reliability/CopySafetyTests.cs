using Quorvale.Platform.Hosting;

namespace Quorvale.Platform.Tests.Reliability;

/// <summary>Copies placed inside the very hierarchy they copy: each makes one copy and stops.</summary>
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
}
