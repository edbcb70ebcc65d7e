/*
 * Checks the values and geometry that sliders, images and the UI draw list produce. Slider, fill
 * and slicing cases compare rectangles worked out by hand, with images asked directly for their
 * areas and no rendering involved. The draw list cases step the world and then read the UISystem,
 * which turns the hierarchy into an ordered list of graphics with their final colours. That order
 * carries meaning: later entries are painted over earlier ones.
 */
using System.Numerics;
using Quorvale.Platform.Rendering;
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
        // With stretched anchors and no extra size, the fill's size comes from its anchor span
        // alone: a span of 0.25 on the 400 wide bar is 100.
        fill.Layout = new RectLayout { anchorMin = Vector2.Zero, anchorMax = Vector2.One, sizeDelta = Vector2.Zero, pivot = new Vector2(0.5f) };
        slider.fillRect = fill;
        slider.minValue = min;
        slider.maxValue = max;
        slider.value = value;

        World.Step();

        Assert.Equal(shown, slider.DisplayValue);
        // An empty range such as 2 to 2 has no span to divide by and counts as 0, not NaN. A NaN
        // value is likewise shown as 0 here.
        Assert.Equal(normalized, slider.NormalizedValue, 5);
        // The bar's bottom-left is (540 - 200, 960 - 20). The fill grows from there to the right,
        // and at 0 it has no width.
        Assert.Equal(new Rect(340, 940, 400 * normalized, 40), fill.ScreenRect);
        // Holds for the NaN row too, because xUnit compares with Equals, under which NaN equals
        // NaN.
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
        // Origin 1 fills from the far side, so a quarter starts at x = 75. An amount of 2 is held
        // to the full rectangle.
        var (area, uv) = image.GetFilledArea(new Rect(0, 0, 100, 50));
        Assert.Equal(new Rect(x, y, w, h), area);
        // The texture is cut in the same proportion as the area, so a partly filled image is
        // cropped and not squeezed.
        Assert.Equal(new Rect(x / 100, y / 50, w / 100, h / 50), uv);
    }

    // rect width, height, units to screen => the pieces' columns and rows (left edges and widths across, bottom edges and heights up)
    [Theory]
    [InlineData(300f, 200f, 1f, new[] { 0f, 20f, 280f }, new[] { 20f, 260f, 20f }, new[] { 0f, 10f, 170f }, new[] { 10f, 160f, 30f })]   // edges at their size
    [InlineData(300f, 200f, 2f, new[] { 0f, 40f, 260f }, new[] { 40f, 220f, 40f }, new[] { 0f, 20f, 140f }, new[] { 20f, 120f, 60f })]   // a canvas at twice the scale
    [InlineData(30f, 200f, 1f, new[] { 0f, 15f }, new[] { 15f, 15f }, new[] { 0f, 7.5f, 177.5f }, new[] { 7.5f, 170f, 22.5f })]         // narrower than two edges: all shrink alike, no middle column
    public void ASlicedImageKeepsItsSpritesEdgesAndStretchesTheMiddle(float width, float height, float scale, float[] xs, float[] ws, float[] ys, float[] hs)
    {
        var texture = new Texture2D(100, 80);
        var image = Element("img", 0, 0, 10, 10).SceneObject.AddComponent<Image>();
        // The border reads left, bottom, right, top in texture pixels, as the expected columns and
        // rows show.
        image.sprite = Sprite.Create(texture, border: new Vector4(20, 10, 20, 30));
        image.type = ImageType.Sliced;
        // Room for the full 3×3 grid. The method fills the caller's buffer and returns how many
        // pieces it wrote.
        Span<(Rect area, Rect uv)> pieces = new (Rect, Rect)[9];

        var count = image.GetSlicedAreas(new Rect(0, 0, width, height), scale, pieces);

        // At width 30 the side edges need 40, so every edge shrinks by 0.75: 15 across, 7.5 and
        // 22.5 up. That leaves two columns and three rows, 6 pieces.
        Assert.Equal(xs.Length * ys.Length, count);
        for (var i = 0; i < count; i++)
        {
            var (area, uv) = pieces[i];
            // Pieces come row by row from the bottom, left to right within a row.
            var (row, col) = (i / xs.Length, i % xs.Length);
            Assert.Equal(new Rect(xs[col], ys[row], ws[col], hs[row]), area);
            // Corners show the sprite's corners whole; the middle shows its middle.
            var u0 = col == 0 ? 0f : col == xs.Length - 1 ? 0.8f : 0.2f;
            // Texture positions depend on the border and not on the drawn size: 20/100 and 80/100
            // across, 10/80 and 50/80 up.
            Assert.Equal(u0, uv.X, 4);
            Assert.Equal(row == 0 ? 0f : row == 1 ? 0.125f : 0.625f, uv.Y, 4);
        }
    }

    [Fact]
    public void AnImageThatIsNotSlicedOrHasNoBorderIsDrawnWhole()
    {
        var image = Element("img", 0, 0, 10, 10).SceneObject.AddComponent<Image>();
        image.type = ImageType.Sliced;
        image.sprite = Sprite.Create(new Texture2D(8, 8));
        Span<(Rect area, Rect uv)> pieces = new (Rect, Rect)[9];
        // The type is Sliced but the sprite has no border, so one piece covers the rectangle with
        // the whole texture.
        Assert.Equal(1, image.GetSlicedAreas(new Rect(5, 5, 50, 50), 1f, pieces));
        Assert.Equal((new Rect(5, 5, 50, 50), new Rect(0, 0, 1, 1)), pieces[0]);

        image.sprite = Sprite.Create(new Texture2D(8, 8), border: new Vector4(3, float.NaN, -2, 9));
        Assert.Equal(new Vector4(3, 0, 0, 8), image.sprite.Border);   // bad edges are dropped, too large ones fit the sprite
        image.type = ImageType.Simple;
        // The sprite now has a border, so this single piece is due to the image type.
        Assert.Equal(1, image.GetSlicedAreas(new Rect(5, 5, 50, 50), 1f, pieces));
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
        // A disabled graphic stays in the hierarchy but must be missing from the draw list.
        hidden.SceneObject.AddComponent<Image>().Enabled = false;
        var later = Element("later", 0, 0, 10, 10);
        later.SceneObject.AddComponent<Text>();
        child.SetAsFirstSibling();

        World.Step();
        var list = World.GetSystem<UISystem>().DrawList;

        // A parent comes before its children, and a whole branch before the next sibling, so the
        // panel's child precedes the later element.
        Assert.Equal(["panel", "child", "later"], list.Select(i => i.Graphic.Name));
        Assert.Equal(new Color(1, 0, 0, 0.5f), list[0].Color);
        // The group on the panel reaches its children: own alpha 0.8 times 0.5 gives 0.4.
        Assert.Equal(0.4f, list[1].Color.A, 5);
    }

    private sealed class Recolour : Behaviour
    {
        public Image? target;

        /// <summary>
        /// Changes the colour during the frame's update, after the scene was set up in red.
        /// </summary>
        protected override void OnUpdate() => target!.color = Color.Blue;
    }

    [Fact]
    public void TheDrawListReadAfterAFrameShowsWhatTheUpdateChanged()
    {
        var image = Element("panel", 540, 960, 100, 100).SceneObject.AddComponent<Image>();
        image.color = Color.Red;
        image.SceneObject.AddComponent<Recolour>().target = image;
        var ui = World.GetSystem<UISystem>();

        World.Step();

        Assert.Equal(Color.Blue, ui.DrawList[0].Color);   // not the red the list was built with before the update
        // The hit test at the panel's centre must find the same image that the list shows.
        Assert.Same(image, ui.Raycast(new System.Numerics.Vector2(540, 960)));
    }
}
