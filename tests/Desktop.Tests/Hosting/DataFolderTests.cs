/*
 * Checks the order in which DataFolder.Resolve picks a folder: an explicit override, then an
 * absolute XDG_DATA_HOME with Quorvale appended, then ~/.local/share. The variable belongs to the
 * whole process, so it is saved before each case and restored in Dispose.
 */
using Quorvale.Desktop.Hosting;

namespace Quorvale.Desktop.Tests.Hosting;

public sealed class DataFolderTests : IDisposable
{
    private readonly string? savedXdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");

    [Theory]
    [InlineData("/srv/xdg", null, "/srv/xdg/Quorvale")]
    [InlineData("/srv/xdg", "/tmp/mine", "/tmp/mine")]
    [InlineData("relative/xdg", null, "~/.local/share/Quorvale")]   // a relative XDG_DATA_HOME is ignored
    [InlineData("", null, "~/.local/share/Quorvale")]
    public void ResolvesTheDataFolder(string xdg, string? overridePath, string expected)
    {
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", xdg);
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);

        // Resolve returns a full path, so the ~ in a row is expanded first.
        Assert.Equal(expected.Replace("~", home, StringComparison.Ordinal), DataFolder.Resolve(overridePath));
    }

    public void Dispose() => Environment.SetEnvironmentVariable("XDG_DATA_HOME", savedXdg);
}
