/*
 * Gives the privacy tests a manager whose protected steps can be called one by one, and a
 * dependant that records what reaches it.
 */
using Quorvale.Privacy;

namespace Quorvale.Services.Tests.Privacy;

/// <summary>A privacy manager whose decision the test makes.</summary>
public class TestPrivacyManager : PrivacyManager
{
    /// <summary>
    /// Runs the full sequence of a decision: the record is set first, since both the save and the
    /// announcement use it.
    /// </summary>
    public void Decide(UserPrivacyData? record)
    {
        UserPrivacyData = record;
        SavePrivacyStatus();
        OnPrivacyStatusInitialized();
    }

    public void Save() => SavePrivacyStatus();

    public void Set(UserPrivacyData? record) => UserPrivacyData = record;

    public void Announce() => OnPrivacyStatusInitialized();
}

/// <summary>A dependant that journals its two calls under its label.</summary>
public class JournalDependant : PrivacyMgrDependantPersistentManager
{
    public string label = "";
    public UserPrivacyData? received;
    public Action? onFirstPhase;

    public PrivacyManager? PrivacyMgr => privacyMgr;

    protected override void OnPrivacyDataAvailable(UserPrivacyData? userPrivacyStatus)
    {
        // Recorded and journaled before the hook runs, so a hook that throws leaves both in place.
        received = userPrivacyStatus;
        Journal.Add($"{label}.data({userPrivacyStatus?.DataShareConsent.ToString() ?? "none"})");
        onFirstPhase?.Invoke();
    }

    protected override void OnPostPrivacyDataAvailable() => Journal.Add($"{label}.post");
}
