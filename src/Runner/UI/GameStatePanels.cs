using Quorvale.Advertisement;
using Quorvale.Framework;
using Quorvale.Platform;

namespace Quorvale.Runner;

// The runner's panels, one per game state; the scene data links each to its state and animation group.

public class StartUIPanel : GameStateUIPanel
{
}

public class PlayingUIPanel : GameStateUIPanel
{
}

/// <summary>The base of the two end-of-level panels.</summary>
public class EndUIPanel : GameStateUIPanel
{
}

public class LoseUIPanel : EndUIPanel
{
}

/// <summary>The win panel: each time it shows, its rewarded-ad button becomes clickable if an ad is ready.</summary>
public class WinUIPanel : EndUIPanel
{
    /// <summary>The "watch an ad" button; may be none.</summary>
    public RewardedAdButton? rewardedButton;

    public override void SetVisibility(bool isVisible)
    {
        base.SetVisibility(isVisible);
        // Hiding leaves the button as it is; only a click or the next showing changes it.
        if (isVisible && rewardedButton.IsAlive()) rewardedButton.Enable();
    }
}
