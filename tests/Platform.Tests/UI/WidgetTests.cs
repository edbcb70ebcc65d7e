using System.Numerics;
using Quorvale.Platform.UI;

namespace Quorvale.Platform.Tests.UI;

public sealed class WidgetTests : UiFixture
{
    // min, max, value => shown value, normalised
    [Theory]
    [InlineData(0f, 1f, 0.25f, 0.25f, 0.25f)]
    [InlineData(0f, 300f, 500f, 300f, 1f)]
    [InlineData(0f, 300f, -5f, 0f, 0f)]
    [InlineData(2f, 2f, 2f, 2f, 0f)]
    [InlineData(0f, 10f, float.NaN, 0f, 0f)]
    public void ASliderShowsItsValueClampedToTheRange(float min, float max, float value, float shown, float normalized)
    {
        var bar = Element("bar", 540, 960, 400, 40);
        var slider = bar.SceneObject.AddComponent<Slider>();
        var fill = (RectTransform)SceneObject.CreateWith<RectTransform>("fill", bar).Transform;
        fill.Layout = new RectLayout { anchorMin = Vector2.Zero, anchorMax = Vector2.One, sizeDelta = Vector2.Zero, pivot = new Vector2(0.5f) };
        slider.fillRect = fill;
        slider.minValue = min;
        slider.maxValue = max;
        slider.value = value;

        World.Step();

        Assert.Equal(shown, slider.DisplayValue);
        Assert.Equal(normalized, slider.NormalizedValue, 5);
        Assert.Equal(new Rect(340, 940, 400 * normalized, 40), fill.ScreenRect);
        Assert.Equal(value, slider.value);   // the written value is kept
    }

    // method, origin, amount => drawn area of a 100×50 rectangle at the origin
    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.25f, 0, 0, 25, 50)]
    [InlineData(FillMethod.Horizontal, 1, 0.25f, 75, 0, 25, 50)]
    [InlineData(FillMethod.Vertical, 0, 0.5f, 0, 0, 100, 25)]
    [InlineData(FillMethod.Vertical, 1, 2f, 0, 0, 100, 50)]
    public void AFilledImageDrawsPartOfItsRectangle(FillMethod method, int origin, float amount, float x, float y, float w, float h)
    {
        var image = Element("img", 0, 0, 100, 50).SceneObject.AddComponent<Image>();
        image.type = ImageType.Filled;
        image.fillMethod = method;
        image.fillOrigin = origin;
        image.fillAmount = amount;
        var (area, uv) = image.GetFilledArea(new Rect(0, 0, 100, 50));
        Assert.Equal(new Rect(x, y, w, h), area);
        Assert.Equal(new Rect(x / 100, y / 50, w / 100, h / 50), uv);
    }

    [Fact]
    public void TheDrawListFollowsHierarchyAndFadesWithGroups()
    {
        var panel = Element("panel", 540, 960, 500, 500);
        panel.SceneObject.AddComponent<Image>().color = Color.Red;
        panel.SceneObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        var child = Element("child", 10, 10, 10, 10, panel);
        child.SceneObject.AddComponent<Image>().color = new Color(1, 1, 1, 0.8f);
        var hidden = Element("hidden", 10, 10, 10, 10, panel);
        hidden.SceneObject.AddComponent<Image>().Enabled = false;
        var later = Element("later", 0, 0, 10, 10);
        later.SceneObject.AddComponent<Text>();
        child.SetAsFirstSibling();

        World.Step();
        var list = World.GetSystem<UISystem>().DrawList;

        Assert.Equal(["panel", "child", "later"], list.Select(i => i.Graphic.Name));
        Assert.Equal(new Color(1, 0, 0, 0.5f), list[0].Color);
        Assert.Equal(0.4f, list[1].Color.A, 5);
    }
}
