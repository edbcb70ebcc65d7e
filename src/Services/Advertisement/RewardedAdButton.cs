using Quorvale.Framework;
using Quorvale.Platform;
using Quorvale.Platform.UI;

namespace Quorvale.Advertisement;

/// <summary>
/// A UI button that shows a rewarded ad. <see cref="Enable"/> makes it interactable only when an ad is
/// ready; a click shows the ad and disables the button until the next successful <see cref="Enable"/>.
/// </summary>
[RequirePersistentManager(typeof(AdvertisementManager))]
public class RewardedAdButton : Behaviour
{
    private Button? button;
    private AdvertisementManager? adMgr;

    public Button? Button => button;

    protected override void OnCreate()
    {
        base.OnCreate();
        adMgr = GameInstance.GetPersistentManager<AdvertisementManager>();
        button = GetComponent<Button>();
        if (button is null)
        {
            Debug.LogError($"{this} needs a Button on its own object.", this);
            return;
        }
        button.onClick += OnButtonClicked;
    }

    /// <summary>Makes the button interactable when a rewarded ad is ready; otherwise leaves it as it is and answers false.</summary>
    public bool Enable()
    {
        if (!adMgr.IsAlive() || !adMgr.IsRewardedAdReady || button is null) return false;
        button.interactable = true;
        return true;
    }

    public void Disable()
    {
        if (button is not null) button.interactable = false;
    }

    private void OnButtonClicked()
    {
        if (adMgr.IsAlive()) adMgr.ShowRewardedAd();
        Disable();
    }
}
