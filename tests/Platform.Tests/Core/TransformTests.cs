/*
 * Checks the transform hierarchy: composed world poses, the caches behind them, reparenting,
 * sibling order and path lookup, along with layers and component searches through the tree. Scene
 * objects are made without naming a world, so the world field has to exist first; it is built anew
 * for each test. Most pose tests compare positions with a tolerance through Near, while the cache
 * test demands rotations equal to a product worked out afresh by NestedRotation. Version counters
 * show whether a write counted as a change.
 */
using System.Numerics;
using Quorvale.Platform.Hosting;

namespace Quorvale.Platform.Tests.Core;

public sealed class TransformTests : IDisposable
{
    private readonly TestWorld world = new();

    public void Dispose() => world.Dispose();

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void WorldPoseComposesThroughHierarchy()
    {
        var parent = new SceneObject("p").Transform;
        parent.LocalPosition = new Vector3(10, 0, 0);
        parent.LocalEulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("c", parent).Transform;
        child.LocalPosition = new Vector3(0, 0, 1);

        // Yaw 90 turns +z towards +x; scale 2 doubles the offset.
        Near(new Vector3(12, 0, 0), child.Position);
        Near(new Vector3(2, 2, 2), child.LossyScale);
        Near(new Vector3(1, 0, 0), parent.Forward);

        parent.LocalPosition = Vector3.Zero;   // the cached world matrix follows a parent's change
        Near(new Vector3(2, 0, 0), child.Position);
    }

    // The nested product, normalised at every level below the root: what the cached world rotation must equal exactly.
    private static Quaternion NestedRotation(Transform t) =>
        t.Parent is null ? t.LocalRotation : Quaternion.Normalize(NestedRotation(t.Parent) * t.LocalRotation);

    /// <summary>
    /// Each case changes the tree at a different place, so a stale cache shows up whether the
    /// change lies two levels above the leaf, one level above, or in the leaf itself.
    /// </summary>
    [Theory]
    [InlineData("root")]
    [InlineData("middle")]
    [InlineData("reparent")]
    [InlineData("unparent")]
    [InlineData("leaf")]
    public void WorldRotationFollowsEveryChangeAboveIt(string change)
    {
        var root = new SceneObject("root").Transform;
        root.LocalEulerAngles = new Vector3(10, 20, 30);
        var middle = new SceneObject("middle", root).Transform;
        middle.LocalEulerAngles = new Vector3(0, 45, 0);
        var leaf = new SceneObject("leaf", middle).Transform;
        leaf.LocalEulerAngles = new Vector3(5, 0, 70);
        var other = new SceneObject("other").Transform;
        other.LocalEulerAngles = new Vector3(0, 0, 90);
        // This read is needed to fill the cache before the change; without it the later reads
        // would compute from scratch and prove nothing.
        Assert.Equal(NestedRotation(leaf), leaf.Rotation);   // cached from here on

        switch (change)
        {
            case "root": root.LocalEulerAngles = new Vector3(0, 120, 0); break;
            // Writes a world rotation below a turned root, so the local rotation has to be worked
            // out from the parent's.
            case "middle": middle.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 1f); break;
            case "reparent": middle.SetParent(other, keepWorldPose: false); break;
            case "unparent": leaf.SetParent(null, keepWorldPose: false); break;
            case "leaf": leaf.LocalPosition = new Vector3(0, 1, 0); break;   // its rotation read without its matrix
        }

        Assert.Equal(NestedRotation(leaf), leaf.Rotation);
        Assert.Equal(NestedRotation(middle), middle.Rotation);
        // An unparented leaf has no parent matrix, and identity makes its local position its world
        // position. In the leaf case the offset (0, 1, 0) also goes through the turned parents.
        Near(Vector3.Transform(leaf.LocalPosition, leaf.Parent?.LocalToWorldMatrix ?? Matrix4x4.Identity), leaf.Position);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ReparentingKeepsWorldOrLocalPose(bool keepWorld)
    {
        var a = new SceneObject("a").Transform;
        a.Position = new Vector3(5, 0, 0);
        var b = new SceneObject("b").Transform;
        b.Position = new Vector3(0, 3, 0);
        b.LocalEulerAngles = new Vector3(0, 0, 90);
        var t = new SceneObject("t", a).Transform;
        t.LocalPosition = new Vector3(1, 0, 0);
        // This is (6, 0, 0): the parent's 5 plus the local 1. The new parent is both shifted and
        // turned, so keeping the world pose and keeping the local one give different results, and
        // each case can fail.
        var worldBefore = t.Position;
        var localBefore = t.LocalPosition;

        t.SetParent(b, keepWorld);

        Assert.Same(b, t.Parent);
        // The old parent must let go of the child in either mode.
        Assert.Equal(0, a.ChildCount);
        if (keepWorld) Near(worldBefore, t.Position);
        else Near(localBefore, t.LocalPosition);
    }

