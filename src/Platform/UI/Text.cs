namespace Quorvale.Platform.UI;

/// <summary>Where text sits inside its rectangle.</summary>
public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>A text label drawn in its element's rectangle, in canvas units, tinted by <see cref="Graphic.color"/>.</summary>
public sealed class Text : Graphic
{
    public string text = "";

    /// <summary>Height of a line in canvas units.</summary>
    public float fontSize = 36f;

    public TextAnchor alignment = TextAnchor.MiddleCenter;

    /// <summary>A font file under the assets folder; empty for the default font.</summary>
    public string font = "";

    /// <summary>Breaks lines at spaces so that they fit the rectangle's width.</summary>
    public bool wordWrap = true;

    public Text()
    {
        color = new Color(0.196f, 0.196f, 0.196f);
    }
}
