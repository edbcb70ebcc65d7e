using System.Numerics;
using Quorvale.Platform.UI;

namespace Quorvale.Modules;

public partial class TemplatePoolManager
{
    /// <summary>
    /// Hands out a pooled UI element at the world origin (its hand-out events run there), moves it under the
    /// UI manager's object keeping its world pose, and places it at a world point. A released element goes
    /// back under the pool's object and comes under the UI again at its next hand-out through here.
    /// </summary>
    public T InstantiateUIElementAtWorldPos<T>(T uiElementTemplate, Vector3 worldPosition, UIUtility.AnchorPoint anchorPoint = UIUtility.AnchorPoint.Center) where T : Poolable
    {
        var element = Instantiate(uiElementTemplate);
        UIUtility.AttachToUI(element);
        if (element.Transform is RectTransform rect) UIUtility.MoveUIElementAtWorldPos(rect, worldPosition, anchorPoint);
        return element;
    }

    /// <summary>As <see cref="InstantiateUIElementAtWorldPos{T}"/>, placed at a screen point in pixels.</summary>
    public T InstantiateUIElementAtScreenPos<T>(T uiElementTemplate, Vector2 screenPosition, UIUtility.AnchorPoint anchorPoint = UIUtility.AnchorPoint.Center) where T : Poolable
    {
        var element = Instantiate(uiElementTemplate);
        UIUtility.AttachToUI(element);
        if (element.Transform is RectTransform rect) UIUtility.MoveUIElementAtScreenPos(rect, screenPosition, anchorPoint);
        return element;
    }
}
