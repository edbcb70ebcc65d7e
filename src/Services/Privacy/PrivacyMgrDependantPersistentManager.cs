using Quorvale.Framework;
using Quorvale.Platform;

namespace Quorvale.Privacy;

/// <summary>
/// Base of the persistent managers that hand data to an outside service and so must wait for the user's
/// consent. At creation it subscribes to the privacy manager's two-phase announcement; without a privacy
/// manager it warns on its first frame and initializes at once with no record, so every subclass accepts
/// a missing record. Only this base calls the two operations, each once.
/// </summary>
public abstract class PrivacyMgrDependantPersistentManager : PersistentManager
{
    protected PrivacyManager? privacyMgr;

    protected override void OnCreate()
    {
        base.OnCreate();
        privacyMgr = GameInstance.GetPersistentManager<PrivacyManager>();
        if (privacyMgr is null) return;
        privacyMgr.OnPrivacyStatusInitializedEvent += OnPrivacyDataAvailable;
        privacyMgr.OnPostPrivacyStatusInitializedEvent += OnPostPrivacyDataAvailable;
    }

    protected override void OnStart()
    {
        base.OnStart();
        if (privacyMgr.IsAlive()) return;
        Debug.LogWarning($"No PrivacyManager available, initialize {this} right away.", this);
        OnPrivacyDataAvailable(null);
        OnPostPrivacyDataAvailable();
    }

    /// <summary>The record is final (none without a privacy manager): configure the service with the consent.</summary>
    protected abstract void OnPrivacyDataAvailable(UserPrivacyData? userPrivacyStatus);

    /// <summary>Every dependant has been configured: start the work that relies on that.</summary>
    protected abstract void OnPostPrivacyDataAvailable();
}
