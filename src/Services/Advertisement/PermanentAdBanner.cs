using Quorvale.Framework;
using Quorvale.Platform;

namespace Quorvale.Advertisement;

/// <summary>
/// Keeps a banner on screen: loads and shows it once the ad manager is initialized, shows it again after
/// every load, and loads and shows it again after it collapses. It never hides the banner.
/// </summary>
[RequirePersistentManager(typeof(AdvertisementManager))]
public class PermanentAdBanner : Behaviour
{
    private AdvertisementManager? adMgr;

    protected override void OnStart()
    {
        base.OnStart();
        adMgr = GameInstance.GetPersistentManager<AdvertisementManager>();
        if (adMgr is null)
        {
            Debug.LogError($"{this} needs an AdvertisementManager among the game instance's persistent managers: no banner is shown.", this);
            return;
        }
        adMgr.onBannerLoaded += _ => adMgr.ShowBanner();
        adMgr.onBannerCollapsed += OnBannerCollapsed;
        if (adMgr.IsInitialized) ShowBanner();
        else adMgr.onInitialized += ShowBanner;
    }

    /// <summary>Loads the banner and shows it.</summary>
    public void ShowBanner()
    {
        if (!adMgr.IsAlive()) return;
        adMgr.LoadBanner();
        adMgr.ShowBanner();
    }

    private void OnBannerCollapsed(AdInfo info) => ShowBanner();
}
