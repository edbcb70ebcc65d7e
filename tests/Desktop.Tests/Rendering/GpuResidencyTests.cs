using Quorvale.Desktop.Rendering;

namespace Quorvale.Desktop.Tests.Rendering;

public sealed class GpuResidencyTests
{
    private const long Frame = 1000;
    private const int Unused = GpuResidency.UnusedFramesBeforeUnload;

    [Theory]
    // Drawn now and then: kept until it has gone unused for the whole delay.
    [InlineData(true, false, true, 0, false)]
    [InlineData(true, false, true, Unused - 1, false)]
    [InlineData(true, false, true, Unused, true)]
    // A texture loaded from a file stays however long it is not shown: the next panel or level shows it again.
    [InlineData(true, true, true, Unused * 100, false)]
    // Uploaded ahead for a level waiting for its load: kept while a preload lists it, freed the frame after it stopped
    // (the level was dropped, or went live without drawing it), a file's texture too.
    [InlineData(false, false, true, 0, false)]
    [InlineData(false, false, true, 1, true)]
    [InlineData(false, true, true, 1, true)]
    // A destroyed source goes at once, whatever else holds.
    [InlineData(true, false, false, 0, true)]
    [InlineData(true, true, false, 0, true)]
    [InlineData(false, false, false, 0, true)]
    public void AnUploadIsFreedWhenItsSourceIsGoneOrWhenNothingAsksForItAnyMore(bool drawn, bool keptWhileAlive, bool alive, int framesUnused, bool freed)
    {
        var use = new GpuUse { LastUsed = Frame - framesUnused, Drawn = drawn, KeptWhileAlive = keptWhileAlive };

        Assert.Equal(freed, GpuResidency.Frees(use, alive, Frame));
    }
}
