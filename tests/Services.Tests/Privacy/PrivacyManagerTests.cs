/*
 * Checks how the privacy manager loads and saves its record and how it announces the record to the
 * managers that depend on it. Creation reads the "PrivacyStatus" text from the store, so
 * CreateWithStored writes that text before it builds the game instance. An announcement has two
 * phases, the data call and then the post call, and JournalDependant notes both in Journal, where
 * the tests read their order. Subscribers that come too late are refused with an error, and a
 * dependant without a privacy manager initializes itself.
 */
using Quorvale.Platform;
using Quorvale.Platform.Logging;
using Quorvale.Privacy;

namespace Quorvale.Services.Tests.Privacy;

public sealed class PrivacyManagerTests : ServicesTest
{
    /// <summary>
    /// Compared as a whole with the logged error, so the wording has to match to the letter,
    /// spelling included.
    /// </summary>
    private const string LateFirst =
        "The OnPrivacyStatusInitialized event has already been called and won't be called again. You can initialize your stuff right away instead of subing to this event.";

    private const string LatePost =
        "The OnPostPrivacyStatusInitialized event has already been called and won't be called again. You can initialize your stuff right away instead of subing to this event.";

    /// <summary>
    /// A null leaves the key absent, which differs from storing an empty text: the first loads no
    /// record, the second a default one.
    /// </summary>
    private TestPrivacyManager CreateWithStored(string? stored)
    {
        if (stored is not null) Store.SetString("PrivacyStatus", stored);
        TestPrivacyManager? manager = null;
        BuildGameInstance(o => manager = o.AddComponent<TestPrivacyManager>());
        return manager!;
    }

    /// <summary>
    /// An empty object stands for "no record", yet an object with some other member loads as a
    /// default record, whose consent is true.
    /// </summary>
    [Theory]
    [InlineData(null, null)]                                   // first run: key absent
    [InlineData("{}", null)]
    [InlineData("{\"dataShareConsent\":false}", false)]
    [InlineData("{\"dataShareConsent\":true}", true)]
    [InlineData("{\"other\":3}", true)]                         // no consent member: a default record
    [InlineData("", true)]                                      // an empty text changes nothing of the new record
    public void CreationLoadsTheStoredRecord(string? stored, bool? expectedConsent)
    {
        var manager = CreateWithStored(stored);

        Assert.Equal(expectedConsent, manager.UserPrivacyData?.DataShareConsent);
        // The country is not part of the stored text, so a loaded record has an empty one.
        if (manager.UserPrivacyData is not null) Assert.Equal("", manager.UserPrivacyData.CountryCode);
        Assert.Empty(World.Warnings);
    }

    /// <summary>
    /// Covers text that is cut off, is not JSON, is not an object, or holds a consent that is not a
    /// boolean. Unlike an absent key, each of these leaves a warning.
    /// </summary>
    [Theory]
    [InlineData("{\"dataShareConsent\":")]
    [InlineData("not json")]
    [InlineData("[true]")]
    [InlineData("{\"dataShareConsent\":\"yes\"}")]
    [InlineData("{\"dataShareConsent\":null}")]
    public void AStoredTextThatIsNotARecordIsTreatedAsAbsentWithOneWarning(string stored)
    {
        var manager = CreateWithStored(stored);

        Assert.Null(manager.UserPrivacyData);
        var warning = Assert.Single(World.Warnings);
        Assert.StartsWith("[VEXO] The stored privacy status is not a valid record", warning.Text);
        Assert.Same(manager, warning.Context);
        // The creation hook completed: the announcement still works.
        manager.Decide(new UserPrivacyData("DE", false));
        // Decide saves before it announces, so the broken text has been replaced by the new
        // record.
        Assert.Equal("{\"dataShareConsent\":false}", Store.GetString("PrivacyStatus"));
    }

    [Theory]
    [InlineData(true, "{\"dataShareConsent\":true}")]
    [InlineData(false, "{\"dataShareConsent\":false}")]
    public void SavingStoresOnlyTheConsentAndItRoundTripsWithoutTheCountry(bool consent, string expected)
    {
        var manager = CreateWithStored(null);
        manager.Set(new UserPrivacyData("FR", consent));
        manager.Save();
        Assert.Equal(expected, Store.GetString("PrivacyStatus"));

        // The next start: a new game instance reads what the last one stored.
        World.DestroyImmediate(manager.SceneObject.Transform.Parent!.SceneObject);
        // The second manager starts without a record of its own, so the consent it holds can only
        // come from the store. "FR" is lost on the way because it was never written.
        TestPrivacyManager? reloaded = null;
        BuildGameInstance(o => reloaded = o.AddComponent<TestPrivacyManager>());
        Assert.Equal(consent, reloaded!.UserPrivacyData!.DataShareConsent);
        Assert.Equal("", reloaded.UserPrivacyData.CountryCode);
    }

    /// <summary>
    /// Null is written as "{}", the text that the load case above reads back as no record, so
    /// clearing a consent survives a restart.
    /// </summary>
    [Fact]
    public void SavingWithoutARecordWritesAnEmptyObjectWhichLoadsAsNone()
    {
        var manager = CreateWithStored("{\"dataShareConsent\":false}");
        manager.Set(null);
        manager.Save();
        Assert.Equal("{}", Store.GetString("PrivacyStatus"));
    }