    [Fact]
    public void UnparentedObjectBecomesRootOfItsScene()
    {
        var a = new SceneObject("a").Transform;
        var t = new SceneObject("t", a);
        Assert.DoesNotContain(t, world.ActiveScene.RootObjects);
        t.Transform.SetParent(null);
        Assert.Contains(t, world.ActiveScene.RootObjects);
        // Turns the relation round, so that the next call would make the object a descendant of
        // itself; such a loop must be refused.
        a.SetParent(t.Transform);
        Assert.Throws<InvalidOperationException>(() => t.Transform.SetParent(a));
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 0, 0)]
    [InlineData(0, 45, 0)]
    [InlineData(0, 0, 60)]
    [InlineData(10, 200, 300)]
    [InlineData(80, 10, 20)]
    public void EulerAnglesRoundTrip(float x, float y, float z)
    {
        var q = EulerAngles.ToQuaternion(x, y, z);
        var back = EulerAngles.ToQuaternion(EulerAngles.FromQuaternion(q));
        // Rotations are compared rather than angles, since different angle triples can mean the
        // same rotation. Abs is needed because q and -q do as well; a dot product near 1 in size
        // means they agree.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.99999f, $"{EulerAngles.FromQuaternion(q)}");
    }

    [Fact]
    public void SiblingIndexAndFind()
    {
        var root = new SceneObject("root").Transform;
        var a = new SceneObject("a", root).Transform;
        var b = new SceneObject("b", root).Transform;
        new SceneObject("hand", b);
        Assert.Equal(1, b.GetSiblingIndex());
        // Moving b to the front pushes a from index 0 to 1.
        b.SetAsFirstSibling();
        Assert.Same(b, root.GetChild(0));
        Assert.Equal(1, a.GetSiblingIndex());
        // The path is followed child by child from root, so the same name under the wrong sibling
        // gives null.
        Assert.Equal("hand", root.Find("b/hand")!.Name);
        Assert.Null(root.Find("a/hand"));
    }

    [Fact]
    public void WritingThePoseATransformHoldsMovesNothing()
    {
        var parent = new SceneObject("p").Transform;
        parent.LocalPosition = new Vector3(1, 2, 3);
        parent.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        var child = new SceneObject("c", parent).Transform;
        // Versions are taken after the set-up writes, so the comparisons below see just the writes
        // that follow.
        var version = parent.Version;
        var childVersion = child.Version;

        parent.LocalPosition = parent.LocalPosition;
        parent.LocalRotation = parent.LocalRotation;
        // One is the scale a new transform already has, so this too is a write of the same bits.
        parent.LocalScale = Vector3.One;
        parent.Position = parent.Position;
        Assert.Equal((version, childVersion), (parent.Version, child.Version));

        // Bits decide, not values: -0 is a write of its own.
        var atZero = new SceneObject("z").Transform;
        var zeroVersion = atZero.Version;
        atZero.LocalPosition = new Vector3(-0f, 0, 0);
        // -0 equals 0 in a float comparison, so a check by value would have dropped this write and
        // lost the sign.
        Assert.Equal(zeroVersion + 1, atZero.Version);
        Assert.True(float.IsNegative(atZero.LocalPosition.X));

        parent.LocalScale = new Vector3(2, 1, 1);
        // A change to the parent raises the child's version too, since the child's world pose
        // depends on it. Each goes up by exactly one, which also shows that the earlier writes
        // left no trace.
        Assert.Equal((version + 1, childVersion + 1), (parent.Version, child.Version));
    }

    [Fact]
    public void LayerIsLimitedTo31()
    {
        var o = new SceneObject();
        o.Layer = 31;
        // Layers run from 0 to 31, so the values just outside both ends must throw.
        Assert.Throws<ArgumentOutOfRangeException>(() => o.Layer = 32);
        Assert.Throws<ArgumentOutOfRangeException>(() => o.Layer = -1);
    }

    [Fact]
    public void ComponentLookupsInChildrenAndParents()
    {
        var root = new SceneObject("root");
        var r0 = root.AddComponent<Rank0>();
        var child = new SceneObject("child", root.Transform);
        var inactive = new SceneObject("inactive", root.Transform);
        inactive.SetActive(false);
        var hidden = inactive.AddComponent<RankM50>();
        var grand = new SceneObject("grand", child.Transform);
        var g = grand.AddComponent<RankM50>();

        Assert.Same(g, root.GetComponentInChildren<RankM50>());
        Assert.Equal([r0, g], root.GetComponentsInChildren<Recorder>());
        // The order is depth first: the grandchild g comes before hidden, although hidden sits one
        // level higher, because child was added before inactive.
        Assert.Equal([r0, g, hidden], root.GetComponentsInChildren<Recorder>(includeInactive: true));
        Assert.Same(r0, grand.GetComponentInParent<Rank0>());
        // The object the search starts from is held to the same rule: being inactive, it does not
        // yield even its own component unless asked to.
        Assert.Null(inactive.GetComponentInChildren<RankM50>());
        Assert.Same(hidden, inactive.GetComponentInChildren<RankM50>(includeInactive: true));
    }
}
