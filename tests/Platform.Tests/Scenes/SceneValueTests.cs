/*
 * Loads the "values" scene and compares what arrived in two Holder components with the values
 * expected from its file, one kind of value after another. The first root has most fields set; the
 * second shows what becomes of a null and of a field left out.
 */
using System.Numerics;
using Quorvale.Platform.Scenes;

namespace Quorvale.Platform.Tests.Scenes;

public sealed class SceneValueTests : SceneTestBase
{
    [Fact]
    public void EveryKindOfValueIsRead()
    {
        var scene = World.GetSystem<SceneManager>().LoadScene("values");
        var obj = scene.RootObjects[0];
        var h = obj.GetComponent<Holder>()!;

        Assert.Equal("Values", obj.Name);
        Assert.Equal(3, obj.Layer);
        Assert.Equal(new Vector3(1, 2, 3), obj.Transform.LocalPosition);
        Assert.Equal(new Vector3(1, 2, 1), obj.Transform.LocalScale);
        // Compared to three decimals, as angles read back from a rotation are subject to rounding.
        Assert.Equal(90, obj.Transform.LocalEulerAngles.X, 3);
        Assert.False(h.Enabled);

        Assert.True(h.flag);
        Assert.Equal(-4, h.count);
        Assert.Equal(9007199254740993L, h.big);   // past double precision: read as a whole number
        Assert.Equal(255, h.small);
        Assert.Equal(2.25f, h.speed);
        Assert.Equal(0.1, h.precise);
        Assert.Equal("hello", h.label);
        Assert.Equal(Mood.Angry, h.mood);
        Assert.Equal(Sides.Left | Sides.Right, h.sides);
        Assert.Equal(new Vector2(1, 2), h.size);
        Assert.Equal(new Vector3(1, 2, 3), h.offset);
        Assert.Equal(new Vector4(1, 2, 3, 4), h.quad);
        Assert.Equal(90, EulerAngles.FromQuaternion(h.turn).Y, 3);
        Assert.Equal(new Color(1, 0.5f, 0.25f, 1), h.tint);
        Assert.Equal(1, h.hexTint.R);
        // The alpha of a hex colour is a byte scaled to the range 0 to 1: 128 / 255 is about
        // 0.502.
        Assert.Equal(128 / 255f, h.hexTint.A, 5);
        Assert.Equal(Quorvale.Platform.Physics.LayerMask.GetMask(9, 10), h.hitMask.Value);   // masks are written as their bits
        Assert.Equal([1, 2, 3], h.numbers);
        Assert.Equal(["a", "b"], h.names);
        Assert.Equal([new Color(0, 0, 1, 0.5f), new Color(0, 1, 0, 1)], h.palette);
        Assert.Equal(-1, h.range.min);
        Assert.Equal(1, h.range.max);
        // Read into a private field marked SceneField, whose initial value was 2.
        Assert.Equal(8, h.Hidden);
        // Still the initial value, as the field is NonSerialized.
        Assert.Equal(7, h.hits);
        Assert.Empty(h.detail.tags);

        var second = scene.RootObjects[1].GetComponent<Holder>()!;
        Assert.Equal(Mood.Happy, second.mood);
        // The initial value is "none", so a null in the data does overwrite it.
        Assert.Null(second.label);
        Assert.Equal(3, second.count);   // unset: the constructor's value
    }
}
