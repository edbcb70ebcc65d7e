using System.Numerics;
using Quorvale.Modules;
using Quorvale.Platform;
using Quorvale.Platform.Tweening;
using Quorvale.Platform.UI;

namespace Quorvale.Runner;

/// <summary>
/// A pooled "+N" label: once placed on screen it rises and fades; its <see cref="Lifetime"/> gives it back
/// to the pool. A release stops the tweens, so a reused label starts opaque from where it is placed.
/// </summary>
public class RisingLabel : Behaviour
{
    // "+1" to "+99" made once, so that showing a gain allocates nothing.
    private static readonly string[] Gains = [.. Enumerable.Range(0, 100).Select(n => "+" + n.ToString(System.Globalization.CultureInfo.InvariantCulture))];

    /// <summary>The label's text.</summary>
    public Text? label;

    /// <summary>Canvas units the label climbs while it fades.</summary>
    public float riseDistance = 160f;

    /// <summary>Seconds of the climb and the fade.</summary>
    public float riseDuration = 0.8f;

    private Color opaque = Color.White;
    private TweenHandle rise;
    private TweenHandle fade;
    private Action<Color>? setColor;
    private Action<Poolable>? stop;

    protected override void OnCreate()
    {
        base.OnCreate();
        label ??= GetComponent<Text>();
        if (label is not null) opaque = label.color;
        if (GetComponent<Poolable>() is { } poolable) poolable.onReleased += stop ??= _ => StopTweens();
    }

    /// <summary>Shows "+<paramref name="gain"/>" and starts the climb from the label's current place.</summary>
    public void Show(int gain)
    {
        StopTweens();
        if (!label.IsAlive() || Transform is not RectTransform rect) return;
        label.text = (uint)gain < Gains.Length ? Gains[gain] : "+" + gain.ToString(System.Globalization.CultureInfo.InvariantCulture);
        label.color = opaque;
        var tweens = World.GetSystem<TweenSystem>();
        rise = tweens.MoveAnchored(rect, rect.AnchoredPosition3D + new Vector3(0f, riseDistance, 0f), riseDuration).SetEase(EaseType.easeOutCubic);
        fade = tweens.Value(SceneObject, opaque, opaque.WithAlpha(0f), riseDuration, setColor ??= SetColor).SetEase(EaseType.easeInQuad);
    }

    private void SetColor(Color c)
    {
        if (label.IsAlive()) label.color = c;
    }

    private void StopTweens()
    {
        rise.Cancel();
        fade.Cancel();
        rise = TweenHandle.None;
        fade = TweenHandle.None;
    }
}
