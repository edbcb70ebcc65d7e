/*
 * Writes and loads the settings file in a temporary folder and checks three outcomes: saved values
 * come back, a corrupt file is set aside for the defaults, and a single bad value is dropped while
 * the others stand. The TestWorld collects what is logged, so the tests can count the warnings a
 * load gives.
 */
using Quorvale.Desktop.Hosting;
using Quorvale.Platform.Hosting;

namespace Quorvale.Desktop.Tests.Hosting;

public sealed class DesktopSettingsTests : IDisposable
{
    /// <summary>
    /// Only a name is made here, not the folder. The first test therefore also shows that Load
    /// copes with a missing folder and that Save creates it.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "quorvale-settings-" + Guid.NewGuid().ToString("N"));
    private readonly TestWorld world = new();   // captures the log

    private string FilePath => Path.Combine(folder, DesktopSettings.FileName);

    public void Dispose()
    {
        world.Dispose();
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void WhatIsSavedIsReadBackNextRun()
    {
        var settings = DesktopSettings.Load(folder);
        Assert.Null(settings.WindowSize);
        settings.WindowSize = (800, 600);
        // A negative coordinate is a valid position and must survive, unlike a negative width.
        settings.WindowPosition = (-40, 25);
        settings.Fullscreen = true;
        settings.Volume = 0.35f;
        settings.Muted = true;
        Assert.True(settings.Save());

        var again = DesktopSettings.Load(folder);

        Assert.Equal((800, 600), again.WindowSize);
        Assert.Equal((-40, 25), again.WindowPosition);
        Assert.True(again.Fullscreen);
        // The comparison is exact, so the volume must be written with enough digits to read back
        // as the same float.
        Assert.Equal(0.35f, again.Volume);
        Assert.True(again.Muted);
        Assert.Empty(world.Warnings);
    }

    /// <summary>
    /// The rows are broken syntax, valid JSON whose root is not an object, and bytes that are not
    /// text.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("\0\0\0")]
    public void ACorruptFileIsKeptAsABackupAndTheDefaultsAreUsed(string content)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(FilePath, content);

        var settings = DesktopSettings.Load(folder);

        Assert.Null(settings.WindowSize);
        Assert.False(settings.Fullscreen);
        Assert.Equal(1f, settings.Volume);
        Assert.NotNull(settings.BackupPath);
        Assert.Equal(content, File.ReadAllText(settings.BackupPath!));
        Assert.Single(world.Warnings);
        settings.Muted = true;
        Assert.True(settings.Save());   // a fresh file replaces the corrupt one, the backup stays
        Assert.True(DesktopSettings.Load(folder).Muted);
        Assert.True(File.Exists(settings.BackupPath));
    }

    [Fact]
    public void AValueThatDoesNotReadIsIgnoredWithAWarningAndTheRestStands()
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(FilePath, """
            { "window.width": "-5", "window.height": "700", "window.x": "10", "window.y": "20",
              "window.fullscreen": "yes", "sound.volume": "3", "sound.muted": "true" }
            """);

        var settings = DesktopSettings.Load(folder);

        // The height of 700 reads well but is of no use without a width, so both are dropped.
        Assert.Null(settings.WindowSize);            // a width below 64 voids the size
        Assert.Equal((10, 20), settings.WindowPosition);
        Assert.False(settings.Fullscreen);
        Assert.Equal(1f, settings.Volume);
        Assert.True(settings.Muted);
        // One warning each for the width, the fullscreen value and the volume; the height dropped
        // with the width adds none.
        Assert.Equal(3, world.Warnings.Count());
        // The file itself parsed, so it is not treated as corrupt and no backup is made.
        Assert.Null(settings.BackupPath);
    }
}
