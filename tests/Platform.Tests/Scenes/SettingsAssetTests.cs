/*
 * Checks how settings assets are loaded through the asset database, cached, cloned and refused.
 * The fixture "settings/sample.json" serves as the good case: it fills nested data and refers to
 * another settings asset.
 */
using Quorvale.Platform.Scenes;

namespace Quorvale.Platform.Tests.Scenes;

public sealed class SettingsAssetTests : SceneTestBase
{
    [Fact]
    public void SettingsAssetIsLoadedOnceWithItsFieldsAndReferences()
    {
        var asset = Assets.LoadSettings<SampleSettings>("settings/sample.json");

        // The general and the settings-specific load share one cache, so both give the same
        // instance.
        Assert.Same(asset, Assets.Load<SampleSettings>("settings/sample.json"));
        // The name is the file name without folder and extension.
        Assert.Equal("sample", asset.Name);
        Assert.Equal("settings/sample.json", asset.AssetPath);
        Assert.False(asset.IsRuntimeCopy);
        Assert.Equal("Sample", asset.title);
        Assert.Equal([1, 2, 3], asset.levels);
        Assert.Equal(["x", "y"], asset.detail.tags);
        Assert.Equal("Fallback", asset.fallback!.title);
        Assert.Empty(asset.fallback.levels);   // unset fields keep the constructor's values
    }

    [Fact]
    public void ChangesToARuntimeCopyNeverReachTheAsset()
    {
        var asset = Assets.LoadSettings<SampleSettings>("settings/sample.json");
        var copy = asset.Clone<SampleSettings>();

        // The edits reach a field of the copy, an element of its array, and an array and a number
        // inside its nested object. A shallow copy would pass the first and let the other three
        // through to the asset.
        copy.title = "changed";
        copy.levels[0] = 100;
        copy.detail.tags[0] = "z";
        copy.detail.level = 0;

        Assert.True(copy.IsRuntimeCopy);
        Assert.NotEqual(asset.InstanceId, copy.InstanceId);
        Assert.Equal("Sample", asset.title);
        Assert.Equal([1, 2, 3], asset.levels);
        Assert.Equal(["x", "y"], asset.detail.tags);
        // The 9 comes from the file, as the initial level of a Detail is 1.
        Assert.Equal(9, asset.detail.level);
        Assert.Same(asset.fallback, copy.fallback);   // other assets are shared, not copied
        // The cache still answers with the asset, not with its copy.
        Assert.Same(asset, Assets.LoadSettings<SampleSettings>("settings/sample.json"));
    }

    /// <summary>
    /// The three cases are a settings asset of another type, a file that holds objects, and no file
    /// at all. The messages are compared whole, so a change of wording has to be made here too.
    /// </summary>
    [Theory]
    [InlineData("settings/other.json", "settings/other.json: $: expected a SampleSettings settings asset, got 'settings/other.json', which is a OtherSettings")]
    [InlineData("templates/cube.json", "templates/cube.json: $: expected a SampleSettings settings asset, got 'templates/cube.json', which is a scene or template")]
    [InlineData("settings/none.json", "settings/none.json: $: expected an asset file, got 'settings/none.json', which does not exist")]
    public void LoadingTheWrongKindOfFileFailsClearly(string path, string message)
    {
        var ex = Assert.Throws<SceneDataException>(() => Assets.LoadSettings<SampleSettings>(path));
        Assert.Equal(message, ex.Message);
    }
}
