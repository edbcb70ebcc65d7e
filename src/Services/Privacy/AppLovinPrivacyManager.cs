using Quorvale.Advertisement;
using Quorvale.Framework;
using Quorvale.Platform.Mediation;

namespace Quorvale.Privacy;

/// <summary>
/// The privacy manager of this game: the consent comes from the mediation SDK. Once the SDK is initialized,
/// a user who answered before (agreed or refused), or one the consent dialog does not apply to, is decided
/// at once; a user who never answered (a first run, or a game closed before answering) sees the SDK's
/// consent dialog. The record is then built from the SDK's consent and country, stored (its consent alone)
/// and announced.
/// <para>A refusal is respected like an agreement: the dialog does not come back at every start until the
/// user gives in.</para>
/// </summary>
[RequirePersistentManager(typeof(AppLovinMaxManager))]
public class AppLovinPrivacyManager : PrivacyManager
{
    private IMediationSdk sdk = null!;

    protected override void OnCreate()
    {
        base.OnCreate();
        sdk = World.GetSystem<MediationSystem>().Sdk;
        var maxManager = GameInstance.GetPersistentManager<AppLovinMaxManager>();
        if (maxManager is null)
        {
            Debug.LogError($"{this} needs an AppLovinMaxManager among the game instance's persistent managers: the consent is never settled.", this);
            return;
        }
        maxManager.onMaxSDKInitialized += Decide;
    }

    private void Decide(SdkConfiguration configuration)
    {
        if (UserPrivacyData is not null || (ConsentDialogState)configuration.ConsentDialogState == ConsentDialogState.DoesNotApply)
        {
            BuildAndAnnounce();
            return;
        }
        sdk.ConsentDialogDismissed += BuildAndAnnounce;
        sdk.ShowConsentDialog();
    }

    private void BuildAndAnnounce()
    {
        UserPrivacyData = new UserPrivacyData(sdk.GetSdkConfiguration().CountryCode, sdk.HasUserConsent());
        SavePrivacyStatus();
        OnPrivacyStatusInitialized();
    }
}
