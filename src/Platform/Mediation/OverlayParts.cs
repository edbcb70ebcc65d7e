using System.Numerics;
using Quorvale.Platform.UI;

namespace Quorvale.Platform.Mediation;

/// <summary>Small builders of the UI elements the local ad service draws its screens with.</summary>
internal static class OverlayParts
{
    public const string BoldFont = "fonts/DejaVuSans-Bold.ttf";

    /// <summary>An element anchored between <paramref name="anchorMin"/> and <paramref name="anchorMax"/> of its parent, offset and sized in canvas units.</summary>
    public static RectTransform Element(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var obj = SceneObject.CreateWith<RectTransform>(name, parent);
        var rt = (RectTransform)obj.Transform;
        rt.Layout = new RectLayout { anchorMin = anchorMin, anchorMax = anchorMax, pivot = pivot ?? new Vector2(0.5f), anchoredPosition = position, sizeDelta = size };
        return rt;
    }

    /// <summary>An element covering its parent.</summary>
    public static RectTransform Stretch(string name, Transform parent) => Element(name, parent, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);

    /// <summary>An element of <paramref name="size"/> whose centre sits at <paramref name="anchor"/> of its parent, moved by <paramref name="position"/>.</summary>
    public static RectTransform At(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size) =>
        Element(name, parent, anchor, anchor, position, size);

    public static Image Fill(RectTransform rt, Color color, bool raycastTarget)
    {
        var image = rt.SceneObject.AddComponent<Image>();
        image.color = color;
        image.raycastTarget = raycastTarget;
        return image;
    }

    public static Text Label(RectTransform rt, string text, float fontSize, Color color, TextAnchor alignment = TextAnchor.MiddleCenter, bool bold = false)
    {
        var label = rt.SceneObject.AddComponent<Text>();
        label.text = text;
        label.fontSize = fontSize;
        label.color = color;
        label.alignment = alignment;
        label.raycastTarget = false;
        if (bold) label.font = BoldFont;
        return label;
    }

    /// <summary>A coloured button with a centred label; <paramref name="onClick"/> runs on each click.</summary>
    public static (Button Button, Text Label) LabelledButton(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, string text, Color color, Action onClick)
    {
        var rt = At(name, parent, anchor, position, size);
        var image = Fill(rt, color, raycastTarget: true);
        var button = rt.SceneObject.AddComponent<Button>();
        button.targetGraphic = image;
        button.onClick += onClick;
        var label = Label(Stretch("Label", rt), text, size.Y * 0.42f, Color.White, bold: true);
        return (button, label);
    }
}
