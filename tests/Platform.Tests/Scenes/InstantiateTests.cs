using System.Numerics;
using Quorvale.Platform.Logging;
using Quorvale.Platform.Tests.Core;

namespace Quorvale.Platform.Tests.Scenes;

public sealed class InstantiateTests : SceneTestBase
{
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void EachCopyOfATemplateRefersOnlyToItselfAndSharesOutsideReferences()
    {
        var template = Assets.LoadTemplate("templates/rig.json");
        var first = EngineObject.Instantiate(template);
        var second = EngineObject.Instantiate(template);

        var objects = new[] { template, first, second };
        foreach (var root in objects)
        {
            var h = root.GetComponent<Holder>()!;
            var arm = Child(root, "Arm");
            var hand = Child(root, "Arm/Hand");
            var sibling = root.GetComponents<Tag>()[0];
            Assert.Same(arm, h.target);
            Assert.Same(hand.Transform, h.anchor);
            Assert.Same(h, h.partner);
            Assert.Same(hand.GetComponent<EarlyTag>(), h.tag);
            Assert.Equal([arm, hand, root], h.waypoints);
            Assert.Equal<Tag>([sibling, hand.GetComponent<EarlyTag>()!], h.tags);
            Assert.Same(hand, h.link.to);
            Assert.Equal("grip", h.link.label);
            Assert.Same(h, h.detail.owner);
            Assert.Equal(4, h.detail.level);
            Assert.Equal(6, h.Hidden);   // private data marked [SceneField]
            Assert.Equal([(Component)hand.GetComponent<EarlyTag>()!, sibling], h.onArrive.Calls.Select(c => c.Target));
            Assert.Same(arm, h.onArrive.Calls[1].Argument);
        }

        Holder H(SceneObject o) => o.GetComponent<Holder>()!;
        // Containers and nested data are each copy's own.
        Assert.NotSame(H(first).waypoints, H(second).waypoints);
        Assert.NotSame(H(first).detail, H(second).detail);
        Assert.NotSame(H(first).detail.tags, H(template).detail.tags);
        Assert.NotSame(H(first).onArrive, H(second).onArrive);
        // Outside references are shared: the settings asset, the other template and its component.
        foreach (var copy in new[] { first, second })
        {
            Assert.Same(H(template).settings, H(copy).settings);
            Assert.Same(H(template).template, H(copy).template);
            Assert.Same(H(template).templateTag, H(copy).templateTag);
        }
        Assert.True(H(first).template!.IsTemplate);
        Assert.Same(H(first).template!.GetComponent<Tag>(), H(first).templateTag);

        // The copies' events reach their own objects.
        H(first).onArrive.Invoke();
        Assert.Equal(["ping"], Child(first, "Arm/Hand").GetComponent<EarlyTag>()!.received);
        Assert.Equal(["Arm"], first.GetComponents<Tag>()[0].received);
        Assert.Empty(Child(second, "Arm/Hand").GetComponent<EarlyTag>()!.received);
    }

    [Fact]
    public void TemplatesStayOutsideScenesAndTheFrame()
    {
        var live = World.Lifecycle.LiveObjectCount;
        var template = Assets.LoadTemplate("templates/rig.json");
        World.Step(3);

        Assert.True(template.IsTemplate);
        Assert.True(Child(template, "Arm/Hand").IsTemplate);
        Assert.Null(template.Scene);
        Assert.DoesNotContain(template, World.RootObjects());
        Assert.False(template.ActiveInHierarchy);
        Assert.Equal(live, World.Lifecycle.LiveObjectCount);
        Assert.Empty(Journal.Entries);   // no hook of a template ever runs
        Assert.Same(template, Assets.LoadTemplate("templates/rig.json"));

        // A template is shared by every copy, so it refuses destruction and re-parenting.
        EngineObject.Destroy(template);
        EngineObject.DestroyImmediate(template.GetComponent<Holder>());
        World.Step();
        Assert.True(template.IsAlive());
        Assert.True(template.GetComponent<Holder>().IsAlive());
        Assert.Equal(2, World.Errors.Count());
        Assert.Throws<InvalidOperationException>(() => template.Transform.SetParent(new SceneObject("x").Transform));
    }

    [Fact]
    public void CopyRunsCreationHooksDuringTheCallInRankOrderAndWaitsOnInactiveObjects()
    {
        var template = Assets.LoadTemplate("templates/rig.json");
        var copy = EngineObject.Instantiate(template);

        // EarlyTag (rank −80) on a grandchild is created before the rank-0 tag on the root.
        Assert.Equal(["hand.create", "sibling.create"], Journal.Entries);
        Assert.Contains(copy, World.ActiveScene.RootObjects);
        var off = Child(copy, "Off");
        Assert.False(off.ActiveSelf);
        off.SetActive(true);
        Assert.Equal(["hand.create", "sibling.create", "off.create"], Journal.Entries);
    }

