using Quorvale.Desktop.Hosting;
using Quorvale.Desktop.Tests.Support;

namespace Quorvale.Desktop.Tests.Window;

/// <summary>The real window on an X display (a private virtual one when none is set); skipped without one.</summary>
public sealed class WindowTests(VirtualDisplay display) : IClassFixture<VirtualDisplay>, IDisposable
{
    private readonly string dataDir = Directory.CreateTempSubdirectory("quorvale-window-").FullName;

    private string Screenshot => Path.Combine(dataDir, "last-frame.png");

    [Fact]
    public void RunsTheFramesAskedForAndSavesTheLastOne()
    {
        display.Require();

        var result = DesktopProcess.Run(["--scene", "demo", "--frames", "20", "--screenshot", Screenshot, "--data-dir", dataDir], display.ProcessEnvironment);

        Assert.True(result.ExitCode == ExitCodes.Ok, result.ToString());
        Assert.Contains("Window closed after 20 frames.", result.Output, StringComparison.Ordinal);
        var image = PngImage.Load(Screenshot);
        Assert.Equal((540, 960), (image.Width, image.Height));
        // The demo camera clears to #1E2636.
        Assert.True(image.Count(p => Near(p, 0x1E, 0x26, 0x36)) > image.Width * image.Height / 4, "the camera's background colour is missing");
    }

    private static bool Near((byte R, byte G, byte B, byte A) p, int r, int g, int b, int tolerance = 6) =>
        Math.Abs(p.R - r) <= tolerance && Math.Abs(p.G - g) <= tolerance && Math.Abs(p.B - b) <= tolerance;

    public void Dispose() => Directory.Delete(dataDir, recursive: true);
}
