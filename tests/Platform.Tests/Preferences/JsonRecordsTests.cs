/*
 * Checks how JsonRecords turns objects into JSON text and back, using small private record
 * classes. Writing must give exact compact text made of stored fields alone, and reading must
 * either set just the members present or leave the record untouched. The records start with values
 * that differ from what a lost or wrongly reset member would show, so each assertion can tell the
 * cases apart.
 */
using System.Text.Json;
using Quorvale.Platform.Preferences;

namespace Quorvale.Platform.Tests.Preferences;

public sealed class JsonRecordsTests
{
    private sealed class Consent
    {
        /// <summary>
        /// Starts as true, so a member missing from the text (stays true) can be told from one
        /// written as false.
        /// </summary>
        public bool dataShareConsent = true;
        [NonSerialized] public string countryCode = "";

        public bool DataShareConsent => dataShareConsent;
    }

    private sealed class Nested
    {
        public int level;
        public Consent? inner;
        public int[] values = [];
    }

    [Fact]
    public void OnlyStoredFieldsAreWrittenCompactly()
    {
        // Neither the NonSerialized countryCode nor the DataShareConsent property, which differs
        // from the field by case alone, may show up in the text.
        Assert.Equal("{\"dataShareConsent\":false}", JsonRecords.ToJson(new Consent { dataShareConsent = false, countryCode = "FR" }));
        Assert.Equal("{\"level\":2,\"inner\":{\"dataShareConsent\":true},\"values\":[1,2]}",
            JsonRecords.ToJson(new Nested { level = 2, inner = new Consent(), values = [1, 2] }));
    }

    private sealed class WithoutEmptyConstructor(int level)
    {
        public int level = level;
    }

    [Theory]
    [InlineData(typeof(Nested))]
    [InlineData(typeof(WithoutEmptyConstructor))]   // cannot be made ahead: the head start gives up quietly
    [InlineData(typeof(Stream))]                     // abstract
    public async Task PreparingAheadNeverFailsAndChangesNoWrite(Type recordType)
    {
        // Awaiting rethrows a fault of the preparation, and the timeout turns a hang into a
        // failure.
        await JsonRecords.PrepareAhead(recordType).WaitAsync(TimeSpan.FromSeconds(30), TestContext.Current.CancellationToken);
        Assert.Equal("{\"level\":3}", JsonRecords.ToJson(new WithoutEmptyConstructor(3)));
        Assert.Equal("{\"level\":2,\"inner\":null,\"values\":[]}", JsonRecords.ToJson(new Nested { level = 2 }));
    }

    [Theory]
    [InlineData("{\"dataShareConsent\":false}", false)]
    [InlineData("{\"somethingElse\":1}", true)]
    [InlineData("{}", true)]
    [InlineData("", true)]
    public void OverwriteSetsOnlyTheMembersPresent(string json, bool expected)
    {
        var record = new Consent { countryCode = "DE" };
        JsonRecords.FromJsonOverwrite(json, record);
        Assert.Equal(expected, record.dataShareConsent);
        Assert.Equal("DE", record.countryCode);
    }

    [Theory]
    [InlineData("{\"dataShareConsent\":")]
    [InlineData("[true]")]
    [InlineData("{\"dataShareConsent\":\"yes\"}")]
    public void BadTextChangesNothing(string json)
    {
        // False is the opposite of the field's initial value, so a reset to defaults during the
        // failed read would show.
        var record = new Consent { dataShareConsent = false };
        Assert.False(JsonRecords.TryFromJsonOverwrite(json, record, out var error));
        Assert.NotNull(error);
        Assert.False(record.dataShareConsent);
        Assert.ThrowsAny<JsonException>(() => JsonRecords.FromJson<Consent>(json));
    }

    [Fact]
    public void ARecordRoundTrips()
    {
        var back = JsonRecords.FromJson<Nested>(JsonRecords.ToJson(new Nested { level = 7, inner = new Consent { dataShareConsent = false }, values = [3] }));
        Assert.Equal(7, back.level);
        Assert.False(back.inner!.dataShareConsent);
        Assert.Equal([3], back.values);
    }
}
