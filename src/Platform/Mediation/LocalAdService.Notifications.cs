using Quorvale.Platform.Logging;
using Quorvale.Platform.Routines;

namespace Quorvale.Platform.Mediation;

// How the service's answers reach the game: notifications in a queue, loads on a timer each. Both reuse
// their records of the scheduler, so that serving ads in play allocates nothing.
public sealed partial class LocalAdService
{
    private readonly Queue<PendingNotice> notices = new(16);
    private readonly Action deliverNotices;
    private ScheduledCall? deliveryCall;

    /// <summary>The notifications of the service; with its format, each raises one event of the SDK.</summary>
    private enum Notice
    {
        Loaded,
        LoadFailed,
        Displayed,
        DisplayFailed,
        RevenuePaid,
        Clicked,
        ReceivedReward,
        Hidden,
        Expanded,
        Collapsed,
        ConsentAccepted,
        ConsentDeclined,
    }

    /// <summary>A notification on its way, due in the frame it was sent in, or in the next one when sent while the scheduler ran.</summary>
    private readonly record struct PendingNotice(AdFormat? Format, Notice Kind, string AdUnitId, MediationAdInfo? Ad, MediationErrorInfo? Error, int DueFrame);

    /// <summary>
    /// Delivers a notification later in the frame (or the next one), recording it in the journal as it goes out;
    /// notifications go out in the order they were sent, each as a call of the scheduler made then would.
    /// </summary>
    private void Send(AdFormat? format, Notice kind, string adUnitId, MediationAdInfo? ad, MediationErrorInfo? error = null)
    {
        var scheduler = world.Scheduler;
        notices.Enqueue(new PendingNotice(format, kind, adUnitId, ad, error, world.Time.FrameCount + (scheduler.IsTicking ? 1 : 0)));
        if (deliveryCall is not { IsPending: true }) deliveryCall = scheduler.Reschedule(deliveryCall, deliverNotices, 0f, unscaled: true);
    }

    private void DeliverNotices()
    {
        var frame = world.Time.FrameCount;
        while (notices.Count > 0 && notices.Peek().DueFrame <= frame)
        {
            var notice = notices.Dequeue();
            Record(notice.Format, Text(notice.Kind), notice.AdUnitId, notice.Ad);
            // One failing handler costs its own notification only, as a call of its own would.
            try { Raise(notice); }
            catch (Exception ex) { EngineLog.Exception(ex); }
        }
        if (notices.Count > 0) deliveryCall = world.Scheduler.Reschedule(deliveryCall, deliverNotices, 0f, unscaled: true);
    }

    private void Raise(in PendingNotice n)
    {
        var id = n.AdUnitId;
        var ad = n.Ad ?? default;
        var error = n.Error!;
        switch (n.Kind, n.Format)
        {
            case (Notice.Loaded, AdFormat.Interstitial): InterstitialLoaded?.Invoke(id, ad); break;
            case (Notice.Loaded, AdFormat.Rewarded): RewardedAdLoaded?.Invoke(id, ad); break;
            case (Notice.Loaded, _): BannerLoaded?.Invoke(id, ad); break;
            case (Notice.LoadFailed, AdFormat.Interstitial): InterstitialLoadFailed?.Invoke(id, error); break;
            case (Notice.LoadFailed, AdFormat.Rewarded): RewardedAdLoadFailed?.Invoke(id, error); break;
            case (Notice.LoadFailed, _): BannerLoadFailed?.Invoke(id, error); break;
            case (Notice.Displayed, AdFormat.Interstitial): InterstitialDisplayed?.Invoke(id, ad); break;
            case (Notice.Displayed, _): RewardedAdDisplayed?.Invoke(id, ad); break;
            case (Notice.DisplayFailed, AdFormat.Interstitial): InterstitialDisplayFailed?.Invoke(id, error, ad); break;
            case (Notice.DisplayFailed, _): RewardedAdDisplayFailed?.Invoke(id, error, ad); break;
            case (Notice.RevenuePaid, AdFormat.Interstitial): InterstitialRevenuePaid?.Invoke(id, ad); break;
            case (Notice.RevenuePaid, AdFormat.Rewarded): RewardedAdRevenuePaid?.Invoke(id, ad); break;
            case (Notice.RevenuePaid, _): BannerRevenuePaid?.Invoke(id, ad); break;
            case (Notice.Clicked, AdFormat.Interstitial): InterstitialClicked?.Invoke(id, ad); break;
            case (Notice.Clicked, AdFormat.Rewarded): RewardedAdClicked?.Invoke(id, ad); break;
            case (Notice.Clicked, _): BannerClicked?.Invoke(id, ad); break;
            case (Notice.ReceivedReward, _): RewardedAdReceivedReward?.Invoke(id, Reward, ad); break;
            case (Notice.Hidden, AdFormat.Interstitial): InterstitialHidden?.Invoke(id, ad); break;
            case (Notice.Hidden, _): RewardedAdHidden?.Invoke(id, ad); break;
            case (Notice.Expanded, _): BannerExpanded?.Invoke(id, ad); break;
            case (Notice.Collapsed, _): BannerCollapsed?.Invoke(id, ad); break;
            case (Notice.ConsentAccepted or Notice.ConsentDeclined, _): ConsentDialogDismissed?.Invoke(); break;
        }
    }

    /// <summary>The notification as the journal names it.</summary>
    private static string Text(Notice kind) => kind switch
    {
        Notice.Loaded => "loaded",
        Notice.LoadFailed => "load failed",
        Notice.Displayed => "displayed",
        Notice.DisplayFailed => "display failed",
        Notice.RevenuePaid => "revenue paid",
        Notice.Clicked => "clicked",
        Notice.ReceivedReward => "received reward",
        Notice.Hidden => "hidden",
        Notice.Expanded => "expanded",
        Notice.Collapsed => "collapsed",
        Notice.ConsentAccepted => "consent accepted",
        _ => "consent declined",
    };

    /// <summary>
    /// A format's load on its way: one record of the scheduler, reused from load to load. A banner created
    /// again while its load is on the way makes that load moot (its answer would have been dropped), so the
    /// record is taken back for the new one.
    /// </summary>
    private sealed class LoadRequest
    {
        private readonly LocalAdService service;
        private readonly Action finish;
        private ScheduledCall? call;
        private int generation;

        public LoadRequest(LocalAdService service, AdSlot slot)
        {
            this.service = service;
            Slot = slot;
            finish = Finish;
        }

        public AdSlot Slot { get; }

        public void Start(int generation, float seconds)
        {
            call?.Cancel();
            this.generation = generation;
            call = service.world.Scheduler.Reschedule(call, finish, seconds);
        }

        private void Finish() => service.FinishLoad(Slot, generation);
    }
}
