using System.Numerics;

namespace Quorvale.Platform.UI;

/// <summary>
/// Something a canvas draws in its element's rectangle: a colour with alpha, and whether the pointer can
/// hit it. Graphics draw in hierarchy order (parents before children, siblings in order), so later ones
/// are on top and are hit first. A disabled graphic, or one on an inactive object, is neither drawn nor hit.
/// </summary>
public abstract class Graphic : Behaviour
{
    public Color color = Color.White;

    /// <summary>Whether the pointer stops at this graphic (a click reaches the button it belongs to).</summary>
    public bool raycastTarget = true;

    /// <summary>The element's rect transform, or null when the object was not made with one (then it is never drawn).</summary>
    public RectTransform? RectTransform => Transform as RectTransform;

    /// <summary>The nearest canvas in this object or its parents.</summary>
    public Canvas? Canvas => GetComponentInParent<Canvas>();

    /// <summary>The alpha of <see cref="color"/>, read and written without touching red, green and blue.</summary>
    public float Alpha
    {
        get => color.A;
        set => color = color with { A = value };
    }

    /// <summary>True when the screen point (pixels from the bottom-left) falls on this graphic.</summary>
    public virtual bool HitTest(Vector2 screenPoint) => RectTransform?.ContainsWorldPoint(screenPoint) ?? false;
}
