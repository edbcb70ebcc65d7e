using Quorvale.Advertisement;
using Quorvale.Framework;
using Quorvale.Runner.Tests.Flow;

namespace Quorvale.Runner.Tests.UI;

/// <summary>The win panel's "Watch an ad" button in the shipped game scene, on the local ad service.</summary>
public sealed class RewardedButtonTests : IDisposable
{
    private readonly GameScene scene = new(seed: 11);

    public void Dispose() => scene.Dispose();

    private static WinUIPanel WinPanel => GameInstance.GetUIManager<MainUIManager>()!.GetComponentInChildren<WinUIPanel>(includeInactive: true)!;

    [Fact]
    public void TheWinPanelEnablesTheButtonWithARewardedAdReadyAndAClickShowsTheAdBeforeTheBotGoesOn()
    {
        var bot = AutoplayBot.Install(scene.World);
        bot.watchRewardedEvery = 1;
        scene.World.Step();
        var button = WinPanel.rewardedButton!.GetComponent<Quorvale.Platform.UI.Button>()!;
        Assert.False(button.interactable);   // as the scene sets it, until the panel shows with an ad ready
        var ads = GameInstance.GetPersistentManager<AdvertisementManager>()!;
        var shown = 0;
        var rewards = 0;
        ads.onRewardedAdDisplayed += _ => shown++;
        ads.onRewardedAdReceivedReward += _ => rewards++;

        scene.RunUntil(() => scene.State is WinGameState, what: "the win");
        Assert.True(ads.IsRewardedAdReady);
        Assert.True(button.interactable);

        scene.RunUntil(() => shown == 1, 10, "the rewarded ad");
        Assert.False(button.interactable);
        Assert.True(scene.World.Pause.IsPaused);
        // The bot watches to the end, closes the ad, then takes the next level.
        scene.RunUntil(() => scene.State is StartGameState, 30, "the next level after the ad");
        Assert.Equal(1, rewards);
        Assert.Equal("Next level Button", bot.LastClicked!.Name);
        Assert.False(scene.World.Pause.IsPaused);
    }

    [Fact]
    public void AWinPanelWithoutARewardedButtonShowsAsBefore()
    {
        scene.World.Step();
        var panel = WinPanel;
        panel.rewardedButton = null;

        panel.SetVisibility(true);

        Assert.True(panel.SceneObject.ActiveSelf);
        Assert.Empty(scene.World.Errors);
    }
}
