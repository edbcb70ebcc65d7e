/*
 * Tests extension methods that pick colliders through a screen point, test a layer against a mask,
 * draw a random element and drop the last character of a string. The picking tests share
 * CameraAndBoxes, which sets the screen size, places the boxes and steps the world once before
 * handing back the camera.
 */
using System.Numerics;
using Quorvale.Platform;
using Quorvale.Platform.Cameras;
using Quorvale.Platform.Physics;

namespace Quorvale.Framework.Tests.Extensions;

public sealed class ExtensionMethodsTests : FixtureWorldTest
{
    /// <summary>
    /// Half of the 1080 by 1920 set in CameraAndBoxes, so the ray runs straight along +z. The two
    /// have to change together.
    /// </summary>
    private static readonly Vector2 ScreenCentre = new(540, 960);

    /// <summary>A camera at the origin looking along +z, and boxes of half a unit in front of it.</summary>
    private Camera CameraAndBoxes(params (float x, float z, int layer)[] boxes)
    {
        Screen.SetSize(1080, 1920);
        var camera = World.Create<Camera>("Camera");
        foreach (var (x, z, layer) in boxes)
        {
            var box = new SceneObject($"Box {x} {z}") { Layer = layer };
            box.Transform.Position = new Vector3(x, 0, z);
            // A box at x 1 spans 0.75 to 1.25: the centre ray misses it, while a sphere of radius
            // 0.8 reaches it. A box at z 5 begins at 4.75, out of reach for a distance of 4.
            box.AddComponent<BoxCollider>().size = new Vector3(0.5f);
        }
        World.Step();
        return camera;
    }

    [Theory]
    [InlineData(0f, -1, 100f, "Box 0 5")]      // the nearest of two on the ray
    [InlineData(0f, 1 << 3, 100f, "Box 0 8")]  // the mask leaves the nearer one out
    [InlineData(0f, -1, 4f, null)]             // beyond reach
    [InlineData(0.8f, -1, 100f, "Box 0 5")]    // a sphere catches it beside the ray
    [InlineData(0.8f, 1 << 5, 100f, "Box 1 5")]
    public void PickingFindsTheNearestColliderOfTheMaskUnderTheScreenPoint(float radius, int mask, float distance, string? expected)
    {
        var camera = CameraAndBoxes((0, 5, 0), (0, 8, 3), (1, 5, 5));

        var found = radius > 0
            ? camera.SpherePickFirst(ScreenCentre, radius, out var hit, mask, distance)
            : camera.RayPickFirst(ScreenCentre, out hit, mask, distance);

        Assert.Equal(expected, found ? hit.Collider.Name : null);
    }

    [Fact]
    public void PickingAllListsEveryHitNearestFirstAndTheSphereAlsoThoseBeside()
    {
        // The farther box is created first, so creation order cannot pass for nearest first.
        var camera = CameraAndBoxes((0, 8, 0), (0, 5, 0), (1, 5, 0));

        Assert.Equal(["Box 0 5", "Box 0 8"], camera.RayPickAll(ScreenCentre, 100f, -1).Select(h => h.Collider.Name));
        Assert.Equal(3, camera.SpherePickAll(ScreenCentre, 0.8f).Length);
        // A mask of 0 contains no layer, so nothing is hit.
        Assert.Empty(camera.RayPickAll(ScreenCentre, 100f, 0));
    }

    /// <summary>
    /// A C# shift of an int uses the low five bits of its count, and 40 modulo 32 is 8, so layer 40
    /// gives the same bit as layer 8.
    /// </summary>
    [Theory]
    [InlineData(8, true)]
    [InlineData(0, false)]
    [InlineData(9, false)]
    [InlineData(40, true)]   // layer 40 tests bit 8
    public void ContainsLayerTestsTheLayersBitModulo32(int layer, bool contained)
    {
        Assert.Equal(contained, (1 << 8).ContainsLayer(layer));
        Assert.Equal(contained, new LayerMask(1 << 8).ContainsLayer(layer));
    }

    [Fact]
    public void RandomDrawsEveryElementFromTheEnginesGeneratorAndEmptyCollectionsAreCallerErrors()
    {
        // The fixed seed makes the 200 draws repeatable, so the test cannot fail by chance from
        // one run to the next.
        World.Random.Seed(7);
        int[] array = [1, 2, 3];
        var drawn = Enumerable.Range(0, 200).Select(_ => array.Random()).ToHashSet();
        Assert.Equal([1, 2, 3], drawn.Order());
        Assert.Equal(2, new List<int> { 2 }.Random());

        Assert.Throws<ArgumentOutOfRangeException>(() => Array.Empty<int>().Random());
        Assert.Throws<ArgumentOutOfRangeException>(() => new List<int>().Random());
    }

    [Fact]
    public void PopLastDropsTheLastCharacter()
    {
        Assert.Equal("ab", "abc".PopLast());
        Assert.Equal("", "a".PopLast());
        Assert.Throws<ArgumentOutOfRangeException>(() => "".PopLast());
    }
}
