using System.Numerics;
using Quorvale.Platform.Logging;

namespace Quorvale.Platform.UI;

/// <summary>
/// A screen-space overlay: the root of a UI hierarchy drawn over the 3D scene. A root canvas covers the
/// screen: its rect transform is sized to the screen divided by the scale factor and placed so that world
/// positions below it are screen pixels from the bottom-left corner. Canvases draw in order of
/// <see cref="sortingOrder"/>, then hierarchy order; later ones are on top. A canvas under another canvas
/// is part of its parent's drawing.
/// </summary>
public sealed class Canvas : Behaviour
{
    /// <summary>Higher draws later, on top of lower ones.</summary>
    public int sortingOrder;

    private int appliedWidth = -1;
    private int appliedHeight = -1;
    private float appliedScale = float.NaN;
    private bool warnedTransform;

    /// <summary>The canvas's own rect transform, or null (logged) when its object was not made with one.</summary>
    public RectTransform? RectTransform
    {
        get
        {
            if (Transform is RectTransform rt) return rt;
            if (!warnedTransform)
            {
                warnedTransform = true;
                EngineLog.Error($"Canvas on '{Name}' needs a RectTransform (create the object with SceneObject.CreateWith<RectTransform>); it draws nothing.", this);
            }
            return null;
        }
    }

    /// <summary>Pixels per canvas unit: the scaler's value on this object, else 1.</summary>
    public float ScaleFactor => GetComponent<CanvasScaler>()?.ComputeScaleFactor(Screen.Width, Screen.Height) ?? 1f;

    /// <summary>True when no ancestor carries a canvas.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var p = Transform.Parent; p is not null; p = p.Parent)
            {
                if (p.SceneObject.GetComponent<Canvas>() is not null) return false;
            }
            return true;
        }
    }

    /// <summary>Fits a root canvas to the current screen size and scale; cheap when nothing changed.</summary>
    public void UpdateLayout()
    {
        var rt = RectTransform;
        if (rt is null || !IsRootCanvas) return;
        var scale = ScaleFactor;
        if (appliedWidth == Screen.Width && appliedHeight == Screen.Height && appliedScale == scale &&
            rt.Pivot == new Vector2(0.5f) && rt.LocalScale == new Vector3(scale, scale, 1) &&
            rt.SizeDelta == new Vector2(Screen.Width / scale, Screen.Height / scale)) return;
        appliedWidth = Screen.Width;
        appliedHeight = Screen.Height;
        appliedScale = scale;
        rt.LocalRotation = Quaternion.Identity;
        rt.LocalScale = new Vector3(scale, scale, 1f);
        rt.Layout = new RectLayout
        {
            anchorMin = Vector2.Zero,
            anchorMax = Vector2.Zero,
            pivot = new Vector2(0.5f),
            sizeDelta = new Vector2(Screen.Width / scale, Screen.Height / scale),
            anchoredPosition = rt.AnchoredPosition,
        };
        rt.Position = new Vector3(Screen.Width * 0.5f, Screen.Height * 0.5f, 0f);
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        World.GetSystem<UISystem>().Register(this);
        UpdateLayout();
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        World.GetSystem<UISystem>().Unregister(this);
    }
}