    [Fact]
    public void TheAnnouncementRunsEveryFirstPhaseBeforeAnySecondPhaseInSubscriptionOrder()
    {
        TestPrivacyManager? privacy = null;
        JournalDependant? a = null, b = null;
        // One dependant is listed before the privacy manager and one after it, which shows that
        // both find it wherever it stands.
        BuildGameInstance(
            o => (a = o.AddComponent<JournalDependant>()).label = "A",
            o => privacy = o.AddComponent<TestPrivacyManager>(),
            o => (b = o.AddComponent<JournalDependant>()).label = "B");
        World.Step();
        Assert.Empty(Journal.Entries);   // nothing before the decision

        var record = new UserPrivacyData("IT", false);
        privacy!.Decide(record);

        // Both data calls come before the first post call, so a post handler can rely on what
        // other managers set up in the first phase.
        Assert.Equal(["A.data(False)", "B.data(False)", "A.post", "B.post"], Journal.Entries);
        Assert.True(privacy.HasBeenInitialized);
        Assert.True(privacy.HasBeenPostInitialized);
        Assert.Same(record, a!.received);
        Assert.Same(record, b!.received);
    }

    [Fact]
    public void AFirstPhaseHandlerMaySubscribeToTheSecondPhaseOfTheSameAnnouncement()
    {
        TestPrivacyManager? privacy = null;
        JournalDependant? a = null;
        BuildGameInstance(o => privacy = o.AddComponent<TestPrivacyManager>(), o => a = o.AddComponent<JournalDependant>());
        // The label can be set after the build because nothing is journaled before the
        // announcement.
        a!.label = "A";
        // The second event is still open while the first phase runs. The new handler comes after
        // A's own, which was subscribed at creation, hence "A.post" before "late.post".
        a.onFirstPhase = () => privacy!.OnPostPrivacyStatusInitializedEvent += () => Journal.Add("late.post");

        privacy!.Announce();

        Assert.Equal(["A.data(none)", "A.post", "late.post"], Journal.Entries);
        Assert.Empty(World.Errors);
    }

    [Fact]
    public void SubscribingAfterTheAnnouncementIsRefusedWithTheMatchingError()
    {
        var privacy = CreateWithStored(null);
        privacy.Announce();
        var called = false;

        privacy.OnPrivacyStatusInitializedEvent += _ => called = true;
        privacy.OnPostPrivacyStatusInitializedEvent += () => called = true;
        privacy.Announce();   // nothing stops a second call; the refused handlers are still not there

        Assert.False(called);
        // Each refused subscription logs one error without a context object, and the second
        // Announce adds none.
        Assert.Equal([new LogEntry(LogLevel.Error, LateFirst, null), new LogEntry(LogLevel.Error, LatePost, null)], World.Errors);
    }

    [Fact]
    public void ADependantCreatedAfterTheAnnouncementLogsBothErrorsAndIsNeverInitialized()
    {
        TestPrivacyManager? privacy = null;
        var instance = BuildGameInstance(o => privacy = o.AddComponent<TestPrivacyManager>());
        privacy!.Announce();
        var late = new SceneObject("Late", instance.Transform).AddComponent<JournalDependant>();
        instance.managers.Add(late);
        World.Step(3);

        // The late dependant subscribes to both events and gets one refusal for each. It has found
        // a privacy manager, so the fallback for a missing one does not run, and three frames
        // later it still has no data.
        Assert.Equal([LateFirst, LatePost], World.Errors.Select(e => e.Text));
        Assert.Empty(Journal.Entries);
        Assert.Empty(World.Warnings);
    }

    [Fact]
    public void ADependantWithoutAPrivacyManagerWarnsOnceAndInitializesOnItsFirstFrame()
    {
        JournalDependant? dependant = null;
        BuildGameInstance(o =>
        {
            o.Name = "Ads";
            dependant = o.AddComponent<JournalDependant>();
            dependant.label = "A";
        });
        Assert.Null(dependant!.PrivacyMgr);
        Assert.Empty(Journal.Entries);

        // The first frame runs both phases; the two after it show that neither the calls nor the
        // warning are repeated.
        World.Step(3);

        Assert.Equal(["A.data(none)", "A.post"], Journal.Entries);
        var warning = Assert.Single(World.Warnings);
        Assert.Equal(new LogEntry(LogLevel.Warning, "[VEXO] No PrivacyManager available, initialize Ads (JournalDependant) right away.", dependant), warning);
    }

    [Fact]
    public void AFailingFirstPhaseHandlerDoesNotKeepTheOthersFromTheirConsent()
    {
        TestPrivacyManager? privacy = null;
        JournalDependant? a = null;
        BuildGameInstance(o => privacy = o.AddComponent<TestPrivacyManager>(), o => a = o.AddComponent<JournalDependant>(), o => o.AddComponent<JournalDependant>().label = "B");
        a!.label = "A";
        a.onFirstPhase = () => throw new InvalidOperationException("boom");

        privacy!.Announce();

        // A journals its data call before its hook throws, so the entry is there. The exception
        // ends up in the error log, B still gets its data, and the second phase runs for both.
        Assert.Equal(["A.data(none)", "B.data(none)", "A.post", "B.post"], Journal.Entries);
        Assert.Contains(World.Errors, e => e.Text.StartsWith("InvalidOperationException: boom", StringComparison.Ordinal));
    }
}
