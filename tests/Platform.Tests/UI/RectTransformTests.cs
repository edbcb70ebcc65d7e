/*
 * Checks how anchors, pivot, offset and size become a rectangle on screen, and how that rectangle
 * reacts to moves, new parents and window sizes. The fixture's canvas has scale 1 on a 1080×1920
 * screen, so canvas units equal pixels until a case resizes the screen. Expected rectangles are
 * worked out by hand from the bottom-left corner and compared through Near, which allows for float
 * rounding. Elements from the fixture's Element helper are anchored at their parent's bottom-left
 * with a centred pivot, which makes their anchored position the centre measured from that corner.
 */
using System.Numerics;
using Quorvale.Platform.UI;

namespace Quorvale.Platform.Tests.UI;

public sealed class RectTransformTests : UiFixture
{
    private static void Near(Rect expected, Rect actual)
    {
        var ok = MathF.Abs(expected.X - actual.X) < 1e-3f && MathF.Abs(expected.Y - actual.Y) < 1e-3f &&
                 MathF.Abs(expected.Width - actual.Width) < 1e-3f && MathF.Abs(expected.Height - actual.Height) < 1e-3f;
        Assert.True(ok, $"expected {expected}, got {actual}");
    }

    // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta => screen rectangle on 1080×1920
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 200, 100, 440, 910, 200, 100)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 0, 0, 200, 100, 540, 960, 200, 100)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10, 20, 100, 50, 10, 20, 100, 50)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -10, -20, 100, 50, 970, 1850, 100, 50)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0, 0, -20, -40, 10, 20, 1060, 1880)]
    [InlineData(0f, 1f, 1f, 1f, 0.5f, 1f, 0, -10, 0, 100, 0, 1810, 1080, 100)]
    [InlineData(0.25f, 0f, 0.75f, 0.5f, 0f, 0f, 5, 5, 10, 0, 275, 5, 550, 960)]
    public void RectFollowsAnchorsPivotAndSize(float minX, float minY, float maxX, float maxY, float px, float py,
        float ax, float ay, float sx, float sy, float ex, float ey, float ew, float eh)
    {
        // Size is the anchor span times the parent plus sizeDelta; the pivot sits at its share of
        // the anchor span plus the offset. Last row: anchors at 270 and 810 give 540 + 10 = 550
        // wide, and pivot 0 with offset 5 starts it at 275.
        var rt = (RectTransform)SceneObject.CreateWith<RectTransform>("e", CanvasRect).Transform;
        rt.AnchorMin = new Vector2(minX, minY);
        rt.AnchorMax = new Vector2(maxX, maxY);
        rt.Pivot = new Vector2(px, py);
        rt.SizeDelta = new Vector2(sx, sy);
        rt.AnchoredPosition = new Vector2(ax, ay);

        Near(new Rect(ex, ey, ew, eh), rt.ScreenRect);
        // The local rectangle has the pivot as its origin, so a centred 200×100 element starts at
        // (-100, -50).
        Near(new Rect(-px * ew, -py * eh, ew, eh), rt.Rect);
        Assert.Equal(CanvasRect.Rect, rt.ParentRect);
        // The world position is the pivot's place on screen.
        Assert.Equal(new Vector2(ex + px * ew, ey + py * eh), new Vector2(rt.Position.X, rt.Position.Y));
    }

    [Fact]
    public void WritingTheWorldPositionMovesTheAnchoredPosition()
    {
        var rt = Element("e", 100, 100, 200, 100);
        // The anchor is the canvas's bottom-left corner, so at scale 1 the world position and the
        // anchored position are the same numbers.
        rt.Position = new Vector3(540, 960, 0);
        Assert.Equal(new Vector2(540, 960), rt.AnchoredPosition);

        rt.AnchoredPosition3D = new Vector3(10, 20, 5);
        // Anchored at the canvas's lower-left corner, which lies half the canvas below and left of its centre.
        Assert.Equal(new Vector3(10 - 540, 20 - 960, 5), rt.LocalPosition);
    }

    [Fact]
    public void ChildrenStayOnTheirAnchorsWhenTheParentResizes()
    {
        var panel = Element("panel", 540, 960, 400, 400);
        var corner = (RectTransform)SceneObject.CreateWith<RectTransform>("corner", panel).Transform;
        corner.Layout = new RectLayout { anchorMin = Vector2.One, anchorMax = Vector2.One, pivot = Vector2.One, sizeDelta = new Vector2(50, 50), anchoredPosition = new Vector2(-5, -5) };
        // The panel's right and top edges are 740 and 1160; the offset of -5 puts the corner's
        // pivot at (735, 1155).
        Near(new Rect(735 - 50, 1155 - 50, 50, 50), corner.ScreenRect);

        // Right and top edges become 840 and 1060. The child's stored offset stays as it was and
        // its place is derived again from the new edges.
        panel.SizeDelta = new Vector2(600, 200);

        Near(new Rect(835 - 50, 1055 - 50, 50, 50), corner.ScreenRect);
        Assert.Equal(new Vector2(-5, -5), corner.AnchoredPosition);
    }

    [Fact]
    public void ReparentingKeepsTheScreenPlaceOrTheLayout()
    {
        var a = Element("a", 200, 200, 200, 200);
        var b = Element("b", 800, 1500, 300, 300);
        var child = Element("child", 10, 10, 20, 20, a);
        var before = child.ScreenRect;

        // Keeping the pose means the anchored position has to change to suit the new parent, so
        // the screen rectangle is what is compared.
        child.SetParent(b, keepWorldPose: true);
        Near(before, child.ScreenRect);


        var other = Element("other", 10, 10, 20, 20, a);
        other.SetParent(b, keepWorldPose: false);
        Assert.Equal(new Vector2(10, 10), other.AnchoredPosition);
        // The new parent's bottom-left is (650, 1350). Offset 10 less half of the size 20 adds
        // nothing, so the element starts right there.
        Near(new Rect(650, 1350, 20, 20), other.ScreenRect);
    }

    // width, height, match => pixels per canvas unit for the 1080×1920 reference
    [Theory]
    [InlineData(1080, 1920, 0f, 1f)]
    [InlineData(540, 960, 0f, 0.5f)]
    [InlineData(2160, 1920, 0f, 2f)]
    [InlineData(2160, 1920, 1f, 1f)]
    [InlineData(2160, 960, 0.5f, 1f)]
    [InlineData(1440, 1920, 0.5f, 1.1547005f)]
    [InlineData(720, 1280, 0.3f, 0.6666667f)]
    public void ScaleFactorMatchesWidthOrHeight(int width, int height, float match, float expected)
    {
        var scaler = CanvasObject.GetComponent<CanvasScaler>()!;
        scaler.matchWidthOrHeight = match;
        Screen.SetSize(width, height);
        // Between 0 and 1 the two ratios blend as powers, not as an average: ratios 2 and 0.5 at
        // match 0.5 give 1, where an average would give 1.25. With equal ratios, as at 720×1280,
        // the match has no effect.
        Assert.Equal(expected, Canvas.ScaleFactor, 4);
    }

    [Fact]
    public void CanvasFollowsTheWindowSoAnchoredElementsKeepTheirPlace()
    {
        var topRight = (RectTransform)SceneObject.CreateWith<RectTransform>("tr", CanvasRect).Transform;
        topRight.Layout = new RectLayout { anchorMin = Vector2.One, anchorMax = Vector2.One, pivot = Vector2.One, sizeDelta = new Vector2(100, 100), anchoredPosition = new Vector2(-20, -20) };

        Screen.SetSize(540, 960);   // half the reference: scale 0.5
        World.Step();

        // The layout keeps its canvas units and the scale halves them: an offset of 20 becomes 10
        // pixels and a size of 100 becomes 50.
        Near(new Rect(540 - 10 - 50, 960 - 10 - 50, 50, 50), topRight.ScreenRect);
        Near(new Rect(-540, -960, 1080, 1920), CanvasRect.Rect);   // canvas units: the reference size
    }
}
