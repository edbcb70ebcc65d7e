using System.Numerics;
using Quorvale.Framework;
using Quorvale.Platform;
using Quorvale.Platform.UI;

namespace Quorvale.Modules;

/// <summary>A rank marker of the ranking bar, placed along its parent's rectangle.</summary>
public class LevelRankingBarElementUI : Behaviour
{
    /// <summary>Played when the score reaches the marker's rank.</summary>
    public UIAnimationGroup? getAnimation;

    private RectTransform? RectTransform => Transform as RectTransform;

    private RectTransform? ParentTransform => Transform.Parent as RectTransform;

    /// <summary>
    /// Places the marker at <paramref name="ratio"/> of its parent's width: 0.5 centres it, 0 and 1 put its
    /// edges on the parent's edges (for a marker anchored and pivoted at its parent's centre).
    /// </summary>
    public void SetPositionAtRatio(float ratio)
    {
        Debug.Assert(ratio >= 0f && ratio <= 1f, "Provided ratio must be between 0 and 1.", this);
        var own = RectTransform;
        if (own is null) return;
        var parentWidth = ParentTransform?.Rect.Width ?? 0f;
        own.AnchoredPosition = new Vector2((parentWidth - own.Rect.Width) * (ratio - 0.5f), 0f);
    }

    public void PlayGetAnimation()
    {
        if (getAnimation.IsAlive()) getAnimation.PlayAnimation();
    }

    public void ResetState()
    {
        if (!getAnimation.IsAlive()) return;
        getAnimation.CancelAnimation(true);
        getAnimation.ResetState();
    }
}
