using System.Globalization;
using Quorvale.Platform;
using Quorvale.Platform.UI;

namespace Quorvale.Desktop.Demo;

/// <summary>The demo's button target: each click rewrites the label (and recolours it) and moves the slider on.</summary>
public sealed class ClickCounter : Behaviour
{
    public Text? label;

    /// <summary>The label after a click; {0} is the number of clicks.</summary>
    public string clickedText = "Clicked {0}×";

    public Color clickedColor = new(0.35f, 1f, 0.35f);

    public Slider? slider;

    /// <summary>How far each click moves the slider, as a fraction of its range (it wraps round at the end).</summary>
    public float sliderStep = 0.2f;

    [NonSerialized] public int clicks;

    public void Clicked()
    {
        clicks++;
        if (label.IsAlive())
        {
            label!.text = string.Format(CultureInfo.InvariantCulture, clickedText, clicks);
            label.color = clickedColor;
        }
        if (slider.IsAlive())
        {
            var next = slider!.NormalizedValue + sliderStep;
            slider.NormalizedValue = next > 1.0001f ? sliderStep : next;
        }
    }
}
