using System.Numerics;
using Quorvale.Framework;
using Quorvale.Platform;
using Quorvale.Platform.Cameras;
using Quorvale.Platform.UI;

namespace Quorvale.Modules;

/// <summary>
/// Places UI elements so that a chosen corner, edge midpoint or the centre lands on a point of the screen,
/// given in world space (through the scene's camera), in screen pixels or in viewport coordinates (0 to 1
/// across the camera's view). The camera is the current game flow's camera controller's, the UI parent its
/// UI manager's object, both read at each call.
/// <para>The placement sets the element's pivot: the named point lands on the target when the pivot is the
/// element's lower-left corner and the canvas maps one unit to one pixel; another pivot or canvas scale
/// shifts it accordingly.</para>
/// </summary>
public static class UIUtility
{
    /// <summary>Which point of the element is placed on the target.</summary>
    public enum AnchorPoint
    {
        TopLeft = 0,
        TopCenter = 1,
        TopRight = 2,
        BottomLeft = 3,
        BottomCenter = 4,
        BottomRight = 5,
        LeftCenter = 6,
        RightCenter = 7,
        Center = 8,
    }

    /// <summary>Copies the template at its own pose under the UI manager's object (keeping the world pose), then places it at a world point.</summary>
    public static T InstantiateUIElementAtWorldPos<T>(T uiElementTemplate, Vector3 worldPosition, AnchorPoint anchorPoint = AnchorPoint.Center) where T : Component
    {
        var copy = CopyUnderUI(uiElementTemplate);
        if (copy.Transform is RectTransform rect) MoveUIElementAtWorldPos(rect, worldPosition, anchorPoint);
        return copy;
    }

    /// <summary>As <see cref="InstantiateUIElementAtWorldPos{T}"/>, placed at a screen point in pixels.</summary>
    public static T InstantiateUIElementAtScreenPos<T>(T uiElementTemplate, Vector2 screenPosition, AnchorPoint anchorPoint = AnchorPoint.Center) where T : Component
    {
        var copy = CopyUnderUI(uiElementTemplate);
        if (copy.Transform is RectTransform rect) MoveUIElementAtScreenPos(rect, screenPosition, anchorPoint);
        return copy;
    }

    /// <summary>Projects the world point through the camera (its depth dropped, so a point behind it is not refused) and places the element there.</summary>
    public static void MoveUIElementAtWorldPos(RectTransform uiElement, Vector3 worldPosition, AnchorPoint anchorPoint)
    {
        if (SceneCamera() is not { } camera) return;
        var viewport = camera.WorldToViewportPoint(worldPosition);
        MoveUIElementAtViewportPos(uiElement, new Vector2(viewport.X, viewport.Y), anchorPoint);
    }

    /// <summary>Converts the screen point to the camera's viewport coordinates and places the element there.</summary>
    public static void MoveUIElementAtScreenPos(RectTransform uiElement, Vector2 screenPosition, AnchorPoint anchorPoint)
    {
        if (SceneCamera() is not { } camera) return;
        var viewport = camera.ScreenToViewportPoint(new Vector3(screenPosition, 0f));
        MoveUIElementAtViewportPos(uiElement, new Vector2(viewport.X, viewport.Y), anchorPoint);
    }

    /// <summary>Places the element's pivot for the viewport point and anchor (see <see cref="Placement"/>); an unknown anchor moves nothing.</summary>
    public static void MoveUIElementAtViewportPos(RectTransform uiElement, Vector2 viewportPos, AnchorPoint anchorPoint)
    {
        var rect = uiElement.Rect;
        var screen = new Vector2(Screen.Width, Screen.Height);
        if (Placement(viewportPos, anchorPoint, screen, new Vector2(rect.Width, rect.Height)) is { } position)
            uiElement.Position = position;
    }

    /// <summary>
    /// Where the pivot of an element of <paramref name="elementSize"/> goes so that its <paramref name="anchorPoint"/>
    /// lands on the viewport point of a screen of <paramref name="screenSize"/> pixels; none for an unknown anchor.
    /// </summary>
    public static Vector3? Placement(Vector2 viewportPos, AnchorPoint anchorPoint, Vector2 screenSize, Vector2 elementSize)
    {
        var x = viewportPos.X * screenSize.X;
        var y = viewportPos.Y * screenSize.Y;
        var (w, h) = (elementSize.X, elementSize.Y);
        (float X, float Y)? placed = anchorPoint switch
        {
            AnchorPoint.TopLeft => (x, y - h),
            AnchorPoint.TopCenter => (x - 0.5f * w, y - h),
            AnchorPoint.TopRight => (x - w, y - h),
            AnchorPoint.BottomLeft => (x, y),
            AnchorPoint.BottomCenter => (x - 0.5f * w, y),
            AnchorPoint.BottomRight => (x - w, y),
            AnchorPoint.LeftCenter => (x, y - 0.5f * h),
            AnchorPoint.RightCenter => (x - w, y - 0.5f * h),
            AnchorPoint.Center => (x - 0.5f * w, y - 0.5f * h),
            _ => null,
        };
        return placed is { } p ? new Vector3(p.X, p.Y, 0f) : null;
    }

    /// <summary>Puts a UI element (pooled or copied) under the UI manager's object, keeping its world pose.</summary>
    internal static void AttachToUI(Component element)
    {
        if (UIParent() is { } parent) element.Transform.SetParent(parent, keepWorldPose: true);
        Debug.Assert(element.Transform is RectTransform, $"'{element.Name}' is not a UI element: it has no RectTransform.", element);
        if (element.Transform is not RectTransform)
            Debug.LogError($"'{element.Name}' is not a UI element (it has no RectTransform), so it cannot be placed on screen.", element);
    }

    private static T CopyUnderUI<T>(T template) where T : Component
    {
        var copy = EngineObject.Instantiate(template);
        AttachToUI(copy);
        return copy;
    }

    private static Camera? SceneCamera()
    {
        var camera = GameInstance.GameflowMgr?.CameraController?.ControlledCamera;
        if (camera.IsAlive()) return camera;
        Debug.LogWarning("UIUtility: the game flow has no camera controller with a camera; the element stays where it is.");
        return null;
    }

    private static Transform? UIParent()
    {
        var manager = GameInstance.GameflowMgr?.UIManager;
        return manager.IsAlive() ? manager.Transform : null;
    }
}
