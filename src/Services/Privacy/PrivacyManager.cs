using Quorvale.Framework;
using Quorvale.Platform.Logging;
using Quorvale.Platform.Preferences;

namespace Quorvale.Privacy;

/// <summary>
/// Keeps the user's privacy record, stores it in the preference store under "PrivacyStatus", and
/// announces once, in two phases, that it is final: every first-phase handler (configure a service with
/// the consent) runs before any second-phase handler (start work that relies on every service being
/// configured). A concrete subclass gets the decision from its consent source, sets
/// <see cref="UserPrivacyData"/>, saves it and calls <see cref="OnPrivacyStatusInitialized"/>.
/// <para>Subscriptions are accepted until their phase has started; a late one is refused with an error,
/// and late code reads <see cref="HasBeenInitialized"/> and the record instead.</para>
/// </summary>
public abstract class PrivacyManager : PersistentManager
{
    private const string LateInitializedSubscription =
        "The OnPrivacyStatusInitialized event has already been called and won't be called again. You can initialize your stuff right away instead of subing to this event.";

    private const string LatePostInitializedSubscription =
        "The OnPostPrivacyStatusInitialized event has already been called and won't be called again. You can initialize your stuff right away instead of subing to this event.";

    private event Action<UserPrivacyData?>? onPrivacyStatusInitialized;
    private event Action? onPostPrivacyStatusInitialized;

    /// <summary>Key of the record in the preference store.</summary>
    public const string userPrivacyStatusSaveKey = "PrivacyStatus";

    private bool hasBeenInitialized;
    private bool hasBeenPostInitialized;
    private UserPrivacyData? userPrivacyStatus;

    /// <summary>True once the first phase of the announcement has started.</summary>
    public bool HasBeenInitialized => hasBeenInitialized;

    /// <summary>True once the second phase of the announcement has started.</summary>
    public bool HasBeenPostInitialized => hasBeenPostInitialized;

    /// <summary>The current record; none until one was loaded or set. Setting it neither saves nor announces.</summary>
    public UserPrivacyData? UserPrivacyData
    {
        get => userPrivacyStatus;
        protected set => userPrivacyStatus = value;
    }

    /// <summary>First phase: the record is final. Refused, with an error, once the first phase has started.</summary>
    public event Action<UserPrivacyData?> OnPrivacyStatusInitializedEvent
    {
        add
        {
            if (hasBeenInitialized)
            {
                Debug.LogError(LateInitializedSubscription);
                return;
            }
            onPrivacyStatusInitialized += value;
        }
        remove => onPrivacyStatusInitialized -= value;
    }

    /// <summary>Second phase, right after the first. Refused, with an error, once the second phase has started.</summary>
    public event Action OnPostPrivacyStatusInitializedEvent
    {
        add
        {
            if (hasBeenPostInitialized)
            {
                Debug.LogError(LatePostInitializedSubscription);
                return;
            }
            onPostPrivacyStatusInitialized += value;
        }
        remove => onPostPrivacyStatusInitialized -= value;
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        // Written when the consent is known, in the middle of play: the serializer is made ready for it meanwhile.
        JsonRecords.PrepareAhead(typeof(UserPrivacyData));
        LoadPrivacyStatus();
    }

    /// <summary>
    /// The announcement. Every handler of the first phase runs, in subscription order, before the second
    /// phase starts; a first-phase handler may still subscribe to the second phase. A handler that throws is
    /// logged and the others still run, so one failing service does not keep the rest from their consent.
    /// </summary>
    protected void OnPrivacyStatusInitialized()
    {
        hasBeenInitialized = true;
        var first = onPrivacyStatusInitialized;
        if (first is not null)
        {
            foreach (var handler in first.GetInvocationList())
            {
                try { ((Action<UserPrivacyData?>)handler)(userPrivacyStatus); }
                catch (Exception ex) { EngineLog.Exception(ex, this); }
            }
        }
        hasBeenPostInitialized = true;
        var second = onPostPrivacyStatusInitialized;
        if (second is not null)
        {
            foreach (var handler in second.GetInvocationList())
            {
                try { ((Action)handler)(); }
                catch (Exception ex) { EngineLog.Exception(ex, this); }
            }
        }
    }

    /// <summary>Writes the record (only its consent) under "PrivacyStatus"; "{}" when there is none.</summary>
    protected void SavePrivacyStatus()
    {
        var text = userPrivacyStatus is null ? "{}" : JsonRecords.ToJson(userPrivacyStatus);
        Store.SetString(userPrivacyStatusSaveKey, text);
    }

    private PreferenceStore Store => World.GetSystem<PreferenceSystem>().Store;

    private void LoadPrivacyStatus()
    {
        var text = Store.GetString(userPrivacyStatusSaveKey, "{}");
        if (text == "{}") return;
        var hadRecord = userPrivacyStatus is not null;
        userPrivacyStatus ??= new UserPrivacyData();
        if (JsonRecords.TryFromJsonOverwrite(text, userPrivacyStatus, out var error)) return;
        // A damaged entry is as good as none: the consent is asked again rather than guessed.
        if (!hadRecord) userPrivacyStatus = null;
        Debug.LogWarning($"The stored privacy status is not a valid record ({error}); it is ignored and the consent will be asked again.", this);
    }
}