    [Fact]
    public void CopyOfALiveObjectTakesItsDataAsItIsNowAndRunTimeStateFromTheConstructor()
    {
        var original = World.Create<Holder>("live");
        var child = World.Create<Tag>("child", original.Transform);
        original.speed = 9;
        original.numbers = [4, 5];
        original.partner = original;
        original.target = child.SceneObject;
        original.hits = 99;                 // run-time state: [NonSerialized]
        original.Touch();                   // private, unmarked: run-time state
        original.Enabled = false;
        var outside = World.Create<Tag>("outside");
        original.tag = outside;

        var copy = EngineObject.Instantiate(original);

        Assert.NotSame(original, copy);
        Assert.Equal(9, copy.speed);
        Assert.Equal([4, 5], copy.numbers);
        Assert.NotSame(original.numbers, copy.numbers);
        Assert.Same(copy, copy.partner);
        Assert.Same(copy.Transform.GetChild(0).SceneObject, copy.target);
        Assert.Same(outside, copy.tag);
        Assert.Equal(7, copy.hits);
        Assert.Equal(5, copy.Secret);
        Assert.False(copy.Enabled);
    }

    /// <summary>A component of plain values is copied as its object is made, one that may refer into the copy once all of it exists.</summary>
    [Fact]
    public void PlainAndReferringComponentsOfACopyKeepTheirValuesSwitchesAndReferences()
    {
        var original = World.Create<Holder>("root");
        var tag = World.Create<Tag>("child", original.Transform);
        tag.text = "kept";
        tag.Enabled = false;
        original.tag = tag;   // a reference to a part made after the holder's own object

        var copy = EngineObject.Instantiate(original);

        var copiedTag = copy.Transform.GetChild(0).GetComponent<Tag>()!;
        Assert.NotSame(tag, copiedTag);
        Assert.Equal("kept", copiedTag.text);
        Assert.False(copiedTag.Enabled);
        Assert.Same(copiedTag, copy.tag);
        Assert.True(copy.Enabled);
    }

    /// <summary>An object copied just before is no part of the next copy: outside references stay as they are.</summary>
    [Fact]
    public void CopiesMadeOneAfterAnotherKeepOutsideReferences()
    {
        var outside = World.Create<Tag>("outside");
        var original = World.Create<Holder>("holder");
        original.tag = outside;
        original.target = outside.SceneObject;

        var outsideCopy = EngineObject.Instantiate(outside.SceneObject);
        var copy = EngineObject.Instantiate(original);

        Assert.Same(outside, copy.tag);
        Assert.Same(outside.SceneObject, copy.target);
        Assert.NotSame(outsideCopy, copy.target);
    }

    [Fact]
    public void CopyIsPlacedByParentAndWorldPose()
    {
        var template = Assets.LoadTemplate("templates/rig.json");
        var parent = new SceneObject("parent").Transform;
        parent.LocalPosition = new Vector3(10, 0, 0);

        var local = EngineObject.Instantiate(template, parent);
        Assert.Same(parent, local.Transform.Parent);
        Near(new Vector3(11, 2, 3), local.Transform.Position);   // the template's local pose under the parent
        Near(new Vector3(2, 2, 2), local.Transform.LocalScale);
        Assert.Equal(10, local.Layer);

        var placed = EngineObject.Instantiate(template, new Vector3(0, 0, 5), Quaternion.Identity, parent);
        Near(new Vector3(0, 0, 5), placed.Transform.Position);
        Near(Vector3.Zero, placed.Transform.EulerAnglesWorld);

        var tag = EngineObject.Instantiate(template.GetComponent<Holder>()!.tag!, new Vector3(1, 1, 1), Quaternion.Identity);
        Assert.Equal("Hand", tag.SceneObject.Name);
        Assert.Null(tag.Transform.Parent);
        Assert.False(tag.SceneObject.IsTemplate);
    }

    [Fact]
    public void InstantiatingASettingsAssetGivesARuntimeCopy()
    {
        var asset = Assets.LoadSettings<SampleSettings>("settings/sample.json");
        var copy = EngineObject.Instantiate(asset);
        Assert.NotSame(asset, copy);
        Assert.True(copy.IsRuntimeCopy);
        Assert.Equal("Sample", copy.title);
    }

    [Fact]
    public void CopyingSomethingDestroyedFails()
    {
        var obj = new SceneObject("gone");
        EngineObject.DestroyImmediate(obj);
        Assert.Throws<ArgumentException>(() => EngineObject.Instantiate(obj));
        Assert.DoesNotContain(World.Log, e => e.Level == LogLevel.Error);
    }

    /// <summary>
    /// A large template copied again and again costs, per object, what a small one does: the copier keeps its
    /// tables between copies of that size (they once went at every return and were made anew, and grown, by
    /// the next copy), and a copy's parent has room for its children from the start.
    /// </summary>
    [Fact]
    public void ALargeCopyMadeAgainAllocatesNoMorePerObjectThanASmallOne()
    {
        static SceneObject Template(int children)
        {
            var root = new SceneObject("template");
            root.SetActive(false);
            for (var i = 0; i < children; i++) new SceneObject($"c{i}", root.Transform).AddComponent<Tag>();
            return root;
        }

        static double BytesPerObject(SceneObject template, int children)
        {
            long bytes = 0;
            for (var round = 0; round < 3; round++)
            {
                var before = GC.GetAllocatedBytesForCurrentThread();
                var copy = EngineObject.Instantiate(template);
                if (round > 0) bytes += GC.GetAllocatedBytesForCurrentThread() - before;
                EngineObject.DestroyImmediate(copy);
            }
            return bytes / 2.0 / children;
        }

        // Object, transform and tag: three table entries each, past the size of table kept for good.
        var small = BytesPerObject(Template(1000), 1000);
        var large = BytesPerObject(Template(24000), 24000);
        Assert.InRange(large, 0, small * 1.1);
    }
}
