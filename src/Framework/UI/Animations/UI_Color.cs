/*
 * Tweens a colour value on this component's own object and writes each step to the separately
 * assigned graphic, while a colour settled at creation serves ResetState.
 */
using Quorvale.Platform;
using Quorvale.Platform.Tweening;
using Quorvale.Platform.UI;

namespace Quorvale.Framework;

/// <summary>Runs a graphic's colour from <see cref="fromColor"/> to <see cref="toColor"/>.</summary>
public class UI_Color : UIAnimation
{
    public Graphic? graphic;
    public Color fromColor = Color.White;
    public Color toColor = Color.Black;
    public float duration = 1f;
    public EaseType tweenType = EaseType.linear;
    public int loopCount = 1;
    public bool usePingPong;
    public bool useCustomInitialColor;
    public Color initialColor = Color.White;

    private readonly Action<Color> applyColor;

    public UI_Color()
    {
        applyColor = ApplyColor;
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        // With no live graphic at this point, initialColor keeps its field value, white by
        // default.
        if (!useCustomInitialColor && graphic.IsAlive()) initialColor = graphic.color;
    }

    public override UIAnimation? PlayAnimation()
    {
        return Play(Tween.Value(SceneObject, fromColor, toColor, duration, applyColor), tweenType, loopCount, usePingPong);
    }

    public override void ResetState()
    {
        // Restores initialColor, which can differ from fromColor: a grey graphic goes back to
        // grey, although playing starts it from white by default.
        if (graphic.IsAlive()) graphic.color = initialColor;
    }

    private void ApplyColor(Color color)
    {
        Debug.Assert(graphic.IsAlive());
        if (graphic.IsAlive()) graphic.color = color;
    }
}
