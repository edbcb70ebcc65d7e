/*
 * Checks the settings assets of the third-party SDKs: the bundle in the assets folder, the
 * defaults of new assets, and the messages for broken files. The first test loads real files
 * through the AssetDatabase of a test world, while the last writes its own files with TempAssets
 * and validates them.
 */
using Quorvale.Platform.Hosting;
using Quorvale.Platform.Scenes;
using Quorvale.ThirdParty;

namespace Quorvale.Services.Tests.ThirdParty;

public sealed class SdkSettingsTests
{
    [Fact]
    public void TheShippedBundleGroupsEverySdkWithEveryKeyAndIdentifierEmpty()
    {
        using var world = new TestWorld();
        var assets = world.GetSystem<AssetDatabase>();
        // Without an assets folder the test fails here with a clear message instead of at a later
        // path.
        assets.Root = AssetDatabase.FindAssetsRoot() ?? throw new InvalidOperationException("no assets folder");
        // Each settings file is checked before the bundle is loaded, so a broken one shows up as
        // its own list of problems. Check is given a path relative to the root, hence the rebuilt
        // name.
        foreach (var file in Directory.GetFiles(Path.Combine(assets.Root, "settings"), "*.json"))
            Assert.Empty(assets.Check("settings/" + Path.GetFileName(file)));

        var bundle = assets.LoadSettings<SDKBundle>("settings/SDKBundle.json");

        Assert.Equal("SDK Bundle", bundle.Name);
        // The order is part of the check, and the casts below rely on it: index 1 is AppsFlyer, 2
        // Facebook and 3 GameAnalytics.
        Assert.Equal(
            [typeof(AppLovinMaxSDK), typeof(AppsFlyerSDK), typeof(FacebookSDK), typeof(GameAnalyticsSDK), typeof(BraskoTanzelSDK), typeof(VEXORunnerPack), typeof(OstrelFennimixSDK)],
            bundle.SDKs.Select(s => s!.GetType()));
        Assert.All(bundle.SDKs, s => Assert.False(string.IsNullOrEmpty(s!.Name)));
        var flyer = (AppsFlyerSDK)bundle.SDKs[1]!;
        var facebook = (FacebookSDK)bundle.SDKs[2]!;
        var ga = (GameAnalyticsSDK)bundle.SDKs[3]!;
        // Keys and identifiers in the shipped assets have to stay empty; filling one in makes this
        // fail.
        Assert.All([flyer.AppsFlyerAppDevKey, flyer.ITunesAppId, facebook.facebookAppId, ga.androidGameKey, ga.androidSecretKey, ga.iOSGameKey, ga.iOSSecretKey], Assert.Empty);
        Assert.False(flyer.IsDebug);
    }

    [Fact]
    public void ANewAssetHasTheDocumentedDefaults()
    {
        Assert.Equal("SDK Bundle", new SDKBundle().Name);
        Assert.Empty(new SDKBundle().SDKs);
        Assert.Equal(OstrelFennimixSDK.DefaultTemplatePath, new OstrelFennimixSDK().fennimixTemplatePath);
        Assert.Equal("", new VEXORunnerPack().runnerScenePath);
        var flyer = new AppsFlyerSDK();
        Assert.Equal(("", "", false), (flyer.AppsFlyerAppDevKey, flyer.ITunesAppId, flyer.IsDebug));
    }

    /// <summary>
    /// Each expected text is the start of a message: file, JSON path, then the reason. The isDebug
    /// case stops after "expected ", which leaves the rest of that message open.
    /// </summary>
    [Theory]
    [InlineData("""{ "format": "quorvale/1", "type": "AppsFlyerSDK", "fields": { "iTunesAppId": "" } }""",
        "settings/bad.json: $.fields.appsFlyerAppDevKey: expected the key field 'appsFlyerAppDevKey' of AppsFlyerSDK to be written")]
    [InlineData("""{ "format": "quorvale/1", "type": "GameAnalyticsSDK" }""",
        "settings/bad.json: $.fields.androidGameKey: expected the key field 'androidGameKey' of GameAnalyticsSDK to be written")]
    [InlineData("""{ "format": "quorvale/1", "type": "FacebookSDK", "fields": { "facebookAppId": null } }""",
        "settings/bad.json: $.fields.facebookAppId: expected a string for the key field 'facebookAppId' of FacebookSDK")]
    [InlineData("""{ "format": "quorvale/1", "type": "AppsFlyerSDK", "fields": { "appsFlyerAppDevKey": "", "iTunesAppId": "", "isDebug": "yes" } }""",
        "settings/bad.json: $.fields.isDebug: expected ")]
    [InlineData("""{ "format": "quorvale/1", "type": "AppsFlyerSDK", "fields": { "appsFlyerAppDevKey": 42, "iTunesAppId": "" } }""",
        "settings/bad.json: $.fields.appsFlyerAppDevKey: expected a string")]
    [InlineData("""{ "format": "quorvale/1", "type": "SDKBundle", "fields": { "sdks": [ { "asset": "settings/plain.json" } ] } }""",
        "settings/bad.json: $.fields.sdks[0].asset: expected a ThirdPartySDK settings asset")]
    public void ABrokenSettingsFileNamesTheFileAndTheJsonPath(string text, string expected)
    {
        // The plain file is the target of the last case. It is itself an SDKBundle and so of the
        // wrong type for an entry in sdks.
        using var assets = new TempAssets(("settings/bad.json", text), ("settings/plain.json", """{ "format": "quorvale/1", "type": "SDKBundle" }"""));

        var problems = assets.Validate();

        // One match is enough, because a broken file may report further problems, such as other
        // key fields left out.
        Assert.Contains(problems, p => p.StartsWith(expected, StringComparison.Ordinal));
    }
}
