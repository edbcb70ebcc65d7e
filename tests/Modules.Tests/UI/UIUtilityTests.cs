/*
 * Checks how UI elements are placed on screen from a viewport, screen or world point, by both the
 * plain and the pooled route. The first two tests call the pure Placement calculation with a fixed
 * screen and element size. The others build a scene on the World inherited from ModulesTest,
 * instantiate a template and compare its parent and position. PlacementScene must run before a
 * world point can be projected, because it supplies the camera, the canvas and the screen size
 * that the expected numbers rest on.
 */
using System.Numerics;
using Quorvale.Framework;
using Quorvale.Platform;
using Quorvale.Platform.Cameras;
using Quorvale.Platform.Scenes;
using Quorvale.Platform.UI;
using static Quorvale.Modules.UIUtility;

namespace Quorvale.Modules.Tests.UI;

/// <summary>
/// Adds nothing to its base; it gives the scene a concrete controller to attach beside the Camera.
/// </summary>
public class PlacementCameraController : CameraController
{
}

public class PlacementUIManager : UIManager
{
}

public sealed class UIUtilityTests : ModulesTest
{
    /// <summary>
    /// With Element below, this fixes the arithmetic: the viewport centre is pixel (540, 960), and
    /// half an element is (100, 50).
    /// </summary>
    private static readonly Vector2 Portrait = new(1080, 1920);
    private static readonly Vector2 Element = new(200, 100);

    /// <summary>
    /// The expected position is the viewport point in pixels minus the anchor's offset inside the
    /// element, with y growing upwards. For TopLeft at the centre, x stays 540 and y is 960 − 100 =
    /// 860; for BottomRight, x is 540 − 200 = 340 and y stays 960.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, AnchorPoint.Center, 440f, 910f)]
    [InlineData(0.5f, 0.5f, AnchorPoint.TopLeft, 540f, 860f)]
    [InlineData(0.5f, 0.5f, AnchorPoint.BottomRight, 340f, 960f)]
    [InlineData(0.5f, 0.5f, AnchorPoint.TopCenter, 440f, 860f)]
    [InlineData(0.5f, 0.5f, AnchorPoint.LeftCenter, 540f, 910f)]
    [InlineData(0.5f, 0.5f, AnchorPoint.BottomCenter, 440f, 960f)]
    [InlineData(0.5f, 0.5f, AnchorPoint.RightCenter, 340f, 910f)]
    [InlineData(0f, 0f, AnchorPoint.BottomLeft, 0f, 0f)]
    [InlineData(1f, 1f, AnchorPoint.TopRight, 880f, 1820f)]   // (W − w, H − h)
    public void ThePivotGoesWhereTheAnchorPointLandsOnTheViewportPoint(float vx, float vy, AnchorPoint anchor, float x, float y)
    {
        Assert.Equal(new Vector3(x, y, 0), Placement(new Vector2(vx, vy), anchor, Portrait, Element));
    }

    [Fact]
    public void AnUnknownAnchorMovesNothing()
    {
        // A cast lets an enum hold an undeclared number, so Placement needs an answer for one:
        // null, which differs from a valid position of zero.
        Assert.Null(Placement(new Vector2(0.5f), (AnchorPoint)9, Portrait, Element));
    }

    /// <summary>A game flow with a camera at the origin looking along +z and a screen canvas at scale 1.</summary>
    private (TemplatePoolManager pool, RectTransform ui) PlacementScene()
    {
        Screen.SetSize(1080, 1920);
        var pool = new SceneObject("Pool").AddComponent<TemplatePoolManager>();
        var flow = Scene(pool);
        // The controller goes on the same object as the Camera, which is why the chain passes
        // through SceneObject.
        flow.cameraController = new SceneObject("Camera").AddComponent<Camera>().SceneObject.AddComponent<PlacementCameraController>();
        var ui = SceneObject.CreateWith<RectTransform>("UI");
        ui.AddComponent<Canvas>();
        flow.uiManager = ui.AddComponent<PlacementUIManager>();
        World.Step();
        return (pool, (RectTransform)ui.Transform);
    }

    [Fact]
    public void AWorldPointOnTheCamerasLineOfSightCentresTheElementOnTheScreen()
    {
        var (_, ui) = PlacementScene();
        var template = World.GetSystem<AssetDatabase>().LoadTemplate("templates/effects/label.json").GetComponent<RectTransform>()!;

        // No anchor is passed, yet the element ends centred: (540, 960) less half of 200 by 100
        // gives (440, 910).
        var label = InstantiateUIElementAtWorldPos(template, new Vector3(0, 0, 10));

        Assert.Same(ui, label.Parent);
        Assert.Equal(new Vector3(440, 910, 0), label.Position);
        var atScreen = InstantiateUIElementAtScreenPos(template, new Vector2(100, 200), AnchorPoint.BottomLeft);
        Assert.Equal(new Vector3(100, 200, 0), atScreen.Position);
    }

    [Fact]
    public void WithoutACameraAWorldPlacementWarnsAndACopyWithoutRectTransformIsAnError()
    {
        var flow = Scene();
        var ui = SceneObject.CreateWith<RectTransform>("UI");
        // The offset parent tells world from local position: had the copy kept its local position
        // under it, it would stand 100 away from the template.
        ui.Transform.Position = new Vector3(100, 0, 0);
        flow.uiManager = ui.AddComponent<PlacementUIManager>();
        var label = World.GetSystem<AssetDatabase>().LoadTemplate("templates/effects/label.json").GetComponent<RectTransform>()!;
        var plain = World.Create<LevelProgression>("Plain");   // any component on an object that is no UI element

        var placed = InstantiateUIElementAtWorldPos(label, new Vector3(0, 0, 10));
        var copy = InstantiateUIElementAtWorldPos(plain, new Vector3(0, 0, 10));

        Assert.Same(ui.Transform, placed.Parent);
        Assert.Equal(label.Position, placed.Position);   // where the template stands, in the world
        Assert.Equal("[VEXO] UIUtility: the game flow has no camera controller with a camera; the element stays where it is.", Assert.Single(World.Warnings).Text);
        // The object without a RectTransform yields this one error and no second camera warning,
        // and the copy is still returned to the caller.
        var error = Assert.Single(World.Errors);
        Assert.EndsWith("is not a UI element (it has no RectTransform), so it cannot be placed on screen.", error.Text, StringComparison.Ordinal);
        Assert.Same(copy, error.Context);
    }

    [Fact]
    public void APooledElementIsHandedOutAtTheOriginThenPlacedUnderTheUIAndComesBackUnderThePool()
    {
        var (pool, ui) = PlacementScene();
        var template = World.GetSystem<AssetDatabase>().LoadTemplate("templates/effects/label.json").GetComponent<Poolable>()!;

        var label = pool.InstantiateUIElementAtScreenPos(template, new Vector2(540, 960), AnchorPoint.Center);

        Assert.Equal(["create pooled=False", "out True 0"], Journal.Entries);
        Assert.Same(ui, label.Transform.Parent);
        Assert.Equal(new Vector3(440, 910, 0), label.Transform.Position);
        label.Release();
        Assert.Same(pool.Transform, label.Transform.Parent);
        // The released instance is handed out again rather than a new one. With BottomLeft nothing
        // is subtracted, so it lands on the projected point (540, 960) itself.
        Assert.Same(label, pool.InstantiateUIElementAtWorldPos(template, new Vector3(0, 0, 10), AnchorPoint.BottomLeft));
        Assert.Same(ui, label.Transform.Parent);
        Assert.Equal(new Vector3(540, 960, 0), label.Transform.Position);
    }
}
