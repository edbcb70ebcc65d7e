using Quorvale.Platform.Hosting;
using Quorvale.Platform.Preferences;

namespace Quorvale.Platform.Tests.Reliability;

/// <summary>Something other than a file in place of the preferences: refused at once, left untouched, the game carries on in memory.</summary>
public sealed class NonRegularPreferenceFileTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("quorvale-prefs-").FullName;
    private readonly TestWorld world = new();

    public void Dispose()
    {
        world.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("folder")]
    public async Task AStandInForThePreferencesFileIsNotReadNorWrittenOver(string kind)
    {
        var path = Path.Combine(folder, PreferenceStore.FileName);
        if (kind == "folder") Directory.CreateDirectory(path);
        else
        {
            Assert.SkipUnless(OperatingSystem.IsLinux(), "FIFOs are made with mkfifo");
            using var mkfifo = System.Diagnostics.Process.Start("mkfifo", path);
            await mkfifo.WaitForExitAsync(TestContext.Current.CancellationToken);
        }

        var token = TestContext.Current.CancellationToken;
        // Opened on a worker, so that a wait on the stand-in shows as a timeout; the worker acts for the world.
        var opening = Task.Run(() =>
        {
            using (world.Enter()) return PreferenceStore.Open(folder);
        }, token);
        Assert.True(await Task.WhenAny(opening, Task.Delay(TimeSpan.FromSeconds(20), token)) == opening, "opening waited on the stand-in");
        var store = await opening;
        store.SetString("PrivacyStatus", "{}");

        Assert.Equal("{}", store.GetString("PrivacyStatus"));
        Assert.False(store.Save());
        Assert.Equal(kind == "folder", Directory.Exists(path));
        Assert.Contains(world.Warnings, w => w.Text.Contains("is not a regular file", StringComparison.Ordinal));
    }
}
